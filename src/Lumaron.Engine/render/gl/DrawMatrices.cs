/*
 * Carries the three transforms of one draw together, fixed once constructed, as plain values.
 */
using RL = Raylib_cs;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Render.Gl;

internal readonly struct DrawMatrices
{
    public readonly Matrix4x4 Model, View, Projection;
    public DrawMatrices(Matrix4x4 model, Matrix4x4 view, Matrix4x4 projection) { Model = model; View = view; Projection = projection; }
}
