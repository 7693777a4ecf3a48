/*
 * Sets up a running engine for module tests and records what the module tells its host. The
 * constructor wires log, input and host class, registers the scenes, loads the first one and steps
 * once, so a test starts with that scene already loaded. Tests then send JSON through LoadScene
 * and Message and read the answers from Events and Logs. ProbeController supplies scenes whose
 * readiness a test decides. Dispose ends the engine.
 */
using Lumaron.Content.Scenes;
using Lumaron.Module;
using Lumaron.Platform.Host;

namespace Lumaron.Module.Tests;

/// <summary>
/// The module's real first scene plus test scenes, with a host class that records every event.
/// </summary>
public sealed class ModuleWorld : IDisposable
{
    public readonly EngineRuntime Engine = new();
    public readonly List<(string id, string payload)> Events = new();
    public readonly List<LogEntry> Logs = new();
    public readonly ScriptedInput Input = new();

    public ModuleWorld(bool registerHost = true, RuntimePlatform platform = RuntimePlatform.Android,
        params (string name, Action<Scene> build)[] scenes)
    {
        // Clock, platform, log sink and host class are in place before the first scene loads, so
        // its start-up already runs with them.
        Engine.Time.FixedDelta = 1f / 60;
        Engine.Application.Platform = platform;
        Engine.Application.StreamingAssetsPath = "/built-in";
        // The lock keeps the list intact if entries arrive from several threads.
        Engine.Log.AddSink(e => { lock (Logs) Logs.Add(e); });
        Engine.Input.AddSource(Input);
        if (registerHost)
            HostClasses.Register(HostSettings.HostBridgeClass, new DelegateHostClass().On(HostSettings.HostMethod,
                args => Events.Add((args[0], args.Length > 1 ? args[1] : null))));
        // Added first, so it is the scene that LoadScene(0) picks; the test scenes follow it and
        // are loaded by name.
        Engine.Scenes.AddToBuild("Assets/Scenes/EmptyScene.scene", EmptySceneSetup.Build);
        foreach (var (name, build) in scenes) Engine.Scenes.AddToBuild($"Assets/Scenes/{name}.scene", build);
        Engine.Scenes.LoadScene(0);
        Engine.Step();
    }

    public LMHostBridge Bridge => LMHostBridge.Instance;

    public void LoadScene(string json) => MessageDelivery.Send("LMHostBridge", "LoadScene", json);
    public void Message(string json) => MessageDelivery.Send("LMHostBridge", "NativeMessage", json);

    /// <summary>
    /// Ids may repeat; an event sent without a second argument is kept with a null payload.
    /// </summary>
    public int Count(string id) => Events.Count(e => e.id == id);
    public IEnumerable<string> Payloads(string id) => Events.Where(e => e.id == id).Select(e => e.payload);

    public void Dispose() => Engine.Dispose();
}

/// <summary>A controller whose readiness, flips and messages tests can steer and observe.</summary>
public class ProbeController : LMBaseController
{
    /// <summary>
    /// Not ready until a test replaces this; ReadyPolls counts the questions asked, whatever the
    /// answer.
    /// </summary>
    public Func<bool> Ready = () => false;
    public int ReadyPolls;
    public int CleanUps;
    public readonly List<string> Messages = new();

    public override bool SceneReady() { ReadyPolls++; return Ready(); }
    public override void CleanUp() { base.CleanUp(); CleanUps++; }
    public override void NativeMessage(string jsonStr) { base.NativeMessage(jsonStr); Messages.Add(jsonStr); }

    /// <summary>
    /// Returns a scene builder, so nothing is created until the scene loads. With onChild the
    /// controller sits one level below the root, which tests whether it is found there too.
    /// </summary>
    public static Action<Scene> Scene(Action<ProbeController> configure = null, bool onChild = false) => s =>
    {
        var root = new SceneObject("Root");
        var holder = root;
        if (onChild)
        {
            holder = new SceneObject("Child");
            holder.Transform.SetParent(root.Transform);
        }
        var c = holder.AddComponent<ProbeController>();
        configure?.Invoke(c);
    };
}
