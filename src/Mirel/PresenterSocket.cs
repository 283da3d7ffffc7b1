using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Mirel.Game;

namespace Mirel.App;

/// <summary>
/// The line between the game and the host's screen: a Unix socket in a folder of the game's
/// own that only this user can open (never a network port). Lines are read on a thread of
/// the line's own and queued for the game's main thread; what the main thread sends is queued
/// for a thread that writes it, so neither side's frames ever wait on the other.
/// </summary>
sealed class SocketLine : IPresenterChannel, IDisposable
{
    /// A line that was too long to be a message, handed on so that the game logs and drops it.
    public const string TooLong = "\u0000a line too long to be a message";
    /// Messages waiting to go out; beyond this the oldest are dropped (each one of facts tells everything).
    const int MaxWaiting = 64;

    readonly ConcurrentQueue<string> incoming = new();
    readonly ConcurrentQueue<string> outgoing = new();
    readonly SemaphoreSlim toWrite = new(0);
    Socket? peer;
    volatile bool _joined;
    int waiting;

    public bool joined => _joined;
    /// The other side went away, after it had been there.
    public bool ended { get; private set; }

    public bool TryTake(out string line) => incoming.TryDequeue(out line!);

    public void Send(string line)
    {
        if (!_joined) return;
        outgoing.Enqueue(line);
        if (Interlocked.Increment(ref waiting) > MaxWaiting && outgoing.TryDequeue(out _)) Interlocked.Decrement(ref waiting);
        else toWrite.Release();
    }

    /// Takes a joined socket: from now on it is read and written, until either side closes it.
    public void Attach(Socket s)
    {
        var old = Interlocked.Exchange(ref peer, s);
        old?.Dispose();
        while (outgoing.TryDequeue(out _)) Interlocked.Decrement(ref waiting);
        _joined = true;
        new Thread(() => Read(s)) { IsBackground = true, Name = "presenter read" }.Start();
        new Thread(() => Write(s)) { IsBackground = true, Name = "presenter write" }.Start();
    }

    void Read(Socket s)
    {
        var buffer = new byte[16 * 1024];
        var line = new List<byte>();
        bool skipping = false;
        try
        {
            int n;
            while ((n = s.Receive(buffer)) > 0)
            {
                for (int i = 0; i < n; i++)
                {
                    byte b = buffer[i];
                    if (b != (byte)'\n')
                    {
                        if (skipping) continue;
                        line.Add(b);
                        if (line.Count > PresenterFacts.MaxLine * 3) { skipping = true; line.Clear(); incoming.Enqueue(TooLong); }
                        continue;
                    }
                    if (!skipping && line.Count > 0) incoming.Enqueue(Encoding.UTF8.GetString(line.ToArray()));
                    skipping = false;
                    line.Clear();
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        Gone(s);
    }

    void Write(Socket s)
    {
        try
        {
            while (peer == s)
            {
                if (!toWrite.Wait(500)) continue;
                if (!outgoing.TryDequeue(out var line)) continue;
                Interlocked.Decrement(ref waiting);
                var bytes = Encoding.UTF8.GetBytes(line + "\n");
                int sent = 0;
                while (sent < bytes.Length) sent += s.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        Gone(s);
    }

    void Gone(Socket s)
    {
        if (Interlocked.CompareExchange(ref peer, null, s) != s) return;
        _joined = false;
        ended = true;
        s.Dispose();
    }

    public void Dispose()
    {
        var s = Interlocked.Exchange(ref peer, null);
        _joined = false;
        s?.Dispose();
    }
}

/// The game's end: listens on the socket and takes the host's screen that joins (a new one
/// replaces the old), and starts the screen's program when asked.
sealed class PresenterServer : IDisposable
{
    public const string FolderName = "presenter", SocketName = "view.sock";
    /// The longest socket path every system takes (macOS 104 bytes with the ending zero).
    const int MaxPath = 100;

    public readonly SocketLine line = new();
    readonly Socket listener;
    readonly string path;
    readonly Func<string[]> viewArguments;
    Process? view;

    PresenterServer(Socket listener, string path, Func<string[]> viewArguments)
    {
        this.listener = listener;
        this.path = path;
        this.viewArguments = viewArguments;
        new Thread(Accept) { IsBackground = true, Name = "presenter accept" }.Start();
    }

    /// Where the socket is for the game whose data folder this is.
    public static string SocketPath(string dataDir) => Path.Combine(dataDir, FolderName, SocketName);

    /// Listens in the data folder; null, with the reason told, when it cannot (another game
    /// listens there, the path is too long, the folder cannot be made private).
    public static PresenterServer? Listen(string dataDir, Func<string[]> viewArguments, Action<string> tell)
    {
        string path = SocketPath(dataDir);
        try
        {
            if (Encoding.UTF8.GetByteCount(path) > MaxPath) { tell("presenter: the folder's path is too long for its socket: " + path); return null; }
            MakePrivateFolder(Path.GetDirectoryName(path)!);
            if (File.Exists(path))
            {
                if (Answers(path)) { tell("presenter: another game already has the host's screen"); return null; }
                File.Delete(path);
            }
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                s.Bind(new UnixDomainSocketEndPoint(path));
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                s.Listen(2);
            }
            catch
            {
                s.Dispose();
                throw;
            }
            return new PresenterServer(s, path, viewArguments);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            tell("presenter: the host's screen cannot be joined (" + e.Message + ")");
            return null;
        }
    }

    /// A folder that only this user can open, whatever the user's default for new folders.
    static void MakePrivateFolder(string dir)
    {
        if (OperatingSystem.IsWindows())
        {
            // The folder is under the user's own application data.
            Directory.CreateDirectory(dir);
            return;
        }
        var own = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Directory.CreateDirectory(dir, own);
        var info = new DirectoryInfo(dir);
        if (info.LinkTarget != null) throw new IOException(dir + " is a link, not a folder of the game's own");
        File.SetUnixFileMode(dir, own);
    }

    static bool Answers(string path)
    {
        using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    void Accept()
    {
        try
        {
            while (true) line.Attach(listener.Accept());
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    /// Starts the host's screen as a program of its own, unless one is open already. The
    /// program is this one; what it reads from the console is not the game's.
    public string Open()
    {
        if (line.joined) return "the host's screen is open already";
        if (view is { HasExited: false }) return "the host's screen is starting";
        var exe = Environment.ProcessPath;
        if (exe == null) return "the program's own path is not known";
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardInput = true };
        // Run from source, the program is the dotnet host with the game's assembly after it.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(PresenterServer).Assembly.GetName().Name + ".dll"));
        foreach (var a in viewArguments()) psi.ArgumentList.Add(a);
        try
        {
            view = Process.Start(psi);
            view?.StandardInput.Close();
            return "the host's screen is starting";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return "the host's screen could not start: " + e.Message;
        }
    }

    public void Dispose()
    {
        listener.Dispose();
        line.Dispose();
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// The host's screen's end: joins the game's socket.
static class PresenterClient
{
    /// Joins the game of this data folder; null with the reason when no game listens there.
    public static SocketLine? Join(string dataDir, out string? problem)
    {
        problem = null;
        var path = PresenterServer.SocketPath(dataDir);
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            s.Connect(new UnixDomainSocketEndPoint(path));
        }
        catch (SocketException e)
        {
            s.Dispose();
            problem = "no game is running to show the host's screen of (" + e.Message + ")";
            return null;
        }
        var line = new SocketLine();
        line.Attach(s);
        return line;
    }
}
