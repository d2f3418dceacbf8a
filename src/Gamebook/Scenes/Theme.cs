using Gamebook.Engine.Scene;

namespace Gamebook.Scenes;

/// <summary>The colours and sizes of the interface: a night palette with one warm accent.</summary>
internal static class Theme
{
    public static readonly Color Ink = new(236, 229, 214);
    public static readonly Color InkDim = new(176, 170, 160);
    public static readonly Color Accent = new(242, 177, 76);
    public static readonly Color AccentSoft = new(246, 214, 160);
    public static readonly Color Backdrop = new(11, 13, 22, 218);
    public static readonly Color Panel = new(22, 26, 40, 242);
    public static readonly Color PanelRaised = new(42, 48, 70, 255);
    public static readonly Color Drawer = new(20, 24, 37, 255);
    public static readonly Color Dim = new(4, 5, 10, 190);
    public static readonly Color Blood = new(168, 36, 42);

    /// <summary>Body text of a passage.</summary>
    public const float ReadingSize = 44;

    /// <summary>Buttons and captions.</summary>
    public const float InterfaceSize = 38;

    public const float TitleSize = 42;

    public const float SmallSize = 32;

    /// <summary>The reading column: the canvas is at least this wide and the column stays centred in it.</summary>
    public const float ColumnWidth = 1080;

    public const float SideMargin = 40;

    public const float TopBarHeight = 150;

    public const float PlayerBarHeight = 190;

    public const float CornerRadius = 28;
}
