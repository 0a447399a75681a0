using System.Globalization;
using Tessera.App.Content;
using Tessera.App.Services;
using Tessera.App.Shell;
using Tessera.Platform.Scenes;

namespace Tessera.App.Library;

/// <summary>The library: one row per category with a thumbnail of every painting, built once when the screen is created.</summary>
public sealed class MainMenuState : BaseState
{
    public Template? m_CategoryItemTemplate;
    public Node? m_Grid;

    /// <summary>The rows, in the order of the category list (not in display order).</summary>
    public List<CategoryItem> CategoryItemList = new();

    private bool _rowsBuilt;

    /// <summary>
    /// Builds the rows and their thumbnails, once: the screen's setup calls it when the screen is made, while the main
    /// scene loads behind the start-up screen; otherwise the screen's creation step does.
    /// </summary>
    public void BuildRows()
    {
        if (_rowsBuilt) return;
        _rowsBuilt = true;
        CategoryItemList = new List<CategoryItem>();
        AddMissingRows(int.MaxValue);
    }

    protected override void Awake()
    {
        base.Awake();
        BuildRows();
        DataManager.Instance.OnCatalogueItemsAdded += OnCatalogueItemsAdded;
    }

    protected override void OnDestroy()
    {
        DataManager.Instance.OnCatalogueItemsAdded -= OnCatalogueItemsAdded;
        base.OnDestroy();
    }

    /// <summary>Thumbnails of downloaded paintings made per frame, so a page of hundreds never stalls one.</summary>
    public const int ThumbnailsPerFrame = 24;

    private bool _thumbnailsPending;

    // Paintings downloaded while the game runs: new rows for categories that had none at once, new thumbnails in the
    // rows they belong to a few a frame.
    private void OnCatalogueItemsAdded(IReadOnlyList<PaintingItemData> added)
    {
        AddMissingRows(ThumbnailsPerFrame);
        _thumbnailsPending = true;
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!_thumbnailsPending) return;
        var budget = ThumbnailsPerFrame;
        foreach (var row in CategoryItemList)
        {
            budget -= row.AddMissingThumbnails(budget);
            if (budget == 0) return;
        }
        _thumbnailsPending = false;
    }

    // A new row starts with at most maxThumbnails of its paintings; the rest follow in later frames.
    private void AddMissingRows(int maxThumbnails)
    {
        var categories = DataManager.Instance.CategoryList;
        if (categories == null || m_CategoryItemTemplate == null || m_Grid == null) return;
        var added = false;
        foreach (var category in categories)
        {
            if (CategoryItemList.Any(r => r.NumberCategory == category)) continue;
            var defs = DataManager.Instance.GetPaintingItemDataByCategory(category.ID);
            if (defs == null || defs.Count == 0) continue;
            var row = Helper.Spawn(m_CategoryItemTemplate, m_Grid);
            row.Name = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", category.ID, category.Name);
            var item = row.GetComponent<CategoryItem>()!;
            item.Init(category, maxThumbnails);
            CategoryItemList.Add(item);
            added = true;
        }
        if (added) Helper.SortChildByName(m_Grid);
    }

    public override void OnEnter()
    {
        base.OnEnter();
        AnalyticsManager.Instance.LogState(EGameState.MenuState);
        DataManager.Instance.CurrentCategoryItem = null;
    }
}
