using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Mirel.Engine;

/// Why a file was not read: it is not there, it is something other than a small plain file, or it lies outside the folder it must stay in.
public enum FileRefusal { None, Missing, Folder, BrokenLink, Outside, NotRegular, TooLarge, Unreadable }

/// What reading a file gave: its bytes, or why there are none (and the system's words when it could not be read).
public readonly record struct FileBytes(byte[]? data, FileRefusal refusal, long length, string? error)
{
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(data))]
    public bool ok => data != null;
}

/// <summary>
/// The two ways the program touches files it did not make itself and files it keeps for itself.
/// Reading takes plain files only, and never more than the limit plus one byte: a device (a link
/// to /dev/zero), a pipe or a folder in a file's place is never opened, so it can neither hold
/// the frame nor fill memory; a link may be asked to stay inside a folder. Writing goes to a new
/// file beside the target (created afresh, so a link or a pipe planted at its name is never
/// written through) that then replaces the target: a link in the target's place is replaced by
/// the plain file, never followed, and a crash leaves the old or the new file whole.
/// </summary>
public static class OwnFile
{
    /// The bytes of a plain file of at most maxBytes. With within set, the file (links resolved) must lie inside that folder.
    public static FileBytes Read(string path, int maxBytes, string? within = null)
    {
        try
        {
            FileSystemInfo entry = new FileInfo(path);
            if (!entry.Exists)
            {
                if (Directory.Exists(path)) return new(null, FileRefusal.Folder, 0, null);
                if (entry.LinkTarget != null) return new(null, FileRefusal.BrokenLink, 0, null);
                return new(null, FileRefusal.Missing, 0, null);
            }
            if (entry.LinkTarget != null)
            {
                var target = entry.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null || !target.Exists)
                    return new(null, target != null && Directory.Exists(target.FullName) ? FileRefusal.Folder : FileRefusal.BrokenLink, 0, null);
                entry = target;
            }
            long length = ((FileInfo)entry).Length;
            // Devices, pipes and the system's own files report no length; opening a pipe would wait for a writer.
            if (length == 0 || IsSystemPath(entry.FullName)) return new(null, FileRefusal.NotRegular, length, null);
            if (within != null && !IsInside(within, entry.FullName)) return new(null, FileRefusal.Outside, 0, null);
            if (length > maxBytes) return new(null, FileRefusal.TooLarge, length, null);
            return ReadOpened(entry.FullName, maxBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new(null, FileRefusal.Missing, 0, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException or NotSupportedException)
        {
            return new(null, FileRefusal.Unreadable, 0, e.Message);
        }
    }

    /// <summary>
    /// The second half of <see cref="Read"/>, after its checks of the path: opens the file and
    /// checks what was opened, so that a file swapped between those checks and the open (for a
    /// pipe, a device or a link) is refused too. The open never waits (a pipe with no writer
    /// opens at once) and follows no link in the file's own place; only a file that can be
    /// read at any place and holds bytes (a plain file: not a pipe, a terminal or a device such
    /// as /dev/zero, which hold none) is read, never more than maxBytes plus one.
    /// </summary>
    public static FileBytes ReadOpened(string path, int maxBytes)
    {
        try
        {
            var handle = OpenForReading(path, out var refusal, out var error);
            if (handle == null) return new(null, refusal, 0, error);
            using var f = new FileStream(handle, FileAccess.Read, 1);
            if (!f.CanSeek) return new(null, FileRefusal.NotRegular, 0, null);
            long length = f.Length;
            if (length <= 0) return new(null, FileRefusal.NotRegular, 0, null);
            if (length > maxBytes) return new(null, FileRefusal.TooLarge, length, null);
            // One byte more than the limit, so that a file that grew after its length was read says so.
            var buffer = new byte[(int)length + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = f.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > maxBytes) return new(null, FileRefusal.TooLarge, total, null);
            if (total == buffer.Length)
            {
                // It grew while it was read: the rest up to the limit, and one byte past it.
                var more = new byte[maxBytes + 1 - total];
                int extra = 0;
                while (extra < more.Length && (n = f.Read(more, extra, more.Length - extra)) > 0) extra += n;
                if (total + extra > maxBytes) return new(null, FileRefusal.TooLarge, total + extra, null);
                Array.Resize(ref buffer, total + extra);
                more.AsSpan(0, extra).CopyTo(buffer.AsSpan(total));
                return new(buffer, FileRefusal.None, buffer.Length, null);
            }
            Array.Resize(ref buffer, total);
            return new(buffer, FileRefusal.None, total, null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new(null, FileRefusal.Missing, 0, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException or NotSupportedException)
        {
            return new(null, FileRefusal.Unreadable, 0, e.Message);
        }
    }

    /// The file opened for reading as it stands now, or why it could not be.
    static SafeFileHandle? OpenForReading(string path, out FileRefusal refusal, out string? error)
    {
        refusal = FileRefusal.None;
        error = null;
        if (OperatingSystem.IsWindows())
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // Unix: without waiting for a pipe's writer, and refusing a link in the file's place.
        bool mac = OperatingSystem.IsMacOS();
        bool arm = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture is System.Runtime.InteropServices.Architecture.Arm64 or System.Runtime.InteropServices.Architecture.Arm;
        int flags = mac ? 0x4 | 0x100 | 0x1000000 : 0x800 | (arm ? 0x8000 : 0x20000) | 0x80000; // O_NONBLOCK | O_NOFOLLOW | O_CLOEXEC
        int fd = Native.Open(path, flags);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
        // ENOENT and ENOTDIR: gone; ELOOP: a link now stands in the file's place.
        int loop = mac ? 62 : 40;
        refusal = errno is 2 or 20 ? FileRefusal.Missing : errno == loop ? FileRefusal.NotRegular : FileRefusal.Unreadable;
        if (refusal == FileRefusal.Unreadable) error = System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(errno);
        return null;
    }

    static class Native
    {
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);
    }

    /// Whether path, with every link resolved, is folder itself or lies below it.
    public static bool IsInside(string folder, string path)
    {
        try
        {
            string root = Resolved(Path.GetFullPath(folder)).TrimEnd(Path.DirectorySeparatorChar);
            string full = Resolved(Path.GetFullPath(path));
            var cmp = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
            return string.Equals(full, root, cmp) || full.StartsWith(root + Path.DirectorySeparatorChar, cmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// The path with every link on its way resolved, as far as its parts exist.
    static string Resolved(string full, int depth = 0)
    {
        if (depth > 40) throw new IOException("too many links: " + full);
        string root = Path.GetPathRoot(full) ?? "";
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        string current = root;
        for (int i = 0; i < parts.Length; i++)
        {
            string next = Path.Combine(current, parts[i]);
            var info = new FileInfo(next);
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileSystemInfo target)
                next = Resolved(target.FullName, depth + 1);
            current = next;
        }
        return current;
    }

    /// Puts data in path as a plain file (see the type's remarks). Returns null, or what went wrong.
    public static string? Write(string path, ReadOnlySpan<byte> data)
    {
        string? tmp = null;
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full) && new DirectoryInfo(full).LinkTarget == null) return "a folder stands in the file's place: " + full;
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            SweepLeftovers(full);
            using (var f = CreateNew(full, out tmp))
            {
                f.Write(data);
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
            tmp = null;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
        finally
        {
            if (tmp != null) try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public static string? WriteText(string path, string text) => Write(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// A new, empty plain file at path, open for writing, that replaced whatever was there (a
    /// link, a pipe, an old file): for a file written as the program runs, such as its log.
    /// </summary>
    public static FileStream CreateFresh(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        SweepLeftovers(full);
        var f = CreateNew(full, out var tmp);
        try
        {
            File.Move(tmp, full, overwrite: true);
            return f;
        }
        catch
        {
            f.Dispose();
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// A file of a name nobody else uses, created only if nothing has that name (so never through a planted link).
    static FileStream CreateNew(string full, out string tmp)
    {
        for (int attempt = 0; ; attempt++)
        {
            tmp = $"{full}.{Environment.ProcessId}-{Random.Shared.Next(1 << 30)}.tmp";
            try { return new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.Read); }
            catch (IOException) when (attempt < 5 && File.Exists(tmp)) { }
        }
    }

    /// A writer killed between writing its new file and the rename leaves that file behind; old ones go.
    public static void SweepLeftovers(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (dir == null || !Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(full) + ".*.tmp"))
                if (File.GetLastWriteTimeUtc(f) < DateTime.UtcNow.AddMinutes(-1)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
    }

    static bool IsSystemPath(string full) =>
        full.StartsWith("/dev/", StringComparison.Ordinal) || full.StartsWith("/proc/", StringComparison.Ordinal) || full.StartsWith("/sys/", StringComparison.Ordinal);
}
