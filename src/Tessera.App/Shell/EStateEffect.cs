namespace Tessera.App.Shell;

/// <summary>How a screen enters and leaves.</summary>
public enum EStateEffect
{
    None = 0,
    LeftToRight = 1,
    RightToLeft = 2,
    TopToBottom = 3,
    BottomToTop = 4,
    Zoom = 5,
    ZoomFromChild = 6,
    TweenAlpha = 7,
}
