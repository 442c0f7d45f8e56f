using System.Numerics;

namespace Whirlbrawl.Engine.Scene;

/// <summary>
/// The turn for one frame's Euler step, kept while the step repeats: a steady spin at a steady
/// frame time asks for the same angles every frame, and building the quaternion is the spin's
/// main cost. The angles are compared bit for bit, so the turn is exactly what
/// <see cref="MathUtil.Euler(Vector3)"/> gives for them.
/// </summary>
public struct EulerTurn
{
    private Vector3 degrees;
    private Quaternion turn;
    private bool known;

    public Quaternion For(Vector3 eulerDegrees)
    {
        if (!known || !SameBits(eulerDegrees, degrees))
        {
            degrees = eulerDegrees;
            turn = MathUtil.Euler(eulerDegrees);
            known = true;
        }

        return turn;
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
