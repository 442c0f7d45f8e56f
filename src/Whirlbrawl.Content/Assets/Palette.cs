/*
 * Holds the shared colours as static readonly fields, set once when the type is initialised,
 * either parsed from a hex string by Hex or given as four floats. Code that imports the class
 * statically uses the names bare and can call Hex for a one-off colour, as Props does for the
 * crown's blue ball.
 */
using Whirlbrawl.Engine.Presentation;

namespace Whirlbrawl.Content.Assets;

/// <summary>The game's colours in one place: bright toys on soft arenas, dark text on light panels.</summary>
internal static class Palette
{
    public static Color Hex(string hex) => Color.FromHex(hex);

    // Screens
    public static readonly Color Ink = Hex("#1F2433");
    public static readonly Color Paper = Hex("#FFFFFF");
    public static readonly Color PanelShade = new(0.08f, 0.1f, 0.16f, 0.72f);
    /// <summary>
    /// Shares its first three components with PanelShade and differs only in the fourth, 0.45
    /// against 0.72, so a new tint belongs in both.
    /// </summary>
    public static readonly Color HeaderShade = new(0.08f, 0.1f, 0.16f, 0.45f);
    public static readonly Color Gold = Hex("#FFC83D");
    public static readonly Color GoldDeep = Hex("#E89B12");
    public static readonly Color WinGreen = Hex("#3BBF6A");
    public static readonly Color LoseRed = Hex("#E5484D");
    public static readonly Color ButtonBlue = Hex("#2F7BF5");
    public static readonly Color DrawArea = new(0.1f, 0.14f, 0.3f, 0.18f);
    public static readonly Color DrawAreaEdge = new(1f, 1f, 1f, 0.7f);
    public static readonly Color Cash = Hex("#4CD964");
    public static readonly Color CashFlash = Hex("#FFE066");

    // Fighters
    public static readonly Color Eye = Hex("#FFFFFF");
    public static readonly Color Pupil = Hex("#15171F");
    public static readonly Color Shoe = Hex("#2B2D3A");
    public static readonly Color PlayerRing = Hex("#39D0FF");
    public static readonly Color PlayerArm = Hex("#FF8A1F");
    public static readonly Color ArmTrail = new(1f, 0.62f, 0.12f, 1f);
}
