/*
 * Unpacks the downloaded resource archives into their folders and skips those that are already in
 * place. RunPackStep hashes each archive it finds, compares the hash with the stamp in the target
 * folder and applies the pack's skip rule. ExtractZipRoutine deletes the stamp, writes the entries
 * through temporary files and puts the stamp back when none failed, so an interrupted or partly
 * failed pack is unpacked again at the next launch. Both routines yield to keep the screen alive.
 * PackEntryFileName sets the file names for extraction and for the icon check alike, so the two
 * agree on what should be on disk.
 */
using System.Collections;
using System.IO.Compression;
using Velmora.Client.Data;
using Velmora.Engine.Diagnostics;

namespace Velmora.Client.Frontend;

/// <summary>The resource packs: six archives unpacked flat into their folders when their stamps say so.</summary>
public sealed partial class VelmoraLauncherOverlay
{
    public const string PackLabel = "Oyun kaynaklari";
    /// <summary>
    /// Entries handled between two yields; a larger number finishes sooner but holds each frame
    /// longer.
    /// </summary>
    public const int PackSliceEntries = 120;

    /// <summary>Most entries a pack may hold, most bytes one entry and the whole pack may unpack to.</summary>
    public const int PackMaxEntries = 50_000;
    /// <summary>
    /// 64 MiB, or 67,108,864 bytes.
    /// </summary>
    public const long PackMaxEntryBytes = 64L << 20;
    /// <summary>
    /// 2 GiB is 2,147,483,648, one more than an int can hold, so the literal has to stay a long.
    /// </summary>
    public const long PackMaxTotalBytes = 2L << 30;

    /// <summary>
    /// How much proof a pack needs before it is skipped: Icons compares every expected file, EtcUi
    /// wants at least one picture, and FolderAndStamp relies on the folder and its stamp.
    /// </summary>
    private enum PackSkipRule { Icons, FolderAndStamp, EtcUi }

    /// <summary>
    /// Folders are functions, so a path is read when its pack is handled. The bar values rise in
    /// list order, so a reordered list would make the progress jump back.
    /// </summary>
    private static (string Archive, Func<string> Folder, string Stamp, float Bar, PackSkipRule Rule)[] Packs =>
    [
        ("item_icons.zip", () => OrvaneDatabase.PatchIconsDir, ".extracted_sha", 0.84f, PackSkipRule.Icons),
        ("minimap_pack.zip", () => OrvaneDatabase.PatchMinimapsDir, ".extracted_sha", 0.89f, PackSkipRule.FolderAndStamp),
        ("skill_icons.zip", () => OrvaneDatabase.PatchSkillIconsDir, ".extracted_sha", 0.92f, PackSkipRule.FolderAndStamp),
        ("loading_screens.zip", () => OrvaneDatabase.PatchLoadingScreensDir, ".extracted_sha", 0.94f, PackSkipRule.FolderAndStamp),
        ("etc_ui_pack.zip", () => OrvaneDatabase.PatchEtcUiDir, ".zip_sha256", 0.945f, PackSkipRule.EtcUi),
        ("guild_marks.zip", () => OrvaneDatabase.PatchGuildMarksDir, ".extracted_sha", 0.948f, PackSkipRule.FolderAndStamp),
    ];

    private IEnumerator RunPackStep(bool iconsZipUpdated)
    {
        foreach (var (archive, folderOf, stampName, bar, rule) in Packs)
        {
            var zipPath = Path.Combine(OrvaneDatabase.PatchDataDir, archive);
            if (!File.Exists(zipPath)) continue;
            var folder = folderOf();
            var stampPath = Path.Combine(folder, stampName);
            string sha;
            // An archive that cannot be read is passed over, and the packs after it still get
            // their turn.
            try { sha = ComputeSha256(zipPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning(Tag + "Zip open error: " + e.Message);
                continue;
            }
            var stamp = ReadStamp(stampPath);
            var stampOk = stamp == sha;
            // A matching stamp is needed in all three cases. Icons are also unpacked again when
            // their archive was just updated, or when a file is missing or has another length.
            var skip = rule switch
            {
                PackSkipRule.Icons => !iconsZipUpdated && stampOk && HasExtractedIconFiles(zipPath, folder),
                PackSkipRule.EtcUi => Directory.Exists(folder) && File.Exists(stampPath) && stampOk && HasPng(folder),
                _ => Directory.Exists(folder) && stampOk,
            };
            if (skip) continue;
            SetProgress(bar, "Oyun kaynakları hazırlanıyor...", "İlk açılışta tek seferlik hazırlanır.");
            yield return null;
            // Extraction overwrites files of the same name but removes no others, so this pack's
            // old pictures are deleted first.
            if (archive == "loading_screens.zip" && Directory.Exists(folder))
            {
                // Pictures that left the pack must not stay in the loading-screen rotation.
                try
                {
                    foreach (var png in Directory.GetFiles(folder, "*.png"))
                        try { File.Delete(png); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            yield return ExtractZipRoutine(zipPath, folder, stampPath, sha, PackLabel);
        }
    }

    /// <summary>
    /// A stamp that is missing or cannot be read gives an empty string, which matches no digest, so
    /// the pack is unpacked again.
    /// </summary>
    private static string ReadStamp(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    /// <summary>
    /// Stops at the first picture found. A missing folder raises an IOException type and so gives
    /// false.
    /// </summary>
    private static bool HasPng(string folder)
    {
        try { return Directory.EnumerateFiles(folder, "*.png").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// The file name an entry lands as: the text after its last "/" or "\"; null for a name that
    /// is refused (".", "..", dot-first, a drive colon, NUL or another control character, a
    /// partial-extraction name). Empty for folder entries.
    /// </summary>
    public static string? PackEntryFileName(string entryFullName)
    {
        // Both separators count on every platform: "icons/a/sword.png" and "icons\a\sword.png"
        // give "sword.png", and "icons/" gives an empty name. Entries from different folders can
        // therefore share one name, and the later one wins.
        var cut = Math.Max(entryFullName.LastIndexOf('/'), entryFullName.LastIndexOf('\\'));
        var name = entryFullName[(cut + 1)..];
        if (name.Length == 0) return "";
        if (name == "." || name == ".." || name.StartsWith('.') || name.Contains(':') || name.Any(char.IsControl)) return null;
        // The suffix belongs to the temporary files of ExtractZipRoutine, so an entry may not
        // claim it.
        if (name.EndsWith(".extracting", StringComparison.OrdinalIgnoreCase)) return null;
        return name;
    }

    public IEnumerator ExtractZipRoutine(string zipPath, string destDir, string stampPath, string zipSha, string label)
    {
        int extracted = 0, failed = 0, total;
        FileStream? zipFs = null;
        ZipArchive? archive = null;
        try
        {
            try
            {
                Directory.CreateDirectory(destDir);
                // The stamp goes before the first file is written. If the app is killed halfway,
                // no stamp vouches for a half-unpacked folder.
                if (File.Exists(stampPath)) File.Delete(stampPath);
                zipFs = new FileStream(zipPath, FileMode.Open, FileAccess.Read, FileShare.Read);
                archive = new ZipArchive(zipFs, ZipArchiveMode.Read);
                total = archive.Entries.Count;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
            {
                Log.Warning(Tag + "Zip open error: " + e.Message);
                yield break;
            }
            if (total > PackMaxEntries)
            {
                Log.Warning(Tag + label + ": " + total + " entries exceed the limit of " + PackMaxEntries + ". Will retry at next launch.");
                yield break;
            }
            var fullDest = Path.GetFullPath(destDir);
            // Runs across all entries, failed ones included. Once it passes the limit, later
            // entries with content fail at their first read, and the pack gets no stamp.
            long unpacked = 0;
            foreach (var entry in archive.Entries)
            {
                var name = PackEntryFileName(entry.FullName);
                if (name == "") continue;
                // C# forbids yield return in a try with a catch, so the failure is carried out in
                // this variable and the yield comes after the block.
                string? error = null;
                string? tmp = null;
                try
                {
                    // A refused name counts as a failed entry, not a skipped one, so it keeps the
                    // stamp from being written.
                    if (name == null) throw new IOException("Refused entry name.");
                    if (entry.Length > PackMaxEntryBytes) throw new IOException("ZIP entry is too large.");
                    var target = Path.Combine(fullDest, name);
                    // Checks the final path as well as the name: its parent must be the
                    // destination itself. The trailing separator is trimmed because
                    // GetDirectoryName returns none.
                    if (!string.Equals(Path.GetDirectoryName(Path.GetFullPath(target)), fullDest.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
                        throw new IOException("Refused entry name.");
                    // Written beside the target and moved once complete, so a file under its final
                    // name is whole. Setting tmp to null after the move tells the cleanup below
                    // that nothing is left to delete.
                    tmp = target + ".extracting";
                    long written = 0;
                    using (var src = entry.Open())
                    using (var dst = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                    {
                        var buffer = new byte[81920];
                        int n;
                        while ((n = src.Read(buffer, 0, buffer.Length)) > 0)
                        {
                            written += n;
                            unpacked += n;
                            // Counted while streaming: the header's sizes are the archive's own claim.
                            if (written > PackMaxEntryBytes || written > entry.Length) throw new IOException("ZIP entry is larger than it claims.");
                            if (unpacked > PackMaxTotalBytes) throw new IOException("The pack unpacks to more than its limit.");
                            dst.Write(buffer, 0, n);
                        }
                    }
                    // The loop catches an entry that is too long; this catches one that ends
                    // early.
                    if (written != entry.Length) throw new IOException("ZIP entry is incomplete.");
                    File.Move(tmp, target, overwrite: true);
                    tmp = null;
                    extracted++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
                {
                    error = e.Message;
                }
                if (error != null)
                {
                    failed++;
                    // Logs the first failure alone, so a broken archive does not flood the log;
                    // the count follows at the end.
                    if (failed == 1) Log.Warning(Tag + label + ": " + entry.FullName + ": " + error);
                    if (tmp != null) DeleteQuietly(tmp);
                }
                if ((extracted + failed) % PackSliceEntries == 0)
                {
                    // With 120 of 600 entries done, the bar stands at 0.85 + 0.08 * 120 / 600 =
                    // 0.866.
                    SetProgress(0.85f + 0.08f * extracted / Math.Max(1, total), "Oyun kaynakları hazırlanıyor...", "İlk açılışta tek seferlik hazırlanır.");
                    yield return null;
                }
            }
            // An archive with nothing but folders extracts no file and gets no stamp. If writing
            // the stamp fails, the files stay and the pack is unpacked again at the next launch.
            if (failed == 0 && extracted >= 1)
            {
                try { Engine.Storage.AtomicFile.Write(stampPath, System.Text.Encoding.ASCII.GetBytes(zipSha)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning(Tag + "Extraction stamp: " + e.Message);
                }
            }
            else Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, Tag + "{0}: {1} entries failed. Will retry at next launch.", label, failed));
        }
        finally
        {
            // Runs after an early yield break too, when either may still be null. The archive is
            // closed before the stream it reads.
            archive?.Dispose();
            zipFs?.Dispose();
        }
    }

    /// <summary>Whether every file of the archive lies in the folder with its length; the last entry of a bare name counts.</summary>
    public static bool HasExtractedIconFiles(string zipPath, string directory)
    {
        try
        {
            if (!Directory.Exists(directory)) return false;
            using var archive = ZipFile.OpenRead(zipPath);
            var expected = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var entry in archive.Entries)
            {
                var name = PackEntryFileName(entry.FullName);
                // Folder entries and refused names are left out, since extraction writes no file
                // for them.
                if (string.IsNullOrEmpty(name)) continue;
                // A later entry replaces an earlier one, as the overwriting move does: "a/x.png"
                // with 100 bytes and then "b/x.png" with 250 expects 250.
                expected[name] = entry.Length;
            }
            if (archive.Entries.Count == 0) return false;
            foreach (var (name, length) in expected)
            {
                // Compares lengths, not contents, which is quick but does not notice a changed
                // file of the same size.
                var f = new FileInfo(Path.Combine(directory, name));
                if (!f.Exists || f.Length != length) return false;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
