using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mirel.Engine;

namespace Mirel.Backend;

/// The window library keeps only whether the mouse button is down now and was down a frame
/// ago, so a press and its release that both arrive while it reads the window system's events
/// leave no trace. Its window keeps the functions it calls back for each kind of event in a
/// table; this puts a function of ours in the table's mouse-button place, which notes each
/// press and release of the main button in a queue and then calls the library's own.
///
/// The library's copy of the window code is built into it and exports nothing of it, so the
/// table is found by its shape: seventeen slots, where the library fills those of the events
/// it follows with functions of its own code and leaves the others empty. If that shape is not
/// found exactly once, nothing is changed and the game reads the button as before.
///
/// The table's refresh place, which the library leaves empty, gets a function of ours too: the
/// window system calls it when the window's picture was lost (a window over it went away, it
/// was uncovered or shown again), so that a still picture is drawn again then.
static unsafe class MouseButtonHook
{
    /// The window code's table of event functions, in order: position, size, close, refresh,
    /// focus, minimise, maximise, drawing-surface size, content scale, mouse button, cursor
    /// position, cursor enter, scroll, key, character, character with modifiers, file drop.
    const int Slots = 17, RefreshSlot = 3, MouseButtonSlot = 9;

    enum Fill { Empty, Ours, Either }

    /// What the library sets when it opens a window: the close, refresh and character with
    /// modifiers events it does not follow; the drawing-surface size and the content scale only
    /// with some window options.
    static readonly Fill[] Shape =
    {
        Fill.Ours, Fill.Ours, Fill.Empty, Fill.Empty, Fill.Ours, Fill.Ours, Fill.Ours, Fill.Either, Fill.Either,
        Fill.Ours, Fill.Ours, Fill.Ours, Fill.Ours, Fill.Ours, Fill.Ours, Fill.Empty, Fill.Ours,
    };

    /// How far into the window's record the table is looked for. The record is larger than this
    /// on every system the library runs on (the table sits about 720 bytes in, and the system's
    /// own window state follows it).
    const int SearchStart = 256, SearchEnd = 960;

    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> original;
    static PointerQueue? queue;
    static IntPtr* slot;
    static bool lost;

    public static bool installed => queue != null;

    /// True once when the window system has said the window's picture was lost since the last ask.
    public static bool TakeLost()
    {
        bool was = lost;
        lost = false;
        return was;
    }

    /// Puts the hook in place for the open window, given the handle the library gives for it;
    /// returns one line for the log saying whether it did, and why not.
    public static string Install(IntPtr handle, PointerQueue into)
    {
        if (queue != null) return "quick clicks: already caught";
        try
        {
            // Memory that is not the window's record must never be read: a wrong read ends the
            // program. Where the library's handle is not the record, or the record cannot be
            // reached from it for certain, the button is read as before.
            IntPtr window = WindowRecord(handle);
            if (window == IntPtr.Zero || IntPtr.Size != 8) return "quick clicks: not caught here (no window record to read)";
            if (!LibraryRange(out ulong start, out ulong end)) return "quick clicks: not caught here (the window library's code was not found in memory)";
            byte* record = (byte*)window;
            int found = -1, matches = 0;
            for (int at = SearchStart; at + Slots * 8 <= SearchEnd; at += 8)
            {
                if (!Matches((ulong*)(record + at), start, end)) continue;
                matches++;
                found = at;
            }
            if (matches != 1) return $"quick clicks: not caught here (the window's event table was found {matches} times)";
            slot = (IntPtr*)(record + found) + MouseButtonSlot;
            original = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)*slot;
            queue = into;
            *slot = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton;
            slot[RefreshSlot - MouseButtonSlot] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, void>)&OnRefresh;
            return $"quick clicks: caught (event table at {found})";
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return "quick clicks: not caught here (" + e.Message + ")";
        }
    }

    /// On Linux the library's handle is the window code's record itself. On Windows it is the
    /// system's window, on which the window code keeps its record as the property "GLFW". On
    /// other systems (macOS) the record is not reached.
    static IntPtr WindowRecord(IntPtr handle)
    {
        if (handle == IntPtr.Zero) return IntPtr.Zero;
        if (OperatingSystem.IsLinux()) return handle;
        if (OperatingSystem.IsWindows()) return GetPropW(handle, "GLFW");
        return IntPtr.Zero;
    }

    [DllImport("user32.dll", CharSet = CharSet.Unicode, ExactSpelling = true)]
    static extern IntPtr GetPropW(IntPtr window, string name);

    /// Gives the library its own function back, before the window closes.
    public static void Uninstall()
    {
        if (queue == null) return;
        *slot = (IntPtr)original;
        slot[RefreshSlot - MouseButtonSlot] = IntPtr.Zero;
        queue = null;
        slot = null;
    }

    static bool Matches(ulong* table, ulong start, ulong end)
    {
        for (int i = 0; i < Slots; i++)
        {
            ulong p = table[i];
            bool ours = p >= start && p < end;
            switch (Shape[i])
            {
                case Fill.Empty when p != 0: return false;
                case Fill.Ours when !ours: return false;
                case Fill.Either when p != 0 && !ours: return false;
            }
        }
        // The mouse-button function is one of its own, unlike any other in the table.
        for (int i = 0; i < Slots; i++)
            if (i != MouseButtonSlot && table[i] == table[MouseButtonSlot]) return false;
        return true;
    }

    /// Where the window library's code lies in memory: the loaded module that holds it.
    static bool LibraryRange(out ulong start, out ulong end)
    {
        start = end = 0;
        using var self = Process.GetCurrentProcess();
        foreach (ProcessModule m in self.Modules)
        {
            string name = Path.GetFileName(m.FileName ?? m.ModuleName ?? "");
            if (!IsLibrary(name)) continue;
            start = (ulong)m.BaseAddress;
            end = start + (ulong)Math.Max(0, m.ModuleMemorySize);
            return end > start;
        }
        return false;
    }

    /// libraylib.so, libraylib.so.550, raylib.dll, libraylib.dylib, libraylib.5.5.0.dylib.
    internal static bool IsLibrary(string fileName)
    {
        var n = fileName.ToLowerInvariant();
        if (n.StartsWith("lib", StringComparison.Ordinal)) n = n[3..];
        return n == "raylib.dll" || n.StartsWith("raylib.so", StringComparison.Ordinal)
            || n.StartsWith("raylib.", StringComparison.Ordinal) && n.EndsWith(".dylib", StringComparison.Ordinal);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnRefresh(IntPtr window) => lost = true;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // 0 is the main button; the actions are release 0 and press 1.
        if (button == 0 && action is 0 or 1) queue?.Push(action == 1);
        var call = original;
        if (call != null) call(window, button, action, mods);
    }
}
