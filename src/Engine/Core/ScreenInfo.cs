using System.Numerics;

namespace Mirel.Engine;

/// The window's size in pixels and the mapping of the 1280x720 widget reference onto it.
public sealed class ScreenInfo
{
    public const float ReferenceWidth = 1280, ReferenceHeight = 720;
    public int width = 1280, height = 720;
    /// The monitors the window system shows (the window's backend keeps it up to date).
    public int monitorCount
    {
        get => _monitorCount;
        set
        {
            if (_monitorCount == value) return;
            _monitorCount = value;
            MonitorsChanged?.Invoke();
        }
    }
    int _monitorCount = 1;
    /// A monitor came or went (monitorCount changed).
    public event Action? MonitorsChanged;
    /// Moves the window to another monitor, full screen there (none: the backend cannot).
    public Action? moveToOtherMonitor;

    /// Uniform widget scale; the reference area is centred in the window.
    public float uiScale => Math.Max(1e-4f, Math.Min(width / ReferenceWidth, height / ReferenceHeight));
    public Vector2 uiOffset => new((width - ReferenceWidth * uiScale) / 2, (height - ReferenceHeight * uiScale) / 2);
    public Vector2 ToReference(Vector2 px) => (px - uiOffset) / uiScale;
    public Vector2 FromReference(Vector2 r) => r * uiScale + uiOffset;

    /// Where the reference area's origin lands for widgets with this anchor: centred, or kept
    /// against the top or the bottom edge of a window taller than 16:9.
    public Vector2 AnchorOffset(UiAnchor anchor)
    {
        var o = uiOffset;
        return anchor switch
        {
            UiAnchor.Top => new Vector2(o.X, 0),
            UiAnchor.Bottom => new Vector2(o.X, height - ReferenceHeight * uiScale),
            _ => o,
        };
    }

    /// A widget's box in window pixels: its anchor, and the scale of it and its ancestors
    /// applied about their centres.
    public UiRect WindowRect(GameObject go)
    {
        var r = go.screenRect;
        UiAnchor anchor = UiAnchor.Center;
        for (var t = go.transform; t != null; t = t.parent)
        {
            anchor = t.gameObject.uiAnchor;
            var s = t.localScale;
            if (s.X == 1 && s.Y == 1) continue;
            var c = t.gameObject.screenRect.center;
            r.x = c.X + (r.x - c.X) * s.X;
            r.y = c.Y + (r.y - c.Y) * s.Y;
            r.w *= s.X; r.h *= s.Y;
        }
        float k = uiScale;
        var o = AnchorOffset(anchor);
        return new UiRect(o.X + r.x * k, o.Y + r.y * k, r.w * k, r.h * k);
    }
}
