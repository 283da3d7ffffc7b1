using System.Numerics;

namespace Mirel.Engine;

/// Marks a dialog: while it is the top-most one shown with a button to press, the keyboard
/// focus stays on its buttons.
public sealed class FocusScope : Component
{
    /// False for a dialog that leaves the buttons outside every dialog (a bar's button) within
    /// reach: they follow its own buttons in the focus order.
    public bool modal = true;
    /// The button focused when the dialog comes on top; else its first one.
    public Button? first;
    /// Whether the dialog hides the 3D view behind it, so that touches on the board (through
    /// its dimming layer) must not set off what the players cannot see.
    public bool coversBoard = true;
    internal int shownCount;

    protected internal override void OnShown() => shownCount++;
}
