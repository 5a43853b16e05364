using Velmora.DevServer.Auth;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// The demo character's living state on the game channel: its points, bag, quickslots, skills and
/// death. Shared by the modules that change it; every change happens under its lock because the
/// regeneration timer runs beside the packet loop. Its level, experience and stats come from the
/// character's record when it is selected, and go back there (<see cref="HeroProgress"/>), so the
/// character list shows what the game plays.
/// </summary>
internal sealed class HeroState
{
    /// <summary>Where a new character starts: the demo world is played from this level on.</summary>
    public const byte StartLevel = 27;
    public const long StartExp = 3_000;

    public readonly object Gate = new();

    public long Level = StartLevel, Exp = StartExp, NextExp = NextExpOf(StartLevel);
    public long Hp = 12_500, MaxHp = MaxHpOf(StartLevel), Sp = 4_200, MaxSp = 6_000, Gold = 125_000;
    public byte St = 40, Ht = 35, Dx = 30, Iq = 25;

    /// <summary>The status points left to spend on the stats ("/stat").</summary>
    public long StatPoints = 5;

    /// <summary>Skill points left; "/skillup" takes one while any are left.</summary>
    public long SkillPoints = 3;

    /// <summary>Bag cell → (vnum, count).</summary>
    public readonly Dictionary<ushort, (uint Vnum, short Count)> Bag = new();

    /// <summary>Quickslot index → (type, position).</summary>
    public readonly Dictionary<byte, (byte Type, byte Position)> Quickslots = new();

    /// <summary>Skill vnum → level.</summary>
    public readonly Dictionary<uint, byte> SkillLevels = new();

    public bool Dead;
    public DateTime DiedAtUtc;
    public bool Started;

    /// <summary>The record this state was loaded from (0 before a selection).</summary>
    public uint CharacterId;

    /// <summary>Play time up to this moment is on the record; null while not in the world.</summary>
    public DateTime? PlayCountedUntilUtc;

    /// <summary>Experience a level needs: 5,000 at the start level, a fifth more each level above.</summary>
    public static long NextExpOf(long level)
    {
        long next = 5_000;
        for (var l = (long)StartLevel; l < level; l++) next = next * 6 / 5;
        return next;
    }

    /// <summary>Maximum HP of a level: 15,000 at the start level, 500 more each level above.</summary>
    public static long MaxHpOf(long level) => 15_000 + 500 * Math.Max(0, level - StartLevel);

    /// <summary>Takes a stored character's progress: the level, experience and stats its slot shows.</summary>
    public void Load(CharacterRecord c)
    {
        lock (Gate)
        {
            CharacterId = c.Id;
            Level = Math.Max((byte)1, c.Level);
            Exp = Math.Max(0, c.Exp);
            NextExp = NextExpOf(Level);
            MaxHp = MaxHpOf(Level);
            Hp = MaxHp - 2_500;
            St = c.St; Ht = c.Ht; Dx = c.Dx; Iq = c.Iq;
            PlayCountedUntilUtc = null;
        }
    }

    /// <summary>Whole minutes of play since the last count (scaled), moving the count on by them; under the lock.</summary>
    public uint TakePlayMinutes(DateTime nowUtc, double scale)
    {
        if (PlayCountedUntilUtc is not { } since || nowUtc <= since) return 0;
        var minutes = Math.Floor((nowUtc - since).TotalMinutes * scale);
        if (minutes < 1) return 0;
        PlayCountedUntilUtc = since + TimeSpan.FromMinutes(minutes / scale);
        return (uint)Math.Min(minutes, uint.MaxValue);
    }
}

/// <summary>Writes the session's character progress back into its record; the account store saves it.</summary>
internal static class HeroProgress
{
    /// <summary>Starts counting play time: the character stands in the world.</summary>
    public static void StartPlay(GameSession s)
    {
        var hero = s.State<HeroState>();
        lock (hero.Gate) hero.PlayCountedUntilUtc = Velmora.Engine.Core.SystemClock.UtcNow;
    }

    /// <summary>Level, experience and the play time since the last save; with <paramref name="leaving"/> the count stops.</summary>
    public static void Save(GameSession s, bool leaving = false)
    {
        var slot = s.SelectedSlot;
        if (s.Account == null || slot is < 0 or > 3) return;
        var hero = s.State<HeroState>();
        long level, exp;
        uint minutes, id;
        lock (hero.Gate)
        {
            level = hero.Level;
            exp = hero.Exp;
            id = hero.CharacterId;
            minutes = hero.TakePlayMinutes(Velmora.Engine.Core.SystemClock.UtcNow, s.Host.Options.PlayTimeScale);
            if (leaving) hero.PlayCountedUntilUtc = null;
        }
        if (id == 0) return;
        s.Host.Accounts.Update(s.Account, a =>
        {
            // The slot may hold another character by now (deleted and made again).
            if (a.Slots[slot] is not { } c || c.Id != id) return 0;
            c.Level = (byte)Math.Clamp(level, 1, 255);
            c.Exp = exp;
            c.PlayMinutes = (uint)Math.Min((ulong)c.PlayMinutes + minutes, uint.MaxValue);
            return 0;
        });
    }
}
