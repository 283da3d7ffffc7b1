using System.Numerics;

namespace Mirel.Engine;

/// The board's dice roller: throws dice and steps their physics in the engine's fixed physics step.
public interface IDiceRoller
{
    void Clear();
    void Roll(string dice, string materialName, Vector3 position, Vector3 force);
    void Step(float dt);
    IReadOnlyList<DieView> Dice { get; }
}

public sealed class DieView
{
    public string Material = ""; public int Faces; public float Size;
    public Vector3 Position; public Quaternion Rotation; public bool Settled; public int FaceUp;
}
