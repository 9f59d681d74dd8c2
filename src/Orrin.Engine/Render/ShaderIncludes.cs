using System.Text;
using Orrin.Engine.Content;

namespace Orrin.Engine;

/// <summary>
/// Resolves the lines <c>#include "Name"</c> of a shader: each is replaced by the text of the shader
/// asset of that name, found by <c>find</c>. Each asset is included once (a second include of it is
/// dropped, as a header guard would), and a shader that includes one of the shaders including it is
/// refused. Shaders come from content archives we do not control, so the work is bounded: at most
/// <see cref="MaxDepth"/> nested includes and <see cref="MaxExpandedChars"/> characters read in all,
/// checked before each text is copied. Every refusal is an <see cref="InvalidDataException"/> naming
/// the shader and the include.
/// </summary>
public static class ShaderIncludes
{
    /// <summary>Includes within includes; the map's shaders nest two deep.</summary>
    public const int MaxDepth = 16;

    /// <summary>Characters of all the texts read for one shader (the map's largest is about 10,000).</summary>
    public const int MaxExpandedChars = 2 << 20;

    private const string Directive = "#include";

    /// <summary>The shader with its includes in place; the same object when it has none.</summary>
    public static ShaderSource Resolve(ShaderSource shader, Func<string, ShaderSource?> find)
    {
        ArgumentNullException.ThrowIfNull(shader);
        ArgumentNullException.ThrowIfNull(find);
        if (!shader.Source.Contains(Directive, StringComparison.Ordinal)) return shader;
        if (shader.Source.Length > MaxExpandedChars) throw TooLarge(shader.Name);

        var text = new StringBuilder(Math.Min(shader.Source.Length * 3, MaxExpandedChars));
        var included = new HashSet<string>(StringComparer.Ordinal) { shader.Name };
        // Iterative on purpose: a chain of includes must not be able to take the thread's stack.
        var open = new List<(ShaderSource Source, int Position)> { (shader, 0) };
        long read = shader.Source.Length;
        while (open.Count > 0)
        {
            var (current, position) = open[^1];
            string source = current.Source;
            if (position >= source.Length)
            {
                open.RemoveAt(open.Count - 1);
                continue;
            }
            int end = source.IndexOf('\n', position);
            int next = end < 0 ? source.Length : end + 1;
            open[^1] = (current, next);
            ReadOnlySpan<char> line = source.AsSpan(position, (end < 0 ? source.Length : end) - position);
            string? name = IncludedName(line, shader.Name, current.Name);
            if (name is null)
            {
                text.Append(line).Append('\n');
                continue;
            }
            if (open.Exists(o => o.Source.Name == name))
                throw new InvalidDataException($"Shader '{shader.Name}' includes itself: '{current.Name}' includes '{name}' (through {string.Join(" > ", open.Select(o => o.Source.Name))}).");
            if (!included.Add(name)) continue;
            if (open.Count >= MaxDepth)
                throw new InvalidDataException($"Shader '{shader.Name}' nests its includes more than {MaxDepth} deep (at '{current.Name}' including '{name}').");
            ShaderSource found = find(name)
                ?? throw new InvalidDataException($"Shader '{shader.Name}' includes '{name}' (in '{current.Name}'), and there is no shader of that name.");
            read += found.Source.Length;
            if (read > MaxExpandedChars) throw TooLarge(shader.Name);
            open.Add((found, 0));
        }
        return new ShaderSource(shader.Name, text.ToString());
    }

    /// <summary>The name an include line names; none for any other line.</summary>
    private static string? IncludedName(ReadOnlySpan<char> line, string shader, string inShader)
    {
        ReadOnlySpan<char> t = line.Trim();
        if (!t.StartsWith(Directive, StringComparison.Ordinal)) return null;
        ReadOnlySpan<char> rest = t[Directive.Length..].Trim();
        if (rest.Length < 3 || rest[0] != '"' || rest[^1] != '"' || !IsAssetName(rest[1..^1]))
            throw new InvalidDataException($"Shader '{shader}' has an include that is not '#include \"Name\"' with a shader's name (in '{inShader}': {Shorten(t)}).");
        return rest[1..^1].ToString();
    }

    /// <summary>A shader asset's name: letters, digits, '_', '-' and inner dots; never a path.</summary>
    private static bool IsAssetName(ReadOnlySpan<char> name)
    {
        if (name.Length is 0 or > 128 || name[0] == '.') return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        return !name.Contains("..", StringComparison.Ordinal);
    }

    private static string Shorten(ReadOnlySpan<char> line) => line.Length <= 80 ? line.ToString() : string.Concat(line[..80], "...");

    private static InvalidDataException TooLarge(string shader) =>
        new($"Shader '{shader}' with its includes is larger than the {MaxExpandedChars} characters a shader may have.");
}
