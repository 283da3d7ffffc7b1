using Mirel.Engine;
using Mirel.Engine.Testing;
using Xunit;

namespace Mirel.Game.Tests;

/// Every text stands out from what is drawn behind it by a contrast ratio of at least 4.5.
public class ContrastTests
{
    [Theory]
    [InlineData(255, 255, 255, 0, 0, 0, 21)]
    [InlineData(255, 255, 255, 255, 255, 255, 1)]
    [InlineData(118, 118, 118, 255, 255, 255, 4.54)]
    public void The_ratio_is_the_guidelines_one(byte r1, byte g1, byte b1, byte r2, byte g2, byte b2, double ratio)
    {
        Assert.Equal(ratio, Contrast.Ratio(new Color32(r1, g1, b1), new Color32(r2, g2, b2)), 2);
    }

    /// The colour behind a label: the nearest enabled button or picture at or above it, laid
    /// over what is behind that in turn when it lets some through; null when nothing is, or when
    /// it is a button that cannot be pressed (its caption is dimmed on purpose, as inactive
    /// controls may be).
    static Color32? Behind(GameObject from)
    {
        for (var t = from.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            Color32? own = null;
            if (go.GetComponent<Button>() is { enabled: true } b)
            {
                if (!b.interactable) return null;
                own = b.normalColor;
            }
            else if (go.GetComponent<Image>() is { enabled: true } img && img.color.a > 0 && go.ui.w > 0) own = img.color;
            if (own is not Color32 c) continue;
            if (c.a >= 250) return c;
            var under = t.parent != null ? Behind(t.parent.gameObject) : null;
            // A see-through panel over the board: the darkest the table behind it gets.
            return Contrast.Over(c, under ?? new Color32(40, 26, 18));
        }
        return null;
    }

    static List<string> Unreadable(Scene s)
    {
        var bad = new List<string>();
        foreach (var go in s.objects)
        {
            foreach (var c in go.components)
            {
                if (c is Label l && Behind(go) is Color32 bg)
                {
                    float r = Contrast.Ratio(Contrast.Over(l.color, bg), bg);
                    if (r < Contrast.Readable) bad.Add($"{Path(go)} \"{l.text}\": {l.color} on {bg} is {r:0.00}");
                }
                if (c is WorldLabel w && w.background.a > 0)
                {
                    var tag = Contrast.Over(w.background, new Color32(40, 26, 18));
                    float r = Contrast.Ratio(w.color, tag);
                    if (r < Contrast.Readable) bad.Add($"{Path(go)} \"{w.text}\": {w.color} on {tag} is {r:0.00}");
                }
            }
        }
        return bad;
    }

    static void AssertReadable(Scene s)
    {
        var bad = Unreadable(s);
        Assert.True(bad.Count == 0, bad.Count + " texts hard to read:\n" + string.Join("\n", bad));
    }

    static string Path(GameObject go) => go.transform.parent == null ? go.name : Path(go.transform.parent.gameObject) + "/" + go.name;

    [Fact]
    public void Front_page_and_loading_screen()
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll(host.runtime);
        foreach (int index in new[] { FrontPageScene.Index, LoadingScene.Index })
        {
            host.runtime.LoadNow(index);
            host.Frame();
            AssertReadable(host.scene);
        }
    }

    [Theory]
    [InlineData(new[] { 2, 5, 1, 3 })]
    [InlineData(new[] { 0, 4 })]
    public void Game_scene_with_the_pawn_colours_chosen(int[] colours)
    {
        var g = new GameFixture();
        AssertReadable(g.scene);
        g.StartAndWaitForFirstTurn(colours);
        AssertReadable(g.scene);
    }
}
