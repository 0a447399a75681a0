using System.Globalization;
namespace Tessera.App.Content;

/// <summary>
/// Checks that a definition, or a save record against its definition, can be shown and painted: every number indexes
/// the palette and every per-cell array covers the grid. Whatever fails here never reaches a screen.
/// </summary>
public static class PaintingItemDataValidator
{
    /// <summary>Largest grid side accepted from any source.</summary>
    public const int MaxSide = 512;

    /// <summary>Whether <paramref name="d"/> is a usable definition; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool Validate(PaintingItemData? d, out string reason)
    {
        reason = "";
        if (d == null) return Fail("not a definition", out reason);
        if (d.Width <= 0 || d.Width > MaxSide || d.Height <= 0 || d.Height > MaxSide)
            return Fail($"grid {d.Width}x{d.Height} outside 1..{MaxSide}", out reason);
        var cells = d.Width * d.Height;
        if (d.Matrix == null || d.Matrix.Length != cells)
            return Fail($"Matrix has {d.Matrix?.Length.ToString(CultureInfo.InvariantCulture) ?? "no"} entries for {d.Width}x{d.Height} cells", out reason);
        // A value that JSON cannot hold (an overflowing 1e39 reads as infinity) could never be stored again.
        if (!double.IsFinite(d.CreatedDate)) return Fail($"CreatedDate {d.CreatedDate} is not a finite number", out reason);
        if (d.Colors == null || d.Colors.Length == 0) return Fail("no Colors", out reason);
        var n = d.Colors.Length;
        var seen = new bool[n];
        foreach (var entry in d.Colors)
        {
            if (entry == null) return Fail("a palette entry is missing", out reason);
            if (entry.ID < 0 || entry.ID >= n) return Fail($"palette ID {entry.ID} outside 0..{n - 1}", out reason);
            if (seen[entry.ID]) return Fail($"palette ID {entry.ID} given twice", out reason);
            seen[entry.ID] = true;
            var c = entry.Color;
            if (!InUnitRange(c.r) || !InUnitRange(c.g) || !InUnitRange(c.b) || !InUnitRange(c.a))
                return Fail($"palette color {entry.ID} ({c.r}, {c.g}, {c.b}, {c.a}) has a component outside 0..1", out reason);
        }
        return CheckNumbers(d.Matrix, n, "Matrix", out reason);
    }

    /// <summary>Whether a stored save record fits the definition it belongs to; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool Validate(PaintingItemDataSave? save, PaintingItemData d, out string reason)
    {
        reason = "";
        if (save == null) return Fail("not a save record", out reason);
        if (save.ID != d.ID) return Fail($"ID {save.ID} is not the painting's {d.ID}", out reason);
        if (!Enum.IsDefined(save.State)) return Fail($"unknown State {(int)save.State}", out reason);
        var cells = d.Matrix?.Length ?? 0;
        var n = d.Colors?.Length ?? 0;
        if (save.Matrix == null || save.Matrix.Length != cells)
            return Fail($"Matrix has {save.Matrix?.Length.ToString(CultureInfo.InvariantCulture) ?? "no"} entries for {cells} cells", out reason);
        if (!CheckNumbers(save.Matrix, n, "Matrix", out reason)) return false;
        if (save.DrawMatrix != null)
        {
            if (save.DrawMatrix.Length != cells) return Fail($"DrawMatrix has {save.DrawMatrix.Length} entries for {cells} cells", out reason);
            if (!CheckNumbers(save.DrawMatrix, n, "DrawMatrix", out reason)) return false;
        }
        if (save.RecordList == null) return true;
        foreach (var step in save.RecordList)
        {
            if (step?.Data == null) return Fail("a record step is empty", out reason);
            foreach (var pair in step.Data)
                if (pair.x < 0 || pair.x >= cells || pair.y < 0 || pair.y >= n)
                    return Fail($"record step pair ({pair.x}, {pair.y}) outside the grid or palette", out reason);
        }
        return true;
    }

    // False for NaN and the infinities as well.
    private static bool InUnitRange(float value) => value is >= 0f and <= 1f;

    private static bool CheckNumbers(int[] numbers, int n, string what, out string reason)
    {
        reason = "";
        for (var i = 0; i < numbers.Length; i++)
            if (numbers[i] < 0 || numbers[i] >= n)
                return Fail($"{what}[{i}] = {numbers[i]} outside palette 0..{n - 1}", out reason);
        return true;
    }

    private static bool Fail(string why, out string reason)
    {
        reason = why;
        return false;
    }
}
