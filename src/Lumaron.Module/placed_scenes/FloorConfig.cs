namespace Lumaron.Module;

/// <summary>The scene configuration of "FloorContent": the configured scenes plus how the scene behaves.</summary>
public class FloorConfig : SceneConfig
{
    public Settings settings;

    public class Settings
    {
        /// <summary>The user may move the content by touching the floor.</summary>
        public bool movable;
    }
}
