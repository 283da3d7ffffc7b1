using Mirel.Engine;

namespace Mirel.Game;

/// <summary>
/// The house rule 「答錯後換下一題」, off unless the host turns it on in the menu: a wrong answer,
/// whose answer everyone has just seen, moves its level on to the next question instead of
/// keeping it for the next player. A new game starts with the choice of the last one; a game
/// saved keeps its own. The rules page says which rule is played.
/// </summary>
public sealed class HouseRule : Component
{
    public const string Key = "Mirel_NewQuestionAfterWrong";
    public const string OnText = "本局另訂：答錯後換下一題，看過答案的題目不再出，這一關改出下一題。";
    public const string OffText = "答錯的題目照規則留給下一位玩家；選單的「答錯後換下一題」可以改出新題目。";

    /// Set by the scene.
    public Zorva_app app = null!;
    public Button button = null!;
    public Label rulesLine = null!;

    protected override void OnCreate()
    {
        app.state.newQuestionAfterWrong = runtime.settings.GetInt(Key, 0) == 1;
        button.AddListener(Toggle);
        // A resumed game brings its own rule back.
        app.state.Changed += _ => Show();
        Show();
    }

    public void Toggle()
    {
        bool on = !app.state.newQuestionAfterWrong;
        app.state.newQuestionAfterWrong = on;
        runtime.settings.SetInt(Key, on ? 1 : 0);
        Log(on ? "house rule: a new question after a wrong answer" : "house rule: a wrong answer's question stays");
        app.state.Announce();
    }

    void Show()
    {
        bool on = app.state.newQuestionAfterWrong;
        button.caption!.text = on ? "答錯後換下一題：開" : "答錯後換下一題：關";
        rulesLine.text = on ? OnText : OffText;
    }
}
