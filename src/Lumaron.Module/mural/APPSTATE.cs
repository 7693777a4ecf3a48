namespace Lumaron.Module;

/// <summary>The mural capture's steps.</summary>
public enum APPSTATE
{
    NONE = 0,
    RESET = 1,
    STEP1 = 2,
    STEP2 = 3,
    STEP3 = 4,
}
