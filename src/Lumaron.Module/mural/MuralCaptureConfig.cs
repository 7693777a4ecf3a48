namespace Lumaron.Module;

/// <summary>"config.json" of the mural scene; its one setting has no effect.</summary>
public class MuralCaptureConfig
{
    public Settings settings = new();

    public class Settings
    {
        public bool someSetting;
    }
}
