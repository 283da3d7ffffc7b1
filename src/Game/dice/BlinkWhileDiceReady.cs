using Mirel.Engine;

namespace Mirel.Game;

/// Scene glue: the dice button's cube blinks while the button still has a throw to give.
public sealed class BlinkWhileDiceReady : Component
{
    public dollButton dice = null!;
    public chageTextures blinker = null!;

    protected override void OnCreate()
    {
        dice.ReadyChanged += Follow;
        Follow();
    }

    void Follow() => blinker.isBlinking = dice.isDollingOrTasking;
}
