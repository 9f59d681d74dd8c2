namespace Orrin.DevTools;

/// <summary>One sub-command of orrin-tools. Commands are found by reflection, one class each.</summary>
public interface IToolCommand
{
    /// <summary>The word that selects it: "build", "serve", ...</summary>
    string Name { get; }

    /// <summary>One line for the command list.</summary>
    string Summary { get; }

    /// <summary>Full help text, shown for "help NAME" or "NAME --help".</summary>
    string Help { get; }

    /// <summary>Runs with the arguments after the command word; returns the exit code.</summary>
    int Run(string[] args, TextWriter output, TextWriter error);
}
