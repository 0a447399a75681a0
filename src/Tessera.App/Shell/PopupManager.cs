using Tessera.Platform;
using Tessera.App.Services;
using Tessera.Platform.Routines;
using Tessera.Platform.Scenes;
using Tessera.Platform.Tweening;
using Tessera.Platform.UI;

namespace Tessera.App.Shell;

/// <summary>
/// The overlays above the screens: the tab bar, shown only on the root screens, a yes/no question and a loading
/// panel, each fading in and out.
/// </summary>
public sealed class PopupManager : Component
{
    public float m_EffectTime = 0.25f;

    /// <summary>The popup manager of the main scene.</summary>
    public static PopupManager? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    private static readonly PerRuntime<PopupManager> s_instance = new();

    public CanvasGroup? m_HudGroup;
    public CanvasGroup? m_YesNoPanelGroup;
    public Label? m_YesNoPanelTitle;
    public Button? m_NoButton;
    public Button? m_YesButton;
    public CanvasGroup? m_LoadingPanelGroup;

    /// <summary>Short messages to the player (a refused picture, a save that failed); part of the setup, or built on first use.</summary>
    public Notice? m_Notice;

    private bool m_IsShowingHud;
    private bool m_IsShowingYesNoPanel;
    private Action<bool>? m_DeleteCallback;
    private bool m_IsShowingLoadingPanel;

    /// <summary>Whether the tab bar is (becoming) visible.</summary>
    public bool IsShowingHud => m_IsShowingHud;

    /// <summary>Whether the question panel is (becoming) visible.</summary>
    public bool IsShowingYesNoPanel => m_IsShowingYesNoPanel;

    /// <summary>Whether the loading panel is (becoming) visible.</summary>
    public bool IsShowingLoadingPanel => m_IsShowingLoadingPanel;

    protected override void Awake()
    {
        Instance = this;
        m_HudGroup?.Node.SetActive(false);
        m_YesNoPanelGroup?.Node.SetActive(false);
        m_LoadingPanelGroup?.Node.SetActive(false);
        if (m_NoButton != null) m_NoButton.Clicked += OnNoButtonClick;
        if (m_YesButton != null) m_YesButton.Clicked += OnYesButtonClick;
        ShowHud(true);
    }

    protected override void Start() => StartRoutine(ListenToStateChanges());

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private IEnumerator<object?> ListenToStateChanges()
    {
        yield return null;
        if (GameState.Instance != null) GameState.Instance.OnStateChange += HandleOnStateChange;
    }

    /// <summary>Asks a question; <paramref name="callback"/> gets the answer. A question still open is replaced.</summary>
    public void ShowYesNoPanel(string title, Action<bool> callback)
    {
        if (m_YesNoPanelTitle != null) m_YesNoPanelTitle.Text = title;
        m_DeleteCallback = callback;
        ShowYesNoPanel(true);
    }

    /// <summary>Tells the player something in a short message above the screen; a sticky one stays until <see cref="HideNotice"/>.</summary>
    public void ShowNotice(string text, bool sticky = false)
    {
        // Beside the other overlays, on the canvas the manager lives on (its own node has no size).
        m_Notice ??= Notice.Build(Node.Parent ?? Node);
        m_Notice.Show(text, sticky);
    }

    /// <summary>Hides the message shown, if any.</summary>
    public void HideNotice() => m_Notice?.Hide();

    /// <summary>The message on screen, or empty.</summary>
    public string NoticeText => m_Notice?.Text ?? "";

    /// <summary>Shows or hides the loading panel.</summary>
    public void ShowLoadingPanel(bool isShow)
    {
        if (isShow == m_IsShowingLoadingPanel) return;
        m_IsShowingLoadingPanel = isShow;
        Fade(m_LoadingPanelGroup, isShow, OnShowLoadingPanelComplete);
    }

    private void HandleOnStateChange(EGameState state) =>
        ShowHud(state is EGameState.MenuState or EGameState.CategoryState or EGameState.MyArtworkState or EGameState.ImportState);

    private void ShowHud(bool isShow)
    {
        if (isShow == m_IsShowingHud) return;
        m_IsShowingHud = isShow;
        m_HudGroup?.Node.KillTweens();
        StartRoutine(ShowHudCore());
    }

    private IEnumerator<object?> ShowHudCore()
    {
        yield return null;
        Fade(m_HudGroup, m_IsShowingHud, OnShowHudComplete);
    }

    private void OnShowHudComplete() => m_HudGroup?.Node.SetActive(false);

    private void ShowYesNoPanel(bool isShow)
    {
        if (isShow == m_IsShowingYesNoPanel) return;
        m_IsShowingYesNoPanel = isShow;
        Fade(m_YesNoPanelGroup, isShow, OnShowYesNoPanelComplete);
    }

    private void Fade(CanvasGroup? group, bool isShow, Action onHidden)
    {
        if (group == null) return;
        group.Node.KillTweens();
        if (isShow)
        {
            group.Node.SetActive(true);
            group.Interactable = group.BlocksRaycasts = true;
            group.Alpha = 0;
            group.TweenAlpha(1, m_EffectTime).SetEase(Ease.Linear);
        }
        else
        {
            group.Interactable = group.BlocksRaycasts = false;
            group.Alpha = 1;
            group.TweenAlpha(0, m_EffectTime).SetEase(Ease.Linear).OnComplete(onHidden);
        }
    }

    private void OnShowYesNoPanelComplete() => m_YesNoPanelGroup?.Node.SetActive(false);

    private void OnShowLoadingPanelComplete() => m_LoadingPanelGroup?.Node.SetActive(false);

    private void OnNoButtonClick()
    {
        SoundManager.Instance?.PlaySound2D(SoundType.ButtonClick, 1);
        ShowYesNoPanel(false);
        CallDeleteCallback(false);
    }

    private void OnYesButtonClick()
    {
        SoundManager.Instance?.PlaySound2D(SoundType.ButtonClick, 1);
        ShowYesNoPanel(false);
        CallDeleteCallback(true);
    }

    private void CallDeleteCallback(bool isDelete)
    {
        var callback = m_DeleteCallback;
        if (callback == null) return;
        m_DeleteCallback = null;
        callback(isDelete);
    }
}
