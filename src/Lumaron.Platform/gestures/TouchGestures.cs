namespace Lumaron.Platform.Gestures;

/// <summary>
/// The central input of the gestures: turns the engine's touches into the finger list every gesture
/// reads. While no instance is enabled the list is empty, so disabling it switches every gesture
/// off at once. The list is brought up to date once per frame by whoever asks first, so gestures
/// see this frame's fingers whatever order their hooks run in.
/// </summary>
public class TouchGestures : Behaviour
{
    private sealed class State
    {
        public readonly List<TouchGestures> Enabled = new();
        public readonly List<GestureFinger> Fingers = new();
        public readonly Dictionary<int, GestureFinger> ById = new();
        public long Frame = -1;
    }

    private static readonly EngineLocal<State> States = new(() => new State());
    private static readonly IReadOnlyList<GestureFinger> None = Array.Empty<GestureFinger>();

    /// <summary>The fingers on the screen this frame (with the ones lifted this frame marked Up); empty while disabled.</summary>
    public static IReadOnlyList<GestureFinger> GetFingers()
    {
        if (EngineRuntime.Current == null) return None;
        var s = States.Value;
        if (s.Enabled.Count == 0) return None;
        Refresh(s);
        return s.Fingers;
    }

    /// <summary>True while some instance is enabled.</summary>
    public static bool IsActive => EngineRuntime.Current != null && States.Value.Enabled.Count > 0;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        var s = States.Value;
        if (!s.Enabled.Contains(this)) s.Enabled.Add(this);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        var s = States.Value;
        s.Enabled.Remove(this);
        if (s.Enabled.Count == 0)
        {
            // Fingers down while the gestures were off start afresh when they come back.
            s.Fingers.Clear();
            s.ById.Clear();
            s.Frame = -1;
        }
    }

    private static void Refresh(State s)
    {
        var engine = EngineRuntime.Current;
        var frame = engine.Time.FrameCount;
        if (s.Frame == frame) return;
        s.Frame = frame;
        var now = engine.Time.UnscaledSinceStart;

        s.Fingers.RemoveAll(f => f.Up);
        foreach (var f in s.Fingers) f.Down = false;
        var seen = new HashSet<int>();
        var input = engine.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            seen.Add(t.FingerId);
            var overGui = UiEventSystem.RaycastGraphic(t.Position) != null;
            if (!s.ById.TryGetValue(t.FingerId, out var f))
            {
                f = new GestureFinger
                {
                    Index = t.FingerId, StartScreenPosition = t.Position, LastScreenPosition = t.Position,
                    ScreenPosition = t.Position, StartedOverGui = overGui, Down = true, StartTime = now,
                };
                s.ById[t.FingerId] = f;
                s.Fingers.Add(f);
            }
            // The engine's own delta, so a frame in which nobody asked is not lost.
            f.LastScreenPosition = f.Down ? t.Position : t.Position - t.DeltaPosition;
            f.ScreenPosition = t.Position;
            f.Age = now - f.StartTime;
            f.IsOverGui = overGui;
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) f.Up = true;
        }
        foreach (var f in s.Fingers)
            if (!seen.Contains(f.Index)) { f.Up = true; f.LastScreenPosition = f.ScreenPosition; }
        foreach (var f in s.Fingers)
            if (f.Up) s.ById.Remove(f.Index);
    }
}
