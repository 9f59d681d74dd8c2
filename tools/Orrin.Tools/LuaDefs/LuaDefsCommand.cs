/*
 * Parses the command line, has LuaDefinitions build the whole text in memory, then writes it to
 * the one output path and reports the type count. Own types the lists name but could not resolve
 * are printed after it.
 */
using Orrin.Engine;

namespace Orrin.DevTools.LuaDefs;

/// <summary>"luadefs": writes the Lua language server's definitions of the script-visible API.</summary>
public sealed class LuaDefsCommand : IToolCommand
{
    public string Name => "luadefs";
    public string Summary => "write Lua language-server definitions of the script-visible API";
    public string Help => """
        usage: orrin-tools luadefs OUT [--quiet]

        Writes OUT, a definitions file ("---@meta") for the Lua language server, from the lists the
        script bridge reads: every type scripts reach under the global CS, with its fields,
        methods, constructors and operators, the callback shapes, and the main host's globals
        (__Main, __IsEditor, __PlatformType, __Channel, __LoginChannel, __SubChannel). Put its folder
        in the language server's workspace.library so editors complete and check script code.
        Own types named in the lists whose code is not in the build yet are reported and left out.
        """;

    /// <summary>
    /// A missing path is reported here and returns 2, while an unknown option or a second path
    /// throws ArgumentException for the caller to handle. Options and path may come in either
    /// order.
    /// </summary>
    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? outPath = null;
        bool quiet = false;
        foreach (var a in args)
        {
            if (a == "--quiet") quiet = true;
            else if (a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown option {a}");
            else if (outPath is null) outPath = a;
            else throw new ArgumentException("only one output file is written");
        }
        if (outPath is null)
        {
            error.WriteLine("orrin-tools luadefs: the output file is missing (orrin-tools luadefs OUT)");
            return 2;
        }

        // The text is finished before the file is touched, so a failure while generating leaves an
        // existing file as it was.
        string text = LuaDefinitions.Generate();
        string full = Path.GetFullPath(outPath);
        AtomicFile.WriteAllText(full, text);
        if (!quiet)
        {
            output.WriteLine($"wrote {full}: {ScriptApi.Types.Count} types");
            // Unresolved types do not change the exit code, and --quiet hides them together with
            // the summary line.
            foreach (var missing in ScriptApi.UnresolvedOwnTypes) output.WriteLine($"  not in this build yet: {missing}");
        }
        return 0;
    }
}
