namespace Clash.Engine.Audio;

/// <summary>Decoded PCM sound: interleaved signed 16-bit samples.</summary>
public readonly record struct PcmSound(short[] Samples, int Channels, int SampleRate, int SourceBits)
{
    public int FrameCount => Channels == 0 ? 0 : Samples.Length / Channels;
}
