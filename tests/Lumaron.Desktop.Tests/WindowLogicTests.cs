/*
 * Exercises the window's logic that needs no GPU or running app: phone layout and coordinate
 * mapping, fingers made from the mouse, the walker's look state, the permission dialog, the event
 * log and the simulated face's turning. Layout, dialog and path tests call a function and compare
 * its result. MouseFingers, WalkerLook and EventLogModel carry state from call to call, so in
 * their tests each call or table row stands for one frame or event and depends on the ones before
 * it; reordering them changes the expected values. The face test likewise feeds each pose back
 * into the room before asking for the next.
 */
using Lumaron.Desktop;
using Lumaron.Desktop.Window;

namespace Lumaron.Desktop.Tests;

public class PhoneLayoutTests
{
    [Fact]
    public void ThePhoneFitsTheAreaWithItsProportionsKept()
    {
        // The smaller of the two scales wins: 780 / 1560 = 0.5 against 1000 / 720, so the phone is
        // 360 × 780 and the 640 units left over are split evenly, giving x = 10 + 320. In the
        // second case the width decides: 72 / 720 = 0.1, hence a height of 156.
        var tall = PhoneLayout.Fit(new Rect(10, 20, 1000, 780), 720, 1560);
        Assert.Equal(new Rect(10 + (1000 - 360) / 2f, 20, 360, 780), tall.Screen);
        var narrow = PhoneLayout.Fit(new Rect(0, 0, 72, 1000), 720, 1560);
        Assert.Equal(72, narrow.Screen.width, 3);
        Assert.Equal(156, narrow.Screen.height, 3);
    }

    [Theory]
    [InlineData(100, 50, 0, 1559)]       // the window's top-left corner of the phone is the phone's top-left
    [InlineData(460, 830, 719, 0)]       // bottom-right, clamped onto the last pixel
    [InlineData(280, 440, 360, 780)]     // the middle
    [InlineData(10, 2000, 0, 0)]         // outside: clamped
    public void WindowPixelsMapToPhonePixelsFromTheLowerLeft(float wx, float wy, float px, float py)
    {
        // At half size a window offset doubles, and y flips because the window counts downwards
        // and the phone upwards. The middle: (280 - 100) × 2 = 360 and 1560 - (440 - 50) × 2 =
        // 780. The top-left corner would give y = 1560, one past the last pixel, so it becomes
        // 1559.
        var layout = new PhoneLayout(new Rect(100, 50, 360, 780), 720, 1560);
        var p = layout.ToPhone(new Vector2(wx, wy));
        Assert.Equal(px, p.x, 3);
        Assert.Equal(py, p.y, 3);
    }
}

public class MouseFingersTests
{
    /// <summary>
    /// Runs one frame on a 720 × 1560 phone and returns its fingers in a fresh list; whatever must
    /// survive between frames lives in the MouseFingers passed in.
    /// </summary>
    private static List<(int id, Vector2 position)> Update(MouseFingers m, bool left, bool right, bool pressedOverPhone, float x, float y)
    {
        var fingers = new List<(int, Vector2)>();
        m.Update(left, right, pressedOverPhone, new Vector2(x, y), 720, 1560, fingers);
        return fingers;
    }

    [Fact]
    public void TheLeftButtonIsOneFingerThatFollowsThePointer()
    {
        var m = new MouseFingers();
        Assert.Equal(new[] { (0, new Vector2(10, 20)) }, Update(m, true, false, true, 10, 20));
        // pressedOverPhone is true only in the frame of the press. The finger must outlive it for
        // as long as the button is held, so false here must not end the touch.
        Assert.Equal(new[] { (0, new Vector2(15, 25)) }, Update(m, true, false, false, 15, 25));
        Assert.Empty(Update(m, false, false, false, 15, 25));
    }

    [Fact]
    public void APressThatStartsOffThePhoneMakesNoFinger()
    {
        var m = new MouseFingers();
        Assert.Empty(Update(m, true, false, false, 10, 20));
        Assert.Empty(Update(m, true, false, false, 300, 300));   // dragged onto the phone: still the panel's press
    }

    [Fact]
    public void TheRightButtonPinchesAboutWhereItWentDown()
    {
        var m = new MouseFingers();
        Assert.Equal(new[] { (0, new Vector2(100, 100)) }, Update(m, false, true, true, 100, 100));   // no zero-spread pair
        // The second finger is the pointer mirrored through the press point: 2 × 100 - 130 = 70
        // and 2 × 100 - 140 = 60. With the pointer at x = 700 the mirror would be at -500, which
        // is clamped to 0.
        Assert.Equal(new[] { (0, new Vector2(130, 140)), (1, new Vector2(70, 60)) }, Update(m, false, true, false, 130, 140));
        Assert.Equal(new[] { (0, new Vector2(50, 100)), (1, new Vector2(150, 100)) }, Update(m, false, true, false, 50, 100));
        // The mirrored finger stays on the screen.
        Assert.Equal(new[] { (0, new Vector2(700, 100)), (1, new Vector2(0, 100)) }, Update(m, false, true, false, 700, 100));
        Assert.Empty(Update(m, false, false, false, 700, 100));
        // A new right press has its own centre.
        Update(m, false, true, true, 300, 300);
        // Releasing the button has to forget the old centre: about (300, 300) the mirror of 310 is
        // 290, whereas the earlier centre of 100 would have put it at -110.
        Assert.Equal(new[] { (0, new Vector2(310, 300)), (1, new Vector2(290, 300)) }, Update(m, false, true, false, 310, 300));
    }
}

public class WalkerLookTests
{
    [Fact]
    public void AMiddleDragThatBeganOverThePhoneOrLeftAltLooks()
    {
        // A single instance runs through the whole table, because each row's answer depends on the
        // frames before it. A row that starts a look expects false: only movement from the
        // following frame on may turn the view.
        var look = new WalkerLook();
        // One frame a row: (middle down, middle pressed over the phone this frame, left Alt down, keyboard taken) → turns
        foreach (var (down, pressedOverPhone, alt, taken, turns) in new[]
                 {
                     (false, false, false, false, false),
                     (true, true, false, false, false),    // pressed over the phone: the look begins, this frame's movement is not part of it
                     (true, false, false, false, true),    // held: the drag goes on, wherever the pointer is
                     (true, false, false, true, true),     // a text field does not stop a drag
                     (false, false, false, false, false),  // released
                     (true, false, false, false, false),   // pressed off the phone (over the panel)
                     (true, false, false, false, false),   // ... and dragged on: still nothing
                     (false, false, false, false, false),
                     (false, false, true, false, false),   // left Alt goes down: the look begins
                     (false, false, true, false, true),    // left Alt held
                     (false, false, true, true, false),    // left Alt while a text field has the keyboard is typing
                     (false, false, true, false, false),   // the field let go: a new look begins
                 })
        {
            look.Update(down, pressedOverPhone, alt, taken);
            // The rows share one test case, so the message repeats the inputs to show which frame
            // failed.
            Assert.True(turns == look.Active, $"middle {down}, pressed over phone {pressedOverPhone}, alt {alt}, keyboard taken {taken}");
        }
    }

    [Fact]
    public void MouseMovementIsInPhonePixelsUpwardsAndUnclamped()
    {
        var layout = new PhoneLayout(new Rect(100, 50, 360, 780), 720, 1560);   // half size
        // A delta is only scaled by two and flipped in y; the layout's origin at (100, 50) must
        // not enter into it. The second delta is far wider than the phone's 720 pixels and still
        // comes through whole, since a look turns by distance and not by position.
        Assert.Equal(new Vector2(20, -30), layout.ToPhoneDelta(new Vector2(10, 15)));
        Assert.Equal(new Vector2(-4000, 0), layout.ToPhoneDelta(new Vector2(-2000, 0)));
    }
}

public class PermissionDialogTests
{
    /// <summary>
    /// A permission without wording of its own falls back to its full identifier, so the user still
    /// sees what is being asked for.
    /// </summary>
    [Theory]
    [InlineData("android.permission.CAMERA", "Allow Lumaron to use the camera?")]
    [InlineData("android.permission.RECORD_AUDIO", "Allow Lumaron to record audio?")]
    [InlineData("android.permission.ACCESS_FINE_LOCATION", "Allow Lumaron to use android.permission.ACCESS_FINE_LOCATION?")]
    public void TheQuestionNamesWhatIsAsked(string permission, string question)
    {
        Assert.Equal(question, PermissionDialog.Question(permission));
    }

    [Theory]
    [InlineData(720, 1560, 1)]
    [InlineData(360, 780, 3)]
    [InlineData(2000, 900, 1)]
    [InlineData(40, 80, 2)]
    public void TheCardIsCentredOnThePhoneWithItsButtonsInside(float width, float height, int lines)
    {
        // The origin is off zero so that a layout which ignores the screen's position fails the
        // centre checks. The 40 × 80 row with two lines is the tight case, where text and buttons
        // must still fit inside the card.
        var screen = new Rect(12, 12, width, height);
        var l = PermissionDialog.For(screen, lines);
        Assert.Equal(screen.center.x, l.Card.center.x, 2);
        Assert.Equal(screen.center.y, l.Card.center.y, 2);
        foreach (var inner in new[] { l.Text, l.Deny, l.Allow })
            Assert.True(l.Card.xMin <= inner.xMin && inner.xMax <= l.Card.xMax && l.Card.yMin <= inner.yMin && inner.yMax <= l.Card.yMax, $"{inner} outside {l.Card}");
        Assert.True(l.Deny.xMax < l.Allow.xMin, "Deny lies left of Allow, apart");
        Assert.True(l.Text.yMax <= l.Deny.yMin, "the question lies above the buttons");
        Assert.True(l.Text.height >= lines * l.FontSize, "room for every line");
    }

    [Fact]
    public void AClickAnswersOnlyOnAButton()
    {
        // The answer has three values: true for Allow, false for Deny and null for no decision, so
        // a click on the text, the card's edge or the surroundings must leave the question open.
        var l = PermissionDialog.For(new Rect(0, 0, 400, 860), 1);
        Assert.True(PermissionDialog.Answer(l, l.Allow.center));
        Assert.False(PermissionDialog.Answer(l, l.Deny.center));
        Assert.Null(PermissionDialog.Answer(l, l.Text.center));
        Assert.Null(PermissionDialog.Answer(l, new Vector2(l.Card.xMin + 1, l.Card.yMin + 1)));
        Assert.Null(PermissionDialog.Answer(l, new Vector2(5, 5)));   // the dimmed screen around the card
    }

    [Theory]
    [InlineData("Allow Lumaron to use the camera?", 100, "Allow Lumaron to|use the camera?")]
    [InlineData("Allow Lumaron to use the camera?", 1000, "Allow Lumaron to use the camera?")]
    [InlineData("a verylongwordindeed b", 50, "a|verylongwordindeed|b")]
    [InlineData("", 50, "")]
    public void QuestionsWrapAtSpaces(string text, float width, string lines)
    {
        // Six units a character: a stand-in for the font that keeps the test off the GPU.
        Assert.Equal(lines.Split('|'), PermissionDialog.Wrap(text, width, s => s.Length * 6));
    }
}

public class EventLogModelTests
{
    private static HostEvent E(string id, string payload = null) => new(id, payload, 0, 0, DateTime.Now);

    [Fact]
    public void RepeatsInARowFoldIntoOneEntry()
    {
        // Folding looks only at the entry just before and compares the payload as well as the id:
        // errors "a" and "b" stay apart, and the last three Frames start a new entry instead of
        // raising the first one's count to 5.
        var log = new EventLogModel();
        foreach (var e in new[] { E("Frame"), E("Frame"), E("Error", "a"), E("Error", "b"), E("Frame"), E("Frame"), E("Frame") }) log.Add(e);
        Assert.Equal(new[] { ("Frame", 2), ("Error", 1), ("Error", 1), ("Frame", 3) },
            Enumerable.Range(0, log.Count).Select(i => (log[i].Last.Id, log[i].Repeats)));
    }

    /// <summary>
    /// Only an absolute path or a file URL counts, the latter with its escapes decoded (%20 becomes
    /// a space). A bare file name, ordinary text, empty and null all give null.
    /// </summary>
    [Theory]
    [InlineData("/home/u/rec.mp4", "/home/u/rec.mp4")]
    [InlineData("file:///tmp/a%20b.png", "/tmp/a b.png")]
    [InlineData("rec.mp4", null)]
    [InlineData("Unable to load scene - Nope", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void PayloadsThatNameAFile(string payload, string path)
    {
        Assert.Equal(path, EventLogModel.PathOf(payload));
    }

    [Fact]
    public void TheLastFileNamedIsKept()
    {
        // Events whose payload names no file, here "oops" and a null payload, must leave LastPath
        // as it was.
        var log = new EventLogModel();
        log.Add(E("LMHostBridgeRecordFinished", "/tmp/a.mp4"));
        log.Add(E("LMHostBridgeSceneError", "oops"));
        log.Add(E("LMHostBridgeShareLink", "/tmp/b.png"));
        log.Add(E("LMHostBridgeFrameUpdate"));
        Assert.Equal("/tmp/b.png", log.LastPath);
    }
}

public class FaceTurnTests
{
    [Fact]
    public void F6TurnsTheFaceInStepsPastTheTrackingLimitAndThenBackToWhereTheRoomPutIt()
    {
        var room = Lumaron.Platform.AR.Sim.Environment.Parse(
            """{ "surfaces": [ { "name": "floor", "kind": "floor", "size": [4, 4], "position": [0, 0, 0] } ], "face": { "position": [0, 0.02, 0.35] } }""",
            Path.Combine(Path.GetTempPath(), "room.json"));
        var face = room.Face;
        var start = face.InitialPose;
        var seen = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            // Next works from the face's current pose, so each result has to be applied before the
            // next call; otherwise it would return the same step again.
            room.MoveFace(FaceTurn.Next(face));
            // Measured against the starting rotation, not the previous one, and rounded to whole
            // degrees to absorb floating-point error.
            seen.Add(MathF.Round(Quaternion.Angle(start.rotation, face.PoseFromFrontCamera.rotation)));
            Assert.Equal(start.position, face.PoseFromFrontCamera.position);
        }
        Assert.Equal(new[] { 20f, 40f, 60f, 80f, 0f, 20f }, seen);

        // A face a scenario moved elsewhere turns from the room's own place again.
        room.MoveFace(new Lumaron.Platform.AR.Pose(new Vector3(0.1f, 0, 0.6f), start.rotation * Quaternion.AngleAxis(33, Vector3.Up)));
        // From 33° the next stop is 40°, the following multiple of 20 counted from the room's
        // pose, and not 33 + 20 = 53. The position also returns to the room's own.
        var next = FaceTurn.Next(face);
        Assert.Equal(start.position, next.position);
        Assert.Equal(40f, Quaternion.Angle(start.rotation, next.rotation), 1);
    }
}
