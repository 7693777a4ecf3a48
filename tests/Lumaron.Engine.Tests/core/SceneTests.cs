/*
 * Covers scene names, switching scenes, searching and copying templates. LoadScene only accepts or
 * refuses a request; the swap happens in the next step, so tests check the old scene before
 * stepping and the new one after. Objects belong to the scene they are made in and go with it
 * unless marked to survive. The template tests check that a copy is live and has its own inner
 * objects while the template stays inert.
 */
namespace Lumaron.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// The name is what follows the last slash, less its last extension. "My.Scene.scene" therefore
    /// loses only ".scene", and the dot in "dir.v2/Name" is ignored because it belongs to a folder.
    /// </summary>
    [Theory]
    [InlineData("Assets/Scenes/EmptyScene.scene", "EmptyScene")]
    [InlineData("Assets/My.Scene.scene", "My.Scene")]
    [InlineData("NoSlash.scene", "NoSlash")]
    [InlineData("a/b/NoDot", "NoDot")]
    [InlineData("dir.v2/Name", "Name")]
    public void BuildPathGivesTheSceneName(string path, string name) => Assert.Equal(name, SceneDefinition.NameFromPath(path));

    [Fact]
    public void LoadingReplacesTheSceneAtTheNextFrameAndSurvivorsLiveOn()
    {
        SceneObject keeper = null;
        var events = new List<string>();
        using var w = new TestWorld((s, j) =>
        {
            keeper = new SceneObject("keeper");
            var k = keeper.AddComponent<HookRecorder>(); k.Journal = j; k.Label = "keeper";
            // The mark is set from the Created hook, during the first load, and must be in place
            // before the second load tears the scene down.
            k.OnCreatedAction = r => r.Object.MarkSurvivesLoads();
            var a = new SceneObject("a").AddComponent<HookRecorder>(); a.Journal = j; a.Label = "a";
        }, ("Second", (s, j) =>
        {
            var b = new SceneObject("b").AddComponent<HookRecorder>(); b.Journal = j; b.Label = "b";
        }));
        var scenes = w.Engine.Scenes;
        // Subscribed before the first step, so the events of the initial load are caught too.
        scenes.SceneLoaded += (s, m) => events.Add($"loaded {s.Name}");
        scenes.SceneUnloaded += s => events.Add($"unloaded {s.Name}");
        scenes.ActiveSceneChanged += (a, b) => events.Add($"active {a?.Name ?? "-"}>{b.Name}");
        w.Engine.Step();

        Assert.True(scenes.LoadScene("Second"));
        Assert.Equal("Test", scenes.ActiveScene.Name); // not before the next frame
        w.Journal.Clear();
        w.Engine.Step();

        Assert.Equal("Second", scenes.ActiveScene.Name);
        // The old scene is torn down before the new one is created, and the survivor keeps its
        // place ahead of the new objects in the frame.
        Assert.Equal(new[] { "a:Disabled", "a:Destroyed", "b:Created", "b:Enabled", "b:Started", "keeper:Frame", "b:Frame" },
            w.Journal.Where(x => !x.Contains("LateFrame")));
        Assert.DoesNotContain("keeper:Disabled", w.Journal);
        Assert.True(keeper.IsLiveInScene);
        Assert.NotNull(SceneObject.Find("keeper"));
        Assert.Null(SceneObject.Find("a"));
        // The first load has no scene to unload and reports a null previous scene, shown as "-".
        // In a switch the order is unloaded, active changed, loaded.
        Assert.Equal(new[] { "active ->Test", "loaded Test", "unloaded Test", "active Test>Second", "loaded Second" }, events);
    }

    /// <summary>Makes an object from its teardown hooks, as clean-up code sometimes does.</summary>
    private sealed class MakesOnTeardown : Behaviour
    {
        /// <summary>
        /// Selects the teardown hook that makes the object, so one class serves both cases of the
        /// theory.
        /// </summary>
        public string Hook;
        protected override void OnDisabled() { base.OnDisabled(); if (Hook == "OnDisabled") Make(); }
        protected override void OnDestroyed() { base.OnDestroyed(); if (Hook == "OnDestroyed") Make(); }
        /// <summary>
        /// The counter lets the test see whether the new object really receives frames, not just
        /// whether it exists.
        /// </summary>
        private static void Make() => new SceneObject("made-in-teardown").AddComponent<FrameCounter>();
    }

    private sealed class FrameCounter : Behaviour
    {
        public int Frames;
        protected override void OnFrame() { base.OnFrame(); Frames++; }
    }

    [Theory]
    [InlineData("OnDisabled")]
    [InlineData("OnDestroyed")]
    public void AnObjectMadeWhileTheOldSceneIsTornDownBelongsToTheSceneBeingLoaded(string hook)
    {
        using var w = new TestWorld((s, j) => new SceneObject("leaver").AddComponent<MakesOnTeardown>().Hook = hook,
            ("Second", (s, j) => new SceneObject("b")),
            ("Third", (s, j) => new SceneObject("c")));
        var scenes = w.Engine.Scenes;
        w.Engine.Step();

        scenes.LoadScene("Second");
        w.Engine.Step();
        var made = SceneObject.Find("made-in-teardown");
        Assert.NotNull(made);
        // Being found by name is not enough: the object must be a root of the new scene, or the
        // next load would not remove it.
        Assert.Contains(made, scenes.ActiveScene.RootObjects);
        var counter = Assert.Single(scenes.FindAll<FrameCounter>());
        w.Engine.Step();
        // Accepts one or more, since the object may already have had a frame in the step that
        // loaded the scene.
        Assert.True(counter.Frames >= 1);

        // It goes with the scene it belongs to.
        scenes.LoadScene("Third");
        w.Engine.Step();
        Assert.True(made.IsDestroyed);
        var frames = counter.Frames;
        w.Engine.Step();
        // An extra step without a new frame counted shows that the destroyed behaviour is no
        // longer called.
        Assert.Equal(frames, counter.Frames);
        Assert.Empty(scenes.FindAll<FrameCounter>());
    }

    [Fact]
    public void UnknownSceneIsRefusedAndTheLoadedSceneStays()
    {
        using var w = new TestWorld((s, j) => new SceneObject("a"));
        w.Engine.Step();
        // The refusal is known at once from the return value; the step after it shows that no load
        // was queued.
        Assert.False(w.Engine.Scenes.LoadScene("Missing"));
        w.Engine.Step();
        Assert.Equal("Test", w.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("a"));
    }

    [Fact]
    public void FirstSearchSkipsInactiveObjectsWhileFindAllIncludesThem()
    {
        HookRecorder hidden = null, shown = null;
        using var w = new TestWorld((s, j) =>
        {
            var off = new SceneObject("off");
            hidden = off.AddComponent<HookRecorder>();
            // Placed first in the scene, so a search that did not skip inactive objects would
            // return this one instead of the child.
            off.SetActive(false);
            var on = new SceneObject("on");
            var child = new SceneObject("child");
            child.Transform.SetParent(on.Transform);
            shown = child.AddComponent<HookRecorder>();
        });
        w.Engine.Step();
        Assert.Same(shown, w.Engine.Scenes.FindFirst<HookRecorder>());
        // The expected array also fixes the order: the inactive object comes first, as in the
        // hierarchy.
        Assert.Equal(new[] { hidden, shown }, w.Engine.Scenes.FindAll<HookRecorder>());
    }

    [Fact]
    public void InstantiatingATemplateRunsHooksBeforeReturningAndRedirectsInnerReferences()
    {
        using var w = new TestWorld((s, j) => { });
        w.Engine.Step();
        var template = new ObjectTemplate("prefab");
        var part = ObjectTemplate.CreateChild(template.Root, "part");
        var linker = template.Root.AddComponent<Linker>();
        linker.Target = part;
        // No object is called "nothing", so a new one is made. It lies outside the template, which
        // is why the copy must keep pointing to the same object.
        linker.Outside = SceneObject.Find("nothing") ?? new SceneObject("outside");
        linker.Parts.Add(part.Transform);
        // A separate list instead of the world's journal, so entries from the template and from
        // its copy can be told apart.
        var rec = (HookRecorder)template.Root.AddComponent(new HookRecorder { Journal = new List<string>(), Label = "t" });
        w.Engine.Step();
        Assert.Empty(rec.Journal); // templates are never live

        var copy = SceneObject.Instantiate(template);
        // the copy has its own journal list: collections are never shared between copies
        Assert.Equal(new[] { "t:Created", "t:Enabled" }, copy.GetComponent<HookRecorder>().Journal);
        Assert.Empty(rec.Journal);
        var copyLinker = copy.GetComponent<Linker>();
        Assert.NotSame(part, copyLinker.Target);
        // The reference to the template's child now leads to the matching child of the copy; the
        // list entry below follows the same rule.
        Assert.Same(copy.Transform.GetChild(0).Object, copyLinker.Target);
        Assert.Same(linker.Outside, copyLinker.Outside);
        Assert.NotSame(linker.Parts, copyLinker.Parts);
        Assert.Same(copy.Transform.GetChild(0), copyLinker.Parts[0]);
        Assert.True(copy.IsLiveInScene);
        Assert.False(template.Root.IsLiveInScene);
    }

    [Fact]
    public void InstantiatingUnderAParentKeepsTheLocalPose()
    {
        using var w = new TestWorld((s, j) => { });
        w.Engine.Step();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var template = new ObjectTemplate("t");
        template.Root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var copy = template.Instantiate(parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The local position (1, 2, 3) is kept and the parent's (10, 0, 0) added, giving (11, 2,
        // 3).
        Assert.Equal(new Vector3(11, 2, 3), copy.Transform.Position);
    }

    /// <summary>
    /// Holds the kinds of reference that copying must treat differently: to an object inside the
    /// template, to one outside it, and a list of inner transforms.
    /// </summary>
    public class Linker : Behaviour
    {
        public SceneObject Target;
        public SceneObject Outside;
        public List<Transform> Parts = new();
    }
}
