using System.Globalization;

namespace Clash.Game.UI;

/// <summary>How the screens write numbers: grouped whole numbers, whole percents, counters and ranks.</summary>
public static class UiFormat
{
    private static readonly CultureInfo Numbers = CultureInfo.InvariantCulture;

    public static string N0(int value) => value.ToString("N0", Numbers);
    public static string N0(float value) => value.ToString("N0", Numbers);
    public static string Plain(int value) => value.ToString(Numbers);
    /// <summary>A fraction as a whole percent: 0.15 is "15%".</summary>
    public static string Percent(float fraction) => N0(fraction * 100f) + "%";
    public static string Ratio(int a, int b) => Plain(a) + "/" + Plain(b);
    public static string Rank(int rank) => "#" + Plain(rank);

    /// <summary>At most <paramref name="max"/> characters, never cutting a surrogate pair in half.</summary>
    public static string Cap(string? text, int max)
    {
        text ??= "";
        if (max <= 0 || text.Length <= max) return text;
        var n = max;
        if (char.IsHighSurrogate(text[n - 1])) n--;
        return text[..n];
    }

    /// <summary>Untrusted text made safe for one log line: control characters escaped, cut to a length.</summary>
    public static string ForLog(string? text, int max = 160)
    {
        text ??= "";
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, max) + 16);
        foreach (var ch in text)
        {
            if (sb.Length >= max) { sb.Append("... (").Append(Plain(text.Length)).Append(" chars)"); break; }
            if (char.IsControl(ch)) sb.Append("\\u").Append(((int)ch).ToString("x4", Numbers));
            else sb.Append(ch);
        }
        return sb.ToString();
    }
}
