using Mirel.Engine;

namespace Mirel.Game;

/// The presenter's clicker a teacher holds in front of a projector: its Page Up goes on to
/// the next button and its Page Down presses it, as do the B and full stop keys that some
/// clickers send for their other buttons. It cannot type, so its two keys also end a team's
/// name being typed.
public static class Clicker
{
    public static void Bind(UiSystem ui)
    {
        ui.nextKeys = [Key.PageUp];
        ui.pressKeys = [Key.PageDown, Key.B, Key.Period];
    }
}
