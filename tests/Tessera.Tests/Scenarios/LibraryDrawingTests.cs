using Tessera.App.Library;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Tests.Support;

namespace Tessera.Tests.Scenarios;

public class LibraryDrawingTests
{
    [Fact]
    public void A_large_library_draws_only_the_thumbnails_inside_its_viewport()
    {
        var data = Directory.CreateTempSubdirectory("tessera-big-").FullName;
        try
        {
            SyntheticCatalogue.Write(data, 1000);
            using var host = AppHost.Boot(new HeadlessOptions { DataPath = data });
            var menu = (MainMenuState)GameState.Instance!.GetStateObject(EGameState.MenuState)!;
            var thumbnails = menu.CategoryItemList.SelectMany(r => r.PaintingItemList).ToList();
            Assert.Equal(1044, thumbnails.Count);
            var textures = thumbnails.Select(t => t.CurrentTexture!).ToHashSet();

            var drawn = host.Draw(out var context).Textures.Where(d => textures.Contains(d.Texture)).ToList();
            Assert.InRange(drawn.Count, 6, 60);
            var viewport = host.Runtime.Screen.WorldToScreen(menu.m_Grid!.Parent!.WorldRect);
            Assert.All(drawn, d => Assert.True(d.Dest.Overlaps(viewport), $"{d.Texture.Name} drawn outside the list"));
            Assert.True(context.Culled > 1000);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
