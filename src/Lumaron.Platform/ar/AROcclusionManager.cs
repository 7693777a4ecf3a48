namespace Lumaron.Platform.AR;

/// <summary>
/// Occlusion pictures of the current frame, made when first read: the human stencil (255 where a
/// person is seen, 0 elsewhere) and the environment depth (millimetres, high byte in red, low
/// byte in green). Both are low-resolution textures with the screen's aspect, rows bottom-first.
/// </summary>
public class AROcclusionManager : Behaviour, IResourceUser
{
    public const int HumanStencilWidth = 160; // as wide as the default CPU camera picture: the mask is no finer than the camera
    public const int EnvironmentDepthWidth = 160;

    public HumanSegmentationStencilMode RequestedHumanStencilMode = HumanSegmentationStencilMode.Fastest;
    public EnvironmentDepthMode RequestedEnvironmentDepthMode = EnvironmentDepthMode.Fastest;

    private Texture2D _stencil, _depth;
    private long _stencilFrame = -1, _depthFrame = -1;

    public HumanSegmentationStencilMode CurrentHumanStencilMode =>
        IsActiveAndEnabled && ARRuntime.Current.Device?.SupportsHumanStencil == true ? RequestedHumanStencilMode : HumanSegmentationStencilMode.Disabled;

    public EnvironmentDepthMode CurrentEnvironmentDepthMode =>
        IsActiveAndEnabled && ARRuntime.Current.Device?.SupportsEnvironmentDepth == true ? RequestedEnvironmentDepthMode : EnvironmentDepthMode.Disabled;

    /// <summary>This frame's human stencil, or null when it is switched off, unsupported or the session does not run.</summary>
    public Texture2D HumanStencilTexture =>
        ThisFramesPicture(CurrentHumanStencilMode != HumanSegmentationStencilMode.Disabled, ref _stencil, ref _stencilFrame,
            HumanStencilWidth, "AR human stencil", (device, t) => device.RenderHumanStencil(t));

    /// <summary>This frame's environment depth, or null when it is switched off, unsupported or the session does not run.</summary>
    public Texture2D EnvironmentDepthTexture =>
        ThisFramesPicture(CurrentEnvironmentDepthMode != EnvironmentDepthMode.Disabled, ref _depth, ref _depthFrame,
            EnvironmentDepthWidth, "AR environment depth", (device, t) => device.RenderEnvironmentDepth(t));

    /// <summary>The picture made for this frame: drawn by the device when first asked for in a frame, then kept.</summary>
    private static Texture2D ThisFramesPicture(bool on, ref Texture2D texture, ref long frame, int width, string name,
        Action<IARDevice, Texture2D> render)
    {
        var r = ARRuntime.Current;
        if (!on || !r.IsSessionRunning) return null;
        if (frame != r.FrameIndex)
        {
            Ensure(ref texture, width, r.Engine.Screen, name);
            render(r.Device, texture);
            frame = r.FrameIndex;
        }
        return texture;
    }

    /// <summary>Size in pixels of the environment depth texture; zero when there is none.</summary>
    public Vector2 EnvironmentDepthTextureSize
    {
        get
        {
            if (CurrentEnvironmentDepthMode == EnvironmentDepthMode.Disabled || !ARRuntime.Current.IsSessionRunning) return Vector2.Zero;
            var (w, h) = SizeFor(EnvironmentDepthWidth, ARRuntime.Current.Engine.Screen);
            return new Vector2(w, h);
        }
    }

    private static (int w, int h) SizeFor(int width, ScreenInfo screen) =>
        (width, Math.Max(1, (int)MathF.Round(width * screen.Height / (float)Math.Max(1, screen.Width))));

    private static void Ensure(ref Texture2D tex, int width, ScreenInfo screen, string name)
    {
        var (w, h) = SizeFor(width, screen);
        if (tex != null && tex.IsAlive && tex.Width == w && tex.Height == h) return;
        if (tex != null) DestroyImmediate(tex);
        tex = new Texture2D(w, h) { Name = name, FilterMode = FilterMode.Point };
    }

    public IEnumerable<Resource> UsedResources()
    {
        if (_stencil != null) yield return _stencil;
        if (_depth != null) yield return _depth;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_stencil != null) DestroyImmediate(_stencil);
        if (_depth != null) DestroyImmediate(_depth);
        _stencil = _depth = null;
    }

    protected override Component CloneForInstance()
    {
        var c = (AROcclusionManager)base.CloneForInstance();
        c._stencil = c._depth = null;
        c._stencilFrame = c._depthFrame = -1;
        return c;
    }
}
