using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Render;

public enum ShaderUniformType { Float, Int, Vec2, Vec3, Vec4, Mat4, Sampler2D }

/// <summary>A uniform the shader source declares, with the value its initializer gives (zero without one).</summary>
public sealed class ShaderUniform
{
    public string Name { get; }
    public ShaderUniformType Type { get; }
    /// <summary>Initial value of scalar and vector uniforms (unused components are zero).</summary>
    public Vector4 Default { get; }
    public Matrix4x4 DefaultMatrix { get; }

    internal int Location = -1;

    internal ShaderUniform(string name, ShaderUniformType type, Vector4 value, Matrix4x4 matrix)
    {
        Name = name; Type = type; Default = value; DefaultMatrix = matrix;
    }
}
