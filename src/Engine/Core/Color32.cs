/*
 * Keeps a colour as four bytes compared by value, so equal colours count as the same in setters
 * that skip unchanged values.
 */
using System.Numerics;

namespace Mirel.Engine;

public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;
    public Color32(byte r, byte g, byte b, byte a = 255) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static readonly Color32 White = new(255, 255, 255), Black = new(0, 0, 0), Clear = new(0, 0, 0, 0);
    public readonly Color32 WithAlpha(byte alpha) => new(r, g, b, alpha);
    public override readonly string ToString() => $"({r}, {g}, {b}, {a})";
    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Each channel fills its own byte of the int, so different colours get different hashes: (1,
    /// 2, 0, 0) gives 1 + 2 * 256 = 513.
    /// </summary>
    public override readonly int GetHashCode() => r | g << 8 | b << 16 | a << 24;
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
}
