/*
 * Checks that the view-projection matrix from PresentationDrawer.View agrees with the camera's own
 * WorldToViewportPoint, and that depth follows GL's range. The test places a camera off the origin
 * with several rotations, projects points in front of it both ways and compares them after the
 * divide by W.
 */
using System.Numerics;
using Whirlbrawl.Desktop.Hosting;
using Whirlbrawl.Desktop.Rendering;
using Whirlbrawl.Engine.Diagnostics;
using Whirlbrawl.Engine.Runtime;
using EngineCamera = Whirlbrawl.Engine.Presentation.Camera;
using EngineColor = Whirlbrawl.Engine.Presentation.Color;

namespace Whirlbrawl.Desktop.Tests;

/// <summary>The matrices the renderer hands to GL, checked against the camera's own projection.</summary>
public class ProjectionTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(20f, 135f, 0f)]
    [InlineData(-10f, 250f, 15f)]
    public void Points_land_where_the_camera_says_with_gl_depth(float pitch, float yaw, float roll)
    {
        var world = new World(new WorldOptions { Log = new Log() });
        var obj = world.CreateObject("Camera");
        obj.Position = new Vector3(3f, 4f, -5f);
        obj.LocalEulerAngles = new Vector3(pitch, yaw, roll);
        var cam = obj.AddComponent<EngineCamera>();
        cam.FieldOfView = 55f;
        cam.Near = 0.5f;
        cam.Far = 200f;
        var frame = new FrameInfo(1280, 720, 1);
        var view = PresentationDrawer.View(cam, frame, EngineColor.Black);

        // The offsets follow the camera's own axes, so the points stay in front of it at every
        // rotation.
        var right = Vector3.Transform(Vector3.UnitX, obj.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, obj.Rotation);
        Vector3[] points =
        [
            obj.Position + (cam.Forward * 10f) + (right * 2f),
            obj.Position + (cam.Forward * 10f) + (up * 3f) - (right * 1f),
            obj.Position + (cam.Forward * 50f) - (up * 4f),
        ];
        foreach (var p in points)
        {
            var clip = Vector4.Transform(new Vector4(p, 1f), view.ViewProjection);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var viewport = cam.WorldToViewportPoint(p);
            // Viewport coordinates run from 0 to 1 and GL's from -1 to 1, so 0.75 must become 0.5.
            // Agreement is to three decimals.
            Assert.Equal((viewport.X * 2f) - 1f, ndc.X, 3);
            Assert.Equal((viewport.Y * 2f) - 1f, ndc.Y, 3);
            Assert.InRange(ndc.Z, -1f, 1f);
        }

        // +x of the camera is the right of the picture, and near / far are GL's -1 / +1.
        Assert.True(Ndc(view, obj.Position + (cam.Forward * 10f) + right).X > 0f);
        // Near and far are distances along Forward, so points straight ahead land exactly on the
        // two planes.
        Assert.Equal(-1f, Ndc(view, obj.Position + (cam.Forward * cam.Near)).Z, 3);
        Assert.Equal(1f, Ndc(view, obj.Position + (cam.Forward * cam.Far)).Z, 3);
    }

    /// <summary>
    /// Repeats the transform and the divide by W for a single point. The point must not lie level
    /// with the camera, where W is zero.
    /// </summary>
    private static Vector3 Ndc(ViewSetup view, Vector3 p)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), view.ViewProjection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }
}
