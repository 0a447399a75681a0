using Tessera.App.Content;
using Tessera.App.Services;
using Tessera.App.Shell;
using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;
using Tessera.Platform.Services;
using Tessera.Platform.UI;

namespace Tessera.App.Import;

/// <summary>
/// The camera screen: the live picture cut to a square and reduced to the chosen grid, turned upright and mirrored
/// for a front camera; it hands a square picture, taken or picked from the album, to the verify screen.
/// </summary>
public sealed class CameraState : BaseState
{
    public Button? m_CloseButton;
    public Image? m_Image;
    public Slider? m_Slider;
    public Button? m_SwitchButton;
    public Button? m_TakePictureButton;
    public Button? m_PhotoAlbumButton;
    public IPhotoPicker? m_ImagePicker;
    public ICameraFeed? m_CameraFeed;
    public int m_DeviceIndex;
    public Texture2D? m_OriginalTexture;
    public Texture2D? m_SquareTexture;
    public Texture2D? m_ScaleTexture;
    public float m_Angle;

    /// <summary>Frames the camera is asked to deliver per second.</summary>
    public const int FrameRate = 15;

    /// <summary>Title, output file name and maximum size the photo picker is shown with.</summary>
    public const string PickerTitle = "Select Image";
    public const string PickerFileName = "Image";
    public const int PickerMaxSize = 256;

    private bool _listening;

    protected override void Awake()
    {
        base.Awake();
        if (m_CloseButton != null) m_CloseButton.Clicked += OnCloseButtonClick;
        if (m_SwitchButton != null) m_SwitchButton.Clicked += OnSwitchCameraButtonClick;
        if (m_TakePictureButton != null) m_TakePictureButton.Clicked += OnTakePictureButtonClick;
        if (m_PhotoAlbumButton != null) m_PhotoAlbumButton.Clicked += OnPhotoAlbumButtonClick;
        if (m_Slider != null)
        {
            m_Slider.ValueChanged += OnSliderValueChange;
            m_Slider.SetRange(DataManager.MinResolution, DataManager.MaxResolution);
            m_Slider.Value = (DataManager.MinResolution + DataManager.MaxResolution) / 2;
        }
        DataManager.Instance.CurrentSliderValue = (DataManager.MinResolution + DataManager.MaxResolution) / 2;
        m_ImagePicker ??= Runtime.Services.PhotoPicker;
        m_CameraFeed ??= Runtime.Services.Camera;
        m_CameraFeed?.Configure(DataManager.MaxResolution, DataManager.MaxResolution, FrameRate);
        // The mirror decision reads device 0, so that is the camera to begin with.
        if (m_CameraFeed is { Devices.Count: > 0 } feed) feed.DeviceName = feed.Devices[0].Name;
    }

    public override void OnEnter()
    {
        base.OnEnter();
        AnalyticsManager.Instance.LogState(EGameState.CameraState);
        // The picture handed to the verify screen is no longer this screen's to show.
        if (m_Image != null && m_ScaleTexture == null) m_Image.Texture = null;
        if (m_Slider != null) m_Slider.Value = DataManager.Instance.CurrentSliderValue;
        if (m_ImagePicker != null && !_listening)
        {
            m_ImagePicker.PickCompleted += HandleOnPickImageComplete;
            m_ImagePicker.PickFailed += HandleOnPickImageError;
            _listening = true;
        }
        m_CameraFeed?.Start();
    }

    public override void OnExit()
    {
        base.OnExit();
        if (m_ImagePicker != null && _listening)
        {
            m_ImagePicker.PickCompleted -= HandleOnPickImageComplete;
            m_ImagePicker.PickFailed -= HandleOnPickImageError;
            _listening = false;
        }
        m_CameraFeed?.Stop();
        _pendingPicture = 0;
        ReleaseOriginalTexture();
        // A picture still held here was not handed over (Close); nothing else will release it.
        ReleaseScaleTexture();
        Helper.CleanUp();
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        // Several pictures of a camera folder can be refused at once: one message tells them all.
        if (m_CameraFeed?.TakeRefusals() is { Count: > 0 } refusals) ShowRefusal(string.Join("\n", refusals));
        ProcessImage();
    }

    // The number of the picture being decoded off the frame loop; 0 when none is.
    private int _pendingPicture;
    private int _pictureCount;

    /// <summary>Whether a picked picture is still being decoded.</summary>
    public bool IsLoadingPicture => _pendingPicture != 0;

    private static void ShowRefusal(string message) => PopupManager.Instance?.ShowNotice(message);

    /// <summary>Turns the feed's new frame, if any, into the N × N preview.</summary>
    public void ProcessImage()
    {
        if (m_CameraFeed == null || !m_CameraFeed.DidUpdateThisFrame) return;
        int w = m_CameraFeed.Width, h = m_CameraFeed.Height;
        var pixels = m_CameraFeed.GetPixels();
        if (w <= 0 || h <= 0 || pixels.Length < w * h)
        {
            Log.Error($"Camera frame of {w}x{h} with {pixels.Length} pixels skipped");
            return;
        }
        if (m_OriginalTexture == null) m_OriginalTexture = new Texture2D(w, h, FilterMode.Point);
        else if (m_OriginalTexture.Width != w || m_OriginalTexture.Height != h) m_OriginalTexture.Reinitialize(w, h);
        m_OriginalTexture.Filter = FilterMode.Point;
        m_OriginalTexture.SetPixels(pixels);
        m_OriginalTexture.Apply();

        if (m_SquareTexture != null && m_SquareTexture != m_OriginalTexture) m_SquareTexture.Release();
        m_SquareTexture = Helper.MakeSquare(m_OriginalTexture);

        var n = SliderSide();
        m_ScaleTexture?.Release();
        m_ScaleTexture = Helper.ScaleTexture(m_SquareTexture, n, n);
        m_ScaleTexture.Filter = FilterMode.Point;

        float angle = m_CameraFeed.VideoRotationAngle;
        if (angle < 0) angle += 360;
        m_Angle = angle;
        m_ScaleTexture.Rotate(GetRotation(angle));
        var devices = m_CameraFeed.Devices;
        if (m_DeviceIndex < devices.Count && devices[m_DeviceIndex].IsFrontFacing) m_ScaleTexture.FlipHorizontal();
        if (m_Image != null) m_Image.Texture = m_ScaleTexture;
    }

    /// <summary>The quarter turn that makes a frame turned by <paramref name="angle"/> degrees upright.</summary>
    public TextureExtensions.Rotation GetRotation(float angle) => angle switch
    {
        90 => TextureExtensions.Rotation.Right,
        180 => TextureExtensions.Rotation.HalfCircle,
        270 => TextureExtensions.Rotation.Left,
        _ => TextureExtensions.Rotation.None,
    };

    public void OnSliderValueChange(float value) => DataManager.Instance.CurrentSliderValue = value;

    public void OnSwitchCameraButtonClick()
    {
        SoundManager.Instance?.PlaySound2D(SoundType.ButtonClick, 1);
        if (m_CameraFeed == null) return;
        var devices = m_CameraFeed.Devices;
        if (devices.Count <= 1) return;
        StopAndRelease();
        m_DeviceIndex++;
        if (m_DeviceIndex >= devices.Count) m_DeviceIndex -= devices.Count;
        m_CameraFeed.DeviceName = devices[m_DeviceIndex].Name;
        m_CameraFeed.Start();
    }

    public void OnTakePictureButtonClick()
    {
        SoundManager.Instance?.PlaySound2D(SoundType.ButtonClick, 1);
        if (m_ScaleTexture == null) return;
        HandOver();
        GameState.Instance?.PushState(EGameState.VerifyImageStage);
    }

    public void OnPhotoAlbumButtonClick()
    {
        SoundManager.Instance?.PlaySound2D(SoundType.ButtonClick, 1);
        StopAndRelease();
        if (m_ImagePicker == null)
        {
            HandleOnPickImageError("No photo picker on this machine");
            return;
        }
        m_ImagePicker.Show(PickerTitle, PickerFileName, PickerMaxSize);
    }

    public void HandleOnPickImageComplete(string path)
    {
        // A picture that cannot be decoded is told by the decode's own outcome, whichever way it came.
        LoadImage(path);
    }

    /// <summary>
    /// Takes the picked file as the picture: square, 96 × 96, upright by its EXIF orientation but neither turned nor
    /// mirrored by the camera's rules. The file is decoded off the frame loop; the screen goes on once it is done.
    /// </summary>
    public void LoadImage(string path)
    {
        ReleaseOriginalTexture();
        // A newer pick wins; the older decode's outcome is dropped, as is one that ends after the screen was left.
        var number = _pendingPicture = ++_pictureCount;
        var scheduler = Runtime.Scheduler;
        Helper.LoadPictureAsync(path).ContinueWith(t => scheduler.Post(() =>
        {
            if (number != _pendingPicture || IsDestroyed) return;
            _pendingPicture = 0;
            FinishLoadImage(t.Result);
        }), TaskScheduler.Default);
    }

    private void FinishLoadImage(ImageDecodeResult result)
    {
        if (result.Image == null)
        {
            ShowRefusal(result.PlayerMessage);
            RestartFeed();
            return;
        }
        // A message about an earlier refused picture would now stand over the next screen.
        if (result.Image.Truncated) ShowRefusal("Part of that picture is missing; the rest is used.");
        else PopupManager.Instance?.HideNotice();
        ReleaseOriginalTexture();
        m_OriginalTexture = Helper.ToTexture(result.Image);
        m_OriginalTexture.Filter = FilterMode.Point;
        m_SquareTexture = Helper.MakeSquare(m_OriginalTexture);
        ReleaseScaleTexture();
        m_ScaleTexture = Helper.ScaleTexture(m_SquareTexture, DataManager.MaxResolution, DataManager.MaxResolution);
        HandOver();
        AnalyticsManager.Instance.LogAction(EActionType.ImportFromLibrary);
        GameState.Instance?.PushState(EGameState.VerifyImageStage);
    }

    /// <summary>A picture dropped on the window (on any screen, see <see cref="Shell.FileDrop"/>) counts as a pick from the album.</summary>
    public void ImportDropped(string path)
    {
        SoundManager.Instance?.PlaySound2D(SoundType.ButtonClick, 1);
        StopAndRelease();
        m_ImagePicker?.Import(path, PickerFileName, PickerMaxSize);
    }

    /// <summary>
    /// A picture dropped on another screen, already read and copied by the picker (see <see cref="Shell.FileDrop"/>):
    /// taken as a pick from the album.
    /// </summary>
    public void TakeDroppedCopy(string path)
    {
        StopAndRelease();
        LoadImage(path);
    }

    /// <summary>A pick came to nothing: the reason is logged and shown, and the feed runs again.</summary>
    public void HandleOnPickImageError(string message)
    {
        Log.Error(message);
        ShowRefusal(message);
        RestartFeed();
    }

    public void OnCloseButtonClick()
    {
        SoundManager.Instance?.PlaySound2D(SoundType.ButtonClick, 1);
        GameState.Instance?.PopStateUntilReach([EGameState.ImportState]);
    }

    private int SliderSide() =>
        Math.Clamp((int)(m_Slider?.Value ?? DataManager.Instance.CurrentSliderValue), DataManager.MinResolution, DataManager.MaxResolution);

    /// <summary>
    /// The verify screen owns the picture from now on; this screen forgets it, but keeps showing it while it slides
    /// away (it never releases it), until it is entered again.
    /// </summary>
    private void HandOver()
    {
        DataManager.Instance.CurrentImportImage = m_ScaleTexture;
        if (m_Image != null) m_Image.Texture = m_ScaleTexture;
        m_ScaleTexture = null;
    }

    private void RestartFeed()
    {
        if (m_CameraFeed is { IsPlaying: false } feed) feed.Start();
    }

    private void StopAndRelease()
    {
        m_CameraFeed?.Stop();
        ReleaseOriginalTexture();
        ReleaseScaleTexture();
    }

    // The square and the original can be one image (a square frame); it is released once and both names cleared.
    private void ReleaseOriginalTexture()
    {
        if (m_SquareTexture != null && m_SquareTexture != m_OriginalTexture) m_SquareTexture.Release();
        m_OriginalTexture?.Release();
        m_OriginalTexture = null;
        m_SquareTexture = null;
    }

    private void ReleaseScaleTexture()
    {
        // A picture handed over stays on show; it is not this screen's to release.
        if (m_Image != null && (m_Image.Texture == m_ScaleTexture || m_Image.Texture is { IsReleased: true })) m_Image.Texture = null;
        m_ScaleTexture?.Release();
        m_ScaleTexture = null;
    }
}
