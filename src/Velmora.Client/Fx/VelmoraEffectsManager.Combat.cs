using System.Numerics;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

public static partial class VelmoraEffectsManager
{
    private static readonly HashSet<uint> SelfBuffSkills = [3, 4, 19, 34, 49, 63, 64, 65, 78, 79, 94, 95, 96, 109, 110, 111];

    /// <summary>How long a buff plays when its duration says nothing usable, in seconds.</summary>
    public const float DefaultBuffSeconds = 180f;

    /// <summary>Critical and piercing special effects on one target show at most this often, in seconds.</summary>
    public const float SpecialHitEffectInterval = 0.18f;

    public const string BuffFxPrefix = "VelmoraBuffFx_";
    public const string BuffAuraPrefix = "VelmoraBuffAura_";
    public const string RunekAuraPrefix = "VelmoraRunekAura_";

    /// <summary>True for the skills whose confirmed affect plays a buff effect on the caster.</summary>
    public static bool IsSelfBuffSkill(uint vnum) => SelfBuffSkills.Contains(vnum);

    // ---- Hits -------------------------------------------------------------------------------------

    /// <summary>How a hit spark looks: sparks, flash size and colours; critical and pierce are bigger and brighter.</summary>
    public readonly record struct HitSparkLook(int Count, float FlashScale, Color Flash, Color SparkA, Color SparkB, float Speed);

    public static HitSparkLook HitLook(bool isCritical, bool isPenetrate) => (isCritical, isPenetrate) switch
    {
        (true, true) => new(34, 1.45f, new Color(1f, 0.75f, 0.5f, 1f), new Color(1f, 1f, 0.85f), new Color(1f, 0.45f, 0.2f), 7f),
        (true, false) => new(28, 1.25f, new Color(1f, 0.62f, 0.35f, 1f), new Color(1f, 0.95f, 0.7f), new Color(1f, 0.4f, 0.15f), 6.5f),
        (false, true) => new(24, 1.1f, new Color(0.65f, 0.92f, 1f, 1f), new Color(0.9f, 1f, 1f), new Color(0.4f, 0.75f, 1f), 6f),
        _ => new(12, 0.65f, new Color(1f, 0.85f, 0.5f, 0.8f), new Color(1f, 0.95f, 0.65f), new Color(1f, 0.6f, 0.2f), 4.5f),
    };

    /// <summary>
    /// A hit impact at the target's body (its defence bounds' centre held between 0.32 and 0.85
    /// above its feet, else its root bone), on the side of the attacker (or of the camera);
    /// brighter on critical or pierce. Nothing for a missing target.
    /// </summary>
    public static void SpawnHitEffect(Component? runner, SceneObject? target, bool isCritical, bool isPenetrate, Vector3? attackerPosition = null)
    {
        if (!target.IsAlive()) return;
        var point = HitPoint(target!, out var radius);
        var toward = attackerPosition ?? WorldState.For(target!.Runtime).MainCamera?.Transform.Position ?? point;
        var dir = toward - point;
        dir.Y = 0;
        // The flash sits on the attacker's side of the body, not inside it.
        if (dir.LengthSquared() > 1e-6f) point += Vector3.Normalize(dir) * radius;
        var look = HitLook(isCritical, isPenetrate);
        VelmoraFxPool.Ensure(target!.Runtime).Spark(point, look.Flash, look.FlashScale, look.Count, look.SparkA, look.SparkB, look.Speed);
    }

    /// <summary>Where a hit shows on a body.</summary>
    public static Vector3 HitPoint(SceneObject target) => HitPoint(target, out _);

    /// <summary>Where a hit shows on a body, and how far its surface lies from there (at most 1.5 m).</summary>
    private static Vector3 HitPoint(SceneObject target, out float radius)
    {
        var feet = target.Transform.Position;
        radius = 0.14f;
        if (target.GetComponent<NetworkedEntity>() is { } ne && ne.TryGetDefenseBounds(out var box))
        {
            var c = box.Center;
            radius = Math.Clamp(MathF.Min(box.Extents.X, box.Extents.Z), 0.14f, 1.5f);
            return new Vector3(c.X, Math.Clamp(c.Y, feet.Y + 0.32f, feet.Y + 0.85f), c.Z);
        }
        if (FindBone(target.Transform, "Bip01") is { } bone) return bone.Position;
        return feet + new Vector3(0, 0.6f, 0);
    }

    /// <summary>A descendant by name, ignoring case; by index, since hits ask many times a second.</summary>
    private static Transform? FindBone(Transform t, string name)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (string.Equals(c.SceneObject.Name, name, StringComparison.OrdinalIgnoreCase)) return c;
            if (FindBone(c, name) is { } hit) return hit;
        }
        return null;
    }

    // ---- Skills and buffs ---------------------------------------------------------------------------

    /// <summary>The colour of a skill's fallback burst and aura: by the class that owns the skill.</summary>
    public static Color SkillTint(uint vnum) => vnum switch
    {
        >= 1 and <= 29 => new Color(1f, 0.55f, 0.25f, 0.9f),
        >= 31 and <= 59 => new Color(0.55f, 1f, 0.45f, 0.9f),
        >= 61 and <= 89 => new Color(0.78f, 0.42f, 1f, 0.9f),
        >= 91 and <= 119 => new Color(0.45f, 0.8f, 1f, 0.9f),
        _ => new Color(1f, 0.95f, 0.8f, 0.9f),
    };

    /// <summary>A skill's effect timeline at the caster (and target); without one, a skill-tinted burst.</summary>
    public static void SpawnSkillEffect(Component? runner, SceneObject? caster, uint vnum, SceneObject? target, byte masterType)
    {
        if (!caster.IsAlive()) return;
        if (PlayMseTimeline(runner, SkillKey(vnum), caster, target, masterType, preferTargetAnchor: false, transientCast: true)) return;
        var tint = SkillTint(vnum);
        var pool = VelmoraFxPool.Ensure(caster!.Runtime);
        pool.Burst(caster!.Transform.Position + new Vector3(0, 0.9f, 0), tint, 1.8f, 0.6f);
        if (target.IsAlive() && !ReferenceEquals(target, caster))
            pool.Burst(HitPoint(target!), tint, 1.2f, 0.45f);
    }

    /// <summary>
    /// A confirmed buff's looping effect on the caster for its duration: the "buff:" timeline's
    /// looping entries, or a tinted aura "VelmoraBuffAura_{vnum}"; either ends early once
    /// <paramref name="stillActive"/> fails. A duration that is not a positive finite number counts as absent.
    /// </summary>
    public static void ApplyConfirmedSkillBuff(Component? runner, SceneObject? caster, uint vnum, byte masterType, float durationSeconds, Func<bool>? stillActive)
    {
        if (!caster.IsAlive()) return;
        var seconds = float.IsFinite(durationSeconds) && durationSeconds > 0 ? durationSeconds : DefaultBuffSeconds;
        // A buff confirmed again replaces its effect rather than stacking a second one.
        RemoveBuffEffect(caster, vnum);
        if (PlayMseTimeline(runner, BuffKey(vnum), caster, null, masterType, preferTargetAnchor: false,
                loopNameTag: BuffFxPrefix + vnum.ToString(System.Globalization.CultureInfo.InvariantCulture), transientCast: false, loopTimeoutSec: seconds, stillActive: stillActive))
            return;
        var aura = BuildAura(caster!, BuffAuraPrefix + vnum.ToString(System.Globalization.CultureInfo.InvariantCulture), SkillTint(vnum));
        VelmoraFxPool.Ensure(caster!.Runtime).WatchLoop(aura, seconds, stillActive);
    }

    /// <summary>Destroys the caster's buff effect objects of the skill ("VelmoraBuffFx_{vnum}", "VelmoraBuffAura_{vnum}").</summary>
    public static void RemoveBuffEffect(SceneObject? caster, uint vnum)
    {
        if (!caster.IsAlive()) return;
        var id = vnum.ToString(System.Globalization.CultureInfo.InvariantCulture);
        RemoveNamed(caster!, BuffFxPrefix + id);
        RemoveNamed(caster!, BuffAuraPrefix + id);
    }

    /// <summary>Motes rising around the feet and a glow on the ground, looping, as a child of the host.</summary>
    private static SceneObject BuildAura(SceneObject host, string name, Color tint)
    {
        var aura = new SceneObject(host.Runtime, name) { Layer = 2 };
        aura.Transform.SetParent(host.Transform, false);
        var motes = new SceneObject(host.Runtime, "Motes") { Layer = 2 };
        motes.Transform.SetParent(aura.Transform, false);
        motes.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        var ps = motes.AddComponent<ParticleSystem>();
        // A flat box emits straight up: motes rise from the ground around the feet.
        ps.Shape = ParticleShape.Box;
        ps.ShapeBox = new Vector3(0.9f, 0.05f, 0.9f);
        ps.SimulationSpace = ParticleSimulationSpace.Local;
        ps.StartSpeed = new MinMax(0.6f, 1.2f);
        ps.StartLifetime = new MinMax(1f, 1.6f);
        ps.StartSize = new MinMax(0.08f, 0.16f);
        ps.StartColor = tint;
        ps.StartColorB = new Color(1f, 1f, 1f, tint.A);
        ps.EndColor = new Color(tint.R, tint.G, tint.B, 0f);
        ps.RateOverTime = 36f;
        ps.MaxParticles = 96;
        ps.Additive = true;
        ps.Texture = GetSoftGlowTexture();
        ps.Play();
        // A faint breathing halo around the body: a few large soft particles that face the camera on their own.
        var halo = new SceneObject(host.Runtime, "Halo") { Layer = 2 };
        halo.Transform.SetParent(aura.Transform, false);
        halo.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        var hp = halo.AddComponent<ParticleSystem>();
        hp.Shape = ParticleShape.Sphere;
        hp.ShapeRadius = 0.15f;
        hp.SimulationSpace = ParticleSimulationSpace.Local;
        hp.StartSpeed = 0f;
        hp.StartLifetime = new MinMax(1.2f, 1.6f);
        hp.StartSize = new MinMax(1.7f, 2.1f);
        hp.StartColor = new Color(tint.R, tint.G, tint.B, 0.22f);
        hp.StartColorB = new Color(1f, 1f, 1f, 0.16f);
        hp.EndColor = new Color(tint.R, tint.G, tint.B, 0f);
        hp.RateOverTime = 2.5f;
        hp.MaxParticles = 8;
        hp.Additive = true;
        hp.Texture = GetSoftGlowTexture();
        hp.Play();
        hp.Emit(2);
        var ring = MakeCard(host.Runtime, "Glow", AdditiveParticleShader.Create(GetSoftGlowTexture(), new Color(tint.R, tint.G, tint.B, 0.7f), name));
        ring.Transform.SetParent(aura.Transform, false);
        ring.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        ring.Transform.LocalScale = new Vector3(1.5f);
        return aura;
    }

    /// <summary>The one quad every effect card shares (meshes are data; each drawing layer keeps its own copy).</summary>
    private static readonly Lazy<Mesh> CardMesh = new(() => MeshBuilder.Quad(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A glowing card in <paramref name="runtime"/>: the quad with the material, nothing to hit, no shadow.</summary>
    internal static SceneObject MakeCard(Runtime runtime, string name, Material material)
    {
        var card = new SceneObject(runtime, name) { Layer = 2 };
        card.AddComponent<MeshFilter>().SharedMesh = CardMesh.Value;
        var r = card.AddComponent<MeshRenderer>();
        r.CastShadows = false;
        r.ReceiveShadows = false;
        r.SharedMaterial = material;
        return card;
    }

    // ---- Projectiles --------------------------------------------------------------------------------

    /// <summary>Fly types that are gathering orbs rather than arrows.</summary>
    public static bool IsOrbFlyType(byte flyType) => flyType is >= 1 and <= 6 or 15;

    private static readonly Color[] OrbTints =
    [
        new(1f, 0.9f, 0.5f, 0.95f), new(1f, 0.45f, 0.3f, 0.95f), new(0.45f, 0.75f, 1f, 0.95f),
        new(0.55f, 1f, 0.5f, 0.95f), new(0.85f, 0.5f, 1f, 0.95f), new(1f, 1f, 1f, 0.95f),
    ];

    /// <summary>
    /// Flies a projectile between two scene points, following the target when given: fly types 1
    /// to 6 and 15 are gathering orbs (at most <see cref="VelmoraFxPool.MaxOrbs"/> at once; more
    /// are dropped), the others arrows.
    /// </summary>
    public static void SpawnProjectileFly(Component? runner, Vector3 from, Vector3 to, byte flyType, Transform? target)
    {
        if (!IsFinite(from) || !IsFinite(to)) return;
        if (target != null && target.SceneObject.IsDestroyed) target = null;
        var orb = IsOrbFlyType(flyType);
        var tint = orb ? OrbTints[flyType == 15 ? 5 : flyType - 1] : new Color(1f, 0.93f, 0.75f, 0.9f);
        VelmoraFxPool.Ensure(target?.SceneObject.Runtime).Flight(orb, from, to, target, tint, orb ? 9f : 24f);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- Stones -------------------------------------------------------------------------------------

    private static readonly string[] RunekAuraNames = [RunekAuraPrefix + "0", RunekAuraPrefix + "1", RunekAuraPrefix + "2", RunekAuraPrefix + "3"];

    /// <summary>The looping aura a stone shows at a damage stage (1..3; 0 shows none).</summary>
    public static string RunekAuraName(int stage) => RunekAuraNames[Math.Clamp(stage, 0, 3)];

    /// <summary>Attaches a stone's looping aura of the damage stage, replacing the one of another stage.</summary>
    public static void AttachRunekAura(SceneObject? stone, int raceNum, int stage) => UpdateRunekAuraStage(stone, raceNum, stage);

    /// <summary>The stone's looping aura of a damage stage (0..3): the same stage stays, another replaces it, 0 removes it.</summary>
    public static void UpdateRunekAuraStage(SceneObject? obj, int raceNum, int smokeStage)
    {
        if (!obj.IsAlive()) return;
        var stage = Math.Clamp(smokeStage, 0, 3);
        var wanted = RunekAuraNames[stage];
        var kept = false;
        foreach (var child in obj!.Transform.Children)
        {
            var n = child.SceneObject.Name;
            if (!n.StartsWith(RunekAuraPrefix, StringComparison.Ordinal)) continue;
            if (n == wanted && stage > 0 && !child.SceneObject.IsDestroyed) { kept = true; continue; }
            SceneObject.Destroy(child.SceneObject);
        }
        if (kept || stage == 0) return;
        // Smoke thickens and reddens as the stone breaks.
        var tint = stage switch { 1 => new Color(0.75f, 0.72f, 0.7f, 0.55f), 2 => new Color(1f, 0.6f, 0.3f, 0.7f), _ => new Color(1f, 0.25f, 0.15f, 0.85f) };
        var aura = BuildAura(obj, wanted, tint);
        var ps = aura.GetComponentInChildren<ParticleSystem>()!;
        ps.RateOverTime = 12f * stage;
        ps.ShapeBox = new Vector3(1.2f, 0.05f, 1.2f);
        ps.StartSize = new MinMax(0.12f * stage, 0.22f * stage);
        ps.StartSpeed = new MinMax(0.3f + 0.2f * stage, 0.6f + 0.3f * stage);
    }

    // ---- Glow texture -------------------------------------------------------------------------------

    private static readonly Lazy<Texture2D> SoftGlow = new(MakeSoftGlow, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A cached 64x64 white radial glow: opaque white in the middle, fading smoothly to clear at the rim. Never destroy it.</summary>
    public static Texture2D GetSoftGlowTexture() => SoftGlow.Value;

    private static Texture2D MakeSoftGlow()
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var k = 1 - MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                var a = k * k * (3 - 2 * k);
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * 255);
            }
        return new Texture2D(size, size, px, "VelmoraSoftGlow");
    }

    // ---- Bursts -------------------------------------------------------------------------------------

    public static readonly Color LevelUpGold = new(1f, 0.92f, 0.35f, 0.95f);

    /// <summary>The golden level-up burst at a player: a growing glow and a fountain of golden sparks.</summary>
    public static void SpawnLevelUpEffect(Component? runner, SceneObject? player)
    {
        if (!player.IsAlive()) return;
        var pool = VelmoraFxPool.Ensure(player!.Runtime);
        var at = player.Transform.Position + new Vector3(0, 1.1f, 0);
        pool.Burst(at, LevelUpGold, 2.6f, 1.1f);
        pool.Spark(at, new Color(1f, 0.85f, 0.4f, 0.6f), 1.2f, 40, new Color(1f, 0.95f, 0.55f), new Color(1f, 0.7f, 0.2f), 4f, duration: 0.9f);
    }

    /// <summary>The potion effect on the player: red for HP, blue otherwise.</summary>
    public static void SpawnPotionEffect(Component? runner, SceneObject? player, bool isHp)
    {
        if (!player.IsAlive()) return;
        var tint = isHp ? new Color(1f, 0.28f, 0.22f, 0.9f) : new Color(0.3f, 0.55f, 1f, 0.9f);
        var pool = VelmoraFxPool.Ensure(player!.Runtime);
        var at = player.Transform.Position + new Vector3(0, 0.9f, 0);
        pool.Burst(at, tint, 1.6f, 0.8f);
        pool.Spark(at, new Color(tint.R, tint.G, tint.B, 0.4f), 0.8f, 18, new Color(1f, 1f, 1f, 0.9f), tint, 2.2f, duration: 0.7f);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SceneObject, System.Runtime.CompilerServices.StrongBox<double>> LastSpecialHit = new();

    /// <summary>
    /// A server special-effect type on the target: its "se:" timeline when the catalog has one
    /// and it plays; critical (5) and pierce (6) at most once per 0.18 s per target; potion bursts
    /// for 1 and 19 (HP) and 2 and 20; the level-up burst for 14 to 16; otherwise a small burst.
    /// </summary>
    public static void SpawnSpecialEffect(Component? runner, SceneObject? target, byte type)
    {
        if (!target.IsAlive()) return;
        if (type is 5 or 6)
        {
            var now = target!.Runtime.Time.RealtimeSinceStartup;
            var last = LastSpecialHit.GetValue(target, static _ => new System.Runtime.CompilerServices.StrongBox<double>(double.NegativeInfinity));
            if (now - last.Value < SpecialHitEffectInterval) return;
            last.Value = now;
        }
        if (PlayMseTimeline(runner, SpecialKey(type), target, null, 0, preferTargetAnchor: false, transientCast: true)) return;
        switch (type)
        {
            case 5: SpawnHitEffect(runner, target, isCritical: true, isPenetrate: false); break;
            case 6: SpawnHitEffect(runner, target, isCritical: false, isPenetrate: true); break;
            case 1 or 19: SpawnPotionEffect(runner, target, isHp: true); break;
            case 2 or 20: SpawnPotionEffect(runner, target, isHp: false); break;
            case >= 14 and <= 16: SpawnLevelUpEffect(runner, target); break;
            default: VelmoraFxPool.Ensure(target!.Runtime).Burst(target.Transform.Position + new Vector3(0, 1f, 0), new Color(1f, 0.95f, 0.85f, 0.8f), 1f, 0.5f); break;
        }
    }

    /// <summary>Element words in effect file names and the colour of their burst; the first match wins.</summary>
    private static readonly (string word, Color tint)[] ElementTints =
    [
        ("fire", new(1f, 0.5f, 0.15f, 0.9f)), ("flame", new(1f, 0.5f, 0.15f, 0.9f)), ("burn", new(1f, 0.5f, 0.15f, 0.9f)),
        ("ice", new(0.55f, 0.85f, 1f, 0.9f)), ("frost", new(0.55f, 0.85f, 1f, 0.9f)), ("cold", new(0.55f, 0.85f, 1f, 0.9f)), ("snow", new(0.8f, 0.92f, 1f, 0.9f)),
        ("thunder", new(0.75f, 0.78f, 1f, 0.95f)), ("lightning", new(0.75f, 0.78f, 1f, 0.95f)), ("electric", new(0.75f, 0.78f, 1f, 0.95f)),
        ("poison", new(0.45f, 1f, 0.3f, 0.9f)), ("venom", new(0.45f, 1f, 0.3f, 0.9f)),
        ("dark", new(0.6f, 0.3f, 0.9f, 0.9f)), ("black", new(0.6f, 0.3f, 0.9f, 0.9f)), ("shadow", new(0.6f, 0.3f, 0.9f, 0.9f)),
        ("water", new(0.3f, 0.6f, 1f, 0.9f)), ("wind", new(0.7f, 1f, 0.8f, 0.9f)), ("earth", new(0.8f, 0.6f, 0.35f, 0.9f)),
        ("heal", new(0.55f, 1f, 0.6f, 0.9f)), ("holy", new(1f, 1f, 0.8f, 0.9f)), ("light", new(1f, 1f, 0.8f, 0.9f)),
    ];

    /// <summary>The burst colour for an effect file name: by the first element word in it, else warm white.</summary>
    public static Color ElementTint(string? effectFile)
    {
        if (!string.IsNullOrEmpty(effectFile))
            foreach (var (word, tint) in ElementTints)
                if (effectFile.Contains(word, StringComparison.OrdinalIgnoreCase)) return tint;
        return new Color(1f, 0.92f, 0.75f, 0.9f);
    }

    /// <summary>The lower-cased file stem of a server-named effect file ("D:\\ymir work\\effect\\Fire.mse" → "fire").</summary>
    public static string EffectFileStem(string effectFile)
    {
        var name = effectFile.Replace('\\', '/');
        var slash = name.LastIndexOf('/');
        if (slash >= 0) name = name[(slash + 1)..];
        var dot = name.LastIndexOf('.');
        if (dot > 0) name = name[..dot];
        return name.Trim().ToLowerInvariant();
    }

    /// <summary>A server-named effect file on the target: its "mse:" timeline, else a burst tinted by element words in the name.</summary>
    public static void SpawnSpecificEffect(Component? runner, SceneObject? target, string? effectFile)
    {
        if (!target.IsAlive() || string.IsNullOrWhiteSpace(effectFile)) return;
        var stem = EffectFileStem(effectFile);
        if (stem.Length > 0 && PlayMseTimeline(runner, "mse:" + stem, target, null, 0, preferTargetAnchor: false, transientCast: true)) return;
        VelmoraFxPool.Ensure(target!.Runtime).Burst(target.Transform.Position + new Vector3(0, 1f, 0), ElementTint(stem), 1.4f, 0.6f);
    }

    // ---- Keys without allocation for the frequent ones ------------------------------------------------

    private static readonly string?[] SkillKeys = new string?[256], BuffKeys = new string?[256], SpecialKeys = new string?[256];

    private static string SkillKey(uint vnum) => vnum < 256 ? SkillKeys[vnum] ??= "skill:" + vnum.ToString(System.Globalization.CultureInfo.InvariantCulture) : "skill:" + vnum.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string BuffKey(uint vnum) => vnum < 256 ? BuffKeys[vnum] ??= "buff:" + vnum.ToString(System.Globalization.CultureInfo.InvariantCulture) : "buff:" + vnum.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string SpecialKey(byte type) => SpecialKeys[type] ??= "se:" + type.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
