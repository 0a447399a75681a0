using System.Globalization;
using Tessera.Platform.Logging;

namespace Tessera.App.Content;

/// <summary>What one catalogue answer left on disk: the definitions stored, and the ID to ask after next time.</summary>
public sealed record DownloadedPage(List<PaintingItemData> Stored, int? LastId);

/// <summary>
/// One start's catalogue download: where it asks, what it has fetched so far, and the storing of one answer, which
/// runs on a worker thread (it touches only the download folder and its own fields).
/// </summary>
public sealed class CatalogueDownload(string itemsUrl, string folder, IReadOnlySet<int> builtInIds)
{
    /// <summary>The items address without the ID suffix.</summary>
    public string ItemsUrl { get; } = itemsUrl;

    /// <summary>Requests made in this start.</summary>
    public int Requests { get; set; }

    /// <summary>Times this start waited because the server asked it to slow down.</summary>
    public int SlowDowns { get; set; }

    /// <summary>Real seconds to wait before the next request, as the server asked; 0 for none.</summary>
    public double RetryDelay { get; set; }

    /// <summary>Definitions stored in this start.</summary>
    public int Stored { get; set; }

    /// <summary>Whether the last answer brought new definitions, so a next page may follow.</summary>
    public bool MayHaveMore { get; set; }

    /// <summary>Whether the download goes on after start-up.</summary>
    public bool InBackground { get; set; }

    /// <summary>Whether stored pages also join the catalogue lists (after start-up has loaded them).</summary>
    public bool AddToCatalogue { get; set; }

    /// <summary>
    /// Reads one answer and writes each good definition to the download folder. The last ID tells the server where
    /// to go on next time, so it only moves past what is safely on disk: it is the ID of the last element before the
    /// first write failure. A definition refused as invalid does not hold it back (asking again would bring the same
    /// broken element), but one that could not be written does, so the next request asks for it again.
    /// </summary>
    public DownloadedPage Store(string body, string source)
    {
        var stored = new List<PaintingItemData>();
        if (!JsonForms.TryRead<List<PaintingItemData>>(body, out var list, out var error))
        {
            Log.Error($"Catalogue: the answer from {source} is not a list of definitions: {error}");
            return new DownloadedPage(stored, null);
        }
        if (list == null || list.Count == 0) return new DownloadedPage(stored, null);

        int? lastId = null;
        var writeFailed = false;
        for (var i = 0; i < list.Count; i++)
        {
            var d = list[i];
            if (d == null)
            {
                Log.Error($"Catalogue: element {i} of the answer is not a definition");
                continue;
            }
            var id = d.ID.ToString(CultureInfo.InvariantCulture);
            switch (StoreDefinition(d, out var reason))
            {
                case Outcome.Stored:
                    if (!writeFailed) stored.Add(d);
                    break;
                case Outcome.Refused:
                    Log.Error($"Catalogue: definition {id} dropped: {reason}");
                    break;
                default:
                    Log.Error($"Catalogue: definition {id} could not be stored: {reason}");
                    writeFailed = true;
                    break;
            }
            if (!writeFailed) lastId = d.ID;
        }
        return new DownloadedPage(stored, lastId);
    }

    private enum Outcome { Stored, Refused, NotWritten }

    // One element of the answer, checked, turned into JSON and written; nothing it does can stop the others.
    private Outcome StoreDefinition(PaintingItemData d, out string reason)
    {
        try
        {
            if (!PaintingItemDataValidator.Validate(d, out reason)) return Outcome.Refused;
            if (builtInIds.Contains(d.ID))
            {
                reason = $"ID {d.ID} belongs to a built-in painting";
                return Outcome.Refused;
            }
            string json;
            try
            {
                json = JsonForms.ToJson(d);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or System.Text.Json.JsonException)
            {
                reason = $"it cannot be written as JSON: {e.Message}";
                return Outcome.Refused;
            }
            var name = d.ID.ToString(CultureInfo.InvariantCulture) + ".json";
            if (Helper.SaveToFile(json, folder, name))
            {
                reason = "";
                return Outcome.Stored;
            }
            reason = $"cannot write {Path.Combine(folder, name)}";
            return Outcome.NotWritten;
        }
        catch (Exception e)
        {
            reason = e.Message;
            return Outcome.NotWritten;
        }
    }
}
