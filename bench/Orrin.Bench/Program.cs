/*
 * Finds each concrete IBenchmark in this assembly by reflection, lists them when no name is given,
 * and otherwise runs the named one, or all of them in ordinal name order, passing on the remaining
 * arguments.
 */
namespace Orrin.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0)
        {
            Console.WriteLine("usage: Orrin.Bench <name>|all [options]   (Release build recommended: dotnet run -c Release --project bench/Orrin.Bench -- NAME)");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-14} {b.Summary}");
            return 2;
        }
        // The word all is matched before names, and names match case-sensitively; an unknown one
        // leaves an empty list and exit code 2.
        var chosen = args[0] == "all" ? all : all.Where(b => b.Name == args[0]).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"unknown benchmark \"{args[0]}\"");
            return 2;
        }
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}: {b.Summary}");
            b.Run(args.Skip(1).ToArray());
        }
        return 0;
    }
}
