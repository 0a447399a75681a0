/*
 * Shows one tab's icon and title and can fade them in. SetState picks both from the tab it is
 * given, while a routine begun in Start subscribes to GameState so that the Library title also
 * follows later app state changes. Both paths get that title from LibraryTitle.
 */
using Tessera.Platform.Imaging;
using Tessera.Platform.Scenes;
using Tessera.Platform.Tweening;
using Tessera.Platform.UI;

namespace Tessera.App.Shell;

/// <summary>A tab header: the icon and title of the tab it is set to.</summary>
public sealed class HudComponent : Component
{
    public float m_EffectTime = 0.25f;
    public CanvasGroup? m_Group;
    public Image? m_Image;
    public Label? m_Text;
    public Texture2D? m_MyArtworkTexture;
    public Texture2D? m_LibraryTexture;
    public Texture2D? m_ImportTexture;
    public string m_MyArtworkText = "MY ARTWORK";
    public string m_LibraryText = "LIBRARY";
    public string m_ImportText = "IMPORT";

    /// <summary>The tab shown.</summary>
    public HudComponentState State { get; private set; } = HudComponentState.Library;

    protected override void Start() => StartRoutine(Listen());

    private IEnumerator<object?> Listen()
    {
        // Waits one frame before reading GameState.Instance; if it is still null then, no
        // subscription is made and only SetState changes the title.
        yield return null;
        if (GameState.Instance != null) GameState.Instance.OnStateChange += HandleOnStateChange;
    }

    /// <summary>Switches the header to a tab, optionally fading it in.</summary>
    public void SetState(HudComponentState state, bool isAnimation)
    {
        State = state;
        Node.KillTweens();
        // Library is the default arm, and its title is worked out for MenuState when there is no
        // GameState.
        var (texture, title) = state switch
        {
            HudComponentState.MyArtwork => (m_MyArtworkTexture, m_MyArtworkText),
            HudComponentState.Import => (m_ImportTexture, m_ImportText),
            _ => (m_LibraryTexture, LibraryTitle(GameState.Instance?.CurrentState ?? EGameState.MenuState)),
        };
        if (m_Image != null)
        {
            m_Image.Texture = texture;
            m_Image.SetNativeSize();
        }
        if (m_Text != null) m_Text.Text = title;
        if (m_Group == null) return;
        if (isAnimation)
        {
            m_Group.Alpha = 0;
            m_Group.TweenAlpha(1, m_EffectTime).SetEase(Ease.Linear);
        }
        else
        {
            m_Group.Alpha = 1;
        }
    }

    private void HandleOnStateChange(EGameState state)
    {
        // Only the Library title depends on the app state, so the other tabs keep the text
        // SetState gave them.
        if (State != HudComponentState.Library || m_Text == null) return;
        m_Text.Text = LibraryTitle(state);
    }

    private string LibraryTitle(EGameState state)
    {
        // The exact text "LIBRARY" is swapped for the configurable m_LibraryText; other titles
        // pass through unchanged.
        var title = Hud.LibraryTitle(state);
        return title == "LIBRARY" ? m_LibraryText : title;
    }
}
