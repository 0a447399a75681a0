using Tessera.App.Content;
using Tessera.Platform.Scenes;

namespace Tessera.App.Library;

/// <summary>One category row of the library: its category and the thumbnails it made.</summary>
public class CategoryItem : Component
{
    /// <summary>The category the row shows.</summary>
    public NumberCategory NumberCategory = new();

    /// <summary>The row's thumbnails.</summary>
    public List<PaintingItem> PaintingItemList = new();
}
