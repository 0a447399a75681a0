using Tessera.App.Content;
using Tessera.App.Services;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Shell;

/// <summary>The tab bar: Library, My Artwork and Import switch between the root screens; the tab of the screen shown is highlighted.</summary>
public sealed class Hud : Component
{
    public Color m_NormalColor = Color.White;
    public Color m_HighlightColor = Color.White;
    public Button? m_MyArtworkButton;
    public Button? m_LibraryButton;
    public Button? m_ImportButton;
    public Image? m_MyArtworkBgImage;
    public Image? m_LibraryBgImage;
    public Image? m_ImportBgImage;
    public Label? m_LibraryText;

    protected override void Awake()
    {
        if (m_LibraryButton != null) m_LibraryButton.Clicked += OnLibraryButtonClick;
        if (m_MyArtworkButton != null) m_MyArtworkButton.Clicked += OnMyArtworkButtonClick;
        if (m_ImportButton != null) m_ImportButton.Clicked += OnImportButtonClick;
    }

    protected override void Start() => StartRoutine(Listen());

    private IEnumerator<object?> Listen()
    {
        yield return null;
        if (GameState.Instance != null) GameState.Instance.OnStateChange += HandleOnStateChange;
        UpdateIcon();
    }

    public void OnLibraryButtonClick()
    {
        SoundManager.Instance?.PlaySound2D(SoundType.ButtonClick, 1);
        var gs = GameState.Instance;
        if (gs == null || gs.CurrentState == EGameState.MenuState) return;
        gs.PopStateUntilReach([EGameState.MenuState]);
        UpdateIcon();
    }

    public void OnMyArtworkButtonClick() => Open(EGameState.MyArtworkState);

    public void OnImportButtonClick() => Open(EGameState.ImportState);

    private void Open(EGameState state)
    {
        SoundManager.Instance?.PlaySound2D(SoundType.ButtonClick, 1);
        var gs = GameState.Instance;
        if (gs == null || gs.CurrentState == state) return;
        gs.PushState(state);
        UpdateIcon();
    }

    /// <summary>
    /// Highlights the tab of the screen shown: the library and a category's list light Library; a screen opened from
    /// a tab (a painting, the camera) keeps the tab it was opened from.
    /// </summary>
    public void UpdateIcon()
    {
        foreach (var bg in new[] { m_LibraryBgImage, m_MyArtworkBgImage, m_ImportBgImage })
            if (bg != null) bg.Color = m_NormalColor;
        var highlight = LitTab(GameState.Instance) switch
        {
            HudComponentState.Import => m_ImportBgImage,
            HudComponentState.MyArtwork => m_MyArtworkBgImage,
            HudComponentState.Library => m_LibraryBgImage,
            _ => null,
        };
        if (highlight != null) highlight.Color = m_HighlightColor;
    }

    /// <summary>The tab of the nearest root screen from the top of the navigation history, or none.</summary>
    public static HudComponentState? LitTab(GameState? machine)
    {
        if (machine == null) return null;
        foreach (var state in machine.Stack)
        {
            switch (state)
            {
                case EGameState.MenuState or EGameState.CategoryState:
                    return HudComponentState.Library;
                case EGameState.MyArtworkState:
                    return HudComponentState.MyArtwork;
                case EGameState.ImportState:
                    return HudComponentState.Import;
            }
        }
        return null;
    }

    // Every switch, also one not made by a tab (Back, Escape, a screen's own button), moves the highlight.
    private void HandleOnStateChange(EGameState state)
    {
        UpdateIcon();
        if (m_LibraryText == null) return;
        m_LibraryText.Text = LibraryTitle(state);
    }

    /// <summary>"LIBRARY", or the open category's name in upper case while its screen is current.</summary>
    public static string LibraryTitle(EGameState state)
    {
        var name = state == EGameState.CategoryState ? DataManager.Instance.CurrentCategoryItem?.NumberCategory?.Name : null;
        return name != null ? name.ToUpperInvariant() : "LIBRARY";
    }
}
