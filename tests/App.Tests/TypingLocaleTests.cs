/*
 * Checks that TypingLocale.Use switches the C library's character set to UTF-8 and reports it,
 * without touching number formats; on other systems than Linux the test passes unchecked.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Mirel.Backend;
using Xunit;

namespace Mirel.App.Tests;

public class TypingLocaleTests
{
    const int LcNumeric = 1;

    [DllImport("libc", EntryPoint = "setlocale")]
    static extern IntPtr SetLocale(int category, string? locale);

    [Fact]
    public void The_window_s_character_set_becomes_UTF_8_and_numbers_stay_as_they_were()
    {
        if (!OperatingSystem.IsLinux()) return;
        var line = TypingLocale.Use();
        var set = TypingLocale.Current();
        Assert.NotNull(set);
        Assert.Matches("(?i)utf-?8", set);
        Assert.Contains(set!, line, StringComparison.Ordinal);
        // A null locale only asks for the current setting; "C" keeps the point as decimal mark.
        Assert.Equal("C", Marshal.PtrToStringUTF8(SetLocale(LcNumeric, null)));
        Assert.Equal("1234.5", 1234.5.ToString(CultureInfo.InvariantCulture));
        Assert.Equal("0.25", string.Create(CultureInfo.InvariantCulture, $"{0.25f}"));
    }
}
