using System.Numerics;
using Mirel.Engine;
using static Mirel.Game.SceneKit;

namespace Mirel.Game;

/// The board: a warm wooden table with a raised path of fifty tiles, five level buildings,
/// the title in the middle, the menu button and the dice button.
public static class BoardBuilder
{
    /// <summary>
    /// The references that outlive Build. They are filled in as the board is made, so a Board is
    /// complete only once Build has returned.
    /// </summary>
    public sealed class Board
    {
        /// <summary>
        /// Indexed in the order of BoardLayout.SpotLoopOrder, not in walking order, so neighbours
        /// in this array need not be neighbours on the path.
        /// </summary>
        public GameObject[] spots = Array.Empty<GameObject>();
        public GameObject menuButton = null!;
        public GameObject diceButton = null!;
        public dollButton dice = null!;
        public GameObject[] startPoints = new GameObject[6];
    }

    /// <summary>
    /// Indexed by level, 0 to 4. The entry colours the pad and roofs as it is, the walls lightened
    /// by 60 and the label's background darkened by 50, so one change here recolours the whole
    /// spot.
    /// </summary>
    public static readonly Color32[] LevelColours =
    {
        new(196, 120, 72), new(108, 128, 182), new(160, 100, 150), new(196, 78, 68), new(188, 142, 40),
    };

    public static Board Build(Scene s, QuestionPack pack)
    {
        var b = new Board();
        var root = s.Create("Board");
        var wood = Mat("wood", new Color32(150, 98, 58), 0.15f);
        var woodDark = Mat("wood-dark", new Color32(96, 58, 34), 0.1f);
        var parchment = Mat("parchment", new Color32(238, 220, 178), 0.05f);
        var tileTops = new Material[LevelColours.Length];
        var tileEdges = new Material[LevelColours.Length];
        for (int l = 0; l < LevelColours.Length; l++)
        {
            tileTops[l] = Mat("tile-" + l, Mix(new Color32(246, 234, 206), LevelColours[l], 0.22f), 0.25f);
            tileEdges[l] = Mat("tile-edge-" + l, Mix(new Color32(150, 110, 72), LevelColours[l], 0.45f), 0.2f);
        }

        var decor = s.Create("BoardDecor", root);
        decor.AddComponent<MeshBehaviourScript>();
        BuildRoom(s, decor);
        // The tray: a wooden box standing on the cloth, its top at y = 0, in a raised frame.
        Piece(s, "Table", decor, MeshFactory.Box(new Vector3(31, 1.0f, 27)), woodDark, new Vector3(0, -0.5f, 0));
        Piece(s, "Top", decor, MeshFactory.Box(new Vector3(29.2f, 0.2f, 25.2f)), wood, new Vector3(0, -0.1f, 0));
        Piece(s, "Inlay", decor, MeshFactory.Box(new Vector3(16.4f, 0.04f, 16.4f)), parchment, new Vector3(0, 0.01f, 0));
        // Beside the decor, which merges its pieces one sub-mesh each: the map has many.
        var map = s.Create("Map", root);
        map.transform.localPosition = new Vector3(0, 0.03f, 0);
        map.AddComponent<MeshFilter>().sharedMesh = GameAssets.BoardMap.mesh;
        map.AddComponent<MeshRenderer>().sharedMaterials = GameAssets.BoardMap.materials;
        var gold = Mat("frame-gold", new Color32(214, 172, 84), 0.45f);
        var frameTop = Mat("frame-top", new Color32(120, 74, 42), 0.2f);
        // The frame round the tray, a gold bead inside it; the dice roller keeps the die in with
        // its own higher walls.
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side % 2 == 0;
            float sign = side < 2 ? 1 : -1;
            var size = alongX ? new Vector3(30.4f, 0.8f, 0.7f) : new Vector3(0.7f, 0.8f, 26.4f);
            var pos = alongX ? new Vector3(0, 0.2f, sign * 12.85f) : new Vector3(sign * 14.85f, 0.2f, 0);
            Piece(s, "Rim" + side, decor, MeshFactory.Box(size), woodDark, pos);
            Piece(s, "RimTop" + side, decor, MeshFactory.Box(alongX ? new Vector3(30.2f, 0.06f, 0.5f) : new Vector3(0.5f, 0.06f, 26.2f)), frameTop, pos + new Vector3(0, 0.42f, 0));
            var bead = alongX ? new Vector3(28.9f, 0.03f, 0.12f) : new Vector3(0.12f, 0.03f, 24.9f);
            Piece(s, "Bead" + side, decor, MeshFactory.Box(bead), gold, alongX ? new Vector3(0, 0.015f, sign * 12.2f) : new Vector3(sign * 14.2f, 0.015f, 0));
        }

        var title = s.Create("BoardTitle", root);
        // A little left of the scroll's middle, clear of the praetorium's name at its right end.
        title.transform.position = new Vector3(-0.4f, 0.05f, -5.4f);
        var tl = title.AddComponent<WorldLabel>();
        tl.text = "福音問答棋";
        tl.fontSize = 40;
        // Written on the map's scroll, which is its plate.
        tl.color = new Color32(96, 50, 24);
        tl.background = Color32.Clear;
        title.AddComponent<TitleClearOfDice>().title = tl;

        // Tiles in loop order; the spot array lists the level spots first.
        var byLoop = new GameObject[BoardLayout.SpotCount];
        var tileMesh = MeshFactory.Box(new Vector3(1.2f, 0.18f, 1.2f));
        var tileBase = MeshFactory.Box(new Vector3(1.34f, 0.1f, 1.34f));
        for (int k = 0; k < BoardLayout.SpotCount; k++)
        {
            int level = Array.IndexOf(BoardLayout.LevelLoopIndex, k);
            var spot = s.Create(level >= 0 ? "LevelSpot" + (level + 1) : "Spot" + k, root);
            spot.transform.position = BoardLayout.LoopPosition(k);
            if (level >= 0) BuildLevelSpot(s, spot, level, pack);
            else
            {
                // Each stretch of the path takes the colour of the level it starts from.
                int stretch = k / (BoardLayout.SpotCount / LevelColours.Length);
                Piece(s, "Base", spot, tileBase, tileEdges[stretch], new Vector3(0, 0.05f, 0));
                Piece(s, "Tile", spot, tileMesh, tileTops[stretch], new Vector3(0, 0.12f, 0));
            }
            byLoop[k] = spot;
        }
        // The spot numbers, as the score bar counts them: 1 to 5 on the level pads, 6 to 50 on the tiles.
        var numbers = s.Create("SpotNumbers", root);
        numbers.AddComponent<MeshFilter>().sharedMesh = GameAssets.SpotNumbers.mesh;
        numbers.AddComponent<MeshRenderer>().sharedMaterials = GameAssets.SpotNumbers.materials;
        var order = BoardLayout.SpotLoopOrder();
        b.spots = new GameObject[order.Length];
        for (int i = 0; i < order.Length; i++) b.spots[i] = byLoop[order[i]];

        // The start area in the middle, one mark per pawn.
        var startMat = Mat("start", new Color32(212, 186, 140), 0.1f);
        for (int c = 0; c < 6; c++)
        {
            var sp = s.Create("StartPoint" + c, root);
            sp.transform.position = BoardLayout.StartPoint(c);
            Piece(s, "Mark", sp, MeshFactory.Cylinder(0.62f, 0.62f, 0.05f), startMat, Vector3.Zero);
            b.startPoints[c] = sp;
        }

        b.menuButton = BuildMenuButton(s);
        b.diceButton = BuildDiceButton(s, b);
        var spawn = s.Create("spawnPointForDice");
        spawn.transform.position = BoardLayout.DiceSpawn;
        return b;
    }

    static void BuildLevelSpot(Scene s, GameObject spot, int level, QuestionPack pack)
    {
        var colour = LevelColours[level];
        var stone = Mat("level-stone-" + level, new Color32(236, 224, 196), 0.2f);
        var roof = Mat("level-roof-" + level, colour, 0.3f);
        var wall = Mat("level-wall-" + level, Lighten(colour, 60), 0.15f);
        Piece(s, "Pad", spot, MeshFactory.Box(new Vector3(2.0f, 0.24f, 2.0f)), roof, new Vector3(0, 0.12f, 0));
        Piece(s, "PadTop", spot, MeshFactory.Box(new Vector3(1.7f, 0.06f, 1.7f)), stone, new Vector3(0, 0.27f, 0));
        // The level's building beside the spot, clear of every walk: pawns come to a level spot
        // from the inside of the board and walk between the spots across it.
        var model = GameAssets.Building(level);
        var house = s.Create("Building", spot);
        house.transform.localPosition = BuildingOffset(spot.transform.position);
        float scale = BuildingScale(spot.transform.position);
        house.transform.localScale = new Vector3(scale);
        house.AddComponent<MeshFilter>().sharedMesh = model.mesh;
        house.AddComponent<MeshRenderer>().sharedMaterials = model.materials;
        Vector3 min = model.min * scale, max = model.max * scale;
        ContactShadow(s, spot, house.transform.localPosition, min, max);
        var label = spot.AddComponent<WorldLabel>();
        label.text = pack.levelNames[level];
        label.fontSize = 24;
        label.offset = house.transform.localPosition + LabelOffset(spot.transform.position, house.transform.localPosition, min, max);
        label.color = new Color32(255, 246, 224);
        label.background = Darken(colour, 50).WithAlpha(225);
    }

    static GameObject BuildMenuButton(Scene s)
    {
        var obj = s.Create("MenuButton");
        obj.transform.position = BoardLayout.MenuButton;
        // The visible parts sit on a knob of their own, so the press animation moves them while
        // the collider and label stay still. GameScene animates children[0] of the button, so the
        // knob must remain the first child.
        var top = s.Create("MenuKnob", obj);
        top.transform.localPosition = new Vector3(0, 0, 0);
        Piece(s, "Base", top, MeshFactory.Cylinder(0.85f, 0.8f, 0.35f), Mat("menu-base", new Color32(60, 80, 140), 0.4f), Vector3.Zero);
        Piece(s, "Cap", top, MeshFactory.Cylinder(0.65f, 0.6f, 0.25f), Mat("menu-cap", new Color32(230, 196, 110), 0.5f), new Vector3(0, 0.35f, 0));
        // Larger than the drawn button for easier pressing: 1.9 wide against a base radius of
        // about 0.85, and from -0.2 to 1.2 in height.
        var box = obj.AddComponent<BoxCollider>();
        box.size = new Vector3(1.9f, 1.4f, 1.9f);
        box.center = new Vector3(0, 0.5f, 0);
        var label = obj.AddComponent<WorldLabel>();
        label.text = "選單";
        label.fontSize = 22;
        label.offset = new Vector3(0, 1.3f, 0);
        label.background = new Color32(40, 56, 110, 220);
        return obj;
    }

    static GameObject BuildDiceButton(Scene s, Board b)
    {
        var obj = s.Create("DiceButton");
        obj.transform.position = BoardLayout.DiceButton;
        var knob = s.Create("DiceKnob", obj);
        Piece(s, "Base", knob, MeshFactory.Cylinder(0.85f, 0.8f, 0.35f), Mat("dice-base", new Color32(150, 60, 50), 0.4f), Vector3.Zero);
        var cube = Piece(s, "Cube", knob, MeshFactory.Box(new Vector3(0.6f, 0.6f, 0.6f)), Mat("dice-cube", new Color32(250, 246, 236), 0.5f), new Vector3(0, 0.65f, 0));
        // The cube on the dice button glows softly while a throw is available.
        var blink = cube.AddComponent<chageTextures>();
        // Blue goes 255, 200, 154, 200 and wraps back to 255, so the glow rises and fades without
        // a jump. Plain white must stay first, because chageTextures shows entry 0 while it is not
        // blinking.
        blink.textures = new[] { Wash(255, 255, 255), Wash(255, 242, 200), Wash(255, 229, 154), Wash(255, 242, 200) };
        var box = obj.AddComponent<BoxCollider>();
        box.size = new Vector3(1.9f, 1.6f, 1.9f);
        box.center = new Vector3(0, 0.6f, 0);
        var anim = obj.AddComponent<Animator>();
        // PressBounce reads the knob's resting position at this moment and returns to it, so the
        // knob must not be moved afterwards. The idle state has no clip and no condition.
        anim.AddState("pressed", GameScene.PressBounce(knob.transform, "dice-press")).When("isOpenMenu", true);
        anim.AddState("idle", null);
        var audio = obj.AddComponent<AudioSource>();
        audio.clip = new AudioClip(GameAssets.DiceThrow);
        var label = obj.AddComponent<WorldLabel>();
        label.text = "擲骰子";
        label.fontSize = 22;
        label.offset = new Vector3(0, 1.5f, 0);
        label.background = new Color32(120, 44, 36, 220);
        // An object of its own rather than a child of the button, hence the full board position.
        // The dollButton gets the object and the glow gets its label.
        var hint = s.Create("DiceHint");
        hint.transform.position = BoardLayout.DiceButton + new Vector3(0, 1.5f, 0);
        var hl = hint.AddComponent<WorldLabel>();
        hl.text = "▼ 點我擲骰";
        hl.fontSize = 22;
        hl.color = new Color32(255, 236, 160);
        hl.background = new Color32(60, 30, 20, 200);
        b.dice = obj.AddComponent<dollButton>();
        b.dice.pointerDiceBtnTip = hint;
        // Added after b.dice is set, since it copies that reference; it ties the dice to the
        // blinking cube and the two labels.
        var glow = obj.AddComponent<BlinkWhileDiceReady>();
        glow.dice = b.dice;
        glow.blinker = blink;
        glow.label = label;
        glow.hint = hl;
        return obj;
    }

    /// Where a level spot's building stands from the spot: out past the path on the near and
    /// the two sides (on a corner, out to the side and a little back, clear of the dice
    /// button); on the far side, where the score bar would hide it, inside the path and along
    /// it to the right, between the walks that come to the spot. The camera looks over the near
    /// building onto the tiles behind it, and over the far one onto the far tiles: the near one
    /// stands at the front of the tray, the far one as far in as the walk from level 3 lets it,
    /// so that neither reaches into the sight of a tile (see BuildingScale).
    public static Vector3 BuildingOffset(Vector3 spot)
    {
        float edge = BoardLayout.PathHalf - 0.01f;
        bool onX = MathF.Abs(spot.X) >= edge, onZ = MathF.Abs(spot.Z) >= edge;
        if (onX && onZ) return new Vector3(MathF.Sign(spot.X) * 2.75f, 0, -MathF.Sign(spot.Z) * 1.5f);
        if (onX) return new Vector3(MathF.Sign(spot.X) * 2.75f, 0, 0);
        if (spot.Z < 0) return new Vector3(5.8f, 0, 3.6f);
        return new Vector3(0, 0, 2.19f);
    }

    /// How large a level spot's building stands against its model: the two that stand between
    /// the camera and a stretch of the path (in front of the near one, behind the far one) are
    /// made smaller, so that no tile and no pawn on it is hidden behind them.
    public static float BuildingScale(Vector3 spot)
    {
        float edge = BoardLayout.PathHalf - 0.01f;
        if (MathF.Abs(spot.X) >= edge) return 1;
        return spot.Z < 0 ? 0.75f : 0.84f;
    }

    /// Where a level's name stands from its building: over the roof on the near half of the
    /// board; on the far half, where a label over the roof would come under the score bar, in
    /// front of its door, except beside the building inside the far path: there the tiles on
    /// its right and the cheers over pawns on levels 3 and 4 leave room only at its left, by the
    /// board's title; and on the table to the left of a building that stands in front of
    /// its pad on the near edge, since over its roof it would cover the pad's number and the
    /// tiles beside it.
    static Vector3 LabelOffset(Vector3 spot, Vector3 house, Vector3 min, Vector3 max)
    {
        float middle = (min.X + max.X) / 2;
        if (spot.Z < 0 && house.Z > 0) return new Vector3(min.X - 2.4f, 0.2f, (min.Z + max.Z) / 2);
        if (spot.Z < 0) return new Vector3(middle, 0.2f, max.Z + 1.5f);
        if (house.X == 0 && house.Z > 0) return new Vector3(min.X - 1.9f, 0.2f, (min.Z + max.Z) / 2);
        return new Vector3(middle, max.Y + 1.5f, min.Z);
    }

    /// A soft shadow where a building meets the table: three faint discs over its footprint.
    static void ContactShadow(Scene s, GameObject spot, Vector3 at, Vector3 min, Vector3 max)
    {
        var centre = at + new Vector3((min.X + max.X) / 2, 0.012f, (min.Z + max.Z) / 2);
        float hx = (max.X - min.X) / 2, hz = (max.Z - min.Z) / 2;
        for (int k = 0; k < 3; k++)
        {
            float grow = 0.78f + 0.16f * k;
            var disc = Piece(s, "BuildingShadow" + k, spot, ShadowDisc, ShadowShade, centre + new Vector3(0, 0.002f * k, 0),
                new Vector3(hx * grow * 1.08f, 1, hz * grow * 1.08f));
            disc.GetComponent<MeshRenderer>()!.receivesShadows = false;
        }
    }

    static readonly Mesh ShadowDisc = MeshFactory.Cylinder(1, 1, 0.001f, 32);
    static readonly Material ShadowShade = new("contact-shadow") { color = new Color32(40, 24, 14, 46), gloss = 0 };

    /// The room round the table, dark and warm so that the board stays the brightest thing: a
    /// table with a cloth under the tray, the floor, and walls with a window on the side the
    /// light comes from.
    static void BuildRoom(Scene s, GameObject decor)
    {
        var table = Mat("room-table", new Color32(92, 56, 34), 0.15f);
        var cloth = Mat("room-cloth", new Color32(118, 40, 38), 0.05f);
        var hem = Mat("room-cloth-hem", new Color32(176, 134, 62), 0.2f);
        var floor = Mat("room-floor", new Color32(58, 38, 26), 0.1f);
        var wall = Mat("room-wall", new Color32(104, 76, 56), 0.02f);
        var window = Mat("room-window", new Color32(255, 232, 186), 0.0f);
        var frame = Mat("room-window-frame", new Color32(70, 46, 30), 0.1f);
        // The floor and the walls first: the backend draws the board's opaque pieces last to first,
        // so that the table and the cloth come before the floor they hide.
        Piece(s, "Floor", decor, MeshFactory.Box(new Vector3(120, 0.2f, 120)), floor, new Vector3(0, -9.1f, 0));
        for (int side = 0; side < 4; side++)
        {
            bool alongX = side % 2 == 0;
            float sign = side < 2 ? 1 : -1;
            var size = alongX ? new Vector3(120, 50, 1) : new Vector3(1, 50, 120);
            Piece(s, "Wall" + side, decor, MeshFactory.Box(size), wall, alongX ? new Vector3(0, 16, sign * 56) : new Vector3(sign * 56, 16, 0));
        }
        // Two tall windows in the left wall, where the key light comes from.
        foreach (float z in new[] { -22f, 10f })
        {
            Piece(s, "WindowFrame", decor, MeshFactory.Box(new Vector3(0.4f, 20, 12)), frame, new Vector3(-55.4f, 8, z));
            Piece(s, "Window", decor, MeshFactory.Box(new Vector3(0.5f, 18, 10)), window, new Vector3(-55.3f, 8, z));
            Piece(s, "WindowBar", decor, MeshFactory.Box(new Vector3(0.6f, 18, 0.5f)), frame, new Vector3(-55.2f, 8, z));
            Piece(s, "WindowBar", decor, MeshFactory.Box(new Vector3(0.6f, 0.5f, 10)), frame, new Vector3(-55.2f, 10, z));
        }
        Piece(s, "RoomTable", decor, MeshFactory.Box(new Vector3(50, 0.6f, 38)), table, new Vector3(0, -1.32f, 0));
        Piece(s, "ClothHem", decor, MeshFactory.Box(new Vector3(39.2f, 0.02f, 32.2f)), hem, new Vector3(0, -1.015f, 0));
        Piece(s, "Cloth", decor, MeshFactory.Box(new Vector3(38, 0.02f, 31)), cloth, new Vector3(0, -1.0f, 0));
    }

    static Color32 Mix(Color32 a, Color32 b, float t) =>
        new((byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), a.a);

    /// A plain colour wash laid over a material's colour.
    static Sprite Wash(byte r, byte g, byte b) => new("wash") { tint = new Color32(r, g, b) };
}
