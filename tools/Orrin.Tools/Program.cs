/*
 * Finds the tool's commands by reflection and dispatches a command line to one of them. Main
 * passes the console streams to Run, which answers help requests itself or picks a command by its
 * exact, case-sensitive name. An unknown or missing command returns 2, and a caught exception
 * returns 1.
 */
using System.Reflection;

namespace Orrin.DevTools;

public static class Program
{
    /// <summary>
    /// Built once, when the type is initialised. A new command needs no registration, only a
    /// concrete class with a public parameterless constructor.
    /// </summary>
    public static IReadOnlyList<IToolCommand> Commands { get; } = typeof(Program).Assembly.GetTypes()
        .Where(t => typeof(IToolCommand).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) is not null)
        .Select(t => (IToolCommand)Activator.CreateInstance(t)!)
        .OrderBy(c => c.Name, StringComparer.Ordinal)
        .ToArray();

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" || (args[0] == "help" && args.Length == 1))
        {
            Usage(output);
            return args.Length == 0 ? 2 : 0;
        }
        // A lone "help" has already returned, so args[1] exists here.
        string word = args[0] == "help" ? args[1] : args[0];
        var command = Commands.FirstOrDefault(c => c.Name == word);
        if (command is null)
        {
            error.WriteLine($"orrin-tools: unknown command \"{word}\". Run \"orrin-tools --help\" for the list.");
            return 2;
        }
        // A help flag anywhere after the command wins: "maps render a b --help" prints the help
        // and draws nothing.
        if (args[0] == "help" || args.Skip(1).Any(a => a is "-h" or "--help"))
        {
            output.WriteLine(command.Help);
            return 0;
        }
        try
        {
            // The command name is removed, so "maps render a b" reaches the command as "render a
            // b". Exception types outside the filter below are not caught.
            return command.Run(args.Skip(1).ToArray(), output, error);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or FormatException or InvalidOperationException)
        {
            error.WriteLine($"orrin-tools {command.Name}: {ex.Message}");
            return 1;
        }
    }

    private static void Usage(TextWriter output)
    {
        output.WriteLine("usage: orrin-tools <command> [options]   (orrin-tools help <command> for details)");
        output.WriteLine();
        foreach (var c in Commands) output.WriteLine($"  {c.Name,-12} {c.Summary}");
    }
}
