namespace Lumaron.Module;

/// <summary>
/// "FloorContent": configured scenes standing on the floor in front of the user. The floor height
/// comes from the detected horizontal planes; when the configuration allows it, touching the floor
/// moves the content there (eased, turned to face the camera) with a floor circle under the target.
/// The host switches between the configured scenes with "ArtworkIndex".
/// </summary>
public class FloorContentController : FloorSceneController
{
    public new FloorConfig config;

    protected override void LoadConfiguration()
    {
        SceneLoadConfig(sceneParams.configJson);
        if (!Json.TryFromJson<FloorConfig>(sceneParams.configJson ?? "", out config, out var error) && !string.IsNullOrEmpty(sceneParams.configJson))
            Log.Error($"FloorContent :: cannot parse the configuration: {error}", this);
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!arInitialised || !GetSceneLoaded()) return;
        PlaceOnFloor(movable: config?.settings != null && config.settings.movable);
    }
}
