using System.Globalization;
using System.Text;

namespace Mirel.Engine;

/// Whole-number settings kept in a small text file ("key=value" a line) in the user's
/// configuration folder. A write goes to a new file that then replaces the old one, so a
/// crash leaves the old or the new values, never a broken file. A missing, unreadable or
/// garbled file leaves the defaults and one log line; a failed write is logged and the
/// game goes on.
public sealed class SettingsFile : ISettingsStore
{
    readonly string path;
    readonly Action<string> log;
    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    bool writeFailedLogged;

    public SettingsFile(string path, Action<string> log)
    {
        this.path = path;
        this.log = log;
        Load();
    }

    public string FilePath => path;

    /// $XDG_CONFIG_HOME/mirel/settings.txt, or ~/.config/mirel/settings.txt.
    public static string DefaultPath()
    {
        var root = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(root) || !Path.IsPathRooted(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "mirel", "settings.txt");
    }

    public static SettingsFile OpenDefault(Action<string> log) => new(DefaultPath(), log);

    /// A writer killed between writing its new file and the rename leaves that file behind; drop old ones.
    void SweepLeftovers()
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (dir == null || !Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(path) + ".*.tmp"))
                if (File.GetLastWriteTimeUtc(f) < DateTime.UtcNow.AddMinutes(-1)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void Load()
    {
        SweepLeftovers();
        try
        {
            if (!File.Exists(path)) return;
            var info = new FileInfo(path);
            if (info.Length > 64 * 1024) { log("settings file is too large; using defaults: " + path); return; }
            int bad = 0;
            foreach (var raw in File.ReadAllLines(path, Encoding.UTF8))
            {
                var line = raw.Trim();
                if (line.Length == 0 || line.StartsWith('#')) continue;
                int eq = line.IndexOf('=');
                if (eq <= 0 || !int.TryParse(line.AsSpan(eq + 1).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
                    || !IsKey(line[..eq].Trim()))
                { bad++; continue; }
                values[line[..eq].Trim()] = v;
            }
            if (bad > 0) log($"settings file has {bad} unreadable line(s); they are ignored: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            values.Clear();
            log("settings file could not be read; using defaults: " + e.Message);
        }
    }

    static bool IsKey(string k)
    {
        if (k.Length == 0 || k.Length > 64) return false;
        foreach (char c in k) if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '.' || c == '-')) return false;
        return true;
    }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (!IsKey(key)) throw new ArgumentException("setting names are letters, digits, '_', '.' and '-'", nameof(key));
        if (values.TryGetValue(key, out var old) && old == value && File.Exists(path)) return;
        values[key] = value;
        Save();
    }

    void Save()
    {
        var sb = new StringBuilder("# Mirel settings\n");
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append(k).Append('=').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
        string tmp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(sb.ToString());
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            writeFailedLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            if (!writeFailedLogged) log("settings could not be saved; the game goes on: " + e.Message);
            writeFailedLogged = true;
        }
    }
}
