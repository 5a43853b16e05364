using Velmora.DevServer.Auth;
using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Items;

/// <summary>The items, gold and storages of the session's character and account, changed under the store's lock and saved.</summary>
internal static class CharacterItems
{
    /// <summary>Runs a change on the session's character and its bag; the store saves after it.</summary>
    public static T Change<T>(GameSession s, Func<CharacterRecord, Bag, T> change) =>
        s.Host.Accounts.Update(s.Account!, a =>
        {
            var c = a.Slots[s.SelectedSlot] ?? throw new InvalidOperationException("No character chosen.");
            c.Items ??= new List<StoredItem>();
            return change(c, new Bag(c.Items));
        });

    /// <summary>Runs a change on the session's account (its storages).</summary>
    public static T ChangeAccount<T>(GameSession s, Func<AccountRecord, T> change) => s.Host.Accounts.Update(s.Account!, change);

    public static byte[] SetPacket(StoredItem i, byte header = 21) =>
        ServerPackets.ItemSetFull(header == 21 ? i.Window : header == 85 ? (byte)3 : (byte)4, i.Cell, i.Vnum, i.Count, i.Sockets, AttrPairs(i.Attrs), header);

    /// <summary>The stored bonus numbers as the packet's pairs; null when none is set.</summary>
    public static (byte Type, short Value)[]? AttrPairs(int[]? attrs)
    {
        if (attrs == null || attrs.All(a => a == 0)) return null;
        var pairs = new (byte, short)[7];
        for (var k = 0; k < 7 && 2 * k + 1 < attrs.Length; k++) pairs[k] = ((byte)attrs[2 * k], (short)attrs[2 * k + 1]);
        return pairs;
    }

    public static byte[] EmptyPacket(ushort cell, byte window = 1) => ServerPackets.ItemSet(window, cell, 0);

    /// <summary>The gold point for the client; the character's points follow the stored gold.</summary>
    public static byte[] GoldPacket(GameSession s, long gold)
    {
        var hero = s.State<Modules.HeroState>();
        lock (hero.Gate) hero.Gold = gold;
        return ServerPackets.PointChange(s.Vid, 11, 0, gold);
    }

    /// <summary>An information line for the player (chat type 1 from the server).</summary>
    public static byte[] Notice(string text) => ServerPackets.ChatLine(1, 0, 0, text);

    /// <summary>A refused request: a line for the player and a note in the seen list, never an exception.</summary>
    public static Task RefuseAsync(GameSession s, byte header, string why, string playerText)
    {
        s.Saw(header, "refused: " + why);
        return s.SendAsync(Notice(playerText));
    }
}
