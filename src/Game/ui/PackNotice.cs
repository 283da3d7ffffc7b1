using Mirel.Engine;

namespace Mirel.Game;

/// A pack file dropped onto the window during a game is read at once (the shelf does it): this
/// says so on the board straight away, for a few seconds, and that the game in play keeps its
/// questions. The full report waits on the front page.
public sealed class PackNotice : Component
{
    public Label title = null!, detail = null!;
    public float seconds = 6;
    PackShelf shelf = null!;
    PackReport? seen;
    double shownAt = double.NegativeInfinity;

    protected override void OnCreate()
    {
        shelf = PackShelf.Of(runtime);
        seen = shelf.report;
        gameObject.SetActive(false);
    }

    /// Shows the notice for the shelf's last report; the view follows the shelf from the game's controller.
    internal void Follow()
    {
        // Each file brought in leaves a report of its own.
        if (ReferenceEquals(shelf.report, seen)) return;
        seen = shelf.report;
        if (seen is not PackReport r) return;
        title.text = r.title;
        detail.text = r.failed
            ? "回到首頁按「題庫」，可以看是哪些錯誤。"
            : "這一局繼續用原來的題目，下一局開始使用新的題庫。";
        shownAt = time.now;
        gameObject.SetActive(true);
        Log("pack notice: " + r.title);
    }

    /// Hides the notice once its time is up (run by the controller's watcher while it shows).
    internal void Tick()
    {
        if (gameObject.activeSelf && time.now - shownAt > seconds) gameObject.SetActive(false);
    }
}

/// Watches the shelf for a pack brought in during the game, from an object that stays shown.
public sealed class PackNoticeWatcher : Component
{
    public PackNotice notice = null!;

    protected override void OnFrame()
    {
        notice.Follow();
        notice.Tick();
    }
}
