using Mirel.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// The window's input read into the engine each frame: the pointer (quick clicks as they came,
/// where the window's events can be followed), the keys that went down, and dropped files.
sealed class InputReader
{
    readonly Runtime runtime;

    public InputReader(Runtime runtime) { this.runtime = runtime; }

    /// The main mouse button's presses and releases as they came, where the window's events
    /// can be followed one by one (see MouseButtonHook).
    public readonly PointerQueue pointerSteps = new();

    /// Frames that took a press and its release that both came since the frame before.
    public long quickClicks => pointerSteps.quickTaps;

    /// The pointer and the keys of this frame, into the engine's input.
    public void Read()
    {
        var i = runtime.input;
        i.pointer = GetMousePosition();
        if (MouseButtonHook.installed) pointerSteps.TakeFrame(i);
        else
        {
            i.pointerDown = IsMouseButtonPressed(MouseButton.Left);
            i.pointerHeld = IsMouseButtonDown(MouseButton.Left);
            i.pointerUp = IsMouseButtonReleased(MouseButton.Left);
        }
        KeyReader.Begin(i, IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl),
            IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift));
        // The queue of keys that went down holds quick taps too (a remote's press
        // and release often fall in one frame, a quick Ctrl+Z); a held key's repeats are not in it.
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed()) KeyReader.Take(i, (KeyboardKey)k);
        // The characters typed, as the keyboard layout and the system's input method composed
        // them (a Chinese phrase comes as its characters once it is chosen).
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed()) i.AddTyped(c);
    }

    /// Files dropped onto the window since the last frame, handed to the engine as one drop.
    public void TakeDrops()
    {
        if (IsFileDropped()) TakeDroppedFiles();
    }

    unsafe void TakeDroppedFiles()
    {
        var list = LoadDroppedFiles();
        var paths = new List<string>((int)list.Count);
        for (uint i = 0; i < list.Count; i++)
        {
            var p = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]);
            if (!string.IsNullOrEmpty(p)) paths.Add(p);
        }
        UnloadDroppedFiles(list);
        runtime.DropFiles(paths);
    }
}
