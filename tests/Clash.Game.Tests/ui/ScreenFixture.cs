using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Input;
using Clash.Engine.Settings;
using Clash.Engine.UI;
using Clash.Game.Network;
using Clash.Game.UI;

namespace Clash.Game.Tests.UI;

/// <summary>A headless world with scripted input, in-memory stored settings, a log capture and one screen
/// canvas; pointer and keyboard helpers that go through the UI system's input pass.</summary>
public sealed class ScreenFixture : IDisposable
{
    public const float Frame60 = 1f / 60f;
    private readonly World.Scope _scope;
    public readonly World World;
    public readonly ScriptedInput Input = new();
    public readonly LogCapture Log;
    public readonly UiCanvas Canvas;

    public ScreenFixture(int width = 1280, int height = 720)
    {
        Clash.Engine.Core.Log.Console = false;
        World = new World("screens");
        SettingsStore.InMemory().Attach(World);
        _scope = World.Enter();
        World.Input.Backend = Input;
        Input.ScreenWidth = width; Input.ScreenHeight = height;
        Log = World.CaptureLog();
        Canvas = UiBuild.Canvas("Canvas");
    }

    public SceneObject Root => Canvas.SceneObject;

    public void Frame(int n = 1) { for (int i = 0; i < n; i++) World.Step(Frame60); }

    public void Click(UiElement e)
    {
        Frame(); // lays out what was shown since the last frame
        var r = e.ScreenRect;
        Assert.True(r.Width > 0 && r.Height > 0, $"{e} is not laid out");
        var p = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Input.MousePosition = p; Input.MouseHeld.Add(MouseButton.Left); Frame();
        Input.MouseHeld.Remove(MouseButton.Left); Frame();
    }

    public void Tap(Key k) { Input.Press(k); Frame(); Input.Release(k); Frame(); }

    /// <summary>Focuses the field by a click, then types and presses Return.</summary>
    public void TypeInto(UiInputField field, string text, int backspaces = 0)
    {
        Click(field);
        Assert.True(field.IsFocused, $"{field} did not take the keyboard");
        for (int i = 0; i < backspaces; i++) Tap(Key.Backspace);
        if (text.Length > 0) { Input.Type(text); Frame(); }
        Tap(Key.Return);
    }

    public SceneObject Box(SceneObject parent, string name, float x, float y, float w = 200, float h = 48) =>
        UiBuild.Child(parent, name, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));

    public UiButton Button(SceneObject parent, string name, float x, float y)
    {
        var o = Box(parent, name, x, y);
        o.AddComponent<UiImage>();
        return o.AddComponent<UiButton>();
    }

    public UiInputField Field(SceneObject parent, string name, float x, float y)
    {
        var o = Box(parent, name, x, y, 300, 48);
        o.AddComponent<UiImage>();
        return o.AddComponent<UiInputField>();
    }

    public UiText Label(SceneObject parent, string name) => parent.CreateChild(name).AddComponent<UiText>();

    public void Dispose()
    {
        World.Dispose();
        _scope.Dispose();
    }
}

/// <summary>Test double of the lobby network: records every call, starts nothing.</summary>
public sealed class FakeLobbyNetwork : Component, ILobbyNetwork
{
    public readonly List<string> Calls = new();
    public string NetworkAddress { get; set; } = "localhost";
    public int NetworkPort { get; set; } = 7770;
    public string OnlineScene { get; set; } = "";
    public int MaxConnections { get; set; } = 4;
    public BaseNetworkGameRule? GameRule { get; set; }
    public bool IsClientActive { get; set; }
    /// <summary>What the next client start answers.</summary>
    public bool ClientStartSucceeds = true;

    public bool StartClient()
    {
        Calls.Add($"StartClient {NetworkAddress}:{NetworkPort}");
        IsClientActive = ClientStartSucceeds;
        return ClientStartSucceeds;
    }

    public void StopClient() { Calls.Add("StopClient"); IsClientActive = false; }
    public void FindLanHosts() => Calls.Add("FindLanHosts");
    public void StopDiscovery() => Calls.Add("StopDiscovery");
    public void WriteBroadcastData() => Calls.Add("WriteBroadcastData");
    public void StartLanHost() => Calls.Add($"StartLanHost scene={OnlineScene} max={MaxConnections} rule={GameRule?.Name}");

    public event Action<string, string>? ReceivedBroadcast;
    public int BroadcastListeners => ReceivedBroadcast?.GetInvocationList().Length ?? 0;
    public void Broadcast(string from, string data) => ReceivedBroadcast?.Invoke(from, data);

    public static FakeLobbyNetwork Add() => new SceneObject("Network").AddComponent<FakeLobbyNetwork>();
}
