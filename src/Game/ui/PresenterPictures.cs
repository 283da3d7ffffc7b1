using Mirel.Engine;

namespace Mirel.Game;

/// <summary>
/// The host's screen's way to the picture of the question it shows. The line from the game
/// names the pack file, the hash of its questions, the picture's name and the digest of its
/// bytes, never its pixels: the screen reads that file itself, as the game reads packs (a pack
/// file only, a plain file within its limit, every check), and shows the picture only when
/// the file still holds the questions the game plays and the picture the game shows. Anything
/// else is refused with one line in the log. The file is read and the picture decoded on
/// worker threads; the frame only looks at what they have done.
/// </summary>
public sealed class PresenterPictures(PackFont? font, Action<string> log)
{
    readonly record struct Read(QuestionPack? pack, string? refusal);

    PresenterPack? packAsked;
    Task<Read>? reading;
    PresenterPicture? pictureAsked;
    PackPicture? found;
    bool settled = true;

    /// The question shown now names this picture of this pack (either may be null: no picture).
    /// True when that is another picture than before: the one shown goes until Poll gives the new one.
    public bool Ask(PresenterPack? pack, PresenterPicture? picture)
    {
        bool otherPack = pack != null && pack != packAsked;
        if (otherPack)
        {
            packAsked = pack;
            string path = pack!.path, hash = pack.hash;
            reading = Task.Run(() => ReadPack(path, hash, font));
        }
        if (!otherPack && picture == pictureAsked) return false;
        pictureAsked = picture;
        found = null;
        settled = picture == null;
        if (picture != null && pack == null) Refuse("the game names no pack file");
        return true;
    }

    /// The picture once it is ready to be shown, the one frame it becomes so; null every other frame.
    public Sprite? Poll()
    {
        if (settled || pictureAsked == null || reading == null || !reading.IsCompleted) return null;
        var read = reading.Result;
        if (read.pack == null) { Refuse(read.refusal!); return null; }
        if (found == null)
        {
            foreach (var t in read.pack.GetTasks())
                if (t.picture != null && string.Equals(t.picture.name, pictureAsked.name, StringComparison.Ordinal)) { found = t.picture; break; }
            if (found == null) { Refuse("no question of the pack names " + pictureAsked.name); return null; }
        }
        if (!found.isDone) return null;
        settled = true;
        if (found.sprite == null) { Refuse(found.failure ?? "it could not be decoded"); return null; }
        if (!string.Equals(found.digest, pictureAsked.digest, StringComparison.Ordinal)) { Refuse("the picture's file is not the one the game shows"); return null; }
        log("presenter: shows the picture " + found.name);
        return found.sprite;
    }

    void Refuse(string why)
    {
        settled = true;
        log("presenter: the picture " + (pictureAsked?.name ?? "") + " is not shown: " + why);
    }

    static Read ReadPack(string path, string hash, PackFont? font)
    {
        if (!Path.IsPathFullyQualified(path) || !PackShelf.IsPackFileName(path)) return new(null, "not a pack file: " + path);
        var r = PackReader.ReadFile(path, font);
        if (r.pack == null) return new(null, "the pack file does not read as a pack now: " + (r.errors.Count > 0 ? r.errors[0].ToString() : path));
        if (!string.Equals(PackIdentity.Hash(r.pack), hash, StringComparison.Ordinal)) return new(null, "the pack file has changed since the game read it");
        return new(r.pack, null);
    }
}
