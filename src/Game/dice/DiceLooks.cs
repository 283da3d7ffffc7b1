using Mirel.Engine;

namespace Mirel.Game;

/// The colours of the die for each of the dice button's materials ("d6-" and a colour name).
public static class DiceLooks
{
    static readonly Color32 Dark = new(30, 30, 30), Light = new(250, 250, 250), Ivory = new(245, 242, 232);

    /// Body and pip colours of a die drawn with this material; unknown materials give an ivory die.
    public static (Color32 body, Color32 pips) ColoursOf(string material) => material switch
    {
        "d6-red" => (new Color32(200, 40, 40), Light),
        "d6-green" => (new Color32(40, 150, 70), Light),
        "d6-blue" => (new Color32(40, 90, 200), Light),
        "d6-yellow" => (new Color32(240, 200, 40), Dark),
        _ => (Ivory, Dark),
    };
}
