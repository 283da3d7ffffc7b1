using Mirel.Engine;

namespace Mirel.Game;

/// The board's painted title gives way to a die that comes to rest on it: a label is drawn
/// over the 3D view, so it would otherwise stand on top of the die's face.
public sealed class TitleClearOfDice : Component
{
    public WorldLabel title = null!;
    /// How far from the title's point, on the board, a die covers it (the title's half width and half depth).
    public float halfWidth = 3.6f, halfDepth = 1.6f;
    IDiceRoller? roller;

    protected override void OnFirstFrame() => roller = scene.GetService<IDiceRoller>();

    protected override void OnFrame()
    {
        if (roller == null) return;
        var at = title.gameObject.transform.position;
        var dice = roller.dice;
        bool covered = false;
        for (int i = 0; i < dice.Count && !covered; i++)
        {
            var p = dice[i].position;
            covered = MathF.Abs(p.X - at.X) < halfWidth && MathF.Abs(p.Z - at.Z) < halfDepth;
        }
        if (title.enabled == covered) title.enabled = !covered;
    }
}
