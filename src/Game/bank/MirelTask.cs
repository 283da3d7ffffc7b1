namespace Mirel.Game;

/// One question of the board: its text (ending with the scripture citation), the answer read out afterwards, and its level 1 to 5.
public class MirelTask
{
    public string title = "";
    public string answer = "";
    public int level;
    /// A line shown under the answer once it is shown (a verse, a reminder); empty for none.
    public string note = "";
    /// The picture shown beside the question (once it is decoded); null for none.
    public PackPicture? picture;
}
