/*
 * Connects the native host with the running scene. Host JSON arrives through LoadScene and
 * NativeMessage, and events leave through Call, which hands a string array to one static method of
 * the host class. A load request ends in LoadSceneWithParams, which cleans up the old controller,
 * overwrites the shared sceneParams record and asks the engine for the scene; OnSceneLoaded then
 * picks up the new controller. Between those two steps currentController is null and messages for
 * it are dropped. OnStarted has to fill scenesInBuild before a load request can be accepted.
 */
using Lumaron.Platform.Host;

namespace Lumaron.Module;

/// <summary>
/// The one long-lived object that receives the host's calls, switches scenes, forwards messages to
/// the current scene controller and sends every event to the host's bridge class.
/// </summary>
public class LMHostBridge : Behaviour
{
    public const string kSceneEmpty = "EmptyScene";
    public const string kSceneSdk = "SdkImageTracker";
    public const string kSceneCorvaleShow = "CorvaleShow";
    public const string kSceneGreyholmeKnight = "GreyholmeKnight";

    /// <summary>
    /// Filled in OnStarted and used as the list of permitted names: LoadSceneWithParams refuses a
    /// scene that is not in it.
    /// </summary>
    public List<string> scenesInBuild = new();
    /// <summary>
    /// Changed in place and not replaced, so references held elsewhere see the new values. It
    /// starts on EmptyScene, so a first request for that scene counts as already current and does
    /// nothing.
    /// </summary>
    public SceneParams sceneParams = new() { sceneName = kSceneEmpty };
    public SceneObject currentRootObject;
    public LMBaseController currentController;

    // Statics of the module, one set per engine.
    private static readonly EngineLocal<LMHostBridge> instance = new();
    /// <summary>
    /// Created by the first event. If creation fails it stays null, so the next event tries again.
    /// </summary>
    private static readonly EngineLocal<IHostClass> bridge = new();

    /// <summary>
    /// Stays false on a bridge destroyed before OnStarted, so OnDestroyed does not remove handlers
    /// that were never added.
    /// </summary>
    private bool _subscribed;

    /// <summary>The single bridge: the cached one while it lives, else the first live one in the loaded scenes.</summary>
    public static LMHostBridge Instance
    {
        get
        {
            var cached = instance.Value;
            // A cached reference can outlive its object, hence the second test. With no current
            // engine the search gives null, and the next read searches again.
            if (cached == null || cached.IsDestroyed)
                instance.Value = cached = EngineRuntime.Current?.Scenes.FindFirst<LMHostBridge>();
            return cached;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        // Reading Instance caches a live bridge if none is cached yet; a bridge that finds another
        // one there removes itself.
        if (Instance != this)
        {
            // A scene's own bridge for stand-alone runs gives way to the one already running.
            DestroyImmediate(Object);
            return;
        }
        // Reached only by the bridge that stays. It must outlive scene changes because it holds
        // the parameters and the handler that finds the next controller.
        Object.MarkSurvivesLoads();
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        Screen.SleepTimeout = ScreenInfo.NeverSleep;

        var scenes = EngineRuntime.Current.Scenes;
        scenes.SceneUnloaded += OnSceneUnloaded;
        scenes.ActiveSceneChanged += OnActiveSceneChanged;
        scenes.SceneLoaded += OnSceneLoaded;
        _subscribed = true;

        // Stores bare names in build order, since requests carry names and not paths:
        // "a/b/EmptyScene.x" becomes "EmptyScene".
        for (var i = 0; i < scenes.SceneCountInBuild; i++)
            scenesInBuild.Add(SceneNameFromPath(scenes.GetScenePathByBuildIndex(i)));
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (!_subscribed) return;
        var scenes = EngineRuntime.Current?.Scenes;
        // During shutdown the engine may already be gone, and then there is no scene manager left
        // to unsubscribe from.
        if (scenes == null) return;
        scenes.SceneUnloaded -= OnSceneUnloaded;
        scenes.ActiveSceneChanged -= OnActiveSceneChanged;
        scenes.SceneLoaded -= OnSceneLoaded;
        _subscribed = false;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        LoadSceneFromKeyPress();
    }

    /// <summary>The text between the last "/" and the last "." of a build path.</summary>
    public static string SceneNameFromPath(string path) => SceneDefinition.NameFromPath(path);

    public SceneParams GetSceneParams() => sceneParams;
    public List<string> GetScenesInBuild() => scenesInBuild;

    // --- host entry points ------------------------------------------------------------

    /// <summary>Host call: the JSON text of a scene parameter record.</summary>
    public void LoadScene(string json)
    {
        // Text that does not parse is logged and changes nothing: the current scene and
        // sceneParams stay as they were.
        if (!Json.TryFromJson<SceneParamsSerialized>(json, out var p, out var error))
        {
            Log.Error($"LoadScene :: cannot parse scene parameters: {error}", this);
            return;
        }
        LoadSceneWithParams(p);
    }

    /// <summary>Host call: the JSON text of a host message.</summary>
    public void NativeMessage(string jsonStr)
    {
        if (string.IsNullOrEmpty(jsonStr)) return;
        if (!Json.TryFromJson<NativeMessage>(jsonStr, out var message, out var error))
        {
            Log.Error($"NativeMessage :: cannot parse message: {error}", this);
            return;
        }
        // Handled here because it must work even with no live controller. The parameters are JSON
        // inside JSON: valueString holds the whole text that LoadScene parses again, for example
        // {"sceneName":"CorvaleShow"}.
        if (message.messageID == "LoadScene")
        {
            LoadScene(message.valueString);
            return;
        }
        // The controller receives the raw text, not the parsed message, so it does its own reading
        // of the fields.
        if (currentController != null && currentController.IsAlive)
            currentController.NativeMessage(jsonStr);
    }

    public void LoadSceneWithParams(SceneParamsSerialized p)
    {
        if (p == null) return;
        // Only the name is compared, so asking for the current scene again does not reload it,
        // whatever the other fields hold.
        if (p.sceneName == sceneParams.sceneName) return;
        // Tested before anything is torn down, so a refused request leaves the running scene and
        // its controller intact.
        if (!scenesInBuild.Contains(p.sceneName))
        {
            CallSceneError("Unable to load scene - " + p.sceneName);
            return;
        }
        if (currentController != null && currentController.IsAlive)
        {
            // CleanUp runs while sceneParams still describes the old scene. An exception in it is
            // logged and must not block the change to the next scene.
            try { currentController.CleanUp(); }
            catch (Exception ex) { Log.Exception(ex, "CleanUp of the current controller", currentController); }
        }
        currentRootObject = null;
        currentController = null;

        // Copied field by field to keep the same record object; assigning a new one would leave
        // controllers holding stale parameters.
        sceneParams.sceneName = p.sceneName;
        sceneParams.assetsRoot = p.assetsRoot;
        sceneParams.configJson = p.configJson;
        sceneParams.qrcode = p.qrcode;
        sceneParams.watermarkPath = p.watermarkPath;

        EngineRuntime.Current.Scenes.LoadScene(sceneParams.sceneName);
    }

    private void OnSceneUnloaded(Scene scene) { }
    private void OnActiveSceneChanged(Scene previous, Scene next) { }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // Ignores scenes other than the requested one, so that their controllers cannot take over.
        if (scene.Name != sceneParams.sceneName) return;
        foreach (var root in scene.GetRootObjects())
        {
            // Looks only at components on the root objects themselves, not at their children. The
            // first match wins; with none, currentController stays null.
            var controller = root.GetComponent<LMBaseController>();
            if (controller == null) continue;
            currentRootObject = root;
            currentController = controller;
            return;
        }
    }

    /// <summary>Development shortcuts: keys 1 to 4 of the top row load a scene; the first one pressed wins.</summary>
    public void LoadSceneFromKeyPress()
    {
        string name = null;
        if (Input.GetKeyDown(Key.Alpha1)) name = kSceneEmpty;
        else if (Input.GetKeyDown(Key.Alpha2)) name = kSceneSdk;
        else if (Input.GetKeyDown(Key.Alpha3)) name = kSceneCorvaleShow;
        else if (Input.GetKeyDown(Key.Alpha4)) name = kSceneGreyholmeKnight;
        // Only the name is set, so the scene starts with empty paths, an empty configuration and
        // qrcode false.
        if (name != null) LoadSceneWithParams(new SceneParamsSerialized { sceneName = name });
    }

    // --- events to the host -----------------------------------------------------------

    /// <summary>Sends one event: identifier first, payload second when there is one. Never throws.</summary>
    public static void Call(object[] args)
    {
        try
        {
            if (bridge.Value == null)
            {
                // Caught separately so that a missing host class is logged as a dropped event and
                // not as a failed call.
                try { bridge.Value = HostClasses.Create(HostSettings.HostBridgeClass); }
                catch (Exception ex)
                {
                    Log.Error($"LMHostBridge :: host class unavailable, event {Describe(args)} dropped: {ex.Message}");
                    return;
                }
            }
            // Null entries become empty strings, keeping the array length: an event with a null
            // payload still sends two strings.
            var strings = args.Select(a => a?.ToString() ?? "").ToArray();
            bridge.Value.CallStatic(HostSettings.HostMethod, strings);
        }
        catch (Exception ex)
        {
            Log.Error($"LMHostBridge :: event {Describe(args)} failed: {ex.Message}");
        }
    }

    /// <summary>
    /// Runs inside the catch blocks, so it must accept a null or empty array without throwing
    /// itself.
    /// </summary>
    private static string Describe(object[] args) => args is { Length: > 0 } ? $"\"{args[0]}\"" : "(none)";

    /// <summary>
    /// In the methods from here on, the first string identifies the event to the host, so changing
    /// its spelling breaks the receiving side.
    /// </summary>
    public static void CallSceneReady() => Call(new object[] { "LMHostBridgeSceneReady" });
    public static void CallFrameUpdate() => Call(new object[] { "LMHostBridgeFrameUpdate" });
    public static void CallSceneClose() => Call(new object[] { "LMHostBridgeSceneClose" });
    public static void CallRecordStarted() => Call(new object[] { "LMHostBridgeRecordStarted" });
    public static void CallSceneError(string text) => Call(new object[] { "LMHostBridgeSceneError", text });
    public static void CallTargetFound(string name) => Call(new object[] { "LMHostBridgeTargetFound", name });
    public static void CallTargetLost(string name) => Call(new object[] { "LMHostBridgeTargetLost", name });
    public static void CallArtworkPlay(string id) => Call(new object[] { "LMHostBridgeArtworkPlay", id });
    public static void CallArtworkLoop(string id) => Call(new object[] { "LMHostBridgeArtworkLoop", id });
    public static void CallArtworkStop(string id) => Call(new object[] { "LMHostBridgeArtworkStop", id });
    public static void CallQRCodeFound(string text) => Call(new object[] { "LMHostBridgeQRCodeFound", text });
    public static void CallRecordError(string text) => Call(new object[] { "LMHostBridgeRecordError", text });
    public static void CallRecordFinished(string path) => Call(new object[] { "LMHostBridgeRecordFinished", path });
    public static void CallShareLink(string path) => Call(new object[] { "LMHostBridgeShareLink", path });
}
