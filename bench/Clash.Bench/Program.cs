/*
 * Finds the concrete IBenchmark classes in this assembly by reflection, so a new one needs only a
 * parameterless constructor to be listed. It runs the one whose name matches exactly, or all in
 * name order; an unknown name exits with 2.
 */
using System.Reflection;

namespace Clash.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Clash.Engine.Core.Log.Console = false;
        var all = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Clash.Bench -- <name|all> [args]");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-16} {b.Description}");
            return 0;
        }
        var chosen = args[0] == "all" ? all : all.Where(b => b.Name == args[0]).ToList();
        if (chosen.Count == 0) { Console.Error.WriteLine($"no benchmark named '{args[0]}'"); return 2; }
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            // The name is dropped, so a benchmark's own arguments start at index 0.
            b.Run(args.Skip(1).ToArray());
        }
        return 0;
    }
}
