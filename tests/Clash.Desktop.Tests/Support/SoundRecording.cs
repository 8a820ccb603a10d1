using System.Diagnostics;

namespace Clash.Desktop.Tests.Support;

/// <summary>parec recording a PulseAudio source into a WAV file until stopped.</summary>
public sealed class SoundRecording
{
    private readonly Process _parec;

    public string File { get; }

    internal SoundRecording(string source, string file, IDictionary<string, string?> env)
    {
        File = file;
        var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-d", source, "--format=s16le", "--rate=44100", "--channels=2", "--file-format=wav", file })
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        _parec = Process.Start(psi)!;
    }

    // s16le, 44100 Hz, two channels.
    private const int BytesPerSecond = 44100 * 2 * 2;

    /// <summary>Waits until the file holds this many seconds of sound. parec starts late on a busy machine, so a
    /// recording timed by the clock alone can come out short.</summary>
    public void WaitForSeconds(double seconds, TimeSpan within)
    {
        var sw = Stopwatch.StartNew();
        var want = 44 + (long)(seconds * BytesPerSecond);
        while (sw.Elapsed < within && !_parec.HasExited)
        {
            var info = new FileInfo(File);
            if (info.Exists && info.Length >= want) return;
            Thread.Sleep(100);
        }
    }

    /// <summary>Ends the recording (asked to stop, parec writes out the file) and measures it.</summary>
    public Loudness Stop()
    {
        if (!_parec.HasExited) GameProcess.SendTerminate(_parec.Id);
        if (!_parec.WaitForExit(10000)) _parec.Kill();
        var err = _parec.StandardError.ReadToEnd();
        if (!System.IO.File.Exists(File)) throw new InvalidOperationException("parec recorded nothing: " + err);
        return VirtualSoundCard.Measure(File);
    }
}
