using System.Diagnostics;
using RL = Raylib_cs;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Render;

// Text with a TrueType font: DejaVu Sans, else the system's sans font, else raylib's built-in font.
// Fonts are rasterised at the exact pixel size asked for (crisp, no scaling), a few sizes kept by
// each GL device. Measuring uses the same glyph advances on the CPU, so layout is identical with or
// without a device; the font file and its advances are immutable once read, so the process shares them.
public static partial class GraphicsDevice
{
    private const string PreferredFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const int MaxMetricSizes = 32;
    internal const int BuiltInFontBaseSize = 10;

    private static readonly Lazy<string> _fontPath = new(FindFontFile);
    private static readonly Lazy<byte[]> _fontData = new(() => _fontPath.Value == null ? null : File.ReadAllBytes(_fontPath.Value));
    internal static readonly int[] Codepoints = BuildCodepoints();

    private static readonly object _metricsGate = new();
    private static readonly Dictionary<int, Dictionary<int, int>> _advances = new();

    /// <summary>The TrueType file text is drawn with; null when only raylib's built-in font is available.</summary>
    public static string FontFile => _fontPath.Value;

    /// <summary>Draws text with its top-left at <paramref name="position"/>; "\n" starts a new line.</summary>
    public static void DrawText(string text, Vector2 position, int fontSize, Color colour)
    {
        if (string.IsNullOrEmpty(text)) return;
        Current.DrawText(text, position, fontSize, colour);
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

    internal static int ClampFontSize(int size) => Math.Clamp(size, 1, 400);

    internal static string[] SplitLines(string text) =>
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
                fixed (int* cps = Codepoints)
                    glyphs = RL.Raylib.LoadFontData(d, data.Length, fontSize, cps, Codepoints.Length, RL.FontType.Default);
                if (glyphs == null) return null;
                for (var i = 0; i < Codepoints.Length; i++)
                {
                    var g = glyphs[i];
                    // raylib's rule: a glyph without an advance takes its bitmap width.
                    table[g.Value] = g.AdvanceX > 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
                }
                RL.Raylib.UnloadFontData(glyphs, Codepoints.Length);
            }
            _advances[fontSize] = table;
            return table;
        }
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
