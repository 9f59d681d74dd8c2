using System.Globalization;
using Orrin.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Orrin.Window.Tests;

/// <summary>
/// The menu's hex game (written in Lua) played in the built client through recorded input, at the
/// window shapes players use: its pictures show the map, the units, the path's turn numbers and
/// the fog; a move, the computer's turn, a save and a load go through.
/// </summary>
public class HexGameTests
{
    public static TheoryData<int, int> Shapes => new() { { 540, 960 }, { 1600, 900 }, { 1000, 1000 }, { 3840, 2160 } };

    private sealed class Shot
    {
        public required int Width, Height;
        public required Color32[] Pixels;

        public Color32 At(int x, int y) => Pixels[y * Width + x];

        public int Count(int x0, int y0, int x1, int y1, Func<int, int, Color32, bool> match)
        {
            int n = 0;
            for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                    if (match(x, y, At(x, y))) n++;
            return n;
        }
    }

    private static Shot Load(string png, string keepAs)
    {
        // Kept for looking at: /tmp/orrin-hexgame-*.png
        File.Copy(png, Path.Combine(Path.GetTempPath(), keepAs), overwrite: true);
        var image = RL.LoadImage(png);
        try
        {
            var pixels = new Color32[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = RL.GetImageColor(image, x, y);
                    pixels[y * image.Width + x] = new Color32(c.R, c.G, c.B);
                }
            return new Shot { Width = image.Width, Height = image.Height, Pixels = pixels };
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>
    /// The middle of the map's part of the window, where the camera puts the selected unit: the
    /// whole width on a tall window; left of the controls' column (330 thousandths of the shorter
    /// side) on a wide or square one.
    /// </summary>
    private static int CentreX(int width, int height) =>
        height > width * 1.2 ? width / 2 : (int)((width - 330 * Math.Min(width, height) / 1000.0) / 2);

    /// <summary>
    /// The screen point a fixed step west and a little north of <see cref="CentreX"/>: the same map distance at every shape, from the camera's
    /// field of view for that shape.
    /// </summary>
    private static (int X, int Y) Target(int width, int height)
    {
        static double HalfWidthTan(int w, int h) => Math.Tan(HexMapCamera.FieldOfViewFor(w, h) * Math.PI / 360) * w / h;
        double scale = width / 1600.0 * HalfWidthTan(1600, 900) / HalfWidthTan(width, height);
        return ((int)(CentreX(width, height) - 240 * scale), (int)(height / 2 - 50 * scale));
    }

    /// <summary>When the scripted play begins, in seconds after launch.</summary>
    private const double Start = 3.0;

    private static string Script(int width, int height, string then)
    {
        var (x, y) = Target(width, height);
        string P(double v) => v.ToString(CultureInfo.InvariantCulture);
        // Tab selects the first unit and puts it under the centre; moving the pointer shows its path.
        // The first event waits for start-up, which a busy machine slows down.
        return $"{P(Start)} click Tab\n{P(Start + 0.5)} move {P(x)} {P(y)}\n{P(Start + 0.7)} move {P(x + 1)} {P(y + 1)}\n{then}";
    }

    private static (Shot Shot, string Log, string Out) Play(ClientRun client, int width, int height, int frames, string script, string keepAs, params string[] extra)
    {
        Assert.True(DisplayCheck.FindProblem() is null, DisplayCheck.FindProblem());
        string scriptFile = Path.Combine(client.Dir, "input.txt");
        File.WriteAllText(scriptFile, script);
        var args = new List<string> { "--size", $"{width}x{height}", "--start-screen", "HexGameScreen", "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--input-script", scriptFile, "--screenshot", "shot.png" };
        args.AddRange(extra);
        string stdout = client.RunOk(args.ToArray());
        string log = File.ReadAllText(Path.Combine(client.DataDir, "orrin.log"));
        Assert.DoesNotContain("[exception]", log, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("hex game: new small map, seed 1234, 6 units", log);
        Shot shot = Load(Path.Combine(client.Dir, "shot.png"), keepAs);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        return (shot, log, stdout);
    }

    // The colours that matter: grass in sight, the blue of the player's units, and a turn
    // number's dark digit on its light rim.
    private static bool SeenGrass(Color32 c) => c.G > 110 && c.G > c.R + 25 && c.G > c.B + 40;
    private static bool UnitBlue(Color32 c) => c.B > 170 && c.R < 90 && c.G < 150 && c.B > c.G + 60;
    private static bool Ink(Color32 c) => c.R < 45 && c.G < 45 && c.B < 45;
    private static bool Light(Color32 c) => c.R > 215 && c.G > 215 && c.B > 215;
    private static int Brightness(Color32 c) => c.R + c.G + c.B;

    /// <summary>Dark digit pixels with a light rim pixel a few pixels away: the look of a path's turn number.</summary>
    private static int LabelPixels(Shot shot, int x0, int y0, int x1, int y1, int reach) =>
        shot.Count(x0, y0, x1, y1, (x, y, c) =>
        {
            if (!Ink(c)) return false;
            for (int d = 1; d <= reach; d++)
                if ((x + d < shot.Width && Light(shot.At(x + d, y))) || (x - d >= 0 && Light(shot.At(x - d, y)))) return true;
            return false;
        });

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ThePathShowsTurnNumbersAndAfterAMoveAndTheComputersTurnTheCellsLeftBehindAreFogged(int width, int height)
    {
        using var client = new ClientRun();
        var (before, _, stdout) = Play(client, width, height, 260, Script(width, height, ""), $"orrin-hexgame-path-{width}x{height}.png", "--check-layout");
        Assert.Contains($"Layout checked at {width}x{height}: everything inside the window, no widgets overlapping", stdout);

        int unit = Math.Min(width, height);
        var (tx, ty) = Target(width, height);
        int cx = CentreX(width, height), cy = height / 2;
        // The map, in sight around the units, fills much of the window; a unit stands at the centre.
        Assert.True(before.Count(0, 0, width, height, (_, _, c) => SeenGrass(c)) > width * height / 20, "too little of the map shows");
        Assert.True(before.Count(cx - unit / 20, cy - unit / 8, cx + unit / 20, cy + unit / 40, (_, _, c) => UnitBlue(c)) > unit / 30, "no unit at the centre");
        // Between the unit and the pointer lie the path's cells: outlined, each with its turn number.
        int pad = unit / 10, reach = Math.Max(2, unit / 300);
        int top = Math.Min(ty, cy) - pad, bottom = Math.Max(ty, cy) + pad / 2;
        int labels = LabelPixels(before, tx - pad, top, cx + pad / 2, bottom, reach);
        Assert.True(labels > unit / 40, $"turn numbers along the path: {labels} label pixels");
        int outline = before.Count(tx - pad, top, cx + pad / 2, bottom, (_, _, c) => Light(c));
        Assert.True(outline > unit / 3, $"path outlines: {outline} light pixels");
        // The same band below the centre, away from the path, has no turn numbers.
        Assert.True(LabelPixels(before, tx - pad, cy + pad, cx + pad / 2, cy + pad + (bottom - top), reach) < labels / 4, "label-like pixels away from the path");

        // The same view after the unit walked away and the computer played: the camera stays.
        var (after, log, _) = Play(client, width, height, 840, Script(width, height, "4.0 click left\n6.6 click Space\n"), $"orrin-hexgame-after-{width}x{height}.png");
        Assert.Contains("hex game: 电脑已行动，轮到你了", log);
        // Grass that was in sight and is now out of sight keeps its explored look, dimmed (the fog
        // shades it to 40 %), never black; what the units still see keeps its brightness.
        int dimmed = 0, kept = 0;
        for (int i = 0; i < before.Pixels.Length; i++)
        {
            Color32 was = before.Pixels[i], now = after.Pixels[i];
            if (!SeenGrass(was)) continue;
            double ratio = Brightness(now) / (double)Brightness(was);
            if (ratio is > 0.25 and < 0.6 && now.G > now.R && now.G > now.B) dimmed++;
            else if (ratio > 0.9) kept++;
        }
        Assert.True(dimmed > unit * unit / 400, $"grass dimmed by the fog: {dimmed} pixels");
        Assert.True(kept > dimmed, $"grass still in sight: {kept} pixels, dimmed {dimmed}");
        Assert.True(after.Count(0, 0, width, height, (_, _, c) => UnitBlue(c)) > unit / 30, "no unit of the player's shows after the turn");
    }

    [Fact]
    public void AGamePlayedWithTheMouseThenSavedAndLoadedByNameComesBackWithItsUnits()
    {
        const int width = 540, height = 960;
        using var client = new ClientRun();
        // All with the mouse: into the editor and back (its button in the bar below the map, the
        // way back at the top), the unit under the centre, its path, the move, then end turn,
        // save and load (the name field holds "skirmish").
        var (tx, ty) = Target(width, height);
        string script = "2.5 move 334 821\n2.6 down left\n2.7 up left\n3.2 move 270 35\n3.3 down left\n3.4 up left\n" +
            $"3.8 move 270 480\n4.0 click left\n4.5 move {tx} {ty}\n4.7 move {tx + 1} {ty + 1}\n5.0 click left\n" +
            "7.4 move 135 821\n7.6 down left\n7.7 up left\n13.8 move 334 929\n14.0 down left\n14.1 up left\n14.4 move 469 929\n14.6 down left\n14.7 up left\n";
        var (shot, log, _) = Play(client, width, height, 940, script, "orrin-hexgame-loaded-540x960.png");
        Assert.Contains("hex game: 已回到游戏", log);
        Assert.Contains("hex game: 电脑已行动，轮到你了", log);
        Assert.Contains("hex game: 已保存地图 skirmish", log);
        Assert.Contains("hex game: 已读取地图 skirmish", log);
        using (var reader = new BinaryReader(File.OpenRead(Path.Combine(client.DataDir, "skirmish.map"))))
        {
            Assert.Equal(5, reader.ReadInt32());
            Assert.Equal((20, 15), (reader.ReadInt32(), reader.ReadInt32()));
        }
        // The loaded map shows, with the camera over the player's first unit again.
        Assert.True(shot.Count(0, 0, width, height, (_, _, c) => SeenGrass(c)) > width * height / 20, "too little of the loaded map shows");
        Assert.True(shot.Count(width / 2 - 27, height / 2 - 68, width / 2 + 27, height / 2 + 14, (_, _, c) => UnitBlue(c)) > 18,
            "no unit at the centre after loading");
    }

    [Fact]
    public void ANewMapFromTheEditorWithNothingExploredSaysSoOverTheBlackMap()
    {
        const int width = 1600, height = 900;
        using var client = new ClientRun();
        // Into the editor (F2), its New Map dialog, a small map (no units), back to the game.
        const string script = "3.0 click F2\n3.5 move 1444 519\n3.7 down left\n3.8 up left\n4.3 move 800 392\n4.5 down left\n4.6 up left\n" +
            "5.2 move 800 32\n5.4 down left\n5.5 up left\n";
        var (shot, log, _) = Play(client, width, height, 380, script, "orrin-hexgame-unexplored-1600x900.png");
        Assert.Contains("hex game: 已回到游戏", log);
        Assert.Contains("hex game: nothing explored yet", log);
        // The map's part of the window is black but for the notice's warm text across its middle.
        static bool NoticeText(Color32 c) => c.R > 180 && c.G > 160 && c.B < 170 && c.R > c.B + 40;
        int map = CentreX(width, height) * 2;
        Assert.True(shot.Count(0, height * 2 / 5, map, height * 3 / 5, (_, _, c) => NoticeText(c)) > 400, "no notice over the unexplored map");
        Assert.True(shot.Count(0, height * 3 / 5, map, height, (_, _, c) => SeenGrass(c)) == 0, "grass shows on a map nothing has seen");
    }
}
