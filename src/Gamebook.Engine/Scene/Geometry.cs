/*
 * Holds rectangles and colours as immutable values that compare by their components, so an
 * operation such as clipping, fading or blending returns a new value and leaves its operands as
 * they were.
 */
using System.Numerics;

namespace Gamebook.Engine.Scene;

/// <summary>An axis-aligned rectangle on the design canvas; y grows downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// The left and top edges count as inside, the right and bottom ones do not, so a point on an
    /// edge shared by two neighbours hits one of them, and an empty rectangle contains nothing.
    /// </summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    public RectF Intersect(RectF other)
    {
        var x0 = MathF.Max(X, other.X);
        var y0 = MathF.Max(Y, other.Y);
        var x1 = MathF.Min(Right, other.Right);
        var y1 = MathF.Min(Bottom, other.Bottom);
        // Without overlap the far edge falls before the near one, so the size is held at 0: spans
        // 0–10 and 20–25 give x0 = 20, x1 = 10, width 0.
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public override string ToString() => $"({X:0.#}, {Y:0.#}, {Width:0.#}×{Height:0.#})";
}

/// <summary>A colour of four 8-bit components, red, green, blue, alpha (255 is opaque).</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>Multiplies the alpha by a factor 0 to 1 (used for fades).</summary>
    public Color Faded(float factor) => this with { A = (byte)Math.Clamp(MathF.Round(A * factor), 0, 255) };

    public static Color Lerp(Color a, Color b, float t)
    {
        // The byte difference is taken as an int, so it may be negative: 200 to 100 at 0.25 gives
        // 175. The clamp keeps a t outside 0 to 1 from wrapping the byte.
        static byte Mix(byte x, byte y, float t) => (byte)Math.Clamp(MathF.Round(x + (y - x) * t), 0, 255);
        return new Color(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading '#' is optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text.StartsWith("#"))
        {
            text = text[1..];
        }

        if (text.Length is not (6 or 8) || !uint.TryParse(text, System.Globalization.NumberStyles.HexNumber, null, out var v))
        {
            return false;
        }

        // Each cast keeps the low 8 bits of the shifted value; six digits leave alpha at its
        // default of 255.
        color = text.Length == 6
            ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public string ToHex() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
