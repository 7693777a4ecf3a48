/*
 * Sets up an engine with the camera renderer and one empty loaded scene, and offers factories for
 * the objects and shaders that compositor tests need. Construct a CameraWorld before calling the
 * static helpers: they take no engine argument, and their objects belong in its scene. Tests then
 * step Engine, compare Targets with an earlier count and look at Errors, which collects from the
 * log sink.
 */
namespace Lumaron.Module.Tests;

/// <summary>An engine with the camera renderer, a small screen, a camera and its LMCamera-style set-up helpers.</summary>
public sealed class CameraWorld : IDisposable
{
    public readonly EngineRuntime Engine = new();
    public readonly List<LogEntry> Logs = new();

    public CameraWorld(int width = 16, int height = 8)
    {
        Engine.Time.FixedDelta = 1f / 60;
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        // Added before the renderer and the scene, so warnings from the set-up are caught too. The
        // lock pairs with the one in Errors, so the list isn't read while an entry is being added.
        Engine.Log.AddSink(e => { lock (Logs) Logs.Add(e); });
        CameraRenderer.Install(Engine);
        Engine.Scenes.AddToBuild("Assets/Scenes/Compositor.scene", _ => { });
        Engine.Scenes.LoadScene(0);
        // Runs one frame on the empty scene, so a test's first own step doesn't include the scene
        // load.
        Engine.Step();
    }

    public int Targets => Engine.Resources.Count("RenderTarget");

    public static Camera Camera(string name = "AR Camera")
    {
        var c = new SceneObject(name).AddComponent<Camera>();
        // The pixel tests count on this red: inverted it is cyan.
        c.BackgroundColor = new Color(1f, 0f, 0f, 1f);
        return c;
    }

    /// <summary>An object tagged "PostProcessing" whose renderer holds the materials.</summary>
    public static MeshRenderer PostProcessingHolder(params Material[] materials)
    {
        var o = new SceneObject("PostProcessing") { Tag = LMCamera.PostProcessingTag };
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterials = materials;
        return r;
    }

    /// <summary>
    /// Warnings count as errors here. ToList copies the result inside the lock; a lazy query would
    /// read Logs after the lock was released.
    /// </summary>
    public IEnumerable<string> Errors() { lock (Logs) return Logs.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList(); }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Draws a fixed texture behind everything (a stand-in for the AR camera feed).</summary>
public sealed class FixedBackground : Behaviour, ICameraBackgroundSource
{
    public Resource BackgroundTexture { get; set; }
    public Material BackgroundMaterial => null;
    public Matrix4x4 DisplayMatrix => Matrix4x4.Identity;
}

/// <summary>Test shaders for post-processing passes.</summary>
public static class PassShaders
{
    /// <summary>
    /// Goes in front of each fragment part. The VERTEX and FRAGMENT symbols select one half of the
    /// joined source, and both halves must agree on the name uv.
    /// </summary>
    private const string Vertex = @"
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
#endif
";

    /// <summary>"Test/Invert": 1 − rgb.</summary>
    public static Material Invert()
    {
        // Alpha passes through unchanged, so opaque red (1, 0, 0, 1) becomes opaque cyan (0, 1, 1,
        // 1).
        ShaderLibrary.RegisterSource("Test/Invert", Vertex + "#ifdef FRAGMENT\nin vec2 uv;\nuniform sampler2D _MainTex;\nout vec4 o;\n"
            + "void main() { vec4 c = texture(_MainTex, uv); o = vec4(1.0 - c.rgb, c.a); }\n#endif\n");
        return new Material("Test/Invert");
    }

    /// <summary>"Test/Tint": rgb × _Tint.</summary>
    public static Material Tint(Color tint)
    {
        // The tint multiplies alpha too, so pass an alpha of 1 to keep the image opaque.
        ShaderLibrary.RegisterSource("Test/Tint", Vertex + "#ifdef FRAGMENT\nin vec2 uv;\nuniform sampler2D _MainTex;\nuniform vec4 _Tint = vec4(1.0);\nout vec4 o;\n"
            + "void main() { o = texture(_MainTex, uv) * _Tint; }\n#endif\n");
        var m = new Material("Test/Tint");
        m.SetColor("_Tint", tint);
        return m;
    }
}
