using System.Reflection;
using Orrin.Engine;
using Orrin.Engine.Content;

namespace Orrin;

/// <summary>
/// The map's materials, one set per engine: each made from its GLSL asset in the "shader" archive,
/// or from the built-in copy when that archive is not loaded (said once on the console).
/// </summary>
public sealed class HexMapMaterials
{
    public const string ArchiveName = "shader";
    public const string GridKeyword = "GRID_ON";
    public const string EditModeKeyword = "HEX_MAP_EDIT_MODE";

    private readonly Engine.Engine engine;
    private bool toldBuiltIn;

    private HexMapMaterials(Engine.Engine engine)
    {
        this.engine = engine;
        Terrain = Make("HexTerrain", transparent: false);
        River = Make("HexRiver", transparent: true);
        Road = Make("HexRoad", transparent: true);
        Water = Make("HexWater", transparent: true);
        WaterShore = Make("HexWaterShore", transparent: true);
        Estuary = Make("HexEstuary", transparent: true);
        Wall = Make("HexWall", transparent: false);
        featureShader = Shader.FromAsset(Load("HexFeature"));
    }

    private readonly Shader featureShader;

    public static HexMapMaterials Of(Engine.Engine engine) => engine.Services.Get(e => new HexMapMaterials(e));

    public Material Terrain { get; }
    public Material River { get; }
    public Material Road { get; }
    public Material Water { get; }
    public Material WaterShore { get; }
    public Material Estuary { get; }
    public Material Wall { get; }

    /// <summary>Where the shaders came from: the archive, or the built-in copies.</summary>
    public bool FromArchive { get; private set; } = true;

    /// <summary>A fresh instanced material for one kind of feature object.</summary>
    public Material NewFeatureMaterial(string name) => new(featureShader) { Name = name, EnableInstancing = true };

    /// <summary>Shows or hides the cell outlines on the terrain.</summary>
    public void ShowGrid(bool visible) => Terrain.SetKeyword(GridKeyword, visible);

    private Material Make(string shaderName, bool transparent) =>
        new(Shader.FromAsset(Load(shaderName))) { Name = shaderName, Transparent = transparent };

    /// <summary>
    /// The shader's text with each line <c>#include "Name"</c> replaced by the text of that shader
    /// asset, found where the shader itself is (the archive, or the built-in copies): the map's
    /// shaders share their cell-data, noise and light code this way. An include of an include is
    /// resolved too; a cycle is an error naming the shader.
    /// </summary>
    private ShaderSource Load(string name) => WithIncludes(Source(name));

    private ShaderSource WithIncludes(ShaderSource shader)
    {
        if (!shader.Source.Contains("#include", StringComparison.Ordinal)) return shader;
        var text = new System.Text.StringBuilder(shader.Source.Length * 3);
        Expand(shader, text, new Stack<string>());
        return new ShaderSource(shader.Name, text.ToString());
    }

    private void Expand(ShaderSource shader, System.Text.StringBuilder into, Stack<string> open)
    {
        if (open.Contains(shader.Name)) throw new InvalidDataException($"Shader '{shader.Name}' includes itself (through {string.Join(", ", open)}).");
        open.Push(shader.Name);
        foreach (string line in shader.Source.Split('\n'))
        {
            string trimmed = line.Trim();
            if (trimmed.StartsWith("#include \"", StringComparison.Ordinal) && trimmed.EndsWith('"') && trimmed.Length > 11)
                Expand(Source(trimmed[10..^1]), into, open);
            else
                into.Append(line).Append('\n');
        }
        open.Pop();
    }

    private ShaderSource Source(string name)
    {
        ContentArchive? archive = FindArchive();
        ShaderSource? asset = archive?.LoadAsset<ShaderSource>(name);
        if (asset is not null) return asset;

        FromArchive = false;
        if (!toldBuiltIn)
        {
            toldBuiltIn = true;
            EngineLog.Log(archive is null
                ? "Map shaders: no \"shader\" archive is loaded; the map draws with its built-in shaders."
                : $"Map shaders: the \"shader\" archive has no '{name}'; the map draws with its built-in shaders.");
        }
        return BuiltIn(name);
    }

    private ContentArchive? FindArchive()
    {
        ContentArchive? registered = engine.Services.Find<PackageMgr>()?.GetAssetBundle(ArchiveName);
        if (registered is not null && !registered.IsDestroyed) return registered;
        foreach (ContentArchive archive in engine.Services.Get<ArchiveRegistry>().Loaded)
            if (!archive.IsDestroyed && (archive.Name == ArchiveName || archive.Name.StartsWith(ArchiveName + "_", StringComparison.Ordinal)))
                return archive;
        return null;
    }

    private static ShaderSource BuiltIn(string name)
    {
        using Stream stream = Assembly.GetExecutingAssembly().GetManifestResourceStream($"Orrin.Shaders.{name}.glsl")
            ?? throw new InvalidOperationException($"Built-in shader '{name}' is missing from the framework.");
        using var reader = new StreamReader(stream);
        return new ShaderSource(name, reader.ReadToEnd());
    }
}
