/*
 * Loads the mural capture scene in a simulated room, with the built-in folder as the source of its
 * pictures, and follows them from declaration to use. Paths and order are checked right after
 * loading; textures, bindings and the plane material are checked only once the controller reports
 * ready.
 */
using Lumaron.Content.Scenes;
using Lumaron.Engine;
using Lumaron.Module;
using Lumaron.Module.Tests.PlacedScenes;
using Lumaron.Platform.AR.Sim;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Module.Tests.Mural;

public sealed class MuralCaptureControllerTests : IDisposable
{
    /// <summary>
    /// Created by the test itself, so it is still null in Dispose if construction fails.
    /// </summary>
    private ModuleWorld _w;

    public void Dispose() => _w?.Dispose();

    [Fact]
    public void Without_a_host_folder_the_pictures_come_from_the_development_folder_and_are_bound_by_id()
    {
        _w = new ModuleWorld(true, RuntimePlatform.Android, ("MuralCapture", MuralCaptureSetup.Build));
        // The folder and the simulated device are set before the scene loads, so the controller
        // finds both when it starts.
        _w.Engine.Application.StreamingAssetsPath = PlacementRoom.BuiltIn;
        SimulatedDevice.Install(_w.Engine, SimEnvironment.Parse(PlacementRoom.Json, "room.json"), DeviceProfile.Named("default"));
        _w.LoadScene(Json.ToJson(new SceneParamsSerialized { sceneName = "MuralCapture" }));
        _w.Engine.Step();
        var c = (MuralCaptureController)_w.Bridge.currentController;
        var generator = MuralGenerator.Instance;
        // One step after loading the generator exists but is off; it must be on once the
        // controller is ready.
        Assert.False(generator.Enabled);

        // The nine pictures in their order, from "temp/MuralCapture/assets/" under the built-in folder.
        var folder = Path.Combine(PlacementRoom.BuiltIn, "temp/MuralCapture");
        // (After the watermark, which every controller declares first.)
        var pictures = c.imageAssets.Where(a => a.imageID != c.imageAssets[0].imageID).ToList();
        // Sequence equality also checks the order and count, so a missing, extra or swapped
        // picture fails.
        Assert.Equal(MuralCaptureController.ImageIds, pictures.Select(a => a.imageID));
        Assert.All(pictures, a => Assert.Equal(Path.Combine(folder, "assets/" + a.imageID + ".png"), a.imagePath));
        Assert.True(PlacementRoom.RunUntil(_w, () => c.IsReady), "the scene never became ready");
        Assert.True(generator.Enabled);
        Assert.All(pictures, a => Assert.NotNull(a.imageTexture));

        // Every binder got its picture; the three Back buttons share the one "back" picture.
        var binders = _w.Engine.Scenes.FindAll<BindImage>();
        // The message names the object and its id, so a failure shows which binder has no picture.
        Assert.All(binders, b => Assert.True(b.assigned, $"{b.Object.Name} ({b.id}) was not bound"));
        var backs = binders.Where(b => b.id == "back").Select(b => b.GetComponent<RawImage>().Texture).ToList();
        Assert.Equal(3, backs.Count);
        // Compares references: the buttons must share one loaded texture, not hold equal copies.
        Assert.All(backs, t => Assert.Same(c.GetImageAsset("back").imageTexture, t));

        // The grid is the planes' picture, repeating once a metre.
        var grid = c.GetImageAsset("grid").imageTexture;
        Assert.Same(grid, generator.infinitePlaneMat.MainTexture);
        Assert.Equal(WrapMode.Repeat, grid.WrapMode);
    }
}

