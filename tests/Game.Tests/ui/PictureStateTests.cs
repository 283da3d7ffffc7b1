/*
 * Tests PictureState.Of on a headless front page from both sides: readings taken around idle time
 * must be equal, and a reading after one change must differ. StillFrontPage supplies the settled
 * page for both tests. Changes lists the case names and the switch in the theory carries them out,
 * so a new case has to be added in both places.
 */
using System.Numerics;
using Mirel.Engine;
using Mirel.Engine.Testing;
using Xunit;

namespace Mirel.Game.Tests;

/// The picture's fingerprint, by which the window leaves a still frame on screen: equal while
/// nothing that shows changes, different after any change a player could see.
public class PictureStateTests
{
    static HeadlessHost StillFrontPage()
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll(host.runtime);
        host.runtime.LoadNow(FrontPageScene.Index);
        // The page runs on for a while after loading, so the first reading is not taken in the
        // middle of its opening.
        host.Step(4);
        return host;
    }

    [Fact]
    public void A_front_page_left_alone_keeps_its_fingerprint()
    {
        var host = StillFrontPage();
        long before = PictureState.Of(host.runtime);
        host.Step(2);
        Assert.Equal(before, PictureState.Of(host.runtime));
    }

    /// <summary>
    /// A name without a matching case changes nothing, and its row then fails at the final
    /// NotEqual.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move", "hide", "fade", "text", "colour", "fill", "material", "window", "hover",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_visible_change_changes_the_fingerprint(string change)
    {
        var host = StillFrontPage();
        var rt = host.runtime;
        var start = rt.scene.FindComponent<index>()!.btn_StartGame;
        var label = rt.scene.FindComponent<Label>()!;
        var image = rt.scene.FindComponent<Mirel.Engine.Image>()!;
        // The front page gets an extra mesh for the "material" case. It is added, and a frame run,
        // before the first reading, so its arrival is not counted as the change.
        var piece = rt.scene.Create("Piece").AddComponent<MeshRenderer>();
        piece.sharedMaterials = new[] { new Material("wood") };
        host.Frame();
        long before = PictureState.Of(rt);
        switch (change)
        {
            case "move": start.transform.localPosition += new Vector3(0.01f, 0, 0); break;
            case "hide": start.gameObject.SetActive(false); break;
            case "fade": start.gameObject.opacity = 0.5f; break;
            case "text": label.text += "。"; break;
            case "colour": image.color = new Color32(1, 2, 3); break;
            case "fill": image.fillAmount = 0.5f; break;
            // The material is altered in place: the renderer still holds the same object, so only
            // a look at its colour can tell.
            case "material": piece.sharedMaterials[0].color = new Color32(9, 9, 9); break;
            case "window": rt.screen.width += 10; break;
            case "hover":
                // Only this case runs a frame, since the hovered widget is worked out there; an
                // idle frame alone leaves the fingerprint equal, as the other test shows.
                rt.input.pointer = rt.screen.WindowRect(start.gameObject).center;
                host.Frame();
                Assert.Same(start, rt.ui.hovered);
                break;
        }
        Assert.NotEqual(before, PictureState.Of(rt));
    }
}
