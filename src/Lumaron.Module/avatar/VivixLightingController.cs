using Lumaron.Platform.AR;
using Lumaron.Platform.Effects;

namespace Lumaron.Module;

/// <summary>
/// The lighting of the floor avatar scene: a few coloured sphere lights derived from the avatar's
/// colours, animated, written every frame with the avatar's placement, the camera's projection, tone
/// controls and an effect selector into the camera background materials (Android, iOS), the
/// environment material and the plane material, whose shaders relight the room with them.
/// </summary>
public class VivixLightingController : Behaviour, IResourceUser
{
    public class VivixLight
    {
        public Vector3 Position = Vector3.Zero;
        public float Radius = 0.01f;
        public Color Color;
        public string Animation = "";
    }

    // --- scene set-up ---
    public Camera _camera;
    public ARCameraBackground _cameraBackground;
    public VivixController _controller;
    public AROcclusionManager _occlusionManager;
    public Material _iOSBackgroundMaterial;
    public Material _androidBackgroundMaterial;
    public Material _environmentMaterial;
    public Material _planeMaterial;
    public Bloom _bloom;
    public ObjectTemplate _planeTemplate;
    public ARMeshManager _arMesh;
    public ARPlaneManager _arPlanes;

    public float _planeBrightness = 0.35f;
    public Color _planeColor = Color.White;
    public float _frameBrightness = 0.2f;
    public Color _frameColor = Color.Blue;
    public float _sphereBrightness = 1f;
    public float _roughness = 0.5f;
    public float _flicker = 0.05f;
    public float _gain = 0.75f;
    public float _gamma = 1f;
    public float _grain = 0.03f;
    public float _bloomIntensity = 1f;
    public float _contrast = 0.5f;
    public float _saturation = 0.5f;
    public float _backgroundBrightness = 0.6f;
    public float _lightingValue = 0.5f;
    public float _effectValue;
    public float _animSpeed = 0.35f;
    public float _animAmplitude = 6f;

    // --- run time ---
    public List<VivixLight> _lights = new();
    public int _currentIndex = -1;
    public Dictionary<Color, int> _colors = new();
    public Dictionary<Color, string> _animationColors = new();
    public Color _bgColor;
    public List<Color> staticColors = new();
    public List<Color> animatedColors = new();
    public float _effect;
    public Material _backgroundMaterial;

    /// <summary>How many sphere lights the shaders read: one steady light and up to five animated ones.</summary>
    public const int MaxShaderLights = 6;

    public float LightingValue
    {
        get => _lightingValue;
        set
        {
            _lightingValue = value;
            _gain = 1.5f * value;
            _bloomIntensity = 1.5f * MathF.Sqrt(MathF.Max(0f, value));
        }
    }

    public float BackgroundValue
    {
        get => Mathf.Clamp01(_backgroundBrightness);
        set
        {
            _backgroundBrightness = value;
            _contrast = _saturation = (1f - value) * 0.5f + 0.5f;
        }
    }

    public float EffectValue { get => _effectValue; set => _effectValue = value; }
    public float EffectNum { get => _effect; set => _effect = value; }

    protected override void OnStarted()
    {
        base.OnStarted();
        _backgroundMaterial = _androidBackgroundMaterial;
        if (!ARMeshManager.IsSupported && _arPlanes != null && _planeTemplate != null) _arPlanes.PlanePrefab = _planeTemplate;
        if (_backgroundMaterial != null && _cameraBackground != null)
        {
            _cameraBackground.CustomMaterial = _backgroundMaterial;
            _cameraBackground.UseCustomMaterial = true;
        }
        _contrast = _saturation = (1f - _backgroundBrightness) * 0.5f + 0.5f;
        _gain = 1.5f * _lightingValue;
        _bloomIntensity = 1.5f * MathF.Sqrt(MathF.Max(0f, _lightingValue));
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (_bloom != null && _bloom.IsAlive) _bloom.Intensity = _bloomIntensity;
        if (_controller == null || !_controller.IsAlive) return;

        var index = _controller.Number;
        if (index != _currentIndex)
        {
            _lights.Clear();
            if (_controller.GetColors(_colors, out _bgColor, _animationColors)) BuildLights(index);
        }

        WriteMaterials();
    }

    /// <summary>This frame's lights and controls into the four materials, in their fixed order.</summary>
    public void WriteMaterials()
    {
        if (_controller == null || !_controller.IsAlive) return;
        AnimateLights(_controller.AnimFrameIndex, Time.SinceStart);
        WriteParameters(_androidBackgroundMaterial, background: true);
        WriteParameters(_iOSBackgroundMaterial, background: true);
        WriteParameters(_environmentMaterial, background: false);
        WriteParameters(_planeMaterial, background: false);
    }

    private void BuildLights(int index)
    {
        _currentIndex = index;
        staticColors = _colors.Keys.ToList();
        if (staticColors.Count > 0) _lights.Add(new VivixLight { Color = staticColors[0] });
        animatedColors = _animationColors.Keys.ToList();
        foreach (var c in animatedColors) _lights.Add(new VivixLight { Color = c, Animation = _animationColors[c] });
        _planeColor = _bgColor;
        _frameColor = Color.Blue;
    }

    /// <summary>Moves and sizes the animated lights for this frame; steady lights stay as made.</summary>
    public void AnimateLights(int frame, float time)
    {
        var e = 2;
        var ts = time * _animSpeed;
        for (var i = 0; i < _lights.Count; i++)
        {
            var light = _lights[i];
            if (string.IsNullOrEmpty(light.Animation)) continue;
            light.Radius = 0.1f * MathF.Sin(frame * 0.0625f * 2f * MathF.PI + e * MathF.PI / 4f) + 0.5f;
            e--;
            light.Position = new Vector3(
                Mathf.PerlinNoise(ts + i, ts + i) - 0.5f,
                Mathf.PerlinNoise(ts + i + 91, ts + i) - 0.5f,
                Mathf.PerlinNoise(ts + i + 37, ts + i) - 0.5f) * _animAmplitude;
        }
    }

    // Variant names by base shader and the words chosen (a bit each), made once.
    private readonly Dictionary<(string shader, int words), string> _variants = new();

    private const int WordTwoLights = 1, WordFourLights = 2, WordNoEffect = 4, WordDepthOnly = 8, WordFloorOnly = 16, WordNoTint = 32, WordNoGamma = 64;
    private static readonly (int bit, string word)[] VariantWords =
    {
        (WordTwoLights, "TWO_LIGHTS"), (WordFourLights, "FOUR_LIGHTS"), (WordNoEffect, "NO_EFFECT"),
        (WordDepthOnly, "DEPTH_ONLY"), (WordFloorOnly, "FLOOR_ONLY"), (WordNoTint, "NO_TINT"), (WordNoGamma, "NO_GAMMA"),
    };

    private static int LightWords(int lights) => lights <= 2 ? WordTwoLights : lights <= 4 ? WordFourLights : 0;

    /// <summary>Whether the effect selector picks none of the five effects (the shader rounds it as here).</summary>
    private static bool NoEffect(float effect) => (int)(effect + 0.5f) is < 1 or > 5;

    private static int BackgroundWords(int lights, float effect, bool hasDepth, float gamma) =>
        LightWords(lights) | (NoEffect(effect) ? WordNoEffect : 0) | (hasDepth ? WordDepthOnly : WordFloorOnly) | (gamma == 1f ? WordNoGamma : 0);

    private static int SurfaceWords(int lights, float surfaceTint) => LightWords(lights) | (surfaceTint == 0f ? WordNoTint : 0);

    private static string VariantOf(string shaderName, int words)
    {
        var list = new List<string>();
        foreach (var (bit, word) in VariantWords)
            if ((words & bit) != 0) list.Add(word);
        return list.Count == 0 ? shaderName : ShaderLibrary.VariantName(shaderName, list.ToArray());
    }

    private string CachedVariant(string current, int words)
    {
        var split = current.IndexOf(ShaderLibrary.VariantSeparator);
        var name = split > 0 ? current[..split] : current;
        if (!_variants.TryGetValue((name, words), out var variant)) _variants[(name, words)] = variant = VariantOf(name, words);
        return variant;
    }

    /// <summary>The name of the variant of a relighting shader for this many lights.</summary>
    public static string LightCountVariantFor(string shaderName, int lights) => VariantOf(shaderName, LightWords(lights));

    /// <summary>
    /// The variant of the relit camera background that leaves out what these settings never reach:
    /// the light slots beyond <paramref name="lights"/> (black), the effects when the selector picks
    /// none, and the way of finding the room point that is not used: the same pixels for less work
    /// over the whole screen (the software rasteriser runs the branches not taken too). At gamma 1
    /// also the power, whose exp2(log2) moves about one channel in a million by 1.
    /// </summary>
    public static string BackgroundVariantFor(string shaderName, int lights, float effect, bool hasDepth, float gamma) =>
        VariantOf(shaderName, BackgroundWords(lights, effect, hasDepth, gamma));

    /// <summary>The variant of the relit surfaces: the light slots in use, and no grid where the tint is 0 (the environment's meshes).</summary>
    public static string SurfaceVariantFor(string shaderName, int lights, float surfaceTint) =>
        VariantOf(shaderName, SurfaceWords(lights, surfaceTint));

    private void WriteParameters(Material material, bool background)
    {
        if (material == null || !material.IsAlive) return;
        var container = _controller.VivixContainer;
        if (container == null || !container.IsAlive) return;
        var t = container.Transform;
        var k = 10f * t.LocalScale.x;

        material.SetVector("_VivixPosition", new Vector4(t.Position, 0f));
        material.SetVector("_VivixNormal", new Vector4(t.Forward, 0f));
        material.SetMatrix("_VivixTransform", t.WorldToLocalMatrix);

        for (var i = 0; i < _lights.Count; i++)
        {
            var light = _lights[i];
            material.SetVector("_sphereLight" + i, new Vector4(light.Position, light.Radius));
            var c = k * light.Color * (_sphereBrightness + _flicker * Rng.Value);
            material.SetVector("_sphereLight" + i + "Color", new Vector4(c.r, c.g, c.b, c.a));
        }
        // Lights of an avatar with fewer lights than the last one must not linger in the shaders.
        for (var i = _lights.Count; i < MaxShaderLights; i++) material.SetVector("_sphereLight" + i + "Color", Vector4.Zero);
        material.SetFloat("_LightCount", _lights.Count);

        material.SetFloat("_frameBrightness", k * _frameBrightness + _flicker * Rng.Value);
        material.SetColor("_frameColor", _frameColor);
        material.SetFloat("_planeBrightness", k * _planeBrightness + _flicker * Rng.Value);
        material.SetColor("_planeColor", _planeColor);

        material.SetFloat("_Roughness", _roughness);
        material.SetFloat("_gain", _gain);
        material.SetFloat("_gamma", _gamma);
        material.SetFloat("_grain", _grain);
        material.SetFloat("_Contrast", _contrast);
        material.SetFloat("_Saturation", _saturation);
        material.SetFloat("_Effect", _effect);
        material.SetFloat("_EffectIntensity", _effectValue);

        var camera = _camera != null && _camera.IsAlive ? _camera : Camera.Main;
        if (camera != null)
        {
            var p = camera.ProjectionMatrix;
            material.SetVector("_RayParams", new Vector4(p.m02, p.m12, 1f / p.m00, 1f / p.m11));
            material.SetMatrix("_InverseView", camera.Transform.LocalToWorldMatrix);
        }
        material.SetFloat("_BackgroundIntensity", _backgroundBrightness * (1f - 0.5f * _gain));

        var depth = _occlusionManager != null && _occlusionManager.IsAlive ? _occlusionManager.EnvironmentDepthTexture : null;
        material.SetVector("_PixelSize", depth != null ? new Vector4(depth.Width, depth.Height, 0, 0) : new Vector4(Screen.Width, Screen.Height, 0, 0));
        // Where the relighting shaders find the room's surfaces: the depth picture when the device
        // has one, otherwise the floor the avatar stands on.
        material.SetTexture("_EnvironmentDepth", depth);
        material.SetFloat("_HasDepth", depth != null ? 1f : 0f);
        material.ShaderName = CachedVariant(material.ShaderName, background
            ? BackgroundWords(_lights.Count, _effect, depth != null, _gamma)
            : SurfaceWords(_lights.Count, material.Floats.TryGetValue("_SurfaceTint", out var tint) ? tint : 1f));
        var root = t.Parent;
        material.SetFloat("_FloorHeight", root != null ? root.Position.y : t.Position.y);
    }

    public IEnumerable<Resource> UsedResources()
    {
        foreach (var m in new[] { _androidBackgroundMaterial, _iOSBackgroundMaterial, _environmentMaterial, _planeMaterial })
            if (m != null) yield return m;
    }
}
