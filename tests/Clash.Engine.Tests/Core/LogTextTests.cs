using Clash.Engine.Core;

namespace Clash.Engine.Tests.Core;

public class LogTextTests
{
    public static TheoryData<string, int, string> Texts => new()
    {
        { "Clyde", 120, "Clyde" },
        { "a\n[error] forged", 120, "a\\u000A[error] forged" },
        { "\r\u0000", 120, "\\u000D\\u0000" },
        { "\u001B[2J", 120, "\\u001B[2J" },
        { "\u202Egnp.exe", 120, "\\u202Egnp.exe" },
        { "zero\u200Bwidth", 120, "zero\\u200Bwidth" },
        { "line\u2028break", 120, "line\\u2028break" },
        { "half " + '\uD800' + " pair", 120, "half \\uD800 pair" },
        { "ключ 😀", 120, "ключ 😀" },
        { "abcdefghijk", 8, "abcdefgh…" },
        { "abcdefgh", 8, "abcdefgh" },
    };

    /// <summary>Text from a peer or a file as a log line shows it: nothing that ends the line, moves the terminal's
    /// cursor, reorders or hides characters, and nothing longer than the cut.</summary>
    [Theory]
    [MemberData(nameof(Texts), DisableDiscoveryEnumeration = true)] // a lone surrogate does not survive the runner's serialising
    public void Outside_text_is_escaped_and_cut(string text, int max, string logged) => Assert.Equal(logged, LogText.Escape(text, max));
}
