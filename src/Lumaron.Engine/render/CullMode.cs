using RL = Raylib_cs;

namespace Lumaron.Engine.Render;

/// <summary>Which faces are dropped; the numbers match a material's "_Cull" float.</summary>
public enum CullMode { Off = 0, Front = 1, Back = 2 }
