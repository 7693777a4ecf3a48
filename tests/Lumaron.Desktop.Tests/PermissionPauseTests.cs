using Lumaron.Content;
using Lumaron.Desktop;
using Lumaron.Platform.Permissions;

namespace Lumaron.Desktop.Tests;

/// <summary>The module on the phone while the permission dialog is open: the real module, no window.</summary>
public class PermissionPauseTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"lumaron-pause-{Guid.NewGuid():N}");

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private LumaronApp Start(float? fixedDelta) => new(new AppOptions
    {
        DataDir = Path.Combine(_dir, "data"),
        CacheDir = Path.Combine(_dir, "cache"),
        FixedDelta = fixedDelta,
        Permissions = PermissionMode.Ask,
    });

    private static void StepUntilWaiting(ModuleFrames frames, string request, int limit = 30)
    {
        for (var i = 0; i < limit && frames.Waiting == null; i++) Assert.True(frames.TryStep());
        Assert.Equal(request, frames.Waiting);
    }

    [Fact]
    public void ModuleTimeStandsStillWhileTheDialogIsOpenAndTheAnswersGoOn()
    {
        using var app = Start(0.02f);
        var frames = new ModuleFrames(app);
        var time = app.Engine.Time;

        // The first scene asks for the camera as it starts.
        StepUntilWaiting(frames, Permission.Camera);
        var (run, count, since) = (frames.Run, time.FrameCount, time.SinceStartDouble);
        for (var i = 0; i < 5; i++) Assert.False(frames.TryStep());
        Assert.Equal((run, count, since), (frames.Run, time.FrameCount, time.SinceStartDouble));

        Assert.Equal(Permission.Camera, frames.Answer(allow: true));
        Assert.True(frames.TryStep());
        Assert.Equal(count + 1, time.FrameCount);

        // Once the camera is allowed the microphone is asked for; a refusal lets the module go on too.
        StepUntilWaiting(frames, Permission.Microphone);
        Assert.Equal(Permission.Microphone, frames.Answer(allow: false));
        Assert.Null(frames.Answer(allow: true));
        for (var i = 0; i < 10; i++) Assert.True(frames.TryStep());
        Assert.Null(frames.Waiting);
        Assert.True(app.Permissions.IsGranted(Permission.Camera));
        Assert.False(app.Permissions.IsGranted(Permission.Microphone));
    }

    [Fact]
    public void ARealTimeClockDoesNotCountThePause()
    {
        using var app = Start(null);
        var frames = new ModuleFrames(app);
        StepUntilWaiting(frames, Permission.Camera);
        Assert.False(frames.TryStep());
        Thread.Sleep(450);   // the dialog stays open a while
        frames.Answer(allow: true);

        Assert.True(frames.TryStep());
        // Far below the 0.45 s the dialog was open (and below the 1/3 s a stall is capped at).
        Assert.InRange(app.Engine.Time.UnscaledDelta, 0f, 0.2f);
        Assert.Null(app.Engine.Time.FixedDelta);
    }
}
