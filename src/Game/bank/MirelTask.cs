namespace Mirel.Game;

/// <summary>One question of the board: its text (ending with the scripture citation), the answer read out afterwards, and its level 1 to 5.</summary>
public class MirelTask
{
    public string title = "";
    public string answer = "";
    public int level;
}
