using Velmora.Engine.Storage;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.DevServer.Auth;

/// <summary>One character slot of an account as the development server keeps it.</summary>
public sealed class CharacterRecord
{
    public uint Id { get; set; }
    public string Name { get; set; } = "";
    public byte Job { get; set; }
    /// <summary>The level the game plays: a new character starts at the demo world's level.</summary>
    public byte Level { get; set; } = Game.Modules.HeroState.StartLevel;
    public long Exp { get; set; } = Game.Modules.HeroState.StartExp;
    public uint PlayMinutes { get; set; }
    public byte St { get; set; }
    public byte Ht { get; set; }
    public byte Dx { get; set; }
    public byte Iq { get; set; }
    public ushort MainPart { get; set; }
    public ushort HairPart { get; set; }
    public int X { get; set; }
    public int Y { get; set; }
    public byte SkillGroup { get; set; }
    public uint GuildId { get; set; }
    public string GuildName { get; set; } = "";

    /// <summary>The channel whose game port hosts this character; 0 means whichever the player is on.</summary>
    public int HomeChannel { get; set; }

    /// <summary>Bag, worn items (180 + wear slot) and belt; null until the character first enters the game.</summary>
    public List<StoredItem>? Items { get; set; }
    public long Gold { get; set; }
    public bool StarterKitGiven { get; set; }
    public List<StoredQuickslot> Quickslots { get; set; } = new();
}

/// <summary>One item in a cell of a character's windows or an account's storages.</summary>
public sealed class StoredItem
{
    public byte Window { get; set; } = 1;
    public ushort Cell { get; set; }
    public uint Vnum { get; set; }
    public short Count { get; set; } = 1;
    public int[] Sockets { get; set; } = new int[6];

    /// <summary>The seven bonuses as type, value pairs (14 numbers); zeros where none.</summary>
    public int[] Attrs { get; set; } = new int[14];
}

public sealed class StoredQuickslot
{
    public byte Index { get; set; }
    public byte Type { get; set; }
    public byte Position { get; set; }
}

public sealed class AccountRecord
{
    public string Name { get; set; } = "";
    public string PasswordSalt { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    public string DeleteCodeSalt { get; set; } = "";
    public string DeleteCodeHash { get; set; } = "";

    /// <summary>PBKDF2 iterations of both hashes; kept per account so a stronger setting never locks old accounts out.</summary>
    public int HashIterations { get; set; } = AccountStore.DefaultHashIterations;
    public byte Empire { get; set; }
    public bool Blocked { get; set; }
    public CharacterRecord?[] Slots { get; set; } = new CharacterRecord?[4];

    /// <summary>The account's safebox and item-mall storage (cell in <see cref="StoredItem.Cell"/>).</summary>
    public List<StoredItem> Safebox { get; set; } = new();
    public List<StoredItem> Mall { get; set; } = new();

    /// <summary>Rows of five cells of each storage (a development kit may make them bigger).</summary>
    public byte SafeboxRows { get; set; } = 9;
    public byte MallRows { get; set; } = 9;

    /// <summary>The item-mall balance (EP) and the second currency (EM) of the account.</summary>
    public long Ep { get; set; } = 25_000;
    public long Em { get; set; } = 500;

    /// <summary>Coupon codes this account already redeemed (each gives its EP once).</summary>
    public List<string> RedeemedCoupons { get; set; } = new();

    /// <summary>The one storage password of safebox and mall, as a salted hash; empty until the first opening sets it.</summary>
    public string StorageSalt { get; set; } = "";
    public string StorageHash { get; set; } = "";
}

/// <summary>
/// Accounts and characters of the development server in one JSON file under its data folder,
/// so that a character created in one run is there in the next. Passwords and delete codes are
/// kept only as salted PBKDF2 hashes. Writes go through a temporary file and a rename, so a
/// crash never leaves half a file. Thread-safe.
/// </summary>
public sealed class AccountStore
{
    /// <summary>PBKDF2-HMAC-SHA256 iterations for new hashes.</summary>
    public const int DefaultHashIterations = 210_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    private readonly object _lock = new();
    private readonly Dictionary<string, AccountRecord> _accounts = new(StringComparer.OrdinalIgnoreCase);
    private uint _nextCharacterId = 1;

    public AccountStore(string dataDir, int hashIterations = DefaultHashIterations)
    {
        HashIterations = Math.Max(1_000, hashIterations);
        DataDir = dataDir;
        FilePath = Path.Combine(dataDir, "accounts.json");
        Load();
    }

    public string DataDir { get; }
    public int HashIterations { get; }
    public string FilePath { get; }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        List<AccountRecord>? list;
        try { list = JsonSerializer.Deserialize<List<AccountRecord>>(File.ReadAllText(FilePath), Json); }
        catch (JsonException e)
        {
            // Keep the broken file for a person to look at; start empty rather than lose it.
            var keep = FilePath + ".broken";
            File.Copy(FilePath, keep, overwrite: true);
            Velmora.Engine.Diagnostics.Log.Warning($"[DevServer] Account file unreadable ({e.Message}); kept as {keep}.");
            return;
        }
        foreach (var a in list ?? new())
        {
            if (string.IsNullOrWhiteSpace(a.Name)) continue;
            if (a.Slots.Length != 4) { var slots = a.Slots; Array.Resize(ref slots, 4); a.Slots = slots; }
            _accounts[a.Name] = a;
            foreach (var c in a.Slots) if (c != null && c.Id >= _nextCharacterId) _nextCharacterId = c.Id + 1;
        }
    }

    private void SaveLocked()
    {
        AtomicFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(_accounts.Values.OrderBy(a => a.Name, StringComparer.Ordinal).ToList(), Json), ownerOnly: true);
    }

    public static (string Salt, string Hash) HashSecret(string secret, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return (Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public static bool VerifySecret(string secret, string salt, string hash, int iterations)
    {
        if (string.IsNullOrEmpty(salt) || string.IsNullOrEmpty(hash) || iterations < 1) return false;
        byte[] saltBytes, expected;
        try { saltBytes = Convert.FromBase64String(salt); expected = Convert.FromBase64String(hash); }
        catch (FormatException) { return false; }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), saltBytes, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Creates or replaces an account.</summary>
    public AccountRecord CreateAccount(string name, string password, string? deleteCode = null)
    {
        var (salt, hash) = HashSecret(password, HashIterations);
        var a = new AccountRecord { Name = name, PasswordSalt = salt, PasswordHash = hash, HashIterations = HashIterations };
        if (!string.IsNullOrEmpty(deleteCode)) (a.DeleteCodeSalt, a.DeleteCodeHash) = HashSecret(deleteCode, HashIterations);
        lock (_lock)
        {
            _accounts[name] = a;
            SaveLocked();
        }
        return a;
    }

    public bool Exists(string name) { lock (_lock) return _accounts.ContainsKey(name); }

    public AccountRecord? Find(string name) { lock (_lock) return _accounts.GetValueOrDefault(name); }

    public bool CheckPassword(AccountRecord a, string password) => VerifySecret(password, a.PasswordSalt, a.PasswordHash, a.HashIterations);

    public bool CheckDeleteCode(AccountRecord a, string code) => VerifySecret(code, a.DeleteCodeSalt, a.DeleteCodeHash, a.HashIterations);

    public bool IsNameTaken(string characterName)
    {
        lock (_lock)
            return _accounts.Values.SelectMany(a => a.Slots).Any(c => c != null && string.Equals(c.Name, characterName, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Changes an account under the lock and saves the file.</summary>
    public T Update<T>(string accountName, Func<AccountRecord, T> change)
    {
        lock (_lock)
        {
            var a = _accounts[accountName];
            var result = change(a);
            SaveLocked();
            return result;
        }
    }

    public uint NextCharacterId() { lock (_lock) return _nextCharacterId++; }
}
