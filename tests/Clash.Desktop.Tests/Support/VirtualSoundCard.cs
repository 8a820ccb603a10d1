using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Clash.Desktop.Tests.Support;

/// <summary>
/// A sound card with no speaker: a null sink of its own on the PulseAudio server the test script started
/// ($ARENA_CLASH_TEST_PULSE_DIR, its runtime folder), else on a server of its own. A program started with
/// <see cref="Environment"/> plays into the sink; <see cref="Record"/> takes what it played from the sink's
/// monitor with parec, and <see cref="Measure"/> measures a recording with sox.
/// </summary>
public sealed partial class VirtualSoundCard : IDisposable
{
    public const string RuntimeDirVariable = "ARENA_CLASH_TEST_PULSE_DIR";

    private readonly Process? _server;
    private readonly string? _ownDir;
    private readonly string _runtimeDir;
    private readonly string _moduleId;

    public VirtualSoundCard()
    {
        var dir = System.Environment.GetEnvironmentVariable(RuntimeDirVariable);
        if (string.IsNullOrEmpty(dir))
        {
            // Short path: the server's socket path must fit a Unix socket address.
            _ownDir = Directory.CreateTempSubdirectory("acp-").FullName;
            dir = _ownDir;
            try
            {
                var psi = new ProcessStartInfo("pulseaudio")
                {
                    UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
                };
                foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes",
                             "-L", "module-native-protocol-unix auth-anonymous=1", "--log-target=stderr" })
                    psi.ArgumentList.Add(a);
                psi.Environment["XDG_RUNTIME_DIR"] = dir;
                psi.Environment["HOME"] = dir;
                _server = Process.Start(psi);
                _server!.ErrorDataReceived += (_, _) => { };
                _server.OutputDataReceived += (_, _) => { };
                _server.BeginErrorReadLine();
                _server.BeginOutputReadLine();
            }
            catch (System.ComponentModel.Win32Exception)
            {
                throw new InvalidOperationException("No PulseAudio: run the tests with 'bash scripts/test.sh', which installs and starts it");
            }
        }
        _runtimeDir = dir;
        SinkName = "arena_clash_test_" + Guid.NewGuid().ToString("N")[..12];
        var until = Stopwatch.StartNew();
        string? id = null;
        while (until.Elapsed < TimeSpan.FromSeconds(30))
        {
            var (code, output) = Run("pactl", "load-module", "module-null-sink", $"sink_name={SinkName}", "rate=44100", "channels=2");
            if (code == 0 && int.TryParse(output.Trim(), out _)) { id = output.Trim(); break; }
            Thread.Sleep(200);
        }
        _moduleId = id ?? throw new InvalidOperationException($"The PulseAudio server in {_runtimeDir} takes no null sink");
    }

    public string SinkName { get; }

    /// <summary>What a program needs in its environment to play into this card.</summary>
    public Dictionary<string, string?> Environment => new()
    {
        ["XDG_RUNTIME_DIR"] = _runtimeDir,
        ["PULSE_SERVER"] = "unix:" + Path.Combine(_runtimeDir, "pulse", "native"),
        ["PULSE_SINK"] = SinkName,
    };

    /// <summary>Starts recording the sink's output into a WAV file; stop it with <see cref="SoundRecording.Stop"/>.</summary>
    public SoundRecording Record(string file) => new(SinkName + ".monitor", file, Environment);

    /// <summary>Length and largest sample of a recording (0 silence to 1 full scale), as sox measures them.</summary>
    public static Loudness Measure(string wav)
    {
        var (code, output) = RunTool("sox", null, wav, "-n", "stat");
        if (code != 0) throw new InvalidOperationException($"sox could not read {wav}: {output}");
        double Read(Regex line)
        {
            var m = line.Match(output);
            if (!m.Success) throw new InvalidOperationException("sox did not measure the recording: " + output);
            return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        return new Loudness(Read(LengthLine()), Math.Max(Math.Abs(Read(MaxLine())), Math.Abs(Read(MinLine()))));
    }

    [GeneratedRegex(@"Length \(seconds\):\s+([0-9.]+)")] private static partial Regex LengthLine();
    [GeneratedRegex(@"Maximum amplitude:\s+(-?[0-9.]+)")] private static partial Regex MaxLine();
    [GeneratedRegex(@"Minimum amplitude:\s+(-?[0-9.]+)")] private static partial Regex MinLine();

    private (int code, string output) Run(string tool, params string[] args) => RunTool(tool, Environment, args);

    private static (int code, string output) RunTool(string tool, Dictionary<string, string?>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30000)) { p.Kill(); return (-1, "timed out"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose()
    {
        Run("pactl", "unload-module", _moduleId);
        if (_server is not null)
        {
            try
            {
                if (!_server.HasExited) GameProcess.SendTerminate(_server.Id);
                if (!_server.WaitForExit(10000)) _server.Kill();
            }
            catch (InvalidOperationException) { }
            _server.Dispose();
        }
        if (_ownDir is not null) try { Directory.Delete(_ownDir, true); } catch (IOException) { }
    }
}
