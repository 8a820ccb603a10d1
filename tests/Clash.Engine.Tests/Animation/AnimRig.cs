/*
 * Builds a small node tree with an Animator and an event recorder in a private world, so animation
 * tests can advance time by exact amounts and read back pose, events and log. The constructor
 * enters the world first, because the scene objects are created without naming one, and assigns
 * the controller last, once the nodes and the recorder exist. The static helpers make the keys,
 * clips, states and controllers the tests feed it.
 */
using System.Numerics;
using Clash.Engine.Animation;
using Clash.Engine.Core;

namespace Clash.Engine.Tests.Animation;

/// <summary>A tiny model (root with an animator, Hips and Hips/ArmR) in its own world, stepped by hand.</summary>
internal sealed class AnimRig : IDisposable
{
    public readonly World World = new();
    private readonly IDisposable _enter;
    public readonly SceneObject Root;
    public readonly Transform Hips, Arm;
    public readonly Animator Animator;
    public readonly EventLog Events;
    public readonly LogCapture Log;

    public AnimRig(AnimationController controller, Vector3 hipsRest = default)
    {
        _enter = World.Enter();
        // The type name is written in full because the Log field hides it inside this class.
        Clash.Engine.Core.Log.Console = false;
        // Capturing starts before the animator exists, so warnings about its controller or nodes
        // are recorded too.
        Log = World.CaptureLog();
        Root = new SceneObject("Model");
        Hips = Root.CreateChild("Hips", hipsRest).Transform;
        Arm = Hips.SceneObject.CreateChild("ArmR").Transform;
        Events = Root.AddComponent<EventLog>();
        Animator = Root.AddComponent<Animator>();
        Animator.controller = controller;
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt, int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    public void Dispose()
    {
        // The world is disposed while it is still the entered one, and left afterwards.
        World.Dispose();
        _enter.Dispose();
    }

    public sealed class EventLog : Component, IAnimationEventReceiver
    {
        public readonly List<string> Names = new();
        public void OnAnimationEvent(string name) => Names.Add(name);
    }

    public static Vector3Key K(float t, float x, float y = 0, float z = 0) => new(t, new Vector3(x, y, z));

    /// <summary>A clip moving Hips along the given position keys.</summary>
    public static AnimationClip HipsClip(float length, params Vector3Key[] keys) => new()
    {
        length = length,
        curves = { new NodeCurve { path = "Hips", position = keys.ToList() } },
    };

    /// <summary>
    /// Loops unless told otherwise, so a one-shot state has to pass loop: false.
    /// </summary>
    public static AnimationStateDef State(string name, AnimationClip clip, bool loop = true, float speed = 1f) =>
        new() { name = name, clip = clip, loop = loop, speed = speed };

    /// <summary>A controller with one state playing <paramref name="clip"/>.</summary>
    public static AnimationController Single(AnimationClip clip, bool loop) => new()
    {
        states = { State("S", clip, loop) },
    };
}
