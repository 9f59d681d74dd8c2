using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Orrin.DevTools.LuaDefs;

/// <summary>
/// The C# doc comments of the framework and engine (the XML documentation files the build writes
/// beside each assembly), as one-line summaries for the language server's hover help.
/// </summary>
public sealed partial class DocComments
{
    private readonly Dictionary<string, string> _summaries = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _loaded = new();

    /// <summary>The summary of a type or member, or null when it has none.</summary>
    public string? SummaryOf(MemberInfo member)
    {
        Type? owner = member as Type ?? member.DeclaringType;
        if (owner is null) return null;
        // An event's add_ and remove_ methods share the event's comment.
        if (member is MethodInfo { IsSpecialName: true } accessor && (accessor.Name.StartsWith("add_", StringComparison.Ordinal) || accessor.Name.StartsWith("remove_", StringComparison.Ordinal))
            && owner.GetEvent(accessor.Name[(accessor.Name.IndexOf('_') + 1)..]) is { } evt)
            member = evt;
        Load(owner.Assembly);
        string? id = IdOf(member);
        return id is not null && _summaries.TryGetValue(id, out var text) ? text : null;
    }

    private void Load(Assembly assembly)
    {
        if (!_loaded.Add(assembly) || string.IsNullOrEmpty(assembly.Location)) return;
        string path = Path.ChangeExtension(assembly.Location, ".xml");
        if (!File.Exists(path)) return;
        XDocument doc;
        try
        {
            doc = XDocument.Load(path);
        }
        catch (System.Xml.XmlException)
        {
            return; // a damaged file leaves hover help empty, never the definitions
        }
        foreach (var element in doc.Descendants("member"))
        {
            string? name = element.Attribute("name")?.Value;
            var summary = element.Element("summary");
            if (name is null || summary is null) continue;
            string text = Flatten(summary);
            if (text.Length > 0) _summaries[name] = text;
        }
    }

    /// <summary>The summary as plain text on one line: references by their short name, code as it stands.</summary>
    private static string Flatten(XElement summary)
    {
        var sb = new StringBuilder();
        foreach (var node in summary.Nodes()) Append(sb, node);
        string text = Whitespace().Replace(sb.ToString(), " ").Trim();
        // A leading bar would read as part of the annotation's type.
        return text.TrimStart('|', ' ');
    }

    private static void Append(StringBuilder sb, XNode node)
    {
        switch (node)
        {
            case XText t: sb.Append(t.Value); break;
            case XElement e when e.Name == "see" || e.Name == "seealso":
                string? target = e.Attribute("cref")?.Value ?? e.Attribute("langword")?.Value ?? e.Attribute("href")?.Value;
                sb.Append(e.Value.Length > 0 ? e.Value : ShortName(target));
                break;
            case XElement e when e.Name == "paramref" || e.Name == "typeparamref":
                sb.Append(e.Attribute("name")?.Value);
                break;
            case XElement e:
                foreach (var child in e.Nodes()) Append(sb, child);
                break;
        }
    }

    /// <summary>"M:Orrin.HexGrid.GetCell(System.Int32)" → "GetCell", "T:Orrin.HexGrid" → "HexGrid".</summary>
    private static string ShortName(string? cref)
    {
        if (string.IsNullOrEmpty(cref)) return "";
        string s = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        int paren = s.IndexOf('(');
        if (paren >= 0) s = s[..paren];
        int brace = s.IndexOf('{');
        if (brace >= 0) s = s[..brace];
        int tick = s.IndexOf('`');
        if (tick >= 0) s = s[..tick];
        return s[(s.LastIndexOf('.') + 1)..];
    }

    /// <summary>The documentation id of a member ("T:", "M:", "P:", "F:", "E:" and the full name).</summary>
    public static string? IdOf(MemberInfo member) => member switch
    {
        Type t => "T:" + TypeName(t, false),
        MethodBase m => "M:" + TypeName(m.DeclaringType!, false) + "." + (m is ConstructorInfo ? (m.IsStatic ? "#cctor" : "#ctor") : m.Name.Replace('.', '#'))
            + (m.IsGenericMethod ? "``" + m.GetGenericArguments().Length : "") + Parameters(m)
            + (m is MethodInfo { Name: "op_Implicit" or "op_Explicit" } conversion ? "~" + TypeName(conversion.ReturnType, true) : ""),
        PropertyInfo p => "P:" + TypeName(p.DeclaringType!, false) + "." + p.Name.Replace('.', '#') + (p.GetIndexParameters() is { Length: > 0 } ip ? "(" + string.Join(",", ip.Select(x => TypeName(x.ParameterType, true))) + ")" : ""),
        FieldInfo f => "F:" + TypeName(f.DeclaringType!, false) + "." + f.Name,
        EventInfo e => "E:" + TypeName(e.DeclaringType!, false) + "." + e.Name,
        _ => null,
    };

    private static string Parameters(MethodBase m)
    {
        var ps = m.GetParameters();
        return ps.Length == 0 ? "" : "(" + string.Join(",", ps.Select(p => TypeName(p.ParameterType, true))) + ")";
    }

    /// <summary>A type as documentation ids write it: nested types dotted, generic arguments in braces inside parameter lists.</summary>
    private static string TypeName(Type t, bool inSignature)
    {
        if (t.IsByRef) return TypeName(t.GetElementType()!, inSignature) + "@";
        if (t.IsArray)
        {
            int rank = t.GetArrayRank();
            return TypeName(t.GetElementType()!, inSignature) + (rank == 1 ? "[]" : "[" + string.Join(",", Enumerable.Repeat("0:", rank)) + "]");
        }
        if (t.IsGenericParameter) return (t.DeclaringMethod is not null ? "``" : "`") + t.GenericParameterPosition;
        string name = t.IsNested ? TypeName(t.DeclaringType!, false) + "." + t.Name : (t.Namespace is { Length: > 0 } ns ? ns + "." : "") + t.Name;
        if (inSignature && t.IsGenericType)
        {
            int tick = name.LastIndexOf('`');
            if (tick >= 0) name = name[..tick];
            name += "{" + string.Join(",", t.GetGenericArguments().Select(a => TypeName(a, true))) + "}";
        }
        return name;
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Whitespace();
}
