using System.Text;

namespace Clash.Engine.Hosting;

/// <summary>
/// A program's arguments read once against the switches its parts declare. A switch counts when an argument
/// equals its name exactly; its value is the argument after it, or for a double-dash switch also "--name=value".
/// The first use of a switch counts. Unknown switches, stray words, missing or bad values and repeats are each
/// reported once in <see cref="Problems"/>, and the program goes on with its defaults. "--help" or "-h" asks for
/// the switch table.
/// </summary>
public sealed class CommandLine
{
    public const string HelpSwitch = "--help";
    public const string ShortHelpSwitch = "-h";

    private readonly Dictionary<string, CommandLineSwitch> _byName = new(StringComparer.Ordinal);
    private readonly List<string> _problems = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    private CommandLine(IEnumerable<CommandLineSwitch> switches)
    {
        var list = new List<CommandLineSwitch>();
        foreach (var s in switches)
        {
            if (s.Name is HelpSwitch or ShortHelpSwitch || !_byName.TryAdd(s.Name, s))
                throw new ArgumentException($"the switch '{s.Name}' is declared twice", nameof(switches));
            list.Add(s);
        }
        Switches = list;
    }

    public IReadOnlyList<CommandLineSwitch> Switches { get; }
    public IReadOnlyList<string> Problems => _problems;
    public bool HelpRequested { get; private set; }

    /// <summary>Reads <paramref name="args"/>, handing each switch's value to it in the order given.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args, IEnumerable<CommandLineSwitch> switches)
    {
        var line = new CommandLine(switches);
        line.Read(args);
        return line;
    }

    private void Read(IReadOnlyList<string> args)
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i] ?? "";
            if (arg is HelpSwitch or ShortHelpSwitch) { HelpRequested = true; continue; }
            if (!Find(arg, out var sw, out var joined))
            {
                var eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
                var name = eq > 2 ? arg[..eq] : arg;
                Report(name, name.StartsWith('-')
                    ? $"{name}: unknown switch; ignored ({HelpSwitch} lists the switches)"
                    : $"'{name}' belongs to no switch; ignored");
                continue;
            }
            string? value = joined;
            if (joined is not null && !sw.TakesValue)
            {
                Report(arg, $"{sw.Name} takes no value; '{arg}' is ignored");
                continue;
            }
            if (sw.TakesValue && joined is null && i + 1 < args.Count)
            {
                var next = args[i + 1] ?? "";
                var isSwitch = IsSwitch(next);
                if (sw.ValueMayBeSwitch)
                {
                    value = next;
                    // A switch that serves as this one's value still counts as a switch.
                    if (!isSwitch) i++;
                }
                else if (!isSwitch && !next.StartsWith("--", StringComparison.Ordinal))
                {
                    value = next;
                    i++;
                }
            }
            if (!used.Add(sw.Name))
            {
                Report("again " + sw.Name, $"{sw.Name} is given more than once; the first is used");
                continue;
            }
            if (sw.TakesValue && value is null)
            {
                Report(sw.Name, $"{sw.Name} has no value; it is ignored");
                continue;
            }
            if (sw.Take(value) is { } problem) Report(sw.Name, problem);
        }
    }

    private bool Find(string arg, out CommandLineSwitch sw, out string? joined)
    {
        joined = null;
        if (_byName.TryGetValue(arg, out sw!)) return true;
        var eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
        if (eq > 2 && _byName.TryGetValue(arg[..eq], out sw!) && (sw.TakesJoinedValue || !sw.TakesValue))
        {
            joined = arg[(eq + 1)..];
            return true;
        }
        sw = null!;
        return false;
    }

    private bool IsSwitch(string arg) => arg is HelpSwitch or ShortHelpSwitch || Find(arg, out _, out _);

    private void Report(string key, string problem)
    {
        if (_reported.Add(key)) _problems.Add(problem);
    }

    /// <summary>The switch table: a usage line, each switch with its value and help, and how values are written.</summary>
    public string Help(string usage)
    {
        var rows = Switches.Select(s => (left: s.TakesValue ? $"{s.Name} <{s.ValueName}>" : s.Name, help: s.Help))
            .Append((left: $"{HelpSwitch}, {ShortHelpSwitch}", help: "Print this table and exit."))
            .ToList();
        var indent = rows.Max(r => r.left.Length) + 4;
        var sb = new StringBuilder().Append(usage).Append("\n\n");
        foreach (var (left, help) in rows) Wrap(sb, "  " + left.PadRight(indent - 2), indent, help);
        sb.Append('\n');
        Wrap(sb, "", 0, "A double-dash switch takes its value as \"--switch value\" or \"--switch=value\". Unknown switches " +
            "and values that are not valid are reported as warnings, and the defaults are kept.");
        return sb.ToString();
    }

    /// <summary>Appends <paramref name="text"/> after <paramref name="first"/>, in lines of at most 100 characters
    /// that go on at column <paramref name="indent"/>.</summary>
    private static void Wrap(StringBuilder sb, string first, int indent, string text)
    {
        const int width = 100;
        var line = new StringBuilder(first);
        var start = line.Length;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > start && line.Length + 1 + word.Length > width)
            {
                sb.Append(line.ToString().TrimEnd()).Append('\n');
                line.Clear().Append(' ', indent);
                start = indent;
            }
            else if (line.Length > start) line.Append(' ');
            line.Append(word);
        }
        sb.Append(line.ToString().TrimEnd()).Append('\n');
    }
}
