using System.Collections;
using Mirel.Engine;

namespace Mirel.Game;

/// The host's undo: after each verdict, until the next one, a small 收回判定 button (and Backspace
/// or Ctrl+Z) takes that verdict back entirely and shows the question's answer panel again. One
/// step: the verdict before it cannot be taken back. The button shows only while a press would
/// act: not while the menu or another of the game's questions is up.
public sealed class HostUndo : Component
{
    public Zorva_app app = null!;
    public Button undoButton = null!;
    GameSnapshot? beforeVerdict, offered;
    Sequence? following;

    public bool canUndo => offered != null;

    protected override void OnCreate()
    {
        app.state.VerdictGiving += _ => beforeVerdict = app.Snapshot();
        app.state.Changed += c =>
        {
            if (c.kind == ChangeKind.Verdict) Offer();
            // A moment put back (this undo, a resumed game) has no verdict of its own to take back.
            // Its button follows on the next frame, so that the moment itself stays as it was put back.
            else if (c.kind is ChangeKind.Restored or ChangeKind.Undone) { offered = null; beforeVerdict = null; FollowNextFrame(); }
        };
        // Whether a press would act changes with the dialog on top: the button follows it.
        runtime.ui.FocusScopeChanged += FollowNextFrame;
        undoButton.AddListener(Undo);
        undoButton.gameObject.SetActive(false);
    }

    protected override void OnDropped() => runtime.ui.FocusScopeChanged -= FollowNextFrame;

    /// Shows or hides the button in the next frame, as the dialogs then stand.
    void FollowNextFrame()
    {
        if (following is { isDone: false }) return;
        following = StartSequence(Follow());
    }

    IEnumerator Follow()
    {
        yield return null;
        ShowWhileItActs();
    }

    void Offer()
    {
        offered = beforeVerdict;
        beforeVerdict = null;
        ShowWhileItActs();
    }

    /// Whether a press would act now: there is a verdict to take back, and nothing but the
    /// turn's own panels or the end panel is up (a dialog over them asks something else first).
    public bool canActNow
    {
        get
        {
            if (offered == null) return false;
            var scope = runtime.ui.focusScope;
            if (scope == null) return true;
            var go = scope.gameObject;
            return go == app.SelectSingleOrMultidirectionalCanvas || go == app.SelectWhichLevelCanvas
                || go == app.taskTipCanvasScript.gameObject || go == app.Step2TaskTipCanvasScript.gameObject
                || go == app.endGameCanvas;
        }
    }

    void ShowWhileItActs()
    {
        // A dialog's dimming layer keeps the pointer from the button under it: then the keys alone can act.
        var scope = runtime.ui.focusScope;
        bool show = canActNow && (scope == null || !scope.modal);
        if (undoButton.gameObject.activeSelf != show) undoButton.gameObject.SetActive(show);
    }

    protected override void OnFrame()
    {
        if (canActNow && (input.KeyPressed(Key.Backspace) || input.ctrl && input.KeyPressed(Key.Z))) Undo();
    }

    /// Puts the game back as it was when the verdict's button was pressed.
    public void Undo()
    {
        var s = offered;
        if (s == null || !canActNow) return;
        offered = null;
        // Announced as an undo: the saved game holds the undone moment from now on.
        app.Restore(s, ChangeKind.Undone);
        ShowWhileItActs();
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
