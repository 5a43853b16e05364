/*
 * Checks how saved logins are sealed, read back and refused, from the StoredLogins class alone up
 * to a whole lobby driven by clicks. A key source supplies the sealing key asynchronously, so a
 * test first waits, through Settle or the harness, until the key state has left Pending. Tests
 * with a lobby swap the static LoginKeySourceFactory before they build the harness and restore it
 * in a finally. Cases that need the real daemons are skipped where these are not installed; the
 * others use a fixed key, a missing socket or a silent one.
 */
using System.Net.Sockets;
using System.Text;
using Velmora.Client.Frontend;
using Velmora.Engine.Storage;
using Velmora.Engine.Ui;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Frontend;

/// <summary>Saved passwords against a real gnome-keyring on a private session bus, and the ways it can be missing.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("GameNetworkManager")]
public class StoredLoginKeyringTests(ITestOutputHelper output) : IClassFixture<KeyringSkipReport>
{
    private const string Secret = "Gizli-Parola1";

    private static StoredLogins Settled(IKeyValueStore store, ILoginKeySource? source) => Settle(new StoredLogins(store, source));

    private static StoredLogins Settle(StoredLogins logins)
    {
        // Past the longest answer time a source of these tests is given.
        var until = DateTime.UtcNow.AddSeconds(65);
        // Poll comes first on each pass, so State is read after Poll has had its chance to take up
        // an answer.
        while (!logins.Poll() && logins.State == StoredLogins.KeyState.Pending)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the key never settled");
            Thread.Sleep(5);
        }
        return logins;
    }

    /// <summary>The password in any of the plain forms a careless store would hold it in.</summary>
    private static void AssertNoClearForm(IKeyValueStore store, string password)
    {
        // Plain text, Base64 and hex in both letter cases, the encoded forms taken over the UTF-8
        // bytes. Each stored value is searched for each form.
        var forms = new[] { password, Convert.ToBase64String(Encoding.UTF8.GetBytes(password)), Convert.ToHexString(Encoding.UTF8.GetBytes(password)), Convert.ToHexString(Encoding.UTF8.GetBytes(password)).ToLowerInvariant() };
        foreach (var key in store.Keys)
            foreach (var form in forms)
                Assert.DoesNotContain(form, store.GetString(key), StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_login_is_kept_sealed_and_fills_the_fields_after_a_restart()
    {
        Skip.If(PrivateKeyring.Missing != null, PrivateKeyring.Missing);
        using var log = new TestLog(output);
        using var keyring = new PrivateKeyring();
        var before = LobbyUIController.LoginKeySourceFactory;
        LobbyUIController.LoginKeySourceFactory = keyring.Source;
        try
        {
            var store = new Velmora.Tests.Session.SessionHarness.InspectableStore();
            // One store serves both harnesses: disposing the first and building the second on it
            // is the restart.
            await using (var h = new LobbyHarness(store: store))
            {
                h.WaitUntil(() => h.Lobby.StoredLoginsState == StoredLogins.KeyState.Ready, "the keyring's key");
                h.SeedAccount();
                h.LogInWithKeys();
                h.Ui.Click("ExitTopBtn");
                // Leaving leads to a new lobby with a key state of its own, so readiness is
                // awaited again before the second login is saved under AccountButton3.
                h.WaitUntil(() => h.Ui.TryFind("ID_EditLine") != null && h.Lobby.StoredLoginsState == StoredLogins.KeyState.Ready, "the new lobby with its key");
                h.Ui.Get<InputField>("ID_EditLine").Value = "deniz";
                h.Ui.Get<InputField>("Password_EditLine").Value = "Çok-Gizli 2";
                h.Ui.Click("AccountButton3");
                h.Ui.Click("AccountSaveButton");
            }
            Assert.StartsWith(StoredLogins.Marker, store.GetString(StoredLogins.PrefSavedPass), StringComparison.Ordinal);
            AssertNoClearForm(store, Secret);
            AssertNoClearForm(store, "Çok-Gizli 2");

            await using (var h = new LobbyHarness(store: store))
            {
                // No click is made first: the field fills by itself once the key has arrived, so
                // the test waits for text to appear.
                h.WaitUntil(() => h.Ui.Get<InputField>("Password_EditLine").Value.Length > 0, "the filled password");
                Assert.Equal(LobbyHarness.User, h.Ui.Get<InputField>("ID_EditLine").Value);
                Assert.Equal(Secret, h.Ui.Get<InputField>("Password_EditLine").Value);
                Assert.Equal("deniz", h.Text("AccountText3"));
                h.Ui.Click("AccountButton3");
                Assert.Equal("Çok-Gizli 2", h.Ui.Get<InputField>("Password_EditLine").Value);
            }
            Assert.DoesNotContain(log.Texts, t => t.Contains(Secret, StringComparison.Ordinal) || t.Contains("Çok-Gizli", StringComparison.Ordinal));
        }
        finally { LobbyUIController.LoginKeySourceFactory = before; }
    }

    [SkippableFact]
    public void A_clear_value_of_an_earlier_version_is_read_and_sealed_in_place()
    {
        Skip.If(PrivateKeyring.Missing != null, PrivateKeyring.Missing);
        using var keyring = new PrivateKeyring();
        var store = new MemoryKeyValueStore();
        store.SetString(StoredLogins.PrefSavedUser, "ayse");
        store.SetString(StoredLogins.PrefSavedPass, Secret);
        store.SetString(StoredLogins.PassKey(2), "eski");
        // Not settled at once, because the first read below must work on the clear value without
        // waiting for the key.
        var logins = new StoredLogins(store, keyring.Source());
        Assert.Equal(Secret, logins.Password(StoredLogins.LastLogin)); // at once, before the key came
        Settle(logins);
        Assert.Equal(StoredLogins.KeyState.Ready, logins.State);
        Assert.Equal(Secret, logins.Password(StoredLogins.LastLogin));
        Assert.Equal("eski", logins.Password(2));
        AssertNoClearForm(store, Secret);
        AssertNoClearForm(store, "eski");
        // The same keyring gives the same key to the next run; a sealed value moved to another slot does not open.
        var again = Settled(store, keyring.Source());
        Assert.Equal(StoredLogins.KeyState.Ready, again.State);
        Assert.Equal(Secret, again.Password(StoredLogins.LastLogin));
        // Seal takes the storage key of the slot as well as the secret key. The copy in slot 0
        // therefore meets the right secret key but the wrong slot, and reads as empty.
        store.SetString(StoredLogins.PassKey(0), store.GetString(StoredLogins.PrefSavedPass));
        Assert.Equal("", again.Password(0));
    }

    public enum Missing { NoBus, BusWithoutService, LockedKeyring }

    [SkippableTheory]
    [InlineData(Missing.NoBus)]
    [InlineData(Missing.BusWithoutService)]
    [InlineData(Missing.LockedKeyring)]
    public void Without_a_usable_keyring_the_name_is_kept_and_no_password_is_written(Missing how)
    {
        // NoBus needs neither daemon, so it runs even where the other two cases are skipped.
        Skip.If(how != Missing.NoBus && PrivateKeyring.Missing != null, PrivateKeyring.Missing);
        using var keyring = how == Missing.NoBus ? null : new PrivateKeyring(withService: how == Missing.LockedKeyring);
        var source = how == Missing.NoBus ? new SecretServiceKeySource("unix:path=/nonexistent/velmora-bus") : keyring!.Source();
        if (how == Missing.LockedKeyring)
        {
            // A first read while the keyring is unlocked shows that the source works, so the
            // Unavailable below can be put down to the lock and not to a faulty setup.
            Assert.Equal(StoredLogins.KeyState.Ready, Settled(new MemoryKeyValueStore(), source).State);
            keyring!.LockLogin();
        }
        var store = new MemoryKeyValueStore();
        var logins = Settled(store, source);
        Assert.Equal(StoredLogins.KeyState.Unavailable, logins.State);
        // Save splits its work here: the name is stored, but the entry for the password is not
        // even created. The notice is handed out once, hence null on the second take.
        logins.Save(StoredLogins.LastLogin, "ayse", Secret);
        Assert.Equal("ayse", logins.User(StoredLogins.LastLogin));
        Assert.False(store.HasKey(StoredLogins.PrefSavedPass));
        Assert.Equal(StoredLogins.UnavailableNotice, logins.TakeNotice());
        Assert.Null(logins.TakeNotice());
        AssertNoClearForm(store, Secret);
    }

    [Fact]
    public void A_sealed_value_that_does_not_open_counts_as_no_password()
    {
        var store = new MemoryKeyValueStore();
        var other = new byte[32];
        // Two ways to fail: a value sealed under a key other than the one the source returns, and
        // a marker followed by text that is no sealed value. Both must read as an empty password
        // and not throw.
        store.SetString(StoredLogins.PrefSavedPass, StoredLogins.Seal(other, StoredLogins.PrefSavedPass, Secret));
        store.SetString(StoredLogins.PassKey(1), StoredLogins.Marker + "bozuk!!");
        var logins = Settled(store, new FixedKey(Enumerable.Repeat((byte)7, 32).ToArray()));
        Assert.Equal("", logins.Password(StoredLogins.LastLogin));
        Assert.Equal("", logins.Password(1));
    }

    private sealed class FixedKey(byte[] key) : ILoginKeySource
    {
        public Task<byte[]> GetOrCreateKeyAsync(CancellationToken cancellationToken) => Task.FromResult(key);
    }

    [Fact]
    public async Task A_bus_that_never_answers_leaves_the_frames_running_and_fails_closed()
    {
        using var log = new TestLog(output);
        var dir = Path.Combine(Path.GetTempPath(), "velmora-silent-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "bus");
        // Listens and accepts but never writes, so connecting succeeds and the client waits for an
        // answer. In the NoBus case there is no socket to connect to at all.
        using var silent = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        silent.Bind(new UnixDomainSocketEndPoint(path));
        silent.Listen(4);
        // Holds the accepted sockets so that finalization cannot close one and break the silence.
        // The accept loop ends when AcceptAsync throws, as it does once the listener is disposed.
        var accepted = new List<Socket>();
        _ = Task.Run(async () => { while (true) { try { accepted.Add(await silent.AcceptAsync()); } catch (Exception) { return; } } });
        var before = LobbyUIController.LoginKeySourceFactory;
        // Used directly and not through PrivateKeyring.Source, whose 60 s would replace the
        // timeout measured here.
        LobbyUIController.LoginKeySourceFactory = () => new SecretServiceKeySource("unix:path=" + path);
        try
        {
            await using var h = new LobbyHarness();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var slowest = TimeSpan.Zero;
            // The 12 s end the loop if the state never leaves Pending; the state check below then
            // fails.
            while (h.Lobby.StoredLoginsState == StoredLogins.KeyState.Pending && watch.Elapsed < TimeSpan.FromSeconds(12))
            {
                var frame = System.Diagnostics.Stopwatch.StartNew();
                h.Session.Host.Step();
                // The longest single frame shows whether the wait for the key blocks the frames: a
                // blocking wait would put the whole timeout into one of them.
                if (frame.Elapsed > slowest) slowest = frame.Elapsed;
                Thread.Sleep(5);
            }
            Assert.Equal(StoredLogins.KeyState.Unavailable, h.Lobby.StoredLoginsState);
            // The half second below the timeout leaves room for the watch starting after the
            // harness is built, when the key request may already be under way.
            Assert.InRange(watch.Elapsed.TotalSeconds, StoredLogins.KeyTimeoutSeconds - 0.5, StoredLogins.KeyTimeoutSeconds + 5);
            Assert.True(slowest < TimeSpan.FromSeconds(1), $"a frame waited {slowest}");
        }
        finally
        {
            LobbyUIController.LoginKeySourceFactory = before;
            foreach (var s in accepted) s.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
