using System.Numerics;
using Tessera.App.Content;
using Tessera.App.Scenes;
using Tessera.Platform.Scenes;

namespace Tessera.App.Library;

/// <summary>A thin bar along a thumbnail's lower edge: how much of a started, unfinished painting is painted right.</summary>
public sealed class ThumbnailProgress : Component
{
    public Node? m_Fill;

    /// <summary>Whether the bar shows (the painting is started and not finished).</summary>
    public bool IsShowing => Node.ActiveSelf;

    /// <summary>The share shown, 0..1.</summary>
    public float Share { get; private set; }

    /// <summary>Shows the progress of a record on its definition; hidden for a painting not started (no record) or finished.</summary>
    public void Show(PaintingItemDataSave? save, PaintingItemData definition)
    {
        Share = save == null ? 0 : ShareOf(save, definition);
        var started = IsStarted(save);
        Node.SetActive(started);
        if (m_Fill != null) m_Fill.Size = new Vector2(Node.Width * Share, m_Fill.Size.Y);
    }

    /// <summary>Whether a record shows a bar: started (painting, with steps) and not finished.</summary>
    public static bool IsStarted(PaintingItemDataSave? save) =>
        save is { State: EPaintingItemDataState.Painting } && (save.RecordList?.Count ?? 0) > 0;

    /// <summary>The share of numbered cells painted right (the record's working numbers, else the definition's).</summary>
    public static float ShareOf(PaintingItemDataSave save, PaintingItemData definition)
    {
        var numbers = save.DrawMatrix ?? definition.Matrix ?? [];
        var applied = save.Matrix ?? [];
        int numbered = 0, right = 0;
        for (var i = 0; i < numbers.Length; i++)
        {
            if (numbers[i] == 0) continue;
            numbered++;
            if (i < applied.Length && applied[i] == numbers[i]) right++;
        }
        return numbered == 0 ? 0 : right / (float)numbered;
    }

    /// <summary>The bar inside a thumbnail node, hidden until a painting is started.</summary>
    public static ThumbnailProgress Build(Node thumbnail)
    {
        var track = new Node("Progress", thumbnail)
        {
            AnchorMin = new Vector2(0, 0),
            AnchorMax = new Vector2(1, 0),
            Pivot = new Vector2(0.5f, 0),
            SizeDelta = new Vector2(-28, 7),
            AnchoredPosition = new Vector2(0, 3),
        };
        Ui.Rect(track, Theme.Divider, 3.5f).RaycastTarget = false;
        var fill = new Node("Fill", track)
        {
            AnchorMin = new Vector2(0, 0.5f),
            AnchorMax = new Vector2(0, 0.5f),
            Pivot = new Vector2(0, 0.5f),
            SizeDelta = new Vector2(0, 7),
        };
        Ui.Rect(fill, Theme.Accent, 3.5f).RaycastTarget = false;
        var bar = track.AddComponent<ThumbnailProgress>();
        bar.m_Fill = fill;
        track.SetActive(false);
        return bar;
    }
}
