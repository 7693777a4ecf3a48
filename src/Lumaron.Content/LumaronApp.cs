using Lumaron.Content.Scenes;
using Lumaron.Engine;

namespace Lumaron.Content;

/// <summary>
/// The module as a host sees it: an engine with the module's scenes, started on the first scene,
/// taking the host's two calls and stepping frames. The desktop host drives one of these.
/// </summary>
public sealed class LumaronApp : IDisposable
{
    /// <summary>Name of the first scene's object that receives the host's calls.</summary>
    public const string BridgeObjectName = "LMHostBridge";

    public EngineRuntime Engine { get; }

    public LumaronApp(AppOptions options)
    {
        Engine = new EngineRuntime();
        var app = Engine.Application;
        AppFolders.ApplyPlatform(app, options.Platform);
        app.StreamingAssetsPath = options.StreamingAssetsDir ?? AppFolders.DefaultStreamingAssets();
        app.PersistentDataPath = options.DataDir ?? AppFolders.DefaultPersistentData();
        app.TemporaryCachePath = options.CacheDir ?? AppFolders.DefaultTemporaryCache();
        Directory.CreateDirectory(app.PersistentDataPath);
        Directory.CreateDirectory(app.TemporaryCachePath);

        Engine.Screen.Width = options.ScreenWidth;
        Engine.Screen.Height = options.ScreenHeight;
        Engine.Time.FixedDelta = options.FixedDelta;
        Engine.Random.Seed(options.Seed);

        // Platform facilities that take part in every frame.
        Engine.OverlayPass = DebugGui.For(Engine);
        UiEventSystem.Install(Engine);

        BuildList.Register(Engine.Scenes);
        Engine.Scenes.LoadScene(0);
    }

    /// <summary>The host's LoadScene call; delivered on the frame thread at the start of the next frame.</summary>
    public void LoadScene(string json) => Engine.Post(() => MessageDelivery.Send(BridgeObjectName, "LoadScene", json));

    /// <summary>The host's NativeMessage call; delivered like <see cref="LoadScene"/>.</summary>
    public void NativeMessage(string json) => Engine.Post(() => MessageDelivery.Send(BridgeObjectName, "NativeMessage", json));

    public void Step() => Engine.Step();

    public void Dispose() => Engine.Dispose();
}
