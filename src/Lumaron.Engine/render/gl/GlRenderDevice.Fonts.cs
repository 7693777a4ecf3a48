/*
 * Draws text for a device and keeps a small cache of rasterised fonts keyed by pixel size.
 * DrawText clamps the size, gets a font from GetGpuFont and draws line by line; GetGpuFont loads a
 * missing size, evicting the least recently used one when the cache is full, or falls back to
 * raylib's built-in font. The cache has no lock. Unloading on the context's thread first draws the
 * pending batch, while other threads queue the work.
 */
using RL = Raylib_cs;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Render.Gl;

// The fonts this device rasterised, a few pixel sizes (see GraphicsDevice's text remarks).
internal sealed partial class GlRenderDevice
{
    private const int MaxGpuFontSizes = 6;

    private sealed class GpuFont { public RL.Font Font; public long LastUse; }
    private readonly Dictionary<int, GpuFont> _gpuFonts = new();
    /// <summary>
    /// Counts uses rather than time; the font with the lowest LastUse is evicted first.
    /// </summary>
    private long _fontUse;

    /// <summary>Draws text with its top-left at <paramref name="position"/>; "\n" starts a new line.</summary>
    internal override void DrawText(string text, Vector2 position, int fontSize, Color colour)
    {
        if (string.IsNullOrEmpty(text) || !BindActiveTarget()) return;
        fontSize = GraphicsDevice.ClampFontSize(fontSize);
        var font = GetGpuFont(fontSize, out var spacing);
        var tint = ToRl(colour);
        var lines = GraphicsDevice.SplitLines(text);
        for (var i = 0; i < lines.Length; i++)
        {
            // An empty line draws nothing but still takes up its height, since the position comes
            // from i.
            if (lines[i].Length == 0) continue;
            // Whole pixels keep the glyphs from being blurred by bilinear filtering.
            var p = new System.Numerics.Vector2(MathF.Round(position.x), MathF.Round(position.y + i * GraphicsDevice.LineHeight(fontSize)));
            RL.Raylib.DrawTextEx(font, lines[i], p, fontSize, spacing, tint);
        }
    }

    private RL.Font GetGpuFont(int fontSize, out float spacing)
    {
        spacing = 0;
        if (GraphicsDevice.FontFile != null)
        {
            if (_gpuFonts.TryGetValue(fontSize, out var entry))
            {
                entry.LastUse = ++_fontUse;
                return entry.Font;
            }
            var font = RL.Raylib.LoadFontEx(GraphicsDevice.FontFile, fontSize, GraphicsDevice.Codepoints, GraphicsDevice.Codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                // Evicts only once the new font has loaded, so a failed load costs no cached size.
                if (_gpuFonts.Count >= MaxGpuFontSizes) EvictOldestFont();
                RL.Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Bilinear);
                _gpuFonts[fontSize] = new GpuFont { Font = font, LastUse = ++_fontUse };
                return font;
            }
            WarnOnce($"could not load the font '{GraphicsDevice.FontFile}'; using the built-in font");
        }
        // The gap between letters grows with the size: at twice the base size it is 2 pixels.
        spacing = fontSize / (float)GraphicsDevice.BuiltInFontBaseSize;
        return RL.Raylib.GetFontDefault();
    }

    private void EvictOldestFont()
    {
        var oldest = _gpuFonts.MinBy(kv => kv.Value.LastUse);
        // Batched glyphs still sample its atlas.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.UnloadFont(oldest.Value.Font);
        _gpuFonts.Remove(oldest.Key);
    }

    private void UnloadFonts()
    {
        if (_gpuFonts.Count == 0) return;
        RL.Rlgl.DrawRenderBatchActive();
        foreach (var f in _gpuFonts.Values) RL.Raylib.UnloadFont(f.Font);
        _gpuFonts.Clear();
    }

    // Off the context's thread: the atlases are freed there (or go with the context when it closed).
    private void ReleaseFontsLater()
    {
        foreach (var f in _gpuFonts.Values)
        {
            // Copying the font lets the queued action outlive the cleared cache entry.
            var font = f.Font;
            GlContext.Release(Context.OwnEpoch, () => RL.Raylib.UnloadFont(font));
        }
        _gpuFonts.Clear();
    }
}
