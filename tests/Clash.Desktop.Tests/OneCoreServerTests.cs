using System.Globalization;
using Clash.Desktop.Tests.Support;

namespace Clash.Desktop.Tests;

public class OneCoreServerTests
{
    public static TheoryData<string[], int, string?, bool, bool> Starts => new()
    {
        { ["-gameServerStart", "-gameBotCount", "1000"], 1, null, true, true },
        { ["-gameServerStart"], 2, null, true, false },                          // more cores: the runtime's defaults suit
        { ["-gameServerStart"], 1, "10", true, false },                          // already started again (or set by hand)
        { ["-gameServerStart"], 1, "", true, false },
        { ["--connect", "127.0.0.1:7770"], 1, null, true, false },               // a game with a window keeps the defaults
        { ["--headless", "--connect", "127.0.0.1:7770"], 1, null, true, false },
        { ["-gameServerPort", "-gameServerStart"], 1, null, true, true },        // a switch taken as a value still counts
        { ["-gameserverstart"], 1, null, true, false },
        { ["-gameServerStart", "-gameBotCount", "1000"], 1, null, false, false }, // natively compiled: nothing to wait for
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Only_a_dedicated_server_on_one_core_starts_again(string[] args, int cores, string? delaySet, bool jit, bool wanted) =>
        Assert.Equal(wanted, OneCoreServer.Wanted(args, cores, delaySet, jit));

    /// <summary>The real server pinned to one core runs on in the same process with the shorter wait, and stops as usual;
    /// on two cores it keeps the runtime's defaults, and a natively compiled one never starts again.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_pinned_server_starts_again_in_the_same_process(int cores)
    {
        if (!OperatingSystem.IsLinux()) { Assert.Fail("the server's environment is read from /proc"); return; }
        var mask = (long)System.Diagnostics.Process.GetCurrentProcess().ProcessorAffinity;
        var allowed = Enumerable.Range(0, 64).Where(i => (mask & (1L << i)) != 0).ToList();
        Assert.True(allowed.Count >= cores, $"this test needs {cores} cores it may use");
        var port = Paths.FreePort();
        var settings = Directory.CreateTempSubdirectory("clash-onecore-").FullName;
        try
        {
            using var server = new GameProcess(["-gameServerStart", "-gameServerPort", port.ToString(CultureInfo.InvariantCulture), "-gameBotCount", "2", "--settings-dir", settings],
                new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, [OneCoreServer.DelayVariable] = null, [OneCoreServer.ProfileVariable] = null },
                ["taskset", "-c", string.Join(",", allowed.Take(cores))]);
            Assert.True(server.WaitForOutput($"Server listening on port {port}", TimeSpan.FromSeconds(90)), server.Describe());
            var environment = File.ReadAllText($"/proc/{server.Id}/environ").Split('\0');
            Assert.Equal(cores == 1 && !Paths.NativeGame, environment.Contains($"{OneCoreServer.DelayVariable}={OneCoreServer.DelayMs}"));
            Assert.Equal(cores == 1 && !Paths.NativeGame, environment.Contains($"{OneCoreServer.ProfileVariable}={OneCoreServer.ProfileOff}"));
            Assert.Equal(1, server.CountOutputLines("Running without a window"));
            server.Terminate();
            Assert.Equal(0, server.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.Contains("Server stopped", server.Output);
        }
        finally { Directory.Delete(settings, recursive: true); }
    }
}
