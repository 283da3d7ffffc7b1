using Mirel.Engine;

namespace Mirel.Game;

/// Names of the sounds and pictures the scenes use; the backend finds the files by these names.
public static class GameAssets
{
    /// The sixteen effect clips, by the index the sound player addresses them with.
    public static readonly string[] EffectFiles =
    {
        "audio/00-click.ogg", "audio/01-page.ogg", "audio/02-start.ogg", "audio/03-panel.ogg",
        "audio/04-die-button.ogg", "audio/05-whoosh.ogg", "audio/06-step.ogg", "audio/07-chime-pair.ogg",
        "audio/08-coin.ogg", "audio/09-game-over.ogg", "audio/10-right.ogg", "audio/11-wrong.ogg",
        "audio/12-heartbroken.ogg", "audio/13-fanfare.ogg", "audio/14-knock.ogg", "audio/15-thud.ogg",
    };
    /// The music, streamed from its file: a looping piece for the front page, another for the
    /// game, and the short close the end panel plays once.
    public static AudioClip FrontMusic() => new("audio/music-front.ogg", streamed: true);
    public static AudioClip GameMusic() => new("audio/music-game.ogg", streamed: true);
    public static AudioClip EndMusic() => new("audio/music-end.ogg", streamed: true);
    public const string DiceThrow = "audio/dice-throw.ogg";
    public const string Pawn = "audio/pawn.ogg";

    public static AudioClip[] EffectClips()
    {
        var clips = new AudioClip[EffectFiles.Length];
        for (int i = 0; i < clips.Length; i++) clips[i] = new AudioClip(EffectFiles[i]);
        return clips;
    }

    /// The level buildings in level order: a synagogue, the council hall, the high priest's
    /// house, the governor's praetorium and the temple, modelled by tools/make-models.py.
    public static readonly string[] BuildingModels =
    {
        "models/synagogue.glb", "models/council-hall.glb", "models/high-priest-house.glb", "models/praetorium.glb", "models/temple.glb",
    };

    // Read from the game's own resources the first time a board is built, then shared by every board.
    static readonly Lazy<GlbModel>[] Buildings = BuildingModels.Select(name => new Lazy<GlbModel>(() => ReadModel(name))).ToArray();

    /// The model of a level's building (0 to 4).
    public static GlbModel Building(int level) => Buildings[level].Value;

    static readonly Lazy<GlbModel> Map = new(() => ReadModel("models/board-map.glb"));

    /// The map laid on the board's middle, with the scroll its title is written on.
    public static GlbModel BoardMap => Map.Value;

    static readonly Lazy<GlbModel> Numbers = new(() => ReadModel("models/spot-numbers.glb"));

    /// The path's spot numbers, inlaid on the tiles where they stand.
    public static GlbModel SpotNumbers => Numbers.Value;

    static GlbModel ReadModel(string name)
    {
        using var stream = typeof(GameAssets).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidDataException("the game holds no model " + name);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return GlbModel.Read(bytes, name);
    }

    /// The head of each pawn colour's figure, by pawn colour index: its picture is named
    /// "pawn:" and the head's name, and drawn with that head.
    public static readonly string[] PawnHeads = { "ball", "hat", "cone", "diamond", "crown", "cross" };

    /// A pawn figure in the pawn colour of this index, with its head; any other index gives a
    /// grey figure with a ball.
    public static Sprite PawnPicture(int colour) => colour >= 0 && colour < scoreBar.PawnColours.Length
        ? new("pawn:" + PawnHeads[colour], PawnFigure.With(PawnHeads[colour])) { tint = scoreBar.PawnColours[colour] }
        : new("pawn:ball", PawnFigure.With("ball")) { tint = new Color32(150, 150, 150, 255) };

    /// The light figure of a pawn colour that the score bar lays on its player's head.
    public static readonly Sprite[] PawnMarks = PawnHeads.Select(h => new Sprite("pawn:" + h, PawnFigure.With(h)) { tint = new Color32(255, 250, 240) }).ToArray();
    public static readonly Sprite SoundOn = new("icon:sound-on");
    public static readonly Sprite SoundOff = new("icon:sound-off");
    public static readonly Sprite Check = new("icon:check");
    public static readonly Sprite Cross = new("icon:cross");
}
