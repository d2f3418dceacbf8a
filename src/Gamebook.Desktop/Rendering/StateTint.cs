using Gamebook.Engine.Scene;
using Gamebook.Engine.UI;

namespace Gamebook.Desktop.Rendering;

/// <summary>How a control's image changes with its state, and the colours controls are drawn in.</summary>
internal static class StateTint
{
    /// <summary>The warm amber of focus rings and slider fills (the same family as link text).</summary>
    public static readonly Color Accent = new(0xF2, 0xB1, 0x4C);

    public static Color Apply(Color color, SelectionState state) => state switch
    {
        SelectionState.Highlighted => Color.Lerp(color, Color.White with { A = color.A }, 0.18f),
        SelectionState.Pressed => new Color(Scale(color.R, 0.72f), Scale(color.G, 0.72f), Scale(color.B, 0.72f), color.A),
        SelectionState.Disabled => Greyed(color),
        _ => color,
    };

    /// <summary>Multiplies a colour's alpha by a graphic's opacity (0 to 1).</summary>
    public static Color WithOpacity(Color color, float opacity) =>
        opacity >= 1 ? color : color.Faded(Math.Clamp(opacity, 0, 1));

    private static Color Greyed(Color color)
    {
        var luma = (byte)Math.Clamp(MathF.Round(0.299f * color.R + 0.587f * color.G + 0.114f * color.B), 0, 255);
        var grey = new Color(luma, luma, luma, color.A);
        var mixed = Color.Lerp(color, grey, 0.8f);
        return mixed with { A = (byte)(color.A / 2) };
    }

    private static byte Scale(byte value, float factor) => (byte)Math.Clamp(MathF.Round(value * factor), 0, 255);
}
