using Tessera.App.Content;
using Tessera.App.Library;
using Tessera.App.Services;
using Tessera.App.Shell;
using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;
using Tessera.Platform.Routines;
using Tessera.Platform.Services;
using Tessera.Platform.Tweening;
using Tessera.Platform.UI;

namespace Tessera.App.Share;

/// <summary>
/// The share screen: replays the current painting's record as a time-lapse on its thumbnail image, plays it again
/// on Replay, shares a picture of the painting as saved on Share, and goes back on Close.
/// </summary>
public sealed class ShareState : BaseState
{
    /// <summary>Goes back to the painting screen.</summary>
    public Button? m_CloseButton;

    /// <summary>Shows the painting and the replay.</summary>
    public Image? m_Image;

    /// <summary>Plays the replay again; hidden while one runs.</summary>
    public Button? m_ReplayButton;

    /// <summary>Hands a picture of the painting to the share sheet.</summary>
    public Button? m_ShareButton;

    /// <summary>The thumbnail of the painting shown, taken from the current painting on entry.</summary>
    public PaintingItem? m_PaintingItem;

    /// <summary>The image as it was on entry; what gets shared, so a running replay cannot change the picture.</summary>
    public Texture2D? m_OriginalTexture;

    /// <summary>The replay last started, or none.</summary>
    public Routine? m_PlayRecordEnumerator;

    /// <summary>The note that tells where a shared picture went; faded in and out.</summary>
    public CanvasGroup? m_Toast;

    /// <summary>The note's text.</summary>
    public Label? m_ToastText;

    /// <summary>How long the note stays fully shown, in seconds.</summary>
    public float m_ToastTime = 2.5f;

    /// <summary>How long the note takes to fade in and to fade out, in seconds.</summary>
    public float m_ToastFadeTime = 0.25f;

    /// <summary>What the note says after a picture's name once its time-lapse has gone beside it.</summary>
    public const string TimeLapseNote = " (and the time-lapse .gif)";

    private IShareSheet? _shareSheet;

    // The note of the picture shared last from this visit, which the time-lapse that follows it joins.
    private string? _pictureNote;

    // The note tells of a picture whose time-lapse is still being made: it stays until the time-lapse is told too.
    private bool _toastWaitsForTimeLapse;

    /// <summary>The creation step: connects the buttons and hides the note.</summary>
    protected override void Awake()
    {
        if (m_CloseButton != null) m_CloseButton.Clicked += OnCloseButtonClick;
        if (m_ReplayButton != null) m_ReplayButton.Clicked += OnReplayButtonClick;
        if (m_ShareButton != null) m_ShareButton.Clicked += OnShareButtonClick;
        HideToast();
        base.Awake();
    }

    /// <summary>Takes the current painting, snapshots its image and starts the replay.</summary>
    public override void OnEnter()
    {
        base.OnEnter();
        AnalyticsManager.Instance.LogState(EGameState.ShareState);
        m_PaintingItem = DataManager.Instance.CurrentPaintingItem;
        var current = m_PaintingItem?.CurrentTexture;
        if (m_PaintingItem == null || m_PaintingItem.IsDestroyed || current == null || current.IsReleased)
        {
            m_PaintingItem = null;
            Log.Error("CurrentPaintingItem null");
            GameState.Instance?.PopState();
            return;
        }
        if (m_OriginalTexture == null || m_OriginalTexture.IsReleased) m_OriginalTexture = new Texture2D(current.Width, current.Height, FilterMode.Point) { Name = "Share snapshot" };
        else m_OriginalTexture.Reinitialize(current.Width, current.Height);
        // Only ever encoded, so it is not uploaded.
        current.RawData.CopyTo(m_OriginalTexture.RawData);
        if (m_Image != null) m_Image.Texture = current;
        _shareSheet = Runtime.Services.ShareSheet;
        _shareSheet.Shared -= ShowToast;
        _shareSheet.Shared += ShowToast;
        _shareSheet.Failed -= ShowFailure;
        _shareSheet.Failed += ShowFailure;
        ShareManager.Instance.ShareFailed -= ShowFailure;
        ShareManager.Instance.ShareFailed += ShowFailure;
        ShareManager.Instance.TimeLapseSettled -= OnTimeLapseSettled;
        ShareManager.Instance.TimeLapseSettled += OnTimeLapseSettled;
        PlayRecord();
    }

    /// <summary>Releases the snapshot; a replay still running (the screen left by the back key) stops and the thumbnail shows the saved painting again.</summary>
    public override void OnExit()
    {
        base.OnExit();
        if (m_PlayRecordEnumerator is { IsDone: false } replay)
        {
            replay.Stop();
            m_PaintingItem?.ApplyColor();
        }
        m_PlayRecordEnumerator = null;
        if (_shareSheet != null)
        {
            _shareSheet.Shared -= ShowToast;
            _shareSheet.Failed -= ShowFailure;
        }
        ShareManager.Instance.ShareFailed -= ShowFailure;
        ShareManager.Instance.TimeLapseSettled -= OnTimeLapseSettled;
        _shareSheet = null;
        HideToast();
        m_OriginalTexture?.Release();
        m_OriginalTexture = null;
    }

    /// <summary>Hides Replay and replays the record on the image.</summary>
    public void PlayRecord()
    {
        if (m_PaintingItem == null || m_Image == null) return;
        m_ReplayButton?.Node.SetActive(false);
        m_PlayRecordEnumerator = StartRoutine(m_PaintingItem.PlayRecord(m_Image, OnPlayRecordComplete));
    }

    /// <summary>The replay has ended: Replay shows again.</summary>
    public void OnPlayRecordComplete() => m_ReplayButton?.Node.SetActive(true);

    /// <summary>Plays the replay again.</summary>
    public void OnReplayButtonClick()
    {
        SoundManager.Instance?.PlaySound2D(SoundType.ButtonClick, 1);
        AnalyticsManager.Instance.LogAction(EActionType.ReplayRecord);
        PlayRecord();
    }

    /// <summary>Shares the snapshot taken on entry.</summary>
    public void OnShareButtonClick()
    {
        SoundManager.Instance?.PlaySound2D(SoundType.ButtonClick, 1);
        AnalyticsManager.Instance.LogAction(EActionType.ShareNative);
        if (m_OriginalTexture == null)
        {
            Log.Error("Nothing to share");
            return;
        }
        // The time-lapse goes beside the picture.
        var timeLapse = m_PaintingItem != null ? ShareManager.TimeLapseOf(m_PaintingItem, m_OriginalTexture) : null;
        ShareManager.Instance.ShareImage(m_OriginalTexture, "", "", "", timeLapse);
    }

    /// <summary>Stops a running replay, restores the thumbnail and goes back.</summary>
    public void OnCloseButtonClick()
    {
        SoundManager.Instance?.PlaySound2D(SoundType.ButtonClick, 1);
        if (m_PlayRecordEnumerator != null)
        {
            m_PlayRecordEnumerator.Stop();
            m_PlayRecordEnumerator = null;
        }
        m_PaintingItem?.ApplyColor();
        GameState.Instance?.PopState();
    }

    /// <summary>
    /// Shows for a moment where the shared picture went. While the picture's time-lapse is still being made the note
    /// stays, and the time-lapse joins it once it has gone beside the picture: one note tells of both, however long
    /// the encoding takes.
    /// </summary>
    public void ShowToast(string place)
    {
        if (m_Toast == null) return;
        var isTimeLapse = place.EndsWith(".gif", StringComparison.OrdinalIgnoreCase);
        var shown = m_Toast.Node.ActiveSelf;
        if (m_ToastText != null)
        {
            // The time-lapse follows the picture into the same folder: one note tells of both, shown again however
            // long the animation took to make.
            if (isTimeLapse && _pictureNote != null)
            {
                m_ToastText.Text = _pictureNote + TimeLapseNote;
                _pictureNote = null;
            }
            else
            {
                m_ToastText.Text = "Saved to " + ShortPath(place);
                _pictureNote = isTimeLapse ? null : m_ToastText.Text;
            }
        }
        _toastWaitsForTimeLapse = !isTimeLapse && ShareManager.Instance.IsTimeLapsePending;
        m_Toast.Node.KillTweens();
        if (!shown)
        {
            m_Toast.Node.SetActive(true);
            m_Toast.Alpha = 0;
        }
        // A note already up keeps its alpha and only grows the rest of the way, so a joining time-lapse does not
        // make it flicker.
        m_Toast.TweenAlpha(1, m_ToastFadeTime * (1 - m_Toast.Alpha)).OnComplete(FadeToastOutLater);
    }

    /// <summary>A time-lapse has gone to the share sheet or failed: a note that waited for it now fades as usual.</summary>
    public void OnTimeLapseSettled()
    {
        if (!_toastWaitsForTimeLapse || ShareManager.Instance.IsTimeLapsePending || m_Toast == null) return;
        _toastWaitsForTimeLapse = false;
        if (!m_Toast.Node.ActiveSelf) return;
        m_Toast.Node.KillTweens();
        m_Toast.TweenAlpha(1, m_ToastFadeTime * (1 - m_Toast.Alpha)).OnComplete(FadeToastOutLater);
    }

    private void FadeToastOutLater()
    {
        if (_toastWaitsForTimeLapse || m_Toast == null) return;
        var toast = m_Toast;
        toast.TweenAlpha(0, m_ToastFadeTime).SetDelay(m_ToastTime).OnComplete(() => toast.Node.SetActive(false));
    }

    /// <summary>Tells the player that the shared picture could not be saved.</summary>
    public void ShowFailure(string message) => PopupManager.Instance?.ShowNotice(message);

    /// <summary>A path as the user reads it: the home folder written as "~".</summary>
    public static string ShortPath(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0 && path.StartsWith(home.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return "~" + path[home.TrimEnd(Path.DirectorySeparatorChar).Length..];
        return path;
    }

    private void HideToast()
    {
        _toastWaitsForTimeLapse = false;
        _pictureNote = null;
        if (m_Toast == null) return;
        m_Toast.Node.KillTweens();
        m_Toast.Alpha = 0;
        m_Toast.Node.SetActive(false);
    }
}
