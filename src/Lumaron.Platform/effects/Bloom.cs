namespace Lumaron.Platform.Effects;

/// <summary>
/// The bloom filter: what is brighter than <see cref="Threshold"/> is blurred through a chain of
/// half-size targets (down, then back up, each level adding the one below it) and added to the
/// image, times <see cref="Intensity"/>. <see cref="Iterations"/> is the number of levels.
/// </summary>
public class Bloom : Behaviour, IResourceUser
{
    public const string PrefilterShader = "Lumaron/BloomPrefilter";
    public const string DownsampleShader = "Lumaron/BloomDownsample";
    public const string UpsampleShader = "Lumaron/BloomUpsample";
    public const string CombineShader = "Lumaron/BloomCombine";
    public const int MaxIterations = 8;

    /// <summary>Brightness (largest channel, 0..1) from which pixels glow.</summary>
    public float Threshold = 0.8f;
    /// <summary>Share of the threshold over which the glow fades in, 0 (hard) .. 1.</summary>
    public float SoftKnee = 0.5f;
    public float Intensity = 1f;
    /// <summary>Blur levels; each halves the size again.</summary>
    public int Iterations = 4;
    /// <summary>Spread of the upsampling tent, in texels.</summary>
    public float Radius = 1f;

    private Material _prefilter, _down, _up, _combine;

    /// <summary>
    /// Draws <paramref name="source"/> with its glow into <paramref name="destination"/> (null: the
    /// display). Headless the passes run without drawing: the materials and pooled temporaries are
    /// the same as on a GPU, none of them holds pixels.
    /// </summary>
    public void Render(RenderTarget source, RenderTarget destination)
    {
        if (source == null || source.IsDestroyed) return;
        EnsureMaterials();
        _prefilter.SetFloat("_Threshold", Threshold);
        _prefilter.SetFloat("_Knee", Math.Max(1e-4f, Threshold * Math.Clamp(SoftKnee, 0f, 1f)));
        _up.SetFloat("_SampleScale", Math.Max(0f, Radius));
        _combine.SetFloat("_Intensity", Math.Max(0f, Intensity));

        var down = new List<RenderTarget>();
        var temps = new List<RenderTarget>();
        try
        {
            int w = Math.Max(1, source.Width / 2), h = Math.Max(1, source.Height / 2);
            var levels = Math.Clamp(Iterations, 1, MaxIterations);
            down.Add(Graphics.GetTemporary(w, h));
            Graphics.Blit(source, down[0], _prefilter);
            for (var i = 1; i < levels && w > 1 && h > 1; i++)
            {
                w = Math.Max(1, w / 2);
                h = Math.Max(1, h / 2);
                var next = Graphics.GetTemporary(w, h);
                Graphics.Blit(down[^1], next, _down);
                down.Add(next);
            }

            var glow = down[^1];
            for (var i = down.Count - 2; i >= 0; i--)
            {
                var larger = Graphics.GetTemporary(down[i].Width, down[i].Height);
                temps.Add(larger);
                _up.SetTexture("_BaseTex", down[i]);
                Graphics.Blit(glow, larger, _up);
                glow = larger;
            }

            _combine.SetTexture("_BloomTex", glow);
            Graphics.Blit(source, destination, _combine);
        }
        finally
        {
            foreach (var t in down) Graphics.ReleaseTemporary(t);
            foreach (var t in temps) Graphics.ReleaseTemporary(t);
            _up.SetTexture("_BaseTex", null);
            _combine.SetTexture("_BloomTex", null);
        }
    }

    private void EnsureMaterials()
    {
        _prefilter ??= new Material(PrefilterShader);
        _down ??= new Material(DownsampleShader);
        _up ??= new Material(UpsampleShader);
        _combine ??= new Material(CombineShader);
    }

    public IEnumerable<Resource> UsedResources()
    {
        foreach (var m in new[] { _prefilter, _down, _up, _combine })
            if (m != null) yield return m;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        foreach (var m in new[] { _prefilter, _down, _up, _combine }) DestroyImmediate(m);
        _prefilter = _down = _up = _combine = null;
    }

    protected override Component CloneForInstance()
    {
        var c = (Bloom)base.CloneForInstance();
        c._prefilter = c._down = c._up = c._combine = null;
        return c;
    }
}
