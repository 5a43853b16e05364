namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// The demo character's living state on the game channel: its points, bag, quickslots, skills and
/// death. Shared by the modules that change it; every change happens under its lock because the
/// regeneration timer runs beside the packet loop.
/// </summary>
internal sealed class HeroState
{
    public readonly object Gate = new();

    public long Level = 27, Exp = 3_000, NextExp = 5_000;
    public long Hp = 12_500, MaxHp = 15_000, Sp = 4_200, MaxSp = 6_000, Gold = 125_000;

    /// <summary>The base stats and the status points left to spend on them ("/stat").</summary>
    public long St = 40, Ht = 35, Dx = 30, Iq = 25, StatPoints = 5;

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
}
