/*
 * Finds type names in Lua annotations that nothing defines. Resolve makes two passes over the
 * text: the first collects class and alias names, so a type may be used above its definition, and
 * the second checks each annotation line. For each line, TypeExpressions cuts out the type parts
 * by tag, using TakeType to drop trailing descriptions, and Names then lists the identifiers in
 * each part. Generic names are shared between Resolve and TypeExpressions through one set that
 * lasts for a run of adjacent annotation lines.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Orrin.Tests.Tools;

/// <summary>
/// Resolves every type name used in Lua language-server annotations (---@class, @alias, @field,
/// @type, @param, @return, @overload, @operator, @generic) against the classes and aliases the
/// same text defines and the server's built-in types; what stays unresolved is a dangling name.
/// </summary>
public static partial class LuaAnnotationResolver
{
    private static readonly HashSet<string> BuiltIn = new(StringComparer.Ordinal)
    {
        "nil", "any", "boolean", "string", "number", "integer", "table", "function", "thread", "userdata", "self", "unknown",
    };

    /// <summary>
    /// Line numbers start at 1, and a name is listed once for each use, so it can repeat.
    /// TypeExpressions counts the expressions examined, which lets a caller tell a clean result
    /// from text in which nothing was recognised.
    /// </summary>
    public sealed record Result(IReadOnlySet<string> Defined, IReadOnlyList<(int Line, string Name)> Unresolved, int TypeExpressions);

    public static Result Resolve(string text)
    {
        // Removing carriage returns keeps them out of the matched text, and empty lines are kept
        // so that index plus one stays the true line number.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var defined = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            var m = Definition().Match(line);
            if (m.Success) defined.Add(m.Groups[2].Value);
        }
        var unresolved = new List<(int, string)>();
        var generics = new HashSet<string>(StringComparer.Ordinal);
        int expressions = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            // A line that is not an annotation ends the block, and generic names declared there go
            // out of scope.
            if (!line.StartsWith("---@", StringComparison.Ordinal)) { generics.Clear(); continue; }
            // TypeExpressions is lazy and adds generic names to the set only while it is
            // enumerated, so this loop must run to the end even for lines that yield no type.
            foreach (var type in TypeExpressions(line, generics))
            {
                expressions++;
                foreach (var name in Names(type))
                    if (!BuiltIn.Contains(name) && !defined.Contains(name) && !generics.Contains(name)) unresolved.Add((i + 1, name));
            }
        }
        return new Result(defined, unresolved, expressions);
    }

    /// <summary>The type expressions of one annotation line.</summary>
    private static IEnumerable<string> TypeExpressions(string line, HashSet<string> generics)
    {
        string body = line[4..];
        int space = body.IndexOf(' ');
        string tag = space < 0 ? body : body[..space];
        string rest = space < 0 ? "" : body[(space + 1)..];
        switch (tag)
        {
            case "class":
                {
                    // Only a parent list after the colon holds types, so "A: B" yields B and a
                    // class without a parent yields nothing.
                    int colon = rest.IndexOf(':');
                    if (colon >= 0) yield return TakeType(rest[(colon + 1)..].Trim());
                    break;
                }
            case "alias": yield return TakeType(AfterName(rest)); break;
            case "field":
                // An index field such as "[string] integer" has two types, the key between the
                // brackets and the value after them.
                if (rest.StartsWith('['))
                {
                    int close = rest.IndexOf(']');
                    yield return rest[1..close];
                    yield return TakeType(rest[(close + 1)..].Trim());
                }
                else yield return TakeType(AfterName(rest));
                break;
            case "param": yield return TakeType(AfterName(rest)); break;
            case "type" or "return" or "overload": yield return TakeType(rest); break;
            case "generic":
                {
                    var parts = rest.Split(':', 2);
                    generics.Add(parts[0].Trim());
                    if (parts.Length > 1) yield return TakeType(parts[1].Trim());
                    break;
                }
            case "operator":
                {
                    // For "add(Vec): Vec" group 1 is the operand and group 2 the result. A unary
                    // form such as "len: integer" has no operand.
                    var m = OperatorParts().Match(rest);
                    if (m.Groups[1].Success) yield return m.Groups[1].Value;
                    yield return TakeType(m.Groups[2].Value);
                    break;
                }
            case "meta": break;
            // Fails on an unfamiliar tag instead of skipping it, so types under a new tag cannot
            // go unchecked unnoticed.
            default: throw new InvalidDataException($"Unknown annotation ---@{tag}");
        }
    }

    private static string AfterName(string rest)
    {
        int space = rest.IndexOf(' ');
        return space < 0 ? "" : rest[(space + 1)..].Trim();
    }

    /// <summary>The type at the start of the text, without a trailing description: at bracket depth 0 a
    /// space ends it unless it follows ':' ',' '|' or comes before '|'.</summary>
    public static string TakeType(string text)
    {
        var sb = new StringBuilder();
        int depth = 0;
        bool inString = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\'') inString = !inString;
            if (!inString)
            {
                if (c is '(' or '{' or '[' or '<') depth++;
                else if (c is ')' or '}' or ']' or '>') depth--;
                else if (c == ' ' && depth == 0)
                {
                    // For "string | nil the name", the space before '|' and the one after it are
                    // kept, and the space after nil ends the type. Text that begins with a space
                    // gives an empty result, so it should be trimmed first.
                    char prev = sb.Length > 0 ? sb[^1] : ' ';
                    string after = text[(i + 1)..].TrimStart();
                    if (prev is not (':' or ',' or '|') && !after.StartsWith('|')) break;
                }
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Type names in an expression: identifiers that are not parameter or field names, string literals or "fun".</summary>
    public static IEnumerable<string> Names(string type)
    {
        // Literals are blanked first so that words inside them are not taken for types. The match
        // positions used below refer to this changed text.
        string noStrings = StringLiteral().Replace(type, "''");
        foreach (Match m in Identifier().Matches(noStrings))
        {
            string name = m.Groups[1].Value;
            if (name == "fun") continue;
            int after = m.Index + m.Length;
            string tail = noStrings[after..].TrimStart();
            // In "fun(a: integer, b?: Foo): Bar" this drops a and b, leaving integer, Foo and Bar.
            if (tail.StartsWith(':') || tail.StartsWith("?:")) continue; // a parameter or field name
            if (m.Index > 0 && noStrings[..m.Index].TrimEnd().EndsWith("...", StringComparison.Ordinal)) continue;
            yield return name;
        }
    }

    [GeneratedRegex(@"^---@(class|alias)\s+([A-Za-z_][A-Za-z0-9_.]*)")]
    private static partial Regex Definition();

    [GeneratedRegex(@"^\w+(?:\((.*?)\))?:\s*(.*)$")]
    private static partial Regex OperatorParts();

    [GeneratedRegex(@"'[^']*'")]
    private static partial Regex StringLiteral();

    /// <summary>
    /// The lookbehind stops a match from starting inside a word or after a dot, so a dotted name
    /// such as A.B comes out whole.
    /// </summary>
    [GeneratedRegex(@"(?<![A-Za-z0-9_.])([A-Za-z_][A-Za-z0-9_.]*)")]
    private static partial Regex Identifier();
}
