using Mirel.Engine;

namespace Mirel.Game;

/// The question panel: the question line, the reward, the penalty, the mode, and continue.
public sealed class TaskTipCanvas : Component
{
    public Label titleText = null!;
    public Label rightText = null!;
    public Label mistakeActionText = null!;
    public Button continueButton = null!;
    public Label levelText = null!;
    /// The two lines of the question as players see them: the stage and level, small, and the
    /// question itself, fitted large to its box. Both are cut from the question line.
    public Label? headerText, questionText;
    /// The question's picture, beside the question; hidden for a question without one.
    public Image? pictureImage;

    // The continue button is handled by the controller, which also lets the pawns know.

    public void openCanvas() => gameObject.SetActive(true);
    public void closeCanvas() => gameObject.SetActive(false);

    public void updateCanvas(string para_title, string para_rightText, string para_mistakeText, string para_levelText)
    {
        titleText.text = para_title;
        Log("question:" + para_title.Replace('\n', ' '));
        rightText.text = para_rightText;
        mistakeActionText.text = para_mistakeText;
        levelText.text = para_levelText;
        ShowTitle();
    }

    /// The question's picture beside it, as large as its box lets it stand whole; null gives the
    /// question the whole panel. A picture still being decoded is shown when it is ready.
    public void ShowPicture(PackPicture? picture)
    {
        waiting = picture;
        Place(picture?.sprite);
        picture?.WhenDone(runtime, PictureReady);
    }

    /// The picture of the question shown, until its decoding has ended.
    PackPicture? waiting;

    void PictureReady()
    {
        // Told late, of a question shown before, or in a scene that has gone.
        if (waiting is not { isDone: true } || !gameObject.inScene || runtime.scene != scene) return;
        var p = waiting;
        waiting = null;
        if (p.sprite != null) Place(p.sprite);
        else Log("picture " + p.name + " not shown: " + p.failure);
    }

    void Place(Sprite? picture)
    {
        if (pictureImage == null || questionText == null) return;
        pictureImage.gameObject.SetActive(picture != null);
        questionText.gameObject.ui = picture != null ? Panels.QuestionBesidePictureBox : Panels.QuestionBox;
        if (picture == null) return;
        pictureImage.sprite = picture;
        var box = Panels.PictureBox;
        float k = Math.Min(box.w / picture.width, box.h / picture.height);
        float w = picture.width * k, h = picture.height * k;
        pictureImage.gameObject.ui = new UiRect(box.x + (box.w - w) / 2, box.y + (box.h - h) / 2, w, h);
    }

    void ShowTitle()
    {
        if (headerText == null || questionText == null) return;
        string t = titleText.text;
        int cut = t.IndexOf('\n');
        headerText.text = cut < 0 ? "" : t[..cut].Trim();
        questionText.text = cut < 0 ? t : t[(cut + 1)..];
    }
}

/// The answer panel: the answer, and the players' verdict.
public sealed class Step2TaskTipCanvasScript : Component
{
    public Label solutionText = null!;
    public Button rightButton = null!;
    public Button mistakeButton = null!;
    /// The question again, small above the answer, and where it is read from.
    public Label? questionAgain;
    public Label? questionSource;

    protected override void OnShown()
    {
        if (questionAgain != null && questionSource != null) questionAgain.text = questionSource.text;
    }

    // The verdict buttons are handled by the controller (Zorva_app.GiveVerdict), in one fixed order.

    public void openCanvas() => gameObject.SetActive(true);
    public void closeCanvas() => gameObject.SetActive(false);
    public void updateCanvas(string para_solution) => Show(para_solution, "");

    /// The teaching line under the answer; null leaves the answer its whole box.
    public Label? noteText;

    /// The answer, and under it the question's teaching line when it has one (the answer's box shrinks to make room).
    public void Show(string answer, string note)
    {
        solutionText.text = answer;
        if (noteText == null) return;
        noteText.text = note;
        solutionText.gameObject.ui = note.Length > 0 ? Panels.AnswerAboveNoteBox : Panels.AnswerBox;
    }
}
