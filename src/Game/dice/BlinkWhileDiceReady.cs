using Mirel.Engine;

namespace Mirel.Game;

/// Scene glue: the dice button's cube blinks while the button still has a throw to give and
/// the board can be seen. Behind a dialog that hides the board no die can be thrown, so the
/// cube rests there, and a question waiting for its answer leaves the picture still.
public sealed class BlinkWhileDiceReady : Component
{
    public dollButton dice = null!;
    public chageTextures blinker = null!;

    /// The button's own label, and the hint that stands in its place while a throw is available.
    public WorldLabel? label, hint;
    public const string ThrowText = "擲骰子", ThrownText = "已擲過骰子";

    protected override void OnCreate()
    {
        dice.ReadyChanged += Follow;
        runtime.ui.BoardCoveredChanged += Follow;
        Follow();
    }

    protected override void OnDropped() => runtime.ui.BoardCoveredChanged -= Follow;

    void Follow()
    {
        blinker.isBlinking = dice.isDollingOrTasking && !runtime.ui.boardCovered;
        // One label at a time (the hint stands while a throw is there to give), and no hint
        // peeking out beside a dialog that hides the board.
        if (hint != null) hint.enabled = !runtime.ui.boardCovered;
        if (label != null)
        {
            label.enabled = !dice.isDollingOrTasking;
            // One throw a game: once it is thrown the button no longer offers one.
            label.text = dice.isDollingOrTasking ? ThrowText : ThrownText;
        }
    }
}
