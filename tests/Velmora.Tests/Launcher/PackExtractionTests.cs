/*
 * Builds small zip files in a temporary folder and steps the launcher's extraction routine over
 * them without a host or a server. Zip writes an archive, Run drives the routine to its end, and
 * the tests then look at the unpacked folder, its stamp file and HasExtractedIconFiles. The stamp
 * matters most: it may exist only when every entry was unpacked.
 */
using System.IO.Compression;
using System.Text;
using Velmora.Client.Frontend;
using Velmora.Tests.Support;

namespace Velmora.Tests.Launcher;

/// <summary>The pack extraction routine, stepped by hand: slices, stamps, the flat layout and its limits.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class PackExtractionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder, and Dispose deletes
    /// it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-packs-").FullName;

    public void Dispose() => LauncherHarness.TryDelete(_dir);

    private string Zip(string name, IEnumerable<(string Entry, byte[] Bytes)> entries)
    {
        var path = Path.Combine(_dir, name);
        // The archive's directory is written when this is disposed, which happens before the
        // caller receives the path.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, bytes) in entries)
        {
            // An archive in Create mode allows one open entry at a time, so each stream is closed
            // before the next entry is created.
            using var s = zip.CreateEntry(entry).Open();
            s.Write(bytes);
        }
        return path;
    }

    /// <summary>Runs the routine to its end and counts the frames it gave back.</summary>
    private static int Run(System.Collections.IEnumerator routine)
    {
        // The final MoveNext returns false and is not counted, so a routine that never yields
        // gives 0.
        var yields = 0;
        while (routine.MoveNext()) yields++;
        return yields;
    }

    [Fact]
    public void A_pack_of_250_entries_gives_the_frame_back_twice_and_stamps_its_folder()
    {
        var zip = Zip("p.zip", Enumerable.Range(0, 250).Select(i => ($"a/b/{i:D3}.png", Encoding.ASCII.GetBytes("x" + i))));
        var dest = Path.Combine(_dir, "out");
        var stamp = Path.Combine(dest, ".extracted_sha");
        var sha = VelmoraLauncherOverlay.ComputeSha256(zip);
        using var log = new TestLog();
        // Two yields split the 250 entries into three slices; the last one ends the routine
        // without giving back another frame.
        Assert.Equal(2, Run(new VelmoraLauncherOverlay().ExtractZipRoutine(zip, dest, stamp, sha, VelmoraLauncherOverlay.PackLabel)));
        // 250 images plus the stamp. The listing covers only the top folder, so this also shows
        // that the a/b/ prefix was dropped.
        Assert.Equal(251, Directory.GetFiles(dest).Length);
        Assert.Equal(sha, File.ReadAllText(stamp));
        Assert.True(VelmoraLauncherOverlay.HasExtractedIconFiles(zip, dest));
        // The stamp stays in place here, so the false result below shows that the check looks at
        // the files themselves.
        File.Delete(Path.Combine(dest, "007.png"));
        Assert.False(VelmoraLauncherOverlay.HasExtractedIconFiles(zip, dest));
        Assert.Empty(Directory.GetFiles(dest, "*.extracting"));
    }

    [Fact]
    public void The_last_entry_of_a_bare_name_wins_also_for_the_folder_check()
    {
        // Both entries flatten to a.png. The sizes differ, so the length on disk tells which was
        // kept: 3 bytes for the second, 10 for the first.
        var zip = Zip("dup.zip", [("one/a.png", new byte[10]), ("two/a.png", new byte[3])]);
        var dest = Path.Combine(_dir, "dup");
        Run(new VelmoraLauncherOverlay().ExtractZipRoutine(zip, dest, Path.Combine(dest, ".extracted_sha"), "s", "t"));
        Assert.Equal(3, new FileInfo(Path.Combine(dest, "a.png")).Length);
        Assert.True(VelmoraLauncherOverlay.HasExtractedIconFiles(zip, dest));
    }

    [Fact]
    public void A_broken_archive_or_an_oversized_entry_leaves_no_stamp()
    {
        using var log = new TestLog();
        var bad = Path.Combine(_dir, "bad.zip");
        File.WriteAllText(bad, "not a zip");
        var dest = Path.Combine(_dir, "bad");
        Directory.CreateDirectory(dest);
        var stamp = Path.Combine(dest, ".extracted_sha");
        // The stamp of an earlier extraction must go when a new one fails, or the folder would
        // still pass as complete.
        File.WriteAllText(stamp, "old");
        Run(new VelmoraLauncherOverlay().ExtractZipRoutine(bad, dest, stamp, "s", "t"));
        Assert.False(File.Exists(stamp));
        Assert.True(log.Contains("[VelmoraLauncher] Zip open error: "));
        Assert.False(VelmoraLauncherOverlay.HasExtractedIconFiles(bad, dest));

        // An entry whose header claims more than one entry may unpack to is refused before it is inflated.
        var lying = Zip("lie.zip", [("big.png", Enumerable.Repeat((byte)7, 5000).ToArray()), ("ok.png", new byte[4])]);
        var bytes = File.ReadAllBytes(lying);
        // One byte over the limit is the smallest size that must be refused. The real data is only
        // 5000 bytes, so the refusal can come only from the header.
        PatchUncompressedSizes(bytes, "big.png", (uint)VelmoraLauncherOverlay.PackMaxEntryBytes + 1);
        File.WriteAllBytes(lying, bytes);
        var dest2 = Path.Combine(_dir, "lie");
        Run(new VelmoraLauncherOverlay().ExtractZipRoutine(lying, dest2, Path.Combine(dest2, ".extracted_sha"), "s", "t"));
        Assert.False(File.Exists(Path.Combine(dest2, ".extracted_sha")));
        // One refused entry does not stop the others, but it does withhold the stamp.
        Assert.True(File.Exists(Path.Combine(dest2, "ok.png")));
        Assert.False(File.Exists(Path.Combine(dest2, "big.png")));
        Assert.Empty(Directory.GetFiles(dest2, "*.extracting"));
        Assert.True(log.Contains("t: 1 entries failed. Will retry at next launch."));
    }

    // Rewrites the uncompressed size of an entry in its local header and its central directory record.
    private static void PatchUncompressedSizes(byte[] zip, string name, uint size)
    {
        var nameBytes = Encoding.ASCII.GetBytes(name);
        // Scans every offset for a record signature. The bound keeps the four-byte read inside the
        // array.
        for (var i = 0; i + 4 < zip.Length; i++)
        {
            var sig = BitConverter.ToUInt32(zip, i);
            // In a local header the uncompressed size is at offset 22 and the name at 30; in a
            // central directory record they are at 24 and 46. Both copies are changed so that they
            // agree.
            if (sig == 0x04034b50 && Matches(zip, i + 30, nameBytes)) BitConverter.TryWriteBytes(zip.AsSpan(i + 22), size);
            if (sig == 0x02014b50 && Matches(zip, i + 46, nameBytes)) BitConverter.TryWriteBytes(zip.AsSpan(i + 24), size);
        }
    }

    /// <summary>
    /// The length test comes first because AsSpan would throw for a range past the end of the
    /// array.
    /// </summary>
    private static bool Matches(byte[] b, int at, byte[] name) => at + name.Length <= b.Length && b.AsSpan(at, name.Length).SequenceEqual(name);
}
