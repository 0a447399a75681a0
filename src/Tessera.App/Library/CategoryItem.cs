using System.Globalization;
using Tessera.App.Content;
using Tessera.App.Services;
using Tessera.App.Shell;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Library;

/// <summary>One library row: the category's title, a see-all button and a grid with a thumbnail of every painting of the category.</summary>
public sealed class CategoryItem : Component
{
    public Label? m_TitleText;
    public Button? m_SeeAllButton;
    public Template? m_PaintingItemTemplate;
    public Node? m_Grid;

    /// <summary>The row's category.</summary>
    public NumberCategory? NumberCategory;

    /// <summary>The category's definitions, shared with the content lists.</summary>
    public List<PaintingItemData>? PaintingItemDataList;

    /// <summary>The row's thumbnails, in definition order (not in display order).</summary>
    public List<PaintingItem> PaintingItemList = new();

    /// <summary>Builds the row.</summary>
    public void Init(NumberCategory numberCategory, int maxThumbnails = int.MaxValue)
    {
        NumberCategory = numberCategory;
        if (m_TitleText != null) m_TitleText.Text = (numberCategory.Name ?? "").ToUpperInvariant();
        PaintingItemDataList = DataManager.Instance.GetPaintingItemDataByCategory(numberCategory.ID);
        PaintingItemList = new List<PaintingItem>();
        AddMissingThumbnails(maxThumbnails);
        if (m_SeeAllButton != null) m_SeeAllButton.Clicked += OnSeeAllButtonClick;
    }

    /// <summary>
    /// Gives definitions of the category that have no thumbnail yet their own (all of them when the row is built,
    /// the newly downloaded ones later), at most <paramref name="max"/>; returns how many were added.
    /// </summary>
    public int AddMissingThumbnails(int max = int.MaxValue)
    {
        if (PaintingItemDataList == null || m_PaintingItemTemplate == null || m_Grid == null) return 0;
        var shown = PaintingItemList.Select(p => p.PaintingItemData).ToHashSet();
        var added = 0;
        foreach (var def in PaintingItemDataList)
        {
            if (added == max) break;
            if (shown.Contains(def)) continue;
            var node = Helper.Spawn(m_PaintingItemTemplate, m_Grid);
            node.Name = string.Format(CultureInfo.InvariantCulture, "{0}", def.ID);
            var thumbnail = node.GetComponent<PaintingItem>()!;
            thumbnail.Init(def, false);
            PaintingItemList.Add(thumbnail);
            added++;
        }
        if (added > 0) Helper.SortChildByName(m_Grid);
        return added;
    }

    /// <summary>Opens the whole category on its own screen.</summary>
    public void OnSeeAllButtonClick()
    {
        SoundManager.Instance?.PlaySound2D(SoundType.ButtonClick, 1);
        DataManager.Instance.CurrentCategoryItem = this;
        GameState.Instance?.PushState(EGameState.CategoryState);
    }

    /// <summary>The row's grid of thumbnails.</summary>
    public Node? GetGrid() => m_Grid;
}
