namespace tav;

/// <summary>Small helpers shared by the scenes.</summary>
public static class Utils
{
    /// <summary>Every behaviour of kind T in the loaded scenes, inactive objects included, in hierarchy order.</summary>
    public static T[] FindObjectsOfTypeAll<T>() where T : class
    {
        var engine = EngineRuntime.Current;
        return engine == null ? Array.Empty<T>() : engine.Scenes.FindAll<T>().ToArray();
    }

    /// <summary>
    /// Makes <paramref name="tex"/> the active target (it stays active) and returns its pixels as a
    /// new RGBA texture of the same size. Needs a graphics device.
    /// </summary>
    public static Texture2D GetRenderTexturePixels(RenderTarget tex)
    {
        if (tex == null) throw new ArgumentNullException(nameof(tex));
        MakeActive(tex);
        var result = new Texture2D(tex.Width, tex.Height) { Name = tex.Name + " (pixels)" };
        result.SetPixels(tex.Width, tex.Height, tex.ReadPixels());
        result.Apply();
        return result;
    }

    /// <summary>
    /// The target's pixels as a new RGBA texture, with the target active only while it is read.
    /// Captures taken at the end of a frame use this: a target left active takes the place of the
    /// window's own and the window draws grey from then on. Needs a graphics device.
    /// </summary>
    public static Texture2D ReadRenderTexture(RenderTarget target)
    {
        if (target == null) throw new ArgumentNullException(nameof(target));
        var result = new Texture2D(target.Width, target.Height) { Name = target.Name + " (pixels)" };
        using (RenderTarget.Use(target)) result.SetPixels(target.Width, target.Height, target.ReadPixels());
        result.Apply();
        return result;
    }

    /// <summary>
    /// A new texture of targetX × targetY showing all of <paramref name="tex"/> scaled to fill it (aspect
    /// not kept), filtered as the texture's own filter mode says. Without a graphics device the
    /// scaling runs on the CPU.
    /// </summary>
    public static Texture2D Resize(Texture2D tex, int targetX, int targetY)
    {
        if (tex == null) throw new ArgumentNullException(nameof(tex));
        if (targetX <= 0 || targetY <= 0) throw new ArgumentOutOfRangeException(nameof(targetX), "the new size must be positive");
        var result = new Texture2D(targetX, targetY) { Name = tex.Name + " (resized)", FilterMode = tex.FilterMode, WrapMode = tex.WrapMode };
        if (!Graphics.IsAvailable)
        {
            result.SetPixels(targetX, targetY, ImageCodec.Resize(tex.Pixels, tex.Width, tex.Height, targetX, targetY));
            result.Apply();
            return result;
        }
        var rt = new RenderTarget(targetX, targetY, 24) { Name = "Resize" };
        try
        {
            using (RenderTarget.Use(rt))
            {
                Graphics.Blit(tex, rt);
                result.SetPixels(targetX, targetY, rt.ReadPixels());
            }
        }
        finally { EngineObject.DestroyImmediate(rt); }
        result.Apply();
        return result;
    }

    /// <summary>
    /// Writes the texture as PNG to <paramref name="dirPath"/> + <paramref name="name"/> + ".png" (joined
    /// as text, nothing added between), making the folder if needed and replacing an existing file.
    /// </summary>
    public static void SaveTextureAsPNG(Texture2D texture, string dirPath, string name)
    {
        var bytes = ImageCodec.EncodePng(texture);
        if (!Directory.Exists(dirPath)) Directory.CreateDirectory(dirPath);
        File.WriteAllBytes(dirPath + name + ".png", bytes);
        Log.Info("Image Saved \n dirPath \n " + dirPath + " \n name \n " + name);
    }

    public static float AspectRatio(float x, float y) => x / y;

    // Assignment, not a scope: the target replaces the top of the active stack, or is pushed on an empty one.
    private static void MakeActive(RenderTarget target)
    {
        try { RenderTarget.PopActive(); }
        catch (InvalidOperationException) { /* nothing was active */ }
        RenderTarget.PushActive(target);
    }
}
