using Tessera.App.Content;
using Tessera.App.Services;
using Tessera.App.Shell;
using Tessera.Platform.Scenes;

namespace Tessera.App.Library;

/// <summary>Every catalogue painting with saved progress, borrowed from the library rows while the screen is shown.</summary>
public sealed class MyArtworkState : BaseState
{
    public Node? m_Grid;
    private readonly List<PaintingItem> m_PaintingItemList = new();

    /// <summary>Shown when nothing has been started yet.</summary>
    public Node? m_EmptyHint;

    /// <summary>The thumbnails borrowed on the last entry, in the order found.</summary>
    public IReadOnlyList<PaintingItem> PaintingItems => m_PaintingItemList;

    public override void OnEnter()
    {
        base.OnEnter();
        AnalyticsManager.Instance.LogState(EGameState.MyArtworkState);
        FindPaintingItem();
        MovePaintingItem();
        m_EmptyHint?.SetActive(m_PaintingItemList.Count == 0);
    }

    public override void OnExit()
    {
        base.OnExit();
        RollbackPaintingItem();
    }

    /// <summary>Finds the library thumbnails of the paintings that have a save record.</summary>
    public void FindPaintingItem()
    {
        m_PaintingItemList.Clear();
        var saves = DataManager.Instance.PaintingItemDataSaveList;
        if (saves == null || GameState.Instance?.GetStateObject(EGameState.MenuState) is not MainMenuState menu) return;
        foreach (var row in menu.CategoryItemList)
        foreach (var item in row.PaintingItemList)
        foreach (var save in saves)
            if (item.PaintingItemData.ID == save.ID) m_PaintingItemList.Add(item);
    }

    public void MovePaintingItem()
    {
        if (m_Grid == null) return;
        foreach (var item in m_PaintingItemList) item.PushParent(m_Grid);
    }

    public void RollbackPaintingItem()
    {
        foreach (var item in m_PaintingItemList) item.PopParent();
    }
}
