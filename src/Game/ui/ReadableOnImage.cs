using Mirel.Engine;

namespace Mirel.Game;

/// Keeps a label on a tinted picture readable: light text on dark tints, dark on light ones
/// (the yellow and green pawns), whenever the tint changes.
public sealed class ReadableOnImage : Component
{
    public Label label = null!;
    public Image image = null!;

    protected override void OnCreate()
    {
        image.ColorChanged += Follow;
        Follow();
    }

    void Follow() => label.color = SceneKit.TextOn(image.color);
}
