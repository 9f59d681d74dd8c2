using System.Collections;
using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.Content;

namespace Orrin;

/// <summary>
/// What scripts may reach: the engine, system and own types scripts call into, the delegate
/// shapes through which native code calls script functions, and the members left out. The
/// bridge reads these lists; nothing outside them is visible to scripts.
/// </summary>
public static class ExampleGenConfig
{
    /// <summary>Types scripts call into (constructors, methods, fields, properties).</summary>
    public static readonly List<Type> LuaCallCSharp = new()
    {
        // Root object type and the engine's object base.
        typeof(object), typeof(EngineObject),
        // Vectors, rotation, colours.
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Color32),
        // Time, screen, math helpers, random numbers.
        typeof(FrameTime), typeof(Screen), typeof(MathUtil), typeof(MathF), typeof(EngineRandom), typeof(RandomState),
        // Scene objects and components.
        typeof(SceneObject), typeof(SceneComponent), typeof(Transform), typeof(ObjectCloner),
        typeof(Scene), typeof(Scenes),
        // Step-wise tasks and what they wait on.
        typeof(StepTask), typeof(WaitForSeconds), typeof(WaitForSecondsRealtime),
        // Textures, sprites, cameras.
        typeof(Texture2D), typeof(Sprite), typeof(Camera), typeof(FilterMode), typeof(WrapMode),
        // Input.
        typeof(GameInput), typeof(KeyCode), typeof(Touch),
        // Logs.
        typeof(EngineLog), typeof(Logger), typeof(LoggerHelper), typeof(LoggerHelper.LOG_TYPE),
        // A list of 32-bit integers (and one of strings, for the archive lists scripts fill), a handler of one string.
        typeof(List<int>), typeof(List<string>), typeof(Action<string>),
        // Own types.
        typeof(LuaExtern), typeof(LuaBehaviour), typeof(LuaComponent), typeof(Injection), typeof(SceneObjectExtention),
        typeof(LoadingUI), typeof(ClientInfo), typeof(ScriptSettings), typeof(DownLoad),
        // The game-server client: its handlers take Lua functions; packets cross as Lua strings.
        typeof(TcpNetwork), typeof(NetworkBase), typeof(NetworkClientOwner), typeof(SOCKSTAT), typeof(ESocketError), typeof(BitTool),
        // Content: the archive registry and manager, archives and their assets. Scripts reach HTTP
        // through ResourceWebRequester, which speaks HTTP only (the engine's request also reads files).
        typeof(PackageMgr), typeof(ABMgr), typeof(InitMgr),
        typeof(ContentArchive), typeof(ArchiveLoadRequest), typeof(TextAsset),
        // Asynchronous loaders.
        typeof(ResourceAsyncOperation), typeof(AssetAsyncLoader), typeof(AssetBundleAsyncLoader), typeof(ResourceWebRequester),
        // Meshes, materials, render textures, lights.
        typeof(Mesh), typeof(MeshDisplay), typeof(CombineInstance), typeof(Material), typeof(Shader), typeof(ShaderSource),
        typeof(ShaderGlobals), typeof(Texture), typeof(RenderTexture), typeof(Graphics), typeof(DirectionalLight), typeof(Bounds),
        typeof(List<Vector3>), typeof(List<Vector2>),
        // Physics with ray-cast hits.
        typeof(Physics), typeof(Ray), typeof(RaycastHit), typeof(Collider), typeof(BoxCollider), typeof(MeshCollider),
        // The animator.
        typeof(AnimationController), typeof(AnimationStateTable),
        // The camera rig: virtual cameras, their stages and extensions, the point-of-view aim and its axes.
        typeof(VirtualCamera), typeof(CameraRigBrain), typeof(CameraRigStage), typeof(CameraRigExtension),
        typeof(FollowBody), typeof(PovAim), typeof(AxisState), typeof(CameraState), typeof(CameraStage),
        // Tweening: tweens, sequences, the helpers that make them, curves and loop kinds.
        typeof(Tween), typeof(Tweener), typeof(Sequence), typeof(Tweens), typeof(TweenManager),
        typeof(TweenExtensions), typeof(UiTweenExtensions), typeof(Easing), typeof(Ease), typeof(LoopType),
        // Utilities.
        typeof(TransformTool), typeof(ColliderTool), typeof(RaycastHitExtern), typeof(CameraRigTool),
        typeof(CustomLockCameraY), typeof(CombineMesh), typeof(Rotate), typeof(TouchData), typeof(PrimitiveMesh), typeof(ArrowArc),
        // The hex map: geometry, coordinates, cells, the grid, search, cell shader data, units, the camera.
        typeof(HexMetrics), typeof(HexDirection), typeof(HexDirectionExtensions), typeof(HexEdgeType), typeof(HexHash),
        typeof(HexCoordinates), typeof(HexCell), typeof(HexGrid), typeof(HexCellPriorityQueue), typeof(HexCellShaderData),
        typeof(HexUnit), typeof(HexMapCamera), typeof(HexRoleState), typeof(HexRoleState.ActionType), typeof(NoiseTexture),
        typeof(DefaultHexTemplates), typeof(MapFiles), typeof(HexMapFactory), typeof(HexLabelHalo), typeof(HexHighlightRing),
        typeof(HexFeatureThresholds),
        // Its meshes: chunks, the mesh builder and its helpers, features, materials.
        typeof(HexGridChunk), typeof(HexChunkBuildBudget), typeof(HexMesh), typeof(EdgeVertices), typeof(Bezier), typeof(HexChunkParts),
        typeof(HexFeatureManager), typeof(HexFeatureCollection), typeof(HexMapMaterials), typeof(DefaultHexFeatureTemplates),
        // Its generator, editor, game UI and menus.
        typeof(HexMapGenerator), typeof(HexMapGenerator.HemisphereMode),
        typeof(HexMapEditor), typeof(HexEditHistory), typeof(HexEditStroke), typeof(HexEditorPanels), typeof(HexEditorSetup),
        typeof(OptionalToggle), typeof(HexGameUI), typeof(HexPointer), typeof(HexMapPickSurface),
        typeof(HexMapOverview),
        typeof(NewMapMenu), typeof(SaveLoadMenu), typeof(SaveLoadItem),
        // The fog of war's parts besides its manager.
        typeof(FogOfWar.FowViewer), typeof(FogOfWar.FowViewerType), typeof(FogOfWar.FOWMap), typeof(FogOfWar.FOWTile),
        typeof(FogOfWar.FOWTool), typeof(FogOfWar.FowFogRenderer), typeof(FogOfWar.InitMapByPhysics),
    };

    /// <summary>Listed types scripts and templates reach only while the development setting is on:
    /// the hot-fix screen fetches and runs code.</summary>
    public static readonly IReadOnlySet<Type> DevelopmentOnly = new HashSet<Type> { typeof(DownLoad) };

    /// <summary>
    /// Own types of other subsystems, by name: each joins the list as soon as its code is in the
    /// assembly (<see cref="ScriptApi.UnresolvedOwnTypes"/> names the ones still missing).
    /// </summary>
    public static readonly List<string> LuaCallCSharpByName = new()
    {
        "Orrin.LoginCommonData", "Orrin.TapTapLogin", "Orrin.Tools", "FogOfWar.FowManager",
        "Orrin.ArrowRenderer",
    };

    /// <summary>Delegate and interface types native code calls script functions through.</summary>
    public static readonly List<Type> CSharpCallLua = new()
    {
        typeof(Action), typeof(Func<double, double, double>), typeof(Action<string>), typeof(Action<double>),
        typeof(Action<float>), typeof(Action<float, float>), typeof(Action<bool>), typeof(Action<Scene>),
        typeof(Func<bool>), typeof(Action<ResourceAsyncOperation>), typeof(Action<Texture2D>),
        // The integer list's helpers.
        typeof(Action<int>), typeof(Predicate<int>), typeof(Comparison<int>),
        typeof(Predicate<string>), typeof(Comparison<string>),
        // The vector lists' helpers (mesh streams built in scripts).
        typeof(Action<Vector3>), typeof(Predicate<Vector3>), typeof(Comparison<Vector3>),
        typeof(Action<Vector2>), typeof(Predicate<Vector2>), typeof(Comparison<Vector2>),
        // The game-server client's handlers.
        typeof(PacketHandler), typeof(NetworkEventHandler),
        // Archive loading callbacks.
        typeof(ABMgr.LoadABCallback), typeof(InitMgr.LoadABCallback), typeof(InitMgr.LoadUIPackageCallback),
        // Tween callbacks and plain-value tweens.
        typeof(TweenCallback), typeof(Func<float>),
        // A unit's arrival at the end of its path, and the map's events: cells pointed at and
        // clicked, selection, the shown path.
        typeof(ArriveCallback), typeof(Action<HexCell>), typeof(Action<HexCell, int>), typeof(Action<HexUnit>), typeof(Action<HexGrid>),
        // Step-wise tasks written as Lua coroutines.
        typeof(IEnumerator),
    };

    /// <summary>Delegate shapes over types of other subsystems, by name ("System.Action&lt;Orrin.X&gt;"),
    /// joining like <see cref="LuaCallCSharpByName"/>.</summary>
    public static readonly List<string> CSharpCallLuaByName = new()
    {
        "System.Action<Orrin.LoginCommonData>",
    };

    /// <summary>
    /// Members left out: type name, member name, then parameter type names for one overload.
    /// Besides these, GetType is never visible, nor members whose signatures cannot cross
    /// (pointers, by-reference and span parameters, open generics).
    /// </summary>
    public static readonly List<List<string>> BlackList = new()
    {
        // The log file and its subscribers belong to the host.
        new() { "Orrin.Engine.EngineLog", "OpenFile" },
        new() { "Orrin.Engine.EngineLog", "CloseFile" },
        new() { "Orrin.Engine.EngineLog", "FilePath" },
        new() { "Orrin.Engine.EngineLog", "WriteToConsole" },
        new() { "Orrin.Engine.EngineLog", "add_MessageReceived" },
        new() { "Orrin.Engine.EngineLog", "remove_MessageReceived" },
        // The engine instance (frame loop, shutdown, screenshots to files) stays with the host.
        new() { "Orrin.Engine.SceneObject", "Engine" },
        new() { "Orrin.Engine.SceneObject", ".ctor", "String", "Engine" },
        new() { "Orrin.Engine.SceneComponent", "Engine" },
        new() { "Orrin.Engine.Texture2D", "NativeHandle" },
        // Archives open from the content folder through ABMgr, not from any path.
        new() { "Orrin.Engine.Content.ContentArchive", "LoadFromFile" },
        new() { "Orrin.Engine.Content.ContentArchive", "LoadFromFileAsync" },
        // The socket itself stays with the transport.
        new() { "Orrin.NetworkBase", "ClientSocket" },
        // The backend's notice that GPU copies can go.
        new() { "Orrin.Engine.Mesh", "add_Released" },
        new() { "Orrin.Engine.Mesh", "remove_Released" },
        new() { "Orrin.Engine.RenderTexture", "add_Released" },
        new() { "Orrin.Engine.RenderTexture", "remove_Released" },
        // Map files open by name in the data folder's map folder (MapFiles), never by a path a script
        // makes up; the map's own readers and writers stay native.
        new() { "Orrin.SaveLoadMenu", "Save" },
        new() { "Orrin.SaveLoadMenu", "Load" },
        new() { "Orrin.HexGrid", "Save" },
        new() { "Orrin.HexGrid", "Load" },
        new() { "Orrin.HexCell", "Save" },
        new() { "Orrin.HexCell", "Load" },
        new() { "Orrin.HexUnit", "Save" },
        new() { "Orrin.HexUnit", "Load" },
        new() { "Orrin.HexCoordinates", "Save" },
        new() { "Orrin.HexCoordinates", "Load" },
        // Archives from memory take bytes; streams stay native.
        new() { "Orrin.Engine.Content.ContentArchive", "LoadFromMemory", "Stream", "String", "ArchiveLimits" },
        new() { "Orrin.Engine.Content.ContentArchive", "LoadFromMemoryAsync", "Stream", "String", "ArchiveLimits" },
        // Stored error records are the report's; scripts add records, they do not read them.
        new() { "Orrin.Logger", "LogStackTrace" },
    };
}
