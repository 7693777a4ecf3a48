using RL = Raylib_cs;

namespace Lumaron.Engine.Render.Gl;

/// <summary>Render state of one draw.</summary>
internal struct DrawState
{
    public bool Blend;
    public bool DepthTest;
    public bool DepthWrite;
    public CullMode Cull;
    /// <summary>The model matrix mirrors (negative determinant), so the winding seen flips.</summary>
    public bool Mirrored;
    /// <summary>"_MainTex", when a render target, is sampled nearest: a one-to-one pass of the same size.</summary>
    public bool NearestMainTex;

    public static DrawState FullScreen => new() { Blend = false, DepthTest = false, DepthWrite = false, Cull = CullMode.Off };
}
