using System.Globalization;
using Velmora.Engine.Storage;
using Velmora.Tests.Support;

namespace Velmora.Tests.Engine;

public class StoreTests
{
    private static string TempFile() => Path.Combine(Path.GetTempPath(), "velmora-store-" + Guid.NewGuid().ToString("N"), "prefs.json");

    [Fact]
    public void Values_survive_a_reopen_with_their_types()
    {
        var path = TempFile();
        var s = new JsonFileKeyValueStore(path);
        s.SetInt("quality", 2);
        s.SetFloat("volume", 0.75f);
        s.SetString("account", "Işıl Çağlar");
        s.Save();
        var again = new JsonFileKeyValueStore(path);
        Assert.Equal(2, again.GetInt("quality"));
        Assert.Equal(0.75f, again.GetFloat("volume"));
        Assert.Equal("Işıl Çağlar", again.GetString("account"));
        // Another type's getter answers the default, like a missing key.
        Assert.Equal(7, again.GetInt("volume", 7));
        Assert.False(again.HasKey("missing"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"a\":\"text\"}}")]
    [InlineData("")]
    public void A_corrupt_file_is_kept_aside_logged_and_the_store_starts_empty(string content)
    {
        var path = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        using var log = new TestLog();
        var s = new JsonFileKeyValueStore(path);
        Assert.Empty(s.Keys);
        Assert.True(File.Exists(path + ".corrupt"));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        Assert.Single(log.Warnings);
        s.SetInt("x", 1);
        s.Save();
        Assert.Equal(1, new JsonFileKeyValueStore(path).GetInt("x"));
    }

    [Fact]
    public void Floats_are_written_in_the_invariant_culture_under_turkish()
    {
        Assert.Equal("tr-TR", CultureInfo.CurrentCulture.Name);
        var path = TempFile();
        var s = new JsonFileKeyValueStore(path);
        s.SetFloat("scale", 1.5f);
        s.Save();
        Assert.Contains("1.5", File.ReadAllText(path));
        Assert.Equal(1.5f, new JsonFileKeyValueStore(path).GetFloat("scale"));
    }
}
