using System.Diagnostics;
using Lumaron.Engine.Core;

namespace Lumaron.Engine.IO;

/// <summary>
/// A request for a bundle file. The file is read, unzipped in memory, and its manifest, glTF
/// meshes and PNG textures decoded on a background thread; the engine objects (meshes, textures,
/// materials, template trees) are then made on the frame thread, at most
/// <see cref="FrameBudget"/> of work per frame, so a large bundle takes a few frames rather than
/// one long one. Bad input completes the request without a bundle and with the reason in
/// <see cref="FileRequest.Error"/>.
/// </summary>
public sealed class BundleRequest : FileRequest, IWaitable
{
    private static readonly EngineLocal<TimeSpan> Budget = new(() => TimeSpan.FromMilliseconds(1));

    /// <summary>
    /// Frame-thread time the current engine's bundle requests together may spend per frame making
    /// objects; at least one unit (a mesh, a texture, a material or a template) runs per frame.
    /// </summary>
    public static TimeSpan FrameBudget { get => Budget.Value; set => Budget.Value = value; }

    private readonly BundleLimits _limits;
    private Bundle.Builder _builder;
    private Bundle _bundle;
    private bool _handedOut;

    private BundleRequest(string address, BundleLimits limits) : base(address) { _limits = limits ?? BundleLimits.Default; }

    public static BundleRequest Get(string address, BundleLimits limits = null) => new(address, limits);

    /// <summary>
    /// True once the request has ended, including the frames spent making the bundle's objects.
    /// (Waiting tasks use this too.)
    /// </summary>
    public new bool IsDone => base.IsDone && _builder == null;

    /// <summary>
    /// The loaded bundle once the request is done and succeeded, else null. Once read it belongs to
    /// the caller; a bundle never read is unloaded, with everything it made, when the request is disposed.
    /// </summary>
    public Bundle Bundle
    {
        get
        {
            if (_bundle != null) _handedOut = true;
            return _bundle;
        }
    }

    protected override long MaxBytes => LocalFile.MaxBundleBytes;

    protected override object Process(byte[] data, out string error) => BundleContent.Decode(data, _limits, out error);

    protected override string ProcessingErrorText(string reason) => $"Failed to load bundle: {reason}";

    protected override void Accept(object payload)
    {
        var engine = EngineRuntime.Current;
        _builder = new Bundle.Builder((BundleContent)payload, BundleName());
        var queue = engine.GetSystem<BuildQueue>();
        if (queue == null) engine.AddSystem(queue = new BuildQueue(engine));
        queue.Add(this);
    }

    /// <summary>Runs some of the build; true when it is over.</summary>
    private bool Advance(long deadline)
    {
        if (_builder == null) return true;
        bool finished;
        try { finished = _builder.Step(deadline); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"building bundle '{BundleName()}'");
            _builder.Abort();
            _builder = null;
            return true;
        }
        if (!finished) return false;
        _bundle = _builder.Result;
        _builder = null;
        return true;
    }

    protected override void OnDisposedAfterCompletion()
    {
        _builder?.Abort();
        _builder = null;
        if (_bundle != null && !_handedOut) _bundle.Unload(keepLoadedObjects: false);
        _bundle = null;
    }

    private string BundleName()
    {
        var a = Address;
        var slash = a.LastIndexOfAny(new[] { '/', '\\' });
        return slash >= 0 ? a[(slash + 1)..] : a;
    }

    /// <summary>
    /// The engine's bundles still being made, advanced early in each frame (after request
    /// completions, before scene code), in arrival order, within one shared budget. A bundle starts
    /// on the frame after its request completed, so that frame only pays for the completion itself.
    /// </summary>
    private sealed class BuildQueue : IFrameSystem
    {
        private readonly EngineRuntime _engine;
        private readonly List<(BundleRequest request, long startFrame)> _pending = new();

        public BuildQueue(EngineRuntime engine) { _engine = engine; }

        public void Add(BundleRequest request) => _pending.Add((request, _engine.Time.FrameCount + 1));

        public void EarlyFrame()
        {
            if (_pending.Count == 0) return;
            var frame = _engine.Time.FrameCount;
            var deadline = Stopwatch.GetTimestamp() + (long)(FrameBudget.TotalSeconds * Stopwatch.Frequency);
            for (var i = 0; i < _pending.Count;)
            {
                var (r, start) = _pending[i];
                if (start > frame) { i++; continue; }
                if (r.IsDisposed || r.Advance(deadline)) _pending.RemoveAt(i);
                else i++;
                if (Stopwatch.GetTimestamp() >= deadline) break;
            }
        }
    }
}
