using System.Globalization;
using System.Text;

namespace Clash.Engine.Core;

/// <summary>Makes text that came from outside (a peer, a file) safe to put in one log line.</summary>
public static class LogText
{
    /// <summary>Longest piece of outside text a log line carries.</summary>
    public const int MaxLength = 120;

    /// <summary>Control, format (bidi, zero-width) and unassigned characters become \uXXXX escapes, and the text is
    /// cut at <paramref name="maxLength"/> characters with an ellipsis, so a peer can neither forge a line nor
    /// reorder or hide what an operator reads.</summary>
    public static string Escape(string? text, int maxLength = MaxLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var clean = true;
        foreach (var c in text)
            if (NeedsEscape(c)) { clean = false; break; }
        if (clean && text.Length <= maxLength) return text;
        var sb = new StringBuilder(Math.Min(text.Length, maxLength) + 8);
        int i = 0;
        for (; i < text.Length && sb.Length < maxLength; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                && CharUnicodeInfo.GetUnicodeCategory(text, i) is not (UnicodeCategory.OtherNotAssigned or UnicodeCategory.Format or UnicodeCategory.PrivateUse))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (NeedsEscape(c)) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        if (i < text.Length) sb.Append('…');
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => char.GetUnicodeCategory(c) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate
            or UnicodeCategory.PrivateUse => true,
        _ => false,
    };
}
