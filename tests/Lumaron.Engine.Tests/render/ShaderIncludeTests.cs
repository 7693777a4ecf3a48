/*
 * Covers #include in shader sources: resolving names from folders and registered code, refusing
 * bad includes, and mapping compile errors back to the right file and line. Tests register sources
 * and includes in the process-wide ShaderLibrary, look the shader up with Shader.Find, and then
 * draw, compile or read the log. Includes are resolved at lookup, so a file may be registered
 * before the ones it names. Replacing or adding an include must reach shaders that were looked up
 * earlier.
 */
namespace Lumaron.Engine.Tests.Render;

/// <summary>Shared shader code pulled in with #include: what reaches the GPU, what fails, what the logs point at.</summary>
[Collection(GpuCollection.Name)]
public class ShaderIncludeTests
{
    private readonly GpuFixture _gpu;
    public ShaderIncludeTests(GpuFixture gpu) { _gpu = gpu; }

    // The library is shared by the process: every test names its files afresh.
    private static string Unique(string stem) => "Test" + Guid.NewGuid().ToString("N")[..10] + "_" + stem;

    /// <summary>
    /// Must run inside the GPU fixture, since it reads pixels back. The target is cleared to
    /// transparent first, so a skipped draw returns (0, 0, 0, 0), and the source is a dull (9, 9,
    /// 9) that matches no expected colour.
    /// </summary>
    private static Color32 Drawn(string shaderName, Action<Material> set = null)
    {
        var rt = new RenderTarget(2, 2);
        rt.Clear(Color.Clear);
        var material = new Material(shaderName);
        set?.Invoke(material);
        Graphics.Blit(RenderWorld.Solid(1, 1, new Color32(9, 9, 9, 255)), rt, material);
        return Pixels.At(rt.ReadPixels(), 2, 0, 0);
    }

    [GpuFact]
    public void IncludedCode_DrawsFromFoldersAndCode_NestedAndOnce_AndAReplacedIncludeReachesItsShadersAndVariants()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumaron-includes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var colour = Unique("Colour.glsli");
        var green = Unique("Green.glsli");
        var name = "Test/" + Unique("Includer");
        try
        {
            // The folder's file declares a uniform and includes the registered one; the shader includes
            // both, so the second include of "green" must be left out or its function is defined twice.
            File.WriteAllText(Path.Combine(dir, colour),
                $"uniform vec4 _Tint = vec4(0.0, 0.0, 0.0, 1.0);\n#include \"{green}\"\n"
                + "vec4 Colour()\n{\n    vec4 c = _Tint + Green();\n#ifdef BLUE\n    c.b = 1.0;\n#endif\n    return c;\n}\n");
            ShaderLibrary.AddSearchDirectory(dir);
            ShaderLibrary.RegisterInclude(green, "vec4 Green() { return vec4(0.0, 1.0, 0.0, 0.0); }\n");
            // The second directive has blanks around the # and a trailing comment, which the
            // include parser must accept.
            ShaderLibrary.RegisterSource(name, TestShaders.Vertex
                + $"#ifdef FRAGMENT\n#include \"{green}\"\n  #  include \"{colour}\"   // shared\nout vec4 finalColor;\nvoid main() {{ finalColor = Colour(); }}\n#endif\n");
            _gpu.Run(() =>
            {
                using var world = new RenderWorld();
                var shader = Shader.Find(name);
                Assert.NotNull(shader);
                Assert.True(shader.HasProperty("_Tint"));
                // Files are listed in the order first met and once each: the shader names green
                // itself, then colour, whose own include of green adds nothing.
                Assert.Equal(new[] { green, colour }, shader.IncludedFiles);
                void Red(Material m) => m.SetVector("_Tint", new Vector4(1f, 0f, 0f, 1f));
                // Tint (1, 0, 0, 1) plus Green (0, 1, 0, 0) gives yellow. The next draw leaves the
                // tint at the default declared inside the include, (0, 0, 0, 1), so plain green
                // remains.
                Assert.Equal(new Color32(255, 255, 0, 255), Drawn(name, Red));
                Assert.Equal(new Color32(0, 255, 0, 255), Drawn(name));
                var blue = ShaderLibrary.VariantName(name, "BLUE");
                // The #ifdef BLUE sits in the included file, so the variant's word has to be
                // defined for included code too. It raises blue to 1 and turns yellow into white.
                Assert.Equal(new Color32(255, 255, 255, 255), Drawn(blue, Red));

                // Just the include is replaced; the shader is not registered again. Green now adds
                // nothing, so the base draws red and the BLUE variant red plus blue. Stale
                // compiled programs would still show yellow and white.
                ShaderLibrary.RegisterInclude(green, "vec4 Green() { return vec4(0.0, 0.0, 0.0, 0.0); }\n");
                Assert.Equal(new Color32(255, 0, 0, 255), Drawn(name, Red));
                Assert.Equal(new Color32(255, 0, 255, 255), Drawn(blue, Red));
                Assert.Empty(world.Errors());
            });
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ABadInclude_LeavesTheShaderMissing_WithOneLogLine_UntilTheFileExists()
    {
        var loopA = Unique("LoopA.glsli");
        var loopB = Unique("LoopB.glsli");
        // LoopA names LoopB before LoopB exists. Registering must accept that, and the loop comes
        // to light when a shader pulls it in.
        ShaderLibrary.RegisterInclude(loopA, $"float a;\n#include \"{loopB}\"\n");
        ShaderLibrary.RegisterInclude(loopB, $"float b;\n#include \"{loopA}\"\n");
        var absent = Unique("Absent.glsli");
        var cases = new (string include, string expected)[]
        {
            ($"#include \"{absent}\"", $"include \"{absent}\" (line 2 of registered) not found"),
            ($"#include \"{loopA}\"", $"include loop: {loopA} → {loopB} → {loopA}"),
            ($"#include <{absent}>", "line 2 of registered: malformed include"),
            ($"#include \"../{absent}\"", "malformed include"),
            ($"#include \"{Unique("Shader.glsl")}\"", "malformed include"),
            ("#include", "malformed include"),
        };
        foreach (var (include, expected) in cases)
        {
            // A world per case starts with an empty log, which the single-entry check below
            // depends on.
            using var world = new RenderWorld();
            var name = "Test/" + Unique("BadInclude");
            ShaderLibrary.RegisterSource(name, "uniform float _A;\n" + include + "\nvoid main() {}\n");
            Assert.Null(Shader.Find(name));
            // The failure is remembered: neither the repeated lookup nor the variant lookup may
            // add a second log line.
            Assert.Null(Shader.Find(name));
            Assert.Null(Shader.Find(name + "#WORD"));
            var error = Assert.Single(world.Errors());
            Assert.StartsWith($"shader '{name}' (registered): ", error);
            Assert.Contains(expected, error);
        }

        using (var world = new RenderWorld())
        {
            var name = "Test/" + Unique("LateInclude");
            ShaderLibrary.RegisterSource(name, $"#include \"{absent}\"\n");
            Assert.Null(Shader.Find(name));
            // Supplying the include must clear the remembered failure, so the same name is found
            // without registering its source again.
            ShaderLibrary.RegisterInclude(absent, "uniform float _Late;\n");
            Assert.True(Shader.Find(name).HasProperty("_Late"));
            // An include name must be a bare file name ending in .glsli; a folder part or another
            // ending is refused at registration.
            Assert.Throws<ArgumentException>(() => ShaderLibrary.RegisterInclude("sub/" + absent, ""));
            Assert.Throws<ArgumentException>(() => ShaderLibrary.RegisterInclude("Plain.glsl", ""));
        }
    }

    [GpuFact]
    public void CompileErrors_NameTheFileAndLine_InTheIncludeAndAfterIt()
    {
        var broken = Unique("Broken.glsli");
        var fine = Unique("Fine.glsli");
        ShaderLibrary.RegisterInclude(broken, "// a comment\nvec4 Broken() { return nope; }\n");
        ShaderLibrary.RegisterInclude(fine, "// one\n// two\n// three\n");
        var cases = new (string body, string where)[]
        {
            // Line 2 of the include (source string 1).
            ($"#ifdef FRAGMENT\n#include \"{broken}\"\nout vec4 c;\nvoid main() {{ c = Broken(); }}\n#endif\n", "1:2("),
            // Line 4 of the shader's own file, after a three-line include on its line 2.
            ($"#ifdef FRAGMENT\n#include \"{fine}\"\nout vec4 c;\nvoid main() {{ c = alsoNope; }}\n#endif\n", "0:4("),
        };
        _gpu.Run(() =>
        {
            foreach (var (body, where) in cases)
            {
                using var world = new RenderWorld();
                var name = "Test/" + Unique("IncludeLines");
                // The vertex stage goes after the body, because putting it in front would move the
                // line numbers the cases expect.
                ShaderLibrary.RegisterSource(name, body + TestShaders.Vertex);
                var shader = Shader.Find(name);
                Assert.False(shader.Compile());
                Assert.Contains(where, shader.Error);
                // The log has numbers in place of file names, so the error text must also say
                // which include source string 1 stands for.
                Assert.Contains("1 is " + shader.IncludedFiles[0], shader.Error);
            }
        });
    }
}
