/*
 * Packs small bundles, loads them into a running engine and checks what arrives, what is refused
 * and what is released. xUnit builds a new instance per test case, so the engine, temporary folder
 * and log list start fresh. Content comes in by two paths: Load parses bytes directly, while
 * BundleRequest goes through a file, a background read and engine frames. The lifetime tests take
 * Counts before loading and compare it again after unloading, destroying or sweeping, so a leaked
 * resource shows as a difference. The expected tree and material values mirror BundleTestData.Show
 * and must change together with it.
 */
using static Lumaron.Engine.Tests.IO.BundleTestData;

namespace Lumaron.Engine.Tests.IO;

public sealed class BundleLoadTests : IDisposable
{
    private readonly EngineRuntime _engine = new();
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lumaron-bundle");
    private readonly List<LogEntry> _logs = new();

    public BundleLoadTests()
    {
        // The lock pairs with the one around the read in the bad-template test, so an entry logged
        // from another thread cannot change the list while it is being searched.
        _engine.Log.AddSink(e => { lock (_logs) _logs.Add(e); });
        // An empty scene is loaded and one frame run before the test body, so resource baselines
        // are taken with start-up already behind them.
        _engine.Scenes.AddToBuild("S", _ => { });
        _engine.Scenes.LoadScene(0);
        _engine.Step();
    }

    public void Dispose()
    {
        // The engine goes first, so the folder is deleted after the runtime that reads files from
        // it has shut down.
        _engine.Dispose();
        _dir.Delete(true);
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir.FullName, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Drives a file request to its end: waits up to 60 s for the background read, then steps at
    /// most 100 frames until IsDone. Without the wait, the 100 frames could run out before the disk
    /// read finishes. Completion is asserted but success is not, so the caller checks Result, and
    /// the caller also disposes the request.
    /// </summary>
    private BundleRequest Request(string path)
    {
        var request = BundleRequest.Get("file://" + path);
        request.Send();
        Assert.True(FileRequest.WaitForBackground(_engine, TimeSpan.FromSeconds(60)));
        Assert.True(_engine.StepUntil(() => request.IsDone, 100));
        return request;
    }

    /// <summary>
    /// Parses the bytes in one call, with no request or frame involved. It fails the test, with the
    /// loader's text as message, when the whole bundle is refused; a single bad template still
    /// yields a bundle and has to be looked up in TemplateErrors.
    /// </summary>
    private Bundle Load(byte[] bytes)
    {
        var bundle = Bundle.FromBytes(bytes, "test.bundle", out var error);
        Assert.True(bundle != null, error);
        return bundle;
    }

    /// <summary>
    /// Takes a new snapshot on each read, so a test keeps one in a local to compare against later.
    /// Lookups use GetValueOrDefault so that a kind missing from the snapshot counts as 0.
    /// </summary>
    private IReadOnlyDictionary<string, int> Counts => _engine.Resources.Snapshot();

    /// <summary>Asks for an unused-resource sweep and runs the frame whose end performs it.</summary>
    private void Sweep()
    {
        _engine.UnloadUnusedResources();
        _engine.Step();
    }

    [Fact]
    public void ARoundTripKeepsTheTreeItsComponentsAndTheirData()
    {
        var request = Request(Write("show.bundle", Show().ToBytes()));
        Assert.Equal((RequestResult.Success, ""), (request.Result, request.Error));
        var bundle = request.Bundle;
        Assert.Equal("show.bundle", bundle.Name);
        Assert.Equal(new[] { "Kite", "Spare" }, bundle.TemplateNames);
        Assert.Empty(bundle.TemplateErrors);

        var kite = bundle.LoadTemplate("Kite").Root;
        // Asking twice gives the same root object, so a template is built once per bundle and not
        // once per call.
        Assert.Same(kite, bundle.LoadTemplate("Kite").Root);
        Assert.Equal(("Kite", 8, "Kite", true), (kite.Name, kite.Layer, kite.Tag, kite.ActiveSelf));
        Assert.Equal(new[] { "Tail", "Post" }, kite.Transform.Children.Select(c => c.Name));
        Assert.Equal(new Vector3(1, 2, 3), kite.Transform.LocalPosition);
        // Compared by angle with a small tolerance, because q and -q describe the same rotation
        // and the components may be rounded on the way through the bundle.
        Assert.True(Quaternion.Angle(Quaternion.Euler(10, 20, 30), kite.Transform.LocalRotation) < 1e-3f);
        Assert.Equal(new Vector3(2, 2, 0.5f), kite.Transform.LocalScale);

        var tail = kite.Transform.Find("Tail").Object;
        Assert.False(tail.ActiveSelf);
        Assert.Equal(new Vector3(0, -1, 0), tail.Transform.LocalPosition);
        Assert.Equal("Tip", tail.Transform.GetChild(0).Name);
        var box = tail.GetComponent<BoxCollider>();
        Assert.Equal((new Vector3(0, 0.5f, 0), new Vector3(1, 2, 3)), (box.Center, box.Size));
        var sphere = tail.GetComponent<SphereCollider>();
        Assert.Equal((0.75f, false), (sphere.Radius, sphere.Enabled));

        var post = kite.Transform.Find("Post").Object;
        Assert.Equal(("PostProcessing", 5), (post.Tag, post.Layer));
        Assert.True(post.GetComponent<MeshCollider>().Convex);
        // Post's MeshCollider entry names no mesh, only "convex", yet it ends up with the mesh of
        // the MeshFilter on the same object.
        Assert.Same(post.GetComponent<MeshFilter>().SharedMesh, post.GetComponent<MeshCollider>().SharedMesh);

        var tag = kite.GetComponent<BundleProbeTag>();
        Assert.Equal(("kite-1", 3, false), (tag.assetId, tag.count, tag.Hooked));

        // Mesh: X is mirrored twice on the way, so positions and normals come back exactly.
        var mesh = kite.GetComponent<MeshFilter>().SharedMesh;
        var strip = Strip();
        Assert.Equal(("strip", 2), (mesh.Name, mesh.SubMeshCount));
        Assert.Equal(strip.Positions, mesh.Vertices);
        Assert.Equal(strip.Normals, mesh.Normals);
        Assert.All(strip.Uv.Zip(mesh.Uv), p => Assert.True((p.First - p.Second).Magnitude < 1e-6f, $"{p.First} vs {p.Second}"));
        Assert.Equal(strip.SubMeshes[0], mesh.GetTriangles(0));
        Assert.Equal(strip.SubMeshes[1], mesh.GetTriangles(1));
        // Both templates name "strip", and both must get the one mesh object; the mesh counts in
        // the lifetime tests rely on this sharing.
        Assert.Same(mesh, bundle.LoadTemplate("Spare").Root.GetComponent<MeshFilter>().SharedMesh);

        // Materials and the texture they name.
        var materials = kite.GetComponent<MeshRenderer>().SharedMaterials;
        Assert.Equal(new[] { "cloth", "glow" }, materials.Select(m => m.Name));
        var cloth = materials[0];
        Assert.Equal(("Lumaron/Cloth", 3000), (cloth.ShaderName, cloth.RenderQueue));
        Assert.Equal((0.25f, -1.5e-3f), (cloth.GetFloat("_Cutoff"), cloth.GetFloat("_Wave")));
        Assert.Equal(new Vector4(1, 0.5f, -2, 0.125f), cloth.GetVector("_Wind"));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.75f), cloth.GetColor("_Color"));
        // Show sets no render queue for "glow", so 2000 is the value a material gets when its
        // description leaves the queue out.
        Assert.Equal(("Lumaron/Glow", 2000), (materials[1].ShaderName, materials[1].RenderQueue));
        // Post names its material with the single "material" field and Kite uses the "materials"
        // list; both forms resolve to the same object.
        Assert.Same(materials[1], post.GetComponent<MeshRenderer>().SharedMaterial);
        var texture = Assert.IsAssignableFrom<Texture2D>(cloth.MainTexture);
        Assert.Equal(("cloth", 8, 4, FilterMode.Point, WrapMode.Repeat), (texture.Name, texture.Width, texture.Height, texture.FilterMode, texture.WrapMode));
        Assert.Equal(Pixels(8, 4, 1), texture.Pixels);

        // Other entries stay readable until the archive is unloaded.
        Assert.Equal("{\"speed\":2}"u8.ToArray(), bundle.ReadEntry("config/show.json"));
        bundle.Unload(keepLoadedObjects: true);
        // After the unload, reading an entry or asking for a template gives null instead of
        // throwing.
        Assert.Null(bundle.ReadEntry("config/show.json"));
        Assert.Null(bundle.LoadTemplate("Spare"));
        request.Dispose();
    }

    [Fact]
    public void TheSameContentPacksToTheSameBytes()
    {
        // Show builds a new writer each time, so equal bytes mean that nothing varying from run to
        // run, such as a time stamp or an unstable entry order, gets into the archive. The load
        // afterwards shows that these bytes are also readable.
        var a = Show().ToBytes();
        var b = Show().ToBytes();
        Assert.Equal(a, b);
        var once = Load(a);
        Assert.Equal(new[] { "Kite", "Spare" }, once.TemplateNames);
    }

    [Fact]
    public void RotationsAreReadAsEulerDegreesOrQuaternions()
    {
        // The number of elements picks the reading: three are Euler degrees, four are a quaternion
        // in x, y, z, w order. Q has z = w = 0.7071, the sine and cosine of 45°, which is 90°
        // about Z. U has length √8, about 2.828, and 2 / 2.828 = 0.7071, so it matches Q only if
        // the loader normalises it.
        var manifest = """
            {"format":1,"templates":[
              {"name":"E","rotation":[0,90,0]},
              {"name":"Q","rotation":[0,0,0.70710678,0.70710678]},
              {"name":"U","rotation":[0,0,2,2]}
            ]}
            """u8.ToArray();
        var bundle = Load(Zip(("manifest.json", manifest)));
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), bundle.LoadTemplate("E").Root.Transform.LocalRotation) < 1e-3f);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 0, 90), bundle.LoadTemplate("Q").Root.Transform.LocalRotation) < 1e-3f);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 0, 90), bundle.LoadTemplate("U").Root.Transform.LocalRotation) < 1e-3f);
    }

    /// <summary>
    /// Each row must call its template T, since the theory looks up that name. The resource names
    /// refer to the archive built there: "nope" does not exist, "bare" is a material whose texture
    /// "gone" is absent, and "junk" is a mesh entry and a texture entry whose bytes cannot be
    /// decoded, the latter reached through the material "junky".
    /// </summary>
    public static TheoryData<string, string, string> BadTemplates => new()
    {
        // name, template JSON, text the reason must contain
        { "unknown type", """{"name":"T","children":[{"name":"C","components":[{"type":"WindScript"}]}]}""", "unknown component type 'WindScript' on 'T/C'" },
        { "missing mesh", """{"name":"T","components":[{"type":"MeshFilter","fields":{"mesh":"nope"}}]}""", "no mesh 'nope'" },
        { "missing material", """{"name":"T","components":[{"type":"MeshRenderer","fields":{"materials":["cloth","nope"]}}]}""", "no material 'nope'" },
        { "material without texture", """{"name":"T","components":[{"type":"MeshRenderer","fields":{"material":"bare"}}]}""", "no texture 'gone'" },
        { "broken mesh entry", """{"name":"T","components":[{"type":"MeshFilter","fields":{"mesh":"junk"}}]}""", "meshes/junk.glb" },
        { "broken texture entry", """{"name":"T","components":[{"type":"MeshRenderer","fields":{"material":"junky"}}]}""", "textures/junk.png" },
        { "field of the wrong type", """{"name":"T","components":[{"type":"BoxCollider","fields":{"size":"big"}}]}""", "BoxCollider on 'T', field 'size'" },
        { "mapped field of the wrong type", """{"name":"T","components":[{"type":"BundleProbeTag","fields":{"count":"many"}}]}""", "field 'count'" },
        { "short vector", """{"name":"T","position":[1,2]}""", "T.position: 3 numbers are expected, not 2" },
        { "layer out of range", """{"name":"T","layer":40}""", "T.layer: 40 is not a layer" },
        { "components not a list", """{"name":"T","components":{}}""", "T.components: an array is expected" },
        { "nameless child", """{"name":"T","children":[{"active":true}]}""", "'name' is missing" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void ABadTemplateIsLeftOutWithItsReasonWhileTheOthersLoad(string caseName, string template, string reason)
    {
        // The method body is empty, but calling it makes sure the static constructor of
        // BundleTestData has run, which registers BundleProbeTag. Without that registration the
        // "count" row would fail as an unknown type and not for its field.
        EnsureRegistered();
        // T stands before Good, so the test also shows that a failure does not stop the templates
        // after it.
        var manifest = """{"format":1,"materials":{"bare":{"shader":"S","textures":{"_MainTex":"gone"}},"junky":{"shader":"S","textures":{"_MainTex":"junk"}}},"templates":["""
            + template + """,{"name":"Good","components":[{"type":"MeshFilter","fields":{"mesh":"strip"}}]}]}""";
        // The cloth material and its texture are intact on purpose: in the "missing material" row
        // they can be made before "nope" fails, which gives the loader something to release again.
        var entries = new[]
        {
            ("manifest.json", System.Text.Encoding.UTF8.GetBytes(manifest)),
            ("meshes/strip.glb", BundleGltf.Write("strip", Strip())),
            ("materials/cloth.json", ClothMaterial().ToUtf8()),
            ("textures/cloth.png", ImageCodec.EncodePng(2, 2, Pixels(2, 2, 0))),
            ("meshes/junk.glb", "glTF but not really"u8.ToArray()),
            ("textures/junk.png", new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 }),
        };
        var before = Counts;

        var bundle = Load(Zip(entries));

        Assert.True(bundle.TemplateErrors.ContainsKey("T"), caseName);
        Assert.Null(bundle.LoadTemplate("T"));
        Assert.Contains(reason, bundle.TemplateErrors["T"]);
        Assert.NotNull(bundle.LoadTemplate("Good"));
        Assert.Equal(new[] { "Good" }, bundle.TemplateNames);
        lock (_logs) Assert.Contains(_logs, e => e.Level == LogLevel.Warning && e.Message.Contains("template 'T' not loaded") && e.Message.Contains(reason));
        // Only Good's mesh is left: what the failed template made was released.
        bundle.Unload(keepLoadedObjects: true);
        var after = Counts;
        Assert.Equal(before.GetValueOrDefault("Mesh") + 1, after.GetValueOrDefault("Mesh"));
        Assert.Equal(before.GetValueOrDefault("Texture"), after.GetValueOrDefault("Texture"));
        Assert.Equal(before.GetValueOrDefault("Material"), after.GetValueOrDefault("Material"));
    }

    [Fact]
    public void DestroyingTemplateAndInstancesThenSweepingReleasesEverything()
    {
        // The baseline is taken before the load, so that the final comparison covers whatever
        // loading, instantiating and destroying left behind.
        var before = Counts;
        var bundle = Load(Show().ToBytes());
        var template = bundle.LoadTemplate("Kite");
        var copy = template.Instantiate();
        bundle.Unload(keepLoadedObjects: true);

        // A live template's resources survive a sweep even with no instance around.
        EngineObject.DestroyImmediate(copy);
        Sweep();
        // One mesh, although both Kite and Spare were in the bundle, because they share "strip".
        Assert.Equal(1, Counts.GetValueOrDefault("Mesh") - before.GetValueOrDefault("Mesh"));
        Assert.True(template.Root.GetComponent<MeshFilter>().SharedMesh.IsAlive);

        var second = template.Instantiate();
        // Now the roles are swapped: the template is gone and the second instance alone has to
        // keep the mesh alive through the sweep.
        EngineObject.DestroyImmediate(template);
        Sweep();
        Assert.True(second.GetComponent<MeshFilter>().SharedMesh.IsAlive); // the instance still uses it

        EngineObject.DestroyImmediate(second);
        Sweep();
        // Compares the complete snapshots and not just meshes, so a leftover of any counted kind
        // fails here.
        Assert.Equal(before, Counts);
        Assert.DoesNotContain(_engine.PinnedResources, r => r.Kind == "BundlePin");
    }

    [Fact]
    public void UnloadingTheArchiveKeepsInstancesWorking()
    {
        var bundle = Load(Show().ToBytes());
        var template = bundle.LoadTemplate("Kite");
        bundle.Unload(keepLoadedObjects: true);
        Sweep();

        var copy = template.Instantiate();
        // The template's own position, rotation and scale are overridden so that the strip lies
        // unscaled in the plane z = 5. Post has no offset of its own, so a ray from z = 0 at x =
        // 1.5, y = 0.5 hits the mesh at distance 5.
        copy.Transform.Position = new Vector3(0, 0, 5);
        copy.Transform.Rotation = Quaternion.Identity;
        copy.Transform.LocalScale = Vector3.One;
        _engine.Step();

        Assert.True(copy.GetComponent<BundleProbeTag>().Hooked);
        var post = copy.Transform.Find("Post").Object;
        // The mesh collider uses the loaded strip, which covers x 0..2, y 0..1 in the z = 0 plane.
        Assert.True(global::Lumaron.Engine.Collision.Physics.Raycast(new Vector3(1.5f, 0.5f, 0), Vector3.Forward, out var hit));
        Assert.Same(post.GetComponent<MeshCollider>(), hit.Collider);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.All(copy.GetComponent<MeshRenderer>().SharedMaterials, m => Assert.True(m.IsAlive));
        Assert.True(((Texture2D)copy.GetComponent<MeshRenderer>().SharedMaterials[0].MainTexture).Pixels != null);
    }

    [Fact]
    public void UnloadingReleasesWhatNoHandedOutTemplateUses()
    {
        var before = Counts;
        var keep = Load(Show().ToBytes());
        // The result is dropped because the call itself matters: it marks Spare as handed out,
        // which keeps its mesh through the unload.
        keep.LoadTemplate("Spare");
        keep.Unload(keepLoadedObjects: true);
        // Spare holds only the mesh; Kite's materials and texture went with Kite.
        Assert.Equal(1, Counts.GetValueOrDefault("Mesh") - before.GetValueOrDefault("Mesh"));
        Assert.Equal(before.GetValueOrDefault("Material"), Counts.GetValueOrDefault("Material"));
        Assert.Equal(before.GetValueOrDefault("Texture"), Counts.GetValueOrDefault("Texture"));

        var all = Load(Show().ToBytes());
        var kite = all.LoadTemplate("Kite");
        all.Unload(keepLoadedObjects: false);
        Assert.True(kite.IsDestroyed);
        // The remaining mesh is the one Spare still holds from the first bundle. The second bundle
        // adds nothing, since unloading without keeping objects destroys even the template that
        // was handed out, and no sweep is needed for it.
        Assert.Equal(1, Counts.GetValueOrDefault("Mesh") - before.GetValueOrDefault("Mesh"));
    }

    [Fact]
    public void ARequestReleasedUnreadOrBeforeItLandsLeavesNothing()
    {
        var path = Write("show.bundle", Show().ToBytes());
        var before = Counts;

        // This request completes, but its Bundle is never read, so disposing the request has to
        // release the bundle as well.
        var unread = Request(path);
        unread.Dispose();
        Assert.Equal(before, Counts);

        var early = BundleRequest.Get("file://" + path);
        early.Send();
        early.Dispose();
        // The request is already released here, but the background read may still be running.
        // Waiting for it and then stepping two frames gives a late result every chance to land
        // before the counts are compared.
        Assert.True(FileRequest.WaitForBackground(_engine, TimeSpan.FromSeconds(60)));
        _engine.Steps(2);
        Assert.False(early.IsDone);
        Assert.Equal(before, Counts);
    }

    [Fact]
    public void WithNoFrameBudgetTheObjectsAreMadeOneUnitPerFrameAndWaitersSeeTheFinishedBundle()
    {
        // Units of the show bundle: 1 mesh, 2 textures, 2 materials, 2 templates.
        const int units = 7;
        // With a zero budget a frame still makes one unit and then stops, which spreads the work
        // over enough frames to observe it.
        BundleRequest.FrameBudget = TimeSpan.Zero;
        var path = Write("show.bundle", Show().ToBytes());
        _engine.Scenes.AddToBuild("W", _ => new SceneObject("Holder").AddComponent<Waiter>());
        _engine.Scenes.LoadScene("W");
        _engine.Step();
        var waiter = _engine.Scenes.FindFirst<Waiter>();
        waiter.StartTask(waiter.Load("file://" + path));
        Assert.True(FileRequest.WaitForBackground(_engine, TimeSpan.FromSeconds(60)));

        var frames = 0;
        // The condition also does the counting: each check that finds no bundle yet adds one.
        Assert.True(_engine.StepUntil(() =>
        {
            if (waiter.Seen == null) frames++;
            return waiter.Seen != null;
        }, 100));
        // The seven units include the texture "unused", which no material names. The bound is a
        // minimum, because the waiting task may see the bundle some frames after the last unit.
        Assert.True(frames >= units, $"built in {frames} frames");
        Assert.Equal(new[] { "Kite", "Spare" }, waiter.Seen.TemplateNames);

        // Released half-way, the request leaves nothing behind.
        var before = Counts;
        var early = BundleRequest.Get("file://" + path);
        early.Send();
        Assert.True(FileRequest.WaitForBackground(_engine, TimeSpan.FromSeconds(60)));
        // Three frames are fewer than the seven units, so the request is caught with some objects
        // made and others still to come; the NotEqual check proves that there is something to
        // clean up.
        _engine.Steps(3);
        Assert.False(early.IsDone);
        Assert.NotEqual(before, Counts);
        early.Dispose();
        Assert.Equal(before, Counts);
        // Two more frames show that the released request does not carry on building.
        _engine.Steps(2);
        Assert.Equal(before, Counts);
    }

    private sealed class Waiter : Behaviour
    {
        public Bundle Seen;

        public System.Collections.IEnumerator Load(string address)
        {
            using var request = BundleRequest.Get(address);
            request.Send();
            yield return request;
            // Reading Bundle before the using scope ends takes it over from the request; a request
            // disposed unread would take the bundle down with it.
            Seen = request.Bundle;
        }
    }

    [Fact]
    public void TheAllowListRefusesAmbiguousOrUnfitRegistrations()
    {
        BundleComponents.Register<BundleProbeTag>("BundleProbeTag"); // again, same type: fine
        // A name already bound to another type conflicts with the current list and gives
        // InvalidOperationException. A type that cannot be created as a component, such as string
        // or the abstract Collider, gives ArgumentException even under a free name.
        Assert.Throws<InvalidOperationException>(() => BundleComponents.Register<MeshFilter>("BoxCollider"));
        Assert.Throws<ArgumentException>(() => BundleComponents.Register("Str", typeof(string)));
        Assert.Throws<ArgumentException>(() => BundleComponents.Register("Abstract", typeof(Collider)));
        Assert.Contains("MeshRenderer", BundleComponents.RegisteredNames);
    }
}
