using Mirel.Engine;

namespace Mirel.Game;

/// Keeps a label on a tinted picture readable: light text on dark tints, dark on light ones
/// (the yellow and green pawns), whenever the tint changes.
public sealed class ReadableOnImage : Component
{
    public Label label = null!;
    public Image image = null!;
    Color32 seen;
    bool any;

    protected override void OnFrame()
    {
        var c = image.color;
        if (any && c.r == seen.r && c.g == seen.g && c.b == seen.b) return;
        any = true;
        seen = c;
        label.color = SceneKit.TextOn(c);
    }
}
