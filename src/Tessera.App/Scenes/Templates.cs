using System.Numerics;
using Tessera.App.Library;
using Tessera.App.Shell;
using Tessera.Platform.Scenes;
using Tessera.Platform.UI;

namespace Tessera.App.Scenes;

/// <summary>The widget templates of the screens: a painting thumbnail and a library row.</summary>
public static class Templates
{
    /// <summary>Cell side and gap of the thumbnail grids before they adapt to the screen width.</summary>
    public const float ThumbnailSize = 190f;
    public const float ThumbnailGap = 22f;

    /// <summary>A thumbnail: a framed, sharp-edged picture that opens the painting on a tap.</summary>
    public static Template PaintingItem()
    {
        // One badge texture for all thumbnails.
        var check = Icons.Check(Theme.Surface);
        return new Template("PaintingItem", () => PaintingItemNode(check));
    }

    private static Node PaintingItemNode(Tessera.Platform.Imaging.Texture2D check)
    {
        var node = new Node("PaintingItem") { SizeDelta = new Vector2(ThumbnailSize, ThumbnailSize) };
        // A list of a thousand thumbnails visits only those in view; the done badge reaches a little past the corner.
        node.AddComponent<DrawBounds>().Margin = BadgeOverhang;
        var frame = Ui.Rect(node, Theme.SurfaceAlt, 18);
        var button = node.AddComponent<ButtonExtend>();
        button.TargetGraphic = frame;
        var picture = Ui.Fill(node, "Picture", 12, 12, 12, 12);
        var image = picture.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        // The frame need not fill what the picture hides.
        frame.Cover = image;
        var item = node.AddComponent<PaintingItem>();
        item.m_Button = button;
        item.m_Image = image;
        // Made only for a thumbnail that shows them: most of a large library is neither finished nor started.
        item.m_MakeDoneBadge = thumbnail => DoneBadge(thumbnail, check);
        item.m_MakeProgress = ThumbnailProgress.Build;
        return node;
    }

    private const float BadgeSize = 46, BadgeInset = 20;

    /// <summary>How far the done badge reaches past the thumbnail's edges.</summary>
    public const float BadgeOverhang = BadgeSize / 2 - BadgeInset;

    // The round check mark in a finished painting's corner, hidden until shown.
    private static Node DoneBadge(Node thumbnail, Tessera.Platform.Imaging.Texture2D check)
    {
        var badge = Ui.At(thumbnail, "Done", new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-BadgeInset, -BadgeInset), new Vector2(BadgeSize, BadgeSize));
        Ui.Rect(badge, Theme.Accent, 23).RaycastTarget = false;
        var mark = Ui.Fill(badge, "Check", 8, 8, 8, 8).AddComponent<Image>();
        mark.Texture = check;
        mark.RaycastTarget = false;
        badge.SetActive(false);
        return badge;
    }

    /// <summary>A library row: a card with the category's title, a see-all control and the grid of thumbnails.</summary>
    public static Template CategoryItem(Template thumbnail) => new("CategoryItem", () =>
    {
        var row = new Node("CategoryItem");
        var panel = row.AddComponent<CategoryPanel>();
        panel.Color = Theme.Surface;
        panel.CornerRadius = 28;
        var layout = row.AddComponent<VerticalLayout>();
        layout.Padding = new Padding(22, 22, 18, 26);
        layout.Spacing = 14;
        layout.FitContentHeight = true;

        var header = new Node("Header", row);
        header.AddComponent<LayoutElement>().Height = 64;
        var title = Ui.Text(Ui.Fill(header, "Title", 6, 0, 180, 0), "", 34, Theme.Text, TextAlign.MiddleLeft, FontStyle.Bold);
        var seeAllNode = Ui.At(header, "SeeAll", new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(160, 56));
        var seeAll = Ui.Button(seeAllNode, "See all", Theme.AccentSoft, Theme.Accent, Theme.SmallSize, 28);

        var gridNode = new Node("Grid", row);
        ThumbnailGrid(gridNode);
        panel.Grid = gridNode;

        var item = row.AddComponent<CategoryItem>();
        item.m_TitleText = title;
        item.m_SeeAllButton = seeAll;
        item.m_PaintingItemTemplate = thumbnail;
        item.m_Grid = gridNode;
        return row;
    });

    /// <summary>Makes the node a grid of square thumbnails whose columns fill its width.</summary>
    private static GridLayout ThumbnailGrid(Node node)
    {
        var grid = node.AddComponent<GridLayout>();
        // Filled row by row: the renderer walks only the rows in view.
        node.AddComponent<ListedDownwards>();
        grid.CellSize = new Vector2(ThumbnailSize, ThumbnailSize);
        grid.Spacing = new Vector2(ThumbnailGap, ThumbnailGap);
        grid.FitContentHeight = true;
        var fit = node.AddComponent<AutoGridMultipleCellSize>();
        fit.m_ViewPort = node;
        fit.m_Grid = grid;
        fit.m_DefaultSize = ThumbnailSize;
        fit.m_DefaultSpacing = ThumbnailGap;
        return grid;
    }

    /// <summary>A vertically scrolling area of a screen; returns the content node (stacked by a vertical layout when <paramref name="grid"/> is false, else a thumbnail grid).</summary>
    public static Node ScrollArea(Node screen, float top, float bottom, bool grid, out ScrollView scroll)
    {
        var viewport = Ui.Fill(screen, "Viewport", 0, bottom, 0, top);
        var hit = viewport.AddComponent<Image>();
        hit.Color = Tessera.Platform.Mathematics.Color.Clear;
        viewport.AddComponent<RectMask>();
        var content = new Node("Content", viewport)
        {
            AnchorMin = new Vector2(0, 1),
            AnchorMax = new Vector2(1, 1),
            Pivot = new Vector2(0.5f, 1),
            SizeDelta = new Vector2(0, 100),
        };
        if (grid)
        {
            // The grid's own margins are not part of the column rule, so the side margins come from the content's inset.
            content.SizeDelta = new Vector2(-48, 100);
            ThumbnailGrid(content).Padding = new Padding(0, 0, 28, 40);
        }
        else
        {
            var layout = content.AddComponent<VerticalLayout>();
            layout.Padding = new Padding(20, 20, 24, 40);
            layout.Spacing = 26;
            layout.FitContentHeight = true;
        }
        if (!grid)
        {
            var fix = content.AddComponent<FixScrollRectContentSize>();
            fix.m_ViewPort = viewport;
            fix.m_Content = content;
        }
        scroll = viewport.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        return content;
    }

    /// <summary>A muted, wrapped note in the middle of a screen, hidden until the screen has nothing to list.</summary>
    public static Node EmptyHint(Node panel, string text)
    {
        var hint = Ui.At(panel, "EmptyHint", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(600, 160));
        var label = Ui.Text(hint, text, Theme.BodySize, Theme.TextMuted);
        label.Wrap = true;
        hint.SetActive(false);
        return hint;
    }
}
