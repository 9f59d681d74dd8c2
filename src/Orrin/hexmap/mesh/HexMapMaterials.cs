using System.Reflection;
using Orrin.Engine;
using Orrin.Engine.Content;

namespace Orrin;

/// <summary>
/// The map's materials, one set per engine: each made from its GLSL asset in the "shader" archive,
/// or from the built-in copy when that archive is not loaded or its copy cannot be used.
/// </summary>
public sealed class HexMapMaterials
{
    public const string ArchiveName = "shader";
    public const string GridKeyword = "GRID_ON";
    public const string EditModeKeyword = "HEX_MAP_EDIT_MODE";

    private readonly Engine.Engine engine;
    private bool toldNoArchive;

    private HexMapMaterials(Engine.Engine engine)
    {
        this.engine = engine;
        // The transparent surfaces keep one order across chunks: roads on the land, the water
        // surfaces, the river mouths on them, then rivers and waterfalls above the water.
        Terrain = Make("HexTerrain", transparent: false);
        Road = Make("HexRoad", transparent: true, queue: 0);
        Water = Make("HexWater", transparent: true, queue: 1);
        WaterShore = Make("HexWaterShore", transparent: true, queue: 1);
        Estuary = Make("HexEstuary", transparent: true, queue: 2);
        River = Make("HexRiver", transparent: true, queue: 3);
        Wall = Make("HexWall", transparent: false);
        featureShader = Load("HexFeature");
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

    private Material Make(string shaderName, bool transparent, int queue = 0) =>
        new(Load(shaderName)) { Name = shaderName, Transparent = transparent, RenderQueue = queue };

    /// <summary>
    /// The shader from the archive, with each line <c>#include "Name"</c> replaced by that shader
    /// asset of the same archive (the map's shaders share their cell-data, noise and light code this
    /// way), and its built-in copy as the fallback should it not compile. A shader the archive lacks,
    /// or one that cannot be used (too large, a bad or missing include, no stages), is said on the
    /// console with its name and the built-in copy is drawn instead, so the map always draws.
    /// </summary>
    private Shader Load(string name)
    {
        ContentArchive? archive = FindArchive();
        ShaderSource? asset = archive?.LoadAsset<ShaderSource>(name);
        if (archive is null || asset is null)
        {
            FromArchive = false;
            if (archive is null)
            {
                if (!toldNoArchive) EngineLog.Log("Map shaders: no \"shader\" archive is loaded; the map draws with its built-in shaders.");
                toldNoArchive = true;
            }
            else if (archive.Contains(name))
                EngineLog.Error($"Map shader '{name}' of the \"shader\" archive cannot be read (see the warning above); the map draws it with its built-in shader.");
            else
                EngineLog.Log($"Map shaders: the \"shader\" archive has no '{name}'; the map draws it with its built-in shader.");
            return BuiltIn(name, name);
        }
        try
        {
            ShaderSource resolved = ShaderIncludes.Resolve(asset, include => archive.IsDestroyed ? null : archive.LoadAsset<ShaderSource>(include));
            return new Shader(name, resolved.Source) { Fallback = BuiltIn(name, name + " (built-in)") };
        }
        catch (InvalidDataException ex)
        {
            FromArchive = false;
            EngineLog.Error($"Map shader '{name}' of the \"shader\" archive cannot be used: {ex.Message} The map draws it with its built-in shader.");
            return BuiltIn(name, name);
        }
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

    private static Shader BuiltIn(string name, string shownAs)
    {
        ShaderSource source = BuiltInSource(name) ?? throw new InvalidOperationException($"Built-in shader '{name}' is missing from the framework.");
        return new Shader(shownAs, ShaderIncludes.Resolve(source, BuiltInSource).Source);
    }

    private static ShaderSource? BuiltInSource(string name)
    {
        using Stream? stream = Assembly.GetExecutingAssembly().GetManifestResourceStream($"Orrin.Shaders.{name}.glsl");
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return new ShaderSource(name, reader.ReadToEnd());
    }
}
