namespace Tessera.App.Shell;

/// <summary>The tabs of the tab bar.</summary>
public enum HudComponentState
{
    Library = 0,
    MyArtwork = 1,
    Import = 2,
}
