/*
 * Runs one whole-game scenario per culture and expects the same results from each. The test writes
 * a downloaded painting into a temporary data folder, switches the culture, boots the headless
 * game on that folder, then checks row names, a title, a saved record, a parsed script and a
 * parsed window size. The switch comes before the boot so that loading and row building already
 * run under the culture, and the old culture is put back even when an assertion fails.
 */
using System.Globalization;
using Tessera.App.Content;
using Tessera.App.Library;
using Tessera.App.Shell;
using Tessera.Platform.Hosting;
using Tessera.Platform.Mathematics;
using Tessera.Platform.Storage;
using Tessera.Tests.Support;

namespace Tessera.Tests.Scenarios;

/// <summary>The game under the user's locale: whatever the culture, the same rows, names, keys and numbers.</summary>
public class LocaleScenarioTests
{
    /// <summary>
    /// Each differs from the invariant culture where text is easily spoiled: sv-SE can write minus
    /// as U+2212, tr-TR upper-cases i to İ, de-DE has a decimal comma, and fa-IR has its own number
    /// symbols.
    /// </summary>
    public static TheoryData<string> Cultures => new() { "sv-SE", "tr-TR", "de-DE", "fa-IR" };

    [Theory]
    [MemberData(nameof(Cultures))]
    public void The_library_rows_titles_keys_and_scripts_are_the_same_under_every_locale(string culture)
    {
        var data = Directory.CreateTempSubdirectory("tessera-locale-").FullName;
        var saved = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        try
        {
            // A downloaded painting made a minute ago fills the "New" row (ID -1, which some cultures write with U+2212).
            var folder = Directory.CreateDirectory(Path.Combine(data, "DownloadPaintingItem")).FullName;
            var def = new PaintingItemData
            {
                ID = 901, Category = 3, Width = 2, Height = 2, CreatedDate = 1780315200 - 60,
                Colors = [new NumberColor { ID = 0, Color = Color.Clear }, new NumberColor { ID = 1, Color = new Color(0.2f, 0.6f, 0.3f, 1) }],
                Matrix = [1, 1, 1, 0],
            };
            File.WriteAllText(Path.Combine(folder, "901.json"), JsonForms.ToJson(def) + "\n");
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);

            var prefs = new MemoryKeyValueStore();
            using var host = AppHost.Boot(new HeadlessOptions { DataPath = data, Prefs = prefs });
            var menu = (MainMenuState)GameState.Instance!.GetStateObject(EGameState.MenuState)!;
            Assert.Equal(["-1:New", "0:Nature", "1:Game", "2:Animals", "3:Fashion", "4:Fun"], menu.m_Grid!.Children.Select(c => c.Name));
            var fashion = menu.CategoryItemList.Single(r => r.NumberCategory!.Name == "Fashion");
            fashion.m_SeeAllButton!.Click(); // the row may lie below the fold
            AppHost.Settle(host);
            Assert.Equal("FASHION", host.Runtime.FindObjectsOfType<Hud>().Single().m_LibraryText!.Text); // not FASHİON under tr-TR

            // The painting's Category is 3, yet it is looked up in the first row, the "New" one.
            var item = menu.CategoryItemList[0].PaintingItemList.Single(p => p.PaintingItemData.ID == 901);
            // Cell 0 of the 2 × 2 matrix becomes 1 and the other three stay 0, hence [1,0,0,0]
            // below.
            item.UpdateDataSave(0, 1);
            item.Save();
            Assert.True(prefs.HasKey("DataSavePrefix901"));
            Assert.Contains("\"Matrix\":[1,0,0,0]", prefs.GetString("DataSavePrefix901"));

            Assert.True(Script.TryParse("drag 10.5 20.25 30 40 3\nwheel 1 2 -1.5", "s", out var script, out var error), error);
            Assert.Equal(10.5f, script.Commands[0].Numbers[0]);
            Assert.Equal(-1.5f, script.Commands[1].Numbers[2]);
            Assert.Equal(450, CommandLine.Parse(["--window", "450x800"], _ => null).Options!.WindowSize!.Value.Width);
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = saved;
            // The host is declared inside the try, so it is already disposed when its data folder
            // is deleted.
            Directory.Delete(data, true);
        }
    }
}
