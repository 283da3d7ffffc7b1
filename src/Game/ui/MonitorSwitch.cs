using Mirel.Engine;

namespace Mirel.Game;

/// The menu's entry that takes the game full screen onto another monitor (from the laptop's
/// own to the projector, or back). It shows only while the window system has two monitors or
/// more; the menu grows by a row to hold it, and is as before with one.
public sealed class MonitorSwitch : Component
{
    public const string Caption = "換到另一個螢幕";

    /// Set by the scene: the entry, the menu it sits in, and the menu's window with one monitor and with two.
    public Button button = null!;
    public menuButton menu = null!;
    public GameObject window = null!;
    public UiRect oneMonitor, twoMonitors;
    int shownFor = -1;

    protected override void OnCreate()
    {
        button.AddListener(Move);
        // The screen outlives the scene: the entry lets go of it with the scene.
        runtime.screen.MonitorsChanged += Follow;
        Follow();
    }

    protected override void OnDropped() => runtime.screen.MonitorsChanged -= Follow;

    void Follow()
    {
        int two = runtime.screen.monitorCount > 1 && runtime.screen.moveToOtherMonitor != null ? 1 : 0;
        if (two == shownFor) return;
        shownFor = two;
        button.gameObject.SetActive(two == 1);
        window.ui = two == 1 ? twoMonitors : oneMonitor;
    }

    void Move()
    {
        menu.continueTheGame();
        Log("window: to another monitor");
        runtime.screen.moveToOtherMonitor?.Invoke();
    }
}
