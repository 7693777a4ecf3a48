namespace Lumaron.Module;

/// <summary>
/// The flat avatar as both avatar scenes draw it: one quad per layer under a container, each with its
/// own material holding its layer's parameters, queued 3000 + its place (drawn back to front in layer
/// order) and drawn with the layer shader's variant for its sheet and mask. A layer draws nothing
/// while its image key is missing from its sheet or its sheet's picture has not arrived (or could not
/// be read). Given <see cref="VivixLayerCells"/>, a quad draws only the cells of its image that hold
/// something.
/// </summary>
public static class VivixLayerQuads
{
    /// <summary>Makes the quads the layers need (from the template, under the container) and gives each its layer.</summary>
    public static void Update(List<SceneObject> quads, ObjectTemplate template, SceneObject container,
        IReadOnlyList<VivixBase.VivixLayer> layers, LayerShaderVariants variants, VivixLayerCells cells = null)
    {
        for (var i = 0; i < layers.Count; i++)
        {
            while (quads.Count <= i)
            {
                if (template == null || container == null) return;
                var quad = template.Instantiate(container.Transform);
                quad.Name = $"VivixLayer {quads.Count}";
                quads.Add(quad);
            }
            var renderer = quads[i].GetComponentInChildren<MeshRenderer>(includeInactive: true);
            if (renderer == null) continue;
            var material = renderer.Material;
            var p = layers[i].materialParams;
            p.TransferTo(material, 1f);
            material.RenderQueue = 3000 + i;
            material.ShaderName = variants.For(material.ShaderName, p._InstanceUVVars);
            renderer.Enabled = HasPicture(layers[i]);
            if (cells != null && renderer.GetComponent<MeshFilter>() is { } filter) filter.SharedMesh = LayerMesh(cells, p);
        }
    }

    /// <summary>
    /// The mesh a layer's quad draws with: only the cells of its image that hold something (see
    /// <see cref="VivixLayerCells"/>), or the whole quad for a masked layer, whose mask the cells do
    /// not know.
    /// </summary>
    private static Mesh LayerMesh(VivixLayerCells cells, VivixBase.MaterialParameters p)
    {
        var vars = p._InstanceUVVars;
        var mesh = vars.w > 0.5f ? null : cells.For(vars.x > 0.5f ? p._AnimTex : p._MainTex, p._InstanceUVSrc, p._InstanceUVDst, vars.y > 0.5f);
        return mesh ?? Primitives.QuadMesh();
    }

    /// <summary>Destroys the quads (a new avatar builds its own).</summary>
    public static void Destroy(List<SceneObject> quads)
    {
        foreach (var quad in quads)
            if (quad != null && quad.IsAlive) EngineObject.DestroyImmediate(quad);
        quads.Clear();
    }

    /// <summary>The layer has an image and its sheet's picture is there.</summary>
    public static bool HasPicture(VivixBase.VivixLayer layer) =>
        layer.bHasImage && (layer.texIndex == 1 ? layer.materialParams._AnimTex : layer.materialParams._MainTex) != null;
}
