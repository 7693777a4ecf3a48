/*
 * Holds the fixed list of Vivix avatars and writes it out as JSON texts and packed PNG sheets.
 * Write runs the whole export: four JSON builders feed Text, then freshly drawn sprites go through
 * Sheet in batches. The JSON builders and the sprite batches never exchange data; they agree only
 * because both take their names from Key and AnimKey and walk the same Traits and
 * VivixArt.Animations. A naming or filtering change on one side therefore has to reach the other.
 */
using System.Text;
using SkiaSharp;

namespace Lumaron.ContentBuilder;

/// <summary>
/// "temp/Vivix", the folder both avatar scenes fall back to: the collection, the trait and animation
/// files, the main sheet, the sixteen animation sheets, the default avatar's sheet and the scene
/// configuration naming them.
/// </summary>
public static class VivixContent
{
    /// <summary>
    /// Relative to the streaming assets root. VivixFaceContent writes into the same folder, so file
    /// names must stay distinct between the two writers.
    /// </summary>
    public const string Folder = "temp/Vivix";
    /// <summary>
    /// Sets the number of animation sheets, the files listed per animation, the config entries and
    /// the default avatar's frames together. Frame delegates are called with 0 to 15.
    /// </summary>
    public const int Frames = 16;

    /// <summary>One avatar: its backgrounds (animation, colour) and traits (name, colour, animation).</summary>
    public sealed record Avatar(string Name, (string anim, int color)[] Bg, (string name, int color, string anim)[] Traits);

    // Neon colours of the collection.
    private const int Magenta = 0xFF2BD6, Cyan = 0x00F0FF, Lime = 0x7CFF3A, Orange = 0xFF8A00, Violet = 0x8A2BFF,
        Pink = 0xFF3377, Yellow = 0xFFE81F, Blue = 0x2D6BFF, Red = 0xFF2A2A, Teal = 0x00FFB3, Ice = 0x9FE8FF;

    /// <summary>
    /// Must stay above Collection: static initialisers run in textual order, and Concat would throw
    /// on a null First. Position matters too, since it becomes the avatar's index and file number,
    /// so inserting an entry renumbers those after it. A trait with an empty animation is exported
    /// with an empty animName.
    /// </summary>
    private static readonly Avatar[] First =
    {
        new("Vivix Nova", new[] { ("BG_Grid", Violet), ("BG_Stars", Cyan) },
            new[] { ("Spiky Hair", Cyan, ""), ("Glow Visor", Magenta, "Visor_Scan"), ("Smile", Cyan, ""), ("Pulse Heart", Magenta, "Heart_Pulse") }),
        new("Vivix Ember", new[] { ("BG_Rays", Orange) },
            new[] { ("Horns", Red, ""), ("Round Eyes", Yellow, ""), ("Grin Teeth", Yellow, ""), ("Aura Waves", Red, "Aura_Waves") }),
        new("Vivix Tide", new[] { ("BG_Rings", Teal) },
            new[] { ("Bob Hair", Blue, ""), ("Sleepy Eyes", Ice, ""), ("MouthNone", 0, ""), ("Hoop Earrings", Yellow, ""), ("Halo Ring", Ice, "Halo_Spin") }),
        new("Vivix Regent", new[] { ("BG_Grid", Magenta), ("BG_Stars", Yellow) },
            new[] { ("Spark Crown", Yellow, "Crown_Sparks"), ("Shades", Cyan, ""), ("Smile", Pink, "") }),
        new("Vivix Static", new[] { ("BG_Rain", Lime) },
            new[] { ("Cap", Lime, ""), ("Glow Visor", Cyan, "Visor_Scan"), ("Ghost Mask", Lime, "") }),
        new("Vivix Bloom", new[] { ("BG_Rings", Pink), ("BG_Stars", Ice) },
            new[] { ("Mohawk", Pink, ""), ("Star Eyes", Yellow, "Star_Twinkle"), ("Smile", Pink, ""), ("Pulse Heart", Red, "Heart_Pulse") }),
        new("Vivix Volt", new[] { ("BG_Rays", Blue) },
            new[] { ("Spiky Hair", Yellow, ""), ("Round Eyes", Cyan, ""), ("Grin Teeth", Cyan, ""), ("Aura Waves", Yellow, "Aura_Waves") }),
        new("Vivix Saint", new[] { ("BG_Grid", Teal) },
            new[] { ("HatNone", 0, ""), ("Halo Ring", Yellow, "Halo_Spin"), ("Sleepy Eyes", Teal, ""), ("Smile", Teal, "") }),
        new("Vivix Phantom", new[] { ("BG_Rain", Violet), ("BG_Stars", Magenta) },
            new[] { ("Bob Hair", Magenta, ""), ("Ghost Mask", Ice, ""), ("EyesNone", 0, ""), ("Hoop Earrings", Cyan, "") }),
        new("Vivix Monarch", new[] { ("BG_Rays", Red), ("BG_Stars", Yellow) },
            new[] { ("Horns", Orange, ""), ("Spark Crown", Yellow, "Crown_Sparks"), ("Star Eyes", Orange, "Star_Twinkle"), ("Grin Teeth", Orange, ""),
                ("Hoop Earrings", Yellow, ""), ("Pulse Heart", Red, "Heart_Pulse"), ("Aura Waves", Orange, "Aura_Waves") }),
        new("Vivix Drift", new[] { ("BG_Rings", Blue) },
            new[] { ("Cap", Ice, ""), ("Shades", Blue, ""), ("Smile", Ice, "") }),
        new("Vivix Glitch", new[] { ("BG_Grid", Lime), ("BG_Rain", Cyan) },
            new[] { ("Mohawk", Lime, ""), ("Glow Visor", Lime, "Visor_Scan"), ("Grin Teeth", Cyan, ""), ("Aura Waves", Cyan, "Aura_Waves") }),
    };

    /// <summary>The first twelve, then the face rig's avatars (13 to 28).</summary>
    public static readonly Avatar[] Collection = First.Concat(FaceAvatars.Avatars).ToArray();

    /// <summary>Every trait's flat art: the first twelve's, the later avatars' and the face tattoos.</summary>
    public static IEnumerable<VivixArt.TraitArt> Traits => VivixArt.Traits.Concat(FaceAvatars.Traits).Concat(FaceTattooArt.All.Select(FaceAvatars.TattooArt));

    /// <summary>
    /// Only spaces are replaced: "Spiky Hair" with "fill" gives "Spiky_Hair_fill.png". Names
    /// differing only in space versus underscore would share a key.
    /// </summary>
    public static string Key(string name, string kind) => $"{name.Replace(' ', '_')}_{kind}.png";
    /// <summary>
    /// Two digits keep text order equal to frame order: frame 3 ends in "_03.png", ahead of
    /// "_10.png".
    /// </summary>
    public static string AnimKey(string anim, int f) => $"{anim}_{f:00}.png";

    public static void Write(string streamingAssets, IProgress progress)
    {
        var dir = Path.Combine(streamingAssets, Folder);
        Directory.CreateDirectory(dir);
        Text(dir, "vivix.json", CollectionJson(), progress);
        Text(dir, "vivix-files-traits.json", TraitsJson(), progress);
        Text(dir, "vivix-files-anims.json", AnimsJson(), progress);
        Text(dir, "config.json", ConfigJson(), progress);

        var main = new List<VivixSheets.Sprite>
        {
            new("Vivix_BASE.png", VivixArt.BodyBase()),
            new("Vivix_LINES.png", VivixArt.BodyLines()),
            new("Vivix_Frame_LINES.png", VivixArt.FrameLines()),
        };
        // A null delegate means the trait lacks that layer, so no sprite is packed. TraitsJson
        // makes the same null test and writes an empty name, which keeps it from naming a sprite
        // that the main sheet does not hold.
        foreach (var t in Traits)
        {
            if (t.Fill != null) main.Add(new(Key(t.Name, "fill"), t.Fill()));
            if (t.Line != null) main.Add(new(Key(t.Name, "line"), t.Line()));
            if (t.Mask != null) main.Add(new(Key(t.Name, "mask"), t.Mask()));
        }
        Sheet(dir, "vivix-main", main, progress);

        // Sheets are split by frame, not by animation: vivix-anim-03 holds frame 3 of every
        // animation. ToList draws the sprites at once, while f still has this pass's value, and
        // Sheet disposes them before the next frame is drawn.
        for (var f = 0; f < Frames; f++)
            Sheet(dir, $"vivix-anim-{f:00}", VivixArt.Animations.Select(a => new VivixSheets.Sprite(AnimKey(a.Name, f), a.Frame(f))).ToList(), progress);

        Sheet(dir, "vivix-default", Enumerable.Range(0, Frames).Select(f => new VivixSheets.Sprite($"vivix-default_{f:00}.png", VivixArt.DefaultFrame(f))).ToList(), progress);
    }

    /// <summary>
    /// Takes ownership of the sprites' canvases and disposes them at the end. Callers must pass
    /// newly drawn canvases; an art method returning a cached one would hand out a disposed object
    /// on its next use.
    /// </summary>
    private static void Sheet(string dir, string name, List<VivixSheets.Sprite> sprites, IProgress progress)
    {
        var (sheet, entries) = VivixSheets.Pack(sprites);
        using (sheet)
        {
            using var data = sheet.Encode(SKEncodedImageFormat.Png, 100);
            using var f = File.Create(Path.Combine(dir, name + ".png"));
            data.SaveTo(f);
        }
        // The default sheet is read by position: frame f is entry f, so its entries stay in frame order (their keys sort so).
        File.WriteAllText(Path.Combine(dir, name + ".json"), VivixSheets.Describe(entries));
        foreach (var s in sprites) s.Canvas.Dispose();
        progress.Step($"{Folder}/{name}.png");
    }

    private static void Text(string dir, string name, string text, IProgress progress)
    {
        File.WriteAllText(Path.Combine(dir, name), text);
        progress.Step($"{Folder}/{name}");
    }

    /// <summary>
    /// Backslashes are doubled first; in the other order, the backslash added before a quote would
    /// itself be doubled and the string would end early. Nothing else is escaped, so names must not
    /// contain control characters such as line breaks.
    /// </summary>
    private static string Q(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    public static string CollectionJson()
    {
        var sb = new StringBuilder("{\n  \"vivix\": [\n");
        for (var i = 0; i < Collection.Length; i++)
        {
            var a = Collection[i];
            // The index counts from 0 but the file name from 1: the first avatar gets index 0 and
            // "vivix-001.png".
            sb.Append($"    {{\n      \"objkt\": {{ \"name\": {Q(a.Name)}, \"file\": {Q($"vivix-{i + 1:000}.png")}, \"index\": {i}, \"attributes\": [")
              .Append(string.Join(", ", a.Traits.Select(t => $"{{ \"name\": \"trait\", \"value\": {Q(t.name)} }}")))
              .Append("] },\n      \"bg\": [")
              .Append(string.Join(", ", a.Bg.Select(b => $"{{ \"name\": {Q(b.anim)}, \"color\": {b.color} }}")))
              .Append("],\n      \"traits\": [\n")
              .Append(string.Join(",\n", a.Traits.Select((t, k) => $"        {{ \"name\": {Q(t.name)}, \"index\": {k}, \"color\": {t.color}, \"animName\": {Q(t.anim)} }}")))
              .Append("\n      ]\n    }").Append(i + 1 < Collection.Length ? ",\n" : "\n");
        }
        return sb.Append("  ]\n}\n").ToString();
    }

    public static string TraitsJson()
    {
        // Only tests whether the delegates exist and never calls them, so building this text draws
        // nothing.
        var lines = Traits.Select(t =>
            $"    {{ \"name\": {Q(t.Name)}, \"fill\": {Q(t.Fill != null ? Key(t.Name, "fill") : "")}, \"line\": {Q(t.Line != null ? Key(t.Name, "line") : "")}, \"mask\": {Q(t.Mask != null ? Key(t.Name, "mask") : "")} }}");
        return "{\n  \"traits\": [\n" + string.Join(",\n", lines) + "\n  ]\n}\n";
    }

    public static string AnimsJson()
    {
        // Lists each animation's files in frame order; file f is found in sheet vivix-anim-f, so
        // one animation spans all sixteen sheets.
        var lines = VivixArt.Animations.Select(a =>
            $"    {{ \"name\": {Q(a.Name)}, \"files\": [{string.Join(", ", Enumerable.Range(0, Frames).Select(f => Q(AnimKey(a.Name, f))))}] }}");
        return "{\n  \"anims\": [\n" + string.Join(",\n", lines) + "\n  ]\n}\n";
    }

    public static string ConfigJson()
    {
        // These names repeat the ones Write passes to Sheet and must change with them. The list
        // holds 17 assets, the main sheet and 16 animation sheets; vivix-default is not among
        // them.
        var assets = new List<string> { "    { \"assetID\": \"vivix-main\", \"assetPath\": \"vivix-main.png\", \"assetJson\": \"vivix-main.json\" }" };
        for (var f = 0; f < Frames; f++)
            assets.Add($"    {{ \"assetID\": \"vivix-anim-{f:00}\", \"assetPath\": \"vivix-anim-{f:00}.png\", \"assetJson\": \"vivix-anim-{f:00}.json\" }}");
        return "{\n  \"version\": \"1\",\n  \"debug\": false,\n  \"assets\": [\n" + string.Join(",\n", assets) + "\n  ]\n}\n";
    }
}
