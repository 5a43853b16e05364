using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// The security PIN: "/open_security" asks for the keypad, "/create_security", "/input_security" and
/// "/safebox_change_password" set, check and change the PIN. PINs are kept as salted hashes in
/// memory only and never reach a file, a log line or the seen list.
/// </summary>
internal sealed class SecurityModule : IGameModule
{
    private const byte CommandLine = 5, Information = 1;
    public const string WrongPinLine = "Güvenlik şifresi yanlış!";
    public const string CreatedLine = "Güvenlik şifresi başarıyla oluşturuldu.";
    public const string UnlockedLine = "Güvenlik kilidi başarıyla açıldı.";
    public const string ChangedLine = "Güvenlik şifresi değiştirildi.";

    // One table per server: two servers in one process (tests) must not share their characters' PINs.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DevServerHost, ConcurrentDictionary<string, byte[]>> Tables = new();

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DevServerHost, ConcurrentDictionary<string, bool>> LockOffTables = new();

    private static ConcurrentDictionary<string, byte[]> PinHashesOf(GameSession s) =>
        Tables.GetValue(s.Host, _ => new ConcurrentDictionary<string, byte[]>(StringComparer.OrdinalIgnoreCase));

    /// <summary>Characters whose player switched the lock at login off (the flag word 1 of a create or an entry).</summary>
    private static ConcurrentDictionary<string, bool> LockOffOf(GameSession s) =>
        LockOffTables.GetValue(s.Host, _ => new ConcurrentDictionary<string, bool>(StringComparer.OrdinalIgnoreCase));

    private static void NoteLockFlag(GameSession s, ChatCommand c) => LockOffOf(s)[s.CharacterName] = c.Words.Count > 2 && c.Words[2] == "1";
    private static readonly byte[] Salt = RandomNumberGenerator.GetBytes(16);

    public void Register(GameHandlerTable table)
    {
        table.Command("/open_security", OpenAsync);
        table.Command("/create_security", CreateAsync);
        table.Command("/input_security", InputAsync);
        table.Command("/safebox_change_password", ChangeAsync);
    }

    private static byte[] Hash(string character, string pin) =>
        SHA256.HashData(Salt.Concat(Encoding.UTF8.GetBytes(character.ToUpperInvariant() + "\n" + pin)).ToArray());

    private static bool Matches(GameSession s, string pin) =>
        PinHashesOf(s).TryGetValue(s.CharacterName, out var stored) && CryptographicOperations.FixedTimeEquals(stored, Hash(s.CharacterName, pin));

    private static bool IsPin(string word) => word.Length == 6 && word.All(char.IsAsciiDigit);

    private static Task OpenAsync(GameSession s, ChatCommand c)
    {
        var manual = c.Words.Count > 1 && c.Words[1] == "1";
        if (PinHashesOf(s).ContainsKey(s.CharacterName))
        {
            // The automatic check after entering asks only while the lock at login is on.
            var lockOff = LockOffOf(s).GetValueOrDefault(s.CharacterName);
            if (!manual && lockOff) return Task.CompletedTask;
            return s.SendAsync(ServerPackets.ChatLine(CommandLine, 0, 0, "OpenSecurityDialog2 " + (lockOff ? "1" : "0")));
        }
        return manual ? s.SendAsync(ServerPackets.ChatLine(CommandLine, 0, 0, "OpenSecurityCreate")) : Task.CompletedTask;
    }

    private static Task CreateAsync(GameSession s, ChatCommand c)
    {
        if (c.Words.Count != 3 || !IsPin(c.Words[1]) || PinHashesOf(s).ContainsKey(s.CharacterName))
            return s.SendAsync(ServerPackets.ChatLine(Information, 0, 0, "Güvenlik şifresi oluşturulamadı."));
        PinHashesOf(s)[s.CharacterName] = Hash(s.CharacterName, c.Words[1]);
        NoteLockFlag(s, c);
        return s.SendAsync(ServerPackets.ChatLine(Information, 0, 0, CreatedLine), ServerPackets.ChatLine(CommandLine, 0, 0, "CloseSecurityCreate"));
    }

    private static Task InputAsync(GameSession s, ChatCommand c)
    {
        // A wrong PIN gets a line and the dialog stays open.
        if (c.Words.Count != 3 || !Matches(s, c.Words[1])) return s.SendAsync(ServerPackets.ChatLine(Information, 0, 0, WrongPinLine));
        NoteLockFlag(s, c);
        return s.SendAsync(ServerPackets.ChatLine(Information, 0, 0, UnlockedLine), ServerPackets.ChatLine(CommandLine, 0, 0, "CloseSecurityDialog"));
    }

    private static Task ChangeAsync(GameSession s, ChatCommand c)
    {
        if (c.Words.Count != 3 || !IsPin(c.Words[2]) || !Matches(s, c.Words[1])) return s.SendAsync(ServerPackets.ChatLine(Information, 0, 0, WrongPinLine));
        PinHashesOf(s)[s.CharacterName] = Hash(s.CharacterName, c.Words[2]);
        return s.SendAsync(ServerPackets.ChatLine(Information, 0, 0, ChangedLine));
    }
}
