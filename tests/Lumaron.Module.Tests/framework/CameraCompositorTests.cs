/*
 * Checks the life of LMCamera's render targets, pass list and materials without reading pixels.
 * Each test builds its own CameraWorld, adds an LMCamera and steps the engine where needed,
 * because targets are made, swapped and released while frames run. Leaks show up as differences in
 * CameraWorld.Targets, so the point where a test takes its baseline decides the number it expects.
 * Object identity then tells which of the two swapping targets holds the result.
 */
namespace Lumaron.Module.Tests;

/// <summary>The compositing camera's targets, materials and hooks, headless.</summary>
public class CameraCompositorTests
{
    private sealed class TargetSpy : Behaviour
    {
        /// <summary>
        /// Gets one entry for each image callback, so Single() in the test also asserts that one
        /// frame makes exactly one callback.
        /// </summary>
        public readonly List<RenderTarget> SeenInImage = new();
        protected override void OnImageRendered(RenderTarget source, RenderTarget destination) => SeenInImage.Add(destination);
    }

    [Fact]
    public void ScreenTarget_IsMadeAtStart_UsedDuringTheDraw_AndTheDisplayIsBackAfterwards()
    {
        // 30 by 20 differs from the default world size, so a target with a hard-coded size would
        // fail.
        using var world = new CameraWorld(30, 20);
        var cam = CameraWorld.Camera();
        var lm = cam.Object.AddComponent<LMCamera>();
        // A chain link after LMCamera sees the target LMCamera chose in OnBeforeRender.
        var spy = cam.Object.AddComponent<TargetSpy>();
        var before = world.Targets;
        world.Engine.Step();

        Assert.Same(cam, lm.cameraRef);
        var screen = lm.screenRenderTexture;
        Assert.Equal((30, 20, 16), (screen.Width, screen.Height, screen.DepthBits));
        Assert.Same(screen, spy.SeenInImage.Single());
        // The target is set on the camera only for the draw; between frames the camera points at
        // the display. With no passes there is no second target either.
        Assert.Null(cam.TargetTexture);
        Assert.Null(lm.tempRenderTexture);
        // The screen target and the renderer's scene temporary.
        Assert.Equal(before + 2, world.Targets);
    }

    [Fact]
    public void PostProcessingInit_AppendsTheTaggedRenderersMaterials_InOrder_AndKillEmptiesTheList()
    {
        using var world = new CameraWorld();
        var lm = CameraWorld.Camera().Object.AddComponent<LMCamera>();
        // With no tagged object in the scene the call must leave the list empty and not throw.
        lm.PostProcessingInit();
        Assert.Empty(lm.postProcessingMaterials);

        var untagged = new SceneObject("NotTagged").AddComponent<MeshRenderer>();
        untagged.SharedMaterial = new Material("Test/A");
        // This object has the tag but no renderer, which must also count as nothing to add.
        var bare = new SceneObject("Bare") { Tag = LMCamera.PostProcessingTag };
        lm.PostProcessingInit();
        Assert.Empty(lm.postProcessingMaterials);

        // Deactivated so that the tag lookup finds the holder made next and not this object, which
        // shares its tag.
        bare.SetActive(false);
        var holder = CameraWorld.PostProcessingHolder(new Material("Test/A"), new Material("Test/B"));
        lm.PostProcessingInit();
        // The second call appends again and doesn't replace, so two materials become A, B, A, B.
        // Callers that want a fresh list must kill first.
        lm.PostProcessingInit();
        var materials = holder.SharedMaterials;
        Assert.Equal(new[] { materials[0], materials[1], materials[0], materials[1] }, lm.postProcessingMaterials);
        Assert.Equal(new[] { "Test/A", "Test/B" }, materials.Select(m => m.ShaderName));

        lm.PostProcessingKill();
        Assert.Empty(lm.postProcessingMaterials);
    }

    [Fact]
    public void SecondTarget_ComesWithPasses_SwapsEachPass_AndIsReleasedTheFrameAfterKill()
    {
        using var world = new CameraWorld();
        var lm = CameraWorld.Camera().Object.AddComponent<LMCamera>();
        world.Engine.Step();
        // Taken after a frame, so the screen target is already counted and only the second target
        // can raise the number.
        var baseline = world.Targets;
        var first = lm.screenRenderTexture;

        lm.postProcessingMaterials.Add(new Material("Test/A"));
        world.Engine.Step();
        Assert.Equal(baseline + 1, world.Targets);
        var second = lm.tempRenderTexture;
        // One pass: the result is in what was the second target.
        Assert.Same(first, second);
        // Each pass draws from one target into the other and swaps them. After one pass the fields
        // have traded places, so a reference kept from an earlier frame may now be the other
        // target.
        Assert.NotSame(first, lm.screenRenderTexture);

        lm.postProcessingMaterials.Add(new Material("Test/B"));
        // With two passes the swaps cancel out, and the screen target is the same object before
        // and after the frame.
        var screenBefore = lm.screenRenderTexture;
        world.Engine.Step();
        Assert.Same(screenBefore, lm.screenRenderTexture);

        // Emptying the list releases nothing by itself; the next frame finds no passes and drops
        // the second target.
        lm.PostProcessingKill();
        world.Engine.Step();
        Assert.Null(lm.tempRenderTexture);
        Assert.Equal(baseline, world.Targets);
        // Two passes swapped twice, so the released second target is the first one made.
        Assert.True(first.IsDestroyed);
        Assert.True(lm.screenRenderTexture.IsAlive);
    }

    [Fact]
    public void Flips_AreWrittenToTheBlitMaterial()
    {
        using var world = new CameraWorld();
        var lm = CameraWorld.Camera().Object.AddComponent<LMCamera>();
        lm.blitMaterial = new Material("Lumaron/CameraBlit");
        // The last case turns both flips off again, so code that writes only 1 and never resets to
        // 0 would fail.
        var cases = new (bool x, bool y)[] { (true, false), (false, true), (true, true), (false, false) };
        foreach (var (x, y) in cases)
        {
            lm.cameraFlipX = x;
            lm.cameraFlipY = y;
            world.Engine.Step();
            Assert.Equal((x ? 1f : 0f, y ? 1f : 0f), (lm.blitMaterial.GetFloat("_CameraFlipX"), lm.blitMaterial.GetFloat("_CameraFlipY")));
        }
    }

    [Fact]
    public void Destroying_ReleasesBothTargets_AndGivesTheCameraTheDisplay()
    {
        using var world = new CameraWorld();
        // Taken before the camera exists. One pass then adds two targets, screen and second, and
        // both must be gone after the destroy.
        var baseline = world.Targets;
        var cam = CameraWorld.Camera();
        var lm = cam.Object.AddComponent<LMCamera>();
        lm.blitMaterial = new Material("Lumaron/CameraBlit");
        lm.postProcessingMaterials.Add(new Material("Test/A"));
        world.Engine.Step();
        Assert.Equal(baseline + 2, world.Targets);
        // Set by hand because the camera is back on the display after a frame. Without this, the
        // later null check would pass even if destroying left the camera pointing at a released
        // target.
        cam.TargetTexture = lm.screenRenderTexture;

        EngineObject.DestroyImmediate(lm);
        Assert.Equal(baseline, world.Targets);
        Assert.Null(cam.TargetTexture);
        Assert.Null(lm.cameraRef);
        Assert.Null(lm.blitMaterial);
        Assert.Null(lm.screenRenderTexture);
        Assert.Null(lm.tempRenderTexture);
    }

    [Fact]
    public void Materials_InUse_SurviveUnusedResourceSweeps()
    {
        using var world = new CameraWorld();
        var lm = CameraWorld.Camera().Object.AddComponent<LMCamera>();
        lm.blitMaterial = new Material("Lumaron/CameraBlit");
        var pass = new Material("Test/A");
        lm.postProcessingMaterials.Add(pass);
        var blit = new SceneObject("Blit").AddComponent<BlitCamera>();
        blit.destMat = new Material("Test/B");
        var shared = ResourceMaterials.Get(ResourceMaterials.ImageMaterial);
        // Held only by a local variable, which doesn't count as use. Its destruction proves that
        // the sweep really ran, while materials held by component fields or by the shared cache
        // survive.
        var loose = new Material("Test/Loose");
        world.Engine.SweepUnusedResourcesNow();
        Assert.True(lm.blitMaterial.IsAlive);
        Assert.True(pass.IsAlive);
        Assert.True(blit.destMat.IsAlive);
        Assert.True(shared.IsAlive);
        // The cache must hand out the same instance after the sweep, not a newly made one.
        Assert.Same(shared, ResourceMaterials.Get(ResourceMaterials.ImageMaterial));
        Assert.True(loose.IsDestroyed);
    }
}
