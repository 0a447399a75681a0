namespace Tessera.CatalogueServer;

/// <summary>Command line: <c>--folder DIR [--urls URLS]</c>.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        string? folder = null;
        var urls = CatalogueServer.DefaultUrls;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--folder" && i + 1 < args.Length) folder = args[++i];
            else if (args[i] == "--urls" && i + 1 < args.Length) urls = args[++i];
            else
            {
                Console.Error.WriteLine($"Unknown argument: {args[i]}");
                return Usage();
            }
        }
        if (folder == null) return Usage();
        if (!Directory.Exists(folder))
        {
            Console.Error.WriteLine($"No such folder: {folder}");
            return 2;
        }
        await CatalogueServer.Build(folder, urls).RunAsync();
        return 0;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Tessera.CatalogueServer --folder DIR [--urls http://127.0.0.1:5080]");
        return 2;
    }
}
