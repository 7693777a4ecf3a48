/*
 * Reads the generated collection through VivixBase and checks it without loading a scene. One test
 * steps each avatar through sixteen frames and requires an image for every layer; the other checks
 * the sheets' frame rectangles, the default sheet's frame order and the size of the PNG files.
 * Both parse config.json anew, and the folder must sit beside the test assembly or the reads
 * throw.
 */
using Lumaron.Engine;
using Lumaron.Module;

namespace Lumaron.Module.Tests.Avatar;

/// <summary>The generated "temp/Vivix" folder as the avatar engine reads it.</summary>
public class VivixDevelopmentFolderTests : IDisposable
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "temp", "Vivix");
    private readonly EngineRuntime _engine = new();
    private readonly List<LogEntry> _logs = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the engine and the log list start fresh, and
    /// the final log check sees only its own test's entries.
    /// </summary>
    public VivixDevelopmentFolderTests() => _engine.Log.AddSink(e => { lock (_logs) _logs.Add(e); });
    public void Dispose() => _engine.Dispose();

    private static VivixConfig Config() => Json.FromJson<VivixConfig>(File.ReadAllText(Path.Combine(Folder, "config.json")));

    [Fact]
    public void EveryAvatarOfTheCollection_FindsEveryLayerImageInEveryFrame()
    {
        var v = new VivixBase(null, Config(), Folder);
        Assert.Equal(VivixConfig.SheetCount, v.sheets.Count);
        Assert.True(v.Data.Count >= 5);
        Assert.True(v.Data.Select(d => d.bg[0].color).Distinct().Count() >= 5, "backgrounds differ");
        Assert.True(v.Data.Select(d => d.bg[0].name).Distinct().Count() >= 3, "background animations differ");

        // Avatar numbers are the collection index plus one, so index 41 is chosen as 42; the
        // prepended 0 adds the default avatar.
        foreach (var number in v.Data.Select(d => d.objkt.index + 1).Prepend(0))
        {
            v.SetAvatarByObjktName(number);
            for (var f = 0; f < 16; f++)
            {
                v.AvatarUpdate(v.avatar, f);
                Assert.All(v.avatar.layers, l => Assert.True(l.bHasImage, $"avatar {number}, frame {f}: no image '{l.texFilename}'"));
            }
        }
        Assert.DoesNotContain(_logs, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void TheSheets_HoldTurnedAndTrimmedEntries_InsideTheirSquare_AndTheDefaultSheetHasSixteenFramesInOrder()
    {
        var v = new VivixBase(null, Config(), Folder);
        var all = v.sheets.Select(s => s.data).Append(v.sheetDefault.data).SelectMany(d => d.frames).ToList();
        // Both kinds must occur, or one branch of the turned-size check below would go
        // unexercised.
        Assert.Contains(all, f => f.rotated);
        Assert.Contains(all, f => !f.rotated);
        Assert.Contains(all, f => f.trimmed && (f.spriteSourceSize.w < f.sourceSize.w || f.spriteSourceSize.h < f.sourceSize.h));
        Assert.All(all, f => Assert.True(f.frame.x >= 0 && f.frame.y >= 0 && f.frame.x + f.frame.w <= 2048 && f.frame.y + f.frame.h <= 2048, f.key));
        // A turned entry's area is its trimmed image turned: the sheet's width is the image's height.
        Assert.All(all, f => Assert.Equal(f.rotated ? (f.spriteSourceSize.h, f.spriteSourceSize.w) : (f.spriteSourceSize.w, f.spriteSourceSize.h), (f.frame.w, f.frame.h)));
        // Compared as a sequence, so a missing, extra or misplaced frame fails.
        Assert.Equal(Enumerable.Range(0, 16).Select(i => $"vivix-default_{i:00}.png"), v.sheetDefault.data.frames.Select(f => f.key));

        foreach (var name in Config().assets.Select(a => a.assetPath).Append(VivixBase.DefaultSheetImage))
        {
            var size = PngSize(Path.Combine(Folder, name));
            Assert.Equal((2048, 2048), size);
        }
    }

    private static (int, int) PngSize(string path)
    {
        // A PNG's header chunk holds width at byte 16 and height at byte 20, big-endian: bytes 0,
        // 0, 8, 0 give 8 << 8 = 2048.
        var b = File.ReadAllBytes(path);
        static int Be(byte[] a, int i) => (a[i] << 24) | (a[i + 1] << 16) | (a[i + 2] << 8) | a[i + 3];
        return (Be(b, 16), Be(b, 20));
    }
}
