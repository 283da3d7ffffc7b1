using System.Numerics;
using Mirel.Engine;
using static Mirel.Game.SceneKit;

namespace Mirel.Game;

/// The game scene as its author sets it: the board, the pawns, the cameras, the panels
/// with their widgets, and the references between them.
public static class GameScene
{
    public const int Index = 2;
    /// The built-in bank's level names; a pack may name its levels otherwise, and a game shows its own pack's.
    public static IReadOnlyList<string> LevelNames => QuestionPack.BuiltinLevelNames;
    public static readonly string[] ColourNames = { "紅", "棕", "綠", "藍", "粉紅", "黃" };

    public static IEnumerable<float> Build(Scene s)
    {
        // Controller first: the components that look it up on creation find it.
        var appObj = s.Create("GameController");
        var app = appObj.AddComponent<Zorva_app>();
        // A resumed game plays the pack it was saved with, whatever is chosen now.
        var saved = SavedGame.Of(s.runtime);
        app.pack = saved.resumePack ?? PackShelf.Of(s.runtime).current;
        app.currentStage = 1;
        app.currentLevelForContinue = 0;
        app.currentAddScoreForContinue = 0;
        app.playerNum = 2;

        var sound = BuildSoundPlayer(s);
        yield return 0.05f;

        var board = BoardBuilder.Build(s, app.pack);
        app.tasks = board.spots;
        yield return 0.3f;

        // Cameras: the main view of the board, and the one that flies the opening move.
        var camRig = s.Create("StartGameCamera");
        var startCam = camRig.AddComponent<Camera>();
        startCam.fieldOfView = 42;
        var mainObj = s.Create("MainCamera");
        mainObj.tag = "MainCamera";
        mainObj.transform.position = BoardLayout.MainCameraPosition;
        mainObj.transform.LookAt(BoardLayout.MainCameraTarget);
        var mainCam = mainObj.AddComponent<Camera>();
        mainCam.fieldOfView = 42;
        mainObj.AddComponent<autoSizeOfCamera>().camera = mainCam;
        var switcher = camRig.AddComponent<cameraScript>();
        switcher.carmers = new[] { mainCam, startCam };
        switcher.app = appObj;
        var camAnim = camRig.AddComponent<Animator>();
        camAnim.AddState("opening", OpeningMove(camRig.transform, switcher));
        app.startGameCamera = startCam;
        camRig.transform.position = OpeningStart;
        camRig.transform.LookAt(Vector3.Zero);

        // The in-game menu button stands on the board, with the background music.
        var menuObj = board.menuButton;
        var menuAnim = menuObj.AddComponent<Animator>();
        menuAnim.AddState("open", PressBounce(menuObj.transform.children[0], "menu-open")).When("isOpenMenu", true);
        menuAnim.AddState("idle", null);
        var music = menuObj.AddComponent<AudioSource>();
        music.clip = GameAssets.GameMusic();
        music.loop = true;
        music.playOnCreate = true;
        music.volume = 0.55f;
        sound.BgMusicObj = menuObj;
        var menu = menuObj.AddComponent<menuButton>();
        menu.app_main = appObj;
        app.menuButton = menuObj;
        yield return 0.45f;

        var pawns = PawnBuilder.BuildAll(s, board, appObj, menuObj);
        app.players = new List<GameObject>(pawns);
        for (int c = 0; c < 6; c++) app.ColorPlayers.Add(GameAssets.PawnPicture(c));
        yield return 0.6f;

        // Widgets, drawn over the board in this order.
        var bar = ScoreBarBuilder.Build(s);
        app.scoreBar = bar.gameObject;
        app.EndGameButton = Btn(s, "EndGameButton", bar.gameObject, new UiRect(1066, 112, 200, 54), "結束遊戲", 28, new Color32(120, 52, 40));
        // Keys reach it from the turn's choices, not while the game is busy walking or opening.
        app.EndGameButton.focusBesideDialogOnly = true;
        yield return 0.7f;

        Panels.Build(s, app, menu, pawns, sound);
        var endMusic = menuObj.AddComponent<EndPanelMusic>();
        endMusic.music = music;
        endMusic.panel = app.endGameCanvas;
        endMusic.gamePiece = music.clip!;
        endMusic.endPiece = GameAssets.EndMusic();
        PresenterScene.LinkGame(s, app, menu);
        if (saved.enabled)
        {
            var keeper = appObj.AddComponent<GameKeeper>();
            keeper.app = app;
            keeper.menu = menu;
            keeper.saved = saved;
        }
        yield return 0.9f;

        board.dice.menuBtn = menuObj;
        board.dice.state = app.state;
        yield return 1f;
    }

    static readonly Vector3 OpeningStart = new(-26, 30, -30);

    /// The opening move: about three seconds from high above one corner round to the main view,
    /// ending exactly on the main camera, where it hands the picture back.
    static AnimClip OpeningMove(Transform rig, cameraScript switcher)
    {
        var clip = new AnimClip("opening", 3.2f);
        var track = clip.Track(rig);
        var main = BoardLayout.MainCameraPosition;
        var target = BoardLayout.MainCameraTarget;
        Vector3[] path = { OpeningStart, new(-30, 22, 8), new(-14, 22, 24), main };
        float[] times = { 0, 1.1f, 2.2f, 3.0f };
        for (int k = 0; k < path.Length; k++)
        {
            track.positions.Add((times[k], path[k]));
            track.rotations.Add((times[k], LookRotation(path[k], k == path.Length - 1 ? target : Vector3.Lerp(Vector3.Zero, target, k / 3f))));
        }
        clip.At(3.2f, switcher.showMainCamera);
        return clip;
    }

    public static Quaternion LookRotation(Vector3 from, Vector3 to)
    {
        var tmp = new GameObject("tmp");
        tmp.transform.position = from;
        tmp.transform.LookAt(to);
        return tmp.transform.rotation;
    }

    public static AnimClip PressBounce(Transform piece, string name)
    {
        var clip = new AnimClip(name, 0.3f);
        var t = clip.Track(piece);
        var p = piece.localPosition;
        t.positions.Add((0, p));
        t.positions.Add((0.12f, p - new Vector3(0, 0.12f, 0)));
        t.positions.Add((0.3f, p));
        return clip;
    }

    static MusicControl BuildSoundPlayer(Scene s)
    {
        var obj = s.Create("SoundPlayer");
        obj.AddComponent<AudioSource>();
        var mc = obj.AddComponent<MusicControl>();
        mc.audioclip_sound = GameAssets.EffectClips();
        mc.BgMusicObj = obj;
        return mc;
    }
}
