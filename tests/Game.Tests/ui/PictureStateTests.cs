/*
 * Builds the front page in a headless host, reads the picture's version, makes one change and
 * reads the version again. PictureState.Of must move with what a player could see,
 * PictureState.Whole must move only when a change reaches beyond an object's own place, and
 * scene.changedInPlace lists the objects for which that place is enough. The baseline is read
 * after a frame, because the set-up itself creates and changes things that show. The in-place
 * tests also call ForgetChangedInPlace first, so that the list holds nothing from the set-up.
 */
using System.Numerics;
using Mirel.Engine;
using Mirel.Engine.Testing;
using Xunit;

namespace Mirel.Game.Tests;

/// The picture's version, by which the window leaves a still frame on screen: the setters of what
/// shows mark it, so it stays while nothing that shows changes and moves on with any change a
/// player could see.
public class PictureStateTests
{
    /// <summary>
    /// The scenes are registered before LoadNow asks for one by its index. Four steps then let the
    /// page settle, so that changes of its start-up are not taken for changes made by a test.
    /// </summary>
    static HeadlessHost StillFrontPage()
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll(host.runtime);
        host.runtime.LoadNow(FrontPageScene.Index);
        host.Step(4);
        return host;
    }

    [Fact]
    public void A_front_page_left_alone_keeps_its_version()
    {
        var host = StillFrontPage();
        long before = PictureState.Of(host.runtime);
        // Two more steps with no input: a component that marked the picture in each update, even
        // with the same values, would fail here.
        host.Step(2);
        Assert.Equal(before, PictureState.Of(host.runtime));
    }

    [Fact]
    public void Setting_what_is_already_there_or_changing_a_hidden_object_leaves_the_version()
    {
        var host = StillFrontPage();
        var rt = host.runtime;
        var start = rt.scene.FindComponent<index>()!.btn_StartGame;
        var hidden = rt.scene.Create("Hidden");
        var hiddenLabel = hidden.AddComponent<Label>();
        hidden.SetActive(false);
        // Creating and hiding the object belongs to the set-up, so a frame runs before the
        // baseline is read.
        host.Frame();
        long before = PictureState.Of(rt);
        // These four lines write back the value just read. They pass only if the setters compare
        // the old value with the new before marking the picture.
        start.transform.localPosition = start.transform.localPosition;
        start.gameObject.opacity = start.gameObject.opacity;
        start.caption!.text = start.caption.text;
        start.normalColor = start.normalColor;
        // Here the values do change, but on an inactive object, so nothing on screen differs and
        // the version must stay.
        hidden.transform.localPosition += Vector3.One;
        hiddenLabel.text = "看不見";
        Assert.Equal(before, PictureState.Of(rt));
    }

    /// <summary>
    /// Each name must have a case in the switch below. There is no default case, so a name without
    /// one would change nothing and fail at the last assertion.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move", "turn", "grow", "hide", "disable", "fade", "place", "text", "font size", "colour", "fill",
        "material", "texture", "mesh", "mesh edited", "tint", "board label", "camera", "window", "hover", "focus", "key hints",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_visible_change_moves_the_version_on(string change)
    {
        var host = StillFrontPage();
        var rt = host.runtime;
        var start = rt.scene.FindComponent<index>()!.btn_StartGame;
        var label = rt.scene.FindComponent<Label>()!;
        var image = rt.scene.FindComponent<Mirel.Engine.Image>()!;
        // The test adds its own piece, board label and camera, so that the cases for the board
        // have something to change whatever the front page holds.
        var piece = rt.scene.Create("Piece").AddComponent<MeshRenderer>();
        piece.sharedMaterials = new[] { new Material("wood") };
        var shape = piece.gameObject.AddComponent<MeshFilter>();
        shape.sharedMesh = MeshFactory.Box(Vector3.One);
        var sign = piece.gameObject.AddComponent<WorldLabel>();
        sign.text = "聖殿";
        var eye = rt.scene.Create("Eye").AddComponent<Camera>();
        var tinted = new Sprite("icon:check");
        // The picture is on screen before the baseline is read, so the "tint" case alters a sprite
        // already in use and not a newly assigned one.
        image.sprite = tinted;
        host.Frame();
        long before = PictureState.Of(rt);
        switch (change)
        {
            case "move": start.transform.localPosition += new Vector3(0.01f, 0, 0); break;
            case "turn": piece.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.1f, 0, 0); break;
            case "grow": piece.transform.localScale = new Vector3(2, 2, 2); break;
            case "hide": start.gameObject.SetActive(false); break;
            case "disable": image.enabled = false; break;
            case "fade": start.gameObject.opacity = 0.5f; break;
            case "place": start.gameObject.ui = new UiRect(10, 10, 200, 60); break;
            case "text": label.text += "。"; break;
            case "font size": label.fontSize += 2; break;
            case "colour": image.color = new Color32(1, 2, 3); break;
            case "fill": image.fillAmount = 0.5f; break;
            case "material": piece.sharedMaterials[0].color = new Color32(9, 9, 9); break;
            case "texture": piece.sharedMaterials[0].mainTexture = tinted; break;
            // The new box has the same size as the old one, so the exchange of the mesh must count
            // by itself, without any difference in shape.
            case "mesh": shape.sharedMesh = MeshFactory.Box(Vector3.One); break;
            // The filter keeps the same mesh object and its setter is not called; only the mesh's
            // own version number tells that its contents changed.
            case "mesh edited": shape.sharedMesh!.version++; break;
            case "tint": tinted.tint = new Color32(200, 10, 10); break;
            case "board label": sign.text = "羅馬總督府"; break;
            case "camera": eye.fieldOfView += 5; break;
            case "window": rt.screen.width += 10; break;
            case "hover":
                // The pointer is set in window pixels at the button's centre. The hovered button
                // is worked out in a frame, so one must run, and the check that it is the start
                // button shows that the hover took place before the version is compared.
                rt.input.pointer = rt.screen.WindowRect(start.gameObject).center;
                host.Frame();
                Assert.Same(start, rt.ui.hovered);
                break;
            case "focus":
                // With a single focusable object Tab would have nowhere to go, and the failure
                // would look like a fault of the version.
                Assert.True(rt.ui.focusables.Count > 1, "the front page has buttons to move the focus through");
                host.PressKey(Key.Tab);
                break;
            case "key hints": rt.ui.showKeyHints = !rt.ui.showKeyHints; break;
        }
        Assert.NotEqual(before, PictureState.Of(rt));
    }

    // change, whether only the piece's place on the window changed
    public static TheoryData<string, bool> OwnLooks => new()
    {
        { "own colour", true },
        { "own picture", true },
        { "own gloss", true },
        { "shared colour", false },
        { "own material handed to another piece", false },
    };

    /// A piece's own material (a blink) changes only where that piece stands: the picture moves
    /// on, the piece is listed as changed in place and the rest of the picture's state stays, so
    /// that the window may draw that place alone. A material that other pieces may show changes
    /// the whole picture.
    [Theory]
    [MemberData(nameof(OwnLooks))]
    public void A_change_to_a_pieces_own_material_is_a_change_in_place(string change, bool inPlace)
    {
        var host = StillFrontPage();
        var rt = host.runtime;
        var shared = new Material("wood");
        // Both pieces start with the same shared material, so a change to it shows in more than
        // one place.
        MeshRenderer Piece(string name)
        {
            var r = rt.scene.Create(name).AddComponent<MeshRenderer>();
            r.sharedMaterials = new[] { shared };
            r.gameObject.AddComponent<MeshFilter>().sharedMesh = MeshFactory.Box(Vector3.One);
            return r;
        }
        var piece = Piece("Piece");
        var other = Piece("Other");
        // Reading material gives this piece a material of its own, which the cases below change,
        // while Other stays on the shared one.
        var own = piece.material;
        // The handover comes before the baseline, so the switch changes only the colour of a
        // material that two pieces now show.
        if (change == "own material handed to another piece") other.sharedMaterials = new[] { own };
        host.Frame();
        rt.scene.ForgetChangedInPlace();
        long before = PictureState.Of(rt), whole = PictureState.Whole(rt);
        switch (change)
        {
            case "own colour": own.color = new Color32(255, 229, 154); break;
            case "own picture": own.mainTexture = new Sprite("icon:check"); break;
            case "own gloss": own.gloss = 0.9f; break;
            case "shared colour": shared.color = new Color32(9, 9, 9); break;
            case "own material handed to another piece": own.color = new Color32(9, 9, 9); break;
        }
        Assert.NotEqual(before, PictureState.Of(rt));
        // The comparison checks both directions: for "own colour" Whole must be what it was, for
        // "shared colour" it must differ.
        Assert.Equal(inPlace, PictureState.Whole(rt) == whole);
        // A change of the whole picture must leave the list empty, since no single place would be
        // enough to redraw.
        Assert.Equal(inPlace ? new[] { piece.gameObject } : Array.Empty<GameObject>(), rt.scene.changedInPlace);
    }

    // change, whether only the widget's own place on the window changed
    public static TheoryData<string, bool> WidgetLooks => new()
    {
        { "picture colour", true },
        { "picture fill", true },
        { "picture border", true },
        { "text cut to its box", true },
        { "size of a text cut to its box", true },
        { "text that may run past its box", false },
        { "picture moved", false },
    };

    /// A picture draws only inside its box, and a text cut to its box only there: a change of
    /// their looks is a change in place (a timer's ring and its count). A text that may run past
    /// its box, or a widget that moves, changes the whole picture.
    [Theory]
    [MemberData(nameof(WidgetLooks))]
    public void A_change_inside_a_widgets_box_is_a_change_in_place(string change, bool inPlace)
    {
        var host = StillFrontPage();
        var rt = host.runtime;
        var go = rt.scene.Create("Count");
        go.ui = new UiRect(100, 100, 80, 80);
        var image = go.AddComponent<Mirel.Engine.Image>();
        var count = go.AddComponent<Label>();
        count.text = "15";
        // The flag follows from the case's name. "text cut to its box" and "size of a text cut to
        // its box" end with these words and give true; "text that may run past its box" gives
        // false. The picture cases also give false, but they do not touch the text.
        count.cutToBox = change.EndsWith("cut to its box", StringComparison.Ordinal);
        host.Frame();
        rt.scene.ForgetChangedInPlace();
        long before = PictureState.Of(rt), whole = PictureState.Whole(rt);
        switch (change)
        {
            case "picture colour": image.color = Color32.Clear; break;
            case "picture fill": image.fillAmount = 0.25f; break;
            case "picture border": image.borderWidth = 3; break;
            // Both names make the same edit, from 15 to 14. Only cutToBox differs between them, so
            // the two expected results hang on that flag alone.
            case "text cut to its box" or "text that may run past its box": count.text = "14"; break;
            case "size of a text cut to its box": count.fontSize = 26; break;
            // The box moves 10 to the right, so the strip it leaves must be redrawn too, and its
            // new place alone would not cover that.
            case "picture moved": go.ui = new UiRect(110, 100, 80, 80); break;
        }
        Assert.NotEqual(before, PictureState.Of(rt));
        Assert.Equal(inPlace, PictureState.Whole(rt) == whole);
        Assert.Equal(inPlace ? new[] { go } : Array.Empty<GameObject>(), rt.scene.changedInPlace);
    }

    [Fact]
    public void A_hidden_piece_changes_nothing_in_place_and_many_at_once_change_the_whole_picture()
    {
        var host = StillFrontPage();
        var rt = host.runtime;
        var own = new List<Material>();
        // Of the 40 pieces, number 0 is hidden, number 1 is changed alone and numbers 2 to 39 are
        // changed together at the end.
        for (int i = 0; i < 40; i++)
        {
            var r = rt.scene.Create("Piece" + i).AddComponent<MeshRenderer>();
            r.sharedMaterials = new[] { new Material("wood") };
            // Each piece takes its own material, so that no change below counts as one to a shared
            // material.
            own.Add(r.material);
            if (i == 0) r.gameObject.SetActive(false);
        }
        host.Frame();
        rt.scene.ForgetChangedInPlace();
        long before = PictureState.Of(rt), whole = PictureState.Whole(rt);
        own[0].color = new Color32(1, 2, 3);
        Assert.Equal(before, PictureState.Of(rt));
        Assert.Empty(rt.scene.changedInPlace);
        // One visible piece is still a change in place, so Whole must stay as it was.
        own[1].color = new Color32(1, 2, 3);
        Assert.Equal(whole, PictureState.Whole(rt));
        // A blink of every piece at once is drawn whole, not place by place.
        foreach (var m in own.Skip(2)) m.color = new Color32(1, 2, 3);
        // The list was not emptied since number 1 changed, so 39 pieces have changed by now. The
        // test fixes no exact limit: one piece must stay in place and 39 must not.
        Assert.NotEqual(whole, PictureState.Whole(rt));
    }
}
