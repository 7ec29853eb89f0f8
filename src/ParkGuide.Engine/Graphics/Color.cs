/*
 * Holds a colour as four floats and converts it both ways: hex text comes in through TryParseHex,
 * and bytes and hex text go out through B8, which rounds and clamps.
 */
using System.Globalization;

namespace ParkGuide.Engine.Graphics;

/// <summary>A colour with red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        color = default;
        // The "#" is optional.
        var s = text.StartsWith('#') ? text[1..] : text;
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return false;
        // Six digits get an opaque alpha as the low byte, so both forms unpack alike: "ff8000"
        // becomes 0xFF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Color Hex(string text) =>
        TryParseHex(text, out var c) ? c : throw new FormatException($"not a colour: {text}");

    public string ToHex() => $"#{B8(R):x2}{B8(G):x2}{B8(B):x2}{B8(A):x2}";

    public byte R8 => B8(R);
    public byte G8 => B8(G);
    /// <summary>
    /// Not called B8, since the conversion method has that name.
    /// </summary>
    public byte B8Value => B8(B);
    public byte A8 => B8(A);

    /// <summary>
    /// Clamping before the cast keeps out-of-range channels from wrapping: 1.2 gives 306, then 255.
    /// </summary>
    private static byte B8(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0, 255);
}
