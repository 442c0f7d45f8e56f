using System.Numerics;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.Presentation;

/// <summary>
/// A perspective camera looking along its object's forward (+z), +x to the right of the
/// picture and +y up: the game's world is left-handed. Its aspect is the screen's.
/// <para>Coordinates: viewport points run 0..1 from the bottom-left corner of the screen, y
/// up, with z the depth in front of the camera (world units along <see cref="Forward"/>).
/// Screen points are pixels from the top-left corner, y down, as the pointer gives them, with
/// the same z.</para>
/// <para>Drawing: <see cref="ViewMatrix"/> and <see cref="ProjectionMatrix"/> follow
/// System.Numerics' row-vector order, clip = worldPoint × View × Projection; clip x, y ÷ w are
/// −1..1 with +x right and +y up, and z ÷ w is 0 at <see cref="Near"/> and 1 at
/// <see cref="Far"/>. A right-handed renderer can instead mirror the world's x axis and use a
/// look-at from <c>Node.Position</c> toward <c>Node.Position + Forward</c> with up
/// <c>Node.Up</c> and the vertical field of view <see cref="FieldOfView"/>; mirroring also
/// turns the meshes' clockwise front faces counter-clockwise.</para>
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that makes a camera the main one.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 1000f;

    /// <summary>What the host clears the picture to before drawing.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Width ÷ height of the screen.</summary>
    public float Aspect => Screen.Aspect;

    public Screen Screen => PresentationService.Of(World).Screen;

    public Vector3 Forward => Node.Forward;

    public Vector3 Position => Node.Position;

    /// <summary>
    /// The main camera: the first enabled camera on an active object tagged
    /// <see cref="MainCameraTag"/>, else the first enabled camera at all, else null.
    /// </summary>
    public static Camera? Main(Runtime.World world)
    {
        var cams = PresentationService.Of(world).Cameras;
        Camera? first = null;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c == null || !c.IsActiveAndEnabled)
            {
                continue;
            }

            if (c.Node.Tag == MainCameraTag)
            {
                return c;
            }

            first ??= c;
        }

        return first;
    }

    /// <summary>World to camera space (x right, y up, z forward; scale ignored).</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Node.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(Node.Rotation)));

    /// <summary>Camera space to clip space, left-handed, depth 0..1 from near to far.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
            float range = Far / (Far - Near);
            return new Matrix4x4(
                f / Aspect, 0f, 0f, 0f,
                0f, f, 0f, 0f,
                0f, 0f, range, 1f,
                0f, 0f, -Near * range, 0f);
        }
    }

    /// <summary>x, y in 0..1 across the screen from its bottom-left corner; z = depth in front of the camera (negative behind it).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, ViewMatrix);
        float tan = TanHalfFov;
        if (MathF.Abs(cam.Z) < 1e-7f)
        {
            // In the camera's own plane: the direction alone, pushed far off screen.
            return new Vector3(0.5f + (MathF.Sign(cam.X) * 1e6f), 0.5f + (MathF.Sign(cam.Y) * 1e6f), 0f);
        }

        float ndcX = cam.X / (cam.Z * tan * Aspect);
        float ndcY = cam.Y / (cam.Z * tan);
        return new Vector3((ndcX + 1f) * 0.5f, (ndcY + 1f) * 0.5f, cam.Z);
    }

    /// <summary>The world point at viewport x, y and depth z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var dir = ViewportDirectionCamera(viewport.X, viewport.Y);
        return Node.Position + Vector3.Transform(dir * viewport.Z, Node.Rotation);
    }

    /// <summary>Pixels from the top-left corner, y down; z = depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        return ViewportToScreenPoint(WorldToViewportPoint(world));
    }

    /// <summary>The world point under a screen pixel (top-left origin) at depth z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the camera's position through a screen point given in pixels from the top-left corner.</summary>
    public Ray ScreenPointToRay(Vector2 screenPx)
    {
        var v = ScreenToViewportPoint(new Vector3(screenPx, 0f));
        return ViewportPointToRay(new Vector2(v.X, v.Y));
    }

    /// <summary>A ray from the camera's position through a viewport point (0..1, bottom-left origin).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var dir = Vector3.Normalize(Vector3.Transform(ViewportDirectionCamera(viewport.X, viewport.Y), Node.Rotation));
        return new Ray(Node.Position, dir);
    }

    /// <summary>Top-left pixels to bottom-left 0..1; z passes through.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var s = Screen;
        return new Vector3(screen.X / s.Width, 1f - (screen.Y / s.Height), screen.Z);
    }

    /// <summary>Bottom-left 0..1 to top-left pixels; z passes through.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var s = Screen;
        return new Vector3(viewport.X * s.Width, (1f - viewport.Y) * s.Height, viewport.Z);
    }

    private float TanHalfFov => MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);

    // Camera-space direction with z = 1 through the viewport point.
    private Vector3 ViewportDirectionCamera(float vx, float vy)
    {
        float tan = TanHalfFov;
        return new Vector3(((vx * 2f) - 1f) * tan * Aspect, ((vy * 2f) - 1f) * tan, 1f);
    }

    protected internal override void OnEnabled() => PresentationService.Of(World).Cameras.Add(this);

    protected internal override void OnDisabled() => PresentationService.Of(World).Cameras.Remove(this);
}
