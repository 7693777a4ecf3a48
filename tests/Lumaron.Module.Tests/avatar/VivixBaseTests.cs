/*
 * Exercises VivixBase, which turns a public number into an avatar made of a stack of image layers.
 * The tests follow the data on its way: JSON descriptions are read at construction,
 * SetAvatarByObjktName picks an entry and builds its layers, and AvatarUpdate or Update advances
 * the frame and refreshes each layer's material values. Description files come from a fixture
 * shared by the class, while engine and log are new for each test. Bad input should end up in the
 * log and leave layers without an image.
 */
using Lumaron.Module;

namespace Lumaron.Module.Tests.Avatar;

public class VivixBaseTests : IClassFixture<VivixFiles>, IDisposable
{
    private readonly VivixFiles _files;
    private readonly EngineRuntime _engine = new();
    private readonly List<LogEntry> _logs = new();

    public VivixBaseTests(VivixFiles files)
    {
        _files = files;
        // Added before a test constructs a VivixBase, so messages from reading the files are
        // caught too.
        _engine.Log.AddSink(e => { lock (_logs) _logs.Add(e); });
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Uses the shared description files unless a test brings its own folder.
    /// </summary>
    private VivixBase Base(string dir = null) => new(null, VivixFiles.Config(), dir ?? _files.Dir);

    /// <summary>
    /// Writes the stack as one string, bottom layer first, so order and content are compared
    /// together. The fields are image, mask, trait, sheet index and hex colour; an empty mask or
    /// trait shows as two slashes in a row.
    /// </summary>
    private static string Stack(VivixBase v) =>
        string.Join(" | ", v.avatar.layers.Select(l => $"{l.texFilename}/{l.texMaskFilename}/{l.traitName}/{l.texIndex}/{l.color:X6}"));

    /// <summary>
    /// Compares by the length of the difference, since the rectangles come from float divisions.
    /// </summary>
    private static void Near(Vector4 expected, Vector4 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-6f, $"expected {expected}, got {actual}");

    [Fact]
    public void PublicNumbers_AreIndexPlusOne_ZeroIsTheDefault_UnknownNumbersLeaveTheAvatar()
    {
        var v = Base();
        // The dictionary leads from the public number to the position in the data: 42 belongs to
        // the entry at position 1. Number 0 leads to -1, the mark of the default avatar.
        Assert.Equal(1, v._objktNameToVivixIndex[42]);  // objkt.index 41
        Assert.Equal(-1, v._objktNameToVivixIndex[0]);

        v.SetAvatarByObjktName(42);
        Assert.Equal(1, v.avatar.vivixIndex);
        Assert.Equal("traited", v.avatar.vivix.objkt.name);
        var before = Stack(v);
        // An unknown number is ignored entirely: neither index nor layers change, and there is no
        // fall back to the default.
        v.SetAvatarByObjktName(7);                      // nobody has number 7
        Assert.Equal(1, v.avatar.vivixIndex);
        Assert.Equal(before, Stack(v));

        v.SetAvatarByObjktName(0);
        Assert.Equal(-1, v.avatar.vivixIndex);
        Assert.Null(v.avatar.vivix);
        Assert.Single(v.avatar.layers);
        Assert.Equal(0xFFFFFF, v.avatar.layers[0].color);
    }

    [Fact]
    public void TheFirstEntry_SelectedBeforeAnyOther_StillGetsItsLayers_AndReselectingKeepsThem()
    {
        var v = Base();
        // A check for "same index as before" must not be enough to skip the work here, or this
        // avatar would stay without layers.
        v.SetAvatarByObjktName(1);                      // index 0, the avatar's starting index
        Assert.Equal(5, v.avatar.layers.Count);         // two backgrounds, base, lines, frame
        var first = v.avatar.layers[0];
        v.SetAvatarByObjktName(1);
        // The same layer object shows that the second selection did not rebuild the stack.
        Assert.Same(first, v.avatar.layers[0]);
        Assert.Equal("grid_0//Background/1/123456 | rays_0//Background/1/FF00FF | Vivix_BASE.png///0/000000 | Vivix_LINES.png///0/FFFFFF | Vivix_Frame_LINES.png//Frame/0/FFFFFF", Stack(v));
    }

    [Fact]
    public void TheLayerStack_FollowsBackgroundBodyTraitsFrame_SkipsNoneTraits_AndColoursAnimatedLayersByTheRules()
    {
        var v = Base();
        v.SetAvatarByObjktName(42);                     // index 1: outside both colour ranges
        Assert.Equal(string.Join(" | ",
            "grid_0//Background/1/0000FF",
            "Vivix_BASE.png///0/000000",
            "Vivix_LINES.png///0/FFFFFF",
            "hat_fill//Hat/0/000000",
            "hat_line//Hat/0/00FF00",
            "sparkle_0/aura_mask/Aura/1/FFFF00",        // animated, trait colour
            "halo_line//Halo Ring/0/FF0000",
            "sparkle_0//Halo Ring/1/FFFFFF",            // one of the seven always-white traits
            "Vivix_Frame_LINES.png//Frame/0/FFFFFF"), Stack(v));

        // Index 2 lies in the ember range: every animated trait layer turns 0xFE1800.
        v.SetAvatarByObjktName(100);
        // Background layers also use sheet 1 but keep colours of their own, so they are left out
        // of the check.
        Assert.All(v.avatar.layers.Where(l => l.texIndex == 1 && l.traitName != "Background"), l => Assert.Equal(0xFE1800, l.color));
    }

    [Fact]
    public void Lookups_FirstMatchWins_UnknownKindsAndNamesGiveNothing()
    {
        var v = Base();
        Assert.Equal("hat_fill", v.vivixTraitFiles.getFileName("Hat", VivixBase.VivixTraitFiles.TYPE_FILL));
        Assert.Equal("", v.vivixTraitFiles.getFileName("Hat", "shadow"));
        Assert.Equal("", v.vivixTraitFiles.getFileName("Nobody", "fill"));
        // Animation frames run from 0 to 15; 16 is the first one past the end and gives an empty
        // name, as an unknown trait does.
        Assert.Equal("sparkle_15", v.vivixAnimFiles.getFileName("Sparkle", 15));
        Assert.Equal("", v.vivixAnimFiles.getFileName("Nobody", 0));
        Assert.Equal("", v.vivixAnimFiles.getFileName("Sparkle", 16));
        Assert.Null(v.sheets[0].data.getFrame("nope"));
        Assert.Equal(500, v.sheets[0].data.getFrame("halo_line").frame.x);
    }

    [Theory]
    [InlineData(16652288, 254, 24, 0)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(16777215, 255, 255, 255)]
    public void PackedColours_UnpackToOpaqueColours(int packed, int r, int g, int b)
    {
        // Red sits in the top byte, then green, then blue: 16652288 is 0xFE1800, so 254, 24 and 0.
        // The packed number holds no alpha, which becomes 1.
        var c = VivixBase.ToColor(packed);
        Assert.Equal((r / 255f, g / 255f, b / 255f, 1f), (c.r, c.g, c.b, c.a));
    }

    [Fact]
    public void Rectangles_BecomeTheContractsUVs()
    {
        var f = new VivixBase.SheetData.Frame
        {
            frame = new() { x = 1024, y = 0, w = 512, h = 256 },
            spriteSourceSize = new() { x = 10, y = 20, w = 100, h = 50 },
            sourceSize = new() { w = 200, h = 100 },
        };
        // The source is divided by the sheet's 2048 pixels and stored as left, top, right, bottom:
        // 1024 / 2048 = 0.5 and (1024 + 512) / 2048 = 0.75.
        Near(new Vector4(0.5f, 0, 0.75f, 0.125f), VivixBase.UVSrc(f));
        // The target is divided by the untrimmed picture's size: 10 / 200 = 0.05 up to (10 + 100)
        // / 200 = 0.55, and 20 / 100 = 0.2 up to 70 / 100 = 0.7.
        Near(new Vector4(0.05f, 0.2f, 0.55f, 0.7f), VivixBase.UVDst(f));
    }

    [Fact]
    public void LayerRefresh_FillsTheMaterialContract_AnimatedImagesFollowTheFrame_MasksComeFromTheMainSheet()
    {
        var v = Base();
        v.SetAvatarByObjktName(42);
        v.AvatarUpdate(v.avatar, 3);
        var aura = v.avatar.layers.Single(l => l.traitName == "Aura");
        // The stack was built with sparkle_0; the refresh swaps the name for that of the requested
        // frame.
        Assert.Equal("sparkle_3", aura.texFilename);
        var p = aura.materialParams;
        Near(new Vector4(30 / 2048f, 512 / 2048f, 94 / 2048f, 544 / 2048f), p._InstanceUVSrc);
        Near(new Vector4(0.05f, 0.2f, 0.55f, 0.7f), p._InstanceUVDst);
        Near(new Vector4(1024 / 2048f, 0, 1088 / 2048f, 32 / 2048f), p._InstanceUVMaskSrc);
        Near(new Vector4(1, 1, 1, 1), p._InstanceUVVars);   // anim sheet, image rotated, mask rotated, mask present
        Assert.Equal(new Color(1, 1, 0, 1), p._InstanceColor);

        var hat = v.avatar.layers.Single(l => l.texFilename == "hat_line").materialParams;
        Near(new Vector4(0, 0, 0, 0), hat._InstanceUVVars);
        // A layer without a mask gets the full rectangle, and the last of the four flags above
        // stays 0.
        Near(new Vector4(0, 0, 1, 1), hat._InstanceUVMaskSrc);

        var material = new Material("Lumaron/VivixLayer");
        var main = new Texture2D(2, 2);
        var anim = new Texture2D(2, 2);
        p._MainTex = main;
        p._AnimTex = null;
        p.TransferTo(material, 0.5f);
        // The factor scales colour and alpha alike: (1, 1, 0, 1) times 0.5.
        Assert.Equal(new Color(0.5f, 0.5f, 0, 0.5f), material.GetColor("_InstanceColor"));
        Assert.Same(main, material.GetTexture("_MainTex"));
        // A texture that is null is not written to the material at all, so no empty entry appears.
        Assert.False(material.Textures.ContainsKey("_AnimTex"));
        p._AnimTex = anim;
        p.TransferTo(material, 1f);
        Assert.Same(anim, material.GetTexture("_AnimTex"));
        Near(p._InstanceUVMaskSrc, material.GetVector("_InstanceUVMaskSrc"));
    }

    [Fact]
    public void TheDefaultAvatar_ShowsEntryFrameOfItsOwnSheet()
    {
        var v = Base();
        v.SetAvatarByObjktName(0);
        v.AvatarUpdate(v.avatar, 5);
        var p = v.avatar.layers[0].materialParams;
        Assert.True(v.avatar.layers[0].bHasImage);
        // Frame 5 occupies x 320 to 384 on the default sheet. The first flag stays 0 although the
        // image is animated.
        Near(new Vector4(320 / 2048f, 0, 384 / 2048f, 32 / 2048f), p._InstanceUVSrc);
        Near(new Vector4(0, 0, 0, 0), p._InstanceUVVars);
    }

    [Fact]
    public void TheClock_RunsSixteenFramesASecond_AndWrapsALongFrameOnlyOnce()
    {
        var v = Base();
        v.SetAvatarByObjktName(1);
        var seen = new List<int>();
        // 130 updates make a little over two seconds, enough for two full wraps.
        for (var i = 0; i < 130; i++)
        {
            v.Update(1f / 60);
            seen.Add(v.AnimFrameIndex);
        }
        // Between its first and last appearance every index holds 3 or 4 frames of 60, in steps of one,
        // and the index wraps from 15 to 0 once a second.
        var runs = new List<(int index, int length)>();
        // Folds the list into runs of equal indices with their lengths. One frame lasts 60 / 16 =
        // 3.75 updates, so the runs are 3 or 4 long.
        foreach (var f in seen)
            if (runs.Count > 0 && runs[^1].index == f) runs[^1] = (f, runs[^1].length + 1);
            else runs.Add((f, 1));
        // The first and last runs may be cut off by the start and end of the loop, so their
        // lengths are not checked.
        Assert.All(runs.Skip(1).SkipLast(1), r => Assert.InRange(r.length, 3, 4));
        Assert.All(runs.Zip(runs.Skip(1)), p => Assert.Equal((p.First.index + 1) % 16, p.Second.index));
        Assert.Equal(2, runs.Zip(runs.Skip(1)).Count(p => p.First.index == 15));
        Assert.Equal(v.AnimFrameIndex, v._animTimer.frameIndex);

        v._animTimer.time = 0.8f;
        v.Update(1.5f);
        // 0.8 + 1.5 = 2.3, and one wrap takes off a single second, leaving 1.3. That would be
        // frame 20, but the index is held at 15, within the sixteen images.
        Assert.Equal(1.3f, v._animTimer.time, 4);
        Assert.Equal(15, v.AnimFrameIndex);
    }

    [Fact]
    public void Colours_DefaultAvatarHasThreeAnimated_OthersSplitAnimatedFromCounted()
    {
        var v = Base();
        var colors = new Dictionary<Color, int>();
        var anims = new Dictionary<Color, string>();
        v.SetAvatarByObjktName(0);
        // The same dictionaries are passed in again for the second avatar, whose exact key lists
        // show that earlier entries do not linger.
        Assert.True(v.GetColors(colors, out var bg, anims));
        Assert.Empty(colors);
        Assert.Equal(new[] { Color.Red, new Color(1, 235 / 255f, 4 / 255f, 1), Color.Blue }, anims.Keys.ToArray());
        Assert.Equal(Color.Red, bg);

        v.SetAvatarByObjktName(42);
        Assert.True(v.GetColors(colors, out bg, anims));
        Assert.Equal(VivixBase.ToColor(255), bg);
        Assert.Equal(new[] { VivixBase.ToColor(0xFFFF00) }, anims.Keys.ToArray());
        Assert.Equal("Sparkle", anims[VivixBase.ToColor(0xFFFF00)]);
        // The black fill and the white line layers are not reported; only the two coloured trait
        // lines remain, in stack order.
        Assert.Equal(new[] { VivixBase.ToColor(0x00FF00), VivixBase.ToColor(0xFF0000) }, colors.Keys.ToArray());
    }

    [Fact]
    public void ASheetPicture_TakesItsPlace_AndOneNotOf2048Pixels_IsLogged()
    {
        var v = Base();
        var main = new Texture2D(64, 64);
        v.ImageAssetLoadCompleteHandler(new ImageAsset { imageID = "vivix-main", imageTexture = main }, "");
        // The picture is used in spite of its wrong size; the size only causes a warning.
        Assert.Same(main, v.sheets[0].texture);
        Assert.Null(v.sheets[1].texture);
        Assert.Contains(_logs, e => e.Level == LogLevel.Warning && e.Message.Contains("vivix-main") && e.Message.Contains("64"));
        var def = new Texture2D(2048, 2048);
        // Emptied so that the warning about the first picture cannot hide whether the second one
        // is accepted silently.
        _logs.Clear();
        v.ImageAssetLoadCompleteHandler(new ImageAsset { imageID = "vivix-default", imageTexture = def }, "");
        Assert.Same(def, v.sheetDefault.texture);
        Assert.Empty(_logs);
    }

    [Fact]
    public void MissingFilesAndBadRectangles_AreLogged_AndDrawNothingRatherThanFail()
    {
        var dir = Directory.CreateTempSubdirectory("lumaron-vivix-bad").FullName;
        try
        {
            // The folder holds an empty traits file and a main sheet, but no vivix.json. The
            // sheet's one image spans x 2000 to 2100 and so leaves the 2048 pixels.
            File.WriteAllText(Path.Combine(dir, "vivix-files-traits.json"), "");
            File.WriteAllText(Path.Combine(dir, "main.json"),
                """{ "frames": [ { "key": "Vivix_BASE.png", "frame": { "x": 2000, "y": 0, "w": 100, "h": 10 }, "spriteSourceSize": { "x": 0, "y": 0, "w": 100, "h": 10 }, "sourceSize": { "w": 100, "h": 10 } } ] }""");
            var v = Base(dir);
            Assert.Empty(v.Data);
            // Number 0 must work without any data, since the default avatar does not depend on an
            // entry.
            Assert.True(v._objktNameToVivixIndex.ContainsKey(0));
            v.SetAvatarByObjktName(0);
            v.Update(0.1f);
            Assert.False(v.avatar.layers[0].bHasImage);   // no default sheet description
            Assert.Contains(_logs, e => e.Message.Contains("vivix.json"));
            Assert.Contains(_logs, e => e.Message.Contains("vivix-files-traits.json"));

            // A hand-made avatar whose base image lies past the sheet's edge and whose lines are missing.
            v.Data.Add(new VivixBase.Vivix());
            // Added by hand, as the dictionary was filled at construction, when there were no
            // entries.
            v._objktNameToVivixIndex[5] = 0;
            v.SetAvatarByObjktName(5);
            v.Update(0.01f);
            // Base, lines and frame are stacked even for an entry without traits or background.
            Assert.Equal(3, v.avatar.layers.Count);
            Assert.All(v.avatar.layers, l => Assert.False(l.bHasImage));
            Assert.Contains(_logs, e => e.Message.Contains("outside its sheet"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
