namespace Clash.Desktop.Tests.Support;

/// <summary>A recording's length in seconds and its largest sample, 0 (silence) to 1 (full scale).</summary>
public readonly record struct Loudness(double Seconds, double Max)
{
    public override string ToString() => $"{Seconds:0.00} s, maximum amplitude {Max:0.000000}";
}
