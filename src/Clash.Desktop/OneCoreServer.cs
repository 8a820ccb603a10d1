using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Clash.Game.Network;

namespace Clash.Desktop;

/// <summary>
/// A dedicated server limited to one core starts itself again at once, in the same process, with the runtime's wait
/// before it counts calls toward optimised code set to 10 ms (100 ms on one core). On one core the runtime waits ten
/// times its usual 100 ms after each newly compiled method, and a crowded server meets new code so often in its first
/// fights that its hottest loops ran unoptimised for 20 s or more. Other starts keep the runtime's defaults: a
/// windowed game's start is what they suit, and a natively compiled build has no JIT to wait for.
/// </summary>
public static class OneCoreServer
{
    public const string DelayVariable = "DOTNET_TC_CallCountingDelayMs";
    public const string DelayMs = "10";
    /// <summary>Also set on the new start, unless already set: without the profiling stage between first and optimised
    /// code, the hottest loops reach optimised code sooner in the first fights.</summary>
    public const string ProfileVariable = "DOTNET_TieredPGO";
    public const string ProfileOff = "0";

    /// <summary>Whether a start with these arguments, cores and setting of <see cref="DelayVariable"/> starts again;
    /// <paramref name="jit"/>: whether this build compiles code as it runs.</summary>
    public static bool Wanted(IReadOnlyList<string> args, int processorCount, string? delaySet, bool jit) =>
        jit && processorCount == 1 && delaySet is null && args.Contains(BaseNetworkGameInstance.ARG_SERVER_START, StringComparer.Ordinal);

    /// <summary>Starts the program again with the wait set, when <see cref="Wanted"/>; returns only when it does not.</summary>
    [UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "Only a build run by the dotnet host asks for its file; a native one never restarts.")]
    public static void RestartIfWanted(string[] args)
    {
        if (!OperatingSystem.IsLinux() || !Wanted(args, Environment.ProcessorCount, Environment.GetEnvironmentVariable(DelayVariable),
                RuntimeFeature.IsDynamicCodeCompiled)) return;
        var host = Environment.ProcessPath;
        if (host is null) return;
        var argv = new List<string?> { host };
        // Started as "dotnet arena-clash.dll": the program's own file comes before its arguments.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            var own = typeof(OneCoreServer).Assembly.Location;
            if (own.Length == 0) return;
            argv.Add(own);
        }
        argv.AddRange(args);
        argv.Add(null);
        var env = new List<string?>();
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables()) env.Add($"{e.Key}={e.Value}");
        env.Add($"{DelayVariable}={DelayMs}");
        if (Environment.GetEnvironmentVariable(ProfileVariable) is null) env.Add($"{ProfileVariable}={ProfileOff}");
        env.Add(null);
        Console.Out.Flush();
        Console.Error.Flush();
        // Returns only when the new start could not be made: then the server goes on as started.
        try { execve(host, argv.ToArray(), env.ToArray()); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int execve(string path, string?[] argv, string?[] envp);
}
