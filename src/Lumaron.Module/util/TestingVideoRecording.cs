/*
 * Brings up AR for a scene and offers a debug button that flips a recording toggle. Creation finds
 * the session and camera manager, start launches the start-up task, and that task's callback makes
 * SceneReady true. Camera frames set a separate flag, ARCameraReady, which SceneReady does not
 * consult. The frame handler is attached on enable and detached on disable or clean-up.
 */
using Lumaron.Platform.AR;

namespace Lumaron.Module;

/// <summary>
/// A test scene for recording: the AR start-up, the watermark, and a debug panel with a button that
/// toggles the recording and a line saying whether one runs.
/// </summary>
public class TestingVideoRecording : LMBaseController
{
    public ARSession arSession;
    public ARCameraManager arCameraManager;
    private bool arInitialised;
    private bool arCameraReady;
    private bool arEvents;

    public const string SceneName = "TestingVideoRecording";

    /// <summary>True once the AR camera has delivered a frame.</summary>
    public bool ARCameraReady => arCameraReady;

    public override void InitSceneParams()
    {
        base.InitSceneParams();
        // A name already supplied is kept; the constant only replaces null or empty.
        if (string.IsNullOrEmpty(sceneParams.sceneName)) sceneParams.sceneName = SceneName;
        sceneParams.qrcode = false;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        var scenes = EngineRuntime.Current.Scenes;
        arSession = ARStartup.FindSessionSwitchedOff();
        arCameraManager = scenes.FindFirst<ARCameraManager>();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // A second attach would survive the single detach in Unsubscribe, so arEvents blocks it.
        // Without a camera manager nothing is attached and ARCameraReady stays false.
        if (arEvents || arCameraManager == null) return;
        arCameraManager.FrameReceived += OnCameraFrameReceived;
        arEvents = true;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (!arEvents) return;
        if (arCameraManager != null) arCameraManager.FrameReceived -= OnCameraFrameReceived;
        arEvents = false;
    }

    private void OnCameraFrameReceived(ARCameraFrameEventArgs args) => arCameraReady = true;

    protected override void OnStarted()
    {
        base.OnStarted();
        ImageAssetsLoad();
        StartTask(ARStartup.Full(arSession, () => arInitialised = true));
    }

    public override bool SceneReady() => arInitialised;

    public override void CleanUp()
    {
        base.CleanUp();
        // Must run before arCameraManager is cleared below, because the handler is detached
        // through that field. A later OnDisabled then finds arEvents false and does nothing.
        Unsubscribe();
        if (arSession != null) arSession.Reset();
        arSession = null;
        arCameraManager = null;
    }

    protected override void OnDebugOverlay()
    {
        base.OnDebugOverlay();
        var area = DebugPanel.Begin(fontSize: 24, controlHeight: 44, boxOpacity: 0.2f);
        if (Gui.Button("Record Toggle", area.width * 0.25f)) bRecordToggle = !bRecordToggle;
        // The text follows bRecording, not the bRecordToggle that the button flips.
        Gui.Label(bRecording ? "Recording in progress" : "Recording stopped");
        Gui.EndArea();
    }
}
