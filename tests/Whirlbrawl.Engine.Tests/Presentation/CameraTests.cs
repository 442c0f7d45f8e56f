/*
 * Checks the camera's conversions between world, viewport, screen and rays, and which camera
 * counts as the main one. Each test makes its own TestWorld and places cameras with MakeCamera.
 * Most checks go out and back, or reach one result by two routes, so the helper methods and the
 * matrices used for rendering cannot drift apart. Viewport coordinates run 0 to 1 from the bottom
 * left, screen coordinates are pixels from the top left, and both carry the distance along the
 * camera's forward axis as Z.
 */
using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;
using Whirlbrawl.Engine.Tests.Core;

namespace Whirlbrawl.Engine.Tests.Presentation;

public class CameraTests
{
    /// <summary>
    /// Compares by distance, so the tolerance bounds the error of the whole vector and not of each
    /// component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static Camera MakeCamera(TestWorld t, Vector3 position, Vector3 euler, string tag = "Untagged")
    {
        var obj = t.World.CreateObject("Cam");
        obj.Tag = tag;
        obj.Position = position;
        obj.EulerAngles = euler;
        return obj.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(35f, 20f, 0f)]
    [InlineData(60f, 200f, 10f)]
    public void ProjectedPointsComeBackAndTheMatricesAgree(float pitch, float yaw, float roll)
    {
        var t = new TestWorld();
        var cam = MakeCamera(t, new Vector3(2f, 8f, -12f), new Vector3(pitch, yaw, roll));
        // One point on the axis, one close and off centre, one far and high, so that mistakes in
        // scale, sign or depth show up at different sizes.
        var points = new[] { cam.Position + (cam.Forward * 10f), cam.Position + (cam.Forward * 3f) + (cam.Node.Right * 1.5f) - cam.Node.Up, cam.Position + (cam.Forward * 50f) + (cam.Node.Up * 20f) };
        foreach (var p in points)
        {
            var v = cam.WorldToViewportPoint(p);
            Near(p, cam.ViewportToWorldPoint(v));
            Near(p, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p)));

            // What the renderer does with the matrices lands on the same spot, depth 0..1 from near to far.
            var clip = Vector4.Transform(new Vector4(p, 1f), cam.ViewMatrix * cam.ProjectionMatrix);
            // Clip coordinates run from -1 to 1 and the viewport from 0 to 1, hence the shift and
            // the halving.
            Assert.Equal(v.X, ((clip.X / clip.W) + 1f) * 0.5f, 3);
            Assert.Equal(v.Y, ((clip.Y / clip.W) + 1f) * 0.5f, 3);
            // The projection leaves the view depth in W, which is the same distance the viewport
            // point carries as Z.
            Assert.Equal(v.Z, clip.W, 3);
            float depth = clip.Z / clip.W;
            Assert.InRange(depth, 0f, 1f);
        }

        var atNear = Vector4.Transform(new Vector4(cam.Position + (cam.Forward * cam.Near), 1f), cam.ViewMatrix * cam.ProjectionMatrix);
        var atFar = Vector4.Transform(new Vector4(cam.Position + (cam.Forward * cam.Far), 1f), cam.ViewMatrix * cam.ProjectionMatrix);
        Assert.Equal(0f, atNear.Z / atNear.W, 4);
        Assert.Equal(1f, atFar.Z / atFar.W, 4);
    }

    [Fact]
    public void ViewportRunsFromBottomLeftAndScreenPixelsFromTopLeft()
    {
        var t = new TestWorld();
        var cam = MakeCamera(t, Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = 90f; // the screen edge at depth 1 is 1 up and aspect across
        float aspect = 1280f / 720f;
        Assert.Equal(aspect, cam.Aspect, 5);

        Near(new Vector3(0.5f, 0.5f, 1f), cam.WorldToViewportPoint(new Vector3(0f, 0f, 1f)));
        Near(new Vector3(1f, 1f, 1f), cam.WorldToViewportPoint(new Vector3(aspect, 1f, 1f)));   // right and up
        // Twice the depth needs twice the offset to reach the same edge, here the bottom left
        // corner.
        Near(new Vector3(0f, 0f, 2f), cam.WorldToViewportPoint(new Vector3(-2f * aspect, -2f, 2f)));
        Assert.True(cam.WorldToViewportPoint(new Vector3(0f, 0f, -3f)).Z < 0f);               // behind

        Near(new Vector3(0f, 0f, 1f), cam.WorldToScreenPoint(new Vector3(-aspect, 1f, 1f)));   // top-left pixel
        Near(new Vector3(1280f, 720f, 1f), cam.WorldToScreenPoint(new Vector3(aspect, -1f, 1f)));

        // A square screen makes the aspect 1, so x = 1 at depth 1 now lies on the right edge; at
        // 1280 by 720 it would be at about 0.78. The camera has to follow the new size without
        // being told.
        PresentationService.Of(t.World).Screen.SetSize(800, 800);
        Near(new Vector3(1f, 0.5f, 1f), cam.WorldToViewportPoint(new Vector3(1f, 0f, 1f)));
    }

    [Fact]
    public void ScreenRaysGoThroughTheirPixel()
    {
        var t = new TestWorld();
        // Pitched 45 degrees down from 10 up and 10 back, the camera looks straight at the world's
        // origin.
        var cam = MakeCamera(t, new Vector3(0f, 10f, -10f), new Vector3(45f, 0f, 0f));

        var centre = cam.ScreenPointToRay(new Vector2(640f, 360f));
        Near(cam.Position, centre.Origin);
        Near(cam.Forward, centre.Direction, 1e-4f);
        Near(cam.Forward, cam.ViewportPointToRay(new Vector2(0.5f, 0.5f)).Direction, 1e-4f);

        // A ray through a pixel meets the ground where that pixel shows it.
        var ground = Plane3.FromNormalAndPoint(Vector3.UnitY, Vector3.Zero);
        foreach (var px in new[] { new Vector2(100f, 650f), new Vector2(1200f, 400f), new Vector2(640f, 700f) })
        {
            var ray = cam.ScreenPointToRay(px);
            // The direction must have unit length for the value from Raycast to be a distance
            // along the ray.
            Assert.Equal(1f, ray.Direction.Length(), 4);
            Assert.True(ground.Raycast(ray, out float enter));
            var hit = ray.GetPoint(enter);
            Assert.Equal(0f, hit.Y, 3);
            var back = cam.WorldToScreenPoint(hit);
            Assert.Equal(px.X, back.X, 1);
            Assert.Equal(px.Y, back.Y, 1);
        }

        // Lower on the screen is nearer the camera on the ground.
        ground.Raycast(cam.ScreenPointToRay(new Vector2(640f, 700f)), out float low);
        ground.Raycast(cam.ScreenPointToRay(new Vector2(640f, 400f)), out float high);
        // Both values are distances from the camera, so the lower pixel's ray must reach the
        // ground sooner.
        Assert.True(low < high);
    }

    [Fact]
    public void TheMainCameraIsTheTaggedOneElseTheFirstEnabled()
    {
        var t = new TestWorld();
        Assert.Null(Camera.Main(t.World));

        var first = MakeCamera(t, Vector3.Zero, Vector3.Zero);
        var second = MakeCamera(t, Vector3.One, Vector3.Zero);
        Assert.Same(first, Camera.Main(t.World));

        var tagged = MakeCamera(t, Vector3.One, Vector3.Zero, Camera.MainCameraTag);
        // The tag wins although this camera was made last.
        Assert.Same(tagged, Camera.Main(t.World));

        tagged.Enabled = false;
        first.Node.SetActive(false);
        // The tagged camera is out through its own switch and the first through its node; either
        // is enough to pass a camera over.
        Assert.Same(second, Camera.Main(t.World));

        t.World.Destroy(second.Node);
        // The camera is looked up only after a frame has run, so the test does not depend on
        // Destroy acting at once.
        t.Host.Step();
        Assert.Null(Camera.Main(t.World));
    }
}
