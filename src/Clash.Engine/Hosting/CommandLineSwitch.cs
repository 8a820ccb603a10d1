using System.Globalization;

namespace Clash.Engine.Hosting;

/// <summary>
/// One switch a program takes: its name, the value it wants (none for a flag), a line of help, and what it does
/// with the value. The part of the program a switch belongs to declares it next to the property it sets; a value
/// it cannot use comes back as a problem text naming the switch, and whatever it set keeps its default.
/// </summary>
public sealed class CommandLineSwitch
{
    private readonly Func<string?, string?> _take;

    private CommandLineSwitch(string name, string? valueName, string help, bool valueMayBeSwitch, Func<string?, string?> take)
    {
        if (string.IsNullOrEmpty(name) || name[0] != '-' || name.Contains('=')) throw new ArgumentException($"'{name}' is no switch name", nameof(name));
        Name = name;
        ValueName = valueName;
        Help = help;
        ValueMayBeSwitch = valueMayBeSwitch;
        _take = take;
    }

    public string Name { get; }
    /// <summary>What the value is called in the help ("port", "dir"); null for a flag.</summary>
    public string? ValueName { get; }
    public string Help { get; }
    public bool TakesValue => ValueName is not null;
    /// <summary>The argument after the switch is its value whatever it looks like, even when it is another switch
    /// (which then counts as well). Otherwise a switch is never taken as a value.</summary>
    public bool ValueMayBeSwitch { get; }
    /// <summary>"--name=value" is understood for the double-dash switches that take a value.</summary>
    public bool TakesJoinedValue => TakesValue && Name.StartsWith("--", StringComparison.Ordinal);

    /// <summary>Hands the value over (null for a flag); a problem text when it is not usable.</summary>
    internal string? Take(string? value) => _take(value);

    public static CommandLineSwitch Flag(string name, string help, Action set) =>
        new(name, null, help, false, _ => { set(); return null; });

    /// <summary>A flag whose use can clash with another switch: <paramref name="set"/> returns the problem, if any.</summary>
    public static CommandLineSwitch CheckedFlag(string name, string help, Func<string?> set) =>
        new(name, null, help, false, _ => set());

    /// <summary>Any text, the empty one too.</summary>
    public static CommandLineSwitch Text(string name, string valueName, string help, Action<string> set, bool valueMayBeSwitch = false) =>
        new(name, valueName, help, valueMayBeSwitch, v => { set(v!); return null; });

    /// <summary>Text that <paramref name="take"/> checks: it returns the problem, if any.</summary>
    public static CommandLineSwitch CheckedText(string name, string valueName, string help, Func<string, string?> take, bool valueMayBeSwitch = false) =>
        new(name, valueName, help, valueMayBeSwitch, v => take(v!));

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/> (a sign and surrounding white
    /// space allowed).</summary>
    public static CommandLineSwitch Number(string name, string valueName, string help, int min, int max, Action<int> set,
        bool valueMayBeSwitch = false) =>
        new(name, valueName, help, valueMayBeSwitch, v =>
        {
            if (TryNumber(v!, min, max, out var n)) { set(n); return null; }
            var range = max == int.MaxValue ? $"a whole number of at least {min}" : $"a number from {min} to {max}";
            return $"{name}: '{v}' is not {range}; the default is kept";
        });

    /// <summary>A file or folder path as given; an empty one, or one the system cannot use, leaves the default.</summary>
    public static CommandLineSwitch Path(string name, string valueName, string help, Action<string> set) =>
        new(name, valueName, help, false, v =>
        {
            if (string.IsNullOrEmpty(v)) return $"{name}: the path is empty; the default is used";
            try { System.IO.Path.GetFullPath(v); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return $"{name}: '{v}' is not a usable path; the default is used";
            }
            set(v);
            return null;
        });

    /// <summary>A whole number the way every numeric switch reads it.</summary>
    public static bool TryNumber(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
