namespace Tessera.App.Content;

/// <summary>How far a painting has come; stored as its number.</summary>
public enum EPaintingItemDataState
{
    None = 0,
    Painting = 1,
    Done = 2,
}
