using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;

namespace Lumaron.Platform.Tests.AR;

/// <summary>
/// The device's ray-cast pictures rule out, tile by tile, the shapes a tile's rays cannot meet and
/// fill tiles that see one plain surface. Both must give exactly what casting every pixel through
/// the whole room gives. (The views include the standing person and the user's bust, so the colour
/// picture also shows that no person is left out; the stencil's first pass is made the same way.)
/// </summary>
public class CameraPictureTests
{
    /// <summary>The colour, grey-level and depth pictures, made pixel by pixel against every shape of the room.</summary>
    private static (byte[] colour, byte[] luma, byte[] depth) CastEveryPixel(EnvironmentRayCaster caster, in CameraView view, int w, int h, IReadOnlyList<Figure> figures)
    {
        caster.Prepare(view.Pose.position, figures);
        var colour = new byte[w * h * 4];
        var luma = new byte[w * h];
        var depth = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var dir = EnvironmentRayCaster.PixelDirection(view, w, h, x, y);
            var any = caster.Cast(dir, view.Far, out var hit);
            var c = EnvironmentRayCaster.Shade(hit);
            var i = (y * w + x) * 4;
            colour[i] = c.r; colour[i + 1] = c.g; colour[i + 2] = c.b; colour[i + 3] = 255;
            luma[(h - 1 - y) * w + x] = ARCpuImage.Luma(c.r, c.g, c.b);
            var mm = any ? (int)Math.Clamp(hit.T * Vector3.Dot(dir, view.Pose.Forward) * 1000f, 0f, 65535f) : 0;
            depth[i] = (byte)(mm >> 8); depth[i + 1] = (byte)mm; depth[i + 2] = 0; depth[i + 3] = 255;
        }
        return (colour, luma, depth);
    }

    [Fact]
    public void TiledPicturesOfTheShippedRoomEqualCastingEveryPixel()
    {
        using var engine = new EngineRuntime();
        var device = GpuFeedWorld.DefaultRoom(engine);
        var caster = new EnvironmentRayCaster(device.Environment);
        var random = new Random(11);
        // Sizes that are and are not whole tiles; views from inside the room, from outside its walls,
        // from inside the furniture, straight down, level, rolled, through the front camera (the
        // user's bust in view) and with a far distance that cuts the room off.
        var sizes = new[] { (48, 104), (37, 81), (90, 61) };
        var checkedViews = 0;
        for (var v = 0; v < 60; v++)
        {
            var (w, h) = sizes[v % sizes.Length];
            var position = v switch
            {
                < 40 => new Vector3(random.Next(-28, 29) / 10f, random.Next(2, 25) / 10f, random.Next(-23, 24) / 10f),
                < 48 => new Vector3(random.Next(-45, 46) / 10f, random.Next(-10, 40) / 10f, random.Next(-40, 41) / 10f),
                < 52 => device.Environment.MeshPieces[v % device.Environment.MeshPieces.Count].Pose.position,
                _ => new Vector3(random.Next(-20, 21) / 10f, 1.4f, random.Next(-20, 21) / 10f),
            };
            var euler = v switch
            {
                0 => new Vector3(90, 0, 0),
                1 => new Vector3(0, 0, 0),
                _ => new Vector3(random.Next(-80, 81), random.Next(0, 360), v % 5 == 0 ? random.Next(-40, 41) : 0),
            };
            var facing = v >= 56 ? CameraFacingDirection.User : CameraFacingDirection.World;
            var far = v % 7 == 3 ? 2.5f : 50f;
            var view = new CameraView(new Pose(position, Quaternion.Euler(euler)), 63, w / (float)h, facing, far: far);
            var figures = device.FiguresFor(view);

            var expected = CastEveryPixel(caster, view, w, h, figures);
            var colour = new byte[w * h * 4];
            var luma = new byte[w * h];
            var depth = new byte[w * h * 4];
            caster.RenderColour(view, w, h, colour, figures);
            caster.RenderLuminance(view, w, h, luma, figures);
            caster.RenderDepth(view, w, h, depth, figures);
            var where = $"view {v}: {position} {euler} {facing} far {far} at {w}×{h}";
            Assert.True(expected.colour.AsSpan().SequenceEqual(colour), "colour, " + where);
            Assert.True(expected.luma.AsSpan().SequenceEqual(luma), "grey levels, " + where);
            Assert.True(expected.depth.AsSpan().SequenceEqual(depth), "depth, " + where);
            checkedViews++;
        }
        Assert.Equal(60, checkedViews);
        // The fill path was taken, not only the per-pixel one.
        Assert.True(caster.TilesFilled > 20, $"only {caster.TilesFilled} tiles were filled");
    }

    [Fact]
    public void TheSdkCameraImageOfAStillPhoneIsMadeAgainWhenTheRoomOrTheViewChanges()
    {
        using var engine = new EngineRuntime();
        engine.Screen.Width = 90;
        engine.Screen.Height = 195;
        var device = GpuFeedWorld.DefaultRoom(engine);
        var heron = device.Environment.FindPicture("target-heron");
        device.SetPose(heron.Pose.position + heron.Normal * 1.2f, Quaternion.Identity);
        device.LookAt(heron.Pose.position);
        const int w = 90, h = 194;
        byte[] Sdk()
        {
            var image = new byte[w * h];
            device.RenderCameraImage(device.WorldCameraView.WithAspect(w / (float)h), w, h, image);
            return image;
        }
        byte[] Fresh()
        {
            var image = new byte[w * h];
            device.RenderLuminance(device.WorldCameraView.WithAspect(w / (float)h), w, h, image);
            return image;
        }

        var first = Sdk();
        Assert.Equal(Fresh(), first);
        Assert.Equal(first, Sdk()); // held still: the same picture

        device.Environment.SetPictureVisible(heron, false);
        var hidden = Sdk();
        Assert.NotEqual(first, hidden);
        Assert.Equal(Fresh(), hidden);

        device.SetPose(device.Position + new Vector3(0.05f, 0, 0), device.Rotation);
        var moved = Sdk();
        Assert.NotEqual(hidden, moved);
        Assert.Equal(Fresh(), moved);
    }
}
