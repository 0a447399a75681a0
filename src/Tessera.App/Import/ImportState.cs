/*
 * Shows the paintings made from photos as a grid of thumbnails and leads on to the camera screen.
 * Awake fills the grid from DataManager's stored list and then subscribes, so later paintings
 * arrive through HandleOnNewCustomPaintingItem; both paths build the thumbnail in AddThumbnail.
 * The empty hint is derived from the grid's children and rechecked on entry, on update and after
 * an addition.
 */
using System.Globalization;
using Tessera.App.Content;
using Tessera.App.Library;
using Tessera.App.Services;
using Tessera.App.Shell;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Import;

/// <summary>The user's own paintings made from photos, and the camera button.</summary>
public sealed class ImportState : BaseState
{
    public Node? m_Grid;
    public Button? m_CameraButton;
    public Template? m_PaintingItemTemplate;

    /// <summary>Shown when no painting was made from a photo yet.</summary>
    public Node? m_EmptyHint;

    protected override void Awake()
    {
        base.Awake();
        if (m_CameraButton != null) m_CameraButton.Clicked += OnCameraButtonClick;
        foreach (var def in DataManager.Instance.CustomPaintingItemDataList ?? new List<PaintingItemData>()) AddThumbnail(def);
        DataManager.Instance.OnNewCustomPaintingItem += HandleOnNewCustomPaintingItem;
    }

    public override void OnEnter()
    {
        base.OnEnter();
        AnalyticsManager.Instance.LogState(EGameState.ImportState);
        RefreshHint();
    }

    public void OnCameraButtonClick() => StartRoutine(ChangeCameraState());

    private IEnumerator<object?> ChangeCameraState()
    {
        // The sound and the state change wait for the routine's next step.
        yield return null;
        SoundManager.Instance?.PlaySound2D(SoundType.ButtonClick, 1);
        GameState.Instance?.PushState(EGameState.CameraState);
    }

    /// <summary>A new painting was stored: its thumbnail joins the grid and becomes the current painting.</summary>
    public void HandleOnNewCustomPaintingItem(PaintingItemData paintingItemData)
    {
        var item = AddThumbnail(paintingItemData);
        // Without a template or grid there is no thumbnail, and the current painting stays as it
        // was.
        if (item != null) DataManager.Instance.CurrentPaintingItem = item;
    }

    private PaintingItem? AddThumbnail(PaintingItemData def)
    {
        if (m_PaintingItemTemplate == null || m_Grid == null) return null;
        var node = Helper.Spawn(m_PaintingItemTemplate, m_Grid);
        node.Name = string.Format(CultureInfo.InvariantCulture, "{0}", def.ID);
        var item = node.GetComponent<PaintingItem>()!;
        item.Init(def, true);
        RefreshHint();
        return item;
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        // No handler here covers deletion, so this polling is what notices a removed thumbnail.
        RefreshHint();
    }

    private void RefreshHint()
    {
        if (m_EmptyHint == null || m_Grid == null) return;
        // A thumbnail marked for destruction no longer counts, even while it is still among the
        // children.
        var empty = !m_Grid.Children.Any(c => !c.IsDestroyed && !c.IsPendingDestroy);
        if (m_EmptyHint.ActiveSelf != empty) m_EmptyHint.SetActive(empty);
    }
}
