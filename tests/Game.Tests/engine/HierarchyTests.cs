using Mirel.Engine;
using Mirel.Engine.Testing;
using Xunit;

namespace Mirel.Game.Tests;

/// Whether an object is shown, and the widgets' drawing order, are kept between frames: every
/// change of an active flag, a parent or the scene's objects must show in the next answer.
public class HierarchyTests
{
    static Scene NewScene()
    {
        var host = new HeadlessHost();
        host.runtime.Register(0, s => new[] { 1f });
        host.runtime.LoadNow(0);
        return host.runtime.scene;
    }

    static string Order(Runtime r, Scene s) => string.Join(" ", r.ui.DrawOrder(s).Select(g => g.name));

    [Fact]
    public void Shown_and_drawing_order_follow_each_change_after_being_read()
    {
        var s = NewScene();
        var r = s.runtime;
        var root = s.Create("root");
        var panel = s.Create("panel", root);
        var button = s.Create("button", panel);
        var other = s.Create("other");
        Assert.True(button.activeInHierarchy);
        Assert.Equal("root panel button other", Order(r, s));

        root.SetActive(false);
        Assert.False(button.activeInHierarchy);
        Assert.True(button.activeSelf);
        Assert.Equal("other", Order(r, s));

        // Moved out from under the hidden root: shown again, drawn after the other root's children.
        button.transform.SetParent(other.transform);
        Assert.True(button.activeInHierarchy);
        Assert.Equal("other button", Order(r, s));

        root.SetActive(true);
        s.Create("late", panel);
        Assert.Equal("root panel late other button", Order(r, s));

        panel.SetActive(false);
        Assert.False(s.Find("late")!.activeInHierarchy);
        Assert.True(root.activeInHierarchy);
        Assert.Equal("root other button", Order(r, s));
    }
}
