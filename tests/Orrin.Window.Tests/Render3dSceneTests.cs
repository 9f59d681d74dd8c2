/*
 * Draws 3D scenes in real windows and judges them by single pixels and draw statistics, so a fault
 * between mesh data and finished image shows as a wrong colour or count. Sample points are either
 * world points projected through the scene's camera or fixed pixels at or near the middle of the
 * window. The first test loads the client's whole 3D scene, while the others build a camera and
 * one or two objects by hand. Changes to a scene must come before the Draw call whose image is to
 * show them.
 */
using System.Numerics;
using Orrin.Client.Scenes;
using Orrin.Engine.Raylib;
using Orrin.Engine.UI;

namespace Orrin.Window.Tests;

/// <summary>The 3D test scene in a real window: each feature shows where it must.</summary>
public class Render3dSceneTests
{
    private const int W = 960, H = 600;

    [Fact]
    public void EveryFeatureOfThe3dSceneShowsWhereItMust()
    {
        using var w = TestWindow.Open(W, H);
        EngineObject.Destroy(w.Canvas.SceneObject);
        UiSystem.Attach(w.Engine);
        w.Engine.Scenes.Register(Render3dScene.Name, Render3dScene.Build);
        w.Engine.Scenes.Load(Render3dScene.Name);
        var parts = w.Engine.Services.Find<Render3dScene.Parts>()!;
        var cam = parts.Camera;

        // Aim the picker at a ground point away from everything else.
        var pickWorld = new Vector3(-2.8f, Render3dMeshes.Height(-2.8f, -1f - 4f), -1f);
        // Height takes z in the ground's own space, 4 less than in the world: world z -1 is asked
        // as -5 here, and world z -4 as -8 for the near ground below.
        var pickScreen = cam.WorldToScreenPoint(pickWorld, W, H);
        parts.Picker.ScreenPoint = new Vector2(pickScreen.X, pickScreen.Y);
        w.Engine.RunFrames(3);
        var shot = w.Draw();

        // Projects a world point and reads the pixel there. The point must lie in front of the
        // camera (Z above 0) and inside the window; a miss fails under the feature's name instead
        // of passing for a wrong colour. Nothing here notices another object covering the point,
        // so sample points have to be in plain view.
        Color32 At(Vector3 world, string what)
        {
            var s = cam.WorldToScreenPoint(world, W, H);
            Assert.True(s.Z > 0 && s.X >= 0 && s.X < W && s.Y >= 0 && s.Y < H, $"{what} is off screen at {s}");
            return shot.GetPixel((int)s.X, (int)s.Y);
        }

        // Lit ground with vertex colours: green in front.
        var ground = At(new Vector3(2.5f, Render3dMeshes.Height(2.5f, -8f), -4f), "near ground");
        Assert.True(ground.G > ground.R + 30 && ground.G > ground.B + 30, $"near ground {ground}");

        // The textured cube shows both checker colours on its front face.
        var tc = parts.TexturedCube.Transform;
        // Both points lie on the front face (z -0.5) in one row, at the middles of neighbouring
        // quarter-wide columns: -0.5 to -0.25 and -0.25 to 0. Only their difference in green is
        // checked, so lighting may shift both.
        var faceA = At(tc.TransformPoint(new Vector3(-0.375f, -0.375f, -0.5f)), "checker cell A");
        var faceB = At(tc.TransformPoint(new Vector3(-0.125f, -0.375f, -0.5f)), "checker cell B");
        Assert.True(Math.Abs(faceA.G - faceB.G) > 60, $"checker cells {faceA} and {faceB}");

        // One shader: keyword off is blue, keyword on is yellow.
        var plain = At(parts.PlainCube.Transform.TransformPoint(new Vector3(0, 0, -0.5f)), "keyword off");
        var tinted = At(parts.TintedCube.Transform.TransformPoint(new Vector3(0, 0, -0.5f)), "keyword on");
        Assert.True(plain.B > plain.R + 60, $"keyword off {plain}");
        Assert.True(tinted.R > tinted.B + 60 && tinted.G > tinted.B + 40, $"keyword on {tinted}");

        // The blit inverted red over blue and kept it upright: cyan on top, yellow below.
        var quad = parts.BlitQuad.Transform;
        Pixels.AssertColor(new Color32(0, 255, 255), At(quad.TransformPoint(new Vector3(0, 0.6f, 0)), "blit top"), "blit top", 12);
        Pixels.AssertColor(new Color32(255, 255, 0), At(quad.TransformPoint(new Vector3(0, -0.6f, 0)), "blit bottom"), "blit bottom", 12);
        // Row 0 is the bottom of the target: its first pixel has the yellow of the quad's lower
        // half. Rows returned top first would give cyan here.
        var read = Graphics.ReadPixels(parts.BlitTarget);
        Pixels.AssertColor(new Color32(255, 255, 0), read[0], "render texture row 0");

        // The failed shader draws magenta instead of ending the process.
        Pixels.AssertColor(new Color32(255, 0, 255), At(parts.BrokenCube.Transform.TransformPoint(new Vector3(0, 0, -0.5f)), "fallback"), "fallback", 4);
        Assert.Contains(w.Backend.ShaderVariants.Errors, e => e.ShaderName == "Broken" && e.Line == 4);

        // The world label: its plate is light, its text dark.
        var label = parts.Label.Transform;
        var plate = At(label.TransformPoint(new Vector3(-1.2f, 0.25f, 0)), "label plate");
        Assert.True(plate.R > 200 && plate.G > 200 && plate.B > 190, $"label plate {plate}");
        int ink = 0;
        var centre = cam.WorldToScreenPoint(label.Position, W, H);
        for (int dx = -60; dx <= 60; dx++)
            if (shot.GetPixel((int)centre.X + dx, (int)centre.Y) is { R: < 90, G: < 90 }) ink++;
        Assert.True(ink > 5, $"label text ink: {ink} dark pixels");

        // The picked triangle is orange, and it is the triangle under the aim.
        Assert.True(parts.Picker.HasHit);
        Assert.Same(parts.Ground.GetComponent<MeshCollider>(), parts.Picker.LastHit.Collider);
        var tri = parts.Picker.Highlight.Vertices.ToArray();
        // The centroid lies well inside the triangle, where rounding to a whole pixel is least
        // likely to hit the ground beside it. The highlight's vertices are used as world
        // positions, with no transform applied.
        var picked = At((tri[0] + tri[1] + tri[2]) / 3f, "picked triangle");
        Assert.True(picked.R > 200 && picked.G is > 90 and < 170 && picked.B < 60, $"picked triangle {picked}");

        // 10,000 instanced cubes in a handful of draw calls, in more than one colour.
        Assert.Equal(10000 + 7, w.Backend.WorldStats.Objects);
        // Seven single draws and three batches would make 10; the range leaves some room around
        // that but fails if the cubes are drawn one by one.
        Assert.InRange(w.Backend.WorldStats.DrawCalls, 8, 16);
        Assert.Equal(3, w.Backend.WorldStats.InstancedBatches);
        // Dividing by 64 sorts a channel into four steps (0 to 63 is 0, 64 to 127 is 1), so slight
        // shading differences mostly fall together and do not count as new colours.
        var colours = new HashSet<(int, int, int)>();
        for (int i = -3; i <= 3; i++)
        {
            var p = At(parts.FieldCenter + new Vector3(i * 1.2f, 0.1f, -3.5f), "field");
            colours.Add((p.R / 64, p.G / 64, p.B / 64));
        }
        Assert.True(colours.Count >= 3, $"field colours: {string.Join(" ", colours)}");

        // The screen-space title draws over the world, top-left.
        Assert.True(Pixels.Count(Pixels.InkMask(shot, 16, 12, 120, 30)) > 40, "screen title");
    }

    /// <summary>
    /// Gives one quad a different constant in each stream and lets _Pick choose which one the
    /// shader outputs as a colour. A stream bound to the wrong input therefore shows another
    /// stream's numbers.
    /// </summary>
    [Fact]
    public void EveryVertexStreamReachesItsShaderInput()
    {
        using var w = TestWindow.Open(200, 150);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Background = Color.Black;
        cam.Transform.Position = new Vector3(0, 0, -2);
        var mesh = new Mesh("streams");
        mesh.SetVertices(new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) });
        // All four corners share one value, so interpolation leaves it unchanged at the centre
        // pixel. A channel becomes value × 255: 0.2 gives 51, while 0.1 gives 25.5 and is expected
        // as 26; the tolerance of 3 absorbs such rounding.
        mesh.SetColors(Enumerable.Repeat(new Color(0.2f, 0.4f, 0.6f, 1f), 4).ToArray());
        mesh.SetUVs(0, Enumerable.Repeat(new Vector2(0.1f, 0.3f), 4).ToArray());
        mesh.SetUVs(1, Enumerable.Repeat(new Vector2(0.5f, 0.7f), 4).ToArray());
        mesh.SetUVs(2, Enumerable.Repeat(new Vector3(0.9f, 0.8f, 0.25f), 4).ToArray());
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        // Must follow SetVertices and SetTriangles, which the normals are computed from. The
        // winding 0, 1, 2 gives (0, 0, -1), towards the camera; as a colour that would clamp to
        // black, so the shader negates it and blue is expected.
        mesh.RecalculateNormals();
        var d = new SceneObject("quad").AddComponent<MeshDisplay>();
        d.Mesh = mesh;
        const string shader = "uniform float _Pick;\n#shader vertex\nout vec4 v;\nvoid main() {\n"
            + " if (_Pick < 0.5) v = vertexColor; else if (_Pick < 1.5) v = vec4(UV0, 0.0, 1.0); else if (_Pick < 2.5) v = vec4(UV1, 0.0, 1.0);\n"
            + " else if (_Pick < 3.5) v = vec4(UV2, 1.0); else v = vec4(-vertexNormal, 1.0);\n"
            + " gl_Position = matProjection * matView * MODEL_MATRIX * vec4(vertexPosition, 1.0); }\n"
            + "#shader fragment\nin vec4 v;\nout vec4 finalColor;\nvoid main() { finalColor = v; }\n";
        var material = new Material(new Shader("Streams", shader));
        d.SharedMaterial = material;
        (float Pick, Color32 Expected, string Stream)[] cases =
        {
            (0, new Color32(51, 102, 153), "colors"), (1, new Color32(26, 77, 0), "uv0"), (2, new Color32(128, 179, 0), "uv1"),
            (3, new Color32(230, 204, 64), "uv2"), (4, new Color32(0, 0, 255), "normals (facing the camera, negated)"),
        };
        foreach (var (pick, expected, stream) in cases)
        {
            material.SetFloat("_Pick", pick);
            Pixels.AssertColor(expected, w.Draw().GetPixel(100, 75), stream, tolerance: 3);
        }
    }

    /// <summary>
    /// The wall stands 3 units from the camera and the label 4, so depth hides the label's middle.
    /// The sample 35 pixels to the right, past the wall's edge, proves that the label is drawn at
    /// all; without it, a missing label would pass the first check.
    /// </summary>
    [Fact]
    public void AWorldCanvasBehindAWallIsHiddenUnlessItDrawsOnTop()
    {
        using var w = TestWindow.Open(200, 150);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Background = Color.Black;
        cam.Transform.Position = new Vector3(0, 0, -3);
        var wall = new SceneObject("wall").AddComponent<MeshDisplay>();
        wall.Mesh = Render3dMeshes.Quad(1f, 1f);
        wall.SharedMaterial = new Material(new Shader("Flat", "uniform vec4 _Color;\n#shader vertex\nvoid main() { gl_Position = matProjection * matView * MODEL_MATRIX * vec4(vertexPosition, 1.0); }\n#shader fragment\nout vec4 finalColor;\nvoid main() { finalColor = _Color; }\n")) { Color = Color.Blue };
        var labelObject = new SceneObject("label");
        labelObject.Transform.Position = new Vector3(0, 0, 1);
        var canvas = labelObject.AddComponent<Canvas>();
        canvas.IsWorldSpace = true;
        canvas.WorldSize = new Vector2(300, 60);
        var plate = UiFactory.Image(labelObject, "Plate", Color.Red);
        plate.Rect.SetStretch();

        var centre = w.Draw();
        Pixels.AssertColor(new Color32(0, 0, 255), centre.GetPixel(100, 75), "label hidden behind the wall");
        Pixels.AssertColor(new Color32(255, 0, 0), centre.GetPixel(100 + 35, 75), "label beside the wall");
        canvas.AlwaysOnTop = true;
        Pixels.AssertColor(new Color32(255, 0, 0), w.Draw().GetPixel(100, 75), "label on top");
    }

    /// <summary>
    /// Both planes cover the centre pixel, 3 and 3.5 units from the camera. At alpha 0.9 the plane
    /// drawn last shows about 230 of 255 and the one beneath about 23, hence the limits of 180 and
    /// 60. The first draw also needs the nearer red plane not to shut out the green one by depth.
    /// </summary>
    [Fact]
    public void TransparentQueuesDrawInOrderWhateverTheDistance()
    {
        using var w = TestWindow.Open(200, 150);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Background = Color.Black;
        cam.Transform.Position = new Vector3(0, 0, -3);
        var flat = new Shader("FlatAlpha", "uniform vec4 _Color;\n#shader vertex\nvoid main() { gl_Position = matProjection * matView * MODEL_MATRIX * vec4(vertexPosition, 1.0); }\n#shader fragment\nout vec4 finalColor;\nvoid main() { finalColor = _Color; }\n");
        MeshDisplay Plane(string name, float z, Color color, int queue)
        {
            var d = new SceneObject(name).AddComponent<MeshDisplay>();
            d.Transform.Position = new Vector3(0, 0, z);
            d.Mesh = Render3dMeshes.Quad(1f, 1f);
            d.SharedMaterial = new Material(flat) { Color = color, Transparent = true, RenderQueue = queue };
            return d;
        }
        // The red plane is nearer but in the lower queue: the farther green one still draws over it.
        MeshDisplay near = Plane("near", 0f, new Color(1f, 0f, 0f, 0.9f), 0);
        MeshDisplay far = Plane("far", 0.5f, new Color(0f, 1f, 0f, 0.9f), 1);
        Color32 seen = w.Draw().GetPixel(100, 75);
        Assert.True(seen.G > 180 && seen.R < 60, $"the higher queue is not on top: {seen}");
        // In one queue the nearer plane draws last.
        far.SharedMaterial!.RenderQueue = 0;
        seen = w.Draw().GetPixel(100, 75);
        Assert.True(seen.R > 180 && seen.G < 60, $"the nearer plane is not on top: {seen}");
    }

    /// <summary>
    /// A mesh of 301 × 301 vertices exceeds the 65,536 that 16-bit indices can address. The draw
    /// count shows the split, and the two samples show that both ends of the mesh arrive with their
    /// colours.
    /// </summary>
    [Fact]
    public void MeshesPast16BitIndicesDrawWhole()
    {
        using var w = TestWindow.Open(320, 240);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Background = Color.Black;
        cam.Transform.Position = new Vector3(0, 0, -3);
        // 300 × 300 squares: 90,601 vertices, drawn as two parts. Red left half, green right half.
        const int n = 300;
        var v = new List<Vector3>();
        var c = new List<Color>();
        var t = new List<int>();
        for (int y = 0; y <= n; y++)
            for (int x = 0; x <= n; x++)
            {
                v.Add(new Vector3(-1 + 2f * x / n, -1 + 2f * y / n, 0));
                // Column 150, at x = 0, is the first green one. The squares between columns 149
                // and 150 blend from red to green, so the samples keep clear of them at x = -0.5
                // and 0.5.
                c.Add(x < n / 2 ? Color.Red : Color.Green);
            }
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // A row holds n + 1 = 301 vertices, so i + n + 1 is the vertex above i. For x 2
                // and y 1, i is 303, the two above are 604 and 605, and the one to the right is
                // 304.
                int i = y * (n + 1) + x;
                t.AddRange(new[] { i, i + n + 1, i + n + 2, i, i + n + 2, i + 1 });
            }
        var mesh = new Mesh("big");
        mesh.SetVertices(v);
        mesh.SetColors(c);
        mesh.SetTriangles(t);
        var d = new SceneObject("big").AddComponent<MeshDisplay>();
        d.Mesh = mesh;
        d.SharedMaterial = new Material(new Shader("Unlit", "uniform vec4 _Color;\n#shader vertex\nout vec4 col;\nvoid main() { col = vertexColor; gl_Position = matProjection * matView * MODEL_MATRIX * vec4(vertexPosition, 1.0); }\n#shader fragment\nin vec4 col;\nout vec4 finalColor;\nvoid main() { finalColor = col * _Color; }\n"));
        var shot = w.Draw();
        Assert.Equal(2, w.Backend.WorldStats.DrawCalls);
        // The points fall on vertex rows 270 and 30, at vertices 81,345 and 9,255: one past the
        // 16-bit limit, one within it.
        var s1 = cam.WorldToScreenPoint(new Vector3(-0.5f, 0.8f, 0), 320, 240);
        var s2 = cam.WorldToScreenPoint(new Vector3(0.5f, -0.8f, 0), 320, 240);
        Pixels.AssertColor(new Color32(255, 0, 0), shot.GetPixel((int)s1.X, (int)s1.Y), "top left, first part");
        Pixels.AssertColor(new Color32(0, 255, 0), shot.GetPixel((int)s2.X, (int)s2.Y), "bottom right, second part");
    }
}
