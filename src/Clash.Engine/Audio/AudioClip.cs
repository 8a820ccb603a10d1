using Clash.Engine.Content;
using Clash.Engine.Core;

namespace Clash.Engine.Audio;

/// <summary>
/// A sound held in memory as 16-bit PCM. Clips are shared, immutable assets: one per content path and
/// content root, loaded on first use. (No parameterless constructor, so cloning an object shares its clips.)
/// </summary>
public sealed class AudioClip
{
    private static readonly object Gate = new();
    private static readonly Dictionary<(string root, string path), (AudioClip? clip, string error)> Cache = new();
    private static string? _contentRoot;

    private AudioClip(string name, PcmSound pcm)
    {
        Name = name;
        Samples = pcm.Samples;
        Channels = pcm.Channels;
        Frequency = pcm.SampleRate;
        FrameCount = pcm.FrameCount;
    }

    /// <summary>Content path ("audio/sword_swing") or the name it was made with.</summary>
    public string Name { get; }
    /// <summary>Interleaved signed 16-bit samples.</summary>
    public short[] Samples { get; }
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    public int FrameCount { get; }
    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / Frequency;

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";

    /// <summary>Builds a clip from interleaved 16-bit samples (generated sounds, tests).</summary>
    public static AudioClip Create(string name, short[] samples, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (samples.Length < channels) throw new ArgumentException("a clip needs at least one frame", nameof(samples));
        var whole = samples.Length - samples.Length % channels;
        return new AudioClip(name, new PcmSound(whole == samples.Length ? samples : samples[..whole], channels, frequency, 16));
    }

    /// <summary>
    /// Folder that content paths are resolved in when neither a root nor a world with content is given: set by
    /// the host, else where the content library would look without a "--content" value (ARENA_CLASH_CONTENT, next
    /// to the program, or up from the working folder), else the nearest "content" folder at or above the program.
    /// </summary>
    public static string ContentRoot
    {
        get
        {
            lock (Gate) return _contentRoot ??= FindContentRoot();
        }
        set
        {
            lock (Gate) _contentRoot = Path.GetFullPath(value);
        }
    }

    private static string FindContentRoot()
    {
        var found = ContentLibrary.FindRoot(null);
        if (found is not null) return found;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>The clip at a content path ("audio/sword_swing" is audio/sword_swing.wav under the content root
    /// of the running world's content library, else under <see cref="ContentRoot"/>). Loaded once per root and
    /// path; a missing or bad file logs once and gives none.</summary>
    public static AudioClip? Load(string path) =>
        Load(path, World.CurrentOrNull?.GetService<ContentLibrary>()?.Root ?? ContentRoot);

    public static AudioClip? Load(string path, string contentRoot)
    {
        var (clip, error, fresh) = Resolve(path, contentRoot);
        if (clip is null && fresh) Log.Error(error);
        return clip;
    }

    /// <summary>Like <see cref="Load(string, string)"/> but hands the reason back instead of logging it
    /// (a content loader reports it with the file and field).</summary>
    public static bool TryLoad(string path, string contentRoot, out AudioClip? clip, out string error)
    {
        (clip, error, _) = Resolve(path, contentRoot);
        return clip is not null;
    }

    private static (AudioClip? clip, string error, bool fresh) Resolve(string path, string contentRoot)
    {
        if (!TryNormalise(path, out var key)) return (null, $"Audio clip path '{path}' is not a relative content path", true);
        var root = Path.GetFullPath(contentRoot);
        lock (Gate)
        {
            if (Cache.TryGetValue((root, key), out var cached)) return (cached.clip, cached.error, false);
        }
        var clip = ReadFile(root, key, out var error);
        lock (Gate)
        {
            // Another thread may have won the race; keep one instance per path.
            if (Cache.TryGetValue((root, key), out var cached)) return (cached.clip, cached.error, false);
            Cache[(root, key)] = (clip, error);
        }
        return (clip, error, true);
    }

    private static AudioClip? ReadFile(string root, string key, out string error)
    {
        var file = Path.Combine(root, key.Replace('/', Path.DirectorySeparatorChar) + ".wav");
        byte[] bytes;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) { error = $"Audio clip '{key}' not found: {file}"; return null; }
            if (info.Length > WavReader.MaxFileBytes) { error = $"Audio clip '{key}' could not be read: file is larger than {WavReader.MaxFileBytes} bytes"; return null; }
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Audio clip '{key}' could not be read: {e.Message}";
            return null;
        }
        if (!WavReader.TryRead(bytes, out var pcm, out var why)) { error = $"Audio clip '{key}' could not be read: {why}"; return null; }
        error = "";
        return new AudioClip(key, pcm);
    }

    /// <summary>Accepts "a/b", "a/b.wav" or "a\b"; refuses rooted paths and anything that climbs out of the root.</summary>
    internal static bool TryNormalise(string? path, out string key)
    {
        key = "";
        if (string.IsNullOrWhiteSpace(path)) return false;
        var p = path.Trim().Replace('\\', '/');
        if (p.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) p = p[..^4];
        if (p.StartsWith('/') || p.Contains(':')) return false;
        var parts = p.Split('/');
        foreach (var part in parts)
            if (part.Length == 0 || part == "." || part == ".." || part.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        key = string.Join('/', parts);
        return true;
    }
}
