/*
 * Runs `VivixFaceContent.Write` into a scratch folder and reads the results back as a consumer
 * would. Since xUnit builds a new instance for each test, every test gets freshly written content
 * and `Dispose` deletes it. One test loads the bundle into an engine and walks its object tree,
 * one decodes the tattoo sheet against its JSON frames, and one checks the skybox pixels and the
 * trait lists. The name lists of `VivixFaceContent` are the common reference that the written
 * files are held against.
 */
using System.Text.Json;

namespace Lumaron.ContentBuilder.Tests;

/// <summary>
/// The face avatar content as the face scene reads it: the rig found by the scene's own name rules,
/// the tattoo sheet keyed by the tattoo traits, the skybox and the two lists, in the platform folders.
/// </summary>
public sealed class VivixFaceContentTests : IDisposable
{
    private readonly SourceFolder _dir = new();
    private readonly string _vivix;

    public VivixFaceContentTests()
    {
        VivixFaceContent.Write(_dir.Root, new RecordingProgress());
        _vivix = _dir[VivixContent.Folder];
    }

    public void Dispose() => _dir.Dispose();

    // The scene's comparison: lower case, spaces removed, "contains".
    private static string Key(string s) => s.Replace(" ", "").ToLowerInvariant();
    /// <summary>
    /// Direct children only, in sibling order; the frame lookup relies on that order by taking
    /// index 0 twice.
    /// </summary>
    private static List<SceneObject> Children(SceneObject o) => Enumerable.Range(0, o.Transform.ChildCount).Select(i => o.Transform.GetChild(i).Object).ToList();
    /// <summary>
    /// Inactive objects count too, and nothing is deduplicated: a material used by two renderers is
    /// listed twice.
    /// </summary>
    private static List<Material> MaterialsBelow(SceneObject o) => o.GetComponentsInChildren<MeshRenderer>(true).SelectMany(r => r.SharedMaterials).ToList();

    [Fact]
    public void TheRigHasOneGroupPerMeshTraitAndThePlanesAndFrameWhereTheSceneLooksForThem()
    {
        var files = Directory.EnumerateFiles(Path.Combine(_vivix, "bundle"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_vivix, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(new[] { "bundle/android/face", "bundle/ios/face" }, files);
        var bytes = File.ReadAllBytes(Path.Combine(_vivix, "bundle", "android", "face"));
        // Both platform files must be identical, which is why loading the android bytes below is
        // enough to cover ios.
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_vivix, "bundle", "ios", "face")));

        using var engine = new EngineRuntime();
        var bundle = Bundle.FromBytes(bytes, "face", out var error);
        Assert.True(bundle != null, error);
        Assert.Empty(bundle.TemplateErrors);
        var root = bundle.LoadTemplate("face").Root;
        var children = Children(root);

        var names = VivixFaceContent.MeshTraitNames;
        Assert.Equal(50, names.Count);
        var owners = new Dictionary<Material, string>();
        foreach (var name in names)
        {
            Assert.DoesNotContain(' ', name);
            // `Single` fails on a missing group and also on an ambiguous one: with the "contains"
            // rule, a trait whose key is part of another group's key would match both.
            var group = Assert.Single(children, c => Key(c.Name).Contains(Key(name)));
            Assert.Equal(name, group.Name);
            var materials = MaterialsBelow(group);
            // "outline" itself contains "line", so a material named that way would satisfy this
            // check; the next assertion rules it out by refusing "outline" in any casing.
            Assert.Contains(materials, m => m.Name.Contains("line") || m.Name.Contains("Line"));
            Assert.DoesNotContain(materials, m => m.Name.Contains("outline", StringComparison.OrdinalIgnoreCase));
            Assert.All(group.GetComponentsInChildren<MeshFilter>(true), f => Assert.True(f.SharedMesh.VertexCount > 0, $"{f.Object.Name} has a mesh"));
            foreach (var m in materials)
            {
                // `owners` lives across all groups, so a material may fill just one renderer slot
                // in the trait groups. A second use fails even inside the same group, because the
                // name is already recorded.
                Assert.False(owners.TryGetValue(m, out var other), $"{name} shares material {m.Name} with {other}");
                owners[m] = name;
            }
        }

        // `First` takes the earliest match without proving it is the only one; the child count
        // further down closes that gap.
        var background = children.First(c => Key(c.Name).Contains("background"));
        Assert.Equal("Background", background.Name);
        Assert.Equal("Lumaron/VivixFaceBackground", background.GetComponent<MeshRenderer>().SharedMaterial.ShaderName);
        // The frame is a grandchild: first child of the background's first child.
        var frame = Children(Children(background)[0])[0];
        Assert.Equal("Lumaron/VivixFaceFrame", frame.GetComponent<MeshRenderer>().SharedMaterial.ShaderName);
        Assert.Contains("line", frame.GetComponent<MeshRenderer>().SharedMaterial.Name, StringComparison.OrdinalIgnoreCase);
        var back = Assert.Single(children, c => Key(c.Name).Contains("backanimation"));
        var backMaterial = back.GetComponent<MeshRenderer>().SharedMaterial;
        Assert.Equal("Lumaron/VivixFaceBackAnimation", backMaterial.ShaderName);
        Assert.Contains("anim", backMaterial.Name, StringComparison.OrdinalIgnoreCase);
        // 50 trait groups plus the background and the back animation make 52, so any stray child
        // of the root fails here.
        Assert.Equal(names.Count + 2, children.Count);

        // Every trait the collection's avatars wear is a mesh trait, a tattoo or a "None"; every mesh
        // trait and every tattoo is worn by some avatar; animated mesh traits have a material fed
        // with the avatar's sprite.
        var worn = VivixContent.Collection.SelectMany(a => a.Traits).DistinctBy(t => t.name).ToList();
        var tattoos = VivixFaceContent.TattooTraitNames;
        // Tattoo names are compared as written, spaces included, while mesh trait names are
        // compared after removing spaces.
        Assert.All(worn, t => Assert.True(t.name.EndsWith("None") || tattoos.Contains(t.name) || names.Contains(t.name.Replace(" ", "")), $"{t.name} has no form"));
        Assert.All(names, n => Assert.Contains(worn, t => t.name.Replace(" ", "") == n));
        Assert.All(tattoos, n => Assert.Contains(worn, t => t.name == n));
        // `worn` keeps the first trait seen for each name, so that entry's `anim` decides what is
        // expected of the group.
        foreach (var trait in worn.Where(t => names.Contains(t.name.Replace(" ", ""))))
        {
            var group = children.Single(c => c.Name == trait.name.Replace(" ", ""));
            var animated = MaterialsBelow(group).Where(m => m.Name.Contains("anim", StringComparison.OrdinalIgnoreCase)).ToList();
            // An empty `anim` allows no material with "anim" in its name; any other value requires
            // exactly one.
            if (trait.anim == "") Assert.Empty(animated);
            else Assert.Equal("Lumaron/VivixLayer", Assert.Single(animated).ShaderName);
        }
        // Unloading drops the loaded objects as well, so it has to follow every check that reads
        // them.
        bundle.Unload(keepLoadedObjects: false);
    }

    [Fact]
    public void TheTattooSheetHasAFrameForEachTattooTraitOnTheFacesUvSquare()
    {
        var tattoos = VivixFaceContent.TattooTraitNames;
        Assert.Equal(16, tattoos.Count);
        // The two lists may not overlap even after `Key` folds case and spaces, so a trait name
        // cannot mean both a mesh and a tattoo.
        Assert.Empty(tattoos.Select(Key).Intersect(VivixFaceContent.MeshTraitNames.Select(Key)));

        var png = File.ReadAllBytes(Path.Combine(_vivix, "face-tattoo-sheet.png"));
        var rgba = ImageCodec.Decode(png, out var w, out var h, out var error);
        Assert.True(rgba != null, error);
        Assert.Equal((2048, 2048), (w, h));

        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_vivix, "face-tattoo-sheet.json")));
        var frames = doc.RootElement.GetProperty("frames").EnumerateArray().ToList();
        // Equality covers order too: one frame per tattoo, sorted by ordinal key.
        Assert.Equal(tattoos.Order(StringComparer.Ordinal), frames.Select(f => f.GetProperty("key").GetString()));
        foreach (var f in frames)
        {
            // Reads one integer from a nested object of the current frame, so `X("frame", "w")` is
            // `frame.w`; it captures `f` and therefore sits inside the loop.
            int X(string o, string k) => f.GetProperty(o).GetProperty(k).GetInt32();
            Assert.Equal((512, 512), (X("sourceSize", "w"), X("sourceSize", "h")));
            Assert.InRange(X("frame", "x") + X("frame", "w"), 1, 2048);
            Assert.InRange(X("frame", "y") + X("frame", "h"), 1, 2048);
            // The trimmed piece must fit inside the 512 by 512 square it was cut from, offset
            // included.
            Assert.True(X("spriteSourceSize", "x") + X("spriteSourceSize", "w") <= 512 && X("spriteSourceSize", "y") + X("spriteSourceSize", "h") <= 512);
            // The frame holds ink: some of its pixels are opaque (rows of the decoded picture are bottom-first).
            var ink = 0;
            // Frame y counts from the top but decoded rows from the bottom, hence `2047 - y`: y =
            // 0 reads row 2047. The `+ 3` picks the alpha byte of the four per pixel.
            for (var y = X("frame", "y"); y < X("frame", "y") + X("frame", "h"); y++)
            for (var x = X("frame", "x"); x < X("frame", "x") + X("frame", "w"); x++)
                if (rgba[((2047 - y) * 2048 + x) * 4 + 3] > 200) ink++;
            Assert.True(ink > 100, $"{f.GetProperty("key").GetString()}: {ink} inked pixels");
        }
    }

    [Fact]
    public void TheSkyboxIsAnOpaqueEquirectangularPictureAndTheListsAreWritten()
    {
        var rgba = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(_vivix, "skybox.png")), out var w, out var h, out var error);
        Assert.True(rgba != null, error);
        Assert.Equal((1024, 512), (w, h));
        // A sample of every 997th pixel, 526 in all. As 997 is odd and the width is 1024, the
        // samples shift across columns instead of staying in a few.
        Assert.All(Enumerable.Range(0, w * h).Where(i => i % 997 == 0), i => Assert.Equal(255, rgba[i * 4 + 3]));
        // Sky above, grid floor below: the bottom half has cyan lines, the top half does not.
        static bool Cyan(byte[] p, int i) => p[i * 4 + 1] > 150 && p[i * 4 + 2] > 150 && p[i * 4] < 80;
        Assert.Contains(Enumerable.Range(0, w * h / 2), i => Cyan(rgba, i)); // rows bottom-first: the floor
        // Searches the top quarter, rows 384 to 511; rows 256 to 383 around the horizon are left
        // out of both checks.
        Assert.DoesNotContain(Enumerable.Range(w * h * 3 / 4, w * h / 4), i => Cyan(rgba, i));

        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_vivix, "vivix-face.json")));
        Assert.Equal(VivixFaceContent.MeshTraitNames, doc.RootElement.GetProperty("meshTraits").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(VivixFaceContent.TattooTraitNames, doc.RootElement.GetProperty("tattooTraits").EnumerateArray().Select(e => e.GetString()));
    }
}
