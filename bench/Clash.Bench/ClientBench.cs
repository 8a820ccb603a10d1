using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Clash.Bench;

/// <summary>
/// The real game drawn in a window (software GL under the X display the script bench/client.sh starts) against
/// a bare Raylib-cs program in the same run: the reference's empty frame and 200 separate cube models, the game's
/// menu on a fresh settings folder (the first-start privacy panel over it) and after the policy was accepted (the
/// plain main menu a returning player sees), and a match of 4, 16 and 32 fighters (a dedicated server on loopback with the bots, this window's player
/// joined) with the follow camera, and 16 with the overview camera. Each run prints the program's frame line
/// (median and 95th percentile frame ms after the first 300 frames, draw calls); each round runs every case once,
/// and the figures are the medians over the rounds, with the ratios to the references.
/// Arguments: [rounds] [frames per run], for example "client 3 1200".
/// </summary>
public sealed partial class ClientBench : IBenchmark
{
    public string Name => "client";
    public string Description => "game window (menu, 4/16/32 fighters) against bare Raylib-cs references: frame ms and ratios";

    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(4);

    private sealed record Case(string Label, int Fighters, bool Reference, string[] Args, bool PolicyAccepted = false);

    public void Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 3;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) && f > 300 ? f : 1200;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.WriteLine("no DISPLAY: run bench/client.sh"); return; }
        var game = Environment.GetEnvironmentVariable("ARENA_CLASH_GAME") ?? "";
        var reference = Environment.GetEnvironmentVariable("ARENA_CLASH_REFERENCE") ?? "";
        if (!File.Exists(game) || !File.Exists(reference)) { Console.WriteLine("set ARENA_CLASH_GAME and ARENA_CLASH_REFERENCE to the built programs (bench/client.sh does)"); return; }
        Environment.SetEnvironmentVariable("ARENA_CLASH_BROADCAST_ADDRESS", "127.255.255.255");

        var n = frames.ToString(CultureInfo.InvariantCulture);
        var cases = new List<Case>
        {
            new("reference: empty frame", 0, true, ["empty", n]),
            new("reference: 200 cube models", 0, true, ["cubes", n]),
            new("game: menu, privacy panel", 0, false, []),
            new("game: menu, policy accepted", 0, false, [], PolicyAccepted: true),
            new("game: 4 fighters, follow", 4, false, []),
            new("game: 16 fighters, follow", 16, false, []),
            new("game: 32 fighters, follow", 32, false, []),
            new("game: 16 fighters, overview", 16, false, ["--overview-camera"]),
        };
        Console.WriteLine($"{rounds} rounds of {cases.Count} runs, {frames} frames each (figures over the frames after the first 300)");
        var results = cases.ToDictionary(c => c.Label, _ => new List<(double median, double p95, int draws)>());
        var allocations = cases.ToDictionary(c => c.Label, _ => new List<double>());
        for (int round = 1; round <= rounds; round++)
        {
            foreach (var c in cases)
            {
                var (line, allocation) = c.Reference ? RunProgram(reference, c.Args) : RunGame(game, c, frames);
                var m = line is null ? null : FrameLine().Match(line);
                if (allocation is not null && AllocationLine().Match(allocation) is { Success: true } a)
                    allocations[c.Label].Add(double.Parse(a.Groups[1].Value, CultureInfo.InvariantCulture));
                if (m is null || !m.Success) { Console.WriteLine($"round {round}, {c.Label}: no frame line ({line ?? "no output"})"); continue; }
                var fig = (double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                    int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
                results[c.Label].Add(fig);
                Console.WriteLine($"round {round}, {c.Label,-30} median {fig.Item1,7:F2} ms, p95 {fig.Item2,7:F2} ms, draws {fig.Item3}" +
                                  (allocation is null ? "" : $", {allocation}"));
            }
        }

        double Med(string label) => results[label].Count == 0 ? double.NaN : Stats.Median(results[label].Select(x => x.median).ToList());
        var empty = Med(cases[0].Label);
        var cubes = Med(cases[1].Label);
        Console.WriteLine("medians over the rounds:");
        foreach (var c in cases)
        {
            var med = Med(c.Label);
            var p95 = results[c.Label].Count == 0 ? double.NaN : Stats.Median(results[c.Label].Select(x => x.p95).ToList());
            var draws = results[c.Label].Count == 0 ? 0 : (int)Stats.Median(results[c.Label].Select(x => (double)x.draws).ToList());
            var bytes = allocations[c.Label].Count == 0 ? "" : $", {Stats.Median(allocations[c.Label]) / 1024:F1} KB allocated per frame";
            Console.WriteLine($"  {c.Label,-30} {med,7:F2} ms (p95 {p95,7:F2}), draws {draws,4}, {med / empty,6:F2}x empty, {med / cubes,5:F2}x 200 cubes{bytes}");
        }
    }

    [GeneratedRegex(@"frame ms: median ([0-9.]+), p95 ([0-9.]+), draws ([0-9]+)")]
    private static partial Regex FrameLine();

    [GeneratedRegex(@"allocated per frame: median ([0-9]+) bytes")]
    private static partial Regex AllocationLine();

    private static (string? frame, string? allocation) RunGame(string game, Case c, int frames)
    {
        var settings = Directory.CreateTempSubdirectory("clash-bench-");
        if (c.PolicyAccepted)
        {
            var store = Clash.Engine.Settings.SettingsStore.Open(settings.FullName);
            store.SetInt(Clash.Game.Store.PrivacyPolicy.KeyAgreedStartPolicy, 1);
            if (!store.Save()) { Console.WriteLine("could not write the bench's settings"); return (null, null); }
        }
        DirectoryInfo? serverSettings = null;
        Process? server = null;
        try
        {
            var args = new List<string> { "--settings-dir", settings.FullName, "--no-frame-cap", "--frame-stats",
                "--quit-after-frames", frames.ToString(CultureInfo.InvariantCulture) };
            if (c.Fighters > 0)
            {
                var port = FreeUdpPort();
                serverSettings = Directory.CreateTempSubdirectory("clash-bench-server-");
                server = Start(game, ["-gameServerStart", "-gameServerPort", port.ToString(CultureInfo.InvariantCulture),
                    "-gameBotCount", (c.Fighters - 1).ToString(CultureInfo.InvariantCulture), "--settings-dir", serverSettings.FullName]);
                if (!WaitForLine(server, $"Server listening on port {port}", TimeSpan.FromSeconds(60))) { Console.WriteLine("the server did not start"); return (null, null); }
                args.AddRange(["--connect", $"127.0.0.1:{port}", "--name", "Bench"]);
            }
            args.AddRange(c.Args);
            return RunProgram(game, args.ToArray());
        }
        finally
        {
            if (server is not null)
            {
                if (!server.HasExited) { server.Kill(entireProcessTree: true); server.WaitForExit(10000); }
                server.Dispose();
            }
            try { settings.Delete(recursive: true); } catch (IOException) { }
            try { serverSettings?.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Runs a program to its end and returns its frame line and its allocation line.</summary>
    private static (string? frame, string? allocation) RunProgram(string path, string[] args)
    {
        using var p = Start(path, args);
        string? frameLine = null, allocationLine = null;
        var done = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) { done.Set(); return; }
            if (e.Data.StartsWith("frame ms:", StringComparison.Ordinal)) frameLine = e.Data;
            if (e.Data.StartsWith("allocated per frame:", StringComparison.Ordinal)) allocationLine = e.Data;
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(RunLimit)) { p.Kill(entireProcessTree: true); Console.WriteLine($"{Path.GetFileName(path)} ran past {RunLimit.TotalMinutes} min and was stopped"); }
        p.WaitForExit();
        done.Wait(TimeSpan.FromSeconds(10));
        return (frameLine, allocationLine);
    }

    internal static Process Start(string path, string[] args)
    {
        var info = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException($"{path} did not start");
    }

    private static bool WaitForLine(Process p, string text, TimeSpan limit)
    {
        var seen = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) => { if (e.Data?.Contains(text, StringComparison.Ordinal) == true) seen.Set(); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return seen.Wait(limit);
    }

    internal static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
