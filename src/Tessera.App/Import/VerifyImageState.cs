using Tessera.App.Content;
using Tessera.App.Services;
using Tessera.App.Shell;
using Tessera.Platform.Imaging;
using Tessera.Platform.Logging;
using Tessera.Platform.UI;

namespace Tessera.App.Import;

/// <summary>
/// The verify screen: the imported photo as the painting it will become, N × N cells in the chosen number of colors,
/// N chosen with the slider and the color count with the "Colors" row; Use turns the colored N × N picture into that
/// painting and opens it.
/// </summary>
public sealed class VerifyImageState : BaseState
{
    public Button? m_CloseButton;
    public Image? m_Image;
    public Slider? m_Slider;
    public Button? m_RetakeButton;
    public Button? m_UseButton;
    public Texture2D? m_OriginalTexture;
    public ColorCountPicker? m_ColorCountPicker;
    public Texture2D? m_ScaleTexture;
    /// <summary>The painting as it will look finished, shown in <see cref="m_Image"/>.</summary>
    public Texture2D? m_PreviewTexture;

    // What the preview shows now: grid side and color count (0 sides: nothing built).
    private int _previewSide;
    private int _previewColors;

    /// <summary>Background cells of the preview: white, as an unpainted background looks.</summary>
    private static readonly Tessera.Platform.Mathematics.Color PreviewBackground = Tessera.Platform.Mathematics.Color.White;

    protected override void Awake()
    {
        base.Awake();
        if (m_CloseButton != null) m_CloseButton.Clicked += OnCloseButtonClick;
        if (m_RetakeButton != null) m_RetakeButton.Clicked += OnRetakeButtonClick;
        if (m_UseButton != null) m_UseButton.Clicked += OnUseButtonClick;
        if (m_Slider != null)
        {
            // The range first: clamping the initial value into it must not overwrite the camera screen's choice.
            m_Slider.SetRange(DataManager.MinResolution, DataManager.MaxResolution);
            m_Slider.ValueChanged += OnSliderValueChange;
        }
        if (m_ColorCountPicker != null) m_ColorCountPicker.ValueChanged += OnColorCountChange;
    }

    public override void OnEnter()
    {
        base.OnEnter();
        AnalyticsManager.Instance.LogState(EGameState.VerifyImageStage);
        if (m_Slider != null) m_Slider.Value = DataManager.Instance.CurrentSliderValue;
        if (m_ColorCountPicker != null) m_ColorCountPicker.Value = DataManager.Instance.CurrentColorCount;
        m_OriginalTexture?.Release();
        _previewSide = 0;
        m_OriginalTexture = DataManager.Instance.CurrentImportImage;
        if (m_OriginalTexture is { IsReleased: true })
        {
            Log.Error("Verify screen entered without a picture");
            m_OriginalTexture = null;
            return;
        }
        RebuildPreview(GridSide(m_Slider?.Value ?? DataManager.Instance.CurrentSliderValue));
    }

    public override void OnExit()
    {
        base.OnExit();
        // The preview stays on show while the screen slides away and goes once it is hidden.
        DestroyAllTexture(keepShown: true);
        Helper.CleanUp();
    }

    protected override void OnDisable()
    {
        if (m_Image?.Texture is not { } shown || shown == m_PreviewTexture) return;
        shown.Release();
        m_Image.Texture = null;
    }

    public void OnSliderValueChange(float value)
    {
        DataManager.Instance.CurrentSliderValue = value;
        if (m_OriginalTexture == null) return;
        // A drag moves the value every frame, the grid side only now and then.
        if (GridSide(value) == _previewSide && m_ScaleTexture != null) return;
        RebuildPreview(GridSide(value));
    }

    public void OnColorCountChange(int colorCount)
    {
        DataManager.Instance.CurrentColorCount = colorCount;
        if (m_OriginalTexture == null) return;
        RebuildPreview(GridSide(m_Slider?.Value ?? DataManager.Instance.CurrentSliderValue));
    }

    public void OnRetakeButtonClick()
    {
        SoundManager.Instance?.PlaySound2D(SoundType.ButtonClick, 1);
        GameState.Instance?.PopState();
    }

    public void OnCloseButtonClick()
    {
        SoundManager.Instance?.PlaySound2D(SoundType.ButtonClick, 1);
        GameState.Instance?.PopStateUntilReach([EGameState.ImportState]);
    }

    public void OnUseButtonClick()
    {
        SoundManager.Instance?.PlaySound2D(SoundType.ButtonClick, 1);
        if (m_ScaleTexture == null) return;
        var image = m_ScaleTexture;
        m_ScaleTexture = null;
        var data = DataManager.Instance;
        var before = data.CustomPaintingItemDataList?.Count ?? 0;
        data.CreateCustomPaintingItem(image, data.CurrentColorCount);
        // Opening the painting screen after a failed store would open whatever painting was current before.
        if ((data.CustomPaintingItemDataList?.Count ?? 0) == before)
        {
            Log.Error("The photo could not be stored as a painting");
            PopupManager.Instance?.ShowNotice(data.CreateProblem ?? "The painting could not be saved.");
            RebuildPreview(GridSide(m_Slider?.Value ?? data.CurrentSliderValue));
            return;
        }
        StartRoutine(OpenPainting());
    }

    private static IEnumerator<object?> OpenPainting()
    {
        yield return null;
        GameState.Instance?.PopStateUntilReachThenPush(EGameState.PaintingState, [EGameState.ImportState]);
    }

    /// <summary>
    /// Releases every image the screen holds or shows and forgets them; with <paramref name="keepShown"/> the picture on
    /// show stays until the screen is hidden.
    /// </summary>
    public void DestroyAllTexture(bool keepShown = false)
    {
        var shown = m_Image?.Texture;
        if (keepShown && shown == m_PreviewTexture) m_PreviewTexture = null;
        if (DataManager.Instance.CurrentImportImage == m_OriginalTexture) DataManager.Instance.CurrentImportImage = null;
        m_OriginalTexture?.Release();
        m_OriginalTexture = null;
        m_ScaleTexture?.Release();
        m_ScaleTexture = null;
        m_PreviewTexture?.Release();
        m_PreviewTexture = null;
        _previewSide = 0;
        if (keepShown) return;
        shown?.Release();
        if (m_Image != null) m_Image.Texture = null;
    }

    /// <summary>The slider value as a grid side: truncated, so 57.9 gives 57.</summary>
    private static int GridSide(float value) => Math.Clamp((int)value, DataManager.MinResolution, DataManager.MaxResolution);

    // Always from the imported picture, so moving the slider down and up again loses nothing. The preview is the
    // very conversion Use makes (it is deterministic), drawn cell for cell.
    private void RebuildPreview(int n)
    {
        if (m_OriginalTexture == null) return;
        var colors = DataManager.Instance.CurrentColorCount;
        m_ScaleTexture?.Release();
        m_ScaleTexture = Helper.ScaleTexture(m_OriginalTexture, n, n);
        var painting = PhotoPainting.Convert(m_ScaleTexture, 0, 0, 0, colors);
        m_PreviewTexture?.Release();
        m_PreviewTexture = PhotoPainting.Render(painting, PreviewBackground);
        _previewSide = n;
        _previewColors = colors;
        if (m_Image == null) return;
        if (m_Image.Texture != m_PreviewTexture) m_Image.Texture?.Release();
        m_Image.Texture = m_PreviewTexture;
    }

    /// <summary>The grid side and color count the preview was built for (0 sides when none is shown).</summary>
    public (int side, int colors) PreviewShows => (_previewSide, _previewColors);
}
