/*
 * Draws a grid of small squares that share one mesh and one material, then reads back the pixel at
 * the projected centre of each. The index of an instance fixes both its place and its colour, so
 * the second loop can recompute what the first one set up and catch a lost, shifted or miscoloured
 * instance.
 */
using System.Numerics;
namespace Orrin.Window.Tests;

/// <summary>Instanced draws checked by what they put on screen: every instance where it stands, in its own colour.</summary>
public sealed class InstancedDrawTests
{
    // More instances than one call takes (4,096): two batches, each with a last instance.
    private const int Columns = 82, Rows = 51, W = 340, H = 210;
    private const float Spacing = 0.23f;

    /// <summary>
    /// Passes the instance's colour through with no lighting or texture, so a pixel can be compared
    /// directly with the colour that was set.
    /// </summary>
    private const string ColourOfInstance = "#shader vertex\nout vec4 v;\n"
        + "void main() { v = INSTANCE_COLOR; gl_Position = matProjection * matView * MODEL_MATRIX * vec4(vertexPosition, 1.0); }\n"
        + "#shader fragment\nin vec4 v;\nout vec4 finalColor;\nvoid main() { finalColor = v; }\n";

    // Twelve bits of the index as three channels, none near the black background.
    private static Color32 ColourOf(int i) => new((byte)((i & 15) * 15 + 20), (byte)(((i >> 4) & 15) * 15 + 20), (byte)(((i >> 8) & 15) * 15 + 20));

    [Fact]
    public void EveryInstanceOfEveryBatchIsDrawnWhereItStandsInItsColour()
    {
        int count = Columns * Rows;
        using var w = TestWindow.Open(W, H);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Background = Color.Black;
        cam.Transform.Position = new Vector3(0, 0, -10);

        var square = new Mesh("square");
        // Half a side: squares are 0.184 wide at a pitch of 0.23, so neighbours never overlap and
        // a centre belongs to one instance.
        float h = Spacing * 0.4f;
        square.SetVertices(new[] { new Vector3(-h, -h, 0), new Vector3(-h, h, 0), new Vector3(h, h, 0), new Vector3(h, -h, 0) });
        square.SetColors(Enumerable.Repeat(Color.White, 4).ToArray());
        square.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        square.RecalculateNormals();
        var material = new Material(new Shader("InstanceColour", ColourOfInstance)) { EnableInstancing = true };

        var places = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            // Centres the grid on the origin: instance 0 stands at (-9.315, -5.75), the last,
            // 4181, at (9.315, 5.75).
            places[i] = new Vector3((i % Columns - (Columns - 1) / 2f) * Spacing, (i / Columns - (Rows - 1) / 2f) * Spacing, 0);
            var d = new SceneObject("i" + i).AddComponent<MeshDisplay>();
            d.Transform.Position = places[i];
            d.Mesh = square;
            d.SharedMaterial = material;
            // Index 300, for example, has the four-bit groups 12, 2 and 1, giving (200, 50, 35).
            var c = ColourOf(i);
            d.Color = new Color(c.R / 255f, c.G / 255f, c.B / 255f);
        }

        w.Engine.RunFrame();
        var shot = w.Draw();

        Assert.Equal(2, w.Backend.WorldStats.InstancedBatches); // drawn instanced, not one by one
        var wrong = new List<string>();
        for (int i = 0; i < count; i++)
        {
            var s = cam.WorldToScreenPoint(places[i], W, H);
            // Checked before the pixel is read, since a centre outside the window has none.
            Assert.True(s.X >= 0 && s.X < W && s.Y >= 0 && s.Y < H, $"instance {i} is off screen at {s}");
            var got = shot.GetPixel((int)s.X, (int)s.Y);
            var want = ColourOf(i);
            // The tolerance absorbs rounding between bytes and floats, yet stays well below the 15
            // that separates neighbouring channel levels.
            if (Math.Abs(got.R - want.R) > 3 || Math.Abs(got.G - want.G) > 3 || Math.Abs(got.B - want.B) > 3) wrong.Add($"{i}: {got} for {want}");
        }
        Assert.True(wrong.Count == 0, $"{wrong.Count} of {count} instances not drawn as they are, e.g. {string.Join("; ", wrong.Take(6))}");
    }
}
