using Mirel.Engine;

namespace Mirel.Game;

/// The host's undo: for a few seconds after each verdict a small 復原 button (and Backspace or
/// Ctrl+Z) takes that verdict back entirely and shows the question's answer panel again. One
/// step: the verdict before it cannot be taken back.
public sealed class HostUndo : Component
{
    public Zorva_app app = null!;
    public Button undoButton = null!;
    /// How long after a verdict it can be taken back.
    public float offerSeconds = 8;
    GameSnapshot? beforeVerdict, offered;
    double offeredAt;

    public bool canUndo => offered != null;

    protected override void OnCreate()
    {
        app.state.VerdictGiving += _ => beforeVerdict = app.Snapshot();
        app.state.Changed += c => { if (c.kind == ChangeKind.Verdict) Offer(); };
        undoButton.AddListener(Undo);
        undoButton.gameObject.SetActive(false);
    }

    void Offer()
    {
        offered = beforeVerdict;
        beforeVerdict = null;
        offeredAt = time.now;
        undoButton.gameObject.SetActive(offered != null);
    }

    protected override void OnFrame()
    {
        if (offered == null) return;
        if (time.now - offeredAt > offerSeconds) { Withdraw(); return; }
        if (input.KeyPressed(Key.Backspace) || input.ctrl && input.KeyPressed(Key.Z)) Undo();
    }

    void Withdraw()
    {
        offered = null;
        undoButton.gameObject.SetActive(false);
    }

    /// Puts the game back as it was when the verdict's button was pressed.
    public void Undo()
    {
        var s = offered;
        if (s == null) return;
        Withdraw();
        // Announced as an undo: the saved game holds the undone moment from now on.
        app.Restore(s, ChangeKind.Undone);
        undoButton.gameObject.SetActive(false);
        Log("undo: the last verdict taken back");
        // The answer panel comes back as if shown anew: it eases in, names its question, and
        // its buttons wait a moment before they take a press.
        var answer = app.Step2TaskTipCanvasScript.gameObject;
        if (answer.activeSelf)
        {
            answer.SetActive(false);
            answer.SetActive(true);
        }
    }
}
