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
        _device.SetPose(p, _device.Rotation);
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
