using System.Security.Cryptography;
using System.Text;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Storage;

namespace Velmora.Client.Frontend;

/// <summary>Where the key that protects stored passwords lives (the desktop keyring, or a test double).</summary>
public interface ILoginKeySource
{
    /// <summary>The 32-byte key, created on first use. Throws when no key can be had (no service, locked, refused).</summary>
    Task<byte[]> GetOrCreateKeyAsync(CancellationToken cancellationToken);

    /// <summary>How long the key may take before it counts as unavailable.</summary>
    TimeSpan AnswerTimeout => TimeSpan.FromSeconds(StoredLogins.KeyTimeoutSeconds);
}

/// <summary>
/// The logins kept on the device: the last login and four quick accounts. User names are plain
/// text; passwords are AES-GCM sealed with a key from <see cref="ILoginKeySource"/> and carry a
/// marker that tells them from clear values of earlier versions. The key is fetched off the main
/// thread; <see cref="Poll"/> (once a frame) takes the result. Without a key nothing is written in
/// clear: the password is dropped and <see cref="TakeNotice"/> says so once. Main thread only,
/// except the key fetch.
/// </summary>
public sealed class StoredLogins : IDisposable
{
    public const string PrefSavedUser = "Velmora_SavedUser";
    public const string PrefSavedPass = "Velmora_SavedPass";
    public const string PrefQuickUserFmt = "Velmora_QuickAccUser_{0}";
    public const string PrefQuickPassFmt = "Velmora_QuickAccPass_{0}";
    public const string Marker = "vsec1:";
    public const int LastLogin = -1;
    public const double KeyTimeoutSeconds = 5;
    public const string UnavailableNotice = "Şifre bu cihazda güvenle saklanamıyor; yalnızca kullanıcı adı kaydedildi.";

    public enum KeyState { Pending, Ready, Unavailable }

    private readonly IKeyValueStore _store;
    private readonly CancellationTokenSource _cancel = new();
    private byte[]? _fetchedKey;
    private Exception? _fetchError;
    private volatile bool _fetchDone;
    private readonly Dictionary<string, string> _pendingWrites = new(StringComparer.Ordinal);
    private byte[]? _key;
    private bool _noticeDue;

    public StoredLogins(IKeyValueStore store, ILoginKeySource? keys)
    {
        _store = store;
        if (keys == null) { State = KeyState.Unavailable; return; }
        // The keyring may take its time or never answer: the frame loop never waits for it, and
        // a fetch that outlives the time-out counts as no key.
        _cancel.CancelAfter(keys.AnswerTimeout);
        _ = FetchAsync(keys, _cancel.Token);
    }

    public KeyState State { get; private set; } = KeyState.Pending;

    /// <summary>Raised once on the main thread when the key arrived or turned out unavailable.</summary>
    public event Action? KeySettled;

    public static string UserKey(int slot) => slot == LastLogin ? PrefSavedUser : string.Format(System.Globalization.CultureInfo.InvariantCulture, PrefQuickUserFmt, slot);
    public static string PassKey(int slot) => slot == LastLogin ? PrefSavedPass : string.Format(System.Globalization.CultureInfo.InvariantCulture, PrefQuickPassFmt, slot);

    public string User(int slot) => _store.GetString(UserKey(slot), "");

    /// <summary>
    /// The stored password of a slot: a clear value of an earlier version as it stands, a sealed
    /// one once the key is here. Empty while the key is pending, and for a value that does not open.
    /// </summary>
    public string Password(int slot)
    {
        var key = PassKey(slot);
        if (_pendingWrites.TryGetValue(key, out var pending)) return pending;
        var stored = _store.GetString(key, "");
        if (!stored.StartsWith(Marker, StringComparison.Ordinal)) return stored;
        if (_key == null) return "";
        return TryOpen(_key, key, stored, out var password) ? password : "";
    }

    /// <summary>Stores a user name and its password (sealed, or not at all without a key); flushes the store.</summary>
    public void Save(int slot, string user, string password)
    {
        _store.SetString(UserKey(slot), user ?? "");
        WritePassword(PassKey(slot), password ?? "");
        _store.Save();
    }

    public void Delete(int slot)
    {
        _pendingWrites.Remove(PassKey(slot));
        _store.DeleteKey(UserKey(slot));
        _store.DeleteKey(PassKey(slot));
        _store.Save();
    }

    /// <summary>The fail-closed notice, once; null when there is none to show.</summary>
    public string? TakeNotice()
    {
        if (!_noticeDue) return null;
        _noticeDue = false;
        return UnavailableNotice;
    }

    private async Task FetchAsync(ILoginKeySource keys, CancellationToken token)
    {
        try
        {
            _fetchedKey = await Task.Run(() => keys.GetOrCreateKeyAsync(token), token)
                .WaitAsync(keys.AnswerTimeout, token).ConfigureAwait(false);
        }
        catch (TimeoutException) { _fetchError = new TimeoutException("no answer in time"); }
        catch (OperationCanceledException) { _fetchError = new TimeoutException("stopped"); }
        catch (Exception e) { _fetchError = e; }
        finally { _fetchDone = true; }
    }

    /// <summary>Takes the key fetch's result when it has come; true on the frame the state settled.</summary>
    public bool Poll()
    {
        if (State != KeyState.Pending || !_fetchDone) return false;
        if (_fetchError == null && _fetchedKey is { Length: 32 } key)
        {
            _key = key;
            State = KeyState.Ready;
            foreach (var (k, v) in _pendingWrites) _store.SetString(k, Seal(key, k, v));
            _pendingWrites.Clear();
            MigrateClearValues();
            _store.Save();
        }
        else
        {
            State = KeyState.Unavailable;
            var why = _fetchError?.GetBaseException().Message ?? "the key has the wrong size";
            Log.Warning("[VelmoraLogin] No secure key storage for saved passwords: " + why);
            if (_pendingWrites.Count > 0) _noticeDue = true;
            _pendingWrites.Clear();
        }
        KeySettled?.Invoke();
        return true;
    }

    private void WritePassword(string key, string password)
    {
        switch (State)
        {
            case KeyState.Ready:
                _store.SetString(key, Seal(_key!, key, password));
                break;
            case KeyState.Pending:
                // Kept in memory only until the key comes; written sealed then, or dropped.
                _store.DeleteKey(key);
                _pendingWrites[key] = password;
                break;
            default:
                _store.DeleteKey(key);
                _noticeDue = true;
                break;
        }
    }

    /// <summary>Clear values written by an earlier version are sealed in place once the key is here.</summary>
    private void MigrateClearValues()
    {
        for (var slot = LastLogin; slot < 4; slot++)
        {
            var key = PassKey(slot);
            var stored = _store.GetString(key, "");
            if (stored.Length == 0 || stored.StartsWith(Marker, StringComparison.Ordinal)) continue;
            _store.SetString(key, Seal(_key!, key, stored));
        }
    }

    /// <summary>Marker + base64(nonce 12 | tag 16 | cipher); the store key is the associated data, so a value cannot move to another slot.</summary>
    public static string Seal(byte[] key, string storeKey, string password)
    {
        var plain = Encoding.UTF8.GetBytes(password);
        var blob = new byte[12 + 16 + plain.Length];
        var nonce = blob.AsSpan(0, 12);
        RandomNumberGenerator.Fill(nonce);
        using var gcm = new AesGcm(key, 16);
        gcm.Encrypt(nonce, plain, blob.AsSpan(28), blob.AsSpan(12, 16), Encoding.UTF8.GetBytes(storeKey));
        CryptographicOperations.ZeroMemory(plain);
        return Marker + Convert.ToBase64String(blob);
    }

    public static bool TryOpen(byte[] key, string storeKey, string stored, out string password)
    {
        password = "";
        if (!stored.StartsWith(Marker, StringComparison.Ordinal)) return false;
        try
        {
            var blob = Convert.FromBase64String(stored[Marker.Length..]);
            if (blob.Length < 28) return false;
            var plain = new byte[blob.Length - 28];
            using var gcm = new AesGcm(key, 16);
            gcm.Decrypt(blob.AsSpan(0, 12), blob.AsSpan(28), blob.AsSpan(12, 16), plain, Encoding.UTF8.GetBytes(storeKey));
            password = Encoding.UTF8.GetString(plain);
            return true;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    public void Dispose() => _cancel.Cancel();
}
