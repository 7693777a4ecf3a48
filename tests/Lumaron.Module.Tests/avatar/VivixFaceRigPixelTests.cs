/*
 * Renders the rig and reads the display back as bytes, so that each test can judge single points,
 * count pixels by colour or compare whole pictures. A test describes the scene in a Look and
 * passes it to Render, which builds a world, loads the rig, sets its materials, adds a tattooed
 * face if one is named, steps the engine and returns the pixels. Render also checks the display's
 * width and that the world logged no errors, so these hold for each picture a test looks at. The
 * files it reads must lie in Folder, beside the test binaries.
 */
using System.Text.Json;
using Lumaron.Engine;
using Lumaron.Platform.AR;

namespace Lumaron.Module.Tests.Avatar;

/// <summary>
/// The generated face rig with real pixels: the rig from the Android bundle worn by a face 0.38 m in
/// front of the camera, over a grey camera picture whose left half the human stencil calls the person.
/// </summary>
[Collection(GpuCollection.Name)]
public class VivixFaceRigPixelTests
{
    /// <summary>
    /// The display's size in pixels; W is also the row length by which At finds a pixel, so Render
    /// asserts that the display really has this width.
    /// </summary>
    private const int W = 180, H = 390;
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "temp", "Vivix");
    /// <summary>
    /// IsGrey compares with the same 128, so the two must change together.
    /// </summary>
    private static readonly Color32 Grey = new(128, 128, 128, 255);

    private readonly GpuFixture _gpu;
    public VivixFaceRigPixelTests(GpuFixture gpu) { _gpu = gpu; }

    /// <summary>
    /// Asks the function for each pixel, with y = 0 as the bottom row; point filtering keeps the
    /// edge between two colours sharp.
    /// </summary>
    private static Texture2D Solid(int w, int h, Func<int, int, Color32> colour)
    {
        var t = new Texture2D(w, h) { FilterMode = FilterMode.Point };
        for (var y = 0; y < h; y++) for (var x = 0; x < w; x++) t.SetPixel(x, y, colour(x, y));
        t.Apply();
        return t;
    }

    /// <summary>
    /// Fails the test at once when the picture can't be decoded, instead of letting an empty
    /// texture into the render.
    /// </summary>
    private static Texture2D Png(string name)
    {
        var t = new Texture2D(1, 1);
        Assert.True(ImageCodec.LoadInto(t, File.ReadAllBytes(Path.Combine(Folder, name))));
        return t;
    }

    /// <summary>
    /// What one render varies. A null Tattoo leaves out the face mesh altogether, while Ink = false
    /// keeps the mesh and sets only the tattoo's amount to 0. Traits are matched exactly against
    /// the names of the rig's direct children.
    /// </summary>
    private sealed record Look(bool Stencil, string[] Traits, Color Line, string Tattoo, bool Ink = true, string FaceShader = "Lumaron/VivixFaceTattoo");

    /// <summary>Renders two frames of the rig and returns the display's pixels (rows bottom-first).</summary>
    private byte[] Render(Look look, string shot = null)
    {
        byte[] pixels = null;
        _gpu.Run(() =>
        {
            using var world = new CameraWorld(W, H);
            var cam = CameraWorld.Camera();
            // The near plane must lie closer than the rig's 0.38 m, with room for parts that stand
            // out towards the camera.
            cam.NearClipPlane = 0.05f;
            cam.Object.AddComponent<FixedBackground>().BackgroundTexture = Solid(W, H, (_, _) => Grey);

            var bundle = Bundle.FromBytes(File.ReadAllBytes(Path.Combine(Folder, "bundle", "android", "face")), "face", out var error);
            Assert.True(bundle != null, error);
            var rig = SceneObject.Instantiate(bundle.LoadTemplate("face"));
            // The rig still uses meshes and materials from the bundle, so these have to outlive
            // it.
            bundle.Unload(keepLoadedObjects: true);
            rig.Transform.Position = new Vector3(0, -0.02f, 0.38f);
            rig.Transform.Rotation = Quaternion.AngleAxis(180f, Vector3.Up);

            // White for x below 48 of 96, the left half, which marks the person; the stencil has
            // its own size, unrelated to the display's.
            var stencil = Solid(96, 208, (x, _) => x < 48 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255));
            for (var i = 0; i < rig.Transform.ChildCount; i++)
            {
                var child = rig.Transform.GetChild(i);
                // The two background parts stay on in every look; any other child shows only if
                // the look lists it.
                var show = child.Object.Name is "Background" or "BackAnimation" || look.Traits.Contains(child.Object.Name);
                child.Object.SetActive(show);
                foreach (var r in child.Object.GetComponentsInChildren<MeshRenderer>())
                {
                    var m = r.SharedMaterial;
                    if (look.Stencil) m.SetTexture("_HumanStencilCustom", stencil);
                    // Hidden groups get the line colour too, so a group drawn by mistake would
                    // show up in the colour counts. Line materials under Background keep their own
                    // colour and can't be counted as a trait's.
                    if (m.Name.Contains("Line", StringComparison.Ordinal) && child.Object.Name != "Background") m.SetColor("_Color", look.Line);
                }
            }

            // The face is a separate object at the rig's pose, not a child of it, so the loop
            // above gives it neither stencil nor line colour.
            if (look.Tattoo != null)
            {
                var layout = FaceMeshLayout.Compact;
                var face = new SceneObject("Face");
                face.Transform.Position = rig.Transform.Position;
                face.Transform.Rotation = rig.Transform.Rotation;
                var mesh = new Mesh { Vertices = layout.Vertices, Uv = layout.Uv, Triangles = layout.Triangles };
                mesh.RecalculateNormals();
                face.AddComponent<MeshFilter>().SharedMesh = mesh;
                var material = new Material(look.FaceShader) { RenderQueue = 3005 };
                material.SetTexture("_MainTex", Png("face-tattoo-sheet.png"));
                material.SetTexture("_Skybox", Png("skybox.png"));
                material.SetColor("_Rim", new Color(0.2f, 0.3f, 1f, 1f));
                material.SetFloat("_TattooAmount", look.Ink ? 1f : 0f);
                material.SetColor("_InstanceColor", new Color(1f, 0.2f, 0.9f, 1f));
                using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, "face-tattoo-sheet.json")));
                // Single throws if the sheet has no frame with this key, or more than one.
                var frame = doc.RootElement.GetProperty("frames").EnumerateArray().Single(f => f.GetProperty("key").GetString() == look.Tattoo);
                float F(string o, string k) => frame.GetProperty(o).GetProperty(k).GetSingle();
                // Left, top, right and bottom as fractions of a 2048-pixel sheet: a frame at
                // (1024, 0) of 512 × 256 gives (0.5, 0, 0.75, 0.125).
                material.SetVector("_InstanceUVSrc", new Vector4(F("frame", "x"), F("frame", "y"), F("frame", "x") + F("frame", "w"), F("frame", "y") + F("frame", "h")) / 2048f);
                float sw = F("sourceSize", "w"), sh = F("sourceSize", "h");
                // The trimmed image's place in its untrimmed canvas, again as two corners: 100 ×
                // 50 at (10, 20) in 200 × 100 gives (0.05, 0.2, 0.55, 0.7).
                material.SetVector("_InstanceUVDst", new Vector4(F("spriteSourceSize", "x") / sw, F("spriteSourceSize", "y") / sh,
                    (F("spriteSourceSize", "x") + F("spriteSourceSize", "w")) / sw, (F("spriteSourceSize", "y") + F("spriteSourceSize", "h")) / sh));
                material.SetVector("_InstanceUVVars", new Vector4(0, frame.GetProperty("rotated").GetBoolean() ? 1 : 0, 0, 0));
                face.AddComponent<MeshRenderer>().SharedMaterial = material;
            }

            world.Engine.Step();
            world.Engine.Step();
            var d = GraphicsDevice.Display;
            pixels = d.ReadPixels();
            Assert.Equal(W, d.Width);
            // Pictures are saved only when the variable names a folder, which must already exist.
            if (shot != null && Environment.GetEnvironmentVariable("LUMARON_FACE_RIG_SHOTS") is { Length: > 0 } dir)
                File.WriteAllBytes(Path.Combine(dir, shot + ".png"), ImageCodec.EncodePng(d.Width, d.Height, pixels));
            Assert.Empty(world.Errors());
        });
        return pixels;
    }

    /// <summary>
    /// Takes fractions of the display from its bottom-left, rounded down: (0.08, 0.95) is pixel
    /// (14, 370). Both must stay below 1, or the index leaves the picture.
    /// </summary>
    private static Color32 At(byte[] p, float vx, float vy) => Pixels.At(p, W, (int)(vx * W), (int)(vy * H));

    private static bool IsGrey(Color32 c) => Math.Abs(c.r - 128) <= 2 && Math.Abs(c.g - 128) <= 2 && Math.Abs(c.b - 128) <= 2;

    [GpuFact]
    public void TheBackgroundIsReplacedBesideThePersonAndKeptWhereTheStencilShowsThem()
    {
        var p = Render(new Look(true, Array.Empty<string>(), Color.White, null), "stencil");
        // The upper corners: above the head only the background plane is drawn there.
        Assert.True(IsGrey(At(p, 0.08f, 0.95f)), $"the person's side keeps the camera picture ({At(p, 0.08f, 0.95f)})");
        // The same height on the other side of the stencil's edge, so only the stencil explains
        // the difference.
        Assert.False(IsGrey(At(p, 0.92f, 0.95f)), $"the room's side is replaced ({At(p, 0.92f, 0.95f)})");
        Assert.False(IsGrey(At(p, 0.92f, 0.1f)));

        var unmasked = Render(new Look(false, Array.Empty<string>(), Color.White, null));
        Assert.False(IsGrey(At(unmasked, 0.08f, 0.95f)), "without a stencil the background covers everything");
    }

    [GpuFact]
    public void ATraitsLinesGlowInTheirColourOnlyWhileItsGroupIsShown()
    {
        static int Green(byte[] p)
        {
            var n = 0;
            // Four bytes a pixel. Green must lead red and blue by more than 60, so white or grey
            // pixels don't count however bright they are.
            for (var i = 0; i < p.Length; i += 4) if (p[i + 1] > 150 && p[i + 1] > p[i] + 60 && p[i + 1] > p[i + 2] + 60) n++;
            return n;
        }
        var green = new Color(0.1f, 1f, 0.2f, 1f);
        var shown = Render(new Look(true, new[] { "SpikyHair", "Shades", "Smile" }, green, null), "traits");
        var hidden = Render(new Look(true, Array.Empty<string>(), green, null));
        Assert.True(Green(shown) > 200, $"green lines drawn ({Green(shown)} pixels)");
        Assert.Equal(0, Green(hidden));
    }

    [GpuFact]
    public void TheTattooIsPaintedOnTheFaceInItsColour()
    {
        static int Pink(byte[] p)
        {
            var n = 0;
            // The instance colour (1, 0.2, 0.9) is about (255, 51, 230) in bytes; the limits leave
            // room for shading and blending.
            for (var i = 0; i < p.Length; i += 4) if (p[i] > 170 && p[i + 2] > 150 && p[i + 1] < 120) n++;
            return n;
        }
        var p = Render(new Look(true, Array.Empty<string>(), Color.White, "Cheek Stars"), "tattoo");
        Assert.True(Pink(p) > 50, $"pink tattoo pixels ({Pink(p)})");
    }

    [GpuFact]
    public void WithTheTattooOff_TheFaceVariantWithoutItGivesTheWholeShadersPixels()
    {
        var off = new Look(true, Array.Empty<string>(), Color.White, "Cheek Stars", Ink: false);
        var whole = Render(off);
        // Only the shader's name differs between the two looks, so the pictures must agree byte
        // for byte, with no tolerance.
        var variant = Render(off with { FaceShader = ShaderLibrary.VariantName("Lumaron/VivixFaceTattoo", "NO_TATTOO") });
        Assert.True(whole.AsSpan().SequenceEqual(variant), "the variant without the tattoo draws other pixels");
        // The tattoo does change the face, so a variant that dropped it while shown would be seen.
        Assert.False(whole.AsSpan().SequenceEqual(Render(off with { Ink = true })));
    }
}
