using Tessera.App.Content;
using Tessera.App.Services;
using Tessera.App.Shell;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Library;

/// <summary>One category in full: borrows the row's thumbnails into its own grid while it is shown.</summary>
public sealed class CategoryState : BaseState
{
    public Node? m_Grid;
    private CategoryItem? m_CategoryItem;

    /// <summary>The screen's title label (the category's name).</summary>
    public Label? m_TitleText;

    /// <summary>The back control.</summary>
    public Button? m_BackButton;

    /// <summary>The scroll view of the grid, rewound on every entry.</summary>
    public ScrollView? m_Scroll;

    protected override void Awake()
    {
        base.Awake();
        if (m_BackButton != null) m_BackButton.Clicked += OnBackButtonClick;
    }

    public override void OnEnter()
    {
        base.OnEnter();
        AnalyticsManager.Instance.LogState(EGameState.CategoryState);
        m_CategoryItem = DataManager.Instance.CurrentCategoryItem;
        if (m_TitleText != null) m_TitleText.Text = (m_CategoryItem?.NumberCategory?.Name ?? "").ToUpperInvariant();
        if (m_Scroll != null) m_Scroll.Offset = 0;
        MovePaintingItem();
        if (m_Grid != null) Helper.SortChildByName(m_Grid);
    }

    public override void OnExit()
    {
        base.OnExit();
        RollbackPaintingItem();
        if (m_CategoryItem?.m_Grid is { } rowGrid) Helper.SortChildByName(rowGrid);
    }

    /// <summary>Moves the row's thumbnails into this screen's grid.</summary>
    public void MovePaintingItem()
    {
        if (m_CategoryItem == null || m_Grid == null) return;
        foreach (var item in m_CategoryItem.PaintingItemList) item.PushParent(m_Grid);
    }

    /// <summary>Gives the thumbnails back to their row.</summary>
    public void RollbackPaintingItem()
    {
        if (m_CategoryItem == null) return;
        foreach (var item in m_CategoryItem.PaintingItemList) item.PopParent();
    }

    /// <summary>Back to the library.</summary>
    public void OnBackButtonClick()
    {
        SoundManager.Instance?.PlaySound2D(SoundType.ButtonClick, 1);
        GameState.Instance?.PopState();
    }
}
