using System.Numerics;

namespace Whirlbrawl.Desktop.Rendering;

/// <summary>
/// One frame's camera as the renderer needs it. Matrices are System.Numerics (row vectors,
/// <c>v * M</c>) in the game's left-handed world: +z forward, +x right, +y up.
/// </summary>
internal readonly record struct ViewSetup(Matrix4x4 View, Matrix4x4 Projection, Vector3 Position, Vector3 SkyColor)
{
    /// <summary>
    /// A GL perspective for a left-handed view space (looking down +z): depth maps to -1..1
    /// and x stays x, so world +x is drawn to the right without mirroring.
    /// </summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>The view of a camera at <paramref name="eye"/> looking at <paramref name="target"/>, left-handed.</summary>
    public static Matrix4x4 LookAt(Vector3 eye, Vector3 target, Vector3 up) => Matrix4x4.CreateLookAtLeftHanded(eye, target, up);

    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>The camera's right and up axes in world space (for billboards).</summary>
    public (Vector3 Right, Vector3 Up, Vector3 Forward) Axes => (
        new Vector3(View.M11, View.M21, View.M31),
        new Vector3(View.M12, View.M22, View.M32),
        new Vector3(View.M13, View.M23, View.M33));
}
