using Lumaron.Module;

namespace Lumaron.Module.Tests.Avatar;

/// <summary>
/// A small avatar collection on disk: three avatars, a trait file, an animation file and sheet
/// descriptions (no sheet pictures: the assembly needs only the descriptions).
/// </summary>
public sealed class VivixFiles : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("lumaron-vivix").FullName;

    public const string Collection = """
    { "vivix": [
      { "objkt": { "name": "first", "index": 0 },
        "bg": [ { "name": "BG_Grid", "color": 1193046 }, { "name": "BG_Rays", "color": 16711935 } ],
        "traits": [] },
      { "objkt": { "name": "traited", "index": 41 },
        "bg": [ { "name": "BG_Grid", "color": 255 } ],
        "traits": [
          { "name": "Hat", "color": 65280, "animName": "" },
          { "name": "EyesNone", "color": 123, "animName": "Sparkle" },
          { "name": "Aura", "color": 16776960, "animName": "Sparkle" },
          { "name": "Halo Ring", "color": 16711680, "animName": "Sparkle" }
        ] },
      { "objkt": { "name": "two-anims", "index": 99 },
        "bg": [ { "name": "BG_Grid", "color": 1 } ],
        "traits": [
          { "name": "Aura", "color": 11184810, "animName": "Sparkle" },
          { "name": "Hat", "color": 13421772, "animName": "Sparkle" }
        ] }
    ] }
    """;

    public const string Traits = """
    { "traits": [
      { "name": "Hat", "fill": "hat_fill", "line": "hat_line", "mask": "" },
      { "name": "EyesNone", "fill": "eyes_fill", "line": "eyes_line", "mask": "" },
      { "name": "Aura", "fill": "", "line": "", "mask": "aura_mask" },
      { "name": "Halo Ring", "fill": "", "line": "halo_line", "mask": "" },
      { "name": "Hat", "fill": "second_hat", "line": "", "mask": "" }
    ] }
    """;

    public VivixFiles()
    {
        var frames = string.Join(",", Enumerable.Range(0, 16).Select(f => $"\"sparkle_{f}\""));
        var grid = string.Join(",", Enumerable.Range(0, 16).Select(f => $"\"grid_{f}\""));
        var rays = string.Join(",", Enumerable.Range(0, 16).Select(f => $"\"rays_{f}\""));
        Write("vivix.json", Collection);
        Write("vivix-files-traits.json", Traits);
        Write("vivix-files-anims.json", $$"""{ "anims": [ { "name": "Sparkle", "files": [{{frames}}] }, { "name": "BG_Grid", "files": [{{grid}}] }, { "name": "BG_Rays", "files": [{{rays}}] } ] }""");
        // The main sheet: the fixed images and the trait images; the mask is stored turned.
        Write("main.json", Sheet(("Vivix_BASE.png", 0, 0, false), ("Vivix_LINES.png", 100, 0, false), ("Vivix_Frame_LINES.png", 200, 0, false),
            ("hat_fill", 300, 0, false), ("hat_line", 400, 0, false), ("halo_line", 500, 0, false), ("aura_mask", 1024, 0, true)));
        for (var f = 0; f < 16; f++)
            Write($"anim{f}.json", Sheet(($"sparkle_{f}", 10 * f, 512, true), ($"grid_{f}", 0, 1024, false), ($"rays_{f}", 512, 1024, false)));
        Write("vivix-default.json", Sheet(Enumerable.Range(0, 16).Select(f => ($"d{f}", 64 * f, 0, false)).ToArray()));
        // The main sheet's picture is cut off after its first bytes; the animation sheets' pictures are missing.
        File.WriteAllBytes(Path.Combine(Dir, "main.png"), ImageCodec.EncodePng(4, 4, new byte[64]).Take(40).ToArray());
    }

    private static string Sheet(params (string key, int x, int y, bool rotated)[] frames) =>
        "{ \"frames\": [" + string.Join(",", frames.Select(f =>
            $$"""{ "key": "{{f.key}}", "rotated": {{(f.rotated ? "true" : "false")}}, "trimmed": true, "frame": { "x": {{f.x}}, "y": {{f.y}}, "w": 64, "h": 32 }, "spriteSourceSize": { "x": 10, "y": 20, "w": 100, "h": 50 }, "sourceSize": { "w": 200, "h": 100 } }""")) + "] }";

    /// <summary>
    /// Steps until the scene has said it is ready (at most 600 frames). Readiness waits for the sheets,
    /// which load on pool threads; each frame first waits for them, so readiness comes at the same frame
    /// however busy the machine is (a bare count of short frames ran out under parallel load).
    /// </summary>
    public static void StepUntilReady(ModuleWorld w)
    {
        for (var i = 0; i < 600 && w.Count("LMHostBridgeSceneReady") == 0; i++)
        {
            Assert.True(FileRequest.WaitForBackground(w.Engine, TimeSpan.FromSeconds(30)), "the sheets did not load within 30 s");
            w.Engine.Step();
        }
        Assert.Equal(1, w.Count("LMHostBridgeSceneReady"));
    }

    public void Write(string name, string text) => File.WriteAllText(Path.Combine(Dir, name), text);

    /// <summary>The configuration naming the 17 sheets.</summary>
    public static VivixConfig Config(int sheets = 17) => new()
    {
        assets = Enumerable.Range(0, sheets).Select(i => new VivixConfig.Asset
        {
            assetID = i == 0 ? "vivix-main" : $"vivix-anim-{i - 1}",
            assetPath = i == 0 ? "main.png" : $"anim{i - 1}.png",
            assetJson = i == 0 ? "main.json" : $"anim{i - 1}.json",
        }).ToList(),
    };

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
