/*
 * Runs the catalogue server from command line to shutdown. Arguments and folder are checked before
 * the web application is built and started, and Main then waits for shutdown. The exit code tells
 * the outcomes apart: 0 for help or a normal end, 2 for bad arguments or a missing folder, 1 for a
 * failed start.
 */
namespace Tessera.CatalogueServer;

/// <summary>Command line: <c>--folder DIR [--urls URLS | --port N] [--page-size N] …</c> (see <see cref="CatalogueOptions.Usage"/>).</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args is ["--help"] or ["-h"])
        {
            Console.WriteLine(CatalogueOptions.Usage);
            return 0;
        }
        var options = CatalogueOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CatalogueOptions.Usage);
            return 2;
        }
        // The snapshot loader takes a missing folder for an empty one, so a mistyped path has to
        // be refused here.
        if (!Directory.Exists(options.Folder))
        {
            Console.Error.WriteLine($"No such folder: {options.Folder}");
            return 2;
        }
        WebApplication app;
        try
        {
            app = CatalogueServer.Build(options);
            await app.StartAsync();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or FormatException or UriFormatException)
        {
            // A port in use or a malformed address: say so plainly.
            Console.Error.WriteLine($"Cannot start the server on {options.Urls}: {e.Message}");
            return 1;
        }
        app.Services.GetRequiredService<RequestLog>().Info($"Serving {options.Folder} on {string.Join(", ", CatalogueServer.Addresses(app))} (pages of {options.PageSize} definitions or {options.PageBytes} bytes)");
        await app.WaitForShutdownAsync();
        return 0;
    }
}
