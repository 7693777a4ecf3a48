using Lumaron.Engine;
using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

/// <summary>An environment file or device profile that cannot be used; the message names the file and the problem.</summary>
public sealed class EnvironmentException : Exception
{
    /// <summary>The file at fault, or null for a problem that is not about a file (an unknown profile).</summary>
    public string FilePath { get; }

    public EnvironmentException(string message) : base(message) { }

    public EnvironmentException(string filePath, string problem, Exception inner = null)
        : base($"environment file '{filePath}': {problem}", inner) { FilePath = filePath; }
}

public enum SurfaceKind { Floor, Wall, Ceiling, Table, Other }

/// <summary>Decoded RGBA pixels, rows bottom-first.</summary>
public sealed class SurfaceImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public SurfaceImage(int width, int height, byte[] rgba)
    {
        if (rgba == null || rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        Width = width; Height = height; Rgba = rgba;
    }

    /// <summary>Nearest pixel at (u, v), 0..1 from the lower-left corner.</summary>
    public Color32 Sample(float u, float v)
    {
        var x = Math.Clamp((int)(u * Width), 0, Width - 1);
        var y = Math.Clamp((int)(v * Height), 0, Height - 1);
        var i = (y * Width + x) * 4;
        return new Color32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}

/// <summary>
/// A flat rectangle of the environment. It lies in its local x, z plane (x along the width, z along
/// the height) and its front faces local +y. Walls use euler [-90, yaw, 0]: yaw 0 faces −z.
/// </summary>
public sealed class Surface
{
    public int Index { get; internal set; }
    public string Name { get; internal set; }
    public SurfaceKind Kind { get; internal set; }
    public Vector2 Size { get; internal set; }
    public Pose Pose { get; internal set; }
    public Color32 Colour { get; internal set; }
    public SurfaceImage Texture { get; internal set; }
    public bool Detectable { get; internal set; }
    public List<Picture> Pictures { get; } = new();

    public Vector3 Normal => Pose.Up;
    public float Area => Size.x * Size.y;

    /// <summary>World point of local (x, z), measured from the centre.</summary>
    public Vector3 PointAt(float x, float z) => Pose.TransformPoint(new Vector3(x, 0f, z));

    /// <summary>Where the ray meets the rectangle (either side): distance and local (x, z).</summary>
    public bool Raycast(in Ray ray, out float t, out Vector2 local)
    {
        t = 0; local = default;
        var n = Normal;
        var denom = Vector3.Dot(ray.direction, n);
        if (MathF.Abs(denom) < 1e-7f) return false;
        t = Vector3.Dot(Pose.position - ray.origin, n) / denom;
        if (t <= 0f) return false;
        var l = Pose.InverseTransformPoint(ray.GetPoint(t));
        local = new Vector2(l.x, l.z);
        return MathF.Abs(l.x) <= Size.x * 0.5f && MathF.Abs(l.z) <= Size.y * 0.5f;
    }

    /// <summary>Colour of the surface itself at local (x, z).</summary>
    public Color32 ColourAt(Vector2 local) =>
        Texture?.Sample(local.x / Size.x + 0.5f, local.y / Size.y + 0.5f) ?? Colour;

    public override string ToString() => $"surface '{Name}' ({Kind})";
}

/// <summary>
/// A picture on a surface: image target, kite sheet, QR poster. Its pose is at its centre, local +y
/// out of the picture, +x along its width (to the right as one faces it) and +z towards its top.
/// </summary>
public sealed class Picture
{
    public string Name { get; internal set; }
    public string ImagePath { get; internal set; }
    public SurfaceImage Image { get; internal set; }
    /// <summary>Hash of the decoded pixels, as reference images are compared.</summary>
    public string ContentHash { get; internal set; }
    /// <summary>Printed size in metres (width, height).</summary>
    public Vector2 Size { get; internal set; }
    public Surface Surface { get; internal set; }
    public Pose Pose { get; internal set; }
    public Color32? FrameColour { get; internal set; }
    public float FrameWidth { get; internal set; }

    public Vector3 Normal => Pose.Up;

    /// <summary>World point of picture coordinates (u, v), 0..1 from the lower-left corner.</summary>
    public Vector3 PointAt(float u, float v) => Pose.TransformPoint(new Vector3((u - 0.5f) * Size.x, 0f, (v - 0.5f) * Size.y));

    public override string ToString() => $"picture '{Name}'";
}

/// <summary>Someone standing in the room, seen by the world camera (a body and a head).</summary>
public sealed class Person
{
    /// <summary>Where the feet stand.</summary>
    public Vector3 Position { get; internal set; }
    /// <summary>Degrees about y of the direction the person faces (0 is +z).</summary>
    public float Heading { get; internal set; }
    public float Height { get; internal set; }
    public Color32 Colour { get; internal set; }
}

/// <summary>The user's own face as the front camera sees it: a pose relative to the front camera (+z ahead of it).</summary>
public sealed class UserFace
{
    public Pose PoseFromFrontCamera { get; internal set; }
}

/// <summary>A box the device reconstructs as a mesh piece (furniture).</summary>
public sealed class MeshPiece
{
    public int Index { get; internal set; }
    public string Name { get; internal set; }
    /// <summary>Full size along the box's local x, y, z.</summary>
    public Vector3 Size { get; internal set; }
    public Pose Pose { get; internal set; }
    public Color32 Colour { get; internal set; }
}

/// <summary>
/// The world the simulated device moves through, loaded from a JSON environment file. Picture and
/// texture files are relative to the file's folder; one that is missing or unreadable is logged
/// and left out, everything else that is wrong fails the load with an <see cref="EnvironmentException"/>.
/// </summary>
public sealed class Environment
{
    public string FilePath { get; private set; }
    public string Folder { get; private set; }
    public string Name { get; private set; }
    /// <summary>Where the device starts (environment space).</summary>
    public Pose Start { get; private set; }
    public IReadOnlyList<Surface> Surfaces => _surfaces;
    public IReadOnlyList<Picture> Pictures => _pictures;
    public IReadOnlyList<MeshPiece> MeshPieces => _meshes;
    public Person Person { get; private set; }
    public UserFace Face { get; private set; }
    /// <summary>What was logged and left out while loading.</summary>
    public IReadOnlyList<string> Warnings => _warnings;

    private readonly List<Surface> _surfaces = new();
    private readonly List<Picture> _pictures = new();
    private readonly List<MeshPiece> _meshes = new();
    private readonly List<string> _warnings = new();

    public Surface FindSurface(string name) => _surfaces.FirstOrDefault(s => s.Name == name);
    public Picture FindPicture(string name) => _pictures.FirstOrDefault(p => p.Name == name);

    public static Environment Load(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new EnvironmentException("no environment file given");
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new EnvironmentException(full, "the file does not exist");
        string text;
        try { text = File.ReadAllText(full); }
        catch (Exception ex) { throw new EnvironmentException(full, $"cannot be read: {ex.Message}", ex); }
        return Parse(text, full);
    }

    /// <summary>Reads environment text as if it came from <paramref name="path"/> (which gives the folder of its files).</summary>
    public static Environment Parse(string json, string path)
    {
        EnvironmentFile file;
        try { file = Json.FromJson<EnvironmentFile>(json); }
        catch (JsonMappingException ex) { throw new EnvironmentException(path, ex.Message, ex); }
        var env = new Environment
        {
            FilePath = path,
            Folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".",
            Name = string.IsNullOrEmpty(file.name) ? Path.GetFileNameWithoutExtension(path) : file.name,
        };
        new Builder(env, file, path).Build();
        return env;
    }

    private sealed class Builder
    {
        private readonly Environment _env;
        private readonly EnvironmentFile _file;
        private readonly string _path;

        public Builder(Environment env, EnvironmentFile file, string path) { _env = env; _file = file; _path = path; }

        private EnvironmentException Fail(string problem) => new(_path, problem);

        public void Build()
        {
            _env.Start = _file.start == null
                ? new Pose(new Vector3(0f, 1.4f, 0f), Quaternion.Identity)
                : new Pose(Vec3(_file.start.position, "start.position", required: true),
                    Quaternion.Euler(Vec3(_file.start.euler, "start.euler", required: false)));

            if (_file.surfaces == null || _file.surfaces.Count == 0) throw Fail("'surfaces' is missing or empty: an environment needs at least one surface");
            for (var i = 0; i < _file.surfaces.Count; i++) BuildSurface(i, _file.surfaces[i]);
            if (_file.pictures != null) for (var i = 0; i < _file.pictures.Count; i++) BuildPicture(i, _file.pictures[i]);
            if (_file.meshes != null) for (var i = 0; i < _file.meshes.Count; i++) BuildMesh(i, _file.meshes[i]);
            if (_file.person != null) BuildPerson(_file.person);
            if (_file.face != null)
                _env.Face = new UserFace
                {
                    PoseFromFrontCamera = new Pose(
                        _file.face.position == null ? new Vector3(0f, 0f, 0.4f) : Vec3(_file.face.position, "face.position", true),
                        Quaternion.Euler(_file.face.euler == null ? new Vector3(0f, 180f, 0f) : Vec3(_file.face.euler, "face.euler", true))),
                };
        }

        private void BuildSurface(int i, SurfaceEntry e)
        {
            var where = $"surfaces[{i}]";
            if (e == null) throw Fail($"{where} is null");
            if (string.IsNullOrWhiteSpace(e.name)) throw Fail($"{where} has no name");
            where = $"surfaces[{i}] (\"{e.name}\")";
            if (_env.FindSurface(e.name) != null) throw Fail($"{where}: the name is used by an earlier surface");
            if (!Enum.TryParse<SurfaceKind>(e.kind ?? "other", ignoreCase: true, out var kind) || int.TryParse(e.kind, out _))
                throw Fail($"{where}: unknown kind '{e.kind}' (floor, wall, ceiling, table or other)");
            var size = Vec2(e.size, $"{where}.size", required: true);
            if (!(size.x > 0f) || !(size.y > 0f)) throw Fail($"{where}.size must be two positive numbers [width, height], not [{size.x}, {size.y}]");
            var s = new Surface
            {
                Index = _env._surfaces.Count,
                Name = e.name,
                Kind = kind,
                Size = size,
                Pose = new Pose(Vec3(e.position, $"{where}.position", required: true), Quaternion.Euler(Vec3(e.euler, $"{where}.euler", required: false))),
                Colour = ParseColour(e.colour, $"{where}.colour", new Color32(128, 128, 128, 255)),
                Detectable = e.detectable,
            };
            if (!string.IsNullOrEmpty(e.texture)) s.Texture = LoadImage(e.texture, $"{where} texture", "the plain colour is used");
            _env._surfaces.Add(s);
        }

        private void BuildPicture(int i, PictureEntry e)
        {
            var where = $"pictures[{i}]";
            if (e == null) throw Fail($"{where} is null");
            if (!string.IsNullOrWhiteSpace(e.name)) where = $"pictures[{i}] (\"{e.name}\")";
            if (string.IsNullOrWhiteSpace(e.image)) throw Fail($"{where} has no image file");
            if (!(e.width > 0f) || !float.IsFinite(e.width)) throw Fail($"{where}.width must be a positive number of metres, not {e.width}");
            if (string.IsNullOrWhiteSpace(e.surface)) throw Fail($"{where} names no surface");
            var surface = _env.FindSurface(e.surface) ?? throw Fail($"{where}: there is no surface named '{e.surface}'");
            var at = e.position == null ? Vector2.Zero : Vec2(e.position, $"{where}.position", required: true);
            var frame = e.frame == null ? (Color32?)null : ParseColour(e.frame, $"{where}.frame", default);
            if (!(e.frameWidth >= 0f)) throw Fail($"{where}.frameWidth must not be negative");

            var image = LoadImage(e.image, where, "the picture is left out");
            if (image == null) return;
            var size = new Vector2(e.width, e.width * image.Height / image.Width);
            var rot = (surface.Pose.rotation * Quaternion.AngleAxis(e.rotation, Vector3.Up)).Normalized;
            // A couple of millimetres in front of the surface, so it is drawn over it.
            var pos = surface.PointAt(at.x, at.y) + surface.Normal * 0.002f;
            var p = new Picture
            {
                Name = string.IsNullOrWhiteSpace(e.name) ? Path.GetFileNameWithoutExtension(e.image) : e.name,
                ImagePath = Path.Combine(_env.Folder, e.image),
                Image = image,
                ContentHash = ARReferenceImage.HashPixels(image.Width, image.Height, image.Rgba),
                Size = size,
                Surface = surface,
                Pose = new Pose(pos, rot),
                FrameColour = frame,
                FrameWidth = frame == null ? 0f : e.frameWidth,
            };
            if (MathF.Abs(at.x) > surface.Size.x * 0.5f || MathF.Abs(at.y) > surface.Size.y * 0.5f)
                Warn($"{where}: its centre lies outside surface '{surface.Name}'");
            surface.Pictures.Add(p);
            _env._pictures.Add(p);
        }

        private void BuildMesh(int i, MeshPieceEntry e)
        {
            var where = $"meshes[{i}]";
            if (e == null) throw Fail($"{where} is null");
            if (!string.IsNullOrWhiteSpace(e.name)) where = $"meshes[{i}] (\"{e.name}\")";
            var size = Vec3(e.size, $"{where}.size", required: true);
            if (!(size.x > 0f) || !(size.y > 0f) || !(size.z > 0f)) throw Fail($"{where}.size must be three positive numbers [x, y, z]");
            _env._meshes.Add(new MeshPiece
            {
                Index = _env._meshes.Count,
                Name = string.IsNullOrWhiteSpace(e.name) ? $"mesh {i}" : e.name,
                Size = size,
                Pose = new Pose(Vec3(e.position, $"{where}.position", required: true), Quaternion.Euler(Vec3(e.euler, $"{where}.euler", required: false))),
                Colour = ParseColour(e.colour, $"{where}.colour", new Color32(150, 150, 150, 255)),
            });
        }

        private void BuildPerson(PersonEntry e)
        {
            if (!(e.height > 0.3f) || e.height > 3f) throw Fail($"person.height must be between 0.3 and 3 metres, not {e.height}");
            _env.Person = new Person
            {
                Position = Vec3(e.position, "person.position", required: true),
                Heading = e.heading,
                Height = e.height,
                Colour = ParseColour(e.colour, "person.colour", new Color32(60, 80, 140, 255)),
            };
        }

        private SurfaceImage LoadImage(string relative, string where, string consequence)
        {
            var full = Path.Combine(_env.Folder, relative);
            byte[] bytes;
            try { bytes = File.ReadAllBytes(full); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Warn($"{where}: cannot read image '{full}' ({(ex is FileNotFoundException or DirectoryNotFoundException ? "missing" : ex.Message)}); {consequence}");
                return null;
            }
            var rgba = ImageCodec.Decode(bytes, out var w, out var h, out var error);
            if (rgba == null || w == 0 || h == 0)
            {
                Warn($"{where}: image '{full}' cannot be decoded ({error}); {consequence}");
                return null;
            }
            return new SurfaceImage(w, h, rgba);
        }

        private void Warn(string message)
        {
            var text = $"environment file '{_path}': {message}";
            _env._warnings.Add(text);
            Log.Warning(text);
        }

        private Vector3 Vec3(float[] v, string where, bool required)
        {
            if (v == null)
            {
                if (required) throw Fail($"{where} is missing: three numbers [x, y, z] are needed");
                return Vector3.Zero;
            }
            if (v.Length != 3) throw Fail($"{where} must be three numbers [x, y, z], not {v.Length}");
            if (!v.All(float.IsFinite)) throw Fail($"{where} must be finite numbers");
            return new Vector3(v[0], v[1], v[2]);
        }

        private Vector2 Vec2(float[] v, string where, bool required)
        {
            if (v == null)
            {
                if (required) throw Fail($"{where} is missing: two numbers are needed");
                return Vector2.Zero;
            }
            if (v.Length != 2) throw Fail($"{where} must be two numbers, not {v.Length}");
            if (!v.All(float.IsFinite)) throw Fail($"{where} must be finite numbers");
            return new Vector2(v[0], v[1]);
        }

        private Color32 ParseColour(string text, string where, Color32 fallback)
        {
            if (string.IsNullOrEmpty(text)) return fallback;
            if (!Color.TryParseHtml(text, out var c)) throw Fail($"{where}: '{text}' is not a colour (#RRGGBB)");
            return c;
        }
    }
}

// --- the file format (mapped by the engine's JSON mapper: public fields, exact-case keys) ---------------

/// <summary>
/// An environment file. Lengths in metres, angles in degrees (euler applied about z, then x, then y),
/// positions in the environment's left-handed, y-up space.
/// </summary>
public sealed class EnvironmentFile
{
    public string name = "";
    public PoseEntry start;
    public List<SurfaceEntry> surfaces;
    public List<PictureEntry> pictures;
    public List<MeshPieceEntry> meshes;
    public PersonEntry person;
    public FaceEntry face;
}

public sealed class PoseEntry
{
    public float[] position;
    public float[] euler;
}

public sealed class SurfaceEntry
{
    public string name;
    /// <summary>floor, wall, ceiling, table or other.</summary>
    public string kind = "other";
    /// <summary>[width, height]: along the surface's local x and z.</summary>
    public float[] size;
    /// <summary>Centre.</summary>
    public float[] position;
    public float[] euler;
    /// <summary>"#RRGGBB".</summary>
    public string colour;
    /// <summary>Image file drawn over the whole surface (relative to the environment's folder).</summary>
    public string texture;
    /// <summary>Whether plane detection finds it.</summary>
    public bool detectable = true;
}

public sealed class PictureEntry
{
    public string name;
    /// <summary>Image file, relative to the environment's folder.</summary>
    public string image;
    /// <summary>Printed width in metres; the height follows the image's aspect.</summary>
    public float width;
    public string surface;
    /// <summary>[x, z] of the centre on the surface, from the surface's centre.</summary>
    public float[] position;
    /// <summary>Degrees clockwise, as one faces the picture.</summary>
    public float rotation;
    /// <summary>Optional frame colour "#RRGGBB" around the picture.</summary>
    public string frame;
    public float frameWidth = 0.03f;
}

public sealed class MeshPieceEntry
{
    public string name;
    /// <summary>[x, y, z] full size of the box.</summary>
    public float[] size;
    /// <summary>Centre of the box.</summary>
    public float[] position;
    public float[] euler;
    public string colour;
}

public sealed class PersonEntry
{
    /// <summary>Where the feet stand.</summary>
    public float[] position;
    /// <summary>Degrees about y of the direction faced (0 is +z).</summary>
    public float heading;
    public float height = 1.72f;
    public string colour;
}

public sealed class FaceEntry
{
    /// <summary>Relative to the front camera; default [0, 0, 0.4].</summary>
    public float[] position;
    /// <summary>Relative to the front camera; default [0, 180, 0] (looking back at it).</summary>
    public float[] euler;
}
