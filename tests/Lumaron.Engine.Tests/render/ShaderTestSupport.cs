namespace Lumaron.Engine.Tests.Render;

/// <summary>Small test shaders.</summary>
public static class TestShaders
{
    /// <summary>
    /// The camera-feed background a platform draws (display UV mapped through "_DisplayMatrix"),
    /// for tests of the renderer's background stage without the platform's own shader.
    /// </summary>
    public const string BackgroundName = "Test/Background";

    public static void RegisterBackground() => ShaderLibrary.RegisterSource(BackgroundName, @"
#ifdef FRAGMENT
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform mat4 _DisplayMatrix = mat4(1.0);
out vec4 finalColor;
void main()
{
    vec2 uv = (_DisplayMatrix * vec4(fragTexCoord, 0.0, 1.0)).xy;
    finalColor = vec4(texture(_MainTex, uv).rgb, 1.0);
}
#endif
");

    public const string Vertex = @"
#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
#endif
";

    /// <summary>A shader from a fragment body reading <c>fragTexCoord</c>/<c>fragColor</c> and writing <c>finalColor</c>.</summary>
    public static string Register(string name, string fragment)
    {
        ShaderLibrary.RegisterSource(name, Vertex + "#ifdef FRAGMENT\nin vec2 fragTexCoord;\nin vec4 fragColor;\nout vec4 finalColor;\n"
                                           + fragment + "\n#endif\n");
        return name;
    }

    /// <summary>"Test/Invert": 1 − rgb of _MainTex, alpha kept.</summary>
    public static string Invert() => Register("Test/Invert",
        "uniform sampler2D _MainTex;\nvoid main() { vec4 c = texture(_MainTex, fragTexCoord); finalColor = vec4(1.0 - c.rgb, c.a); }");

    /// <summary>"Test/Tint": _MainTex × _Tint (default 1) × vertex colour.</summary>
    public static string Tint() => Register("Test/Tint",
        "uniform sampler2D _MainTex;\nuniform vec4 _Tint = vec4(1.0);\nvoid main() { finalColor = texture(_MainTex, fragTexCoord) * _Tint * fragColor; }");
}

/// <summary>An engine with a loaded empty scene, a small screen and the camera renderer, for render tests.</summary>
public sealed class RenderWorld : IDisposable
{
    public readonly EngineRuntime Engine = new();
    public readonly CameraRenderer Renderer;
    public readonly List<LogEntry> Logs = new();

    public RenderWorld(int width = 64, int height = 64)
    {
        Engine.Time.FixedDelta = 1f / 60;
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        Engine.Log.MinimumLevel = LogLevel.Debug;
        Engine.Log.AddSink(e => { lock (Logs) Logs.Add(e); });
        Renderer = CameraRenderer.Install(Engine);
        Engine.Scenes.AddToBuild("Scenes/Render.scene", _ => { });
        Engine.Scenes.LoadScene("Render");
        Engine.Step();
    }

    /// <summary>A camera at the origin looking along +z.</summary>
    public Camera Camera(string name = "Camera", float depth = 0f, RenderTarget target = null)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Camera>();
        c.Depth = depth;
        c.TargetTexture = target;
        return c;
    }

    /// <summary>A quad of the given size at a position, drawn with a material.</summary>
    public static MeshRenderer Quad(string name, Vector3 position, float size, Material material)
    {
        var o = Primitives.CreateQuad(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(size, size, 1f);
        var r = o.GetComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    public static Texture2D Solid(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++) for (var x = 0; x < w; x++) t.SetPixel(x, y, c);
        return t;
    }

    public IEnumerable<string> Errors() { lock (Logs) return Logs.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList(); }

    public void Dispose() => Engine.Dispose();
}
