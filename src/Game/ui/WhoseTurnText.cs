using Mirel.Engine;

namespace Mirel.Game;

/// Writes whose turn it is into a label each time its panel is shown (the turn tip, the mode panel).
public sealed class WhoseTurnText : Component
{
    public Label label = null!;
    public string before = "", after = "";
    /// The game controller, set by the scene.
    public Zorva_app app = null!;

    protected override void OnShown() => label.text = before + TeamNames.Of(app.state, app.whoseTurnIndex) + after;
}
