using System.Numerics;

namespace Mirel.Engine;

/// The board's dice roller: throws dice and steps their physics in the engine's fixed physics step.
public interface IDiceRoller
{
    /// Every die thrown earlier is removed.
    void Clear();

    /// Throws the dice of a description such as "1d6" (count, 'd', faces), drawn with the named
    /// material, from the position (plus a small random offset and a random orientation) with the force.
    void Roll(string dice, string materialName, Vector3 position, Vector3 force);

    /// One fixed physics step (0.02 s by default).
    void Step(float dt);

    /// The dice on the board, for drawing and tests.
    IReadOnlyList<DieView> Dice { get; }
}

/// What the drawing code needs to know about one die; updated in place by every step.
public sealed class DieView
{
    public string Material = "";
    public int Faces;
    public float Size;
    public Vector3 Position;
    public Quaternion Rotation;
    public bool Settled;
    /// 1..6, valid when settled.
    public int FaceUp;
}
