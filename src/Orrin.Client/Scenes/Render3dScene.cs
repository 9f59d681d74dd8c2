/*
 * Assembles a fixed 3D test view and publishes its main objects for later lookup. Build creates
 * the camera first, because the label copies its rotation and the blit and picking components are
 * attached to it. It then makes the shaders, materials and objects, mostly through Display, and
 * finally stores a Parts instance in the engine's services. After that, BlitEveryFrame refreshes
 * the render texture each frame, and the quad shows it because its material uses that same texture
 * as its main texture.
 */
using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin.Client.Scenes;

/// <summary>
/// Every 3D feature in one view: lit ground with vertex colours (picked with a ray: the triangle
/// under the pointer turns orange), a textured cube, one shader with a keyword off and on, a
/// render texture filled by a blit and shown on a quad, 10,000 instanced cubes with their own
/// colours, a world-space label, a shader that fails to compile (magenta), and a screen-space title.
/// </summary>
public static class Render3dScene
{
    public const string Name = "render3d";

    public static readonly Color Background = new(0.08f, 0.1f, 0.16f);
    /// <summary>
    /// Cubes along one side of the field, so the field holds 100 × 100 = 10,000.
    /// </summary>
    public const int FieldSide = 100;

    /// <summary>The scene's parts, kept in the engine's services so tests can find where each must show.</summary>
    public sealed class Parts
    {
        public required Camera Camera { get; init; }
        public required MeshDisplay Ground { get; init; }
        public required MeshDisplay TexturedCube { get; init; }
        public required MeshDisplay PlainCube { get; init; }
        public required MeshDisplay TintedCube { get; init; }
        public required MeshDisplay BlitQuad { get; init; }
        public required MeshDisplay BrokenCube { get; init; }
        public required Canvas Label { get; init; }
        public required TrianglePicker Picker { get; init; }
        public required RenderTexture BlitTarget { get; init; }
        /// <summary>
        /// The point the cube grid is laid out around, before the height offset of each cube is
        /// added.
        /// </summary>
        public required Vector3 FieldCenter { get; init; }
    }

    public static void Build(Scene scene)
    {
        var engine = Orrin.Engine.Engine.Current;
        var camObject = new SceneObject("Main Camera");
        var camera = camObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.Background = Background;
        camera.FieldOfView = 55f;
        camera.NearClip = 0.3f;
        camera.FarClip = 200f;
        camObject.Transform.Position = new Vector3(0f, 7f, -11f);
        // The camera sits at negative Z and looks down towards positive Z, which is why the blit
        // quad, facing -Z, shows its front. The label reads this rotation later, so it has to be
        // set before then.
        camObject.Transform.LookAt(new Vector3(0f, 0f, 4f));

        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        sun.Intensity = 0.9f;

        var lit = new Shader("Lit", Render3dShaders.Lit);
        var unlit = new Shader("Unlit", Render3dShaders.Unlit);

        // Ground: vertex colours, lit, and the mesh the picker's rays hit.
        var groundMaterial = new Material(lit);
        var ground = Display("Ground", Render3dMeshes.Ground(32, 24f), groundMaterial, new Vector3(0, 0, 4));
        // The collider takes the very mesh that is displayed, so a ray hits the same triangles
        // that are drawn.
        ground.SceneObject.AddComponent<MeshCollider>().SharedMesh = ground.Mesh;

        // This one mesh serves the textured cube, the keyword pair, the broken cube and the whole
        // field; changing it changes them all.
        var cube = Render3dMeshes.Cube();
        var textured = new Material(lit) { MainTexture = Render3dMeshes.Checker(4, new Color32(240, 240, 240), new Color32(200, 40, 40)) };
        // Setting MainTexture does not enable this keyword here, so both textured materials of the
        // scene switch it on themselves.
        textured.EnableKeyword("TEXTURE_ON");
        var texturedCube = Display("Textured cube", cube, textured, new Vector3(-4.2f, 1f, 1.5f), 1.8f);
        texturedCube.Transform.EulerAngles = new Vector3(0, 20, 0);

        // One shader, its keyword off and on.
        var plain = new Material(lit) { Color = new Color(0.35f, 0.55f, 1f) };
        var tinted = new Material(plain);
        // Enabled on the second material only. The two cubes share mesh, scale, height and depth,
        // so the keyword is what sets their shading apart.
        tinted.EnableKeyword("TINT_ON");
        var plainCube = Display("Keyword off", cube, plain, new Vector3(-1.3f, 0.8f, 1f), 1.4f);
        var tintedCube = Display("Keyword on", cube, tinted, new Vector3(1.3f, 0.8f, 1f), 1.4f);

        // A render texture filled by a blit (red over blue, inverted by the pass) and drawn on a quad.
        var source = new Texture2D(2, 2, "blit source") { Filter = FilterMode.Point };
        // The first two pixels are the blue row and the last two the red one; with red shown on
        // top, rows run from the bottom up.
        source.SetPixels(new Color32[] { new(0, 0, 255), new(0, 0, 255), new(255, 0, 0), new(255, 0, 0) });
        source.Apply();
        // The same target goes to the quad's material, the blit component and Parts, so replacing
        // it means updating all three.
        var target = RenderTexture.GetTemporary(64, 64);
        target.Filter = FilterMode.Point;
        var invert = new Material(new Shader("Invert", Render3dShaders.Invert));
        invert.SetFloat("LerpRate", 1f);
        var screenMaterial = new Material(unlit) { MainTexture = target };
        screenMaterial.EnableKeyword("TEXTURE_ON");
        var blitQuad = Display("Blit screen", Render3dMeshes.Quad(2.4f, 2.4f), screenMaterial, new Vector3(4.4f, 1.6f, 1.5f));
        // Only the source, target and material are stored here; the drawing into the target
        // happens in the component's Update.
        camObject.AddComponent<BlitEveryFrame>().Set(source, target, invert);

        // 10,000 instanced cubes, each with its own colour.
        var fieldMaterial = new Material(lit) { EnableInstancing = true };
        var fieldRoot = new SceneObject("Field");
        var fieldCenter = new Vector3(0f, 0.15f, 11f);
        float spacing = 0.09f;
        for (int z = 0; z < FieldSide; z++)
            for (int x = 0; x < FieldSide; x++)
            {
                var o = fieldRoot.CreateChild("c");
                // Offsets run from -50 to 49 steps of 0.09, so X goes from -4.5 to 4.41. The
                // height combines the ground's wave function with a small ripple of at most 0.05
                // either way.
                o.Transform.LocalPosition = fieldCenter + new Vector3((x - FieldSide / 2f) * spacing, Render3dMeshes.Height(x * spacing - 4.5f, 11f + (z - FieldSide / 2f) * spacing) + 0.05f * MathF.Sin(x * 0.3f + z * 0.2f), (z - FieldSide / 2f) * spacing);
                // Smaller than the spacing of 0.09, which leaves a gap of 0.025 between
                // neighbours.
                o.Transform.LocalScale = new Vector3(0.065f);
                var d = o.AddComponent<MeshDisplay>();
                d.Mesh = cube;
                d.SharedMaterial = fieldMaterial;
                // The sum runs from 0 to 198 and is divided by 200, so the hue goes from 0 to 0.99
                // across the diagonal and does not wrap back to the start.
                d.Color = Hue((x + z) / (2f * FieldSide));
            }

        var broken = Display("Broken shader", cube, new Material(new Shader("Broken", Render3dShaders.Broken)), new Vector3(0f, 0.45f, -2.2f), 0.8f);

        // World-space label over the keyword pair.
        var labelObject = new SceneObject("Label");
        labelObject.Transform.Position = new Vector3(0f, 2.3f, 1f);
        // Copied once, so the label is parallel to the camera's view as built and does not turn if
        // the camera moves later.
        labelObject.Transform.Rotation = camObject.Transform.Rotation;
        var label = labelObject.AddComponent<Canvas>();
        label.IsWorldSpace = true;
        label.WorldSize = new Vector2(260, 64);
        // At this scale the 260 × 64 canvas measures 2.6 × 0.64 world units, as wide as the
        // distance between the centres of the two keyword cubes.
        label.WorldUnitsPerUnit = 0.01f;
        var plate = UiFactory.Image(labelObject, "Plate", new Color(0.95f, 0.95f, 0.9f));
        // The plate is created before the text so that the text is drawn over it.
        plate.Rect.SetStretch();
        var text = UiFactory.Text(labelObject, "Text", "关键字 keyword", 36, TextAlignment.MiddleCenter, new Color(0.1f, 0.1f, 0.15f));
        text.Rect.SetStretch();

        // The picked triangle.
        var picker = camObject.AddComponent<TrianglePicker>();
        var highlightMaterial = new Material(unlit) { Color = new Color(1f, 0.5f, 0f) };
        var highlight = new SceneObject("Highlight").AddComponent<MeshDisplay>();
        // The mesh is handed over once, so the highlight follows the pointer only while the picker
        // keeps changing this same mesh object.
        highlight.Mesh = picker.Highlight;
        highlight.SharedMaterial = highlightMaterial;

        // Screen-space UI draws over the world.
        var canvas = UiFactory.Canvas("Overlay");
        var title = UiFactory.Text(canvas.SceneObject, "Title", "render3d · 3D 测试", 26, TextAlignment.UpperLeft);
        title.Rect.SetAnchoredOffsets(Vector2.Zero, new Vector2(1, 0), 16, 12, 16, -52);

        // Stored last, when every required part exists; code that looks the parts up must run
        // after Build.
        engine.Services.Set(new Parts
        {
            Camera = camera, Ground = ground, TexturedCube = texturedCube, PlainCube = plainCube, TintedCube = tintedCube,
            BlitQuad = blitQuad, BrokenCube = broken, Label = label, Picker = picker, BlitTarget = target, FieldCenter = fieldCenter,
        });
    }

    /// <summary>
    /// Places an object with one uniform scale and returns its display, so that callers can go on
    /// to add components or turn it.
    /// </summary>
    private static MeshDisplay Display(string name, Mesh mesh, Material material, Vector3 position, float scale = 1f)
    {
        var d = new SceneObject(name).AddComponent<MeshDisplay>();
        d.Mesh = mesh;
        d.SharedMaterial = material;
        d.Transform.Position = position;
        d.Transform.LocalScale = new Vector3(scale);
        return d;
    }

    /// <summary>
    /// Maps a hue of 0 or more to a bright colour; whole turns are dropped, so 1.25 equals 0.25.
    /// </summary>
    private static Color Hue(float h)
    {
        // Splits the circle into six segments, with f as the position inside one. For 0.25 this
        // gives 1.5: segment 1 and f 0.5, hence (0.5, 1, 0.1).
        h = (h % 1f) * 6f;
        float f = h - MathF.Floor(h);
        return (int)h switch
        {
            0 => new Color(1, f, 0.1f),
            1 => new Color(1 - f, 1, 0.1f),
            2 => new Color(0.1f, 1, f),
            3 => new Color(0.1f, 1 - f, 1),
            4 => new Color(f, 0.1f, 1),
            _ => new Color(1, 0.1f, 1 - f),
        };
    }

    /// <summary>Runs the blit each frame, as the fog's blur pass does.</summary>
    private sealed class BlitEveryFrame : SceneComponent
    {
        private Texture2D? _source;
        private RenderTexture? _target;
        private Material? _material;

        public void Set(Texture2D source, RenderTexture target, Material material) => (_source, _target, _material) = (source, target, material);

        protected override void Update()
        {
            // Skips the blit until Set has been called, and again once the target has been
            // destroyed, since the component may outlive it.
            if (_source is not null && _target is not null && !_target.IsDestroyed) Graphics.Blit(_source, _target, _material);
        }
    }
}
