using System.Numerics;

namespace Vorbix.Engine.UI.Widgets;

/// <summary>The one look of the game's panels: font, colours and sizes every builder reads.</summary>
public static class UiTheme
{
    public static FontMetrics Font => FontMetrics.Default;

    /// <summary>
    /// Layouts are authored at this size and scaled to the screen by the smaller of the two ratios, so the canvas is
    /// never smaller than the reference in either direction and anchored layouts fit on any aspect.
    /// </summary>
    public static Vector2 ReferenceResolution = new(1280, 720);
    public static float MatchWidthOrHeight = 0.5f;
    public static CanvasScaler.ScreenMatchMode ScreenMatch = CanvasScaler.ScreenMatchMode.Expand;

    // Opaque: a panel over the menu's preview let the figure show through as a ghost.
    public static Color PanelColor = Color.FromBytes(24, 28, 40);
    /// <summary>Opaque, behind a screen that must hide what lies under it.</summary>
    public static Color BackdropColor = Color.FromBytes(34, 40, 62);
    public static Color PanelLightColor = Color.FromBytes(44, 50, 70, 240);
    public static Color TextColor = Color.FromBytes(240, 240, 245);
    public static Color MutedTextColor = Color.FromBytes(160, 165, 180);
    public static Color AccentColor = Color.FromBytes(255, 176, 32);
    public static Color ButtonColor = Color.FromBytes(60, 120, 220);
    public static Color ButtonTextColor = Color.white;
    public static Color FieldColor = Color.FromBytes(250, 250, 252);
    public static Color FieldTextColor = Color.FromBytes(20, 22, 30);
    public static Color PlaceholderColor = Color.FromBytes(140, 140, 150);
    public static Color TrackColor = Color.FromBytes(70, 74, 90);
    public static Color BarBackColor = Color.FromBytes(0, 0, 0, 160);
    public static Color HealthColor = Color.FromBytes(80, 210, 90);

    /// <summary>The card behind a line of text over the world (kill feed, chat), and its margin around the text.</summary>
    public static Color LineBackingColor = Color.FromBytes(16, 20, 34, 170);
    public static Vector2 LineBackingPadding = new(8, 2);
    public static Color ShadowColor = Color.FromBytes(8, 10, 24, 90);
    public static float ShadowOffset = 3;
    public static float CornerRadius = 14;
    public static float SmallCornerRadius = 8;
    public static float PressDepth = 0.05f;

    /// <summary>Hover brightens, press darkens, disabled greys out; the press also shrinks the button a little.</summary>
    public static ColorBlock ButtonStates = new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(1.06f, 1.06f, 1.06f),
        pressedColor = new Color(0.78f, 0.78f, 0.82f),
        selectedColor = Color.white,
        disabledColor = new Color(0.55f, 0.55f, 0.6f, 0.6f),
        colorMultiplier = 1f,
        fadeDuration = 0.08f,
    };

    public static int FontSize = 24;
    public static int SmallFontSize = 18;
    public static int TitleFontSize = 36;
    public static float ButtonHeight = 64;
    public static float RowHeight = 48;
    public static float Spacing = 12;
    public static int Padding = 16;
}
