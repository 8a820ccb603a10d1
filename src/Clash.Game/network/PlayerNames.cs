using System.Globalization;
using System.Text;
using Clash.Game.Gameplay;

namespace Clash.Game.Network;

/// <summary>
/// Player names as every peer shows them: no control, format (bidi, zero-width) or unassigned characters,
/// whitespace trimmed and collapsed to single spaces, at most <see cref="MaxLength"/> characters cut on a
/// character boundary. The server cleans what a client sends; the menu cleans what the player types.
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 32;
    /// <summary>UTF-16 units one character may take (a base with a few marks, a flag); the rest of its marks go.</summary>
    private const int MaxCharacterUnits = 12;

    /// <summary>The cleaned name; empty when nothing printable is left.</summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(Math.Min(name.Length, MaxLength * 2));
        var characters = 0;
        var pendingSpace = false;
        var e = StringInfo.GetTextElementEnumerator(name);
        while (e.MoveNext() && characters < MaxLength)
        {
            var element = (string)e.Current;
            var at = sb.Length;
            var printable = false;
            var space = false;
            foreach (var rune in element.EnumerateRunes())
            {
                if (Rune.IsWhiteSpace(rune)) { space = true; continue; }
                // U+FFFD stands for half a surrogate pair or other broken text.
                if (rune.Value == 0xFFFD || Dropped(Rune.GetUnicodeCategory(rune))) continue;
                if (!printable && pendingSpace && at > 0)
                {
                    // The space between words counts as a character; a name never ends with one.
                    if (characters + 1 >= MaxLength) return sb.ToString();
                    sb.Append(' ');
                    characters++;
                    at = sb.Length;
                }
                if (sb.Length - at + rune.Utf16SequenceLength > MaxCharacterUnits) break;
                sb.Append(rune.ToString());
                printable = true;
            }
            if (printable) { characters++; pendingSpace = space; }
            else if (space) pendingSpace = true;
        }
        return sb.ToString();
    }

    /// <summary>The cleaned name, or a new guest name when nothing is left of it.</summary>
    public static string CleanOrGuest(string? name)
    {
        var clean = Clean(name);
        return clean.Length > 0 ? clean : Guest();
    }

    public static string Guest() => "Guest-" + GameRandom.Range(1, 9999).ToString("0000", CultureInfo.InvariantCulture);

    private static bool Dropped(UnicodeCategory c) => c is UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
