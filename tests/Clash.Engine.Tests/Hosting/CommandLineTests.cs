/*
 * Feeds argument arrays to CommandLine.Parse and checks the values the switches set, the problems
 * listed and the help text. A small Options class declares the sample switches, whose callbacks
 * write into its own fields, so its ToString tells what was set. The Parse helper pairs a fresh
 * Options with each result, and one table holds the arguments with the expected text and problems.
 * The other tests cover help, the wrapping of long descriptions and names declared twice.
 */
using Clash.Engine.Hosting;

namespace Clash.Engine.Tests.Hosting;

public class CommandLineTests
{
    /// <summary>A small program's switches and what they set.</summary>
    private sealed class Options
    {
        public bool Start, Quiet;
        /// <summary>
        /// Null means never set; Frames below has no such state, and ToString shows 0 frames as
        /// nothing.
        /// </summary>
        public int? Port;
        public string? Rule, Name, Dir;
        public int Frames;

        /// <summary>
        /// Each callback captures this instance, so the switches fill the Options they were taken
        /// from. The two with valueMayBeSwitch take the next argument even when it names a switch;
        /// the others then report that they have no value.
        /// </summary>
        public IEnumerable<CommandLineSwitch> Switches() =>
        [
            CommandLineSwitch.Flag("-start", "Start.", () => Start = true),
            CommandLineSwitch.Number("-port", "port", "Port.", 1, 65535, v => Port = v, valueMayBeSwitch: true),
            CommandLineSwitch.Text("-rule", "name", "Rule.", v => Rule = v, valueMayBeSwitch: true),
            CommandLineSwitch.Flag("--quiet", "Quiet.", () => Quiet = true),
            CommandLineSwitch.Text("--name", "name", "Name.", v => Name = v),
            CommandLineSwitch.Path("--dir", "dir", "A folder.", v => Dir = v),
            CommandLineSwitch.Number("--frames", "n", "Frames.", 0, int.MaxValue, v => Frames = v),
        ];

        /// <summary>
        /// Lists what was set in a fixed order, whatever the order of the arguments. For the name
        /// only null is left out, so an empty one still shows, as "name=".
        /// </summary>
        public override string ToString() => string.Join(" ", new[]
        {
            Start ? "start" : null, Quiet ? "quiet" : null, Port is { } p ? $"port={p}" : null, Rule is { } r ? $"rule={r}" : null,
            Name is { } n ? $"name={n}" : null, Dir is { } d ? $"dir={d}" : null, Frames != 0 ? $"frames={Frames}" : null,
        }.Where(s => s is not null));
    }

    private static (Options options, CommandLine line) Parse(params string[] args)
    {
        var o = new Options();
        return (o, CommandLine.Parse(args, o.Switches()));
    }

    /// <summary>
    /// After --name, "-n" is a value because it names no switch, but "--typo" is not, though it
    /// names none either: two dashes are enough. In "-port -rule X" the port tries "-rule", fails
    /// and reports it, then -rule is read as a switch and takes X. A failed first use still counts
    /// as the first, so "-port x -port 2" leaves the port unset.
    /// </summary>
    public static TheoryData<string[], string, string[]> Cases => new()
    {
        // arguments, what they set, the problems reported
        { [], "", [] },
        { ["-start", "--quiet"], "start quiet", [] },
        { ["--name", "bob"], "name=bob", [] },
        { ["--name=bob"], "name=bob", [] },
        { ["--name=a=b"], "name=a=b", [] },
        { ["--name="], "name=", [] },
        { ["--name", "-n"], "name=-n", [] },
        { ["--dir", "/x/c"], "dir=/x/c", [] },
        { ["--dir=/x/d"], "dir=/x/d", [] },
        { ["--frames", "3"], "frames=3", [] },
        { ["--frames=3"], "frames=3", [] },
        { ["-port", " +9000 "], "port=9000", [] },
        { ["-port", "9000", "-rule", "Duel"], "port=9000 rule=Duel", [] },
        // A value that is itself a switch: taken by the server-style switches, and the switch still counts.
        { ["-port", "-rule", "X"], "rule=X", ["-port: '-rule' is not a number from 1 to 65535; the default is kept"] },
        { ["-rule", "-start"], "start rule=-start", [] },
        { ["--name", "--frames", "3"], "frames=3", ["--name has no value; it is ignored"] },
        { ["--name", "-start"], "start", ["--name has no value; it is ignored"] },
        { ["--name", "--typo"], "", ["--name has no value; it is ignored", "--typo: unknown switch; ignored (--help lists the switches)"] },
        { ["-port"], "", ["-port has no value; it is ignored"] },
        { ["--dir", ""], "", ["--dir: the path is empty; the default is used"] },
        { ["--dir="], "", ["--dir: the path is empty; the default is used"] },
        { ["--dir", "a\0b"], "", ["--dir: 'a\0b' is not a usable path; the default is used"] },
        { ["-port", "0"], "", ["-port: '0' is not a number from 1 to 65535; the default is kept"] },
        { ["-port", "-12"], "", ["-port: '-12' is not a number from 1 to 65535; the default is kept"] },
        { ["-port", "2147483648"], "", ["-port: '2147483648' is not a number from 1 to 65535; the default is kept"] },
        { ["--frames", "-3"], "", ["--frames: '-3' is not a whole number of at least 0; the default is kept"] },
        { ["--frames", "x"], "", ["--frames: 'x' is not a whole number of at least 0; the default is kept"] },
        // The first use counts.
        { ["-port", "1", "-port", "2", "-port", "3"], "port=1", ["-port is given more than once; the first is used"] },
        { ["-port", "x", "-port", "2"], "", ["-port: 'x' is not a number from 1 to 65535; the default is kept", "-port is given more than once; the first is used"] },
        // Only whole arguments match, with the exact letter case; single-dash switches take no "=value".
        { ["-Start"], "", ["-Start: unknown switch; ignored (--help lists the switches)"] },
        { ["-port=5"], "", ["-port=5: unknown switch; ignored (--help lists the switches)"] },
        { ["--quiet=1"], "", ["--quiet takes no value; '--quiet=1' is ignored"] },
        { ["--bogus", "--bogus=1", "--bogus", "-x", "-x"], "", ["--bogus: unknown switch; ignored (--help lists the switches)", "-x: unknown switch; ignored (--help lists the switches)"] },
        { ["9000", "-start", "9000"], "start", ["'9000' belongs to no switch; ignored"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Arguments_set_their_switches_and_each_problem_is_reported_once(string[] args, string set, string[] problems)
    {
        var (o, line) = Parse(args);
        Assert.Equal(set, o.ToString());
        // Compared in order as well as text: for "--name --typo" the missing value comes before
        // the unknown switch.
        Assert.Equal(problems, line.Problems);
        Assert.False(line.HelpRequested);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_asked_for_anywhere_and_lists_every_switch(string help)
    {
        var (_, line) = Parse("--name", "bob", help);
        Assert.True(line.HelpRequested);
        var text = line.Help("Usage: demo [switches]");
        Assert.StartsWith("Usage: demo [switches]\n\n", text);
        // The line break and two spaces pin each name to the start of its row, and the trailing
        // space keeps a longer name from matching.
        foreach (var row in new[] { "-start ", "-port <port> ", "-rule <name> ", "--quiet ", "--name <name> ", "--dir <dir> ", "--frames <n> ", "--help, -h " })
            Assert.Contains("\n  " + row, text);
        Assert.Contains("\"--switch=value\"", text);
    }

    [Fact]
    public void Long_help_wraps_under_its_column()
    {
        // Forty words of four letters and 39 spaces make 199 characters, so the description cannot
        // fit in one row of 100.
        var words = string.Join(" ", Enumerable.Repeat("word", 40));
        var line = CommandLine.Parse([], [CommandLineSwitch.Flag("--long", words, () => { })]);
        var rows = line.Help("u").Split('\n').Where(l => l.Contains("word")).ToList();
        Assert.True(rows.Count > 1);
        Assert.All(rows, r => Assert.True(r.Length <= 100, r));
        // The first row also holds the switch name, so its text starts further in; the leading
        // blanks of each later row must equal that position.
        var column = rows[0].IndexOf("word", StringComparison.Ordinal);
        Assert.All(rows.Skip(1), r => Assert.Equal(column, r.Length - r.TrimStart().Length));
    }

    [Theory]
    [InlineData("--quiet")]
    [InlineData("--help")]
    public void A_switch_is_declared_once(string name)
    {
        // --quiet clashes with a switch in Options; --help is not declared there, yet is refused
        // too because the parser answers to it by itself. The argument list is empty, so the
        // declarations alone cause the exception.
        var again = CommandLineSwitch.Flag(name, "Again.", () => { });
        Assert.Throws<ArgumentException>(() => CommandLine.Parse([], [.. new Options().Switches(), again]));
    }
}
