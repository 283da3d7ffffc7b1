using System.Numerics;

namespace Mirel.Game;

/// Where things stand on the board. The board is a square table centred on the origin,
/// its top at y = 0; a path of fifty tiles runs around it.
public static class BoardLayout
{
    public const float HalfSize = 12;
    public const float PathHalf = 9.6f;
    public const int SpotCount = 50;
    /// The five level spots sit every ten tiles along the loop.
    public static readonly int[] LevelLoopIndex = { 0, 10, 20, 30, 40 };

    /// Position of tile k (0 to 49) along the loop, going round anticlockwise seen from above,
    /// starting at the front-left corner.
    public static Vector3 LoopPosition(int k)
    {
        float perimeter = PathHalf * 8;
        float d = perimeter * k / SpotCount;
        float side = PathHalf * 2;
        float x, z;
        if (d < side) { x = -PathHalf + d; z = PathHalf; }
        else if (d < 2 * side) { x = PathHalf; z = PathHalf - (d - side); }
        else if (d < 3 * side) { x = PathHalf - (d - 2 * side); z = -PathHalf; }
        else { x = -PathHalf; z = -PathHalf + (d - 3 * side); }
        return new Vector3(x, 0, z);
    }

    /// The loop index of each entry of the controller's spot array: the five level spots
    /// first, then the other tiles in loop order.
    public static int[] SpotLoopOrder()
    {
        var order = new List<int>(LevelLoopIndex);
        for (int k = 0; k < SpotCount; k++) if (Array.IndexOf(LevelLoopIndex, k) < 0) order.Add(k);
        return order.ToArray();
    }

    /// Start points of the six pawns, in pawn colour order, in the middle of the board.
    public static Vector3 StartPoint(int colour) =>
        new(-3f + 3f * (colour % 3), 0, (colour < 3 ? -1.2f : 1.8f) + 2.4f);

    public static readonly Vector3 MenuButton = new(10.9f, 0, 11.2f);
    public static readonly Vector3 DiceButton = new(-10.9f, 0, 11.2f);
    /// Where the die leaves the hand: above the praetorium's towers rather than behind them, so
    /// that a throw towards the near left corner flies clear of them.
    public static readonly Vector3 DiceSpawn = new(8f, 4f, -6f);
    public static readonly Vector3 MainCameraPosition = new(0, 27.5f, 20.5f);
    public static readonly Vector3 MainCameraTarget = new(0, 0, 0.6f);
}
