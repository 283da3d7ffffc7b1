using System.Runtime.InteropServices;

namespace Mirel.Window.Tests;

/// What an X window shows at this moment, read from the server: the picture the game last put
/// on the window, a part at a time or whole, and not a frame drawn for a screenshot.
static class WindowGrab
{
    const string X11 = "libX11.so.6";
    [DllImport(X11)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planes, int format);
    [DllImport(X11)] static extern int XFree(IntPtr data);

    const int ZPixmap = 2;
    // Where Xlib's XImage (64-bit) keeps what is read: the size, the pixels, the row length,
    // the bits a pixel and the red and blue masks.
    const int Width = 0, Height = 4, Data = 16, BytesPerLine = 44, BitsPerPixel = 48, RedMask = 56, BlueMask = 72;

    public static Picture Of(XServer x, string windowId, int width, int height, string name)
    {
        var d = XOpenDisplay(x.display);
        if (d == IntPtr.Zero) throw new InvalidOperationException("no connection to " + x.display);
        try
        {
            var id = nuint.Parse(windowId, System.Globalization.CultureInfo.InvariantCulture);
            var img = XGetImage(d, id, 0, 0, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
            if (img == IntPtr.Zero) throw new InvalidOperationException("the server gave no picture of window " + windowId);
            var data = Marshal.ReadIntPtr(img, Data);
            try
            {
                int bits = Marshal.ReadInt32(img, BitsPerPixel);
                long red = Marshal.ReadInt64(img, RedMask), blue = Marshal.ReadInt64(img, BlueMask);
                if (bits != 32 || red != 0xff0000 || blue != 0xff)
                    throw new InvalidOperationException($"a window picture of {bits} bits a pixel (red mask {red:X}) is not read here");
                int w = Marshal.ReadInt32(img, Width), h = Marshal.ReadInt32(img, Height), stride = Marshal.ReadInt32(img, BytesPerLine);
                var line = new int[w];
                var rgba = new byte[w * h * 4];
                for (int row = 0; row < h; row++)
                {
                    Marshal.Copy(data + row * stride, line, 0, w);
                    for (int col = 0; col < w; col++)
                    {
                        int p = line[col], at = (row * w + col) * 4;
                        rgba[at] = (byte)(p >> 16); rgba[at + 1] = (byte)(p >> 8); rgba[at + 2] = (byte)p; rgba[at + 3] = 255;
                    }
                }
                return Picture.Of(name, w, h, rgba);
            }
            finally
            {
                // What XDestroyImage does for a picture from the server: its pixels, then itself.
                XFree(data);
                XFree(img);
            }
        }
        finally { XCloseDisplay(d); }
    }
}
