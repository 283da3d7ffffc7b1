using System.Text;
using Mirel.Engine;

namespace Mirel.Game;

/// A mistake or a doubt in a pack file: where it is (row and column as the spreadsheet numbers them; 0 for the whole file) and what it is, in plain words.
public sealed record PackProblem(int row, int column, int line, string message)
{
    public static string ColumnName(int column)
    {
        var sb = new StringBuilder();
        for (int c = column; c > 0; c = (c - 1) / 26) sb.Insert(0, (char)('A' + (c - 1) % 26));
        return sb.ToString();
    }

    /// "第 3 列 B 欄：題目是空的"; the text file's line follows when a cell above held line breaks.
    public override string ToString()
    {
        if (row <= 0) return message;
        string where = column > 0 ? $"第 {row} 列 {ColumnName(column)} 欄" : $"第 {row} 列";
        if (line > 0 && line != row) where += $"（文字檔第 {line} 行）";
        return where + "：" + message;
    }
}

/// What reading a pack gave: the pack when it has no error, every error and warning, and how the file was written.
public sealed class PackReadResult
{
    public QuestionPack? pack;
    public readonly List<PackProblem> errors = new();
    public readonly List<PackProblem> warnings = new();
    public string encoding = "";
    /// The pictures beside the pack file that its questions name, as written in column E, each once (none for a zip pack, which holds its own).
    public readonly List<string> pictureFiles = new();
    public bool ok => pack != null;
}

/// <summary>
/// Reads a teacher's question pack. The rows are: level (1 to 5), question, answer and, if
/// wanted, the citation, which is put after the question in the form the built-in questions
/// carry it (<see cref="CitationForm"/>).
/// Rows whose first cell starts with "#" name the pack ("#題庫名稱") or rename a level
/// ("#第1關" to "#第5關"); other "#" rows are notes. A heading row ("關卡,題目,答案,出處")
/// and empty rows are passed over. A file with any error gives no pack at all.
/// </summary>
public static class PackReader
{
    /// A text pack's limit, and a spreadsheet's (its zip holds much markup beside the questions).
    public const int MaxBytes = 1024 * 1024, MaxSheetBytes = 16 * 1024 * 1024;
    /// Columns a pack's rows use: level, question, answer, citation, picture, teaching line.
    public const int UsedColumns = 6;
    public const int PictureColumn = 5, NoteColumn = 6;
    public const int MaxQuestions = 1000;
    public const int MaxLevelNameChars = 8;
    public const int MaxListedMissing = 20;

    static readonly string[] NameKeys = { "題庫名稱", "題庫", "名稱", "题库名称", "题库", "名称", "name", "pack", "title" };
    static readonly string[] HeadingWords = { "關卡", "關", "等級", "級別", "关卡", "关", "等级", "级别", "level" };

    /// <summary>
    /// Reads a pack file. Only a plain file is opened, and never more than the size limit plus
    /// one byte is read; with <paramref name="within"/> set, the file (links resolved) must lie
    /// in that folder, as the packs of the packs folder must.
    /// </summary>
    public static PackReadResult ReadFile(string path, PackFont? font = null, string? within = null)
    {
        string fileName = Path.GetFileName(path);
        var file = OwnFile.Read(path, LimitFor(path), within);
        if (!file.ok) return Failed(Refusal(file, fileName));
        return Read(file.data, Path.GetFileNameWithoutExtension(path), path, font);
    }

    /// How many bytes a pack file of this name may hold: a zip pack holds its pictures too.
    public static int LimitFor(string path) => Path.GetExtension(path).Equals(".zip", StringComparison.OrdinalIgnoreCase) ? PackZip.MaxBytes : MaxSheetBytes;

    /// One line saying why a file was not read.
    public static string Refusal(FileBytes file, string fileName) => file.refusal switch
    {
        FileRefusal.Missing => $"找不到這個檔案：{fileName}",
        FileRefusal.Folder => $"這是資料夾，不是題庫檔：{fileName}",
        FileRefusal.BrokenLink => $"這個捷徑（連結）指向的檔案不在了：{fileName}",
        FileRefusal.Outside => $"這個捷徑（連結）指到題庫資料夾以外的檔案，沒有讀取：{fileName}",
        FileRefusal.NotRegular => $"這不是一般的檔案（是空的，或是裝置、管道），沒有讀取：{fileName}",
        FileRefusal.TooLarge => TooLarge(file.length, Path.GetExtension(fileName).Equals(".zip", StringComparison.OrdinalIgnoreCase) ? PackZip.MaxBytes : MaxSheetBytes),
        _ => $"無法讀取這個檔案（可能正被其他程式開著，或沒有權限）：{fileName}",
    };

    static string TooLarge(long bytes, long limit) => $"檔案太大（{bytes / 1024.0 / 1024.0:0.0} MB）：{(limit == MaxBytes ? "文字的題庫檔" : "題庫檔")}最多 {limit / 1024 / 1024} MB。";

    /// A cell's text around its first character the font lacks, each such character shown as □.
    static string Marked(string value, HashSet<int> missing)
    {
        var runes = new List<int>();
        foreach (var r in value.EnumerateRunes()) runes.Add(r.Value);
        int first = runes.FindIndex(missing.Contains);
        int from = Math.Max(0, first - 6), to = Math.Min(runes.Count, first + 7);
        var sb = new StringBuilder();
        if (from > 0) sb.Append('…');
        for (int i = from; i < to; i++) sb.Append(missing.Contains(runes[i]) ? "□" : char.ConvertFromUtf32(runes[i]));
        if (to < runes.Count) sb.Append('…');
        return sb.ToString();
    }

    static PackReadResult Failed(string message)
    {
        var r = new PackReadResult();
        r.errors.Add(new PackProblem(0, 0, 0, message));
        return r;
    }

    /// <param name="defaultName">the name the pack gets when the file names none (its file name)</param>
    /// <param name="filePath">where the pack came from, kept with the pack</param>
    /// <param name="font">the game's font, to name characters it cannot draw and to measure texts; null skips the first and estimates widths</param>
    public static PackReadResult Read(byte[] data, string defaultName, string? filePath, PackFont? font)
    {
        if (PackSheet.KindOf(data) == PackSheet.Kind.Zip && PackZip.HoldsAPack(data))
        {
            if (data.Length > PackZip.MaxBytes) return Failed(TooLarge(data.Length, PackZip.MaxBytes));
            return PackZip.Read(data, defaultName, filePath, font);
        }
        return Read(data, defaultName, filePath, font, null);
    }

    /// A pack's sheet; pictures gives its questions' pictures (null: from beside the file).
    internal static PackReadResult Read(byte[] data, string defaultName, string? filePath, PackFont? font, PackPictures? pictures)
    {
        var r = new PackReadResult();
        List<PackCsv.Row> rows;
        if (PackSheet.KindOf(data) != PackSheet.Kind.NotASheet)
        {
            if (data.Length > MaxSheetBytes) { r.errors.Add(new PackProblem(0, 0, 0, TooLarge(data.Length, MaxSheetBytes))); return r; }
            var sheet = PackSheet.Read(data);
            r.encoding = sheet.kind;
            r.errors.AddRange(sheet.errors);
            r.warnings.AddRange(sheet.warnings);
            if (sheet.failed) return r;
            rows = sheet.rows;
        }
        else
        {
            if (data.Length > MaxBytes) { r.errors.Add(new PackProblem(0, 0, 0, TooLarge(data.Length, MaxBytes))); return r; }
            var decoded = PackText.Decode(data);
            r.encoding = decoded.encoding;
            if (decoded.text == null)
            {
                r.errors.Add(new PackProblem(0, 0, 0, "這不是文字檔，也不是試算表檔，或者編碼無法辨認：請存成 .xlsx、.ods 或 CSV（UTF-8）。"));
                return r;
            }
            string text = decoded.text;
            rows = PackCsv.Parse(text, PackCsv.DetectSeparator(text), out var unclosed);
            if (unclosed is PackCell u)
                r.errors.Add(new PackProblem(u.row, u.column, u.line, "這一格的引號只有開頭、沒有結尾，後面的內容全被算進這一格了。"));
        }
        Check(r, rows, defaultName, filePath, font, pictures ?? new PackPictures(filePath == null ? null : Path.GetDirectoryName(Path.GetFullPath(filePath))));
        // Mistakes in sheet order, those of the whole file after them.
        var sorted = r.errors.OrderBy(e => e.row > 0 ? 0 : 1).ThenBy(e => e.row).ThenBy(e => e.column).ToList();
        r.errors.Clear();
        r.errors.AddRange(sorted);
        return r;
    }

    static void Check(PackReadResult r, List<PackCsv.Row> rows, string defaultName, string? filePath, PackFont? font, PackPictures pictures)
    {
        var em = font?.emAdvance;
        string name = defaultName;
        var levelNames = (string[])QuestionPack.BuiltinLevelNames.Clone();
        var tasks = new List<MirelTask>();
        bool seenQuestion = false, extraWarned = false, tooMany = false, anyRow = false;
        var levelSeen = new bool[QuestionPack.LevelCount];
        var glyphs = new MissingGlyphs(font?.canDraw);

        foreach (var row in rows)
        {
            if (row.isEmpty) continue;
            var first = row.cells[0];
            string key = first.value.Trim();

            if (key.StartsWith('#'))
            {
                ReadSetting(r, row, key[1..].Trim(), ref name, levelNames, glyphs.Check, em);
                continue;
            }
            if (!seenQuestion && IsHeading(key)) { seenQuestion = true; continue; }
            seenQuestion = true;

            if (tasks.Count >= MaxQuestions)
            {
                if (!tooMany) r.errors.Add(new PackProblem(row.row, 0, row.line, $"題目太多：一個題庫最多 {MaxQuestions} 題，從這一列起的題目都放不進來。"));
                tooMany = true;
                continue;
            }

            anyRow = true;
            int level = ParseLevel(key);
            if (level != 0) levelSeen[level - 1] = true;
            if (level == 0)
                r.errors.Add(At(first, key.Length == 0 ? "關卡是空的：請填 1 到 5。" : $"關卡要填 1 到 5 的數字，這裏寫的是「{Short(key)}」。"));

            string question = row.Cell(2).Trim();
            string answer = row.Cell(3).Trim();
            string citation = row.Cell(4).Trim();
            string note = row.Cell(NoteColumn).Trim();
            string pictureName = row.Cell(PictureColumn).Trim();
            var picture = pictureName.Length > 0 ? ReadPicture(r, row, pictureName, pictures) : null;
            var noteCell = Cell(row, NoteColumn);
            var qCell = Cell(row, 2);
            var aCell = Cell(row, 3);
            // Two spaces before the citation, as most of the built-in questions have it.
            string title = citation.Length == 0 ? question : question + "  " + CitationForm.Of(citation);

            CheckFits(r, (qCell, title, question.Length == 0, pictureName.Length > 0), (aCell, answer), (noteCell, note), em);

            glyphs.Check(qCell, question);
            glyphs.Check(aCell, answer);
            glyphs.Check(Cell(row, 4), citation);
            glyphs.Check(noteCell, note);

            if (!extraWarned) extraWarned = WarnExtraColumns(r, row);
            if (level != 0) tasks.Add(new MirelTask { title = title, answer = answer, level = level, note = note, picture = picture });
        }

        if (!anyRow)
            r.errors.Add(new PackProblem(0, 0, 0, "檔案裏沒有任何題目：每一列要有關卡（1 到 5）、題目和答案。"));
        else
        {
            // Listed with the other mistakes, so that one round of corrections is enough.
            for (int k = 0; k < QuestionPack.LevelCount; k++)
                if (!levelSeen[k]) r.errors.Add(new PackProblem(0, 0, 0, $"第 {k + 1} 關「{levelNames[k]}」沒有任何題目：五關都至少要有一題。"));
        }
        glyphs.Warn(r);

        if (r.errors.Count == 0) r.pack = new QuestionPack(name, levelNames, tasks, filePath);
    }

    /// The picture a question's row names (column E), read beside the pack; a mistake in it is the row's.
    static PackPicture? ReadPicture(PackReadResult r, PackCsv.Row row, string pictureName, PackPictures pictures)
    {
        var (got, mistake) = pictures.Get(pictureName, row.row);
        if (mistake != null) r.errors.Add(At(Cell(row, PictureColumn), mistake));
        else if (!r.pictureFiles.Contains(pictureName)) r.pictureFiles.Add(pictureName);
        return got;
    }

    /// Whether the question (with its citation), the answer and the note fit their boxes on the
    /// panels, at the font's widths (em); an empty question or answer is a mistake too.
    static void CheckFits(PackReadResult r, (PackCell cell, string title, bool empty, bool hasPicture) q, (PackCell cell, string text) a, (PackCell cell, string text) note, Func<int, float>? em)
    {
        if (q.empty) r.errors.Add(At(q.cell, "題目是空的。"));
        else if (!PackFit.Fits(q.title, PackFit.Question, em) || !PackFit.Fits(q.title, PackFit.QuestionAgain, em))
            r.errors.Add(At(q.cell, $"題目太長，題目框放不下（連同出處約 {PackFit.Chars(PackFit.QuestionAgain)} 個中文字以內）。"));
        else if (q.hasPicture && !PackFit.Fits(q.title, PackFit.QuestionBesidePicture, em))
            r.errors.Add(At(q.cell, $"題目太長：有圖片（E 欄）時，圖片旁邊的題目框放得下約 {PackFit.Chars(PackFit.QuestionBesidePicture)} 個中文字。"));
        bool hasNote = note.text.Length > 0;
        if (a.text.Length == 0) r.errors.Add(At(a.cell, "答案是空的。"));
        else if (!PackFit.Fits(a.text, hasNote ? PackFit.AnswerAboveNote : PackFit.Answer, em))
            r.errors.Add(At(a.cell, hasNote
                ? $"答案太長：有說明（F 欄）時，答案框放得下約 {PackFit.Chars(PackFit.AnswerAboveNote)} 個中文字。"
                : $"答案太長，答案框放不下（約 {PackFit.Chars(PackFit.Answer)} 個中文字以內）。"));
        if (hasNote && !PackFit.Fits(note.text, PackFit.Note, em))
            r.errors.Add(At(note.cell, $"說明太長，答案下面放不下（約 {PackFit.Chars(PackFit.Note)} 個中文字以內）。"));
    }

    /// Warns once a file of what stands beyond the columns the game reads; true when it did.
    static bool WarnExtraColumns(PackReadResult r, PackCsv.Row row)
    {
        for (int c = UsedColumns + 1; c <= row.cells.Count; c++)
        {
            if (string.IsNullOrWhiteSpace(row.cells[c - 1].value)) continue;
            r.warnings.Add(At(row.cells[c - 1], $"{PackProblem.ColumnName(UsedColumns + 1)} 欄以後的內容不會用到（只讀 A 到 {PackProblem.ColumnName(UsedColumns)} 欄：關卡、題目、答案、出處、圖片、說明）。"));
            return true;
        }
        return false;
    }

    /// The characters of a pack's texts that the game's font cannot draw, each once, and the cell
    /// the first stands in.
    sealed class MissingGlyphs(Func<int, bool>? canDraw)
    {
        readonly List<int> missing = new();
        readonly HashSet<int> seen = new();
        PackCell? first;

        public void Check(PackCell c, string value)
        {
            if (canDraw == null) return;
            foreach (var rune in value.EnumerateRunes())
            {
                int cp = rune.Value;
                if (cp < 0x20 || Rune.IsWhiteSpace(rune) || canDraw(cp) || !seen.Add(cp)) continue;
                missing.Add(cp);
                first ??= c;
            }
        }

        /// The font cannot draw these characters, so the warning cannot show them either: it
        /// names them by their code, and shows where the first stands in its cell (as □).
        public void Warn(PackReadResult r)
        {
            if (missing.Count == 0 || first is not PackCell fm) return;
            var sb = new StringBuilder();
            for (int i = 0; i < missing.Count && i < MaxListedMissing; i++)
            {
                if (i > 0) sb.Append('、');
                sb.Append("U+").Append(missing[i].ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            }
            if (missing.Count > MaxListedMissing) sb.Append($"等{missing.Count}個字");
            r.warnings.Add(At(fm, $"遊戲的字型沒有這些字，畫面上會缺字：{sb}（在「{Marked(fm.value, seen)}」裏）"));
        }
    }

    static void ReadSetting(PackReadResult r, PackCsv.Row row, string key, ref string name, string[] levelNames, Action<PackCell, string> checkGlyphs, Func<int, float>? em)
    {
        var valueCell = Cell(row, 2);
        string value = valueCell.value.Trim();
        string k = key.ToLowerInvariant();
        if (Array.IndexOf(NameKeys, k) >= 0)
        {
            if (value.Length == 0) return;
            if (value.Contains('\n') || !PackFit.Fits(value, PackFit.PackName, em))
                r.errors.Add(At(valueCell, "題庫名稱太長：請用一行、二十個字以內。"));
            else name = value;
            checkGlyphs(valueCell, value);
            return;
        }
        int level = LevelKey(k);
        if (level == 0) return; // a note
        if (value.Length == 0) return;
        if (value.Contains('\n') || value.Length > MaxLevelNameChars || !PackFit.Fits(value, PackFit.LevelName, em))
            r.errors.Add(At(valueCell, $"關卡名稱太長：請用 {MaxLevelNameChars} 個字以內。"));
        else levelNames[level - 1] = value;
        checkGlyphs(valueCell, value);
    }

    /// "第1關", "第 1 關", "第1关", "關卡1", "level1", "level 1" name level 1.
    static int LevelKey(string k)
    {
        string digits = Narrow(k).Replace(" ", "").Replace("第", "").Replace("關卡", "").Replace("关卡", "").Replace("關", "").Replace("关", "").Replace("level", "");
        return ParseLevel(digits);
    }

    static bool IsHeading(string firstCell)
    {
        string k = firstCell.ToLowerInvariant();
        return Array.IndexOf(HeadingWords, k) >= 0;
    }

    /// 1 to 5, also written with full-width digits and spaces or as a spreadsheet's "3.0"; 0 for anything else.
    static int ParseLevel(string s)
    {
        string n = Narrow(s).Trim();
        if (n.EndsWith(".0")) n = n[..^2];
        return n.Length == 1 && n[0] >= '1' && n[0] <= '5' ? n[0] - '0' : 0;
    }

    /// Full-width letters, digits and spaces as their narrow forms ("１" is "1"), as a teacher reads them.
    static string Narrow(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            char c = chars[i];
            if (c >= '\uFF01' && c <= '\uFF5E') chars[i] = (char)(c - 0xFEE0);
            else if (c == '\u3000') chars[i] = ' ';
        }
        return new string(chars);
    }

    static PackCell Cell(PackCsv.Row row, int column) =>
        column - 1 < row.cells.Count ? row.cells[column - 1] : new PackCell("", row.row, column, row.line);

    static PackProblem At(PackCell c, string message) => new(c.row, c.column, c.line, message);

    static string Short(string s) => s.Length <= 12 ? s : s[..12] + "…";
}
