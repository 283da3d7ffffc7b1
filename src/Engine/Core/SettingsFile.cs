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

    public string filePath => path;

    /// The settings file in the user's data folder (on Linux $XDG_CONFIG_HOME/mirel/settings.txt,
    /// or ~/.config/mirel/settings.txt).
    public static string DefaultPath() => UserFolders.ForThisUser().settingsPath;

    public static SettingsFile OpenDefault(Action<string> log, UserFolders? folders = null) => new((folders ?? UserFolders.ForThisUser()).settingsPath, log);

    /// Larger than any settings file the game writes: anything bigger is not ours.
    public const int MaxBytes = 64 * 1024;

    void Load()
    {
        OwnFile.SweepLeftovers(path);
        var text = ReadSmallRegularFile(path, MaxBytes, out string? problem);
        if (problem != null)
        {
            log(problem);
            // A folder in the file's place cannot be written over either: this line says it all.
            writeFailedLogged = Directory.Exists(path);
            return;
        }
        if (text == null) return;
        int bad = 0;
        foreach (var raw in text.Split('\n', '\r'))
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

    /// The text of a small file the game keeps for itself, read only when it is a plain file
    /// (directly or through a link) of at most maxBytes: a device, a pipe or a folder in its
    /// place is never opened, so it can neither hang the start nor fill memory. Returns null
    /// when there is no such file; problem is one line saying what is wrong, or null.
    public static string? ReadSmallRegularFile(string path, int maxBytes, out string? problem, string what = "settings file")
    {
        problem = null;
        try
        {
            FileSystemInfo entry = new FileInfo(path);
            if (!entry.Exists && Directory.Exists(path))
            {
                problem = what + " is a folder, not a file; using defaults, and nothing can be saved there: " + path;
                return null;
            }
            if (!entry.Exists)
            {
                // Either nothing is there, or the folder cannot be looked into: try it to tell.
                var dir = Path.GetDirectoryName(path);
                if (dir != null && Directory.Exists(dir)) using (File.OpenRead(path)) { }
                return null;
            }
            if (entry.LinkTarget != null)
            {
                var target = entry.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null || !target.Exists)
                {
                    problem = (target != null && Directory.Exists(target.FullName) ? what + " links to a folder" : what + " is a broken link") + "; using defaults: " + path;
                    return null;
                }
                entry = target;
            }
            long length = ((FileInfo)entry).Length;
            // Devices, pipes and sockets report no length; a file the game wrote never is empty.
            if (length == 0 || IsDeviceOrSystemPath(entry.FullName))
            {
                problem = what + " is empty or not a regular file (a device or a pipe?); using defaults: " + path;
                return null;
            }
            if (length > maxBytes)
            {
                problem = what + $" is too large ({length} bytes, at most {maxBytes}); using defaults: " + path;
                return null;
            }
            using var f = new FileStream(entry.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            // Read at most one byte more than allowed, whatever the file claims its length is.
            var buffer = new byte[maxBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = f.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > maxBytes)
            {
                problem = what + $" is too large (over {maxBytes} bytes); using defaults: " + path;
                return null;
            }
            return new UTF8Encoding(false, throwOnInvalidBytes: false).GetString(buffer, 0, total);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            problem = what + " could not be read; using defaults: " + e.Message;
            return null;
        }
    }

    static bool IsDeviceOrSystemPath(string full) =>
        full.StartsWith("/dev/", StringComparison.Ordinal) || full.StartsWith("/proc/", StringComparison.Ordinal) || full.StartsWith("/sys/", StringComparison.Ordinal);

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
        // A link in the file's place is replaced by the plain file, never written through.
        var error = OwnFile.WriteText(path, sb.ToString());
        if (error == null) { writeFailedLogged = false; return; }
        if (!writeFailedLogged) log("settings could not be saved; the game goes on: " + error);
        writeFailedLogged = true;
    }
}
