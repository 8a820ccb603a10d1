using System.Text;

namespace Clash.Game.Store;

/// <summary>Text that came from an ad service, made safe for one log line.</summary>
public static class AdText
{
    public const int MaxLength = 160;

    /// <summary>Control and non-ASCII characters as \uXXXX escapes, cut to <see cref="MaxLength"/> characters.</summary>
    public static string ForLog(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder();
        foreach (var c in text)
        {
            if (sb.Length >= MaxLength) return sb.Append("...").ToString();
            if (c is >= ' ' and <= '~' and not '\\') sb.Append(c);
            else sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
