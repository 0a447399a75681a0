using Server = Tessera.CatalogueServer.CatalogueServer;

namespace Tessera.Tests.Tools;

public class CatalogueServerTests
{
    [Fact]
    public async Task Serves_the_folder_ordered_by_id_above_the_last_one_or_null()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("10.json"), """{"ID":10,"Category":2,"Width":1}""");
        File.WriteAllText(dir.File("9.json"), """{"ID":9}""");
        File.WriteAllText(dir.File("2.json"), """{"ID":2}""");
        File.WriteAllText(dir.File("broken.json"), """{"ID":""");
        File.WriteAllText(dir.File("no-id.json"), """{"Name":"x"}""");
        File.WriteAllText(dir.File("notes.txt"), """{"ID":1}""");

        await using var app = Server.Build(dir.Path, "http://127.0.0.1:0");
        await app.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(Server.Addresses(app).Single()) };

        Assert.Equal("""[{"ID":2},{"ID":9},{"ID":10,"Category":2,"Width":1}]""", await http.GetStringAsync("/api/v1/items"));
        Assert.Equal("""[{"ID":10,"Category":2,"Width":1}]""", await http.GetStringAsync("/api/v1/items/9"));
        Assert.Equal("null", await http.GetStringAsync("/api/v1/items/10"));
        await app.StopAsync();
    }
}
