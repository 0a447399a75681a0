/*
 * Holds the colors and sizes that Ui and Templates read while building nodes; the sizes are
 * compile-time constants, the colors are created once at type initialisation.
 */
using Tessera.Platform.Mathematics;

namespace Tessera.App.Scenes;

/// <summary>The game's look: a light, warm theme with one accent color.</summary>
public static class Theme
{
    public static readonly Color Background = Color.FromHex("F6F3EE");
    public static readonly Color Surface = Color.FromHex("FFFFFF");
    public static readonly Color SurfaceAlt = Color.FromHex("EFEAE3");
    public static readonly Color Accent = Color.FromHex("FF6F59");
    public static readonly Color AccentSoft = Color.FromHex("FFE3DC");
    public static readonly Color Text = Color.FromHex("2E2A33");
    public static readonly Color TextMuted = Color.FromHex("8C8491");
    public static readonly Color Divider = Color.FromHex("E4DDD4");
    public static readonly Color Shade = new(0.12f, 0.1f, 0.14f, 0.45f);

    /// <summary>
    /// Ui.Bar takes its height from this, while its anchors stretch the width to the screen.
    /// </summary>
    public const float TitleBarHeight = 120f;
    public const float TabBarHeight = 132f;
    public const float TitleSize = 44f;
    /// <summary>
    /// Must stay const, because Ui.Button uses it as the default value of its size parameter.
    /// </summary>
    public const float BodySize = 30f;
    public const float SmallSize = 24f;
    /// <summary>
    /// Also a default parameter value in Ui.Button, so it must stay const.
    /// </summary>
    public const float Radius = 22f;

    /// <summary>The colors the game's name cycles through.</summary>
    public static readonly Color[] BrandColors =
    [
        Color.FromHex("FF6F59"), Color.FromHex("F7B32B"), Color.FromHex("43AA8B"), Color.FromHex("3A86FF"), Color.FromHex("9B5DE5"),
    ];
}
