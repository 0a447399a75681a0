/*
 * Lists the actions AnalyticsManager.LogAction reports by member name, so renaming one changes the
 * reported value.
 */
namespace Tessera.App.Services;

/// <summary>User actions reported to analytics.</summary>
public enum EActionType
{
    ResetPaintingItem = 0,
    ShareNative = 1,
    ReplayRecord = 2,
    ImportFromLibrary = 3,
    DeleteCustomPaintingItem = 4,
    PaintFirstPixel = 11,
    PaintLastPixel = 12,
}
