/*
 * Checks that DiceOnBoard, wrapped around a seeded JitterDiceRoller, shows in the scene what the
 * roller computes. Board builds a headless scene with the dice in it, Roll throws them, and frames
 * of the host or direct calls to Step move them on. The tests then compare figures with dice:
 * place and turn in flight, pips on top at rest, reuse by a later throw. They also check that a
 * resting die leaves the picture unchanged and that steps allocate nothing.
 */
using System.Numerics;
using Mirel.Engine;
using Mirel.Engine.Testing;
using Xunit;

namespace Mirel.Game.Tests;

/// The dice as the window draws them: objects of the scene that follow the physics.
public class DiceOnBoardTests
{
    static readonly Vector3 SpawnPoint = new(8f, 4f, -8f);
    static readonly Vector3 Force = dollButton.ForceFrom(0.3f, 0.6f, 0.2f, 0.5f);

    /// <summary>
    /// Scene 0 is loaded first because the dice are built on host.scene. The scene gets the wrapper
    /// as its IDiceRoller, so whoever asks for the roller gets the one that also moves the figures.
    /// </summary>
    static (HeadlessHost host, DiceOnBoard dice) Board(int seed)
    {
        var host = new HeadlessHost();
        host.runtime.Register(0, s => new[] { 1f });
        host.runtime.LoadNow(0);
        var dice = new DiceOnBoard(host.scene, new JitterDiceRoller(seed));
        host.scene.SetService<IDiceRoller>(dice);
        return (host, dice);
    }

    /// <summary>
    /// True for an empty list as well, so it says something only after a Roll.
    /// </summary>
    static bool AllSettled(IDiceRoller dice) => dice.dice.All(d => d.settled);

    [Fact]
    public void Each_die_is_an_object_that_follows_its_throw_in_its_colours_and_is_taken_again_by_the_next_throw()
    {
        var (host, dice) = Board(5);
        dice.Roll("2d6", "d6-red", SpawnPoint, Force);
        Assert.Equal(2, dice.figures.Count);
        var (red, light) = DiceLooks.ColoursOf("d6-red");
        foreach (var r in dice.figures)
        {
            Assert.True(r.gameObject.activeInHierarchy);
            Assert.Equal(2, r.gameObject.GetComponent<MeshFilter>()!.sharedMesh!.subMeshCount);
            Assert.Equal(new[] { red, light }, r.sharedMaterials.Select(m => m.color));
            Assert.True(r.moves && r.shadowOnGround && !r.receivesShadows);
        }

        for (int k = 0; k < 20; k++)
        {
            host.Frame();
            for (int i = 0; i < 2; i++)
            {
                var t = dice.figures[i].transform;
                Assert.Equal(dice.dice[i].position, t.position);
                Assert.Equal(dice.dice[i].rotation, t.rotation);
                Assert.Equal(new Vector3(JitterDiceRoller.DieSize), t.localScale);
            }
        }

        // Clear hides the figures and keeps them. The next throw must take this same object, give
        // it the new colour and place it before any frame runs, while the second figure stays
        // hidden because one die needs one figure.
        var first = dice.figures[0];
        dice.Clear();
        Assert.All(dice.figures, r => Assert.False(r.gameObject.activeSelf));
        dice.Roll("1d6", "d6-yellow", SpawnPoint, Force);
        Assert.Same(first, dice.figures[0]);
        Assert.True(first.gameObject.activeSelf);
        Assert.False(dice.figures[1].gameObject.activeSelf);
        Assert.Equal(DiceLooks.ColoursOf("d6-yellow").body, first.sharedMaterials[0].color);
        Assert.Equal(dice.dice[0].position, first.transform.position);
    }

    [Fact]
    public void A_die_at_rest_leaves_the_picture_as_it_was_drawn()
    {
        var (host, dice) = Board(9);
        dice.Roll("1d6", "d6-blue", SpawnPoint, Force);
        long thrown = host.scene.pictureVersion;
        host.Step(0.1f);
        Assert.NotEqual(thrown, host.scene.pictureVersion);
        Assert.True(host.RunUntil(() => AllSettled(dice), 8), "the die never settled");
        // Once the body sleeps, nothing of it changes.
        host.Step(2);
        // A die can count as settled before its body sleeps, so 2 seconds pass before the version
        // is taken that must then hold for another second.
        long still = host.scene.pictureVersion;
        host.Step(1);
        Assert.Equal(still, host.scene.pictureVersion);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_face_the_roller_reads_shows_as_many_pips_on_top(int seed)
    {
        var (host, dice) = Board(seed);
        // The force changes with the seed, so that the six throws differ: seed 2 gives about 0.29
        // and 0.71.
        dice.Roll("1d6", "d6-white", SpawnPoint, dollButton.ForceFrom(seed / 7f, 1 - seed / 7f, 0.5f, 0.5f));
        Assert.True(host.RunUntil(() => AllSettled(dice), 8), "the die never settled");

        var figure = dice.figures[0];
        var mesh = figure.gameObject.GetComponent<MeshFilter>()!.sharedMesh!;
        var world = figure.transform.localToWorldMatrix;
        // The pips are the second sub-mesh, one lens after the other at the end of the corners:
        // a lens's middle is the mean of its corners.
        int first = mesh.subMeshes[1].Min();
        var middles = mesh.vertices[first..].Chunk((mesh.vertices.Length - first) / 21)
            .Select(c => Vector3.Transform(c.Aggregate(Vector3.Zero, (s, v) => s + v) / c.Length, world))
            .ToArray();
        float top = middles.Max(p => p.Y);
        Assert.Equal(21, middles.Length);
        // Pips within 0.1 of the highest count as the top face, so this margin must stay smaller
        // than the drop to the highest pip on a side.
        Assert.Equal(dice.dice[0].faceUp, middles.Count(p => p.Y > top - 0.1f));
    }

    [Fact]
    public void Steps_of_a_die_in_flight_and_at_rest_allocate_nothing()
    {
        var (_, dice) = Board(2);
        dice.Roll("1d6", "d6-blue", SpawnPoint, Force);
        // A whole throw runs before anything is counted, so what first use allocates stays out of
        // the figures below.
        for (int i = 0; i < 300 && !AllSettled(dice); i++) dice.Step(0.02f);
        dice.Clear();

        dice.Roll("1d6", "d6-green", SpawnPoint, Force);
        long flight = AllocatedOver(dice, 10);
        // Ten steps are 0.2 seconds; the height shows that the die was still in the air while they
        // were counted.
        Assert.True(dice.dice[0].position.Y > 1f);
        for (int i = 0; i < 300 && !AllSettled(dice); i++) dice.Step(0.02f);
        long resting = AllocatedOver(dice, 100);

        Assert.Equal(0, flight);
        Assert.Equal(0, resting);

        static long AllocatedOver(DiceOnBoard dice, int steps)
        {
            using var count = new QuietCount();
            for (int i = 0; i < steps; i++) dice.Step(0.02f);
            return count.bytes;
        }
    }
}
