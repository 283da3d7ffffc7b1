using System.Numerics;
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

public class JitterDiceRollerTests
{
    const float Dt = 0.02f;
    const float MaxSettleSeconds = 5f;
    static readonly Vector3 SpawnPoint = BoardLayout.DiceSpawn;
    static readonly DiceBoardBounds Board = DiceBoardBounds.Default;
    static readonly DiceObstacle[] Buildings = BuildingColliders.OnBoard();

    /// The force the dice button throws with: r1..r4 uniform in [0, 1],
    /// v = (3 r1 + 2, 3 r2 + 0.5, -2 - 3 r3), force = v / |v| * (-35 - r4).
    static Vector3 GameForce(Random r)
    {
        float r1 = (float)r.NextDouble(), r2 = (float)r.NextDouble(), r3 = (float)r.NextDouble();
        var v = new Vector3(3f * r1 + 2f, 3f * r2 + 0.5f, -2f - 3f * r3);
        float r4 = (float)r.NextDouble();
        // The negative factor turns the direction round. With four zero draws v = (2, 0.5, -2), of
        // length about 2.87, and the force is about (-24.4, -6.1, 24.4), of size 35.
        return Vector3.Normalize(v) * (-35f - r4);
    }

    /// Steps until every die is settled; the simulated time it took, or null after maxSeconds.
    static float? StepUntilSettled(JitterDiceRoller roller, float maxSeconds = MaxSettleSeconds)
    {
        // Rounded up so that the limit is covered in full: 5 s at 0.02 s a step makes 250 steps.
        int steps = (int)MathF.Ceiling(maxSeconds / Dt);
        for (int i = 1; i <= steps; i++)
        {
            roller.Step(Dt);
            // Checked after each step, so the shortest answer is one Dt, even for dice already at
            // rest.
            if (AllSettled(roller)) return i * Dt;
        }
        return null;
    }

    static bool AllSettled(IDiceRoller roller)
    {
        // By index: a foreach over the list's interface would allocate its enumerator every step.
        for (int i = 0; i < roller.dice.Count; i++)
            if (!roller.dice[i].settled) return false;
        return true;
    }

    /// Why a settled die is not lying flat on the floor inside the walls and clear of the
    /// obstacles (if its board has any), or null when it is.
    static string? NotRestingOnBoard(DieView die, DiceObstacle[]? obstacles = null)
    {
        float half = die.size * 0.5f;
        Vector3 p = die.position;
        if (p.X < Board.minX + half - 0.01f || p.X > Board.maxX - half + 0.01f
            || p.Z < Board.minZ + half - 0.01f || p.Z > Board.maxZ - half + 0.01f)
            return $"outside the walls at {p}";
        if (MathF.Abs(p.Y - (Board.floorY + half)) > 0.03f)
            return $"not lying on the floor, centre height {p.Y}";
        Vector3 localUp = Vector3.Transform(Vector3.UnitY, Quaternion.Conjugate(die.rotation));
        float flat = MathF.Max(MathF.Abs(localUp.X), MathF.Max(MathF.Abs(localUp.Y), MathF.Abs(localUp.Z)));
        if (flat < 0.99f)
            return $"tilted, no face points up (best {flat})";
        foreach (var b in obstacles ?? [])
            if (Overlaps(die, b))
                return $"at {p}, in the building's box from {b.min} to {b.max}";
        return null;
    }

    /// Whether a die lying flat covers part of a box's plan on the floor (by more than a hair),
    /// by the separating axes of the die's square and the box's rectangle.
    static bool Overlaps(DieView die, DiceObstacle box)
    {
        Span<Vector2> corners = stackalloc Vector2[8];
        float half = die.size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half);
            var w = die.position + Vector3.Transform(local, die.rotation);
            corners[i] = new Vector2(w.X, w.Z);
        }
        Span<Vector2> axes = stackalloc Vector2[4];
        int count = 0;
        axes[count++] = Vector2.UnitX;
        axes[count++] = Vector2.UnitY;
        foreach (var a in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            var w = Vector3.Transform(a, die.rotation);
            if (w.X * w.X + w.Z * w.Z > 0.5f && count < 4) axes[count++] = Vector2.Normalize(new Vector2(w.X, w.Z));
        }
        Span<Vector2> rect = [new(box.min.X, box.min.Z), new(box.max.X, box.min.Z), new(box.min.X, box.max.Z), new(box.max.X, box.max.Z)];
        for (int k = 0; k < count; k++)
        {
            float d0 = float.MaxValue, d1 = float.MinValue, r0 = float.MaxValue, r1 = float.MinValue;
            foreach (var c in corners) { float t = Vector2.Dot(c, axes[k]); d0 = MathF.Min(d0, t); d1 = MathF.Max(d1, t); }
            foreach (var c in rect) { float t = Vector2.Dot(c, axes[k]); r0 = MathF.Min(r0, t); r1 = MathF.Max(r1, t); }
            if (d1 < r0 + 0.02f || r1 < d0 + 0.02f) return false;
        }
        return true;
    }

    [Fact]
    public void Game_throws_settle_flat_on_the_board_within_five_seconds()
    {
        const int throws = 300;
        var failures = new string?[throws];
        var faces = new int[throws];
        Parallel.For(0, throws, seed =>
        {
            using var roller = new JitterDiceRoller(seed, obstacles: Buildings);
            roller.Roll("1d6", "d6-blue", SpawnPoint, GameForce(new Random(10_000 + seed)));
            float? settledAfter = StepUntilSettled(roller);
            DieView die = roller.dice[0];
            if (settledAfter is null)
            {
                failures[seed] = $"seed {seed}: not settled after {MaxSettleSeconds} s, at {die.position}";
                return;
            }
            if (NotRestingOnBoard(die, Buildings) is { } why)
            {
                failures[seed] = $"seed {seed}: settled {why}";
                return;
            }
            faces[seed] = die.faceUp;

            // Once at rest it stays at rest with the same face up.
            for (int i = 0; i < 50; i++) roller.Step(Dt);
            if (!die.settled || die.faceUp != faces[seed])
                failures[seed] = $"seed {seed}: moved again after settling (face {faces[seed]} -> {die.faceUp})";
        });

        Assert.Equal(Array.Empty<string>(), failures.OfType<string>().ToArray());
        // Every face turns up; with 300 throws each should come near 50 times.
        for (int face = 1; face <= 6; face++)
            Assert.InRange(faces.Count(f => f == face), 20, 90);
    }

    [Fact]
    public void The_same_seed_and_throw_give_the_same_roll()
    {
        // One force serves all the rolls below, so the roller's seed is the only thing that can
        // make them differ.
        Vector3 force = GameForce(new Random(5));
        (int face, Vector3 position, Quaternion rotation) RollOnce(int seed)
        {
            using var roller = new JitterDiceRoller(seed);
            roller.Roll("1d6", "d6-white", SpawnPoint, force);
            Assert.NotNull(StepUntilSettled(roller));
            DieView d = roller.dice[0];
            // The values are taken out as a tuple before the roller is disposed on return.
            return (d.faceUp, d.position, d.rotation);
        }

        var first = RollOnce(42);
        var again = RollOnce(42);
        // Compared without tolerance: position and rotation must agree exactly, not just nearly.
        Assert.Equal(first, again);

        // Another seed starts the die elsewhere and turned otherwise, so it ends up elsewhere.
        var other = RollOnce(43);
        // Only the position is compared, since two different throws can easily show the same face.
        Assert.NotEqual(first.position, other.position);
    }

    [Fact]
    public void A_die_starts_near_the_position_in_a_random_orientation()
    {
        var rotations = new HashSet<Quaternion>();
        for (int seed = 0; seed < 50; seed++)
        {
            using var roller = new JitterDiceRoller(seed);
            roller.Roll("1d6", "d6-green", SpawnPoint, GameForce(new Random(seed)));
            DieView die = Assert.Single(roller.dice);
            // No step has been taken yet, so this is the starting pose. The die may be shifted
            // from the spawn point by up to MaxSpawnOffset, with a little added for rounding.
            Assert.InRange(Vector3.Distance(die.position, SpawnPoint), 0f, JitterDiceRoller.MaxSpawnOffset + 1e-5f);
            Assert.InRange(die.rotation.Length(), 0.999f, 1.001f);
            rotations.Add(die.rotation);
            Assert.Equal("d6-green", die.material);
            Assert.Equal(6, die.faces);
            Assert.Equal(JitterDiceRoller.DieSize, die.size);
            Assert.False(die.settled);
        }
        // A set drops duplicates, so 50 entries mean that no two seeds gave the same rotation.
        Assert.Equal(50, rotations.Count);
    }

    [Fact]
    public void Clear_removes_the_dice_and_leaves_the_board_standing()
    {
        using var roller = new JitterDiceRoller(3);
        roller.Roll("1d6", "d6-red", SpawnPoint, GameForce(new Random(3)));
        roller.Roll("2d6", "d6-red", new Vector3(-6f, 4f, 6f), new Vector3(20f, -10f, -20f));
        for (int i = 0; i < 30; i++) roller.Step(Dt);
        // Roll adds to what is there: one die and then two make three. Only Clear takes dice away.
        Assert.Equal(3, roller.dice.Count);

        roller.Clear();
        Assert.Empty(roller.dice);
        // Stepping and clearing with no dice must both be accepted.
        roller.Step(Dt);
        roller.Clear();
        Assert.Empty(roller.dice);

        // The floor and walls survive a clear: the next throw still comes to rest on the board.
        roller.Roll("1d6", "d6-yellow", SpawnPoint, GameForce(new Random(4)));
        // Fetched before the stepping and judged after it, so the DieView has to follow its die; a
        // snapshot would still show the height of the spawn point.
        DieView die = Assert.Single(roller.dice);
        Assert.NotNull(StepUntilSettled(roller));
        Assert.Null(NotRestingOnBoard(die));
    }

    [Fact]
    public void Six_dice_of_one_throw_all_settle_apart_on_the_board()
    {
        for (int seed = 0; seed < 10; seed++)
        {
            using var roller = new JitterDiceRoller(seed);
            roller.Roll("6d6", "d6-white", SpawnPoint, GameForce(new Random(seed)));
            Assert.Equal(6, roller.dice.Count);
            // Six dice knock against each other and get 8 s instead of 5.
            Assert.NotNull(StepUntilSettled(roller, 8f));
            for (int i = 0; i < 6; i++)
            {
                Assert.Null(NotRestingOnBoard(roller.dice[i]));
                // Starting at i + 1 compares each pair once. Two cubes flat on the floor cannot
                // have centres closer than one edge without overlapping; 1% is allowed for contact
                // slack.
                for (int j = i + 1; j < 6; j++)
                    Assert.True(Vector3.Distance(roller.dice[i].position, roller.dice[j].position) >= JitterDiceRoller.DieSize * 0.99f,
                        $"seed {seed}: dice {i} and {j} overlap");
            }
        }
    }

    /// <summary>
    /// The first four rows drive the die level along one axis with 36, the largest size the game
    /// throws with. The corner throw has a size of about 35.4, the last one about 36.4.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> HardThrowsAtTheWalls => new()
    {
        // from x, y, z, force x, y, z
        { 0f, 2.5f, 0f, 36f, 0f, 0f },
        { 0f, 2.5f, 0f, -36f, 0f, 0f },
        { 0f, 2.5f, 0f, 0f, 0f, 36f },
        { 0f, 2.5f, 0f, 0f, 0f, -36f },
        { 8f, 2.8f, -8f, 25f, 2f, -25f },   // straight into a corner, slightly upwards
        { -11f, 1f, 11f, -36f, -5f, 2f },   // right by a wall
    };

    [Theory]
    [MemberData(nameof(HardThrowsAtTheWalls))]
    public void Hard_throws_at_the_walls_stay_on_the_board(float x, float y, float z, float fx, float fy, float fz)
    {
        for (int seed = 0; seed < 10; seed++)
        {
            using var roller = new JitterDiceRoller(seed);
            roller.Roll("1d6", "d6-red", new Vector3(x, y, z), new Vector3(fx, fy, fz));
            // Hard throws may bounce for longer, hence the 8 s.
            Assert.NotNull(StepUntilSettled(roller, 8f));
            Assert.Null(NotRestingOnBoard(roller.dice[0]));
        }
    }

    /// Hard throws from the middle of the board at each building, low and high, straight and
    /// glancing: the die bounces off the building instead of passing through it, and comes to
    /// rest flat on the board beside it, never inside it or up on it.
    [Fact]
    public void Hard_throws_at_the_buildings_settle_beside_them()
    {
        const int throwsPerBuilding = 60;
        int levels = BuildingColliders.ModelBoxes.Length;
        var failures = new string?[levels * throwsPerBuilding];
        Parallel.For(0, failures.Length, n =>
        {
            int level = n / throwsPerBuilding, seed = n % throwsPerBuilding;
            var r = new Random(700 + n);
            float Between(float a, float b) => a + (b - a) * (float)r.NextDouble();
            var target = BuildingColliders.BuildingPosition(level) + new Vector3(Between(-1.5f, 1.5f), Between(0.2f, 3.5f), Between(-1.5f, 1.5f));
            var from = new Vector3(Between(-5f, 5f), Between(1f, 4.5f), Between(-5f, 5f));
            var force = Vector3.Normalize(target - from) * Between(25f, 45f);
            using var roller = new JitterDiceRoller(seed, obstacles: Buildings);
            roller.Roll("1d6", "d6-red", from, force);
            if (StepUntilSettled(roller, 10f) is null)
                failures[n] = $"building {level + 1}, throw {seed} from {from} at {target}: not settled, at {roller.dice[0].position}";
            else if (NotRestingOnBoard(roller.dice[0], Buildings) is { } why)
                failures[n] = $"building {level + 1}, throw {seed} from {from} at {target}: settled {why}";
        });
        Assert.Equal(Array.Empty<string>(), failures.OfType<string>().ToArray());
    }

    [Fact]
    public void Obstacles_must_be_boxes()
    {
        foreach (var bad in new DiceObstacle[]
        {
            new(new Vector3(1, 0, 0), new Vector3(0, 1, 1)),
            new(Vector3.Zero, new Vector3(1, 0, 1)),
            new(Vector3.Zero, new Vector3(1, float.NaN, 1)),
        })
            Assert.Throws<ArgumentException>(() => new JitterDiceRoller(1, obstacles: [bad]));
    }

    [Fact]
    public void Whole_throws_allocate_nothing_from_a_rollers_first_throw_on()
    {
        // What the process does once (its first compiles) is paid by a roller of its own.
        using (var first = new JitterDiceRoller(3, obstacles: Buildings))
            for (int i = 0; i < 2; i++)
            {
                first.Roll("3d6", "d6-blue", SpawnPoint, GameForce(new Random(i)));
                Assert.NotNull(StepUntilSettled(first));
                first.Clear();
            }

        // A fresh roller, as the game makes one at load: its first throws, from the hand to the
        // rest on the board with every bounce on the floor, the walls, the buildings and the
        // other dice, one after another.
        using var roller = new JitterDiceRoller(11, obstacles: Buildings);
        var allocated = new List<string>();
        string[] throws = ["1d6", "1d6", "3d6", "1d6", "2d6", "1d6", "6d6", "1d6"];
        for (int t = 0; t < throws.Length; t++)
        {
            roller.Roll(throws[t], "d6-blue", SpawnPoint, GameForce(new Random(100 + t)));
            long bytes;
            float? settled;
            using (var count = new QuietCount())
            {
                settled = StepUntilSettled(roller);
                bytes = count.bytes;
            }
            Assert.NotNull(settled);
            // Some rest and the first steps of the next throw's wait on the board.
            long resting = StepsAllocate(roller, 50);
            if (bytes != 0 || resting != 0) allocated.Add($"throw {t} ({throws[t]}): {bytes} bytes on the way, {resting} at rest");
            roller.Clear();
        }
        Assert.Empty(allocated);

        static long StepsAllocate(JitterDiceRoller roller, int steps)
        {
            using var count = new QuietCount();
            for (int i = 0; i < steps; i++) roller.Step(Dt);
            return count.bytes;
        }
    }

    /// <summary>
    /// NaN needs its own row: comparisons with it are false, so a plain test for dt &lt;= 0 would
    /// let it through. Infinity is positive and must still be refused.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_step_must_be_a_positive_time(float dt)
    {
        using var roller = new JitterDiceRoller(1);
        Assert.Throws<ArgumentOutOfRangeException>(() => roller.Step(dt));
    }

    [Fact]
    public void A_disposed_roller_refuses_work()
    {
        var roller = new JitterDiceRoller(1);
        roller.Roll("1d6", "d6-red", SpawnPoint, GameForce(new Random(1)));
        roller.Dispose();
        // A second Dispose must do nothing, while Step, Roll and Clear each throw afterwards.
        roller.Dispose();
        Assert.Throws<ObjectDisposedException>(() => roller.Step(Dt));
        Assert.Throws<ObjectDisposedException>(() => roller.Roll("1d6", "d6-red", SpawnPoint, Vector3.Zero));
        Assert.Throws<ObjectDisposedException>(() => roller.Clear());
    }
}
