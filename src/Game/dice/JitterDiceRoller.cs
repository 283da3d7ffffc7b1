using System.Collections.ObjectModel;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Mirel.Engine;

namespace Mirel.Game;

/// The part of the board the dice live on: the floor's top face, the play area inside the walls
/// (x and z ranges) and how high the walls around it rise above the floor.
public sealed record DiceBoardBounds(
    float floorY = 0f,
    float minX = -12f,
    float maxX = 12f,
    float minZ = -12f,
    float maxZ = 12f,
    float wallHeight = 3f)
{
    public static DiceBoardBounds Default { get; } = new();
}

/// A box standing on the board that the dice bounce off (a building), from its lowest corner to
/// its highest.
public readonly record struct DiceObstacle(Vector3 min, Vector3 max);

/// Throws six-sided dice onto the board and lets them tumble with rigid body physics.
///
/// Face numbering of a die, by the outward normal of the face in the die's own axes
/// (opposite faces add up to 7; the drawing code puts the pips on the faces by this):
///   +X = 1, +Y = 2, +Z = 3, -Z = 4, -Y = 5, -X = 6.
///
/// The world is stepped on one thread, so the same seed and the same throws always give the same
/// rolls. The floor, the four walls around the play area and the obstacles on it are static
/// bodies; each die is a cube with continuous collision detection.
public sealed class JitterDiceRoller : IDiceRoller, IDisposable
{
    /// Edge length of a die.
    public const float DieSize = 1.2f;

    /// The largest random distance of a die from the throw position.
    public const float MaxSpawnOffset = 0.3f;

    /// The most dice one description may throw.
    public const int MaxDiceCount = 6;

    /// The throw force is turned into an impulse as if it pushed the die for this long (in s).
    /// With a force of 35 to 36 the die leaves the hand at about 10 m/s.
    public const float ThrowPushTime = 0.3f;

    // A die counts as settled once it lies flat and is asleep, or has stayed this calm for this long.
    public const float SettleLinearSpeed = 0.05f;
    public const float SettleAngularSpeed = 0.1f;
    public const float SettleTime = 0.3f;

    const float DieMass = 1f;
    const float DieFriction = 0.45f;
    const float DieRestitution = 0.35f;
    const float BoardFriction = 0.5f;
    const float BoardRestitution = 0.3f;
    const float WallThickness = 1f;
    const float FloorThickness = 1f;
    // The impulse is applied this far (at most) from the die's centre so the die spins off the hand.
    const float MaxSpinLever = 0.15f;
    // Several dice of one throw are laid out on a grid this wide so that no two start overlapping
    // (a cube's half diagonal is 0.78, plus both random offsets).
    const float GridSpacing = 2.2f;
    const int GridColumns = 3;
    const int WorldSubsteps = 4;
    // A die at rest with its up face tilted more than about 8 degrees is cocked and gets nudged.
    const float FlatCosine = 0.99f;
    const float NudgeImpulse = 1.2f;
    // How far above the floor a die's centre may sit and still lie on it.
    const float FloorSlack = 0.05f;

    sealed class Die
    {
        public required RigidBody body;
        public required DieView view;
        public float calmTime;
    }

    readonly World world;
    readonly Random random;
    readonly List<Die> thrown = new(MaxDiceCount);
    readonly List<DieView> views = new(MaxDiceCount);
    readonly ReadOnlyCollection<DieView> viewsReadOnly;
    bool disposed;

    public JitterDiceRoller(int seed, DiceBoardBounds? board = null, IReadOnlyList<DiceObstacle>? obstacles = null)
        : this(new Random(seed), board, obstacles)
    {
    }

    public JitterDiceRoller(Random random, DiceBoardBounds? board = null, IReadOnlyList<DiceObstacle>? obstacles = null)
    {
        ArgumentNullException.ThrowIfNull(random);
        this.random = random;
        this.board = board ?? DiceBoardBounds.Default;
        if (!(this.board.maxX > this.board.minX) || !(this.board.maxZ > this.board.minZ))
            throw new ArgumentException("The play area must have a positive width and depth.", nameof(board));
        if (!(this.board.wallHeight > 0f))
            throw new ArgumentException("The walls must be higher than the floor.", nameof(board));

        viewsReadOnly = views.AsReadOnly();
        world = new World { SubstepCount = WorldSubsteps };
        PresizeContactTables();
        BuildBoard();
        if (obstacles != null)
            foreach (var o in obstacles)
            {
                if (!IsFinite(o.min) || !IsFinite(o.max) || !(o.max.X > o.min.X) || !(o.max.Y > o.min.Y) || !(o.max.Z > o.min.Z))
                    throw new ArgumentException($"The obstacle from {o.min} to {o.max} is not a box.", nameof(obstacles));
                AddStaticBox(ToJitter(o.max - o.min), ToJitter((o.min + o.max) * 0.5f));
            }
        WarmUp();
    }

    public DiceBoardBounds board { get; }

    public IReadOnlyList<DieView> dice => viewsReadOnly;

    public void Clear()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        for (int i = thrown.Count - 1; i >= 0; i--)
            world.Remove(thrown[i].body);
        thrown.Clear();
        views.Clear();
    }

    public void Roll(string dice, string materialName, Vector3 position, Vector3 force)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(materialName);
        var (count, faces) = ParseDescription(dice);
        if (!IsFinite(position))
            throw new ArgumentException($"The throw position {position} is not a finite point.", nameof(position));
        if (!IsFinite(force))
            throw new ArgumentException($"The throw force {force} is not a finite vector.", nameof(force));

        // Dice of one throw sit side by side across the throw direction, in rows stacked upwards.
        Vector3 across = Vector3.Cross(force, Vector3.UnitY);
        across = across.LengthSquared() > 1e-8f ? Vector3.Normalize(across) : Vector3.UnitX;
        int columns = Math.Min(count, GridColumns);

        for (int i = 0; i < count; i++)
        {
            float column = i % GridColumns - (columns - 1) * 0.5f;
            float row = i / GridColumns;
            Vector3 start = position
                + across * (column * GridSpacing)
                + Vector3.UnitY * (row * GridSpacing)
                + RandomInBall(MaxSpawnOffset);
            Quaternion orientation = RandomOrientation();
            Vector3 lever = RandomInBall(MaxSpinLever);
            AddDie(materialName, faces, start, orientation, force, lever);
        }
    }

    public void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!(dt > 0f) || float.IsInfinity(dt))
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "The physics step must be a positive time.");

        world.Step(dt, false);

        for (int i = 0; i < thrown.Count; i++)
        {
            Die die = thrown[i];
            RigidBody body = die.body;
            JVector v = body.Velocity;
            JVector w = body.AngularVelocity;
            bool calm = v.X * v.X + v.Y * v.Y + v.Z * v.Z < SettleLinearSpeed * SettleLinearSpeed
                        && w.X * w.X + w.Y * w.Y + w.Z * w.Z < SettleAngularSpeed * SettleAngularSpeed;
            die.calmTime = calm ? die.calmTime + dt : 0f;
            UpdateView(die);

            // A die that came to rest leaning on a wall or a building, or up on a building or on
            // another die, shows no face on the board: tip it over with a small push of its top
            // towards the middle of the board.
            if (AtRest(die) && !(LiesFlat(die.view.rotation) && OnFloor(die)))
            {
                Nudge(die);
                die.view.settled = false;
            }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        thrown.Clear();
        views.Clear();
        world.Dispose();
    }

    /// Reads "NdF": N dice (1 to 6) with F faces (only 6 is made).
    public static (int count, int faces) ParseDescription(string dice)
    {
        ArgumentNullException.ThrowIfNull(dice);
        int d = dice.IndexOfAny(['d', 'D']);
        if (d <= 0 || d == dice.Length - 1
            || !AllDigits(dice.AsSpan(0, d)) || !AllDigits(dice.AsSpan(d + 1))
            || !int.TryParse(dice.AsSpan(0, d), NumberStyles.None, CultureInfo.InvariantCulture, out int count)
            || !int.TryParse(dice.AsSpan(d + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int faces))
        {
            throw new ArgumentException(
                $"The dice description \"{dice}\" is not a count, the letter d and a number of faces, such as \"1d6\".",
                nameof(dice));
        }
        if (count < 1 || count > MaxDiceCount)
            throw new ArgumentException(
                $"The dice description \"{dice}\" throws {count} dice; a throw has 1 to {MaxDiceCount} dice.",
                nameof(dice));
        if (faces != 6)
            throw new ArgumentException(
                $"The dice description \"{dice}\" asks for {faces}-sided dice; only six-sided dice (d6) are made.",
                nameof(dice));
        return (count, faces);
    }

    /// Which face of a die with this orientation points up (numbering in the class comment).
    public static int FaceUpOf(Quaternion rotation)
    {
        // The world's up direction seen in the die's own axes.
        Vector3 up = Vector3.Transform(Vector3.UnitY, Quaternion.Conjugate(rotation));
        float ax = MathF.Abs(up.X), ay = MathF.Abs(up.Y), az = MathF.Abs(up.Z);
        if (ax >= ay && ax >= az) return up.X > 0f ? 1 : 6;
        if (ay >= az) return up.Y > 0f ? 2 : 5;
        return up.Z > 0f ? 3 : 4;
    }

    void BuildBoard()
    {
        DiceBoardBounds b = board;
        float width = b.maxX - b.minX;
        float depth = b.maxZ - b.minZ;
        float centreX = (b.minX + b.maxX) * 0.5f;
        float centreZ = (b.minZ + b.maxZ) * 0.5f;
        float wallY = b.floorY + b.wallHeight * 0.5f;

        AddStaticBox(new JVector(width + 2 * WallThickness, FloorThickness, depth + 2 * WallThickness),
            new JVector(centreX, b.floorY - FloorThickness * 0.5f, centreZ));
        AddStaticBox(new JVector(WallThickness, b.wallHeight, depth + 2 * WallThickness),
            new JVector(b.minX - WallThickness * 0.5f, wallY, centreZ));
        AddStaticBox(new JVector(WallThickness, b.wallHeight, depth + 2 * WallThickness),
            new JVector(b.maxX + WallThickness * 0.5f, wallY, centreZ));
        AddStaticBox(new JVector(width, b.wallHeight, WallThickness),
            new JVector(centreX, wallY, b.minZ - WallThickness * 0.5f));
        AddStaticBox(new JVector(width, b.wallHeight, WallThickness),
            new JVector(centreX, wallY, b.maxZ + WallThickness * 0.5f));
    }

    /// The physics world builds some of what it needs only when a die first flies and first lands:
    /// its queues for continuous collision, the pool of contacts, the lists it hands them over in.
    /// A throw nobody sees, dropped straight onto the floor from a fixed place before the game
    /// throws anything, lets it build them now, so the players' first throw allocates nothing
    /// either. It draws nothing from the game's random numbers and leaves the board empty.
    void WarmUp()
    {
        DiceBoardBounds b = board;
        float x = (b.minX + b.maxX) * 0.5f, z = (b.minZ + b.maxZ) * 0.5f;
        // As many dice as a throw may have, in a column that falls onto itself: the world learns
        // dice touching dice as well as the floor.
        var bodies = new RigidBody[MaxDiceCount];
        for (int i = 0; i < bodies.Length; i++)
        {
            RigidBody body = world.CreateRigidBody();
            PresizeContacts(body);
            body.AddShape(new BoxShape(DieSize), MassInertiaUpdateMode.Update);
            body.SetMassInertia(DieMass);
            body.Position = new JVector(x + 0.3f * (i % 2), b.floorY + DieSize * (1.5f + 1.1f * i), z + 0.2f * (i % 3));
            body.EnableCcd = true;
            body.Velocity = new JVector(0f, -12f, 0f);
            body.AngularVelocity = new JVector(3f, 0f, 2f);
            bodies[i] = body;
        }
        for (int i = 0; i < WarmUpSteps; i++) world.Step(WarmUpStep, false);
        foreach (RigidBody body in bodies) world.Remove(body);
    }

    const int WarmUpSteps = 50;
    const float WarmUpStep = 0.02f;

    // The world keeps its contacts by pair of bodies in small tables (one per shard), its fast
    // dice and their contacts in lists of their own, and each body its contacts and the bodies it
    // touches. It starts them empty and grows them at a body's first touch: a few hundred bytes in
    // every throw, at the die's first bounce, and more when several dice hit the walls at once.
    // They are internal to the physics library (2.13), so they are reached by name and made large
    // enough for a full throw when the roller is made; were they renamed, the dice's allocation
    // test would show the bytes again.
    const BindingFlags Internal = BindingFlags.Instance | BindingFlags.NonPublic;
    // The trimmed build keeps the physics library whole (GameProgram.targets), so its fields are
    // there to be found; a collection whose EnsureCapacity were not there would simply be left to
    // grow as it would without this (the log's line on the room made says so).
    const string TrimNote = "The physics library is kept whole in the trimmed build; a member not found is skipped.";
    static readonly FieldInfo? ArbitersField = typeof(World).GetField("arbiters", Internal);
    static readonly FieldInfo? ArbiterShardsField = ShardsOf(ArbitersField);

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimNote)]
    static FieldInfo? ShardsOf(FieldInfo? arbiters) => arbiters?.FieldType.GetField("dictionaries", Internal);
    static readonly string[] WorldListNames = ["ccdBodies", "ccdBodySet", "ccdShapes", "ccdContacts", "ccdPairs", "brokenArbiters"];
    static readonly string[] BodyListNames = ["InternalContacts", "InternalConnections"];

    // Room for every contact a full throw can have at once: each die touching the floor, two
    // walls, a building and the other dice.
    const int ContactsPerShard = 16;
    const int ContactsInWorld = 64;
    const int ContactsPerBody = 16;

    /// What was made room in when the roller was made, for the log: the world's contact tables
    /// (its table of pairs and its lists) and the first body's, each as found of those sought. A
    /// table not found (a renamed field, a method the trimmer took away) is left to grow in play.
    public string roomMade =>
        $"dice: room made before the first throw in {worldTablesPresized} of {WorldListNames.Length + 1} of the physics world's contact tables and {bodyTablesPresized} of {BodyListNames.Length} of a body's";
    int worldTablesPresized, bodyTablesPresized = -1;

    // The world's lists and sets are the base library's, whose EnsureCapacity the trimmer keeps
    // only where code calls it: kept here for the calls by name.
    [DynamicDependency("EnsureCapacity(System.Int32)", typeof(List<>))]
    [DynamicDependency("EnsureCapacity(System.Int32)", typeof(HashSet<>))]
    [DynamicDependency("EnsureCapacity(System.Int32)", typeof(Dictionary<,>))]
    void PresizeContactTables()
    {
        if (ArbiterShardsField?.GetValue(ArbitersField!.GetValue(world)) is Dictionary<ArbiterKey, Arbiter>[] shards)
        {
            foreach (var shard in shards) shard.EnsureCapacity(ContactsPerShard);
            worldTablesPresized++;
        }
        foreach (string name in WorldListNames)
            if (EnsureCapacity(typeof(World).GetField(name, Internal)?.GetValue(world), ContactsInWorld)) worldTablesPresized++;
    }

    [DynamicDependency("EnsureCapacity(System.Int32)", typeof(List<>))]
    [DynamicDependency("EnsureCapacity(System.Int32)", typeof(HashSet<>))]
    void PresizeContacts(RigidBody body)
    {
        int made = 0;
        foreach (string name in BodyListNames)
            if (EnsureCapacity(typeof(RigidBody).GetField(name, Internal)?.GetValue(body), ContactsPerBody)) made++;
        if (bodyTablesPresized < 0) bodyTablesPresized = made;
    }

    /// Lists, sets, tables and the library's own bags all have an EnsureCapacity(int); false
    /// when the collection or its method is not there.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimNote)]
    static bool EnsureCapacity(object? collection, int capacity)
    {
        var grow = collection?.GetType().GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(int)]);
        if (grow == null) return false;
        grow.Invoke(collection, [capacity]);
        return true;
    }

    void AddStaticBox(JVector size, JVector centre)
    {
        RigidBody body = world.CreateRigidBody();
        PresizeContacts(body);
        body.AddShape(new BoxShape(size));
        body.Position = centre;
        body.MotionType = MotionType.Static;
        body.Friction = BoardFriction;
        body.Restitution = BoardRestitution;
    }

    void AddDie(string material, int faces, Vector3 start, Quaternion orientation, Vector3 force, Vector3 lever)
    {
        RigidBody body = world.CreateRigidBody();
        PresizeContacts(body);
        body.AddShape(new BoxShape(DieSize), MassInertiaUpdateMode.Update);
        body.SetMassInertia(DieMass);
        body.Position = ToJitter(start);
        body.Orientation = new JQuaternion(orientation.X, orientation.Y, orientation.Z, orientation.W);
        body.Friction = DieFriction;
        body.Restitution = DieRestitution;
        body.EnableCcd = true;

        // Off the centre, so the die spins as well as flies.
        JVector impulse = ToJitter(force * ThrowPushTime);
        JVector at = ToJitter(start + lever);
        body.ApplyImpulse(impulse, at, true);

        var (bodyColour, pipColour) = DiceLooks.ColoursOf(material);
        var view = new DieView { material = material, faces = faces, size = DieSize, color = bodyColour, pipColor = pipColour };
        var die = new Die { body = body, view = view };
        UpdateView(die);
        thrown.Add(die);
        views.Add(view);
    }

    void Nudge(Die die)
    {
        RigidBody body = die.body;
        JVector p = body.Position;
        float towardsX = (board.minX + board.maxX) * 0.5f - p.X;
        float towardsZ = (board.minZ + board.maxZ) * 0.5f - p.Z;
        float length = MathF.Sqrt(towardsX * towardsX + towardsZ * towardsZ);
        if (length < 1e-3f) { towardsX = 1f; towardsZ = 0f; length = 1f; }
        var impulse = new JVector(
            towardsX / length * NudgeImpulse, NudgeImpulse, towardsZ / length * NudgeImpulse);
        var at = new JVector(p.X, p.Y + DieSize * 0.5f, p.Z);
        body.ApplyImpulse(impulse, at, true);
        die.calmTime = 0f;
    }

    /// Whether a die lies on the board's floor, not up on a building or another die.
    bool OnFloor(Die die) => die.body.Position.Y < board.floorY + DieSize * 0.5f + FloorSlack;

    static bool AtRest(Die die) => !die.body.IsActive || die.calmTime >= SettleTime;

    /// Whether one face of a die with this rotation points (nearly) straight up.
    static bool LiesFlat(Quaternion rotation)
    {
        Vector3 up = Vector3.Transform(Vector3.UnitY, Quaternion.Conjugate(rotation));
        return MathF.Max(MathF.Abs(up.X), MathF.Max(MathF.Abs(up.Y), MathF.Abs(up.Z))) >= FlatCosine;
    }

    void UpdateView(Die die)
    {
        RigidBody body = die.body;
        JVector p = body.Position;
        JQuaternion q = body.Orientation;
        DieView view = die.view;
        view.position = new Vector3(p.X, p.Y, p.Z);
        view.rotation = new Quaternion(q.X, q.Y, q.Z, q.W);
        view.settled = AtRest(die) && LiesFlat(view.rotation) && OnFloor(die);
        view.faceUp = FaceUpOf(view.rotation);
    }

    Vector3 RandomInBall(float radius)
    {
        while (true)
        {
            var p = new Vector3(
                (float)(random.NextDouble() * 2.0 - 1.0),
                (float)(random.NextDouble() * 2.0 - 1.0),
                (float)(random.NextDouble() * 2.0 - 1.0));
            if (p.LengthSquared() <= 1f) return p * radius;
        }
    }

    // A uniformly distributed rotation (Shoemake's method).
    Quaternion RandomOrientation()
    {
        double u1 = random.NextDouble(), u2 = random.NextDouble(), u3 = random.NextDouble();
        double a = Math.Sqrt(1.0 - u1), b = Math.Sqrt(u1);
        var q = new Quaternion(
            (float)(a * Math.Sin(2.0 * Math.PI * u2)),
            (float)(a * Math.Cos(2.0 * Math.PI * u2)),
            (float)(b * Math.Sin(2.0 * Math.PI * u3)),
            (float)(b * Math.Cos(2.0 * Math.PI * u3)));
        return Quaternion.Normalize(q);
    }

    static bool AllDigits(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
            if (c < '0' || c > '9') return false;
        return true;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);
}
