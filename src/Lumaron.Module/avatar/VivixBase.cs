/*
 * Turns a public avatar number into a list of layers whose shader parameters are renewed for each
 * animation frame. The constructor reads the JSON files and registers the sheet images with the
 * controller; the textures arrive later through ImageAssetLoadCompleteHandler, matched by image
 * identifier. SetAvatarByObjktName resolves the number and lets AvatarInit fill avatar.layers,
 * after which Update moves the clock and AvatarUpdate writes every layer's materialParams. An
 * avatar index of -1 means the default avatar, which has no record and takes its frames from
 * sheetDefault. The order of the sheets list carries meaning: entry 0 holds still images, entry f
 * + 1 the images of frame f.
 */
namespace Lumaron.Module;

/// <summary>
/// The avatar engine both avatar scenes share: reads the collection and its sprite sheets, selects an
/// avatar by its public number, builds its layer stack (back to front) and, once per frame, advances
/// the shared sixteen-frame clock and refreshes every layer's material parameters. It draws nothing:
/// the owner keeps one quad per layer and transfers each layer's parameters to it.
/// </summary>
public partial class VivixBase
{
    public const string CollectionFile = "vivix.json";
    public const string TraitFile = "vivix-files-traits.json";
    public const string AnimFile = "vivix-files-anims.json";
    public const string DefaultSheetId = "vivix-default";
    public const string DefaultSheetImage = "vivix-default.png";
    public const string DefaultSheetJson = "vivix-default.json";
    public const string BaseImage = "Vivix_BASE.png";
    public const string LinesImage = "Vivix_LINES.png";
    public const string FrameImage = "Vivix_Frame_LINES.png";
    public const string BackgroundTrait = "Background";
    public const string FrameTrait = "Frame";
    /// <summary>
    /// UV rectangles and bounds checks both assume this edge length, so SheetScale must change
    /// together with it.
    /// </summary>
    public const int SheetSize = 2048;
    public const float SheetScale = 0.00048828125f; // 1 / 2048
    /// <summary>Animated layers of avatars whose index lies here are drawn white.</summary>
    public const int WhiteIndexMin = 9, WhiteIndexMax = 68;
    /// <summary>Animated layers of avatars whose index lies here are drawn in the collection's ember red.</summary>
    public const int EmberIndexMin = 2, EmberIndexMax = 8;
    public const int EmberColor = 0xFE1800;

    /// <summary>Traits whose animated layer is always drawn white (collection content).</summary>
    public static readonly HashSet<string> WhiteAnimTraits = new()
    {
        "Halo Ring", "Spark Crown", "Star Eyes", "Ghost Mask", "Comet Tail", "Glow Visor", "Pulse Heart",
    };

    /// <summary>
    /// The clock is held outside the instances, so an engine built later goes on from the current
    /// frame instead of starting at frame 0.
    /// </summary>
    private static readonly EngineLocal<AnimTimer> SharedTimer = new(() => new AnimTimer());

    public VivixTraitFiles vivixTraitFiles;
    public VivixAnimFiles vivixAnimFiles;
    public List<Sheet> sheets;
    public Sheet sheetDefault;
    public List<Vivix> Data = new();
    public int AnimFrameIndex;
    public Avatar avatar;
    /// <summary>
    /// Maps a public number to a position in Data. Number 0 maps to -1, the default avatar.
    /// </summary>
    public readonly Dictionary<int, int> _objktNameToVivixIndex = new();

    /// <summary>
    /// The avatar starts at index 0, which is also the first entry's index: without this flag selecting
    /// that entry first would be taken for "already shown" and leave the avatar without layers.
    /// </summary>
    private bool _bAvatarSelected;
    /// <summary>
    /// Keys already warned about. AvatarUpdate runs every frame, so without this set one bad image
    /// would fill the log.
    /// </summary>
    private readonly HashSet<string> _reported = new();

    public AnimTimer _animTimer => SharedTimer.Value;

    public VivixBase(LMBaseController baseController, VivixConfig config, string assetRoot)
    {
        // Path.Combine throws on a null argument, so a missing root becomes a relative path.
        assetRoot ??= "";
        sheets = new List<Sheet>();
        sheetDefault = new Sheet();
        avatar = new Avatar { vivixIndex = 0 };

        var collection = Read<VivixData>(assetRoot, CollectionFile);
        Data = collection?.vivix ?? new List<Vivix>();
        // Public numbers start one above the stored index: an entry with objkt.index 0 is found
        // under number 1. When two entries share an index, the later one wins; entries without
        // objkt cannot be selected by number.
        for (var i = 0; i < Data.Count; i++)
            if (Data[i]?.objkt != null) _objktNameToVivixIndex[Data[i].objkt.index + 1] = i;
        // Set after the loop, so that number 0 means the default avatar even if an entry claims
        // it.
        _objktNameToVivixIndex[0] = -1;

        vivixTraitFiles = Read<VivixTraitFiles>(assetRoot, TraitFile) ?? new VivixTraitFiles();
        vivixAnimFiles = Read<VivixAnimFiles>(assetRoot, AnimFile) ?? new VivixAnimFiles();

        var assets = config?.assets ?? new List<VivixConfig.Asset>();
        if (assets.Count != VivixConfig.SheetCount)
            Log.Warning($"Vivix :: the configuration lists {assets.Count} sprite sheets, not {VivixConfig.SheetCount}; layers of missing sheets are not drawn", baseController);
        foreach (var asset in assets)
        {
            if (asset == null) continue;
            // This only registers the image. Its texture is still unset here and is filled in by
            // ImageAssetLoadCompleteHandler.
            var image = baseController?.ImageAssetInit(asset.assetID, Path.Combine(assetRoot, asset.assetPath ?? ""));
            // The sheet is added even when its JSON could not be read. Its data is then null, but
            // the sheets after it keep the positions that AvatarUpdate relies on.
            sheets.Add(new Sheet
            {
                assetID = image?.imageID ?? asset.assetID,
                data = Read<SheetData>(assetRoot, asset.assetJson ?? ""),
            });
        }

        sheetDefault.data = Read<SheetData>(assetRoot, DefaultSheetJson);
        sheetDefault.assetID = DefaultSheetId;
        baseController?.ImageAssetInit(DefaultSheetId, Path.Combine(assetRoot, DefaultSheetImage));
        if (sheetDefault.data != null && sheetDefault.data.frames.Count < _animTimer.framesTotal)
            Log.Warning($"Vivix :: {DefaultSheetJson} holds {sheetDefault.data.frames.Count} frames, fewer than {_animTimer.framesTotal}; the missing frames are not drawn", baseController);
    }

    /// <summary>A required file mapped onto its record; a missing, empty or malformed file is logged and yields null.</summary>
    private static T Read<T>(string root, string relative) where T : class
    {
        var path = Path.Combine(root, relative);
        var text = LMBaseController.ReadJson(path);
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error($"Vivix :: missing or empty file {path}");
            return null;
        }
        if (Json.TryFromJson<T>(text, out var value, out var error) && value != null) return value;
        Log.Error($"Vivix :: cannot read {path}: {error}");
        return null;
    }

    /// <summary>Gives every sheet with the image's identifier its texture.</summary>
    public void ImageAssetLoadCompleteHandler(ImageAsset imageAsset, string error)
    {
        // The identifiers are compared with those stored by the constructor, and several sheets
        // may share one image. A texture of another size is still used and only logged, because
        // UVSrc scales by the fixed SheetSize.
        if (imageAsset == null) return;
        var texture = imageAsset.imageTexture;
        var used = false;
        foreach (var sheet in sheets)
            if (sheet.assetID == imageAsset.imageID) { sheet.texture = texture; used = true; }
        if (sheetDefault.assetID == imageAsset.imageID) { sheetDefault.texture = texture; used = true; }
        if (used && texture != null && (texture.Width != SheetSize || texture.Height != SheetSize))
            Log.Warning($"Vivix :: sheet {imageAsset.imageID} is {texture.Width} × {texture.Height}, not {SheetSize} × {SheetSize}; its rectangles are read as for a {SheetSize} sheet");
    }

    /// <summary>Shows the avatar with public number <paramref name="objktName"/>; an unknown number leaves the current one.</summary>
    public void SetAvatarByObjktName(int objktName)
    {
        // The lookup comes before any change, so an unknown number leaves both layers and index as
        // they were.
        if (!_objktNameToVivixIndex.TryGetValue(objktName, out var index)) return;
        if (_bAvatarSelected && index == avatar.vivixIndex) return;
        _bAvatarSelected = true;
        // AvatarInit only appends, so the old layers have to go first, and it reads vivixIndex and
        // vivix, so both are set before the call. For index -1 the record is null.
        avatar.layers.Clear();
        avatar.vivixIndex = index;
        avatar.vivix = index >= 0 && index < Data.Count ? Data[index] : null;
        AvatarInit(avatar);
    }

    /// <summary>
    /// Appends layers in drawing order, back to front: backgrounds, base, lines, then for each
    /// trait its fill, line and animation, and the frame last. Inserting a layer elsewhere changes
    /// what covers what. A texIndex of 0 selects the main sheet and 1 the sheet of the current
    /// animation frame.
    /// </summary>
    public void AvatarInit(Avatar a)
    {
        if (a == null) return;
        if (a.vivixIndex == -1)
        {
            // The default avatar is one white layer without file or animation name; AvatarUpdate
            // picks its image by frame position in sheetDefault.
            a.layers.Add(new VivixLayer { texIndex = 0, color = 0xFFFFFF, traitName = "" });
            return;
        }
        // An index without a record gets no layers at all, not even base and frame.
        if (a.vivix == null) return;

        foreach (var bg in a.vivix.bg ?? new List<Vivix.Bg>())
        {
            if (bg == null) continue;
            // The file name for frame 0 is only a starting value: because animName is set,
            // AvatarUpdate looks the name up again for each frame.
            a.layers.Add(new VivixLayer
            {
                texFilename = vivixAnimFiles.getFileName(bg.name, 0),
                texIndex = 1,
                animName = bg.name ?? "",
                traitName = BackgroundTrait,
                color = bg.color,
            });
        }
        a.layers.Add(new VivixLayer { texFilename = BaseImage, texIndex = 0, color = 0 });
        a.layers.Add(new VivixLayer { texFilename = LinesImage, texIndex = 0, color = 0xFFFFFF });

        foreach (var trait in a.vivix.traits ?? new List<Vivix.Trait>())
        {
            // A trait whose name ends in "None", such as "Hat None", adds no layer. The comparison
            // is case-sensitive.
            if (trait == null || (trait.name ?? "").EndsWith("None", StringComparison.Ordinal)) continue;
            var name = trait.name ?? "";
            // An empty file name means the trait has no image of that type, so a trait can add
            // anything from zero to three layers.
            var fill = vivixTraitFiles.getFileName(name, VivixTraitFiles.TYPE_FILL);
            if (fill != "") a.layers.Add(new VivixLayer { texFilename = fill, traitName = name, texIndex = 0, color = 0 });
            var line = vivixTraitFiles.getFileName(name, VivixTraitFiles.TYPE_LINE);
            if (line != "") a.layers.Add(new VivixLayer { texFilename = line, traitName = name, texIndex = 0, color = trait.color });
            var anim = vivixAnimFiles.getFileName(trait.animName ?? "", 0);
            if (anim != "")
            {
                // The first match decides: a trait in WhiteAnimTraits is white for every avatar,
                // then the index ranges apply, then the trait's own colour. Index 8 gives ember, 9
                // and 68 give white, and 69 falls through to trait.color. The ranges test the
                // position in Data, not the public number.
                var color = WhiteAnimTraits.Contains(name) || (a.vivixIndex >= WhiteIndexMin && a.vivixIndex <= WhiteIndexMax) ? 0xFFFFFF
                    : a.vivixIndex >= EmberIndexMin && a.vivixIndex <= EmberIndexMax ? EmberColor
                    : trait.color;
                a.layers.Add(new VivixLayer
                {
                    texFilename = anim,
                    texMaskFilename = vivixTraitFiles.getFileName(name, VivixTraitFiles.TYPE_MASK),
                    texIndex = 1,
                    traitName = name,
                    animName = trait.animName,
                    color = color,
                });
            }
        }
        a.layers.Add(new VivixLayer { texFilename = FrameImage, texIndex = 0, color = 0xFFFFFF, traitName = FrameTrait });
    }

    /// <summary>Advances the shared clock by this frame's game time and refreshes the layers for the new frame.</summary>
    public void Update() => Update(Time.Delta);

    /// <summary>
    /// Maps elapsed time linearly to a frame: with sixteen frames, half of timeTotal gives Lerp 8
    /// and so frame 8. Subtracting the total, rather than resetting to zero, keeps the remainder
    /// and an even pace across the loop. The clamp keeps the index valid when one long step leaves
    /// the time at or beyond the total.
    /// </summary>
    public void Update(float deltaTime)
    {
        var t = _animTimer;
        t.time += deltaTime;
        if (t.time >= t.timeTotal) t.time -= t.timeTotal;
        var f = (int)MathF.Floor(Mathf.Lerp(0, t.framesTotal, t.time / t.timeTotal));
        f = Math.Clamp(f, 0, t.framesTotal - 1);
        t.frameIndex = f;
        AnimFrameIndex = f;
        AvatarUpdate(avatar, f);
    }

    /// <summary>
    /// Writes the parameters of every layer for one frame. Frame 0 reads sheets[1] and frame 15
    /// reads sheets[16]; if that sheet is absent, animated layers get no image while still layers
    /// are drawn as before.
    /// </summary>
    public void AvatarUpdate(Avatar a, int animFrameIndex)
    {
        if (a == null) return;
        var main = sheets.Count > 0 ? sheets[0] : null;
        var anim = animFrameIndex + 1 < sheets.Count ? sheets[animFrameIndex + 1] : null;
        foreach (var layer in a.layers)
        {
            var p = layer.materialParams;
            SheetData.Frame image, mask = null;
            if (a.vivixIndex == -1)
            {
                p._MainTex = sheetDefault.texture;
                p._AnimTex = null;
                var frames = sheetDefault.data?.frames;
                // Default frames are taken by position in the list, not by name, so their order in
                // the JSON is the order of the animation.
                image = frames != null && animFrameIndex < frames.Count ? frames[animFrameIndex] : null;
            }
            else
            {
                // File names differ from frame to frame, so the name must be renewed before
                // getFrame looks it up below.
                if (!string.IsNullOrEmpty(layer.animName)) layer.texFilename = vivixAnimFiles.getFileName(layer.animName, animFrameIndex);
                p._MainTex = main?.texture;
                p._AnimTex = anim?.texture;
                image = (layer.texIndex == 1 ? anim : main)?.data?.getFrame(layer.texFilename);
                // Masks come from the main sheet even when the layer's image is animated.
                if (!string.IsNullOrEmpty(layer.texMaskFilename)) mask = main?.data?.getFrame(layer.texMaskFilename);
            }
            if (!Usable(image, layer.texFilename)) image = null;
            if (!Usable(mask, layer.texMaskFilename)) mask = null;

            // Without an image the layer keeps its previous image rectangles, so bHasImage has to
            // be checked before drawing.
            layer.bHasImage = image != null;
            p._InstanceColor = ToColor(layer.color);
            if (image != null)
            {
                p._InstanceUVSrc = UVSrc(image);
                p._InstanceUVDst = UVDst(image);
            }
            // Without a mask the whole unit square is written, and the last component of
            // _InstanceUVVars tells that there is none.
            p._InstanceUVMaskSrc = mask != null ? UVSrc(mask) : new Vector4(0, 0, 1, 1);
            p._InstanceUVMaskDst = mask != null ? UVDst(mask) : new Vector4(0, 0, 1, 1);
            // The components are, in order: sheet (0 main, 1 animated), image rotated, mask
            // rotated, mask present. VivixController.LayerShaderVariantFor chooses the shader
            // variant from the first and last, so their positions must stay in step with it.
            p._InstanceUVVars = new Vector4(layer.texIndex, image is { rotated: true } ? 1 : 0, mask is { rotated: true } ? 1 : 0, mask != null ? 1 : 0);
        }
    }

    /// <summary>A frame whose rectangles stay inside the sheet and its canvas; anything else is logged once and not drawn.</summary>
    private bool Usable(SheetData.Frame f, string key)
    {
        // A null frame is logged only if a name was asked for; layers without a mask and the
        // default avatar pass an empty key and stay silent.
        if (f == null)
        {
            if (!string.IsNullOrEmpty(key) && _reported.Add("missing:" + key)) Log.Warning($"Vivix :: no image '{key}' in its sheet; the layer is not drawn");
            return false;
        }
        var r = f.frame ?? new SheetData.Frame.XYWH();
        var s = f.spriteSourceSize ?? new SheetData.Frame.XYWH();
        var c = f.sourceSize ?? new SheetData.Frame.WH();
        // UVSrc and UVDst do no checks of their own, so frames must pass here first. Positive
        // canvas sizes also rule out the division by zero in UVDst. A rectangle may touch the
        // edge: x 1024 with w 1024 ends at 2048 and is accepted.
        var ok = r.x >= 0 && r.y >= 0 && r.w > 0 && r.h > 0 && r.x + r.w <= SheetSize && r.y + r.h <= SheetSize
            && c.w > 0 && c.h > 0 && s.x >= 0 && s.y >= 0 && s.w > 0 && s.h > 0 && s.x + s.w <= c.w && s.y + s.h <= c.h;
        if (!ok && _reported.Add("bad:" + f.key)) Log.Warning($"Vivix :: image '{f.key}' has rectangles outside its sheet or canvas; the layer is not drawn");
        return ok;
    }

    /// <summary>
    /// Left, top, right and bottom as fractions of the sheet: x 512, y 0, w 1024, h 1024 gives
    /// (0.25, 0, 0.75, 0.5).
    /// </summary>
    public static Vector4 UVSrc(SheetData.Frame f)
    {
        var r = f.frame;
        return new Vector4(r.x * SheetScale, r.y * SheetScale, (r.x + r.w) * SheetScale, (r.y + r.h) * SheetScale);
    }

    /// <summary>
    /// Where the trimmed image sits on its full canvas: offset (10, 20) and size 50 × 100 on a 100
    /// × 200 canvas gives (0.1, 0.1, 0.6, 0.6). The sizes are held as float because integer
    /// division would cut these fractions to 0.
    /// </summary>
    public static Vector4 UVDst(SheetData.Frame f)
    {
        var s = f.spriteSourceSize;
        float w = f.sourceSize.w, h = f.sourceSize.h;
        return new Vector4(s.x / w, s.y / h, (s.x + s.w) / w, (s.y + s.h) / h);
    }

    /// <summary>Packed 0xRRGGBB to an opaque colour.</summary>
    public static Color ToColor(int HexVal) =>
        new(((HexVal >> 16) & 0xFF) / 255f, ((HexVal >> 8) & 0xFF) / 255f, (HexVal & 0xFF) / 255f, 1f);

    /// <summary>
    /// The avatar's colours for the lighting: animated colours by animation name, other colours by count,
    /// and the background colour. False for an avatar without a record.
    /// </summary>
    public bool GetColors(Dictionary<Color, int> colors, out Color bgColor, Dictionary<Color, string> animations)
    {
        // Both dictionaries belong to the caller and are emptied first, so they hold no old
        // colours even when the result is false.
        colors.Clear();
        animations.Clear();
        bgColor = Color.Black;
        if (avatar.vivixIndex == -1)
        {
            animations[Color.Red] = "default";
            animations[new Color(1f, 235f / 255f, 4f / 255f, 1f)] = "default";
            animations[Color.Blue] = "default";
            bgColor = Color.Red;
            return true;
        }
        if (avatar.vivix == null) return false;
        var bgs = avatar.vivix.bg;
        bgColor = bgs is { Count: > 0 } && bgs[0] != null ? ToColor(bgs[0].color) : Color.Black;

        // Animated layers go first because the second pass leaves out colours found here. White,
        // black and the background colour are skipped in both passes. If two animated layers share
        // a colour, the later one's name stays.
        foreach (var layer in avatar.layers)
        {
            var c = ToColor(layer.color);
            if (c == Color.White || c == Color.Black || c == bgColor || string.IsNullOrEmpty(layer.animName)) continue;
            animations[c] = layer.animName;
        }
        foreach (var layer in avatar.layers)
        {
            var c = ToColor(layer.color);
            if (c == Color.White || c == Color.Black || c == bgColor || animations.ContainsKey(c) || !string.IsNullOrEmpty(layer.animName)) continue;
            // Counts layers, not traits: two still layers of the same colour give 2.
            colors[c] = colors.GetValueOrDefault(c) + 1;
        }
        return true;
    }
}
