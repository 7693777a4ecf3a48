namespace Lumaron.Engine;

/// <summary>An off-screen colour (and optional depth) buffer that cameras and passes draw into.</summary>
public class RenderTarget : Resource
{
    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }

    public RenderTarget(int width, int height, int depthBits = 0) : base("RenderTarget")
    {
        Width = width; Height = height; DepthBits = depthBits;
    }

    protected override void Release() { }
}
