namespace Lumaron.Engine.Core;

/// <summary>The emulated phone screen: size in pixels and the sleep setting.</summary>
public sealed class ScreenInfo
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public int Width = 720;
    public int Height = 1560;
    public float Dpi = 320;
    public int SleepTimeout = SystemSetting;
}

/// <summary>The current engine's screen, for scene code.</summary>
public static class Screen
{
    private static ScreenInfo S => EngineRuntime.Current?.Screen ?? throw new InvalidOperationException("no engine on this thread");
    public static int Width => S.Width;
    public static int Height => S.Height;
    public static float Dpi => S.Dpi;
    public static int SleepTimeout { get => S.SleepTimeout; set => S.SleepTimeout = value; }
}
