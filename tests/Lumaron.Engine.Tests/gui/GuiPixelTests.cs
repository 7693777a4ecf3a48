/*
 * Draws debug GUI controls on a real graphics device and judges them by the pixels that come out.
 * The work runs inside _gpu.Run, where each test builds a small 120 by 200 GuiHarness, clears the
 * display to a known colour, runs frames and reads the result back, either through a saved PNG or
 * straight from the display. Clearing comes before h.Frame, since the GUI is drawn over whatever
 * the display already holds.
 */
using Lumaron.Engine.Tests.Render;

namespace Lumaron.Engine.Tests.GuiTests;

/// <summary>The debug GUI drawn for real onto the display.</summary>
[Collection(GpuCollection.Name)]
public class GuiPixelTests
{
    private readonly GpuFixture _gpu;
    public GuiPixelTests(GpuFixture gpu) { _gpu = gpu; }

    [GpuFact]
    public void BoxOnTheDisplay_ShowsInTheSavedPng()
    {
        // A folder with a fresh GUID keeps runs apart and lets the cleanup remove the folder
        // whole.
        var path = Path.Combine(Path.GetTempPath(), $"lumaron-gui-{Guid.NewGuid():N}", "display.png");
        try
        {
            _gpu.Run(() =>
            {
                using var h = new GuiHarness(120, 200);
                GraphicsDevice.Display.Clear(Color.White);
                h.Probe.Draw = () => Gui.Box(new Rect(10, 20, 50, 40));
                h.Frame();
                GraphicsDevice.SaveDisplayPng(path);
            });

            var (w, hgt, px) = PngReader.Read(path);
            Assert.Equal((120, 200), (w, hgt));
            var inside = Pixels.At(px, w, 30, 35);
            // The box covers y 20 to 60. If the image were saved upside down it would cover 140 to
            // 180, and this sample at y = 165 would be dark instead of white.
            var outsideBelow = Pixels.At(px, w, 30, 200 - 35);
            var outsideRight = Pixels.At(px, w, 70, 35);
            // 60 % black over white.
            Pixels.Near(new Color32(102, 102, 102, 255), inside, 2, "inside the box");
            Assert.Equal(new Color32(255, 255, 255, 255), outsideBelow);
            Assert.Equal(new Color32(255, 255, 255, 255), outsideRight);
            // These two pixels touch the box's top-left corner from either side, so a shift of a
            // single pixel fails one of the checks.
            Assert.Equal(new Color32(255, 255, 255, 255), Pixels.At(px, w, 9, 19));
            Assert.NotEqual(new Color32(255, 255, 255, 255), Pixels.At(px, w, 10, 20));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [GpuFact]
    public void TextTooLongForItsButton_StaysInsideIt()
    {
        _gpu.Run(() =>
        {
            using var h = new GuiHarness(120, 200);
            GraphicsDevice.Display.Clear(Color.Black);
            h.Probe.Draw = () => Gui.Button(new Rect(30, 10, 60, 40), "a caption far too long");
            h.Frame();

            var px = GraphicsDevice.Display.ReadPixelsTopFirst();
            int inside = 0, outside = 0;
            for (var y = 10; y < 50; y++)
                for (var x = 0; x < 120; x++)
                {
                    // Only bright pixels count as caption; this relies on the button's face
                    // staying below 128 in red. The scan covers the button's rows over the full
                    // display width, so text spilling out on either side is counted as outside.
                    if (Pixels.At(px, 120, x, y).r < 128) continue;
                    if (x >= 30 && x < 90) inside++; else outside++;
                }
            Assert.True(inside > 20, $"{inside} text pixels inside the button");
            Assert.Equal(0, outside);
        });
    }

    [GpuFact]
    public void Buttons_LookLighterWhenHoveredAndDarkerWhenPressed()
    {
        _gpu.Run(() =>
        {
            using var h = new GuiHarness(120, 200);
            h.Probe.Draw = () => Gui.Button(new Rect(10, 10, 100, 60), "");
            float Brightness()
            {
                var px = GraphicsDevice.Display.ReadPixelsTopFirst();
                // The sample at (20, 20) lies inside the button, whose caption is empty so that no
                // glyph can affect the reading.
                return ((Color)Pixels.At(px, 120, 20, 20)).Grayscale;
            }
            void Frame(Vector2? finger)
            {
                // Each frame starts from black, so nothing drawn by an earlier frame can influence
                // the brightness measured in this one.
                GraphicsDevice.Display.Clear(Color.Black);
                h.Frame(finger);
            }

            Frame(null);
            var normal = Brightness();
            Frame(new Vector2(60, 100));   // a press that began elsewhere only hovers
            Frame(new Vector2(60, 40));
            var hover = Brightness();
            // The finger has to be lifted here; otherwise the next touch would continue the old
            // hovering press and never count as a press on the button.
            Frame(null);
            Frame(new Vector2(60, 40));
            var pressed = Brightness();
            Frame(new Vector2(60, 100));   // still held, slid off
            var slidOff = Brightness();
            Assert.True(hover > normal, $"hover {hover} vs normal {normal}");
            Assert.True(pressed < normal, $"pressed {pressed} vs normal {normal}");
            Assert.Equal(normal, slidOff, 3);
        });
    }
}
