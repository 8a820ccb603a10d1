using System.Diagnostics;
using System.Globalization;

namespace Clash.Bench;

/// <summary>
/// The real dedicated server's ticks per second with a crowd of bots, pinned to one core: the server process runs
/// under "taskset -c" on the server core with "--frame-stats", a real headless client (the same program with
/// "--connect", on the client core) joins once the bots are in and stays for the measured time, then the server is
/// stopped with SIGTERM and prints its "frame ms", "allocated per frame" and "ticks per second" lines (the frames
/// after its first 30 that were not idle). Three runs. Needs the Release build of the game (bench/server.sh builds
/// it), or ARENA_CLASH_GAME naming the program.
/// Arguments: [bots] [seconds with the client in] [server core] [client core], for example "serverrate 1000 40 12 13".
/// </summary>
public sealed class ServerRateBench : IBenchmark
{
    public string Name => "serverrate";
    public string Description => "dedicated server process on one core, 1000 bots and a client: ticks per second";

    public void Run(string[] args)
    {
        int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : fallback;
        var bots = Arg(0, 1000);
        var seconds = Math.Max(15, Arg(1, 40));
        var serverCore = Arg(2, 12).ToString(CultureInfo.InvariantCulture);
        var clientCore = Arg(3, 13).ToString(CultureInfo.InvariantCulture);
        var game = Environment.GetEnvironmentVariable("ARENA_CLASH_GAME") ?? ServerStartBench.FindGame();
        if (game is null || !File.Exists(game)) { Console.WriteLine("the game program was not found: build it in Release or set ARENA_CLASH_GAME"); return; }
        Environment.SetEnvironmentVariable("ARENA_CLASH_BROADCAST_ADDRESS", "127.255.255.255");
        Console.WriteLine($"{bots} bots, server on core {serverCore}, client on core {clientCore}, {seconds} s with the client in (the server counts the frames after its first 30 that were not idle)");
        for (int run = 1; run <= 3; run++) RunOnce(game, bots, seconds, serverCore, clientCore, run);
    }

    private static void RunOnce(string game, int bots, int seconds, string serverCore, string clientCore, int run)
    {
        var dir = Directory.CreateTempSubdirectory("clash-serverrate-");
        var port = ClientBench.FreeUdpPort().ToString(CultureInfo.InvariantCulture);
        var lines = new List<string>();
        var botsIn = new ManualResetEventSlim();
        using var server = ClientBench.Start("taskset", ["-c", serverCore, game, "-gameServerStart", "-gameServerPort", port,
            "-gameBotCount", bots.ToString(CultureInfo.InvariantCulture), "--frame-stats", "--settings-dir", Path.Combine(dir.FullName, "server")]);
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            if (line.Contains("bots added to the match", StringComparison.Ordinal) || bots == 0 && line.Contains("Server listening", StringComparison.Ordinal)) botsIn.Set();
            if (line.StartsWith("frame ms:", StringComparison.Ordinal) || line.StartsWith("allocated per frame:", StringComparison.Ordinal)
                || line.StartsWith("ticks per second:", StringComparison.Ordinal))
                lock (lines) lines.Add(line);
        };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        Process? client = null;
        try
        {
            if (!botsIn.Wait(TimeSpan.FromSeconds(120))) { Console.WriteLine($"run {run}: the bots were not added within 120 s"); return; }
            client = ClientBench.Start("taskset", ["-c", clientCore, game, "--headless", "--connect", $"127.0.0.1:{port}", "--name", "Probe",
                "--settings-dir", Path.Combine(dir.FullName, "client")]);
            client.OutputDataReceived += (_, _) => { };
            client.ErrorDataReceived += (_, _) => { };
            client.BeginOutputReadLine();
            client.BeginErrorReadLine();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            // A graceful stop: the server prints its figures on the way out.
            using (var kill = Process.Start(new ProcessStartInfo("kill", ["-TERM", server.Id.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false }))
                kill?.WaitForExit(5000);
            if (!server.WaitForExit(30000)) { Console.WriteLine($"run {run}: the server did not stop within 30 s of SIGTERM"); return; }
            server.WaitForExit();
            lock (lines) Console.WriteLine($"run {run}: " + (lines.Count == 0 ? "the server printed no figures" : string.Join("; ", lines)));
        }
        finally
        {
            if (client is not null)
            {
                if (!client.HasExited) { client.Kill(entireProcessTree: true); client.WaitForExit(10000); }
                client.Dispose();
            }
            if (!server.HasExited) { server.Kill(entireProcessTree: true); server.WaitForExit(10000); }
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
