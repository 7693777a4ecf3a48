using Lumaron.Platform.Gestures;

namespace Lumaron.Platform.Tests.Gestures;

/// <summary>
/// An engine at 60 frames per second, a 720 × 1560 screen, scripted fingers, a camera at the origin
/// looking along +z, the gestures' central input and a target object 2 m ahead.
/// </summary>
internal sealed class GestureWorld : IDisposable
{
    public readonly EngineRuntime Engine = new();
    public readonly ScriptedInput Input = new();
    public Camera Camera;
    public TouchGestures Central;
    public SceneObject Target;

    public GestureWorld()
    {
        Engine.Time.FixedDelta = 1f / 60;
        Engine.Input.AddSource(Input);
        Engine.Scenes.AddToBuild("Scenes/Gestures.scene", _ =>
        {
            var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
            Camera = cam.AddComponent<Camera>();
            Central = new SceneObject("Gestures").AddComponent<TouchGestures>();
            Target = new SceneObject("Target");
            Target.Transform.Position = new Vector3(0, 0, 2);
        });
        Engine.Scenes.LoadScene("Gestures");
        Engine.Step();
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.x, s.y);
    }

    /// <summary>Two fingers at a and b for one frame.</summary>
    public void Two(Vector2 a, Vector2 b)
    {
        Input.SetFingers(new[] { a, b });
        Engine.Step();
    }

    public void Lift()
    {
        Input.SetFingers(Array.Empty<Vector2>());
        Engine.Step();
    }

    public void Dispose() => Engine.Dispose();
}
