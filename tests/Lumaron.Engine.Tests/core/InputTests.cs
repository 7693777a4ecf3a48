/*
 * Drives a scripted input source through whole engine frames and checks that touch phases, key
 * presses and axes are derived once per step from the events queued before it.
 */
namespace Lumaron.Engine.Tests.Core;

public class InputTests
{
    [Fact]
    public void TouchPhasesFollowTheFingerAndKeysArePressedForOneFrame()
    {
        using var engine = new EngineRuntime();
        var src = new ScriptedInput();
        engine.Input.AddSource(src);
        var phases = new List<string>();
        // Steps first, then samples, so each entry is the phase seen during that frame; "-" stands
        // for no touch left.
        void Frame() { engine.Step(); phases.Add(engine.Input.TouchCount == 0 ? "-" : engine.Input.GetTouch(0).Phase.ToString()); }

        src.FingerDown(0, new Vector2(10, 20)); Frame();
        Frame();
        src.FingerMove(0, new Vector2(15, 20)); Frame();
        src.FingerUp(0); Frame();
        Frame();
        Assert.Equal(new[] { "Began", "Stationary", "Moved", "Ended", "-" }, phases);

        src.KeyDown(Key.Alpha1);
        engine.Step();
        Assert.True(engine.Input.GetKeyDown(Key.Alpha1));
        engine.Step();
        Assert.False(engine.Input.GetKeyDown(Key.Alpha1));
        // The key was not released, so it still counts as held although its down edge has passed.
        Assert.True(engine.Input.GetKey(Key.Alpha1));
        src.KeyTap(Key.Escape);
        src.KeyDown(Key.W);
        engine.Step();
        Assert.True(engine.Input.GetKeyDown(Key.Escape));
        Assert.Equal(1f, engine.Input.GetAxis("Vertical"));
        Assert.Equal(0f, engine.Input.GetAxis("Horizontal"));
    }
}
