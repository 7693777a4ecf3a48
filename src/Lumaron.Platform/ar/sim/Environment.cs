using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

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
    public MeshPiece FindBox(string name) => _meshes.FirstOrDefault(b => b.Name == name);

    /// <summary>
    /// Grows with every change of the room after loading (a box moved or taken away, a picture
    /// shown, hidden or moved); whatever
    /// keeps a copy of the room's shapes (feeds, casters, trackers) makes it again when this changes.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>Counts the changes of the user's face (moved, turned, out of or back in view): the front camera's pictures show the head.</summary>
    public int FaceVersion { get; private set; }

    /// <summary>Changes whenever anything a camera can see changes: the room (<see cref="Version"/>) or the user's face.</summary>
    public int SightVersion => Version + FaceVersion;

    /// <summary>Moves a box, with the surfaces that belong to it and their pictures; false when there is no such box.</summary>
    public bool MoveBox(string name, Pose pose)
    {
        var box = FindBox(name);
        if (box == null) return false;
        var old = box.Pose;
        var to = new Pose(pose.position, pose.rotation.Normalized);
        Pose Carry(Pose p) => p.GetTransformedBy(old.Inverse).GetTransformedBy(to);
        box.Pose = to;
        foreach (var s in box.Surfaces)
        {
            s.Pose = Carry(s.Pose);
            foreach (var pic in s.Pictures) pic.Pose = Carry(pic.Pose);
        }
        Version++;
        return true;
    }

    /// <summary>
    /// Places the user's face relative to the front camera (+z ahead of it; euler (0, 180, 0) faces the
    /// camera) and brings it back into view; false when the room has no face.
    /// </summary>
    public bool MoveFace(Pose poseFromFrontCamera)
    {
        if (Face == null) return false;
        Face.PoseFromFrontCamera = new Pose(poseFromFrontCamera.position, poseFromFrontCamera.rotation.Normalized);
        Face.InView = true;
        FaceVersion++;
        return true;
    }

    /// <summary>Takes the face out of the front camera's view or brings it back; false when the room has no face.</summary>
    public bool SetFaceInView(bool inView)
    {
        if (Face == null) return false;
        if (Face.InView == inView) return true;
        Face.InView = inView;
        FaceVersion++;
        return true;
    }

    /// <summary>
    /// Holds the face in an expression, or (null) lets it go through the idle expressions over time;
    /// false when the room has no face. The head's outline does not change, so the pictures stay.
    /// </summary>
    public bool SetFaceExpression(FaceExpression? held)
    {
        if (Face == null) return false;
        Face.HeldExpression = held?.Clamped;
        return true;
    }

    /// <summary>Takes a box out of the room, with the surfaces that belong to it and their pictures; false when there is no such box.</summary>
    public bool RemoveBox(string name)
    {
        var box = FindBox(name);
        if (box == null) return false;
        _meshes.Remove(box);
        foreach (var s in box.Surfaces)
        {
            _surfaces.Remove(s);
            foreach (var pic in s.Pictures) _pictures.Remove(pic);
        }
        Version++;
        return true;
    }

    /// <summary>Takes a picture down or hangs it up again.</summary>
    public void SetPictureVisible(Picture picture, bool visible)
    {
        if (picture.Visible == visible) return;
        picture.Visible = visible;
        Version++;
    }

    /// <summary>Moves a picture along its surface (surface x, z from its centre), keeping its turn.</summary>
    public void MovePicture(Picture picture, Vector2 surfacePosition)
    {
        var s = picture.Surface;
        var rot = picture.Pose.rotation;
        picture.Pose = new Pose(s.PointAt(surfacePosition.x, surfacePosition.y) + s.Normal * 0.002f, rot);
        picture.SurfacePosition = surfacePosition;
        Version++;
    }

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
            for (var i = 0; i < _file.surfaces.Count; i++) AttachToBox(i, _file.surfaces[i]);
            if (_file.person != null) BuildPerson(_file.person);
            if (_file.face != null)
            {
                var facePose = new Pose(
                    _file.face.position == null ? new Vector3(0f, 0f, 0.4f) : Vec3(_file.face.position, "face.position", true),
                    Quaternion.Euler(_file.face.euler == null ? new Vector3(0f, 180f, 0f) : Vec3(_file.face.euler, "face.euler", true)));
                _env.Face = new UserFace { InitialPose = facePose, PoseFromFrontCamera = facePose };
            }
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
                Signature = ImageSignature.FromRgba(image.Width, image.Height, image.Rgba),
                SurfacePosition = at,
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

        private void AttachToBox(int i, SurfaceEntry e)
        {
            if (string.IsNullOrEmpty(e.box)) return;
            var box = _env.FindBox(e.box) ?? throw Fail($"surfaces[{i}] (\"{e.name}\"): there is no box (meshes) named '{e.box}'");
            var s = _env.FindSurface(e.name);
            s.Box = box;
            box.Surfaces.Add(s);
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
