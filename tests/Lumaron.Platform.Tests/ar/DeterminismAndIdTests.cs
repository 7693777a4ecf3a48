/*
 * Runs one walk through a simulated room twice and compares the logs, then checks trackable id
 * text, the device walker and the convex hull helper. Scenario builds its own world on each call,
 * feeds it scripted movement one frame at a time and returns the plane and image events as text,
 * so equal lists mean equal ids, shapes and frame numbers. The walker test is a single sequence:
 * its later expectations start from the position and heading left by the earlier calls, so its
 * steps cannot be reordered.
 */
using System.Globalization;
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;

namespace Lumaron.Platform.Tests.AR;

public class DeterminismAndIdTests
{
    /// <summary>Walks round the room while turning, and writes down every plane and image change.</summary>
    private static List<string> Scenario()
    {
        using var w = new ARWorld();
        var log = new List<string>();
        // Numbers are written to four decimals, so differences between runs too small to change
        // that rounding do not count as different detections.
        string Plane(ARPlane p) => $"{p.TrackableId} {p.Alignment} {p.Center.ToString("F4")} " +
            string.Join(" ", p.Boundary.Select(b => b.ToString("F4")));
        // Both handlers are attached before tracking starts, so the first detections are logged
        // too.
        w.Planes.PlanesChanged += e =>
        {
            var f = w.Engine.Time.FrameCount;
            // Frame number and sign lead the line, so a plane found one frame later makes the logs
            // differ even if its shape is the same.
            log.AddRange(e.Added.Select(p => $"{f} + {Plane(p)}"));
            log.AddRange(e.Updated.Select(p => $"{f} ~ {Plane(p)}"));
            log.AddRange(e.Removed.Select(p => $"{f} - {p.TrackableId}"));
        };
        w.Images.TrackedImagesChanged += e =>
            log.AddRange(e.Added.Concat(e.Updated).Select(i => $"{w.Engine.Time.FrameCount} img {i.TrackableId} {i.TrackingState}"));
        w.Images.RequestedMaxNumberOfMovingImages = 2;
        w.StartTracking();
        w.AddReferenceImages(("a.png", "a", 0.4f), ("b.png", "b", 0.4f));
        var walker = new DeviceWalker(w.Device);
        w.Device.SetPose(new Vector3(-2, 1.4f, -2), new Vector3(30, 20, 0));
        for (var i = 0; i < 240; i++)
        {
            walker.Move(new Vector2(0.3f, 1f), 0f, ARWorld.Dt);
            // Yaw grows by 0.5° a frame, 120° over the 240 frames. The vertical input changes sign
            // after 30 frames, so pitch swings from 30° to 21° and back instead of drifting to its
            // limit.
            walker.Look(new Vector2(0.5f, (i % 60 < 30 ? 0.3f : -0.3f)));
            w.Engine.Step();
        }
        return log;
    }

    [Fact]
    public void TheSameScenarioGivesTheSameDetections()
    {
        var first = Scenario();
        var second = Scenario();
        // Two empty logs would also be equal, so the run must have added planes and updated some.
        Assert.Contains(first, l => l.Contains(" + "));
        Assert.Contains(first, l => l.Contains(" ~ "));
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData(0x1UL, 0x2UL, "0000000000000001-0000000000000002")]
    [InlineData(0xFEDCBA9876543210UL, 0UL, "FEDCBA9876543210-0000000000000000")]
    public void TrackableIdsHaveAnUpperCaseHexTextForm(ulong a, ulong b, string text)
    {
        // Both halves are padded to sixteen digits, the first argument in front: 1 and 2 give
        // fifteen zeros and a 1, a dash, then fifteen zeros and a 2. Parsing takes either letter
        // case, though output is upper case.
        var id = new TrackableId(a, b);
        Assert.Equal(text, id.ToString());
        Assert.Equal(id, TrackableId.Parse(text));
        Assert.Equal(id, TrackableId.Parse(text.ToLower(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Refused are empty text, a missing dash, an empty half on either side, seventeen digits in
    /// one half even though the value would fit, and the non-hex letter G.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0000000000000001")]
    [InlineData("-0000000000000001")]
    [InlineData("0000000000000001-")]
    [InlineData("00000000000000001-1")]
    [InlineData("12G-1")]
    public void MalformedTrackableIdTextIsRefused(string text)
    {
        Assert.False(TrackableId.TryParse(text, out _));
        Assert.Throws<FormatException>(() => TrackableId.Parse(text));
    }

    [Fact]
    public void TheWalkerMovesAlongTheHeadingOnTheFloorAndLooksAround()
    {
        using var w = new ARWorld();
        var walker = new DeviceWalker(w.Device);
        w.Device.SetPose(new Vector3(0, 1.4f, 0), new Vector3(40, 90, 0)); // facing +x, looking down
        // Pitch is 40° down, yet the height must stay 1.4: walking uses only the yaw.
        walker.Move(new Vector2(0, 1), 0, 1f);
        Assert.True((w.Device.Position - new Vector3(walker.WalkSpeed, 1.4f, 0)).Magnitude < 1e-4f, $"{w.Device.Position}");
        walker.Move(new Vector2(1, 0), 1, 1f); // strafe right (−z when facing +x), climb
        Assert.True((w.Device.Position - new Vector3(walker.WalkSpeed, 1.4f + walker.ClimbSpeed, -walker.WalkSpeed)).Magnitude < 1e-4f, $"{w.Device.Position}");
        // Yaw goes from 90 to 180 and pitch from 40 to 20, since positive vertical input looks up.
        // DeltaAngle accepts 180 and −180 as the same heading.
        walker.Look(new Vector2(90, 20));
        var (yaw, pitch) = walker.Heading();
        Assert.Equal(0f, Mathf.DeltaAngle(180f, yaw), 2);
        Assert.Equal(20f, pitch, 2);
        // Unclamped, this would take the pitch from 20 to 220.
        walker.Look(new Vector2(0, -200));
        Assert.Equal(walker.MaxPitch, walker.Heading().pitch, 2);

        // As the device's walker it runs every frame from the engine's input.
        var input = new ScriptedInput();
        w.Engine.Input.AddSource(input);
        w.Device.Walker = walker;
        input.KeyDown(Key.S);
        input.KeyDown(Key.Q);
        var before = w.Device.Position;
        w.Engine.Steps(30);
        // Thirty frames make half a second. The heading is still 180 (facing −z), so S, walking
        // backwards, moves along +z, while Q lowers the device.
        var expected = before + new Vector3(0, -0.5f * walker.ClimbSpeed, 0.5f * walker.WalkSpeed);
        Assert.True((w.Device.Position - expected).Magnitude < 1e-3f, $"{w.Device.Position}, expected {expected}");

        // A pose set from outside, rolled, is left alone while nothing is pressed, and walking or
        // looking keeps the roll.
        input.KeyUp(Key.S);
        input.KeyUp(Key.Q);
        w.Engine.Step();
        var rolled = Quaternion.Euler(30, 45, 20);
        w.Device.SetPose(new Vector3(1, 1.5f, 1), rolled);
        w.Engine.Steps(3);
        Assert.True(Quaternion.Angle(rolled, w.Device.Rotation) < 0.01f, $"{w.Device.Rotation.EulerAngles}");
        walker.Move(new Vector2(0, 1), 0, 0.1f);
        walker.Look(new Vector2(10, 0));
        // The roll of 20 survives both calls, and the yaw is the 45 set from outside plus the 10
        // just looked.
        Assert.Equal(20f, w.Device.Rotation.EulerAngles.z, 1);
        Assert.Equal(55f, walker.Heading().yaw, 1);
    }

    [Fact]
    public void HullIsClockwiseAndContainsItsInside()
    {
        // The last two points must drop out: (1, 0.5) lies inside and (1, 0) lies on the bottom
        // edge between two corners.
        var pts = new List<Vector2> { new(0, 0), new(2, 0), new(2, 1), new(0, 1), new(1, 0.5f), new(1, 0) };
        var hull = Polygon2D.ConvexHull(pts);
        Assert.Equal(4, hull.Length);
        // Negative area means clockwise here; the 2 by 1 rectangle gives −2.
        Assert.True(Polygon2D.SignedArea(hull) < 0);
        Assert.Equal(-2f, Polygon2D.SignedArea(hull), 5);
        Assert.True(Polygon2D.Contains(hull, new Vector2(1, 0.5f)));
        // A point exactly on the edge counts as inside; one 0.01 beyond it does not.
        Assert.True(Polygon2D.Contains(hull, new Vector2(2, 0.5f)));
        Assert.False(Polygon2D.Contains(hull, new Vector2(2.01f, 0.5f)));
    }
}
