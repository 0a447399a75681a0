using System.Diagnostics;
using Tessera.Platform.Logging;
using Tessera.Platform.Storage;

namespace Tessera.Tests.Platform.Storage;

public class SqliteKeyValueStoreTests
{
    [Fact]
    public void A_killed_process_keeps_what_it_flushed_and_loses_the_rest()
    {
        using var dir = new TempFolder();
        using (var seed = new SqliteKeyValueStore(dir.Path))
        {
            seed.SetString("Doomed", "deleted by the probe");
            seed.Save();
        }

        var probe = Path.Combine(AppContext.BaseDirectory, "Tessera.PrefsProbe.dll");
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(dir.Path);
        using (var child = Process.Start(start)!)
        {
            var line = child.StandardOutput.ReadLine();
            try
            {
                Assert.Equal("saved", line);
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
        }

        using var store = new SqliteKeyValueStore(dir.Path);
        Assert.Equal(42, store.GetInt("Flushed"));
        Assert.Equal("saved before the crash", store.GetString("FlushedText"));
        Assert.False(store.HasKey("Doomed"));
        Assert.False(store.HasKey("Unflushed"));
    }

    [Fact]
    public void Changes_reach_the_file_only_on_save()
    {
        using var dir = new TempFolder();
        using var writer = new SqliteKeyValueStore(dir.Path);
        writer.SetString("Name", "value");
        writer.SetInt("Number", 5);

        Assert.Equal("value", writer.GetString("Name"));
        using (var before = new SqliteKeyValueStore(dir.Path))
            Assert.False(before.HasKey("Name") || before.HasKey("Number"));

        writer.Save();
        using var after = new SqliteKeyValueStore(dir.Path);
        Assert.Equal("value", after.GetString("Name"));
        Assert.Equal(5, after.GetInt("Number"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_key_holds_an_int_or_a_string_and_can_be_deleted(bool reopen)
    {
        using var dir = new TempFolder();
        var store = new SqliteKeyValueStore(dir.Path);
        try
        {
            store.SetString("Text", "5");
            store.SetInt("Int", 5);
            store.SetString("Retyped", "was text");
            store.SetInt("Retyped", -3);
            store.SetInt("Gone", 1);
            store.Save();
            store.DeleteKey("Gone");
            store.Save();
            if (reopen)
            {
                store.Dispose();
                store = new SqliteKeyValueStore(dir.Path);
            }

            Assert.Equal(-1, store.GetInt("Text", -1));
            Assert.Equal("5", store.GetString("Text", "d"));
            Assert.Equal(5, store.GetInt("Int", -1));
            Assert.Equal("d", store.GetString("Int", "d"));
            Assert.Equal(-3, store.GetInt("Retyped"));
            Assert.Equal("", store.GetString("Retyped"));
            Assert.False(store.HasKey("Gone"));
            Assert.Equal(9, store.GetInt("Gone", 9));
            Assert.False(store.HasKey("Never"));
        }
        finally
        {
            store.Dispose();
        }
    }

    [Fact]
    public void A_one_megabyte_value_round_trips()
    {
        using var dir = new TempFolder();
        var value = string.Concat(Enumerable.Range(0, 1 << 20).Select(i => (char)('a' + i % 26))) + "ü✓\"'";
        using (var store = new SqliteKeyValueStore(dir.Path))
        {
            store.SetString("Big", value);
            store.Save();
        }
        using var reopened = new SqliteKeyValueStore(dir.Path);
        Assert.Equal(value, reopened.GetString("Big"));
    }

    public static TheoryData<string> BrokenFiles => new() { "garbage", "truncated" };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_moved_aside_and_the_store_starts_empty(string damage)
    {
        using var dir = new TempFolder();
        var file = dir.File(SqliteKeyValueStore.FileName);
        if (damage == "garbage")
        {
            File.WriteAllText(file, string.Concat(Enumerable.Repeat("this is not a database ", 400)));
        }
        else
        {
            using (var store = new SqliteKeyValueStore(dir.Path))
            {
                for (var i = 0; i < 200; i++) store.SetString($"Key{i}", new string('x', 500));
                store.Save();
            }
            var bytes = File.ReadAllBytes(file);
            File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
        }
        var brokenBytes = File.ReadAllBytes(file);

        using var log = Log.Capture();
        using (var store = new SqliteKeyValueStore(dir.Path))
        {
            Assert.False(store.HasKey("Key0"));
            store.SetInt("Fresh", 1);
            store.Save();
        }

        Assert.NotEmpty(log.Errors);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.broken-*"));
        Assert.Equal(brokenBytes, File.ReadAllBytes(aside));
        using var reopened = new SqliteKeyValueStore(dir.Path);
        Assert.Equal(1, reopened.GetInt("Fresh"));
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host)) return host;
        var current = Environment.ProcessPath;
        return current != null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
