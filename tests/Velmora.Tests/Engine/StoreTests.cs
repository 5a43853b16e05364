/*
 * Exercises `JsonFileKeyValueStore` against real files, with every test in a temp folder of its
 * own. On opening, a file that is broken as a whole is set aside under ".corrupt" and the store
 * starts empty, while a single bad entry is skipped and the file is left as it was. On saving, a
 * failure keeps the values in memory for a later write. `TestLog` collects the warnings, and the
 * tests insist on one per problem, however many entries or attempts are involved.
 */
using System.Globalization;
using Velmora.Engine.Storage;
using Velmora.Tests.Support;

namespace Velmora.Tests.Engine;

[Trait(TestKinds.Key, TestKinds.Unit)]
public class StoreTests
{
    /// <summary>
    /// The folder does not exist yet: `Save` has to create it, and tests that write the file
    /// themselves create it first.
    /// </summary>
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
        // A leftover temporary file would show that a save did not finish its replacement step.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Each row spoils the file as a whole. "[1,2,3]" is valid JSON but not an object, and the
    /// fourth row lacks only its last brace, yet its complete entry "a" is not rescued. The last
    /// row carries an escape character and a NUL, for the check that the warning does not repeat
    /// them raw.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("{\"ints\":{\"a\":1}")]
    [InlineData("\u001b[2J{\"ints\":\u0000}")]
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
        var warning = Assert.Single(log.Warnings).Text;
        Assert.DoesNotContain(warning, char.IsControl);
        // With the broken file moved away the path is free, so the store must be usable and able
        // to save straight away.
        s.SetInt("x", 1);
        s.Save();
        Assert.Equal(1, new JsonFileKeyValueStore(path).GetInt("x"));
    }

    [Fact]
    public void Floats_are_written_in_the_invariant_culture_under_turkish()
    {
        // Turkish writes 1.5 as "1,5". Under a culture with a decimal point the test would pass
        // without proving anything, so the culture is checked first.
        Assert.Equal("tr-TR", CultureInfo.CurrentCulture.Name);
        var path = TempFile();
        var s = new JsonFileKeyValueStore(path);
        s.SetFloat("scale", 1.5f);
        s.Save();
        Assert.Contains("1.5", File.ReadAllText(path));
        Assert.Equal(1.5f, new JsonFileKeyValueStore(path).GetFloat("scale"));
    }

    /// <summary>
    /// The first occurrence wins: a repeated key keeps 2, not 3, and a repeated section is dropped
    /// whole, so its new key "r" is lost too. Names are shared between sections, which is why "q"
    /// under strings collides with "q" under ints. Values are not converted: 2.5 is no int, the
    /// text "1" is no float, and 1e40 is too large for a finite float.
    /// </summary>
    public static TheoryData<string, string, string[]> PartlyBad => new()
    {
        // What the file holds, the skipped entry the warning must name, and what survives as "key=value".
        { "{\"ints\":{\"a\":\"text\"}}", "'ints.a' (not an int)", [] },
        { "{\"ints\":{\"q\":2,\"q\":3},\"strings\":{\"n\":\"Ali\"}}", "'ints.q' (key repeated)", ["q=2", "n=Ali"] },
        { "{\"ints\":{\"q\":2},\"ints\":{\"q\":9,\"r\":1},\"strings\":{\"n\":\"Ali\"}}", "'ints' (section repeated)", ["q=2", "n=Ali"] },
        { "{\"ints\":{\"q\":2},\"strings\":{\"q\":\"x\",\"n\":\"Ali\"}}", "'strings.q' (key repeated)", ["q=2", "n=Ali"] },
        { "{\"ints\":{\"q\":2,\"big\":1e40,\"frac\":2.5},\"strings\":{\"n\":\"Ali\"}}", "'ints.big' (not an int)", ["q=2", "n=Ali"] },
        { "{\"floats\":{\"v\":0.5,\"huge\":1e40,\"s\":\"1\"}}", "'floats.huge' (not a finite float)", ["v=0.5"] },
        { "{\"strings\":{\"n\":\"Ali\",\"m\":5,\"z\":null},\"floats\":[1]}", "'floats' (not an object)", ["n=Ali"] },
        { "\uFEFF{\"ints\":{\"q\":2},\"strings\":{\"n\":\"Ali\",\"\\u001b[31m\":1}}", "'strings.\\u001B[31m' (not a string)", ["q=2", "n=Ali"] },
    };

    [Theory, MemberData(nameof(PartlyBad))]
    public void A_bad_value_or_a_repeat_is_skipped_with_one_warning_and_the_rest_is_kept(string content, string named, string[] kept)
    {
        var path = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content); // a leading U+FEFF is written as the UTF-8 byte-order mark
        using var log = new TestLog();
        var s = new JsonFileKeyValueStore(path);
        var warning = Assert.Single(log.Warnings).Text;
        Assert.Contains(named, warning);
        Assert.DoesNotContain(warning, char.IsControl);
        // Finds a value's type by asking each getter with a default that the rows do not use,
        // relying on a getter of the wrong type to answer its default. What is neither string nor
        // int is read as a float. Numbers are formatted invariantly so that 0.5 does not become
        // "0,5".
        string Show(string k) => k + "=" + (s.GetString(k, "\0") is var t && t != "\0" ? t
            : s.GetInt(k, int.MinValue) is var i && i != int.MinValue ? i.ToString(CultureInfo.InvariantCulture)
            : s.GetFloat(k).ToString(CultureInfo.InvariantCulture));
        // Both sides are sorted, so the order of `Keys` does not matter.
        Assert.Equal(kept.OrderBy(k => k, StringComparer.Ordinal), s.Keys.Select(Show).OrderBy(k => k, StringComparer.Ordinal));
        Assert.False(File.Exists(path + ".corrupt"));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(content), File.ReadAllBytes(path)); // nothing is rewritten until something changes
    }

    /// <summary>
    /// 0xFF and 0xFE never occur in UTF-8, and 0xC3 announces a second byte that 0x28 cannot be. In
    /// a name the bad byte is shown as U+FFFD in the warning. A section with a damaged name is not
    /// taken for the one it resembles: q stays 2, not 3.
    /// </summary>
    public static TheoryData<byte[], string, string[]> BadText => new()
    {
        // Bytes that are not UTF-8 inside a string value, a key or a section name, and an escape
        // that is half a character: the entry goes like a wrongly typed one, the rest stays.
        { Utf8("{\"strings\":{\"n\":\"Ali\",\"bad\":\"A", [0xFF], "li\"},\"ints\":{\"q\":2}}"), "'strings.bad' (not a string)", ["n=Ali", "q=2"] },
        { Utf8("{\"strings\":{\"n\":\"Ali\",\"bad\":\"", [0xC3, 0x28], "\"}}"), "'strings.bad' (not a string)", ["n=Ali"] },
        { Utf8("{\"strings\":{\"bad\":\"\\ud800\",\"n\":\"Ali\"}}"), "'strings.bad' (not a string)", ["n=Ali"] },
        { Utf8("{\"ints\":{\"q\":2,\"k", [0xFE], "\":3},\"strings\":{\"n\":\"Ali\"}}"), "'ints.k\uFFFD' (name not text)", ["q=2", "n=Ali"] },
        { Utf8("{\"in", [0xFF], "ts\":{\"q\":3},\"ints\":{\"q\":2}}"), "'in\uFFFDts' (name not text)", ["q=2"] },
    };

    /// <summary>
    /// Puts raw bytes between two encoded texts, since a C# string cannot carry invalid UTF-8
    /// through the encoder. Without `raw` it encodes `before` alone.
    /// </summary>
    private static byte[] Utf8(string before, byte[]? raw = null, string after = "") =>
        [.. System.Text.Encoding.UTF8.GetBytes(before), .. raw ?? [], .. System.Text.Encoding.UTF8.GetBytes(after)];

    [Theory, MemberData(nameof(BadText))]
    public void Text_that_is_not_utf8_is_skipped_with_one_warning_and_the_rest_is_kept(byte[] content, string named, string[] kept)
    {
        var path = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        using var log = new TestLog();
        var s = new JsonFileKeyValueStore(path);
        var warning = Assert.Single(log.Warnings).Text;
        Assert.Contains(named, warning);
        Assert.Equal(kept.OrderBy(k => k, StringComparer.Ordinal),
            s.Keys.Select(k => k + "=" + (s.GetString(k, "\0") is var t && t != "\0" ? t : s.GetInt(k).ToString(CultureInfo.InvariantCulture))).OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(content, File.ReadAllBytes(path));
    }

    /// <summary>
    /// The row texts are also the labels of both switches in the test below, and the read-only row
    /// takes their `default`. A new obstacle needs a case in each switch.
    /// </summary>
    public static TheoryData<string> SaveObstacles()
    {
        var rows = new TheoryData<string> { "a folder where the file goes", "a file where the folder goes" };
        // The owner's write bit does not stop root; the app test covers a read-only mount instead.
        if (!Environment.IsPrivilegedProcess) rows.Add("a read-only folder");
        return rows;
    }

    [Theory, MemberData(nameof(SaveObstacles))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_save_that_fails_warns_once_keeps_every_change_and_the_next_change_after_it_is_mended_writes_them_all(string obstacle)
    {
        var path = TempFile();
        var dir = Path.GetDirectoryName(path)!;
        var s = new JsonFileKeyValueStore(path);
        // A good save first, so that the folder and an older value exist before the obstacle is
        // put up.
        s.SetInt("a", 1);
        s.Save();
        using var log = new TestLog();
        switch (obstacle)
        {
            case "a folder where the file goes": File.Delete(path); Directory.CreateDirectory(path); break;
            case "a file where the folder goes": Directory.Delete(dir, true); File.WriteAllText(dir, "x"); break;
            default: File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute); break;
        }
        // Three attempts fail here, two through `SaveIfDirty` and one through `Save`, but only one
        // warning may come of them.
        s.SetInt("a", 2);
        s.SaveIfDirty();
        s.SetString("b", "Işık");
        s.SaveIfDirty();
        s.Save();
        Assert.True(s.SaveFailing);
        Assert.Contains("[Store] Settings not saved to", Assert.Single(log.Warnings).Text);
        // The folder's mode does not protect the contents of a file already in it, so writing in
        // place would have left 2. Finding 1 shows that a failed save does not touch the old file.
        if (obstacle == "a read-only folder") Assert.Equal(1, new JsonFileKeyValueStore(path).GetInt("a"));
        if (Directory.Exists(dir)) Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

        switch (obstacle)
        {
            case "a folder where the file goes": Directory.Delete(path); break;
            // Removing the blocking file leaves no folder at all, so the next save must create it
            // again.
            case "a file where the folder goes": File.Delete(dir); break;
            default: File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); break;
        }
        s.SaveIfDirty();
        Assert.False(File.Exists(path)); // nothing changed since the failure: no write every frame
        // One new change has to bring the earlier ones along: "a" and "b" were set while saving
        // failed and are expected in the file next to "c".
        s.SetInt("c", 3);
        s.SaveIfDirty();
        Assert.False(s.SaveFailing);
        var again = new JsonFileKeyValueStore(path);
        Assert.Equal((2, "Işık", 3), (again.GetInt("a"), again.GetString("b"), again.GetInt("c")));
        Assert.Single(log.Warnings);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_file_over_the_cap_is_set_aside_without_being_read()
    {
        var path = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // `SetLength` gives the smallest size over the cap without writing any content.
        using (var f = File.Create(path)) f.SetLength(JsonFileKeyValueStore.MaxFileBytes + 1);
        using var log = new TestLog();
        // Taken after the log is set up, and counted for this thread alone, so other tests do not
        // disturb it. Loading the whole file would need about the full cap in memory, four times
        // what is allowed here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var s = new JsonFileKeyValueStore(path);
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, JsonFileKeyValueStore.MaxFileBytes / 4);
        Assert.Empty(s.Keys);
        Assert.Contains("more than the", Assert.Single(log.Warnings).Text);
        Assert.True(File.Exists(path + ".corrupt"));
    }
}
