using System.Numerics;
using Mirel.Engine;

namespace Mirel.Game;

/// A dice roller: throws dice and steps their physics in the engine's fixed physics step.
/// Plugged into the game scene as a service (Scene.SetService).
public interface IDiceRoller : IFixedStep
{
    /// Every die thrown earlier is removed.
    void Clear();

    /// Throws the dice of a description such as "1d6" (count, 'd', faces), drawn with the named
    /// material, from the position (plus a small random offset and a random orientation) with the force.
    void Roll(string dice, string materialName, Vector3 position, Vector3 force);

    /// The dice on the board, for showing them and for tests.
    IReadOnlyList<DieView> dice { get; }

    /// With no die on the board there is nothing for the dice world to move.
    bool IFixedStep.resting => dice.Count == 0;
}

/// Where one die lies and what it looks like; updated in place by every step.
public sealed class DieView
{
    public string material = "";
    /// Colour of the die's body and of its pips, chosen by whoever threw it.
    public Color32 color = new(245, 242, 232);
    public Color32 pipColor = new(30, 30, 30);
    public int faces;
    public float size;
    public Vector3 position;
    public Quaternion rotation;
    public bool settled;
    /// 1..6, valid when settled.
    public int faceUp;
}
