using Mirel.Engine;

namespace Mirel.Game;

/// What the level panel adds beside its buttons each time it opens: whose turn it is, what a
/// right answer is worth at this stage, and, before the first stage, a way back to the modes.
public sealed class LevelChoiceTexts : Component
{
    public Label title = null!, worth = null!;
    public Button back = null!;

    protected override void OnCreate() => back.AddListener(BackToModes);

    protected override void OnShown()
    {
        if (!Zorva_app.hasInstance) return;
        var app = Zorva_app.ins;
        title.text = TeamNames.Of(app.state, app.whoseTurnIndex) + "，請選擇關卡";
        worth.text = "第" + app.currentStage + "關，答對得" + Scoring.PointsOfStage(app.currentStage) + "分";
        // Once a stage is won the challenge is under way: no going back to change the mode.
        back.gameObject.SetActive(app.currentStage == 1);
    }

    void BackToModes()
    {
        Zorva_app.ins.BackToModes();
    }
}
