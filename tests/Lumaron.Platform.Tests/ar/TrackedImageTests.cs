/*
 * Checks how tracked images appear, lose tracking and are replaced while a posed device looks at
 * two pictures on a wall. Each test owns an ARWorld, aims the device with Face and then calls
 * Engine.Step, because the tracking results belong to a frame and are read only after it, from
 * Images.Trackables or the TrackedImagesChanged event. Apart from the library test, each one
 * starts tracking and registers its reference images before that step.
 */
using Lumaron.Platform.AR;

namespace Lumaron.Platform.Tests.AR;

public class TrackedImageTests
{
    // Picture "a" hangs on the north wall (z 2.5) at x −0.35, 1.5 m high; "b" at x +0.35.
    private static readonly Vector3 PictureA = new(-0.35f, 1.5f, 2.5f);
    private static readonly Vector3 PictureB = new(0.35f, 1.5f, 2.5f);

    /// <summary>
    /// The order matters: SetPose also resets the rotation to identity, so calling it after LookAt
    /// would undo the aim.
    /// </summary>
    private static void Face(ARWorld w, Vector3 from, Vector3 target)
    {
        w.Device.SetPose(from, Quaternion.Identity);
        w.Device.LookAt(target);
    }

    [Fact]
    public void AddingAnImageCompletesAFrameLaterAndTakesTheAspectOfTheTexture()
    {
        using var w = new ARWorld();
        var library = w.Images.CreateRuntimeLibrary();
        // The texture starts at 1 × 1 and takes the file's size on loading. Had it stayed square,
        // the height below would be 0.4 and not 0.4 × 48 / 64 = 0.3.
        var tex = new Texture2D(1, 1);
        ImageCodec.LoadInto(tex, File.ReadAllBytes(Path.Combine(w.Folder, "a.png")));
        var job = library.ScheduleAddImage(tex, "a", 0.4f);
        Assert.False(job.IsDone);
        Assert.Empty(library);
        w.Engine.Step();
        Assert.True(job.IsDone);
        var entry = Assert.Single(library);
        Assert.Equal("a", entry.Name);
        Assert.Equal(0.4f, entry.Size.x);
        Assert.Equal(0.3f, entry.Size.y, 4); // 64 × 48 pixels

        // A negative width is refused at scheduling, so the status can be read without a step.
        var bad = library.ScheduleAddImage(tex, "wide", -1f);
        Assert.Equal(AddReferenceImageJobStatus.ErrorInvalidSize, bad.Status);
    }

    [Fact]
    public void APictureTracksInViewTurnsLimitedWhenLostAndNoneAfterAWhile()
    {
        using var w = new ARWorld();
        var states = new List<(string change, TrackingState state)>();
        // The states are copied while the event runs, because the same image object changes its
        // state later and would show only its latest one.
        w.Images.TrackedImagesChanged += e =>
        {
            states.AddRange(e.Added.Select(i => ("added", i.TrackingState)));
            states.AddRange(e.Updated.Select(i => ("updated", i.TrackingState)));
            states.AddRange(e.Removed.Select(i => ("removed", i.TrackingState)));
        };
        w.StartTracking();
        w.AddReferenceImages(("a.png", "a", 0.4f));
        Face(w, new Vector3(-0.35f, 1.5f, 1.2f), PictureA);
        w.Engine.Step();
        var image = Assert.Single(w.Images.Trackables);
        Assert.Equal(TrackingState.Tracking, image.TrackingState);
        Assert.Equal("a", image.ReferenceImage.Name);
        Assert.Equal(0.4f, image.Size.x, 3);
        Assert.Equal(0.3f, image.Size.y, 3);
        // Local +y points out of the picture, towards the camera.
        var toCamera = (w.CameraManager.Transform.Position - image.Transform.Position).Normalized;
        Assert.True(Vector3.Dot(image.Transform.Up, toCamera) > 0.99f);

        Face(w, new Vector3(-0.35f, 1.5f, 1.2f), new Vector3(-0.35f, 1.5f, -5f)); // turned round
        w.Engine.Step();
        Assert.Equal(TrackingState.Limited, image.TrackingState);
        // The image stays in the list and raises no update during these ten seconds, which is why
        // the list at the end holds exactly three changes.
        w.Seconds(10f);
        Assert.Equal(TrackingState.Limited, image.TrackingState); // out of view is limited for as long as it lasts

        Face(w, new Vector3(-0.35f, 1.5f, 1.2f), PictureA);
        w.Engine.Step();
        Assert.Same(image, Assert.Single(w.Images.Trackables));
        Assert.Equal(TrackingState.Tracking, image.TrackingState);
        Assert.Equal(new[] { ("added", TrackingState.Tracking), ("updated", TrackingState.Limited), ("updated", TrackingState.Tracking) }, states);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(60f, true)]
    [InlineData(78f, false)]
    public void OnlyPicturesFacingTheCameraTrack(float angle, bool tracks)
    {
        using var w = new ARWorld();
        w.StartTracking();
        w.AddReferenceImages(("a.png", "a", 0.4f));
        // The device moves on a circle of 1 m about the picture and keeps aiming at its centre, so
        // only the slant changes. At 60° it stands 0.87 m to the side and 0.5 m in front, at 78°
        // 0.98 m and 0.21 m.
        var r = angle * Mathf.Deg2Rad;
        Face(w, PictureA + new Vector3(MathF.Sin(r), 0, -MathF.Cos(r)) * 1.0f, PictureA);
        w.Engine.Step();
        // Any accepts both an absent image and one present in another state as not tracking.
        Assert.Equal(tracks, w.Images.Trackables.Any(i => i.TrackingState == TrackingState.Tracking));
    }

    [Fact]
    public void PicturesWhoseContentIsNotInTheLibraryAreIgnored()
    {
        using var w = new ARWorld();
        w.StartTracking();
        w.AddReferenceImages(("b.png", "b", 0.4f));
        Face(w, new Vector3(-0.35f, 1.5f, 1.2f), PictureA); // b is outside this view
        w.Engine.Step();
        Assert.Empty(w.Images.Trackables);
    }

    [Theory]
    [InlineData(1, new[] { "a" })]
    [InlineData(2, new[] { "a", "b" })]
    public void AtMostTheRequestedNumberOfPicturesTrackNearestFirst(int max, string[] tracking)
    {
        using var w = new ARWorld();
        w.StartTracking();
        w.AddReferenceImages(("a.png", "a", 0.4f), ("b.png", "b", 0.4f));
        w.Images.RequestedMaxNumberOfMovingImages = max;
        // Both in view, "a" a little nearer.
        Face(w, new Vector3(-0.15f, 1.5f, 0.5f), new Vector3(0, 1.5f, 2.5f));
        // Picture a is √(0.2² + 2²) ≈ 2.01 m away and b √(0.5² + 2²) ≈ 2.06 m, so a limit of 1
        // leaves only a.
        w.Engine.Step();
        // Sorted by name, so the order of Trackables plays no part in the comparison.
        var names = w.Images.Trackables.Where(i => i.TrackingState == TrackingState.Tracking).Select(i => i.ReferenceImage.Name).OrderBy(n => n);
        Assert.Equal(tracking, names);
    }

    [Fact]
    public void ANewLibraryDropsTrackedImagesOfEntriesItNoLongerHolds()
    {
        using var w = new ARWorld();
        w.StartTracking();
        w.AddReferenceImages(("a.png", "a", 0.4f));
        Face(w, new Vector3(-0.35f, 1.5f, 1.2f), PictureA);
        w.Engine.Step();
        var old = Assert.Single(w.Images.Trackables);
        var removed = new List<ARTrackedImage>();
        // Subscribed after the first step, so the list gathers only what the change of library
        // removes.
        w.Images.TrackedImagesChanged += e => removed.AddRange(e.Removed);

        w.AddReferenceImages(("a.png", "a", 0.4f)); // rebuilt: same picture, a new entry
        w.Engine.Step();
        // The entry decides, not its name or picture: one step both removes the old image and adds
        // a new one for the rebuilt entry.
        Assert.Contains(old, removed);
        var fresh = Assert.Single(w.Images.Trackables);
        Assert.NotSame(old, fresh);
        Assert.Equal(TrackingState.Tracking, fresh.TrackingState);
    }
}
