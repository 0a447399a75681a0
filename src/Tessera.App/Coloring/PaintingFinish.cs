using Tessera.App.Content;
using Tessera.App.Import;
using Tessera.App.Library;
using Tessera.App.Services;
using Tessera.App.Shell;
using Tessera.Platform.Routines;
using Tessera.Platform.Scenes;
using Tessera.Platform.Tweening;
using Tessera.Platform.UI;

namespace Tessera.App.Coloring;

/// <summary>
/// A finished painting stands clean: the outlines, numbers and shades fade away, and a card over the controls
/// (never over the picture) offers Share, Replay and Next painting. A finished painting opened again looks the
/// same; undoing its last cell brings the grid back.
/// </summary>
public sealed class PaintingFinish : Component
{
    public PaintingState? m_Screen;

    /// <summary>The card with the next steps, over the palette and tools.</summary>
    public CanvasGroup? m_Card;

    public Button? m_ShareButton, m_ReplayButton, m_NextButton, m_CloseButton;

    /// <summary>Seconds the grid and numbers take to fade.</summary>
    public float FadeTime = 0.8f;

    private PaintingItem? _for;
    private bool _dismissed;
    private float _look = 1;
    private Routine? _replay;

    /// <summary>How much of the grid, numbers and shades shows: 1 while painting, 0 once clean.</summary>
    public float LayerAlpha => _look;

    /// <summary>Whether the card with the next steps is up.</summary>
    public bool IsCardShown => m_Card is { Node.ActiveSelf: true };

    /// <summary>Whether a replay runs on the canvas.</summary>
    public bool IsReplaying => _replay != null;

    protected override void Awake()
    {
        if (m_ShareButton != null) m_ShareButton.Clicked += Share;
        if (m_ReplayButton != null) m_ReplayButton.Clicked += Replay;
        if (m_NextButton != null) m_NextButton.Clicked += Next;
        if (m_CloseButton != null) m_CloseButton.Clicked += Dismiss;
        m_Card?.Node.SetActive(false);
    }

    protected override void Update()
    {
        var screen = m_Screen;
        if (screen == null) return;
        var current = screen.CurrentItem;
        if (!screen.IsBuilt)
        {
            ShowCard(false);
            return;
        }
        if (current != _for)
        {
            // Another painting (or the same one opened again): start from its own state, at once.
            _for = current;
            _dismissed = false;
            StopReplay();
            _look = screen.IsClean ? 0 : 1;
        }
        var clean = screen.IsPlayable && screen.IsClean;
        var target = clean ? 0f : 1f;
        var dt = Runtime.Clock.DeltaTime;
        _look = target < _look ? Math.Max(target, _look - dt / FadeTime) : Math.Min(target, _look + dt / 0.25f);
        screen.SetLayerAlpha(_look);
        ShowCard(clean && !_dismissed && GameState.Instance?.CurrentState == EGameState.PaintingState);
    }

    /// <summary>Puts the card away until the painting is finished again or opened anew.</summary>
    public void Dismiss()
    {
        SoundManager.Click();
        _dismissed = true;
    }

    /// <summary>Opens the share screen, which replays the painting and saves its picture and time-lapse.</summary>
    public void Share() => m_Screen?.OnShareButtonClick();

    /// <summary>Plays the painting's time-lapse on the canvas, the whole painting in view.</summary>
    public void Replay()
    {
        var screen = m_Screen;
        var item = screen?.CurrentItem;
        if (screen == null || item == null || screen._previewImage == null || _replay != null) return;
        SoundManager.Click();
        AnalyticsManager.Instance.LogAction(EActionType.ReplayRecord);
        screen.FitView();
        screen._drawImg?.Node.SetActive(false);
        _replay = StartRoutine(item.PlayRecord(screen._previewImage, EndReplay));
    }

    /// <summary>Opens the next unfinished painting of the same category (or of the photo paintings).</summary>
    public void Next()
    {
        var item = m_Screen?.CurrentItem;
        var next = item == null ? null : NextUnfinished(item);
        if (next == null) return;
        SoundManager.Click();
        StopReplay();
        GameState.Instance?.PopState();
        next.OnButtonClick();
    }

    /// <summary>The painting after <paramref name="item"/> in its own list, going round, that is not finished; none when all are.</summary>
    public static PaintingItem? NextUnfinished(PaintingItem item)
    {
        var list = SiblingsOf(item);
        var at = list.IndexOf(item);
        if (at < 0) return null;
        for (var k = 1; k < list.Count; k++)
        {
            var candidate = list[(at + k) % list.Count];
            if (!candidate.IsDestroyed && candidate.PaintingItemDataSave.State != EPaintingItemDataState.Done) return candidate;
        }
        return null;
    }

    private static List<PaintingItem> SiblingsOf(PaintingItem item)
    {
        var gs = GameState.Instance;
        if (item.IsCustomItem)
            return (gs?.GetStateObject(EGameState.ImportState) as ImportState)?.m_Grid?.GetComponentsInChildren<PaintingItem>().ToList() ?? [];
        var menu = gs?.GetStateObject(EGameState.MenuState) as MainMenuState;
        var rows = menu?.CategoryItemList ?? [];
        // The painting's own category first; the "New" row holds copies of recent paintings of every category.
        var row = rows.FirstOrDefault(r => r.PaintingItemList.Contains(item) && r.NumberCategory?.ID == item.PaintingItemData.Category)
            ?? rows.FirstOrDefault(r => r.PaintingItemList.Contains(item));
        return row?.PaintingItemList.ToList() ?? [];
    }

    private void ShowCard(bool show)
    {
        if (m_Card == null || show == IsCardShown) return;
        if (m_NextButton != null && show && _for != null) m_NextButton.Node.SetActive(NextUnfinished(_for) != null);
        m_Card.Node.KillTweens();
        if (show)
        {
            m_Card.Node.SetActive(true);
            m_Card.Alpha = 0;
            m_Card.TweenAlpha(1, 0.3f);
        }
        else
        {
            m_Card.Node.SetActive(false);
        }
    }

    private void EndReplay()
    {
        _replay = null;
        var screen = m_Screen;
        screen?.CurrentItem?.ApplyColor();
        screen?._drawImg?.Node.SetActive(true);
    }

    private void StopReplay()
    {
        if (_replay == null) return;
        StopRoutine(_replay);
        EndReplay();
    }

    protected override void OnDisable()
    {
        StopReplay();
        // Opening the same painting again starts from its own look.
        _for = null;
    }
}
