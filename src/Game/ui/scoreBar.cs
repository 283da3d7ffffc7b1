using Mirel.Engine;

namespace Mirel.Game;

/// The strip that shows each player's score, favour cards, pauses and position, and whose turn it is.
public sealed class scoreBar : Component
{
    public List<int> numOfFavorCard = null!;
    public List<int> pauseNumOfPlayers = new() { 0, 0, 0, 0 };
    public List<int> currentPosPlayers = new() { 0, 0, 0, 0 };
    public List<int> currentScoreOfPlayers = new() { 0, 0, 0, 0 };
    internal List<GameObject> players = new();
    public Label FavorCardNumOfP1 = null!, FavorCardNumOfP2 = null!, FavorCardNumOfP3 = null!, FavorCardNumOfP4 = null!;
    public Label pauseTipP1 = null!, pauseTipP2 = null!, pauseTipP3 = null!, pauseTipP4 = null!;
    public Label scoreOfP1 = null!, scoreOfP2 = null!, scoreOfP3 = null!, scoreOfP4 = null!;
    public List<Image> HeadBgImages = new();
    public Image[] roundTipImages = new Image[4];
    /// The light behind each slot's score, which the cheer of a right answer turns on.
    public Image[] scoreGlows = new Image[4];
    public Label[] currentPosText = Array.Empty<Label>();
    /// The badge on each slot's head that shows the head of its player's pawn.
    public Image[] headBadges = new Image[4];
    public Image[] headMarks = new Image[4];
    /// The label on each slot's head: P1 to P4.
    public Label[] headNames = new Label[4];
    /// The line under each slot's numbers: the team's name ("" for a team without one).
    public Label[] nameLines = new Label[4];
    GameState? followed;
    public int currentIndex;
    readonly List<Color32> colors = new();

    /// The pawn colour table, by pawn colour index.
    public static readonly Color32[] PawnColours =
    {
        new(255, 0, 12, 255), new(138, 67, 0, 255), new(85, 255, 0, 255),
        new(0, 118, 255, 255), new(255, 0, 105, 255), new(255, 224, 0, 255),
    };

    protected override void OnFirstFrame()
    {
        colors.Clear();
        colors.AddRange(PawnColours);
    }

    /// The bar follows the game: it is drawn again once for each change the game announces.
    public void Follow(GameState state)
    {
        followed = state;
        state.Changed += _ => updateNumOfFavorCard();
    }

    public void updateNumOfFavorCard()
    {
        var favour = new[] { FavorCardNumOfP1, FavorCardNumOfP2, FavorCardNumOfP3, FavorCardNumOfP4 };
        var score = new[] { scoreOfP1, scoreOfP2, scoreOfP3, scoreOfP4 };
        var pause = new[] { pauseTipP1, pauseTipP2, pauseTipP3, pauseTipP4 };
        for (int n = 0; n < 4; n++) favour[n].text = numOfFavorCard[n].ToString();
        for (int n = 0; n < 4; n++) score[n].text = currentScoreOfPlayers[n].ToString();
        for (int n = 0; n < 4; n++) pause[n].text = "暫停" + pauseNumOfPlayers[n] + "次";
        for (int n = 0; n < 4; n++) pause[n].enabled = pauseNumOfPlayers[n] != 0;
        for (int i = 0; i < currentPosPlayers.Count && i < currentPosText.Length; i++)
            currentPosText[i].text = currentPosPlayers[i].ToString();
        for (int i = 0; i < 4; i++) roundTipImages[i].gameObject.SetActive(i != currentIndex);
        if (followed != null)
            for (int i = 0; i < 4; i++)
                if (nameLines[i] != null)
                {
                    nameLines[i].text = TeamNames.NameOf(followed, i);
                    nameLines[i].enabled = pauseNumOfPlayers[i] == 0;
                }
        ShowHeadMarks();
    }

    /// Each head's badge shows the figure of the pawn colour the head is tinted with.
    void ShowHeadMarks()
    {
        for (int i = 0; i < headMarks.Length && i < HeadBgImages.Count; i++)
        {
            if (headMarks[i] == null || headBadges[i] == null) continue;
            int colour = Array.IndexOf(PawnColours, HeadBgImages[i].color);
            headBadges[i].gameObject.SetActive(colour >= 0);
            if (colour >= 0) headMarks[i].sprite = GameAssets.PawnMarks[colour];
        }
    }

    public void changeHeadColor(List<int> SelectedPlayersIndex)
    {
        for (int i = 0; i < SelectedPlayersIndex.Count; i++)
            HeadBgImages[i].color = colors[SelectedPlayersIndex[i]];
        ShowHeadMarks();
    }

    public void setupScoreBar()
    {
        // With two players, slots 2 and 3 are hidden; with four, none. Hidden slots are not shown
        // again here.
        for (int i = Zorva_app.ins.playerNum; i < 4; i++) players[i].SetActive(false);
    }
}
