using System.Diagnostics;
using RL = Raylib_cs;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Render;

// Text with a TrueType font: DejaVu Sans, else the system's sans font, else raylib's built-in font.
// Fonts are rasterised at the exact pixel size asked for (crisp, no scaling), a few sizes kept.
// Measuring uses the same glyph advances on the CPU, so layout is identical with or without a device.
public static partial class GraphicsDevice
{
    private const string PreferredFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const int MaxGpuFontSizes = 6;
    private const int MaxMetricSizes = 32;
    private const int BuiltInFontBaseSize = 10;

    private static readonly Lazy<string> _fontPath = new(FindFontFile);
    private static readonly Lazy<byte[]> _fontData = new(() => _fontPath.Value == null ? null : File.ReadAllBytes(_fontPath.Value));
    private static readonly int[] _codepoints = BuildCodepoints();

    private static readonly object _metricsGate = new();
    private static readonly Dictionary<int, Dictionary<int, int>> _advances = new();

    private sealed class GpuFont { public RL.Font Font; public long LastUse; }
    private static readonly Dictionary<int, GpuFont> _gpuFonts = new();
    private static long _fontUse;

    /// <summary>The TrueType file text is drawn with; null when only raylib's built-in font is available.</summary>
    public static string FontFile => _fontPath.Value;

    /// <summary>Draws text with its top-left at <paramref name="position"/>; "\n" starts a new line.</summary>
    public static void DrawText(string text, Vector2 position, int fontSize, Color colour)
    {
        if (string.IsNullOrEmpty(text) || !BindActiveTarget()) return;
        fontSize = ClampFontSize(fontSize);
        var font = GetGpuFont(fontSize, out var spacing);
        var tint = ToRl(colour);
        var lines = SplitLines(text);
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var p = new System.Numerics.Vector2(MathF.Round(position.x), MathF.Round(position.y + i * LineHeight(fontSize)));
            RL.Raylib.DrawTextEx(font, lines[i], p, fontSize, spacing, tint);
        }
    }

    /// <summary>Width and height in pixels of the text as <see cref="DrawText"/> draws it.</summary>
    public static Vector2 MeasureText(string text, int fontSize)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        fontSize = ClampFontSize(fontSize);
        var lines = SplitLines(text);
        var width = 0f;
        foreach (var line in lines) width = MathF.Max(width, LineWidth(line, fontSize));
        return new Vector2(width, fontSize + (lines.Length - 1) * LineHeight(fontSize));
    }

    /// <summary>Distance between the tops of two lines of text.</summary>
    public static float LineHeight(int fontSize) => MathF.Round(ClampFontSize(fontSize) * 1.2f);

    private static int ClampFontSize(int size) => Math.Clamp(size, 1, 400);

    private static string[] SplitLines(string text) =>
        text.Replace("\r\n", "\n").Replace('\r', '\n').Replace("\t", "    ").Split('\n');

    private static float LineWidth(string line, int fontSize)
    {
        if (line.Length == 0) return 0;
        var advances = GetAdvances(fontSize);
        if (advances == null)
        {
            // Built-in font: raylib measures it itself; headless, an estimate of its width.
            var spacing = fontSize / (float)BuiltInFontBaseSize;
            if (IsOpen) return RL.Raylib.MeasureTextEx(RL.Raylib.GetFontDefault(), line, fontSize, spacing).X;
            return line.Length * fontSize * 0.6f;
        }
        var fallback = advances.GetValueOrDefault('?');
        var sum = 0;
        foreach (var rune in line.EnumerateRunes())
            sum += advances.TryGetValue(rune.Value, out var a) ? a : fallback;
        return sum;
    }

    /// <summary>Glyph advances of the TrueType font at one pixel size, read without a GPU.</summary>
    private static Dictionary<int, int> GetAdvances(int fontSize)
    {
        var data = _fontData.Value;
        if (data == null) return null;
        lock (_metricsGate)
        {
            if (_advances.TryGetValue(fontSize, out var cached)) return cached;
            if (_advances.Count >= MaxMetricSizes) _advances.Clear();
            var table = new Dictionary<int, int>();
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
            unsafe
            {
                RL.GlyphInfo* glyphs;
                fixed (byte* d = data)
                fixed (int* cps = _codepoints)
                    glyphs = RL.Raylib.LoadFontData(d, data.Length, fontSize, cps, _codepoints.Length, RL.FontType.Default);
                if (glyphs == null) return null;
                for (var i = 0; i < _codepoints.Length; i++)
                {
                    var g = glyphs[i];
                    // raylib's rule: a glyph without an advance takes its bitmap width.
                    table[g.Value] = g.AdvanceX > 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
                }
                RL.Raylib.UnloadFontData(glyphs, _codepoints.Length);
            }
            _advances[fontSize] = table;
            return table;
        }
    }

    private static RL.Font GetGpuFont(int fontSize, out float spacing)
    {
        spacing = 0;
        if (_fontPath.Value != null)
        {
            if (_gpuFonts.TryGetValue(fontSize, out var entry))
            {
                entry.LastUse = ++_fontUse;
                return entry.Font;
            }
            var font = RL.Raylib.LoadFontEx(_fontPath.Value, fontSize, _codepoints, _codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                if (_gpuFonts.Count >= MaxGpuFontSizes) EvictOldestFont();
                RL.Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Bilinear);
                _gpuFonts[fontSize] = new GpuFont { Font = font, LastUse = ++_fontUse };
                return font;
            }
            WarnOnce($"could not load the font '{_fontPath.Value}'; using the built-in font");
        }
        spacing = fontSize / (float)BuiltInFontBaseSize;
        return RL.Raylib.GetFontDefault();
    }

    private static void EvictOldestFont()
    {
        var oldest = _gpuFonts.MinBy(kv => kv.Value.LastUse);
        // Batched glyphs still sample its atlas.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.UnloadFont(oldest.Value.Font);
        _gpuFonts.Remove(oldest.Key);
    }

    private static void UnloadFonts()
    {
        if (_gpuFonts.Count == 0) return;
        RL.Rlgl.DrawRenderBatchActive();
        foreach (var f in _gpuFonts.Values) RL.Raylib.UnloadFont(f.Font);
        _gpuFonts.Clear();
    }

    private static string FindFontFile()
    {
        if (File.Exists(PreferredFont)) return PreferredFont;
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", "-f %{file} sans")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            if (output.Length > 0 && File.Exists(output)
                && (output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                return output;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig: fall through to the built-in font.
        }
        return null;
    }

    // ASCII, Latin-1, Latin Extended-A and the punctuation overlays and labels tend to use.
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 383; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713, 0x25B4, 0x25BE, 0x25CF });
        return list.ToArray();
    }
}
