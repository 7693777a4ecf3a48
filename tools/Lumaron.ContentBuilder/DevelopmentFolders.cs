/*
 * Builds the test folder temp/LMBundlerTest from posters drawn with Skia, a config written from a
 * constant and a bundle packed from the stage sources. The config refers to its assets by bare
 * file name, so the names passed to Poster and BundlePack have to agree with its assetPath values.
 * The folder is created first because neither Poster nor the config write makes it.
 */
using SkiaSharp;

namespace Lumaron.ContentBuilder;

/// <summary>The development folders under the built-in "temp/" folder that scenes fall back to.</summary>
public static class DevelopmentFolders
{
    /// <summary>"temp/LMBundlerTest": images, nested groups, a bundle with asset tags and a grade, an unlisted identifier.</summary>
    public static void WriteBundlerTest(string streamingAssets, string sourcesDir, IProgress progress)
    {
        var dir = Path.Combine(streamingAssets, "temp", "LMBundlerTest");
        Directory.CreateDirectory(dir);
        Poster(Path.Combine(dir, "poster-a.png"), "A", new SKColor(0x1f, 0x6f, 0xb4), new SKColor(0xf2, 0xc1, 0x4e));
        Poster(Path.Combine(dir, "poster-b.png"), "B", new SKColor(0x9b, 0x2d, 0x5a), new SKColor(0x7c, 0xe0, 0xc3));
        Poster(Path.Combine(dir, "poster-tagged.png"), "tag", new SKColor(0x2e, 0x8b, 0x57), new SKColor(0xff, 0xff, 0xff));
        // Unlike the posters above, this one is 512 by 256, and the config gives it no assetID.
        Poster(Path.Combine(dir, "target.png"), "target", new SKColor(0x30, 0x30, 0x38), new SKColor(0xff, 0x8c, 0x1a), 512, 256);
        progress.Step("temp/LMBundlerTest pictures");
        File.WriteAllText(Path.Combine(dir, "config.json"), BundlerTestConfig);
        progress.Step("temp/LMBundlerTest/config.json");
        BundlePack.Pack(Path.Combine(sourcesDir, "stage"), BundlePack.Targets(Path.Combine(dir, "stage.bundle"), BundlePack.Platforms), progress);
    }

    /// <summary>
    /// The closing quotes set the indentation that is stripped, so the JSON starts at column zero.
    /// Some entries are there for special cases: the node "left" names an assetID absent from the
    /// assets list yet has children, and poster-tagged and poster-hidden are listed but placed by
    /// no scene.
    /// </summary>
    private const string BundlerTestConfig = """
    {
      "version": "1",
      "assets": [
        { "assetID": "poster-a", "assetType": "Image", "assetPath": "poster-a.png" },
        { "assetID": "poster-b", "assetType": "Image", "assetPath": "poster-b.png" },
        { "assetID": "poster-tagged", "assetType": "Image", "assetPath": "poster-tagged.png" },
        { "assetID": "poster-hidden", "assetType": "Image", "assetPath": "poster-hidden.png" },
        { "assetID": "stage", "assetType": "AssetBundle", "assetPath": "stage.bundle" }
      ],
      "scenes": [
        {
          "sceneID": "gallery",
          "position": [0, 0, 0],
          "children": [
            { "sceneID": "left", "assetID": "not-in-the-assets", "position": [-0.55, 0.1, 2.4], "rotation": [0, -20, 0],
              "children": [
                { "sceneID": "poster-a", "assetID": "poster-a", "scale": [0.5, 0.5, 1] },
                { "sceneID": "deeper", "position": [0, -0.45, 0],
                  "children": [ { "sceneID": "poster-b", "assetID": "poster-b", "scale": [0.35, 0.35, 1], "color": [1, 1, 1, 0.85] } ] }
              ] },
            { "sceneID": "stage", "assetID": "stage", "position": [0.45, -0.15, 2.6], "rotation": [0, 25, 0], "scale": [0.6, 0.6, 0.6],
              "children": [ { "sceneID": "not-built", "assetID": "poster-a" } ] }
          ]
        },
        {
          "sceneID": "single",
          "children": [ { "sceneID": "poster-b", "assetID": "poster-b", "position": [0, 0, 2], "scale": [0.6, 0.6, 1] } ]
        }
      ]
    }
    """;

    /// <summary>A flat, high-contrast poster: a coloured field, a ring and a word.</summary>
    public static void Poster(string path, string word, SKColor field, SKColor ink, int width = 512, int height = 512)
    {
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(field);
            // Line width and radius follow the shorter side, so the ring fits any shape: 512 by
            // 512 gives a 28.4 px line at radius 184.3, 512 by 256 gives 14.2 px at 92.2.
            using var paint = new SKPaint { Color = ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Min(width, height) / 18f };
            canvas.DrawCircle(width / 2f, height / 2f, Math.Min(width, height) * 0.36f, paint);
            // If the font file can't be opened the default typeface is used, and the letter shapes
            // then depend on the machine.
            using var typeface = SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf") ?? SKTypeface.Default;
            // Words over three letters get smaller type to stay inside the ring: "tag" is drawn at
            // 0.3 * 512 = 153.6, "target" at 0.16 * 256 = 41.
            using var font = new SKFont(typeface, Math.Min(width, height) * (word.Length > 3 ? 0.16f : 0.3f));
            using var fill = new SKPaint { Color = ink, IsAntialias = true };
            var w = font.MeasureText(word);
            // DrawText takes the left end of the baseline, so the measured width centres the word
            // and 0.35 of the font size lowers the baseline to bring the letters to about mid
            // height.
            canvas.DrawText(word, (width - w) / 2f, height / 2f + font.Size * 0.35f, SKTextAlign.Left, font, fill);
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
    }
}
