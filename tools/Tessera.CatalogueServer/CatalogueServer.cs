using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Tessera.CatalogueServer;

/// <summary>
/// The reference catalogue server: every definition file of a folder, served as one JSON array ordered by ID,
/// optionally only those above the ID the app received last.
/// </summary>
public static class CatalogueServer
{
    /// <summary>Where the server listens unless told otherwise: loopback only.</summary>
    public const string DefaultUrls = "http://127.0.0.1:5080";

    /// <summary>Builds the server for <paramref name="folder"/>, listening on <paramref name="urls"/> (separated by ';').</summary>
    public static WebApplication Build(string folder, string urls = DefaultUrls)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseUrls(urls);
        // One line per request from the framework would bury the lines about skipped files.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        var app = builder.Build();
        var root = Path.GetFullPath(folder);

        // The folder is read on every request, so definitions dropped in while it runs are served at once.
        app.MapGet("/api/v1/items", () => Answer(ReadDefinitions(root, app.Logger), afterId: null));
        app.MapGet("/api/v1/items/{k:int}", (int k) => Answer(ReadDefinitions(root, app.Logger), afterId: k));
        return app;
    }

    /// <summary>The addresses the started server really listens on (a port 0 becomes the port it got).</summary>
    public static IReadOnlyCollection<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];

    private static IResult Answer(IReadOnlyList<Definition> definitions, int? afterId)
    {
        var chosen = definitions.Where(d => afterId == null || d.Id > afterId).ToList();
        // The app reads "null" as "nothing new".
        if (chosen.Count == 0) return Results.Text("null", "application/json");
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            foreach (var definition in chosen) definition.Element.WriteTo(writer);
            writer.WriteEndArray();
        }
        return Results.Bytes(buffer.ToArray(), "application/json");
    }

    private static List<Definition> ReadDefinitions(string folder, ILogger logger)
    {
        var result = new List<Definition>();
        if (!Directory.Exists(folder))
        {
            logger.LogError("Definition folder {Folder} does not exist", folder);
            return result;
        }
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllText(file));
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("ID", out var id) || !id.TryGetInt32(out var value))
                {
                    logger.LogError("Skipping {File}: not a definition object with an integer ID", file);
                    continue;
                }
                result.Add(new Definition(value, root.Clone()));
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                logger.LogError("Skipping {File}: {Message}", file, e.Message);
            }
        }
        // A stable sort: definitions sharing an ID keep the order of their file names.
        return result.OrderBy(d => d.Id).ToList();
    }

    private sealed record Definition(int Id, JsonElement Element);
}
