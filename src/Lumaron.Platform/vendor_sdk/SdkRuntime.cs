using System.Runtime.CompilerServices;
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;

namespace Lumaron.Platform.VendorSdk;

/// <summary>
/// The vendor SDK of one engine, emulated on the simulated device. At the start of every frame it
/// finishes target loads, looks for the attached targets in the camera's view (its own rules and
/// timing: a print must be seen in two frames running to be found, one frame out of view loses
/// it), hands a finished camera image to the sessions, and starts the next camera image on a
/// worker thread, so the picture's cost stays off the frame thread.
/// </summary>
public sealed class SdkRuntime : IFrameSystem
{
    private static readonly ConditionalWeakTable<EngineRuntime, SdkRuntime> Table = new();

    public EngineRuntime Engine { get; }
    internal readonly List<SdkSession> Sessions = new();
    private readonly List<SdkImageTargetController> _loading = new();

    private Task _render;
    private byte[] _rendering;
    private int _renderW, _renderH;
    private long _renderTimestamp;
    private readonly Stack<byte[]> _pool = new();
    private readonly List<(SdkPixelBuffer buffer, byte[] bytes)> _handedOut = new();

    /// <summary>Camera frames handed to the sessions so far.</summary>
    public long FramesDelivered { get; private set; }
    /// <summary>Milliseconds the last camera image took on its worker thread.</summary>
    public double LastImageMilliseconds { get; private set; }

    private SdkRuntime(EngineRuntime engine) { Engine = engine; }

    public static SdkRuntime For(EngineRuntime engine)
    {
        if (engine == null) throw new ArgumentNullException(nameof(engine));
        lock (Table)
        {
            if (Table.TryGetValue(engine, out var r)) return r;
            r = new SdkRuntime(engine);
            Table.Add(engine, r);
            engine.AddSystem(r);
            return r;
        }
    }

    internal void Register(SdkImageTargetController c)
    {
        if (!_loading.Contains(c)) _loading.Add(c);
    }

    void IFrameSystem.EarlyFrame()
    {
        FinishLoads();
        var device = SimulatedDevice.For(Engine);
        if (device == null) return;
        var view = device.WorldCameraView;
        Recognise(device, view);
        Deliver(device, view);
    }

    private void FinishLoads()
    {
        foreach (var c in _loading.ToArray())
        {
            if (!c.IsAlive || c.Loading == null) { _loading.Remove(c); continue; }
            if (!c.Loading.IsCompleted) continue;
            _loading.Remove(c);
            if (c.Loading.IsCompletedSuccessfully)
            {
                c.Signature = c.Loading.Result;
                c.RaiseLoad();
            }
            else Log.Error($"vendor SDK: image target '{c.TargetName}' cannot be read from '{c.ImagePath}': {c.Loading.Exception?.GetBaseException().Message}", c);
            c.Loading = null;
        }
    }

    private static bool Trackable(DeviceProfile p, in PictureSighting s) =>
        s.VisibleFraction >= 0.8f && s.Angle < p.MaxImageAngle && s.ScreenFraction >= p.MinImageScreenFraction && s.Distance <= p.DetectionRange;

    private void Recognise(SimulatedDevice device, in CameraView view)
    {
        List<PictureSighting> sightings = null;
        foreach (var session in Sessions.ToArray())
        foreach (var tracker in session.Object.GetComponentsInChildren<SdkImageTracker>())
        foreach (var target in tracker.Targets.ToArray())
        {
            if (!target.IsAlive || target.Signature == null) continue;
            sightings ??= device.SightPictures(view).Where(s => Trackable(device.Profile, s)).ToList();
            PictureSighting? best = null;
            foreach (var s in sightings)
                if (s.Picture.Signature.Matches(target.Signature) && (best == null || s.Distance < best.Value.Distance)) best = s;
            if (best is { } seen)
            {
                var pic = seen.Picture;
                var pose = device.ToSession(pic.Pose);
                var t = target.Transform;
                t.SetPositionAndRotation(pose.position, (pose.rotation * Quaternion.Euler(90, 0, 0)).Normalized);
                var w = pic.Size.x * target.Scale;
                t.LocalScale = new Vector3(w, w, w);
                if (++target.SeenFrames == 2)
                {
                    target.IsFound = true;
                    target.ShowChildren(true);
                    target.RaiseFound();
                }
            }
            else
            {
                target.SeenFrames = 0;
                if (!target.IsFound) continue;
                target.IsFound = false;
                target.ShowChildren(false);
                target.RaiseLost();
            }
        }
    }

    private void Deliver(SimulatedDevice device, in CameraView view)
    {
        // Memory the receivers have released goes back to the pool.
        for (var i = _handedOut.Count - 1; i >= 0; i--)
            if (_handedOut[i].buffer.IsReleased) { _pool.Push(_handedOut[i].bytes); _handedOut.RemoveAt(i); }

        if (Sessions.Count == 0) return;
        if (_render != null)
        {
            if (!_render.IsCompleted) return; // the camera is still busy: no new frame this time
            var done = _render;
            _render = null;
            if (done.IsCompletedSuccessfully)
            {
                var bytes = _rendering;
                var buffer = new SdkPixelBuffer(bytes);
                _handedOut.Add((buffer, bytes));
                var frame = new SdkOutputFrame(new SdkInputFrame(new SdkCameraImage(_renderW, _renderH, buffer), _renderTimestamp));
                FramesDelivered++;
                foreach (var s in Sessions.ToArray()) s.Raise(frame, Matrix4x4.Identity);
                if (!frame.Taken) frame.Reclaim();
            }
            else
            {
                Log.Error($"vendor SDK: the camera image failed: {done.Exception?.GetBaseException().Message}");
                _pool.Push(_rendering);
            }
            _rendering = null;
        }

        var (w, h) = ImageSize(device);
        foreach (var s in Sessions)
            foreach (var cam in s.Object.GetComponentsInChildren<SdkCameraDevice>()) { cam.ImageWidth = w; cam.ImageHeight = h; }
        var into = _pool.Count > 0 ? _pool.Pop() : null;
        if (into == null || into.Length != w * h) into = new byte[w * h];
        _rendering = into;
        _renderW = w; _renderH = h;
        _renderTimestamp = (long)(Engine.Time.SinceStartDouble * 1e9);
        var v = view.WithAspect(w / (float)h);
        _render = Task.Run(() =>
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            device.RenderCameraImage(v, w, h, into);
            LastImageMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        });
    }

    /// <summary>The camera image's size: the profile's width across the phone, the screen's aspect.</summary>
    public (int width, int height) ImageSize(SimulatedDevice device)
    {
        var w = Math.Max(2, device.Profile.SdkCameraImageWidth);
        var h = (int)(w * (float)Engine.Screen.Height / Math.Max(1, Engine.Screen.Width)) & ~1;
        return (w, Math.Max(2, h));
    }

    /// <summary>Waits for the camera image in flight (tests and shutdown).</summary>
    public void WaitForCameraImage() => _render?.Wait();
}
