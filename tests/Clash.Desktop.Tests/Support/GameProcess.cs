using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Clash.Desktop.Tests.Support;

/// <summary>Where the built repo and desktop executable are.</summary>
public static class Paths
{
    /// <summary>A loopback port nobody listens on now.</summary>
    public static int FreePort() => Clash.Tests.Shared.Loopback.FreePort();

    public static string RepoRoot { get; } = FindRepoRoot();

    private static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Clash.slnx"))) return d.FullName;
        throw new InvalidOperationException("Cannot find the repository root above " + AppContext.BaseDirectory);
    }

    /// <summary>The desktop program built in the same configuration as these tests.</summary>
    public static string DesktopDll
    {
        get
        {
            // .../tests/Clash.Desktop.Tests/bin/<Configuration>/<tfm>/
            var tfmDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var config = tfmDir.Parent!.Name;
            var dll = Path.Combine(RepoRoot, "src", "Clash.Desktop", "bin", config, tfmDir.Name, "arena-clash.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("Build the solution first", dll);
            return dll;
        }
    }

    public static string DesktopContent => Path.Combine(Path.GetDirectoryName(DesktopDll)!, "content");

    /// <summary>The variable that names a published game (the executable) for these tests to start instead of the build.</summary>
    public const string PublishedGameVariable = "ARENA_CLASH_TEST_GAME";

    /// <summary>The published game these tests run against, or null for the build run by dotnet.</summary>
    public static string? PublishedGame { get; } = FindPublishedGame();

    /// <summary>Whether the program started is natively compiled (the published game), which has no JIT.</summary>
    public static bool NativeGame => PublishedGame is not null;

    private static string? FindPublishedGame()
    {
        var game = Environment.GetEnvironmentVariable(PublishedGameVariable);
        if (string.IsNullOrEmpty(game)) return null;
        if (!File.Exists(game)) throw new FileNotFoundException($"{PublishedGameVariable} names no file", game);
        return Path.GetFullPath(game);
    }

    public static string Artifacts
    {
        get { var d = Path.Combine(RepoRoot, "artifacts"); Directory.CreateDirectory(d); return d; }
    }
}

/// <summary>The desktop executable started as a child process, its output collected.</summary>
public sealed class GameProcess : IDisposable
{
    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int sig);
    public const int SIGTERM = 15;

    private readonly Process _p;
    private readonly StringBuilder _out = new(), _err = new();

    /// <param name="launcher">A program and its arguments that start the game in turn (such as "taskset -c 3"), or none.</param>
    public GameProcess(IEnumerable<string> args, IDictionary<string, string?> env, IReadOnlyList<string>? launcher = null)
    {
        // The build runs as "dotnet arena-clash.dll"; a published game is its own executable.
        string[] game = Paths.PublishedGame is { } published ? [published] : ["dotnet", Paths.DesktopDll];
        var start = (launcher ?? []).Concat(game).ToList();
        var psi = new ProcessStartInfo(start[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in start.Skip(1)) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Whatever the program hosts broadcasts on loopback only, unless a test says otherwise.
        psi.Environment["ARENA_CLASH_BROADCAST_ADDRESS"] = "127.255.255.255";
        foreach (var (k, v) in env)
        {
            if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        }
        _p = new Process { StartInfo = psi };
        _p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_out) _out.AppendLine(e.Data); };
        _p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_err) _err.AppendLine(e.Data); };
        _p.Start();
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
    }

    public string Output { get { lock (_out) return _out.ToString(); } }
    public string Errors { get { lock (_err) return _err.ToString(); } }
    public bool HasExited => _p.HasExited;
    public int Id => _p.Id;

    public bool WaitForOutput(string text, TimeSpan timeout) => WaitForOutputLines(text, 1, timeout);

    /// <summary>Lines of the output so far that contain <paramref name="text"/>.</summary>
    public int CountOutputLines(string text) =>
        Output.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>The last output line so far that contains <paramref name="text"/>, if any.</summary>
    public string? LastOutputLine(string text) =>
        Output.Split('\n').LastOrDefault(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>True once at least <paramref name="count"/> output lines contain <paramref name="text"/>.</summary>
    public bool WaitForOutputLines(string text, int count, TimeSpan timeout) => WaitUntil(() => CountOutputLines(text) >= count, timeout);

    /// <summary>True once <paramref name="seen"/> holds (looked at again whenever the output may have grown); false
    /// when the time-out passes first or the program ended without it.</summary>
    public bool WaitUntil(Func<bool> seen, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (seen()) return true;
            if (_p.HasExited) { _p.WaitForExit(); return seen(); }
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Exit code, or null when it did not exit in time.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_p.WaitForExit(timeout)) return null;
        _p.WaitForExit(); // drains the output readers
        return _p.ExitCode;
    }

    public void Terminate() => kill(_p.Id, SIGTERM);

    internal static void SendTerminate(int pid) => kill(pid, SIGTERM);

    public string Describe() => $"stdout:\n{Output}\nstderr:\n{Errors}";

    public void Dispose()
    {
        try { if (!_p.HasExited) { _p.Kill(entireProcessTree: true); _p.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _p.Dispose();
    }
}

/// <summary>The X display the window tests use: $DISPLAY when the test script set one, else an Xvfb of our own.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private Process? _xvfb;

    public VirtualDisplay() : this(useEnvironment: true) { }

    /// <summary>A display of its own, even when DISPLAY names one (a second screen for a second program).</summary>
    public static VirtualDisplay StartOwn() => new(useEnvironment: false);

    private VirtualDisplay(bool useEnvironment)
    {
        var env = Environment.GetEnvironmentVariable("DISPLAY");
        if (useEnvironment && !string.IsNullOrEmpty(env)) { Name = env; return; }
        // -displayfd lets the X server pick a free display itself and tell us which, once it accepts clients,
        // so test runs side by side never share or steal a display. -noreset keeps it from resetting (and turning
        // away a connecting test) whenever its last client leaves.
        try
        {
            _xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -noreset -screen 0 1280x720x24 -nolisten tcp")
                { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true });
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("No DISPLAY and no Xvfb: run the tests with 'bash scripts/test.sh', which installs and starts it");
        }
        var line = _xvfb!.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(120)).GetAwaiter().GetResult();
        if (int.TryParse(line?.Trim(), out var number))
        {
            Name = $":{number}";
            return;
        }
        throw new InvalidOperationException("Could not start Xvfb");
    }

    public string Name { get; } = "";


    public void Dispose()
    {
        if (_xvfb is null) return;
        // Asked to stop, the server removes its lock file and socket; killed, it would leave them for the next
        // server that picks the same number to clean up, while another may be picking it too.
        try
        {
            if (!_xvfb.HasExited) GameProcess.SendTerminate(_xvfb.Id);
            if (!_xvfb.WaitForExit(10000)) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
