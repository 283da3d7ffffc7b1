/*
 * Drives pawn 0 of a started game frame by frame and checks where its walks go, when they end and
 * how they look. Started brings the fixture to the first turn, OrderWalk sets the fields that ask
 * for a walk, and the pawn acts on them once the host runs a frame. The first frame turns the
 * order into p.targets, later frames raise walkTargetIndex as spots are reached, and the end of
 * the walk settles the spot index and empties the list. Each test therefore has to read the pawn
 * at the right point between those frames.
 */
using System.Numerics;
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// The pawn driven directly, the way the controller drives it: fields set, then frames.
public class PawnWalkTests
{
    static GameFixture Started()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        return g;
    }

    /// <summary>
    /// No frame runs between these assignments, so the pawn sees the order as a whole. With
    /// isPerform set, the next frame builds the targets from the index and the step count: from 2
    /// with 1 step gives tasks[2] alone.
    /// </summary>
    static void OrderWalk(masterAI p, int from, int steps, bool special = false)
    {
        p.updateCurrentIndexOfTarget(from);
        p.numOfMustForwardMove = steps;
        p.isSpecialActionType_14 = special;
        p.isPerform = true;
        p.isMoveing = true;
    }

    /// <summary>
    /// The end index is from + steps, less 3 when the special flag is set: 0 + 3 = 3, and 5 + 1 - 3
    /// = 3. The targets stop at tasks[49] but the sum runs on, so 48 + 3 gives 51. A sum of 52
    /// gives 50, and the flagged row among those keeps its flag.
    /// </summary>
    [Theory]
    // spot index, steps, flag of the special action, spots visited (array indices), spot index at the end, flag at the end
    [InlineData(2, 1, false, new[] { 2 }, 3, false)]
    [InlineData(0, 3, false, new[] { 0, 1, 2 }, 3, false)]
    [InlineData(48, 3, false, new[] { 48, 49 }, 51, false)]
    [InlineData(49, 3, false, new[] { 49 }, 50, false)]
    [InlineData(50, 2, false, new int[0], 50, false)]
    [InlineData(5, 1, true, new[] { 5 }, 3, false)]
    [InlineData(51, 1, true, new int[0], 50, true)]
    public void A_forward_walk_visits_its_spots_and_settles_the_spot_index(int from, int steps, bool special, int[] visited, int end, bool specialAfter)
    {
        var g = Started();
        var p = g.Pawn(0);
        OrderWalk(p, from, steps, special);
        g.host.Frame();
        if (visited.Length > 0)
        {
            // The list is filled by the first frame and emptied when the walk ends, so it has to
            // be compared before RunUntil.
            Assert.Equal(visited.Select(k => g.app.tasks[k]), p.targets);
            Assert.True(g.host.RunUntil(() => !p.isMoveing, 60), "the walk never ended");
            var last = g.app.tasks[visited[^1]].transform.position;
            Assert.InRange(p.transform.position.X, last.X - 0.2f, last.X + 0.2f);
            Assert.InRange(p.transform.position.Z, last.Z - 0.2f, last.Z + 0.2f);
        }
        else
        {
            // Nothing to walk to: the walk ends on its first frame.
            Assert.False(p.isMoveing);
        }
        Assert.Equal(end, p.getCurrentIndexOfTarget());
        Assert.Equal(specialAfter, p.isSpecialActionType_14);
        Assert.Empty(p.targets);
        Assert.Equal(0, p.walkTargetIndex);
    }

    [Fact]
    public void The_end_of_a_walk_logs_its_steps_in_order()
    {
        var g = Started();
        var p = g.Pawn(0);
        int mark = g.host.logMark;
        OrderWalk(p, 2, 1);
        Assert.True(g.host.RunUntil(() => !p.isMoveing, 20));
        var lines = g.host.LogSince(mark).ToList();
        int at = lines.IndexOf("moveTo>");
        Assert.True(at >= 0, "no moveTo> line");
        // Skip and Take compare four neighbouring lines, so a line logged between them fails the
        // test too. The index logged is 2 + 1 = 3.
        Assert.Equal(new[] { "moveTo>", "LateOpen", "moveCenter", "currentIndexOfTarget:3" }, lines.Skip(at).Take(4));
        Assert.Equal(1, lines.Count(l => l == "moveTo>"));
    }

    /// <summary>
    /// Each axis is compared by itself and 0.2 is already too far. An offset of 0.19 on both axes
    /// arrives although the straight distance is about 0.27, while 0.1 and 0.25 fails on z alone.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0, 0, false)]
    [InlineData(-0.2f, 0, 0, false)]
    [InlineData(0, 0, 0.2f, false)]
    [InlineData(0, 0, -0.2f, false)]
    [InlineData(0.3f, 0, 0, false)]
    [InlineData(0.1f, 0, 0.25f, false)]
    [InlineData(0.2f, -4, 0, false)]
    [InlineData(0.19f, 0, 0.19f, true)]
    [InlineData(-0.19f, 0, -0.19f, true)]
    [InlineData(0.19f, 3, 0, true)]
    [InlineData(0, -2, 0.1f, true)]
    [InlineData(0, 0, 0, true)]
    public void Arrival_is_within_the_tolerance_on_x_and_z_whatever_the_height(float dx, float dy, float dz, bool arrived)
    {
        var g = Started();
        var p = g.Pawn(0);
        var spot = g.app.tasks[7];
        // A frame of no time: the pawn does not move, so its place is exactly where it was put.
        g.host.frameSeconds = 0;
        p.targets = new List<GameObject> { spot };
        // With isPerform off, the frame keeps the list set by hand instead of building one from
        // the index and steps.
        p.isPerform = false;
        p.isMoveing = true;
        p.transform.position = spot.transform.position + new Vector3(dx, dy, dz);
        g.host.Frame();
        Assert.Equal(arrived ? 1 : 0, p.walkTargetIndex);
        // Reaching the last target raises walkTargetIndex but does not end the walk in the same
        // frame.
        Assert.True(p.isMoveing);
    }

    [Fact]
    public void The_walking_animation_is_on_every_walking_frame_and_off_from_the_frame_that_ends_the_walk()
    {
        var g = Started();
        var p = g.Pawn(0);
        var anim = p.gameObject.GetComponent<Animator>()!;
        Assert.Equal(0, anim.GetInteger("state"));
        OrderWalk(p, 1, 1);
        int walking = 0;
        while (true)
        {
            g.host.Frame();
            // The frame that ends the walk has already set the state back to 0, so the loop leaves
            // before it checks for 1.
            if (!p.isMoveing) break;
            Assert.Equal(1, anim.GetInteger("state"));
            Assert.True(++walking < 2000, "the walk never ended");
        }
        Assert.True(walking > 30);
        Assert.Equal(0, anim.GetInteger("state"));
        for (int k = 0; k < 10; k++)
        {
            g.host.Frame();
            Assert.Equal(0, anim.GetInteger("state"));
        }
    }

    [Fact]
    public void A_pawn_walks_four_units_a_second_straight_at_its_spot()
    {
        var g = Started();
        // 1/64 is exact in binary, so adding up frame times brings no rounding into the comparison
        // of distances.
        g.host.frameSeconds = 1f / 64;
        var p = g.Pawn(0);
        var target = g.app.tasks[2].transform.position;
        var start = p.transform.position;
        // 0.75 seconds at 4 units a second is 3 units, so the spot must lie further off than that
        // or the pawn would arrive and stop.
        Assert.True(Vector3.Distance(start, target) > 5);
        OrderWalk(p, 2, 1);
        double t0 = g.now;
        g.host.Step(0.75f);
        float walked = Vector3.Distance(start, p.transform.position);
        Assert.Equal(4 * (float)(g.now - t0), walked, 3);
        // The distance left shrinks by the full distance walked only when the path is a straight
        // line to the spot.
        Assert.Equal(Vector3.Distance(start, target) - walked, Vector3.Distance(p.transform.position, target), 3);
    }

    /// A walk hops: the figure leaves the board and comes down on it with a squash, its base
    /// never below the board; the arrival lands it with a squash too, and at rest it stands at
    /// its own size and height.
    [Fact]
    public void The_walk_hops_and_lands_and_the_pawn_stands_straight_at_rest()
    {
        var g = Started();
        var p = g.Pawn(0);
        // The hop and squash belong to the child figure, so they are read from its local
        // transform, apart from the pawn's own way over the board.
        var figure = p.transform.children[0].gameObject.transform;
        OrderWalk(p, 0, 1);
        // These start at the resting values: without a squash flattest stays at the full scale,
        // and lowest can only fall, so a final 0 means the base stayed on or above the board.
        float highest = 0, flattest = PawnBuilder.FigureScale, lowest = 0;
        int landings = 0;
        bool wasUp = false;
        for (int frame = 0; frame < 600 && p.isMoveing; frame++)
        {
            g.host.Frame();
            var at = figure.localPosition;
            highest = MathF.Max(highest, at.Y);
            lowest = MathF.Min(lowest, at.Y);
            if (at.Y < 0.02f) flattest = MathF.Min(flattest, figure.localScale.Y);
            bool up = at.Y > 0.08f;
            // A landing is one drop from above 0.08 to that height or lower, so frames spent on
            // the ground do not count again.
            if (wasUp && !up) landings++;
            wasUp = up;
        }
        Assert.False(p.isMoveing);
        Assert.True(highest > 0.12f, $"the pawn hops only {highest:0.00} high");
        Assert.True(landings >= 2, $"{landings} landings in the walk");
        Assert.True(flattest < PawnBuilder.FigureScale * 0.95f, $"the landings do not squash: at least {flattest / PawnBuilder.FigureScale:0.00} of the height");
        Assert.Equal(0, lowest);

        // The arrival's squash is looked for one frame after the walk's end, and 0.3 seconds later
        // the figure must be back at its exact resting values.
        g.host.Frame();
        Assert.True(figure.localScale.Y < PawnBuilder.FigureScale * 0.95f, "the arrival lands without a squash");
        g.host.Step(0.3f);
        Assert.Equal((Vector3.Zero, new Vector3(PawnBuilder.FigureScale), Quaternion.Identity), (figure.localPosition, figure.localScale, figure.localRotation));
    }
}
