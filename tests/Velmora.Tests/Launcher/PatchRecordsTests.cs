/*
 * Pins down how the launcher overlay's static helpers turn patch manifest text into addresses,
 * paths, file names and download lists. The string rules are tables of input and expected result,
 * while the file, index and scan tests work on real files below a temporary folder that is removed
 * afterwards. The scan test runs in stages over one index file, so each later stage depends on
 * what the earlier scans wrote and on the edits made in between.
 */
using System.Text;
using Velmora.Tests.Support;
using Velmora.Client.Frontend;
using L = Velmora.Client.Frontend.VelmoraLauncherOverlay;

namespace Velmora.Tests.Launcher;

[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class PatchRecordsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees files that
    /// another one left behind.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-records-").FullName;

    public void Dispose() => LauncherHarness.TryDelete(_dir);

    /// <summary>
    /// An absolute address is used only when scheme, host and port match the base; host case and a
    /// spelled-out default port make no difference. Its path is normalised and put on the base, so
    /// /a/../b.bin becomes /b.bin. A mismatch falls back to the default path, as a blank value
    /// does. With a base that is not a URL the parts are joined as text, but a value with a scheme
    /// still falls back.
    /// </summary>
    [Theory]
    [InlineData("http://h:8091", "", "/apk/Velmora.apk", "http://h:8091/apk/Velmora.apk")]
    [InlineData("http://h:8091///", "", "data/x.bin", "http://h:8091/data/x.bin")]
    [InlineData("  http://h:8091/ ", "files/x.bin", "/d", "http://h:8091/files/x.bin")]
    [InlineData("http://h:8091", "/files/x.bin", "/d", "http://h:8091/files/x.bin")]
    [InlineData("http://h:8091", "http://H:8091/a/../b.bin", "/d", "http://h:8091/b.bin")]
    [InlineData("http://h", "http://h:80/b.bin", "/d", "http://h/b.bin")]
    [InlineData("http://h:8091", "http://h:9999/b.bin", "/d", "http://h:8091/d")]
    [InlineData("http://h:8091", "http://evil:8091/b.bin", "/d", "http://h:8091/d")]
    [InlineData("http://h:8091", "ftp://h:8091/b.bin", "/d", "http://h:8091/d")]
    [InlineData("https://h", "http://h/b.bin", "/d", "https://h/d")]
    [InlineData("http://h:8091", "javascript:alert(1)", "/d", "http://h:8091/d")]
    [InlineData("http://h:8091", "file:///etc/passwd", "/d", "http://h:8091/d")]
    [InlineData("not a url", "x://y", "/d", "not a url/d")]
    [InlineData("not a url", "x/y", "/d", "not a url/x/y")]
    public void Addresses_stay_on_the_patch_base(string baseUrl, string rel, string def, string expected) =>
        Assert.Equal(expected, L.ResolveManifestUrl(baseUrl, rel, def));

    /// <summary>
    /// Either separator and outer blanks are accepted. Refused are rooted or drive paths, dot or
    /// empty segments (data/ ends in an empty one), control characters and names with a leading
    /// dot, which keeps a manifest entry from overwriting the index. The working suffixes .tmp and
    /// .extracting are refused too, the latter shown here in capitals.
    /// </summary>
    [Theory]
    [InlineData("data/item_icons.zip", true)]
    [InlineData("data\\item_icons.zip", true)]
    [InlineData("  data/item_icons.zip  ", true)]
    [InlineData("/data/x", false)]
    [InlineData("\\data\\x", false)]
    [InlineData("C:/x", false)]
    [InlineData("data/../x", false)]
    [InlineData("data/./x", false)]
    [InlineData("data//x", false)]
    [InlineData("data/", false)]
    [InlineData(".verified_index", false)]
    [InlineData("icons/.extracted_sha", false)]
    [InlineData("data/x\0.bin", false)]
    [InlineData("data/x\n.bin", false)]
    [InlineData("data/x\t.bin", false)]
    [InlineData("data/x.bin.tmp", false)]
    [InlineData("data/x.png.EXTRACTING", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    public void Manifest_paths_resolve_only_inside_the_root(string rel, bool ok)
    {
        Assert.Equal(ok, L.ResolveSafePatchSubpath(_dir, rel, out var full));
        // The accepted rows are spellings of one file, so a single expected path serves them; a
        // refusal must hand back null and not a half-built path.
        if (ok) Assert.Equal(Path.Combine(_dir, "data", "item_icons.zip"), full);
        else Assert.Null(full);
    }

    [Fact]
    public void File_checks_and_truncation()
    {
        var f = Path.Combine(_dir, "f.bin");
        File.WriteAllBytes(f, new byte[100]);
        var sha = L.ComputeSha256(f);
        Assert.Equal(64, sha.Length);
        Assert.Equal(sha.ToLowerInvariant(), sha);
        // The digest comparison ignores letter case and outer blanks.
        Assert.True(L.VerifyLocalFile(f, 100, " " + sha.ToUpperInvariant() + " ", true));
        // An expected size of 0 means the length is unknown and is not compared: the file has 100
        // bytes and still passes.
        Assert.True(L.VerifyLocalFile(f, 0, sha, true));
        Assert.False(L.VerifyLocalFile(f, 99, sha, true));
        Assert.False(L.VerifyLocalFile(f, 100, sha[..63], true));
        // The last argument decides what a blank digest means: with true it fails the file, with
        // false the length alone is enough.
        Assert.False(L.VerifyLocalFile(f, 100, "", true));
        Assert.True(L.VerifyLocalFile(f, 100, "", false));
        // Existence is checked even when neither a size nor a digest is given.
        Assert.False(L.VerifyLocalFile(Path.Combine(_dir, "missing"), 0, "", false));

        // Truncation can only shorten: 200 leaves the 100 bytes as they are and does not pad the
        // file.
        L.TruncateFileSafe(f, 200);
        Assert.Equal(100, new FileInfo(f).Length);
        L.TruncateFileSafe(f, 40);
        Assert.Equal(40, new FileInfo(f).Length);
        // A length of 0 deletes the file instead of leaving an empty one.
        L.TruncateFileSafe(f, 0);
        Assert.False(File.Exists(f));
        L.TruncateFileSafe(f, 10);
        // The exception shows that truncating a missing file neither failed nor created it.
        Assert.Throws<FileNotFoundException>(() => L.ComputeSha256(f));
    }

    /// <summary>
    /// The unit is chosen before rounding, so 1048575 bytes, one short of a megabyte, read 1024.0
    /// KB and not 1.00 MB. Kilobytes get one decimal, megabytes and gigabytes two, with a dot
    /// whatever culture runs the test.
    /// </summary>
    [Theory]
    [InlineData(0, "0 B")]
    [InlineData(1023, "1023 B")]
    [InlineData(1024, "1.0 KB")]
    [InlineData(1048575, "1024.0 KB")]
    [InlineData(1048576, "1.00 MB")]
    [InlineData(1073741824, "1.00 GB")]
    [InlineData(1610612736, "1.50 GB")]
    public void Byte_counts_read_the_same_in_every_culture(long b, string text) => Assert.Equal(text, L.FormatBytes(b));

    [Fact]
    public void The_index_skips_bad_lines_keeps_the_last_key_and_round_trips()
    {
        var idx = Path.Combine(_dir, ".verified_index");
        // A line is key, tab, value, split at the first tab only, so the value of c keeps its own
        // tab. Lines without a tab or with an empty key are dropped. Keys ignore letter case, so
        // A/B replaces a/b and two entries remain.
        File.WriteAllText(idx, "a/b\t1|2|x\nno tab here\n\tstarts with tab\nA/B\t3|4|y\nc\tv\twith tab\n");
        var map = L.LoadVerifiedIndex(idx);
        Assert.Equal(2, map.Count);
        Assert.Equal("3|4|y", map["a/b"]);
        Assert.Equal("v\twith tab", map["c"]);
        // Saving replaces the old content, keeps the given order and ends lines with a bare line
        // feed.
        L.SaveVerifiedIndex(idx, [new("z", "1|2|3"), new("a", "4|5|6")]);
        Assert.Equal("z\t1|2|3\na\t4|5|6\n", File.ReadAllText(idx));
        Assert.Empty(L.LoadVerifiedIndex(Path.Combine(_dir, "none")));
    }

    /// <summary>A scan hashes only the files the index does not vouch for, and rewrites the index with the present ones.</summary>
    [Fact]
    public void The_scan_trusts_unchanged_index_lines_and_hashes_everything_else()
    {
        var root = Path.Combine(_dir, "root");
        var files = new List<PatchFileEntry>();
        for (var i = 0; i < 4; i++)
        {
            var bytes = Encoding.UTF8.GetBytes("file " + i);
            var path = "data/f" + i + ".txt";
            Directory.CreateDirectory(Path.Combine(root, "data"));
            File.WriteAllBytes(Path.Combine(root, "data", "f" + i + ".txt"), bytes);
            files.Add(new PatchFileEntry { path = path, size = bytes.Length, sha256 = PatchServerSha(bytes) });
        }
        files.Add(new PatchFileEntry { path = "data/missing.bin", size = 7, sha256 = new string('a', 64) });
        files.Add(new PatchFileEntry { path = "data/f0.txt", size = 6, sha256 = "" }); // no digest: never present
        var idx = Path.Combine(root, ".verified_index");
        var hashed = new List<string>();
        // The scan takes its hash function as an argument, so this wrapper can record which files
        // were really read.
        string Counting(string p) { hashed.Add(Path.GetFileName(p)); return L.ComputeSha256(p); }

        var first = L.ScanPatchFiles(files, root, idx, Counting, null);
        // The download list keeps manifest order. Four files are hashed: the missing one cannot
        // be, and the second f0 entry has no digest to compare with.
        Assert.Equal(["data/missing.bin", "data/f0.txt"], first.ToDownload.Select(e => e.path));
        Assert.Equal(7 + 6, first.TotalBytes);
        Assert.Equal(4, hashed.Count);

        hashed.Clear();
        // The index written by the first scan now vouches for the four files, so nothing is
        // hashed, yet the same two entries are still wanted.
        var second = L.ScanPatchFiles(files, root, idx, Counting, null);
        Assert.Empty(hashed);
        Assert.Equal(2, second.ToDownload.Count);

        // A key in other letter case is trusted; a touched file, a changed digest and a changed length are not.
        File.WriteAllText(idx, File.ReadAllText(idx).Replace("data/f1.txt", "DATA/F1.TXT", StringComparison.Ordinal));
        // A moved write time makes the index line stale. The file is hashed again, but its content
        // still matches, so it is not downloaded.
        File.SetLastWriteTimeUtc(Path.Combine(root, "data", "f2.txt"), new DateTime(2021, 5, 5, 0, 0, 0, DateTimeKind.Utc));
        files[3] = new PatchFileEntry { path = "data/f3.txt", size = files[3].size, sha256 = new string('b', 64) };
        hashed.Clear();
        var third = L.ScanPatchFiles(files, root, idx, Counting, null);
        Assert.Equal(["f2.txt", "f3.txt"], hashed.Order(StringComparer.Ordinal));
        // The three are the missing file, the f0 entry without a digest, and f3, whose content
        // cannot match the new digest.
        Assert.Equal(3, third.ToDownload.Count);
        File.WriteAllText(Path.Combine(root, "data", "f0.txt"), "changed length");
        var fourth = L.ScanPatchFiles(files, root, idx, Counting, null);
        Assert.Contains(fourth.ToDownload, e => e.path == "data/f0.txt" && e.size > 0);
    }

    /// <summary>
    /// Digests come from the dev server's own hashing, so the scans also prove that server and
    /// client write them alike.
    /// </summary>
    private static string PatchServerSha(byte[] b) => Velmora.DevServer.Web.PatchServer.Sha256Hex(b);

    [Fact]
    public void The_manifest_reads_missing_keys_as_zero_and_ignores_unknown_ones()
    {
        var m = PatchManifest.Parse("""{ "patch_version": 3, "extra": {"a": [1, 2]}, "apk_url": null, "files": [ {"path": "a", "size": 5, "sha256": " AB ", "other": true}, null, {"url": "x"} ] }""");
        Assert.Equal(3, m.patch_version);
        Assert.Equal("", m.apk_url);
        Assert.Equal("", m.latest_apk_version);
        Assert.False(m.apk_available);
        // A null element keeps its place in the list, so code that walks the files must expect
        // null entries. Digest text is stored with its blanks; trimming is left to the comparison.
        Assert.Equal(3, m.files!.Count);
        Assert.Equal(("a", 5L, " AB "), (m.files[0]!.path, m.files[0]!.size, m.files[0]!.sha256));
        Assert.Null(m.files[1]);
        Assert.Equal("", m.files[2]!.path);
        // An absent files key gives null, not an empty list, unlike the text fields, which become
        // empty strings.
        Assert.Null(PatchManifest.Parse("{}").files);
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => PatchManifest.Parse("{ \"patch_version\": \"seven\" }"));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => PatchManifest.Parse("{ \"files\": ["));
    }

    /// <summary>
    /// Only a folder named for the other platform directly below bundles excludes a path; letter
    /// case and the kind of slash do not matter. Paths outside those folders belong to both builds.
    /// </summary>
    [Theory]
    [InlineData("bundles/android/a.bundle", false, false)]
    [InlineData("BUNDLES/Android/a.bundle", true, true)]
    [InlineData("bundles/windows/a.bundle", false, true)]
    [InlineData("bundles\\windows\\a.bundle", true, false)]
    [InlineData("bundles/a.bundle", true, true)]
    [InlineData("data/x", false, true)]
    public void Each_build_ignores_the_other_platforms_folder(string path, bool mobile, bool used) =>
        Assert.Equal(used, L.IsForThisPlatform(path, mobile));

    /// <summary>
    /// Characters such as a blank, a slash or a non-ASCII letter become one underscore each, so the
    /// three in the last row plus the separator give four. An empty version is replaced by the
    /// code. Each name must also give its code back.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 75, "Velmora_v1.2.3_c75.apk")]
    [InlineData("2.0 beta", 75, "Velmora_v2.0_beta_c75.apk")]
    [InlineData("", 72, "Velmora_v72_c72.apk")]
    [InlineData("ü/ş", 9, "Velmora_v____c9.apk")]
    public void Package_file_names(string version, int code, string name)
    {
        Assert.Equal(name, L.ApkFileName(version, code));
        Assert.Equal(code, L.ApkCodeFromFileName(name));
    }

    /// <summary>
    /// The marker before the code ignores letter case; a name without a readable code gives -1.
    /// </summary>
    [Theory]
    [InlineData("Velmora_v1_C80.apk", 80)]
    [InlineData("_c80.apk", -1)]
    [InlineData("Velmora.apk", -1)]
    [InlineData("Velmora_v1_cX.apk", -1)]
    public void Package_codes_read_back_from_names(string name, int code) => Assert.Equal(code, L.ApkCodeFromFileName(name));

    /// <summary>
    /// Folders are cut off at either slash before the name is judged, so C:\evil.png passes while
    /// C:evil.png keeps its colon and is refused. A folder entry gives an empty name, which is
    /// distinct from null, the refusal.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.png", "c.png")]
    [InlineData("a\\b\\c.png", "c.png")]
    [InlineData("../../etc/evil.png", "evil.png")]
    [InlineData("/abs/evil.png", "evil.png")]
    [InlineData("C:\\evil.png", "evil.png")]
    [InlineData("folder/", "")]
    [InlineData("a/..", null)]
    [InlineData("a/.", null)]
    [InlineData("a/.hidden", null)]
    [InlineData("C:evil.png", null)]
    [InlineData("a/x\u0001.png", null)]
    [InlineData("x.png.extracting", null)]
    public void Pack_entries_land_by_their_bare_name_or_are_refused(string entry, string? name) =>
        Assert.Equal(name, L.PackEntryFileName(entry));
}
