using System.Runtime;
using System.Runtime.CompilerServices;
using System.Text;

namespace Clash.Desktop;

/// <summary>
/// Most of a plain start is the JIT compiling what the first frame needs, one method after another on the main
/// thread. The runtime's multi-core JIT records which methods a start compiled and, on the next start, compiles
/// them on a spare core ahead of the main thread. The record is a cache: one per installed program in the user's
/// cache folder; where it cannot be kept, the game starts as it would without it.
/// </summary>
public static class StartupProfile
{
    public const string FolderName = "arena-clash";

    /// <summary>$XDG_CACHE_HOME/arena-clash (an absolute value only, as XDG asks), else ~/.cache/arena-clash;
    /// null without a home folder.</summary>
    public static string? CacheDirectory(Func<string, string?> env)
    {
        var xdg = env("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, FolderName);
        var home = env("HOME");
        return string.IsNullOrEmpty(home) || !Path.IsPathRooted(home) ? null : Path.Combine(home, ".cache", FolderName);
    }

    /// <summary>The record's file name for a program folder: each build keeps its own, as each compiles different
    /// methods (a precompiled one far fewer).</summary>
    public static string FileName(string programDirectory)
    {
        // FNV-1a: the name must stay the same from one run to the next, which string hashes do not.
        uint hash = 2166136261;
        foreach (var b in Encoding.UTF8.GetBytes(programDirectory))
        {
            hash ^= b;
            hash *= 16777619;
        }
        return $"start-{hash:x8}.jitprofile";
    }

    /// <summary>Plays back the last start's record, if any, and records this one.</summary>
    public static void Start(Func<string, string?> env)
    {
        // A natively compiled game has nothing to compile at start: no record, nothing in the cache.
        if (!RuntimeFeature.IsDynamicCodeCompiled || CacheDirectory(env) is not { } dir) return;
        try
        {
            Directory.CreateDirectory(dir);
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile(FileName(AppContext.BaseDirectory));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A read-only or missing home: nothing to keep the record in, and nothing else depends on it.
        }
    }

    /// <summary>Ends the recording (the first frame is up: what follows is not the start).</summary>
    public static void Stop()
    {
        if (RuntimeFeature.IsDynamicCodeCompiled) ProfileOptimization.StartProfile(null);
    }
}
