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
