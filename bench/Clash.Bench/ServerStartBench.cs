using System.Diagnostics;
using System.Globalization;

namespace Clash.Bench;

/// <summary>
/// The real dedicated server started as a process with 0 and 1000 bots (or the counts given): the time from the
/// process start until its bots are in the match, then until a real headless client (the same program with
/// "--connect", started once the bots are in) is connected, and the share of
/// one core the server then uses over 10 s once nobody is connected. Needs the Release build of the game
/// (bench/server.sh builds it), or ARENA_CLASH_GAME naming the program.
/// Arguments: [bot counts...], for example "serverstart 0 1000".
/// </summary>
public sealed class ServerStartBench : IBenchmark
{
    public string Name => "serverstart";
    public string Description => "dedicated server process, 0/1000 bots: time until a client is connected, idle CPU share";

    private static readonly TimeSpan IdleWindow = TimeSpan.FromSeconds(10);

    public void Run(string[] args)
    {
        var counts = args.Select(a => int.TryParse(a, out var n) ? n : -1).Where(n => n >= 0).ToArray();
        if (counts.Length == 0) counts = [0, 1000];
        var game = Environment.GetEnvironmentVariable("ARENA_CLASH_GAME") ?? FindGame();
        if (game is null || !File.Exists(game)) { Console.WriteLine("the game program was not found: build it in Release or set ARENA_CLASH_GAME"); return; }
        Environment.SetEnvironmentVariable("ARENA_CLASH_BROADCAST_ADDRESS", "127.255.255.255");
        foreach (var bots in counts)
        {
            for (int run = 1; run <= 3; run++) RunOnce(game, bots, run);
        }
    }

    private static void RunOnce(string game, int bots, int run)
    {
        var dir = Directory.CreateTempSubdirectory("clash-serverstart-");
        var port = ClientBench.FreeUdpPort();
        var watch = Stopwatch.StartNew();
        using var server = ClientBench.Start(game, ["-gameServerStart", "-gameServerPort", port.ToString(CultureInfo.InvariantCulture),
            "-gameBotCount", bots.ToString(CultureInfo.InvariantCulture), "--settings-dir", Path.Combine(dir.FullName, "server")]);
        double? botsIn = bots == 0 ? 0 : null;
        var botsSeen = new ManualResetEventSlim(bots == 0);
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("bots added to the match", StringComparison.Ordinal) == true && !botsSeen.IsSet)
            {
                botsIn = watch.Elapsed.TotalMilliseconds;
                botsSeen.Set();
            }
        };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            // A client let in before the bots are made would only wait through their making: start it after.
            if (!botsSeen.Wait(TimeSpan.FromSeconds(120))) { Console.WriteLine($"{bots,4} bots, run {run}: the bots were not added within 120 s"); return; }
            double? connected = null;
            // The client retries until the server is listening and then until it is let in.
            while (connected is null && watch.Elapsed < TimeSpan.FromSeconds(120))
            {
                using var client = ClientBench.Start(game, ["--headless", "--connect", $"127.0.0.1:{port}", "--name", "Probe",
                    "--settings-dir", Path.Combine(dir.FullName, "client"), "--quit-after-frames", "600"]);
                var seen = new ManualResetEventSlim();
                client.OutputDataReceived += (_, e) =>
                {
                    if (e.Data?.Contains($"Connected to 127.0.0.1:{port}", StringComparison.Ordinal) == true && !seen.IsSet)
                    {
                        connected = watch.Elapsed.TotalMilliseconds;
                        seen.Set();
                    }
                };
                client.ErrorDataReceived += (_, _) => { };
                client.BeginOutputReadLine();
                client.BeginErrorReadLine();
                while (!seen.IsSet && !client.HasExited && watch.Elapsed < TimeSpan.FromSeconds(120)) seen.Wait(50);
                if (!client.HasExited) { client.Kill(); client.WaitForExit(10000); }
            }
            if (connected is null) { Console.WriteLine($"{bots,4} bots, run {run}: no client connected within 120 s"); return; }
            // The probe was stopped without a goodbye: the server lets it go after its 5 s time-out. Watch it after that,
            // with nobody connected.
            Thread.Sleep(8000);
            var before = CpuSeconds(server);
            var wall = Stopwatch.StartNew();
            Thread.Sleep(IdleWindow);
            var share = (CpuSeconds(server) - before) / wall.Elapsed.TotalSeconds;
            Console.WriteLine($"{bots,4} bots, run {run}: bots in {botsIn / 1000:F2} s and a client connected {connected / 1000:F2} s after the server process started; " +
                              $"idle with nobody connected: {share * 100:F2}% of a core");
        }
        finally
        {
            if (!server.HasExited) { server.Kill(entireProcessTree: true); server.WaitForExit(10000); }
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private static double CpuSeconds(Process p)
    {
        p.Refresh();
        return p.TotalProcessorTime.TotalSeconds;
    }

    internal static string? FindGame()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src/Clash.Desktop/bin/Release/net10.0/arena-clash");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
