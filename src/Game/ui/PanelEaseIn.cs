using Mirel.Engine;

namespace Mirel.Game;

/// Dialogs ease in over a fifth of a second when they are shown.
public sealed class PanelEaseIn : Component
{
    public float seconds = 0.2f;
    /// Seconds since the dialog was shown (kept by a snapshot of the game).
    internal float shownFor;

    protected override void OnShown()
    {
        shownFor = 0;
        gameObject.opacity = 0;
    }

    protected override void OnFrame()
    {
        if (shownFor >= seconds) return;
        shownFor += time.deltaTime;
        float k = Math.Clamp(shownFor / seconds, 0, 1);
        gameObject.opacity = k * (2 - k);
    }
}
