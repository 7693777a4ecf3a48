using Lumaron.Engine;
using Lumaron.Platform.AR.Sim;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Module.Tests.Kite;

/// <summary>
/// A small kite folder and a room of its own: two different printed sheets (5:6, 0.30 m wide) lie
/// side by side on a table, their pictures and masks in the folder with two kite pictures and the
/// importer's card. The device starts 1.5 m in front of the table with its back to it, so no sheet
/// is in view until a test looks down at one.
/// </summary>
public sealed class KiteFixture : IDisposable
{
    public const int SheetW = 100, SheetH = 120;
    public const float TableY = 0.75f, TableZ = 0.5f;
    /// <summary>Room x of the two sheets' centres.</summary>
    public const float SheetAX = -0.2f, SheetBX = 0.2f;

    public readonly string Folder = Directory.CreateTempSubdirectory("lumaron-kite-").FullName;
    public string ConfigPath => Path.Combine(Folder, "config.json");

    public KiteFixture(int kitesTotal = 3, bool debug = false, string configText = null)
    {
        File.WriteAllBytes(Path.Combine(Folder, "Kite_A.png"), Png(20, 24, (x, y) => new Color32(200, 40, 40, 255)));
        File.WriteAllBytes(Path.Combine(Folder, "Kite_B.png"), Png(20, 24, (x, y) => new Color32(40, 40, 200, 255)));
        File.WriteAllBytes(Path.Combine(Folder, "panel.png"), Png(8, 4, (x, y) => new Color32(30, 30, 30, 255)));
        File.WriteAllBytes(Path.Combine(Folder, "sheet-a.png"), Png(SheetW, SheetH, (x, y) => SheetPixel(x, y, 0)));
        File.WriteAllBytes(Path.Combine(Folder, "sheet-b.png"), Png(SheetW, SheetH, (x, y) => SheetPixel(x, y, 1)));
        // The mask: red 230 (just above 0.9) inside the diamond, 229 (just below) outside.
        var mask = Png(SheetW, SheetH, (x, y) => InDiamond(x, y) ? new Color32(230, 0, 0, 255) : new Color32(229, 255, 255, 255));
        File.WriteAllBytes(Path.Combine(Folder, "sheet-a-mask.png"), mask);
        File.WriteAllBytes(Path.Combine(Folder, "sheet-b-mask.png"), mask);
        File.WriteAllText(ConfigPath, configText ?? $$"""
        {
          "version": "test",
          "assets": [
            { "assetID": "Kite_A", "assetType": "Image", "assetPath": "Kite_A.png" },
            { "assetID": "ImageTarget_SheetA", "assetType": "ImageTarget", "assetPath": "sheet-a.png", "assetMaskPath": "sheet-a-mask.png" },
            { "assetID": "Kite_B", "assetType": "Image", "assetPath": "Kite_B.png" },
            { "assetID": "Kite_Missing", "assetType": "Image", "assetPath": "no-such-kite.png" },
            { "assetID": "ImageTarget_SheetB", "assetType": "ImageTarget", "assetPath": "sheet-b.png", "assetMaskPath": "sheet-b-mask.png" },
            { "assetID": "importer_panel", "assetType": "Image", "assetPath": "panel.png" },
            { "assetID": "ignored", "assetType": "Gltf", "assetPath": "none.glb" }
          ],
          "kitesTotal": {{kitesTotal}},
          "debug": {{(debug ? "true" : "false")}}
        }
        """);
    }

    public static string RoomJson => $$"""
    {
      "start": { "position": [0, 1.4, -1.0], "euler": [0, 180, 0] },
      "surfaces": [
        { "name": "floor", "kind": "floor", "size": [10, 10], "position": [0, 0, 0] },
        { "name": "table", "kind": "table", "size": [1.2, 0.8], "position": [0, {{TableY}}, {{TableZ}}] }
      ],
      "pictures": [
        { "name": "sheet-a", "image": "sheet-a.png", "width": 0.3, "surface": "table", "position": [{{SheetAX}}, 0] },
        { "name": "sheet-b", "image": "sheet-b.png", "width": 0.3, "surface": "table", "position": [{{SheetBX}}, 0] }
      ]
    }
    """;

    public SimEnvironment Room() => SimEnvironment.Parse(RoomJson, Path.Combine(Folder, "room.json"));

    /// <summary>Inside the kite diamond drawn on the sheets (picture rows from the bottom).</summary>
    public static bool InDiamond(int x, int y)
    {
        float u = (x + 0.5f) / SheetW - 0.5f, v = (y + 0.5f) / SheetH - 0.5f;
        return MathF.Abs(u) / 0.45f + MathF.Abs(v) / 0.45f <= 1f;
    }

    /// <summary>Blocks of colour the two sheets arrange differently, so the tracker tells them apart.</summary>
    public static Color32 SheetPixel(int x, int y, int which)
    {
        var cell = (x / 20 + y / 20 * 5 + which * 7) % 4;
        return cell switch
        {
            0 => new Color32(230, 70, 60, 255),
            1 => new Color32(60, 170, 90, 255),
            2 => new Color32(250, 210, 60, 255),
            _ => new Color32(40, 90, 200, 255),
        };
    }

    /// <summary>A PNG from a pixel function; y counts from the bottom row, as textures do.</summary>
    public static byte[] Png(int w, int h, Func<int, int, Color32> pixel)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = pixel(x, y);
                var i = (y * w + x) * 4;
                rgba[i] = c.r; rgba[i + 1] = c.g; rgba[i + 2] = c.b; rgba[i + 3] = c.a;
            }
        return ImageCodec.EncodePng(w, h, rgba);
    }

    /// <summary>Looking straight down at one sheet from 0.6 m, or at both from 1.3 m.</summary>
    public static void LookDownAt(SimulatedDevice device, float x, float height = 0.6f) =>
        device.SetPose(new Vector3(x, TableY + height, TableZ), new Vector3(90, 0, 0));

    /// <summary>Back to the start, looking away from the table.</summary>
    public static void LookAway(SimulatedDevice device) => device.SetPose(new Vector3(0, 1.4f, -1.0f), new Vector3(0, 180, 0));

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
