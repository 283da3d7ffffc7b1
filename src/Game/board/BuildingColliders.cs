using System.Numerics;

namespace Mirel.Game;

/// The level buildings as the die feels them: a few boxes round each model's masses (its hall,
/// towers, dome, colonnade, court wall), so that a thrown die bounces off a building instead of
/// passing through it and comes to rest beside it.
public static class BuildingColliders
{
    /// Each building's boxes in its model's own axes (x right, y up, z towards the front), in
    /// level order as GameAssets.BuildingModels lists the models. Follow tools/make-models.py:
    /// every corner of a model lies in one of its boxes (BuildingColliderTests checks it).
    public static readonly DiceObstacle[][] ModelBoxes =
    {
        // The synagogue: the hall, the gable over its front, the dome, the star on its pole.
        new DiceObstacle[]
        {
            new(new(-1.4f, 0, -1.3f), new(1.4f, 1.65f, 1.27f)),
            new(new(-1.35f, 1.6f, 0.7f), new(1.35f, 2.3f, 1.27f)),
            new(new(-0.7f, 1.6f, -1.15f), new(0.7f, 2.9f, 0.25f)),
            new(new(-0.27f, 2.9f, -0.5f), new(0.27f, 3.4f, -0.4f)),
        },
        // The council hall: the back wall with its seats and awnings, the base, the curved
        // colonnade in steps towards the front.
        new DiceObstacle[]
        {
            new(new(-2.05f, 0, -0.91f), new(2.05f, 2.4f, -0.45f)),
            new(new(-2.05f, 1.58f, -0.91f), new(2.05f, 2.4f, -0.18f)),
            new(new(-1.96f, 0, -0.91f), new(1.96f, 0.18f, 0.9f)),
            new(new(-2.05f, 0, -0.55f), new(2.05f, 1.6f, 0)),
            new(new(-1.86f, 0, 0), new(1.86f, 1.6f, 0.3f)),
            new(new(-1.53f, 0, 0.3f), new(1.53f, 1.6f, 0.55f)),
            new(new(-1.03f, 0, 0.55f), new(1.03f, 1.6f, 0.74f)),
        },
        // The high priest's house: the house under its awning, the stair at its side, the walled court.
        new DiceObstacle[]
        {
            new(new(-0.73f, 0, -1.23f), new(1.23f, 3.02f, 0.33f)),
            new(new(-1.03f, 0, -1.05f), new(-0.67f, 1.9f, 0.35f)),
            new(new(-1.41f, 0, 0.2f), new(1.31f, 0.78f, 1.27f)),
        },
        // The praetorium: the walls, the four towers (the front two taller), the keep, the flag.
        new DiceObstacle[]
        {
            new(new(-0.935f, 0, -0.825f), new(0.935f, 1.65f, 0.85f)),
            new(new(-0.935f, 0, 0.39f), new(-0.515f, 2.61f, 0.85f)),
            new(new(0.515f, 0, 0.39f), new(0.935f, 2.61f, 0.85f)),
            new(new(-0.935f, 0, -0.825f), new(-0.515f, 2.31f, -0.34f)),
            new(new(0.515f, 0, -0.825f), new(0.935f, 2.31f, -0.34f)),
            new(new(-0.375f, 0, -0.45f), new(0.375f, 3.03f, 0.15f)),
            new(new(-0.07f, 3.03f, -0.22f), new(0.47f, 3.74f, -0.08f)),
        },
        // The temple: the platform and its steps, the court inside its columns, the sanctuary
        // and the taller porch before it, with its door and pillars.
        new DiceObstacle[]
        {
            new(new(-1.65f, 0, -1.5f), new(1.65f, 0.42f, 1.5f)),
            new(new(-0.65f, 0, 1.5f), new(0.65f, 0.3f, 1.94f)),
            new(new(-1.45f, 0, -1.3f), new(1.45f, 1.32f, 1.3f)),
            new(new(-0.53f, 0, -1.18f), new(0.53f, 2.86f, 0.25f)),
            new(new(-0.78f, 0, 0.1f), new(0.78f, 3.46f, 0.6f)),
            new(new(-0.31f, 0, 0.6f), new(0.31f, 1.62f, 0.73f)),
        },
    };

    /// Where a level's building stands on the board: beside its spot, as the board builder puts it.
    public static Vector3 BuildingPosition(int level)
    {
        var spot = BoardLayout.LoopPosition(BoardLayout.LevelLoopIndex[level]);
        return spot + BoardBuilder.BuildingOffset(spot);
    }

    /// How large a level's building stands against its model, as the board builder makes it.
    public static float BuildingScale(int level) => BoardBuilder.BuildingScale(BoardLayout.LoopPosition(BoardLayout.LevelLoopIndex[level]));

    /// Every building's boxes where it stands on the board, for the dice world.
    public static DiceObstacle[] OnBoard()
    {
        var boxes = new List<DiceObstacle>();
        for (int level = 0; level < ModelBoxes.Length; level++)
        {
            var at = BuildingPosition(level);
            float scale = BuildingScale(level);
            foreach (var box in ModelBoxes[level]) boxes.Add(new DiceObstacle(box.min * scale + at, box.max * scale + at));
        }
        return boxes.ToArray();
    }
}
