using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Client.Data;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.World3D;

namespace Velmora.Client.World;

/// <summary>
/// The player characters' attack motions by race, weapon kind, mount and combo step, read once
/// from the packaged "ClassicMeleeContacts" table; the combo order; playing the attack states and
/// reading back their time; and the contact test of a weapon segment against a defence volume.
/// Shared read-only by every swing, local and remote. Main thread only.
/// </summary>
public static class VelmoraAttackMotion
{
    public const string ResourceName = "ClassicMeleeContacts";
    public const byte NormalAttackArg = 13;

    public sealed class Vec
    {
        public float x { get; set; }
        public float y { get; set; }
        public float z { get; set; }
        public Vector3 ToVector3() => new(x, y, z);
    }

    public sealed class Sample
    {
        public float t { get; set; }
        public Vec a { get; set; } = new();
        public Vec b { get; set; } = new();
    }

    public sealed class Splash
    {
        public float start { get; set; }
        public float end { get; set; }
        public float r { get; set; }
        public Vec p { get; set; } = new();
    }

    public sealed class Motion
    {
        public string key { get; set; } = "";
        public float duration { get; set; }
        public float pre { get; set; }
        public float next { get; set; }
        public float limit { get; set; }
        public float link { get; set; }
        public float begin { get; set; }
        public float end { get; set; }
        public float fly { get; set; }
        public Vec travel { get; set; } = new();
        public List<Sample> points { get; set; } = new();
        public List<Splash> splash { get; set; } = new();
        public int hittingType { get; set; } = 2;
        public float externalForce { get; set; } = 3f;
        public float stiffenTime { get; set; }
        public float invisibleTime { get; set; }
        public int hitLimitCount { get; set; }

        [JsonIgnore] public float DirectTime => next > 0f ? next : 0.9f * duration;
        [JsonIgnore] public float InputEnd => MathF.Max(DirectTime, limit);
        [JsonIgnore] public bool IsKnockdownHit => hittingType == 1;
        [JsonIgnore] public float FlyTime => fly > 0f ? fly : 0.45f * duration;
        [JsonIgnore] public int HitLimit => hitLimitCount <= 0 || hitLimitCount > 16 ? 16 : hitLimitCount;
    }

    private sealed class Catalog
    {
        public List<Motion?>? rows { get; set; }
    }

    public static readonly byte[][] Sequences =
    {
        new byte[] { 14, 15, 16, 17 },
        new byte[] { 14, 15, 16, 18, 20 },
        new byte[] { 14, 15, 16, 18, 19, 17 },
    };

    public static readonly byte[] AssassinDualDaggerMasterSeq = { 14, 15, 16, 18, 19, 21 };

    public static readonly int IsAttackingHash = Animator.StringToHash("IsAttacking");

    private static Dictionary<string, Motion>? _motions;
    private static bool? _traceEnabled;

    /// <summary>Combat trace lines are written: a debug build, or a "combat-trace" file in the data folder at first use.</summary>
    public static bool TraceEnabled => _traceEnabled ??= ComputeTraceEnabled();

    private static bool ComputeTraceEnabled()
    {
#if DEBUG
        return true;
#else
        try { return File.Exists(Path.Combine(OrvaneDatabase.PersistentDataPath, "combat-trace")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
#endif
    }

    /// <summary>Number of rows loaded (loads on first use).</summary>
    public static int Count => Motions.Count;

    private static Dictionary<string, Motion> Motions => _motions ??= Load();

    private static Dictionary<string, Motion> Load()
    {
        var res = OrvaneDatabase.Resources;
        var text = res.LoadText(ResourceName) ?? res.LoadText(ResourceName + ".json");
        if (text == null)
        {
            Log.Warning("[Combat] The attack motion table " + ResourceName + " is missing; no swing can start.");
            return new Dictionary<string, Motion>(StringComparer.Ordinal);
        }
        return Parse(text);
    }

    /// <summary>The rows of a catalog text by key; empty for text that is no catalog.</summary>
    internal static Dictionary<string, Motion> Parse(string text)
    {
        var map = new Dictionary<string, Motion>(StringComparer.Ordinal);
        try
        {
            var cat = JsonSerializer.Deserialize<Catalog>(text, new JsonSerializerOptions { AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip });
            foreach (var row in cat?.rows ?? new List<Motion?>())
                if (row != null && !string.IsNullOrEmpty(row.key)) map[row.key] = row;
        }
        catch (JsonException e)
        {
            Log.Warning("[Combat] The attack motion table " + ResourceName + " is unreadable: " + e.Message);
            map.Clear();
        }
        return map;
    }

    public static string WeaponWord(int weapon) => weapon switch
    {
        0 => "onehand_sword",
        1 => "dualhand_sword",
        2 => "bow",
        3 => "twohand_sword",
        4 => "bell",
        5 => "fan",
        _ => "general",
    };

    public static string StepWord(byte arg) => arg <= NormalAttackArg ? "attack" : "combo_" + (arg - 13).ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    public static string Key(int race, int weapon, bool mounted, byte arg) =>
        race.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + (mounted ? "horse_" : "") + WeaponWord(weapon) + "/" + StepWord(arg);

    public static Motion? Find(int race, int weapon, bool mounted, byte arg) => Find(Motions, race, weapon, mounted, arg);

    internal static Motion? Find(IReadOnlyDictionary<string, Motion> map, int race, int weapon, bool mounted, byte arg)
    {
        if (map.TryGetValue(Key(race, weapon, mounted, arg), out var m)) return m;
        var r = race.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (weapon == 2 && mounted) return map.GetValueOrDefault(r + "/horse_bow/attack");
        if (mounted) return map.GetValueOrDefault(r + "/horse_onehand_sword/" + StepWord(arg));
        return null;
    }

    public static byte Next(byte previous, int comboLevel, bool mounted, bool normal, int race, int weapon)
    {
        if (normal) return NormalAttackArg;
        if (mounted)
        {
            if (weapon == 2) return NormalAttackArg;
            return previous == 0 ? (byte)14 : previous == 15 ? (byte)16 : (byte)15;
        }
        var seq = comboLevel >= 2 && race is 1 or 5 && weapon == 1 ? AssassinDualDaggerMasterSeq : Sequences[Math.Clamp(comboLevel, 0, 2)];
        var at = Array.IndexOf(seq, previous);
        return at < 0 ? seq[0] : seq[(at + 1) % seq.Length];
    }

    /// <summary>The attack state of the argument, base name without weapon style.</summary>
    public static string StateBaseName(byte arg, bool mounted) =>
        mounted
            ? (arg <= 14 ? "HorseAttack" : "HorseAttack" + (arg - 13).ToString(System.Globalization.CultureInfo.InvariantCulture))
            : (arg <= NormalAttackArg ? "NormalAttack" : "Combo" + (arg - 13).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The highest weapon style the character assembly writes to "WeaponStyle".</summary>
    public const int MaxWeaponStyle = 2;

    /// <summary>
    /// Every attack state a swing may ask a character's controller for: each step on foot and
    /// mounted, with its "_B" twin, in every weapon style. A controller that lacks the styled
    /// states leaves every class holding that style unable to swing, so the built-in controllers
    /// take their attack states from here.
    /// </summary>
    public static IEnumerable<(string Name, byte Arg, bool Mounted)> AttackStates()
    {
        for (var style = 0; style <= MaxWeaponStyle; style++)
        {
            var suffix = style != 0 ? "_W" + style.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
            foreach (var twin in new[] { "", "_B" })
            {
                for (var arg = NormalAttackArg; arg <= 21; arg++) yield return (StateBaseName(arg, false) + twin + suffix, arg, false);
                for (byte arg = 14; arg <= 16; arg++) yield return (StateBaseName(arg, true) + twin + suffix, arg, true);
            }
        }
    }

    public static int Play(Animator? animator, byte arg, bool mounted, float speed, float blend)
    {
        if (animator == null || animator.Controller == null || animator.LayerCount == 0) return 0;
        var style = animator.HasParameter("WeaponStyle", AnimatorParameterType.Int) ? animator.GetInteger("WeaponStyle") : 0;
        var suffix = style != 0 ? "_W" + style.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        var baseName = StateBaseName(arg, mounted);
        var name = baseName + suffix;
        var layer = animator.GetLayerName(0);
        if (!animator.HasState(0, Animator.StringToHash(layer + "." + name))) return 0;
        var hash = Animator.StringToHash(name);
        var twin = baseName + "_B" + suffix;
        if (InOrBlendingInto(animator, hash) && animator.HasState(0, Animator.StringToHash(layer + "." + twin)))
        {
            name = twin;
            hash = Animator.StringToHash(twin);
        }
        animator.ResetTrigger("Hit");
        animator.ResetTrigger("Attack");
        animator.SetBool("IsMoving", false);
        SetAttacking(animator, true);
        animator.Speed = speed;
        animator.CrossFadeInFixedTime(name, Math.Clamp(blend, 0.08f, 0.18f), 0, arg >= 15 ? 0.042f / MathF.Max(StateLength(animator, name), 1e-4f) : 0f);
        return hash;
    }

    private static float StateLength(Animator animator, string name) => animator.GetStateLength(0, name);

    private static bool InOrBlendingInto(Animator animator, int hash) =>
        animator.GetCurrentAnimatorStateInfo(0).ShortNameHash == hash || animator.IsInTransition(0) && animator.GetNextAnimatorStateInfo(0).ShortNameHash == hash;

    public static bool TryGetTime(Animator? animator, int hash, out float normalized)
    {
        normalized = 0f;
        if (hash == 0 || animator == null || animator.LayerCount == 0) return false;
        var info = animator.GetCurrentAnimatorStateInfo(0);
        if (animator.IsInTransition(0))
        {
            var next = animator.GetNextAnimatorStateInfo(0);
            if (next.ShortNameHash == hash) info = next;
        }
        if (info.ShortNameHash != hash) return false;
        normalized = info.NormalizedTime;
        return true;
    }

    public static void SetAttacking(Animator? animator, bool attacking)
    {
        if (animator != null && animator.HasParameter("IsAttacking", AnimatorParameterType.Bool)) animator.SetBool("IsAttacking", attacking);
    }

    /// <summary>
    /// Whether the segment a–b thickened by <paramref name="weaponRadius"/> touches the defence
    /// volume, taken as an upright cylinder of the box's height and its larger horizontal half extent.
    /// </summary>
    public static bool TouchesDefense(Vector3 a, Vector3 b, Bounds defense, float weaponRadius)
    {
        var c = defense.Center;
        var e = defense.Extents;
        var r = weaponRadius;
        var lo = c.Y - e.Y - r;
        var hi = c.Y + e.Y + r;
        if (MathF.Abs(b.Y - a.Y) > 0.001f)
        {
            var t0 = (lo - a.Y) / (b.Y - a.Y);
            var t1 = (hi - a.Y) / (b.Y - a.Y);
            if (t0 > t1) (t0, t1) = (t1, t0);
            t0 = MathF.Max(t0, 0f);
            t1 = MathF.Min(t1, 1f);
            if (t0 > t1) return false;
            var na = a + (b - a) * t0;
            var nb = a + (b - a) * t1;
            a = new Vector3(na.X, a.Y, na.Z);
            b = new Vector3(nb.X, b.Y, nb.Z);
        }
        else if (a.Y < lo || a.Y > hi) return false;
        var ax = new Vector2(a.X, a.Z);
        var bx = new Vector2(b.X, b.Z);
        var cx = new Vector2(c.X, c.Z);
        var ab = bx - ax;
        var t = Math.Clamp(Vector2.Dot(cx - ax, ab) / MathF.Max(ab.LengthSquared(), 0.000001f), 0f, 1f);
        var nearest = ax + ab * t;
        var reach = MathF.Max(e.X, e.Z) + r;
        // A hair of slack, so a touch at exactly the reach is not lost to rounding.
        return Vector2.DistanceSquared(nearest, cx) <= reach * reach * (1f + 1e-5f);
    }

    /// <summary>Writes a combat trace line when tracing is on.</summary>
    public static void Trace(string message)
    {
        if (!TraceEnabled) return;
        var frame = Runtime.Current?.Time.FrameCount ?? 0;
        Log.Info(new StringBuilder("[Combat] ").Append(frame.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(' ').Append(message).ToString());
    }
}
