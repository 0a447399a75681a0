/*
 * Lists the tools, which AnalyticsManager.LogSpecialEffect reports by name, not number.
 */
namespace Tessera.App.Services;

/// <summary>The painting tools.</summary>
public enum ESpecialEffect
{
    None = 0,
    FillColor = 1,
    Bomb = 2,
    Pen = 3,
    Eraser = 4,
}
