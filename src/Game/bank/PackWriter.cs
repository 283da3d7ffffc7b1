using System.Text;
using Mirel.Engine;

namespace Mirel.Game;

/// <summary>
/// Writes a pack as a CSV file a spreadsheet opens as it is: UTF-8 with its byte-order mark,
/// "\r\n" line ends, the pack's name and level names on "#" rows, a heading row, then one row a
/// question. Questions keep their citation at the end, exactly as the board shows them, so the
/// file read back gives the very same texts.
/// </summary>
public static class PackWriter
{
    public const string ExportName = "內建題庫的副本";

    public static string ToCsv(QuestionPack pack, string? name = null)
    {
        var sb = new StringBuilder();
        void Row(params string[] cells)
        {
            for (int i = 0; i < cells.Length; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append(PackCsv.Quote(cells[i]));
            }
            sb.Append("\r\n");
        }
        Row("#題庫名稱", name ?? pack.name);
        for (int k = 0; k < QuestionPack.LevelCount; k++) Row($"#第{k + 1}關", pack.levelNames[k]);
        Row("#說明", "每一列一題：關卡填 1 到 5；出處可以像內建題目一樣寫在題目後面，也可以寫在 D 欄；F 欄的說明在看答案時顯示在答案下面。");
        Row("關卡", "題目", "答案", "出處", "圖片", "說明");
        foreach (var t in pack.GetTasks()) Row(t.level.ToString(System.Globalization.CultureInfo.InvariantCulture), t.title, t.answer, "", "", t.note);
        return sb.ToString();
    }

    public static byte[] ToBytes(QuestionPack pack, string? name = null)
    {
        var text = ToCsv(pack, name);
        var enc = new UTF8Encoding(true);
        var preamble = enc.GetPreamble();
        var body = enc.GetBytes(text);
        var all = new byte[preamble.Length + body.Length];
        preamble.CopyTo(all, 0);
        body.CopyTo(all, preamble.Length);
        return all;
    }

    /// Writes the file through a temporary one beside it, so a failed write leaves no half file. Returns null or what went wrong.
    public static string? WriteFile(QuestionPack pack, string path, string? name = null) => OwnFile.Write(path, ToBytes(pack, name));
}
