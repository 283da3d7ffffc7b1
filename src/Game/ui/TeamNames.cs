using System.Text;
using Mirel.Engine;

namespace Mirel.Game;

/// The teams' names: typed on the selection panel for each chosen colour, shown wherever a
/// player is named, and remembered, colour by colour, for the next game in a small text file
/// of the game's own folder (one name a line, in the order of the colours).
public sealed class TeamNames
{
    /// The most characters a name holds.
    public const int MaxLength = 8;
    public const string FileName = "team-names.txt";
    /// The file holds six short lines; anything much larger is not it.
    const int MaxBytes = 4096;

    /// The names of this runtime, made and kept with it the first time they are asked for.
    public static TeamNames Of(Runtime runtime)
    {
        if (runtime.GetService<TeamNames>() is { } names) return names;
        names = new TeamNames(runtime);
        runtime.SetService(names);
        return names;
    }

    readonly Runtime runtime;
    readonly string[] remembered = { "", "", "", "", "", "" };
    string? path;

    TeamNames(Runtime runtime) { this.runtime = runtime; }

    /// The name remembered for a colour ("" for none).
    public string RememberedFor(int colour) => remembered[colour];

    /// Reads the names kept in this file, and keeps them there from now on.
    public void Configure(string file)
    {
        path = file;
        OwnFile.SweepLeftovers(file);
        var read = OwnFile.Read(file, MaxBytes);
        if (!read.ok)
        {
            if (read.refusal != FileRefusal.Missing) runtime.log.Write("the team names are not read: " + file + " (" + read.refusal + ")");
            return;
        }
        var lines = Encoding.UTF8.GetString(read.data).Split('\n');
        for (int c = 0; c < remembered.Length && c < lines.Length; c++) remembered[c] = Tidy(lines[c]);
    }

    /// Remembers the name of a colour, and writes the file when it changed.
    public void Remember(int colour, string name)
    {
        name = Tidy(name);
        if (remembered[colour] == name) return;
        remembered[colour] = name;
        if (path == null) return;
        var error = OwnFile.WriteText(path, string.Join("\n", remembered) + "\n");
        if (error != null) runtime.log.Write("the team names are not kept: " + error);
    }

    /// A name as the game holds it: without control characters, trimmed, at most eight characters.
    public static string Tidy(string? name) => TextField.Tidy(name, MaxLength);

    /// The characters of a name that the font cannot draw, as code points (U+1F44D ...), or "".
    public static string Lacking(string name, PackFont? font)
    {
        if (font == null) return "";
        var sb = new StringBuilder();
        foreach (var r in name.EnumerateRunes())
            if (!Rune.IsWhiteSpace(r) && !font.canDraw(r.Value)) sb.Append(sb.Length > 0 ? " " : "").Append("U+").Append(r.Value.ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// What the player in this slot is called: the team's name, or P1 to P4.
    public static string Of(GameState s, int slot)
    {
        if (NameOf(s, slot) is { Length: > 0 } name) return name;
        return slot is >= 0 and < GameState.SlotCount ? SlotNames[slot] : "P" + (slot + 1);
    }

    /// The name of the team in this slot, "" for a team without one.
    public static string NameOf(GameState s, int slot) =>
        slot >= 0 && slot < s.SelectedPlayersIndex.Count ? s.teamNames[s.SelectedPlayersIndex[slot]] : "";

    // The names without a team's, made once: the score bar asks at every change of the game.
    static readonly string[] SlotNames = { "P1", "P2", "P3", "P4" };
}
