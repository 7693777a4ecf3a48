namespace Lumaron.Module;

/// <summary>
/// The variants of layer shaders a material needs for its layer's "_InstanceUVVars" (see
/// <see cref="VivixController.LayerShaderVariantFor"/>): the layer's own sheet only, and no mask when
/// it has none. The names are made once per shader name, so choosing one every frame allocates nothing.
/// </summary>
public sealed class LayerShaderVariants
{
    private readonly Dictionary<string, string[]> _byName = new();

    /// <summary>The variant for <paramref name="uvVars"/> of the shader that <paramref name="current"/> (a shader or one of its variants) names.</summary>
    public string For(string current, Vector4 uvVars)
    {
        if (!_byName.TryGetValue(current, out var names))
        {
            var split = current.IndexOf(ShaderLibrary.VariantSeparator);
            var name = split > 0 ? current[..split] : current;
            names = new string[4];
            for (var i = 0; i < 4; i++) names[i] = VivixController.LayerShaderVariantFor(name, new Vector4(i & 1, 0f, 0f, i >> 1));
            _byName[current] = names;
        }
        return names[(uvVars.w > 0.5f ? 2 : 0) + (uvVars.x > 0.5f ? 1 : 0)];
    }
}
