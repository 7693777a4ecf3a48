using System.Text.Json;

namespace Lumaron.Desktop.Tests;

/// <summary>"Kite" through the real program: the phone over the printed sheet, Save pressed, the user kite on disk and in the sky.</summary>
public class KiteScenarioTests : ScratchFolderTests
{
    public KiteScenarioTests() : base("kite") { }

    private string[] Play(string scenario)
    {
        var (exit, lines, stderr) = ProgramRun.Play(_dir, 120_000, "--scenario", ProgramRun.Scenario(scenario));
        Assert.True(exit == 0 && lines[^1] == "1 passed, 0 failed", $"{lines.LastOrDefault()}\n{stderr}");
        return lines;
    }

    [Fact]
    public void Save_over_the_sheet_writes_a_user_kite_of_its_drawing_and_a_kite_flies_it()
    {
        var lines = Play("kite-user-kite.jsonl");

        // The importer was up over the sheet and went away with the save.
        var importer = ScenarioProbe.Named(lines, "KiteImporter");
        Assert.True(importer[0].Active, "no importer over the sheet");
        Assert.True(importer[1].Active); // still shrinking away
        // The first kite carries it, flying again at the configured size.
        var kite = ScenarioProbe.Named(lines, "Kite_0").Single();
        Assert.True(kite.Active);
        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "temp", "Kite", "config.json")));
        var size = config.RootElement.TryGetProperty("kiteSize", out var s) ? s.GetSingle() : 1f;
        Assert.All(kite.Scale, x => Assert.Equal(size, x, 3));

        var file = Assert.Single(Directory.GetFiles(Path.Combine(_dir, "cache", "UserKites"), "Kite_UserCustom_*.png"));
        var png = ImageCodec.Decode(File.ReadAllBytes(file), out var w, out var h, out var error);
        Assert.True(png != null, error);
        Assert.Equal(MathF.Round(h * 5f / 6f, MidpointRounding.ToEven), w); // the sheet's 5 : 6

        // Outside the kite (the sheet's corner marks) transparent, inside it opaque, with the drawing's
        // colours: blue lower left, yellow lower right, green upper left, red upper right.
        foreach (var (u, v) in new[] { (0.08f, 0.06f), (0.92f, 0.06f), (0.08f, 0.94f), (0.92f, 0.94f) })
            Assert.Equal(0, At(png, w, h, u, v).a);
        var blue = At(png, w, h, 0.38f, 0.5f);
        var yellow = At(png, w, h, 0.62f, 0.5f);
        var green = At(png, w, h, 0.35f, 0.75f);
        var red = At(png, w, h, 0.65f, 0.75f);
        Assert.All(new[] { blue, yellow, green, red }, c => Assert.Equal(255, c.a));
        Assert.True(blue.b > blue.r + 40 && blue.b > blue.g, $"blue {blue}");
        Assert.True(yellow.r > yellow.b + 60 && yellow.g > yellow.b + 60, $"yellow {yellow}");
        Assert.True(green.g > green.r + 30 && green.g > green.b + 20, $"green {green}");
        Assert.True(red.r > red.g + 60 && red.r > red.b + 60, $"red {red}");
    }

    /// <summary>The pixel at (u, v) from the lower-left; the codec hands pictures bottom row first.</summary>
    private static (byte r, byte g, byte b, byte a) At(byte[] rgba, int w, int h, float u, float v)
    {
        var x = Math.Clamp((int)(u * w), 0, w - 1);
        var y = Math.Clamp((int)(v * h), 0, h - 1);
        var i = (y * w + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }
}
