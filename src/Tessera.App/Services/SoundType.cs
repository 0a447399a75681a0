/*
 * Picks which effect `SoundManager.PlaySound2D` plays, as button handlers do with `ButtonClick`.
 */
namespace Tessera.App.Services;

/// <summary>The sound effects.</summary>
public enum SoundType
{
    ButtonClick = 0,
    FinishOneColor = 1,
    FinishAll = 2,
    Bome = 3,
    FillColor = 4,
}
