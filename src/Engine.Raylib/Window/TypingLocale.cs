using System.Runtime.InteropServices;

namespace Mirel.Backend;

/// The C library's character set, which the X window system's input method goes by: in the
/// plain "C" locale it hands on Latin letters only, and a Chinese name chosen in it is lost on
/// the way. .NET leaves the C locale as it found it ("C"); the window library takes the
/// environment's character set only then, so where that is "C" too the game asks for UTF-8.
/// Only the character set changes: numbers and everything else stay as the "C" locale has them.
public static class TypingLocale
{
    const int LcCtype = 0;

    [DllImport("libc", EntryPoint = "setlocale")]
    static extern IntPtr SetLocale(int category, string? locale);

    /// Sets the character set from the environment, or UTF-8 where it gives none; call before the
    /// window opens. Returns a line for the game's log: the character set and the input method
    /// asked for (XMODIFIERS), or null off Linux and the BSDs.
    public static string? Use()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        string? set;
        try
        {
            set = Set("");
            if (set is null or "C" or "POSIX") set = Set("C.UTF-8") ?? Set("C.utf8") ?? set;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return "typing: the C library's locale is out of reach (" + e.Message + ")"; }
        var method = Environment.GetEnvironmentVariable("XMODIFIERS");
        return $"typing: character set {set ?? "unchanged"}, input method {(string.IsNullOrEmpty(method) ? "the window system's own" : method)}";
    }

    /// The character set the C library uses now.
    public static string? Current() => Marshal.PtrToStringUTF8(SetLocale(LcCtype, null));

    static string? Set(string locale) => Marshal.PtrToStringUTF8(SetLocale(LcCtype, locale));
}
