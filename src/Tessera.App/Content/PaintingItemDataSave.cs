using System.Text.Json.Serialization;

namespace Tessera.App.Content;

/// <summary>The saved progress of one painting.</summary>
public sealed class PaintingItemDataSave
{
    [JsonPropertyOrder(0)] public int ID;
    [JsonPropertyOrder(1)] public EPaintingItemDataState State;

    /// <summary>The number each cell was painted with, right or wrong; 0 when not painted.</summary>
    [JsonPropertyOrder(2)] public int[]? Matrix;

    /// <summary>The working numbers of the cells (the pen and eraser change them); absent means the definition's.</summary>
    [JsonPropertyOrder(3)] public int[]? DrawMatrix;

    /// <summary>The record steps in the order the user made them.</summary>
    [JsonPropertyOrder(4)] public List<Vector2IntArray>? RecordList;

    /// <summary>For the JSON reader.</summary>
    [JsonConstructor]
    internal PaintingItemDataSave()
    {
    }

    /// <summary>A fresh record for a definition: nothing painted, its own copy of the definition's numbers.</summary>
    public PaintingItemDataSave(PaintingItemData data)
    {
        ID = data.ID;
        State = EPaintingItemDataState.None;
        var matrix = data.Matrix ?? Array.Empty<int>();
        Matrix = new int[matrix.Length];
        DrawMatrix = (int[])matrix.Clone();
        RecordList = new List<Vector2IntArray>();
    }
}
