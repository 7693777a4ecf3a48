using Lumaron.Module;
using Lumaron.TestSupport;

namespace Lumaron.Module.Tests.Avatar;

/// <summary>
/// The small avatar collection plus what the face scene reads: two avatars that wear tattoo traits,
/// a tattoo sheet description (one of the two tattoos is missing from it) and a small face rig bundle
/// in the "android" and "ios" folders (unless <c>withRig</c> is false).
/// </summary>
public sealed class VivixFaceFiles : IDisposable
{
    private readonly VivixFiles _files = new();
    public string Dir => _files.Dir;

    /// <summary>The fixture's trait lists: "Wings" has no group in the rig, "Tear Drop" no frame in the sheet.</summary>
    public static readonly string[] MeshTraits = { "Hat", "Aura", "HaloRing", "Wings" };
    public static readonly string[] TattooTraits = { "Cheek Stars", "Tear Drop" };

    public VivixFaceFiles() : this(true) { }

    /// <summary>The same files without the rig bundle.</summary>
    public static VivixFaceFiles WithoutRig() => new(false);

    private VivixFaceFiles(bool withRig)
    {
        // Avatars 1, 42 and 100 of the floor fixture, and 7 and 8 with tattoos.
        var collection = VivixFiles.Collection.TrimEnd().TrimEnd('}').TrimEnd().TrimEnd(']');
        _files.Write("vivix.json", collection + """
          ,
          { "objkt": { "name": "tattooed", "index": 6 },
            "bg": [ { "name": "BG_Grid", "color": 4210752 } ],
            "traits": [
              { "name": "Cheek Stars", "color": 65535, "animName": "" },
              { "name": "Hat", "color": 16711935, "animName": "" }
            ] },
          { "objkt": { "name": "torn", "index": 7 },
            "bg": [ { "name": "BG_Rays", "color": 8421504 } ],
            "traits": [ { "name": "Tear Drop", "color": 255, "animName": "" } ] }
        ] }
        """);
        var traits = VivixFiles.Traits.TrimEnd().TrimEnd('}').TrimEnd().TrimEnd(']');
        _files.Write("vivix-files-traits.json", traits + """
          ,
          { "name": "Cheek Stars", "fill": "", "line": "cheek_line", "mask": "" },
          { "name": "Tear Drop", "fill": "", "line": "tear_line", "mask": "" }
        ] }
        """);
        // The sheet is read as 2048 pixels a side: x 1024 → 0.5.
        _files.Write(VivixFaceController.FACE_TATTOO_ASSET_ID + ".json", """
        { "frames": [
          { "key": "Cheek Stars", "rotated": true, "trimmed": true,
            "frame": { "x": 1024, "y": 0, "w": 512, "h": 256 },
            "spriteSourceSize": { "x": 10, "y": 20, "w": 100, "h": 50 }, "sourceSize": { "w": 200, "h": 100 } }
        ] }
        """);
        if (!withRig) return;
        var bundle = Rig().ToBytes();
        foreach (var folder in new[] { "android", "ios" })
        {
            var dir = Path.Combine(Dir, "bundle", folder);
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, "face"), bundle);
        }
    }

    /// <summary>
    /// The "face" template: a group per trait (one named with a space and a suffix), the background
    /// with its frame, the back animation, and a group no trait list names.
    /// </summary>
    public static BundleWriter Rig()
    {
        static BundleComponentDesc C(string type, string fields) => new(type, fields);
        static BundleNode Part(string name, string material) => new()
        {
            Name = name,
            Components = { C("MeshFilter", """{"mesh":"strip"}"""), C("MeshRenderer", $$"""{"material":"{{material}}"}""") },
        };
        static BundleNode Group(string name, params BundleNode[] parts)
        {
            var n = new BundleNode { Name = name };
            n.Children.AddRange(parts);
            return n;
        }

        var background = Part("Background", "BackgroundGrid");
        background.Children.Add(Group("FrameHolder", Part("Frame", "FrameLines")));
        var face = Group("face",
            Group("Hat", Part("Hat_Line", "Hat_Line"), Part("Hat_Shell", "Hat_Shell")),
            Group("Aura", Part("Aura_Line", "Aura_Line"), Part("Aura_Anim", "Aura_Anim")),
            Group("Halo Ring Group", Part("HaloRing_Line", "HaloRing_Line"), Part("HaloRing_Anim", "HaloRing_Anim")),
            Group("Unlisted", Part("Unlisted_Line", "Unlisted_Line")),
            background,
            Part("BackAnimation", "BackAnimation"));

        var w = new BundleWriter().AddMesh("strip", TestMeshes.Strip());
        foreach (var m in new[] { "Hat_Line", "Hat_Shell", "Aura_Line", "Aura_Anim", "HaloRing_Line", "HaloRing_Anim", "Unlisted_Line", "BackgroundGrid", "FrameLines", "BackAnimation" })
            w.AddMaterial(m, new BundleMaterialDesc { Shader = "Lumaron/VivixLayer", RenderQueue = 3010 }, inline: true);
        return w.AddTemplate(face);
    }

    public void Dispose() => _files.Dispose();
}
