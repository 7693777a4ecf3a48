using Lumaron.Desktop;
using Lumaron.Desktop.Window;
using Lumaron.Engine;

namespace Lumaron.Desktop.Tests;

public class PhoneLayoutTests
{
    [Fact]
    public void ThePhoneFitsTheAreaWithItsProportionsKept()
    {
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
        var layout = new PhoneLayout(new Rect(100, 50, 360, 780), 720, 1560);
        var p = layout.ToPhone(new Vector2(wx, wy));
        Assert.Equal(px, p.x, 3);
        Assert.Equal(py, p.y, 3);
    }
}

public class MouseFingersTests
{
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
        Assert.Equal(new[] { (0, new Vector2(130, 140)), (1, new Vector2(70, 60)) }, Update(m, false, true, false, 130, 140));
        Assert.Equal(new[] { (0, new Vector2(50, 100)), (1, new Vector2(150, 100)) }, Update(m, false, true, false, 50, 100));
        // The mirrored finger stays on the screen.
        Assert.Equal(new[] { (0, new Vector2(700, 100)), (1, new Vector2(0, 100)) }, Update(m, false, true, false, 700, 100));
        Assert.Empty(Update(m, false, false, false, 700, 100));
        // A new right press has its own centre.
        Update(m, false, true, true, 300, 300);
        Assert.Equal(new[] { (0, new Vector2(310, 300)), (1, new Vector2(290, 300)) }, Update(m, false, true, false, 310, 300));
    }
}

public class EventLogModelTests
{
    private static HostEvent E(string id, string payload = null) => new(id, payload, 0, 0, DateTime.Now);

    [Fact]
    public void RepeatsInARowFoldIntoOneEntry()
    {
        var log = new EventLogModel();
        foreach (var e in new[] { E("Frame"), E("Frame"), E("Error", "a"), E("Error", "b"), E("Frame"), E("Frame"), E("Frame") }) log.Add(e);
        Assert.Equal(new[] { ("Frame", 2), ("Error", 1), ("Error", 1), ("Frame", 3) },
            Enumerable.Range(0, log.Count).Select(i => (log[i].Last.Id, log[i].Repeats)));
    }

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
        var log = new EventLogModel();
        log.Add(E("LMHostBridgeRecordFinished", "/tmp/a.mp4"));
        log.Add(E("LMHostBridgeSceneError", "oops"));
        log.Add(E("LMHostBridgeShareLink", "/tmp/b.png"));
        log.Add(E("LMHostBridgeFrameUpdate"));
        Assert.Equal("/tmp/b.png", log.LastPath);
    }
}
