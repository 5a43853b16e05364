using Velmora.DevServer.Game;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Storage;
using Velmora.Tests.Session;
using Velmora.Tests.Support;

namespace Velmora.Tests.App;

/// <summary>
/// What holds a player's names, hashes and doings is made readable by its owner only: the
/// settings file, the development server's account store and journal, and the log.
/// </summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PrivateFileModeTests
{
    private const UnixFileMode File600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Folder700 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private static void AssertPrivate(string file, string? folder)
    {
        Assert.True(File.Exists(file), file);
        Assert.Equal(File600, File.GetUnixFileMode(file));
        if (folder == null) return;
        Assert.Equal(Folder700, File.GetUnixFileMode(folder));
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("log")]
    [InlineData("account store")]
    [InlineData("journal")]
    public async Task Each_file_is_made_600_in_a_folder_made_700(string what)
    {
        var root = Path.Combine(Path.GetTempPath(), "velmora-modes-" + Guid.NewGuid().ToString("N"));
        // A folder two levels down: the one holding the file is what must be private.
        var folder = Path.Combine(root, "made", "here");
        try
        {
            switch (what)
            {
                case "settings":
                    var store = new JsonFileKeyValueStore(Path.Combine(folder, "prefs.json"));
                    store.SetString("Velmora_User", "ayse");
                    store.Save();
                    // A rewrite replaces the file: the new one is private from its first byte too.
                    store.SetString("Velmora_User", "deniz");
                    store.Save();
                    AssertPrivate(store.FilePath, folder);
                    Assert.Empty(Directory.GetFiles(folder, ".*"));
                    break;
                case "log":
                    using (var sink = new FileLogSink(ProcessLogFile.Prepare(folder, "velmora", 4242)))
                    {
                        sink.Write(new LogLine(LogLevel.Info, "[Test] line", DateTime.UtcNow));
                        AssertPrivate(sink.Path, folder);
                    }
                    break;
                default:
                    var journal = Path.Combine(root, "journal.txt");
                    Directory.CreateDirectory(root);
                    await using (var h = new SessionHarness(new DevServerOptions { AuthPort = 0, DataDir = folder, AutoRegister = false, PasswordHashIterations = 1_000, JournalFile = journal }))
                    {
                        h.CreateAccount("ayse", "Gizli-Parola1");
                        h.LoginToCharacterList("ayse", "Gizli-Parola1");
                        // The journal's folder is the caller's choice: left as it is.
                        // The journal is written behind the server's back: wait for its first line.
                        if (what == "journal") h.WaitUntil(() => File.Exists(journal) && new FileInfo(journal).Length > 0, "the journal's first line");
                        if (what == "journal") AssertPrivate(journal, null);
                        else AssertPrivate(Path.Combine(folder, "accounts.json"), folder);
                    }
                    break;
            }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
