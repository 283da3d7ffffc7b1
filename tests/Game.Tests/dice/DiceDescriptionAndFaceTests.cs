/*
 * Tests JitterDiceRoller in two parts: how it reads and refuses the arguments of a throw, and how
 * it tells which face of a die is up. A good description such as 3d6 must give that many six-sided
 * dice, while a bad one must raise an exception and leave the dice list empty. The face tests need
 * no throw: they hand rotations straight to the static FaceUpOf, using Rotation to turn the
 * readable names in the test data into quaternions.
 */
using System.Numerics;
using Xunit;

namespace Mirel.Game.Tests;

public class DiceDescriptionAndFaceTests
{
    [Theory]
    [InlineData("1d6", 1)]
    [InlineData("3d6", 3)]
    [InlineData("6d6", 6)]
    [InlineData("2D6", 2)]
    public void A_good_description_throws_that_many_dice(string description, int count)
    {
        // The parsed pair is the count followed by the number of faces; the last row shows that a
        // capital D is accepted too.
        Assert.Equal((count, 6), JitterDiceRoller.ParseDescription(description));

        using var roller = new JitterDiceRoller(1);
        roller.Roll(description, "d6-red", new Vector3(0f, 4f, 0f), new Vector3(-20f, -10f, 20f));
        Assert.Equal(count, roller.dice.Count);
        Assert.All(roller.dice, d => Assert.Equal(6, d.faces));
    }

    /// <summary>
    /// Refusals come in three kinds: the wrong form, a count outside 1 to 6, and a die without six
    /// faces. Spaces and signs count as wrong form, and so does 99999999999, which is too large for
    /// an int.
    /// </summary>
    [Theory]
    [InlineData("", "not a count, the letter d")]
    [InlineData("d6", "not a count, the letter d")]
    [InlineData("1d", "not a count, the letter d")]
    [InlineData("1x6", "not a count, the letter d")]
    [InlineData(" 1d6", "not a count, the letter d")]
    [InlineData("1d6 ", "not a count, the letter d")]
    [InlineData("-1d6", "not a count, the letter d")]
    [InlineData("+1d6", "not a count, the letter d")]
    [InlineData("1d6d6", "not a count, the letter d")]
    [InlineData("one d6", "not a count, the letter d")]
    [InlineData("99999999999d6", "not a count, the letter d")]
    [InlineData("0d6", "1 to 6 dice")]
    [InlineData("7d6", "1 to 6 dice")]
    [InlineData("1d4", "only six-sided dice")]
    [InlineData("1d20", "only six-sided dice")]
    [InlineData("2d0", "only six-sided dice")]
    public void A_bad_description_is_refused_and_throws_nothing(string description, string reason)
    {
        using var roller = new JitterDiceRoller(1);
        var e = Assert.Throws<ArgumentException>(
            () => roller.Roll(description, "d6-red", new Vector3(0f, 4f, 0f), new Vector3(-20f, -10f, 20f)));
        // The exception names the roller's own parameter, dice, and the message quotes the refused
        // text so that a caller can see what was passed.
        Assert.Equal("dice", e.ParamName);
        Assert.Contains($"\"{description}\"", e.Message);
        Assert.Contains(reason, e.Message);
        Assert.Empty(roller.dice);
    }

    [Fact]
    public void Missing_or_non_finite_arguments_are_refused()
    {
        using var roller = new JitterDiceRoller(1);
        var at = new Vector3(0f, 4f, 0f);
        var force = new Vector3(-20f, -10f, 20f);
        // Each call spoils one argument and keeps the others valid, so the refusal can only come
        // from that one. A missing text raises the null exception, a NaN or infinite component the
        // general one.
        Assert.Throws<ArgumentNullException>(() => roller.Roll(null!, "d6-red", at, force));
        Assert.Throws<ArgumentNullException>(() => roller.Roll("1d6", null!, at, force));
        Assert.Throws<ArgumentException>(() => roller.Roll("1d6", "d6-red", new Vector3(float.NaN, 4f, 0f), force));
        Assert.Throws<ArgumentException>(() => roller.Roll("1d6", "d6-red", at, new Vector3(0f, float.PositiveInfinity, 0f)));
        // One roller took all four calls, so this shows that none of them left a die behind.
        Assert.Empty(roller.dice);
    }

    // Which local face is turned up by a rotation; the pips are drawn by this numbering:
    // +X = 1, +Y = 2, +Z = 3, -Z = 4, -Y = 5, -X = 6.
    public static TheoryData<string, int> FaceRotations => new()
    {
        { "none", 2 },
        { "z+90", 1 },
        { "z-90", 6 },
        { "x-90", 3 },
        { "x+90", 4 },
        { "x180", 5 },
    };

    /// <summary>
    /// A quarter turn of +90 degrees about Z carries +X to the top, so face 1 is up; -90 degrees
    /// about X carries +Z there, so face 3 is up.
    /// </summary>
    static Quaternion Rotation(string name) => name switch
    {
        "none" => Quaternion.Identity,
        "z+90" => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        "z-90" => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        "x-90" => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2),
        "x+90" => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        "x180" => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(FaceRotations))]
    public void The_face_up_follows_the_die_numbering(string rotation, int face)
    {
        Quaternion q = Rotation(rotation);
        Assert.Equal(face, JitterDiceRoller.FaceUpOf(q));

        // Spun about the vertical or leaning a little, the same face is still up.
        Quaternion spun = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f) * q;
        // The product applies q first and then tilts about a world axis. 0.5 radians is about 29
        // degrees: the face that was up keeps a height of about 0.88, against about 0.34 for the
        // next highest.
        Quaternion leaning = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 0f, 1f)), 0.5f) * q;
        Assert.Equal(face, JitterDiceRoller.FaceUpOf(spun));
        Assert.Equal(face, JitterDiceRoller.FaceUpOf(leaning));

        // Turned upside down, the opposite face is up, and opposite faces add up to 7.
        Quaternion flipped = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * q;
        // A half turn about Z swaps top and bottom, so an unrotated die goes from 2 to 5.
        Assert.Equal(7 - face, JitterDiceRoller.FaceUpOf(flipped));
    }
}
