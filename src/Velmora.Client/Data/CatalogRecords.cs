/*
 * Holds the record shapes of the game's catalogs, data without logic. OrvaneDatabase's JSON
 * readers fill dictionaries of the item, skill and monster structs, so changing a looked-up row
 * leaves the table as it was until the row is stored back. The boss classes form a tree: the root
 * lists flies and mobs, a mob its motions, a motion its attack windows and events. BossJsonContext
 * names only the root, and the generator reaches the other classes through its properties.
 */
using System.Text.Json.Serialization;

namespace Velmora.Client.Data;

/// <summary>One item prototype row. A lookup hands out a copy.</summary>
public struct ItemProtoMeta
{
    public uint Vnum;
    public int Type, SubType, Size;
    public uint AntiFlag, WearFlag;
    public int LimitType0, LimitValue0, LimitType1, LimitValue1;
    public int Value0, Value1, Value2, Value3, Value4, Value5;
    /// <summary>
    /// Numbered fields instead of arrays keep a copied row independent: it holds only numbers and
    /// immutable strings.
    /// </summary>
    public int ApplyType0, ApplyValue0, ApplyType1, ApplyValue1, ApplyType2, ApplyValue2;
    public int ApplyType3, ApplyValue3, ApplyType4, ApplyValue4;
    /// <summary>The item's socket count, 0..6.</summary>
    public int SocketPct;
    public uint Flag;
    public int Gold, ShopBuyPrice, AddOnType;
    public string? Summary, Description;
}

/// <summary>One skill's catalog record. <see cref="SpPoly"/> and <see cref="CooldownPoly"/> are formulas in the skill level.</summary>
public struct SkillMeta
{
    public int Id, Job, Group;
    public string? Name, Description;
    public int MaxLevel;
    public string? SpPoly, CooldownPoly;
    public bool IsBuff;
    public string? IconStem;
}

/// <summary>
/// TryReadMobCombatMeta starts each row from zeros, so a field missing from the JSON stays 0 or
/// false. A type or rank that is no whole int, such as 1.5, becomes 0 with a warning.
/// </summary>
public struct MobCombatMeta
{
    public int Type, Rank;
    public bool Huge, ImmFall, ImmStun, ImmSlow, NoMove;
}

/// <summary>Movement motion speeds in centimetres per second.</summary>
public struct MoveMotionSpeedEntry
{
    public float RunCm, WalkCm, HorseRunCm, HorseWalkCm;
    public bool HasOwn;
}

public struct RunekStoneEffectEntry
{
    public string? Msm, Bone;
    /// <summary>
    /// Copying the struct copies only the reference, so a write to an element shows through each
    /// copy.
    /// </summary>
    public string[]? Stages;
}

// Boss data keeps the member names of its JSON file; absent members read as 0, false, null.

public sealed class BossMotionCatalogJson
{
    public List<BossMsfFly>? flies { get; set; }
    public List<BossMotionProfile>? mobs { get; set; }
}

public sealed class BossMsfFly
{
    public string? key { get; set; }
    /// <summary>
    /// Quoted numbers are accepted too: "12.5" reads as 12.5.
    /// </summary>
    public float speed { get; set; }
    public string? trailMse { get; set; }
    public string? bombMse { get; set; }
}

public sealed class BossMotionProfile
{
    public string? folder { get; set; }
    public List<BossPassiveAura>? auras { get; set; }
    public List<BossMotionSpec>? normals { get; set; }
    public List<BossMotionSpec>? specials { get; set; }
    public List<BossMotionEvent>? deadEvents { get; set; }
}

public sealed class BossMotionSpec
{
    public int idx { get; set; }
    public string? clip { get; set; }
    /// <summary>
    /// A fraction such as 1.5, or null, in an int member makes the whole read throw JsonException.
    /// </summary>
    public int weight { get; set; }
    public float dur { get; set; }
    public List<BossAttackWindow>? attacks { get; set; }
    public List<BossMotionEvent>? events { get; set; }
}

public sealed class BossAttackWindow
{
    public float t { get; set; }
    public float dur { get; set; }
    public int hittingType { get; set; }
    public float force { get; set; }
    public float inv { get; set; }
    public bool isSpecial { get; set; }
    public List<BossAttackSphere>? spheres { get; set; }
}

public sealed class BossAttackSphere
{
    public float r { get; set; }
    /// <summary>
    /// The JSON reader enforces no length, so check for null and the count before indexing.
    /// </summary>
    public List<float>? pos { get; set; }
}

public sealed class BossMotionEvent
{
    public int type { get; set; }
    public float t { get; set; }
    public float dur { get; set; }
    public int power { get; set; }
    public float range { get; set; }
    public string? mse { get; set; }
    public string? msf { get; set; }
    public bool indep { get; set; }
    public bool attach { get; set; }
    public bool follow { get; set; }
    public string? bone { get; set; }
    public List<float>? pos { get; set; }
}

public sealed class BossPassiveAura
{
    public string? mse { get; set; }
    public bool attach { get; set; }
    public string? bone { get; set; }
    public List<float>? pos { get; set; }
}

[JsonSourceGenerationOptions(AllowTrailingCommas = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(BossMotionCatalogJson))]
internal sealed partial class BossJsonContext : JsonSerializerContext;
