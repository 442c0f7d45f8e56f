using System.Numerics;
using Whirlbrawl.Engine.Presentation;
using Whirlbrawl.Engine.Scene;

namespace Whirlbrawl.Engine.UI;

/// <summary>One mesh of a <see cref="UIModelView"/>: posed in the model's own space, tinted.</summary>
public readonly record struct ModelPart(Mesh Mesh, Matrix4x4 Pose, Color Color);

/// <summary>
/// A small 3D picture on a screen: <see cref="Parts"/> posed in the model's own space (+y up,
/// facing +z), turned <see cref="Turn"/> degrees about the vertical axis, and seen by a camera of
/// its own from in front, <see cref="Distance"/> away and <see cref="Pitch"/> degrees above
/// <see cref="Focus"/>, which sits in the middle of the element's rectangle. The scene's main
/// camera never sees it; the desktop host draws it with the scene's light, over what lies
/// beneath it on the screen. It takes no hits.
/// </summary>
public sealed class UIModelView : UIGraphic
{
    public UIModelView() => RaycastTarget = false;

    public List<ModelPart> Parts { get; } = new();

    /// <summary>Degrees about the model's vertical axis; 0 shows its front.</summary>
    public float Turn;

    /// <summary>The model point the camera looks at.</summary>
    public Vector3 Focus;

    public float Distance = 6f;

    /// <summary>Degrees the camera looks down from the level.</summary>
    public float Pitch = 15f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 30f;

    /// <summary>The model's turn as a matrix (row vectors, applied after each part's pose).</summary>
    public Matrix4x4 ModelMatrix => Matrix4x4.CreateFromQuaternion(MathUtil.Euler(0f, Turn, 0f));

    /// <summary>Where the camera sits, in the model's space.</summary>
    public Vector3 Eye
    {
        get
        {
            float p = Pitch * MathUtil.Deg2Rad;
            return Focus + (new Vector3(0f, MathF.Sin(p), MathF.Cos(p)) * Distance);
        }
    }

    /// <summary>Model space to the camera's (x right, y up, z forward), as <see cref="Camera.ViewMatrix"/> is made.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var eye = Eye;
            var look = MathUtil.LookRotation(Vector3.Normalize(Focus - eye), Vector3.UnitY);
            return Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(look));
        }
    }
}
