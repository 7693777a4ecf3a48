namespace Lumaron.Platform.AR.Sim;

/// <summary>
/// Moves the simulated device from keyboard and mouse: W/A/S/D (or the arrows) walk on the floor
/// plane relative to the heading, Q/E go down/up, mouse movement turns and tilts. Set it as the
/// device's <see cref="SimulatedDevice.Walker"/> to run it at the start of every frame with the
/// engine's input (or call <see cref="Update"/> yourself); scene code never sees it.
/// </summary>
public sealed class DeviceWalker
{
    private readonly SimulatedDevice _device;

    /// <summary>Metres per second on the floor.</summary>
    public float WalkSpeed = 1.4f;
    /// <summary>Metres per second up and down.</summary>
    public float ClimbSpeed = 0.8f;
    /// <summary>Degrees per unit of the "Mouse X" / "Mouse Y" axes.</summary>
    public float LookSensitivity = 2f;
    public float MaxPitch = 85f;
    /// <summary>Lowest camera height above the environment's y = 0.</summary>
    public float MinHeight = 0.1f;
    /// <summary>Walls of the environment stop the walker this far in front of them; false walks through them.</summary>
    public bool StopAtWalls = true;
    public float WallMargin = 0.2f;

    public DeviceWalker(SimulatedDevice device) { _device = device ?? throw new ArgumentNullException(nameof(device)); }

    public SimulatedDevice Device => _device;

    /// <summary>One frame of input: keys walk and climb, mouse axes look (when <paramref name="mouseLook"/>).</summary>
    public void Update(InputState input, float deltaTime, bool mouseLook = true)
    {
        var climb = (input.GetKey(Key.E) ? 1f : 0f) - (input.GetKey(Key.Q) ? 1f : 0f);
        Move(new Vector2(input.GetAxis("Horizontal"), input.GetAxis("Vertical")), climb, deltaTime);
        if (mouseLook) Look(new Vector2(input.GetAxis("Mouse X"), input.GetAxis("Mouse Y")) * LookSensitivity);
    }

    /// <summary>Walks (x: right, y: forward, each −1..1) along the floor and climbs (−1..1); the device keeps its turn and roll.</summary>
    public void Move(Vector2 walk, float climb, float deltaTime)
    {
        // No input leaves the pose alone: a pose a scenario set (roll included) stays as it was.
        if (walk == Vector2.Zero && climb == 0f) return;
        var (yaw, pitch) = Heading();
        var r = yaw * Mathf.Deg2Rad;
        var forward = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
        var right = new Vector3(forward.z, 0f, -forward.x);
        var step = Vector2.ClampMagnitude(walk, 1f) * (WalkSpeed * deltaTime);
        var p = _device.Position + forward * step.y + right * step.x + Vector3.Up * (Mathf.Clamp(climb, -1f, 1f) * ClimbSpeed * deltaTime);
        p.y = MathF.Max(MinHeight, p.y);
        if (StopAtWalls) p = KeepOffWalls(_device.Position, p);
        _device.SetPose(p, _device.Rotation);
    }

    /// <summary>
    /// The step from <paramref name="from"/> to <paramref name="to"/>, cut short where it would come
    /// closer than <see cref="WallMargin"/> to a wall it faces (within the wall's extent), so it
    /// slides along the wall instead.
    /// </summary>
    public Vector3 KeepOffWalls(Vector3 from, Vector3 to)
    {
        foreach (var wall in _device.Environment.Surfaces)
        {
            if (wall.Kind != SurfaceKind.Wall) continue;
            var c = wall.Pose.position;
            var n = wall.Normal;
            var before = Vector3.Dot(from - c, n);
            var after = Vector3.Dot(to - c, n);
            var side = before >= 0 ? 1f : -1f;
            if (side * after >= WallMargin) continue;
            // Only where the wall is: past its edges the walker goes round it.
            var local = to - c;
            var x = Vector3.Dot(local, wall.Pose.Right);
            var z = Vector3.Dot(local, wall.Pose.Forward);
            if (MathF.Abs(x) > wall.Size.x / 2 + WallMargin || MathF.Abs(z) > wall.Size.y / 2 + WallMargin) continue;
            // Already too close (a pose set there): do not come closer, never push through.
            var limit = MathF.Min(WallMargin, MathF.Abs(before));
            if (side * after < limit) to -= n * (after - side * limit);
        }
        return to;
    }

    /// <summary>Turns by degrees: x to the right, y upwards; the roll stays.</summary>
    public void Look(Vector2 degrees)
    {
        if (degrees == Vector2.Zero) return;
        var (yaw, pitch) = Heading();
        yaw += degrees.x;
        pitch = Mathf.Clamp(pitch - degrees.y, -MaxPitch, MaxPitch);
        _device.SetPose(_device.Position, new Vector3(pitch, yaw, Roll()));
    }

    /// <summary>Degrees the device is turned about its own view axis.</summary>
    private float Roll() => _device.Rotation.EulerAngles.z;

    /// <summary>Heading and tilt of the device, in degrees (tilt positive when looking down).</summary>
    public (float yaw, float pitch) Heading()
    {
        var f = _device.Rotation * Vector3.Forward;
        var yaw = SimulatedDevice.HeadingOf(_device.Rotation);
        var pitch = -MathF.Asin(Math.Clamp(f.y, -1f, 1f)) * Mathf.Rad2Deg;
        return (yaw, pitch);
    }
}
