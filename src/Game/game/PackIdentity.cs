using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;

namespace Mirel.Game;

/// Which pack a game is played with, so that a saved game goes on with its own questions: the
/// pack's name and a hash of its level names and its questions in order (level, question,
/// answer). A file edited since, even by one character, has another hash.
public static class PackIdentity
{
    static readonly ConditionalWeakTable<QuestionPack, string> hashes = new();

    public static string Hash(QuestionPack pack) => hashes.GetValue(pack, Compute);

    static string Compute(QuestionPack pack)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var name in pack.levelNames) Add(h, name);
        foreach (var t in pack.GetTasks())
        {
            Add(h, t.level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Add(h, t.title);
            Add(h, t.answer);
        }
        return Convert.ToHexString(h.GetHashAndReset()).ToLowerInvariant();
    }

    // Each text with its length first, so that no two different packs run into the same bytes.
    static void Add(IncrementalHash h, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        h.AppendData(BitConverter.GetBytes(bytes.Length));
        h.AppendData(bytes);
    }

    /// The pack of a saved game among those at hand (the built-in bank first), or null when it
    /// is gone or was changed.
    public static QuestionPack? Find(string hash, IEnumerable<QuestionPack> packs)
    {
        foreach (var p in packs) if (Hash(p) == hash) return p;
        return null;
    }
}
