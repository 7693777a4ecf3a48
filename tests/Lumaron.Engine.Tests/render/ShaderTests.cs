/*
 * Tests shader lookup, declaration parsing and source preparation without a device, then
 * compiling, linking and variants on the GPU, and finally the named shared materials. Sources go
 * into ShaderLibrary by name and come back through Shader.Find, which yields null and logs once
 * when a name cannot be resolved. GPU work runs through the fixture, with a RenderWorld there to
 * collect the log. Library registrations are shared by the process, whereas resource materials
 * belong to an engine, so some tests use random names and others fixed "Test/" ones.
 */
namespace Lumaron.Engine.Tests.Render;

/// <summary>Shader sources, declared properties and lookup by name, headless.</summary>
public class ShaderTests
{
    [Fact]
    public void Declarations_GiveTypesAndInitialValues_CommentsIgnored()
    {
        // An (empty) vertex section of its own, so the standard vertex stage is not added to the declarations.
        ShaderLibrary.RegisterSource("Test/Declarations", @"
#ifdef VERTEX
#endif
uniform float _Scalar = 0.5;
uniform vec4 _White = vec4(1.0);
uniform vec4 _Rect = vec4(0.0, 0.25, 1.0, 1e0);
uniform highp vec2 _Pair;
uniform int _Count = 3;
uniform bool _Flag = true;
uniform mat4 _Identity = mat4(1.0);
uniform sampler2D _MainTex;
// uniform float _Commented;
/* uniform float _Block; */
#ifdef FRAGMENT
uniform float _Scalar = 0.5;
#endif
");
        var s = Shader.Find("Test/Declarations");
        // Scalars are spread over all four components, so 0.5 becomes (0.5, 0.5, 0.5, 0.5). A bool
        // is reported as Int with true as 1, and a uniform with no initial value gets zero. The
        // matrix shows zero here because its value is kept in DefaultMatrix.
        var expected = new (string name, ShaderUniformType type, Vector4 value)[]
        {
            ("_Scalar", ShaderUniformType.Float, new Vector4(0.5f, 0.5f, 0.5f, 0.5f)),
            ("_White", ShaderUniformType.Vec4, Vector4.One),
            ("_Rect", ShaderUniformType.Vec4, new Vector4(0f, 0.25f, 1f, 1f)),
            ("_Pair", ShaderUniformType.Vec2, Vector4.Zero),
            ("_Count", ShaderUniformType.Int, new Vector4(3f, 3f, 3f, 3f)),
            ("_Flag", ShaderUniformType.Int, Vector4.One),
            ("_Identity", ShaderUniformType.Mat4, Vector4.Zero),
            ("_MainTex", ShaderUniformType.Sampler2D, Vector4.Zero),
        };
        // Compares order as well as names: uniforms come in declaration order, and the second
        // _Scalar, in the fragment section, must not add a ninth entry.
        Assert.Equal(expected.Select(e => e.name), s.Uniforms.Select(u => u.Name));
        foreach (var (name, type, value) in expected)
        {
            var u = s.GetUniform(name);
            Assert.Equal(type, u.Type);
            Assert.Equal(value, u.Default);
        }
        Assert.Equal(Matrix4x4.Identity, s.GetUniform("_Identity").DefaultMatrix);
        Assert.False(s.HasProperty("_Commented"));
        Assert.False(s.HasProperty("_Block"));
    }

    [Fact]
    public void Find_MapsTheNameToAFileInTheSearchDirectories_AndReportsAMissingOneOnce()
    {
        using var world = new RenderWorld();
        var dir = Path.Combine(Path.GetTempPath(), "lumaron-shaders-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A random name keeps a shader registered or remembered by another test from answering
            // this lookup.
            var name = "Test" + Guid.NewGuid().ToString("N") + "/FromFile";
            Assert.Null(Shader.Find(name));
            Assert.Null(Shader.Find(name));
            // Two failed lookups must leave one log entry, so a shader missing in a draw loop does
            // not flood the log.
            Assert.Single(world.Errors(), m => m.Contains($"shader '{name}' not found"));

            var file = Path.Combine(dir, ShaderLibrary.FileNameFor(name));
            // The slash in the shader name turns into an underscore, so the file lies directly in
            // the search directory and needs no subfolder.
            Assert.EndsWith("_FromFile.glsl", file);
            File.WriteAllText(file, "uniform float _FromFile;");
            // Adding a directory has to make the library try again for a name it has already
            // reported missing.
            ShaderLibrary.AddSearchDirectory(dir);
            var s = Shader.Find(name);
            // For a shader loaded from disk, Origin is the file's full path, as joined from the
            // directory that was added.
            Assert.Equal(file, s.Origin);
            Assert.True(s.HasProperty("_FromFile"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ASourceWithoutAVertexStageGetsTheStandardOneAndKeepsItsLineNumbers()
    {
        const string fragmentOnly = "#ifdef FRAGMENT\nout vec4 c;\nvoid main() { c = vec4(1.0); }\n#endif\n";
        var with = Shader.WithStandardVertexStage(fragmentOnly);
        Assert.StartsWith(Shader.StandardVertexStage, with);
        var lines = Shader.StageSource(with, "FRAGMENT").Split('\n');
        var restart = Array.LastIndexOf(lines, "#line 1");
        Assert.Equal("#ifdef FRAGMENT", lines[restart + 1]); // the file's first line is line 1 again
        const string both = "#ifdef VERTEX\nvoid main() {}\n#endif\n#ifdef FRAGMENT\nvoid main() {}\n#endif\n";
        // A source with its own vertex section must come back unchanged; a second vertex main
        // would not compile.
        Assert.Equal(both, Shader.WithStandardVertexStage(both));
    }

    [Fact]
    public void StageSource_SuppliesVersionAndStage_KeepingTheFilesLineNumbers()
    {
        // The file's #version line gives way to the supplied "#version 330 core" header, as GLSL
        // wants the version ahead of other code.
        var stage = Shader.StageSource("#version 330\nuniform float a;\n", "FRAGMENT");
        var lines = stage.Split('\n');
        Assert.Equal("#version 330 core", lines[0]);
        Assert.Contains("#define FRAGMENT 1", lines);
        var start = Array.IndexOf(lines, "#line 1") + 1;
        Assert.Equal("//", lines[start]);
        Assert.Equal("uniform float a;", lines[start + 1]);
    }
}

/// <summary>Compiling and linking on the GPU: errors carry the shader's name and the driver's log.</summary>
[Collection(GpuCollection.Name)]
public class ShaderGpuTests
{
    private readonly GpuFixture _gpu;
    public ShaderGpuTests(GpuFixture gpu) { _gpu = gpu; }

    [GpuFact]
    public void CompileAndLinkErrors_AreReportedOnceWithNameStageAndLog_AndItsDrawsSkipped()
    {
        // The cases fail at three points: a missing semicolon in the fragment stage, an unknown
        // name in the vertex stage, and a link with no fragment main. The expected texts are
        // prefixes, because what follows is the driver's wording and differs between machines.
        var cases = new (string name, string source, string expected)[]
        {
            ("Test/BrokenFragment", TestShaders.Vertex + "#ifdef FRAGMENT\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0) }\n#endif\n",
                "shader 'Test/BrokenFragment' failed to compile (fragment stage"),
            ("Test/BrokenVertex", "#ifdef VERTEX\nvoid main() { gl_Position = undefinedThing; }\n#endif\n#ifdef FRAGMENT\nout vec4 c;\nvoid main() { c = vec4(1.0); }\n#endif\n",
                "shader 'Test/BrokenVertex' failed to compile (vertex stage"),
            // Each stage compiles; the program has no fragment main.
            ("Test/NoMain", TestShaders.Vertex + "#ifdef FRAGMENT\nout vec4 finalColor;\nvoid helper() { finalColor = vec4(1.0); }\n#endif\n",
                "shader 'Test/NoMain' failed to link: "),
        };
        _gpu.Run(() =>
        {
            foreach (var (name, source, expected) in cases)
            {
                using var world = new RenderWorld();
                ShaderLibrary.RegisterSource(name, source);
                var shader = Shader.Find(name);
                Assert.False(shader.Compile());
                // The second call must fail again from the remembered result, without logging
                // again; the single-entry check below relies on it.
                Assert.False(shader.Compile());
                Assert.StartsWith(expected, shader.Error);
                // At least six characters beyond the prefix show that the driver's own log was
                // appended.
                Assert.True(shader.Error.Length > expected.Length + 5, $"no driver log in: {shader.Error}");
                Assert.Single(world.Errors(), m => m.StartsWith(expected));

                var rt = new RenderTarget(2, 2);
                // The target starts blue and the source is red, so a blue pixel afterwards proves
                // the draw was skipped and not done with some fallback shader.
                rt.Clear(Color.Blue);
                Graphics.Blit(RenderWorld.Solid(1, 1, new Color32(255, 0, 0, 255)), rt, new Material(name));
                Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(rt.ReadPixels(), 2, 0, 0));
            }
        });
    }

    [GpuFact]
    public void AVariant_CompilesTheSourceWithItsWordsDefined_AndFollowsTheSourceWhenItIsReplaced()
    {
        const string name = "Test/Variants";
        // The red amount is a parameter so that a replaced source can be told from the first one
        // by its pixels. The branches give yellow for RED with GREEN, red for RED alone and blue
        // for neither.
        static string Source(string red) => TestShaders.Vertex + "#ifdef FRAGMENT\nout vec4 finalColor;\nvoid main()\n{\n"
            + "#if defined(RED) && defined(GREEN)\n finalColor = vec4(" + red + ", 1.0, 0.0, 1.0);\n"
            + "#elif defined(RED)\n finalColor = vec4(" + red + ", 0.0, 0.0, 1.0);\n"
            + "#else\n finalColor = vec4(0.0, 0.0, 1.0, 1.0);\n#endif\n}\n#endif\n";
        _gpu.Run(() =>
        {
            using var world = new RenderWorld();
            // Looks the shader up by name through a new material at each call, so a replaced
            // source is picked up. Clearing to transparent makes a skipped draw differ from all
            // the expected colours.
            Color32 Drawn(string shaderName)
            {
                var rt = new RenderTarget(2, 2);
                rt.Clear(Color.Clear);
                Graphics.Blit(RenderWorld.Solid(1, 1, new Color32(9, 9, 9, 255)), rt, new Material(shaderName));
                return Pixels.At(rt.ReadPixels(), 2, 0, 0);
            }
            ShaderLibrary.RegisterSource(name, Source("1.0"));
            // Words are appended in the order given, each after a #, and no words gives the plain
            // name back.
            Assert.Equal(name + "#RED#GREEN", ShaderLibrary.VariantName(name, "RED", "GREEN"));
            Assert.Equal(name, ShaderLibrary.VariantName(name));
            // Building a variant name with a bad word throws at once, whereas looking up such a
            // name further down returns null and logs.
            Assert.Throws<ArgumentException>(() => ShaderLibrary.VariantName(name, "RED 1"));
            Assert.Equal(new Color32(0, 0, 255, 255), Drawn(name));
            Assert.Equal(new Color32(255, 0, 0, 255), Drawn(ShaderLibrary.VariantName(name, "RED")));
            Assert.Equal(new Color32(255, 255, 0, 255), Drawn(ShaderLibrary.VariantName(name, "RED", "GREEN")));
            // A variant is cached like a plain shader, so repeated lookups must not create and
            // compile it anew.
            Assert.Same(Shader.Find(name + "#RED"), Shader.Find(name + "#RED"));
            Assert.Equal(Shader.Find(name).Uniforms.Count, Shader.Find(name + "#RED").Uniforms.Count);
            // A replaced source takes its variants with it.
            ShaderLibrary.RegisterSource(name, Source("0.5"));
            // Half red is 127.5 of 255, and drivers may round either way. The first source would
            // give 255 here, so this fails if the variant kept its old program.
            Assert.InRange(Drawn(name + "#RED").r, 127, 128);
            // Has to come before the failing lookups below, which log errors on purpose.
            Assert.Empty(world.Errors());
            // The variant of a missing shader, or with a word that is no preprocessor name, is missing too.
            Assert.Null(Shader.Find("Test/NoSuchShader#RED"));
            Assert.Null(Shader.Find(name + "#RED 1"));
            Assert.Single(world.Errors(), m => m.Contains("'RED 1' is not a preprocessor name"));
        });
    }

    [GpuFact]
    public void CompileErrors_PointAtTheLineOfTheFile()
    {
        _gpu.Run(() =>
        {
            using var world = new RenderWorld();
            // Line 4 of this source holds the error.
            ShaderLibrary.RegisterSource("Test/LineNumbers", "#version 330\n#ifdef FRAGMENT\nout vec4 c;\nvoid main() { c = nope; }\n#endif\n"
                                                             + TestShaders.Vertex);
            var shader = Shader.Find("Test/LineNumbers");
            Assert.False(shader.Compile());
            Assert.Contains("0:4(", shader.Error);
        });
    }

    [GpuFact]
    public void EveryEngineShader_IsEmbedded_CompilesAndLinks()
    {
        var names = ShaderLibrary.EmbeddedShaderNames(typeof(ShaderLibrary).Assembly);
        // The list is exact and ordered, so adding or renaming an embedded shader in the engine
        // means updating it here.
        Assert.Equal(new[] { "Lumaron/Image", "Lumaron/VideoAlpha" }, names);
        _gpu.Run(() =>
        {
            using var world = new RenderWorld();
            foreach (var name in names)
            {
                var shader = Shader.Find(name);
                // The null test comes first, so a shader that is not found fails with its name in
                // the message and not with a null reference.
                Assert.True(shader != null && shader.Compile(), $"{name}: {shader?.Error}");
                // An embedded shader's Origin names the assembly and the resource in place of a
                // disk path, which also shows that no file from a search directory was picked up
                // instead.
                Assert.Equal("Lumaron.Engine:Lumaron.Shaders/" + ShaderLibrary.FileNameFor(name), shader.Origin);
            }
            Assert.Empty(world.Errors());
        });
    }
}

/// <summary>Named shared materials, headless.</summary>
public class ResourceMaterialTests
{
    [Fact]
    public void Get_SharesOneInstancePerEngine_PinnedAgainstSweeps_MadeAgainIfDestroyed()
    {
        using var world = new RenderWorld();
        var image = ResourceMaterials.Get(ResourceMaterials.ImageMaterial);
        Assert.Equal("Lumaron/Image", image.ShaderName);
        Assert.Same(image, ResourceMaterials.Get(ResourceMaterials.ImageMaterial));
        var video = ResourceMaterials.Get(ResourceMaterials.VideoAlphaMaterial);
        Assert.Equal("Lumaron/VideoAlpha", video.ShaderName);
        // These defaults show the whole frame with no mask, which is what a video material does
        // until its user sets anything.
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), video.GetVector("_VideoMinMax"));
        Assert.Equal(0f, video.GetFloat("_VideoHasAlpha"));

        // No renderer in the scene uses the material, so it survives the sweep by being pinned.
        world.Engine.SweepUnusedResourcesNow();
        Assert.True(image.IsAlive);

        EngineObject.DestroyImmediate(image);
        var again = ResourceMaterials.Get(ResourceMaterials.ImageMaterial);
        Assert.True(again.IsAlive);
        // The destroyed instance must leave the pinned list when its replacement joins, or the
        // engine would go on holding a dead material.
        Assert.DoesNotContain(image, world.Engine.PinnedResources);
        Assert.Contains(again, world.Engine.PinnedResources);

        // The second engine is created while the first is still alive. Get takes no engine
        // argument, so it must now answer for the new engine with a material of its own.
        using var other = new RenderWorld();
        Assert.NotSame(again, ResourceMaterials.Get(ResourceMaterials.ImageMaterial));
    }

    [Fact]
    public void Register_AddsNames_UnknownNamesAreLogged()
    {
        using var world = new RenderWorld();
        var name = "Test" + Guid.NewGuid().ToString("N");
        // Asking before registering must not spoil the name: the same lookup has to succeed once
        // the factory is registered below.
        Assert.Null(ResourceMaterials.Get(name));
        Assert.Contains(world.Errors(), m => m.Contains($"no resource material named '{name}'"));
        ResourceMaterials.Register(name, () => new Material("Test/Custom") { RenderQueue = 3100 });
        Assert.Equal(3100, ResourceMaterials.Get(name).RenderQueue);
        // The factory sets no name, so Get must give the material the name it was registered
        // under.
        Assert.Equal(name, ResourceMaterials.Get(name).Name);
    }
}
