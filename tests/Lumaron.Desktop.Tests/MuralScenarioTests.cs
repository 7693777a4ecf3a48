using System.Text.Json;

namespace Lumaron.Desktop.Tests;

/// <summary>"MuralCapture" through the real program: select the painted wall, capture, share, and look at the file.</summary>
public class MuralScenarioTests : ScratchFolderTests
{
    public MuralScenarioTests() : base("mural") { }

    /// <summary>Runs the program on a scenario; the lines it printed on stdout, after checking it ended well.</summary>
    private string[] Play(string scenario)
    {
        var (exit, lines, stderr) = ProgramRun.Play(_dir, 120_000, "--scenario", ProgramRun.Scenario(scenario));
        Assert.True(exit == 0 && lines[^1] == "1 passed, 0 failed", $"{lines.LastOrDefault()}\n{stderr}");
        return lines;
    }

    [Fact]
    public void The_quad_scales_moves_along_the_wall_and_turns_in_it_under_the_fingers()
    {
        var lines = Play("mural-gestures.jsonl");
        var frames = ScenarioProbe.Named(lines, "Frame");
        var quads = ScenarioProbe.Named(lines, "Mural Quad");
        // Spread from 120 to 200 px apart: 5/3 the size.
        var before = frames[0].Scale;
        var after = frames[1].Scale;
        Assert.Equal(before[0] * 5f / 3f, after[0], 3);
        Assert.Equal(after[0], after[1], 4);
        // Dragged right and down on the screen: right and down on the wall, still on it (1.8 m ahead).
        var start = quads[0].Position;
        var moved = quads[1].Position;
        Assert.True(moved[0] > start[0] + 0.05f && moved[1] < start[1] - 0.05f, $"moved to [{string.Join(", ", moved)}]");
        Assert.Equal(start[2], moved[2], 3);
        // A quarter turn counter-clockwise on the screen turns it a quarter about the wall's normal.
        var turned = quads[2].Rotation;
        Assert.Equal(90f, turned[2], 1);
        Assert.Equal(0f, turned[0], 1);
        Assert.Equal(0f, turned[1], 1);
        Assert.Equal(moved, quads[2].Position);
    }

    private static ScenarioProbe Probe(string[] lines, string name) => ScenarioProbe.Named(lines, name).First();

    [Fact]
    public void The_shared_picture_is_the_framed_part_of_the_mural_without_perspective()
    {
        var baseDir = AppContext.BaseDirectory;
        var lines = Play("mural-capture.jsonl");

        // The event names the file under the cache folder, once.
        var shares = lines.Where(l => l.Contains("\"LMHostBridgeShareLink\"")).ToList();
        var expectedPath = Path.Combine(_dir, "cache") + "/SaveImages/test-image.png";
        Assert.Equal(expectedPath, JsonDocument.Parse(Assert.Single(shares)).RootElement.GetProperty("payload").GetString());
        Assert.True(File.Exists(expectedPath));

        // Where the quad was: the session starts at the phone's pose, 1.4 m up at (1.2, 0.3) in the
        // room, looking along the room's +x at the east wall; the quad lies on the wall, upright.
        var frame = Probe(lines, "Frame");
        var (pos, rot, scale) = (frame.Position, frame.Rotation, frame.Scale);
        Assert.True(rot.All(r => MathF.Abs((r % 360 + 540) % 360 - 180) < 0.5f), $"the quad is turned: [{string.Join(", ", rot)}]");
        Assert.True(MathF.Abs(pos[2] - 1.8f) < 0.01f, $"the quad is not on the wall 1.8 m ahead: [{string.Join(", ", pos)}]");
        Assert.Equal(scale[0], scale[1], 3);
        var side = scale[0];
        Assert.InRange(side, 0.2f, 1.2f);

        // A square quad gives a square picture, as large as its edge on the screen.
        var png = File.ReadAllBytes(expectedPath);
        var pixels = ImageCodec.Decode(png, out var w, out var h, out var error);
        Assert.True(pixels != null, error);
        Assert.Equal(w, h);
        Assert.InRange(w, 100, 720);

        // Its pixels are the mural's: on a 5 × 5 grid inside the picture, the colour the wall
        // picture has at the same spot of the wall. The room is lit, so colours are compared by
        // how they vary over the samples (correlation of each channel), and each must be near.
        var wallPath = Path.Combine(baseDir, "environments", "pictures", "mural-wall.png");
        var wall = ImageCodec.Decode(File.ReadAllBytes(wallPath), out var ww, out var wh, out _);
        var got = new List<(float r, float g, float b)>();
        var want = new List<(float r, float g, float b)>();
        for (var j = 0; j < 5; j++)
            for (var i = 0; i < 5; i++)
            {
                float u = 0.1f + 0.2f * i, v = 0.1f + 0.2f * j;          // output position, v up
                // Room point: right on the screen is the room's −z, up is up; the wall is 5 × 2.6 m at
                // x = 3 centred on z = 0, its picture's left edge at z = +2.5 and its top at 2.6 m.
                var z = 0.3f - (pos[0] + (u - 0.5f) * side);
                var y = 1.4f + pos[1] + (v - 0.5f) * side;
                var px = (int)((2.5f - z) / 5f * ww);
                var py = (int)((2.6f - y) / 2.6f * wh);                 // wall picture rows run from the top
                want.Add(At(wall, ww, px, py, topFirst: true));
                got.Add(At(pixels, w, (int)(u * w), (int)(v * h), topFirst: false));
            }
        foreach (var (name, pick) in new (string, Func<(float r, float g, float b), float>)[] { ("red", c => c.r), ("green", c => c.g), ("blue", c => c.b) })
        {
            var a = got.Select(pick).ToArray();
            var b = want.Select(pick).ToArray();
            var spread = b.Max() - b.Min();
            if (spread < 20) continue; // a channel the framed part hardly varies in says nothing
            var corr = Correlation(a, b);
            Assert.True(corr > 0.8, $"{name}: correlation {corr:0.00} between the picture and the wall\n got  {string.Join(" ", a.Select(x => (int)x))}\n want {string.Join(" ", b.Select(x => (int)x))}");
        }
        for (var k = 0; k < got.Count; k++)
        {
            var d = MathF.Max(MathF.Abs(got[k].r - want[k].r), MathF.Max(MathF.Abs(got[k].g - want[k].g), MathF.Abs(got[k].b - want[k].b)));
            Assert.True(d < 70, $"sample {k}: {got[k]} against the wall's {want[k]}");
        }
    }

    [Fact]
    public void A_share_into_a_folder_that_cannot_be_made_sends_nothing_and_leaves_the_user_on_the_result()
    {
        // A file where the picture's folder should be: the folder cannot be made (also for root).
        Directory.CreateDirectory(Path.Combine(_dir, "cache"));
        File.WriteAllText(Path.Combine(_dir, "cache", "SaveImages"), "in the way");
        var lines = Play("mural-share-unwritable.jsonl");
        Assert.DoesNotContain(lines, l => l.Contains("LMHostBridgeShareLink"));
        Assert.True(Probe(lines, "Step3").Active, "the result is no longer shown");
        Assert.True(Probe(lines, "Status").Active);
        // The program runs on: Back still leads to the adjustable quad.
        Assert.True(Probe(lines, "Step2").Active, "Back did not lead to step 2");
        Assert.Equal("in the way", File.ReadAllText(Path.Combine(_dir, "cache", "SaveImages")));
    }

    private static (float r, float g, float b) At(byte[] rgba, int width, int x, int y, bool topFirst)
    {
        var height = rgba.Length / 4 / width;
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        // The codec hands pictures bottom row first; a "top-first" row is counted from the top.
        var row = topFirst ? height - 1 - y : y;
        var i = (row * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    private static double Correlation(float[] a, float[] b)
    {
        double ma = a.Average(), mb = b.Average(), sab = 0, saa = 0, sbb = 0;
        for (var i = 0; i < a.Length; i++) { sab += (a[i] - ma) * (b[i] - mb); saa += (a[i] - ma) * (a[i] - ma); sbb += (b[i] - mb) * (b[i] - mb); }
        return saa == 0 || sbb == 0 ? 0 : sab / Math.Sqrt(saa * sbb);
    }
}
