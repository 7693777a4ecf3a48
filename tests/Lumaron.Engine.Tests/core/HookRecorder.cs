/*
 * Gives the engine tests a behaviour that journals its hooks and a disposable world to run it in.
 * The world registers its scenes and requests "Test" in its constructor, but the set-up runs only
 * when the test first steps the engine. Set-up code and recorders write to one shared journal, so
 * tests can compare the order of events across objects.
 */
using System.Collections;

namespace Lumaron.Engine.Tests.Core;

/// <summary>Writes every hook it receives into a shared journal as "name:Hook".</summary>
public class HookRecorder : Behaviour
{
    public List<string> Journal;
    public string Label = "";
    public Action<HookRecorder> OnFrameAction;
    public Action<HookRecorder> OnCreatedAction;

    /// <summary>
    /// With a null Journal nothing is written, so a recorder can serve only to carry an action.
    /// </summary>
    private void Note(string hook) => Journal?.Add($"{Label}:{hook}");

    /// <summary>
    /// The note comes before the action, so the hook is journaled even when the action throws.
    /// </summary>
    protected override void OnCreated() { Note("Created"); OnCreatedAction?.Invoke(this); }
    protected override void OnEnabled() => Note("Enabled");
    protected override void OnStarted() => Note("Started");
    protected override void OnFrame() { Note("Frame"); OnFrameAction?.Invoke(this); }
    protected override void OnLateFrame() => Note("LateFrame");
    protected override void OnDisabled() => Note("Disabled");
    protected override void OnDestroyed() => Note("Destroyed");

    public TaskHandle Run(IEnumerator routine) => StartTask(routine);
}

/// <summary>An engine with one scene ("Test") built by the given set-up, loaded on the first frame.</summary>
public sealed class TestWorld : IDisposable
{
    public readonly EngineRuntime Engine = new();
    public readonly List<string> Journal = new();
    public readonly List<LogEntry> Logs = new();

    public TestWorld(Action<Scene, List<string>> setup = null, params (string name, Action<Scene, List<string>> setup)[] more)
    {
        // Each step then advances time by 0.1 s, whatever the machine's speed.
        Engine.Time.FixedDelta = 0.1f;
        // The lock lets sinks be called from several threads without corrupting the list.
        Engine.Log.AddSink(e => { lock (Logs) Logs.Add(e); });
        Engine.Scenes.AddToBuild("Scenes/Test.scene", s => setup?.Invoke(s, Journal));
        foreach (var (name, s) in more)
            Engine.Scenes.AddToBuild($"Scenes/{name}.scene", sc => s(sc, Journal));
        Engine.Scenes.LoadScene("Test");
    }

    public HookRecorder Recorder(SceneObject o, string label)
    {
        // Journal first: OnCreated runs inside AddComponent on a live object.
        return (HookRecorder)o.AddComponent(new HookRecorder { Journal = Journal, Label = label });
    }

    public void Dispose() => Engine.Dispose();
}
