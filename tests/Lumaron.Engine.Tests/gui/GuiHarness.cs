namespace Lumaron.Engine.Tests.GuiTests;

/// <summary>A behaviour whose debug overlay runs what the test gives it.</summary>
public sealed class OverlayProbe : Behaviour
{
    public Action Draw;
    protected override void OnDebugOverlay() => Draw?.Invoke();
}

/// <summary>A real engine with the debug GUI as its overlay pass, scripted touches and one overlay probe.</summary>
public sealed class GuiHarness : IDisposable
{
    public readonly EngineRuntime Engine = new();
    public readonly ScriptedInput Input = new();
    public readonly DebugGui Gui;
    public readonly OverlayProbe Probe;

    public GuiHarness(int width = 400, int height = 800)
    {
        Engine.Time.FixedDelta = 1f / 60;
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        Engine.Input.AddSource(Input);
        Gui = DebugGui.For(Engine);
        Engine.OverlayPass = Gui;
        OverlayProbe probe = null;
        Engine.Scenes.AddToBuild("Scenes/GuiTest.scene", _ => probe = new SceneObject("overlay").AddComponent<OverlayProbe>());
        Engine.Scenes.LoadScene("GuiTest");
        Engine.Step();
        Probe = probe;
    }

    /// <summary>Puts finger 0 at a GUI point (top-left origin), or lifts it for null, then runs a frame.</summary>
    public void Frame(Vector2? guiPoint = null)
    {
        if (guiPoint is { } p) Input.FingerDown(0, Gui.ToTouchPosition(p));
        else Input.FingerUp(0);
        Engine.Step();
    }

    public GuiControl Control(string text, GuiControlKind kind = GuiControlKind.Button) =>
        Gui.FindControl(text, kind) ?? throw new Xunit.Sdk.XunitException($"no {kind} '{text}' in the last pass");

    public void Dispose() => Engine.Dispose();
}
