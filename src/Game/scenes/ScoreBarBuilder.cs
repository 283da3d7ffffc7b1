using Mirel.Engine;
using static Mirel.Game.SceneKit;

namespace Mirel.Game;

/// The score bar along the top: four slots, P1 to P4.
public static class ScoreBarBuilder
{
    public static scoreBar Build(Scene s)
    {
        var root = s.Create("ScoreBar");
        root.ui = new UiRect(0, 0, 1280, 0);
        root.uiAnchor = UiAnchor.Top;
        var bar = root.AddComponent<scoreBar>();
        var favour = new Label[4];
        var score = new Label[4];
        var pause = new Label[4];
        bar.currentPosText = new Label[4];
        for (int i = 0; i < 4; i++)
        {
            var slot = Panel(s, "Slot" + (i + 1), root, new UiRect(20 + i * 312, 8, 300, 100), PanelBlue);
            bar.players.Add(slot);
            var head = Picture(s, "Head", slot, new UiRect(10, 14, 72, 72), null, new Color32(90, 90, 96), ImageShape.Circle);
            bar.HeadBgImages.Add(head);
            // The player's place in the order, above the badge on the head's lower right.
            var name = Text(s, "Name", head.gameObject, new UiRect(2, 4, 68, 54), "P" + (i + 1), 28, Color32.White);
            bar.headNames[i] = name;
            // The player's number stays readable on whichever pawn colour tints the head.
            var readable = head.gameObject.AddComponent<ReadableOnImage>();
            readable.label = name;
            readable.image = head;
            // A dark badge on the head's lower right with the figure of the player's pawn.
            var badge = Picture(s, "HeadBadge", slot, new UiRect(56, 58, 34, 34), null, new Color32(22, 28, 56), ImageShape.Circle);
            badge.borderWidth = 1.5f;
            badge.border = SoftGold;
            bar.headBadges[i] = badge;
            bar.headMarks[i] = Picture(s, "HeadMark", badge.gameObject, new UiRect(2, 1, 30, 30), null, Color32.White);
            badge.gameObject.SetActive(false);
            // Lit for a moment behind the score when the player answers right.
            var glow = Picture(s, "ScoreGlow", slot, new UiRect(90, 3, 88, 94), null, VerdictFeedback.Glow);
            glow.cornerRadius = 12;
            glow.gameObject.SetActive(false);
            bar.scoreGlows[i] = glow;
            Text(s, "ScoreCaption", slot, new UiRect(92, 2, 84, 26), "分數", 22, SoftGold);
            score[i] = Text(s, "Score", slot, new UiRect(92, 26, 84, 40), "0", 36);
            Text(s, "FavourCaption", slot, new UiRect(176, 2, 70, 26), "成功卡", 22, SoftGold);
            favour[i] = Text(s, "Favour", slot, new UiRect(178, 26, 64, 40), "0", 32);
            Text(s, "PlaceCaption", slot, new UiRect(246, 2, 50, 26), "位置", 22, SoftGold);
            bar.currentPosText[i] = Text(s, "Place", slot, new UiRect(246, 26, 48, 40), "0", 30);
            // The team's name has the line under the numbers: eight characters in one line, no
            // smaller than the captions. A pause, which a team sits out, takes the line meanwhile.
            var line = Text(s, "TeamName", slot, new UiRect(90, 66, 206, 32), "", 24, Cream);
            line.minFontSize = 22;
            bar.nameLines[i] = line;
            pause[i] = Text(s, "Pause", slot, new UiRect(92, 66, 200, 32), "暫停0次", 24, new Color32(255, 150, 130));
            // Dims every slot but the one whose turn it is.
            // Dims the numbers of every slot but the one whose turn it is; the head keeps its colour.
            var marker = Picture(s, "NotYourTurn", slot, new UiRect(86, 0, 214, 100), null, new Color32(8, 10, 24, 120));
            bar.roundTipImages[i] = marker;
        }
        bar.FavorCardNumOfP1 = favour[0]; bar.FavorCardNumOfP2 = favour[1]; bar.FavorCardNumOfP3 = favour[2]; bar.FavorCardNumOfP4 = favour[3];
        bar.scoreOfP1 = score[0]; bar.scoreOfP2 = score[1]; bar.scoreOfP3 = score[2]; bar.scoreOfP4 = score[3];
        bar.pauseTipP1 = pause[0]; bar.pauseTipP2 = pause[1]; bar.pauseTipP3 = pause[2]; bar.pauseTipP4 = pause[3];
        return bar;
    }
}
