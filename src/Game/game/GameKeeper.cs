using System.Text;
using Mirel.Engine;

namespace Mirel.Game;

/// In the game scene: saves the game when it starts and once per verdict, per change of turn and
/// per undo, takes up a saved game when the front page asked to continue, and removes the save
/// when the game is finished (a verdict on the last spot, the end panel's play again) or abandoned
/// (the menu's end); a new game started replaces it. The end panel opened to look at the scores
/// keeps it.
public sealed class GameKeeper : Component
{
    public Zorva_app app = null!;
    public menuButton menu = null!;
    /// The runtime's saved game, handed down by the scene.
    public SavedGame saved = null!;
    bool restoring;
    /// The game was taken up from a saved one on this scene's first frame.
    public bool restored { get; private set; }

    protected override void OnFirstFrame()
    {
        app.state.Changed += OnChanged;
        menu.yesButton.AddListener(saved.Remove);
        app.repeatButton.AddListener(saved.Remove);
        bool resume = saved.continueRequested;
        saved.ContinueTaken();
        if (resume) TakeUp();
    }

    void TakeUp()
    {
        var s = saved.Peek();
        if (s == null) return;
        restoring = true;
        try
        {
            app.Restore(s);
            restored = true;
            Log("continuing the saved game");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            // Half put back is no game: a fresh game scene instead, and the save set aside.
            Log("the saved game does not fit this game and is ignored: " + e.Message);
            saved.SetAsideDamaged();
            runtime.LoadScene(GameScene.Index);
        }
        finally { restoring = false; }
    }

    void OnChanged(GameChange c)
    {
        if (restoring) return;
        // A finished game is given up.
        if (c.kind == ChangeKind.Verdict && c.ended) saved.Remove();
        // A new game is kept from its start (its teams, their colours and names), in place of
        // any saved one; then after a verdict, an undo, or any action that passed the turn (a
        // task action's walk, a card handed over).
        else if ((c.kind is ChangeKind.Started or ChangeKind.Verdict or ChangeKind.Undone || c.turnPassed) && app.state.gameStarted) saved.Save(app.Snapshot());
    }
}
