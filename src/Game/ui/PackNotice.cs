using System.Collections;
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
    Sequence? hiding;

    protected override void OnCreate()
    {
        shelf = PackShelf.Of(runtime);
        seen = shelf.report;
        // The shelf outlives the scene: the notice lets go of it with the scene.
        shelf.Changed += Follow;
        gameObject.SetActive(false);
    }

    protected override void OnDropped() => shelf.Changed -= Follow;

    /// Shows the notice for the shelf's last report, for its few seconds.
    void Follow()
    {
        // Each file brought in leaves a report of its own.
        if (ReferenceEquals(shelf.report, seen)) return;
        seen = shelf.report;
        if (seen is not PackReport r) return;
        title.text = r.title;
        detail.text = r.failed
            ? "回到首頁按「題庫」，可以看是哪些錯誤。"
            : "這一局繼續用原來的題目，下一局開始使用新的題庫。";
        gameObject.SetActive(true);
        if (hiding != null) scene.sequences.Stop(hiding);
        hiding = StartSequence(HideLater());
        Log("pack notice: " + r.title);
    }

    IEnumerator HideLater()
    {
        yield return Wait.Seconds(seconds);
        gameObject.SetActive(false);
    }
}
