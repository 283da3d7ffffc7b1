namespace Mirel.Engine;

/// How well a text colour stands out from the colour behind it, as the web's accessibility
/// guidelines measure it: a ratio from 1 (the same) to 21 (black on white); 4.5 reads well.
public static class Contrast
{
    public const float Readable = 4.5f;

    static float Channel(byte c)
    {
        float s = c / 255f;
        return s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);
    }

    public static float Luminance(Color32 c) => 0.2126f * Channel(c.r) + 0.7152f * Channel(c.g) + 0.0722f * Channel(c.b);

    public static float Ratio(Color32 a, Color32 b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }

    /// A colour laid over another with its own opacity.
    public static Color32 Over(Color32 top, Color32 under)
    {
        float a = top.a / 255f;
        return new Color32((byte)MathF.Round(top.r * a + under.r * (1 - a)), (byte)MathF.Round(top.g * a + under.g * (1 - a)),
            (byte)MathF.Round(top.b * a + under.b * (1 - a)), 255);
    }

    /// Of a light and a dark text colour, the one that reads better on this background.
    public static Color32 TextOn(Color32 background, Color32 light, Color32 dark) =>
        Ratio(light, background) >= Ratio(dark, background) ? light : dark;
}
