/*
 * Paints markers, outlines, text and help boxes straight onto the window through GraphicsDevice,
 * so the phone picture has to be drawn before these calls or it would cover them. Positions arrive
 * in three forms: finger positions go through ToWindow, world points are projected by CameraView
 * and go through FromViewport, and debug control rectangles are scaled directly. Nothing is
 * remembered between calls; each draw works from its arguments and fixed colours. The help box is
 * separate and is placed by the window rectangle instead of the phone layout.
 */
using System.Globalization;
using Lumaron.Engine;
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;

namespace Lumaron.Desktop.Window;

/// <summary>
/// What the window draws over the phone picture (never into the phone's own pixels): the fingers,
/// what the device has detected, the recording readout and the hint before a scene is loaded.
/// </summary>
internal sealed class PhoneOverlays
{
    private static readonly Color FingerColour = new Color32(255, 255, 255, 200);
    /// <summary>
    /// Colours the line that joins two fingers; the ring round each finger takes FingerColour.
    /// </summary>
    private static readonly Color FingerRing = new Color32(66, 133, 214, 255);
    private static readonly Color PlaneColour = new Color32(80, 230, 160, 255);
    private static readonly Color ImageColour = new Color32(255, 200, 60, 255);
    private static readonly Color HintBack = new Color32(20, 22, 26, 220);

    /// <summary>Counts of what the device tracks now.</summary>
    public readonly record struct Detected(int Planes, int Images, int Meshes)
    {
        /// <summary>
        /// Planes and meshes are counted whole, while images count only when their state is not
        /// None, the same test DrawDetection uses to skip an image.
        /// </summary>
        public static Detected Of(SimulatedDevice device)
        {
            var d = device.Data;
            var images = d.Images.Count(i => i.TrackingState != TrackingState.None);
            return new Detected(d.Planes.Count, images, d.Meshes.Count);
        }

        /// <summary>
        /// Only a count of exactly 1 drops the plural "s", so zero reads "0 planes".
        /// </summary>
        public string Line() => string.Format(CultureInfo.InvariantCulture, "detected: {0} plane{1} · {2} tracked image{3} · {4} mesh piece{5}",
            Planes, Planes == 1 ? "" : "s", Images, Images == 1 ? "" : "s", Meshes, Meshes == 1 ? "" : "s");
    }

    /// <summary>A ring where each finger touches (phone pixels, y up).</summary>
    public void DrawFingers(IReadOnlyList<(int id, Vector2 position)> fingers, PhoneLayout layout)
    {
        // The radius shrinks with the picture but stops at 8 window pixels, which also keeps the
        // inner disc, 3 smaller, at a radius of at least 5.
        var r = MathF.Max(8, 22 * layout.Scale);
        foreach (var (_, p) in fingers)
        {
            var at = ToWindow(layout, p);
            GraphicsDevice.DrawCircle(at, r, FingerColour, ring: 3);
            GraphicsDevice.DrawCircle(at, r - 3, new Color32(66, 133, 214, 70));
        }
        // A pinch gives two fingers, and the line shows its spread and angle.
        if (fingers.Count == 2) GraphicsDevice.DrawLine(ToWindow(layout, fingers[0].position), ToWindow(layout, fingers[1].position), 1.5f, FingerRing);
    }

    /// <summary>Plane outlines and tracked images, projected from the device's camera onto the phone picture.</summary>
    public void DrawDetection(SimulatedDevice device, PhoneLayout layout)
    {
        var data = device.Data;
        // Leaves before BeginClip, so the clip is never opened without its EndClip; a new early
        // return has to keep to that.
        if (!data.CameraPoseValid) return;
        // The cast forces a float division: as integers, 1080 / 2400 would give an aspect of 0.
        var view = new CameraView(data.CameraPose, device.VerticalFieldOfView, layout.PhoneWidth / (float)layout.PhoneHeight);
        GraphicsDevice.BeginClip(layout.Screen);
        foreach (var plane in data.Planes)
        {
            // Boundary points are 2D in the plane's own space, so their y becomes local z at
            // height 0. The modulo joins the last point back to the first, and an empty boundary
            // draws nothing.
            var b = plane.Boundary;
            for (var i = 0; i < b.Length; i++)
            {
                var a = plane.Pose.TransformPoint(new Vector3(b[i].x, 0, b[i].y));
                var c = plane.Pose.TransformPoint(new Vector3(b[(i + 1) % b.Length].x, 0, b[(i + 1) % b.Length].y));
                Segment(view, layout, a, c, PlaneColour);
            }
        }
        foreach (var image in data.Images)
        {
            if (image.TrackingState == TrackingState.None) continue;
            // Half sizes, because the corners are laid out round the image's centre in its local
            // x-z plane.
            var hx = image.Size.x / 2; var hz = image.Size.y / 2;
            var corners = new[] { new Vector3(-hx, 0, -hz), new Vector3(hx, 0, -hz), new Vector3(hx, 0, hz), new Vector3(-hx, 0, hz) };
            for (var i = 0; i < 4; i++)
                Segment(view, layout, image.Pose.TransformPoint(corners[i]), image.Pose.TransformPoint(corners[(i + 1) % 4]), ImageColour, 3);
            // The name is anchored at the image's centre, so it is left out when that point does
            // not project, even if some edges were drawn.
            if (view.Project(image.Pose.position, out var vp, out _))
                GraphicsDevice.DrawText(image.ReferenceImage?.Name ?? "image", FromViewport(layout, vp), 14, ImageColour);
        }
        GraphicsDevice.EndClip();
    }

    private static void Segment(in CameraView view, PhoneLayout layout, Vector3 a, Vector3 b, Color colour, float thickness = 2)
    {
        // Cut at the near plane so a line running behind the camera is not drawn wrapped round.
        var la = Quaternion.Inverse(view.Pose.rotation) * (a - view.Pose.position);
        // With the camera's position and rotation undone, z is the depth in front of the camera,
        // which the cuts below compare.
        var lb = Quaternion.Inverse(view.Pose.rotation) * (b - view.Pose.position);
        var near = view.Near * 2;
        if (la.z < near && lb.z < near) return;
        // Only one end is too close here, so the divisor cannot be zero. With near 0.2, la.z -0.8
        // and lb.z 1.2, the factor is 1.0 / 2.0 = 0.5 and a moves halfway to b.
        if (la.z < near) a = Vector3.Lerp(a, b, (near - la.z) / (lb.z - la.z));
        else if (lb.z < near) b = Vector3.Lerp(b, a, (near - lb.z) / (la.z - lb.z));
        if (!view.Project(a, out var va, out _) || !view.Project(b, out var vb, out _)) return;
        GraphicsDevice.DrawLine(FromViewport(layout, va), FromViewport(layout, vb), thickness, colour);
    }

    /// <summary>The smallest text, in window pixels, the phone's debug controls are shown with.</summary>
    public const int ReadableFontSize = 13;

    /// <summary>
    /// The phone's debug controls drawn again over the phone picture, in window pixels, where the
    /// picture shrinks their text below <see cref="ReadableFontSize"/>: the phone's own pixels
    /// (screenshots, recordings) keep the sizes the scene asked for, the window stays readable.
    /// </summary>
    public void DrawReadableGui(IReadOnlyList<GuiControl> controls, PhoneLayout layout)
    {
        var style = new GuiStyle();
        var s = layout.Scale;
        GraphicsDevice.BeginClip(layout.Screen);
        foreach (var c in controls)
        {
            // Compares the size as seen in the window: at scale 0.4 a 24 font shows at 9.6 and is
            // redrawn, while a 40 font shows at 16 and is left alone.
            if (c.FontSize <= 0 || string.IsNullOrEmpty(c.Text) || c.FontSize * s >= ReadableFontSize) continue;
            // Control rectangles are measured from the phone's top left with y down, so they are
            // only scaled and shifted, without the flip ToWindow makes.
            var r = new Rect(layout.Screen.x + c.Rect.x * s, layout.Screen.y + c.Rect.y * s, c.Rect.width * s, c.Rect.height * s);
            var size = GraphicsDevice.MeasureText(c.Text, ReadableFontSize);
            switch (c.Kind)
            {
                case GuiControlKind.Button:
                {
                    var fill = c.State switch
                    {
                        GuiControlState.Pressed => style.ButtonPressedColor,
                        GuiControlState.Hover => style.ButtonHoverColor,
                        _ => style.ButtonColor,
                    };
                    // As wide as its text needs, so the words stay whole; never narrower than the button.
                    var w = MathF.Max(r.width, size.x + 8);
                    var h = MathF.Max(r.height, size.y + 4);
                    // Extra height is shared above and below, but extra width goes to the right,
                    // since the left edge stays at r.x.
                    var b = new Rect(r.x, r.y + (r.height - h) / 2, w, h);
                    // Alpha is forced to 1 so the small text already in the picture does not show
                    // through under the larger one.
                    GraphicsDevice.DrawRectangle(b, new Color(fill.r, fill.g, fill.b, 1f));
                    GraphicsDevice.DrawRectangleLines(b, 1, style.BorderColor);
                    GraphicsDevice.DrawText(c.Text, new Vector2(b.x + (b.width - size.x) / 2, b.y + (b.height - size.y) / 2), ReadableFontSize, style.TextColor);
                    break;
                }
                case GuiControlKind.Label:
                {
                    // The box fits the text, not the control; the 2 taken off here is added back
                    // when drawing, which leaves the text vertically centred on the label.
                    var b = new Rect(r.x, r.y + (r.height - size.y) / 2 - 2, size.x + 6, size.y + 4);
                    GraphicsDevice.DrawRectangle(b, new Color(0f, 0f, 0f, 0.75f));
                    GraphicsDevice.DrawText(c.Text, new Vector2(b.x + 3, b.y + 2), ReadableFontSize, style.TextColor);
                    break;
                }
            }
        }
        GraphicsDevice.EndClip();
    }

    public void DrawRecording(string line, PhoneLayout layout)
    {
        // Measured first because the box grows leftwards: its right edge stays 10 pixels inside
        // the screen whatever the line's length.
        var size = GraphicsDevice.MeasureText(line, 18);
        // Top right: the module's own controls tend to start at the top left.
        var box = new Rect(layout.Screen.xMax - size.x - 30, layout.Screen.y + 10, size.x + 20, 30);
        GraphicsDevice.DrawRectangle(box, HintBack);
        GraphicsDevice.DrawText(line, new Vector2(box.x + 10, box.y + 6), 18, PanelUi.ErrorColour);
    }

    /// <summary>Until the host loads a scene: what to do first.</summary>
    public static bool ShowStartHint(string loadedScene) => loadedScene == null || loadedScene == "EmptyScene";

    public void DrawStartHint(PhoneLayout layout, bool pickerShown)
    {
        var lines = new[]
        {
            "No scene loaded yet.",
            "Pick one in the panel's Scene list,",
            "then press LoadScene.",
            "F1: keys and mouse",
        };
        var font = 18;
        var width = lines.Max(l => GraphicsDevice.MeasureText(l, font).x) + 32;
        var height = lines.Length * 26 + 22;
        var s = layout.Screen;
        // On a narrow screen the box can end up slimmer than its text; the clip below then cuts
        // the lines at its edge.
        width = MathF.Min(width, s.width - 8);
        // Below the editor's scene picker, in the middle otherwise.
        var y = pickerShown ? s.yMax - height - 16 : s.y + (s.height - height) / 2;
        var box = new Rect(s.x + (s.width - width) / 2, y, width, height);
        GraphicsDevice.DrawRectangle(box, HintBack);
        GraphicsDevice.DrawRectangleLines(box, 1, PanelUi.Accent);
        GraphicsDevice.BeginClip(box);
        // Colours go by index, 0 for the heading and 3 for the key hint, so reordering the lines
        // means changing these tests too.
        for (var i = 0; i < lines.Length; i++)
            GraphicsDevice.DrawText(lines[i], new Vector2(box.x + 16, box.y + 12 + i * 26), font, i == 0 ? Color.White : i == 3 ? PanelUi.Dim : PanelUi.TextColour);
        GraphicsDevice.EndClip();
    }

    /// <summary>
    /// Flips y, as phone pixels count up from the bottom: with height 2000, scale 0.5 and Screen.y
    /// 10, phone y 2000 lands at 10 and 0 at 1010.
    /// </summary>
    private static Vector2 ToWindow(PhoneLayout l, Vector2 phone) =>
        new(l.Screen.x + phone.x * l.Scale, l.Screen.y + (l.PhoneHeight - phone.y) * l.Scale);

    /// <summary>
    /// Viewport coordinates run from 0 to 1 with y up, so they scale by the screen rectangle and
    /// need no phone size.
    /// </summary>
    private static Vector2 FromViewport(PhoneLayout l, Vector2 vp) =>
        new(l.Screen.x + vp.x * l.Screen.width, l.Screen.y + (1 - vp.y) * l.Screen.height);
}

/// <summary>F1: the keys and mouse of the window, over everything.</summary>
internal static class HelpOverlay
{
    /// <summary>
    /// Display text only: a changed key binding has to be repeated here by hand. Draw sizes the box
    /// from the number of rows.
    /// </summary>
    public static readonly (string what, string how)[] Lines =
    {
        ("walk", "W A S D or the arrows (along the floor)"),
        ("down, up", "Q, E"),
        ("look around", "middle-button drag over the phone, or hold left Alt"),
        ("tap", "left button over the phone (one finger)"),
        ("pinch, twist", "right button over the phone (two fingers)"),
        ("reset the pose", "F2, or Reset pose in the panel"),
        ("detected planes and images", "F3, or Detected in the panel"),
        ("walk through walls", "F4, or Through walls in the panel"),
        ("your face out of view, back", "F5 (front camera)"),
        ("turn your face", "F6 (20 degrees a press, lost past 70)"),
        ("back key of the phone", "Escape (goes to the module)"),
        ("text fields", "arrows, Home/End (Shift selects), Delete, Ctrl+A/C/X/V, Enter sends"),
        ("this help", "F1 (F1, Escape or a click closes it)"),
        ("quit", "Ctrl+Q, or close the window"),
    };

    public static void Draw(Rect window)
    {
        const int font = 17;
        const float row = 27;
        var w = MathF.Min(window.width - 40, 720);
        // The 70 is 54 above the first row, for the title, and 16 below the last; 14 rows give
        // 448.
        var h = Lines.Length * row + 70;
        // In a window too short for the box, the top stays 10 pixels down, so the title remains
        // visible and the last rows run off the bottom.
        var box = new Rect(window.x + (window.width - w) / 2, window.y + MathF.Max(10, (window.height - h) / 2), w, h);
        GraphicsDevice.DrawRectangle(window, new Color32(0, 0, 0, 120));
        GraphicsDevice.DrawRectangle(box, PanelUi.PanelColour);
        GraphicsDevice.DrawRectangleLines(box, 1, PanelUi.Accent);
        GraphicsDevice.DrawText("Keys and mouse", new Vector2(box.x + 20, box.y + 16), 20, PanelUi.Accent);
        // The second column starts 260 pixels in, or at 40% of a box narrower than 650, so a 500
        // wide box uses 200.
        var col = MathF.Min(260, w * 0.4f);
        for (var i = 0; i < Lines.Length; i++)
        {
            var y = box.y + 54 + i * row;
            GraphicsDevice.DrawText(Lines[i].what, new Vector2(box.x + 20, y), font, PanelUi.Dim);
            GraphicsDevice.DrawText(Lines[i].how, new Vector2(box.x + 20 + col, y), font, PanelUi.TextColour);
        }
    }
}
