using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Velmora.Client.Data;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

// Combat events as effects: a skill cast, a confirmed or ended buff, a hit with its critical and
// pierce, a server special effect, a level-up, a potion and an effect the server names by file.
// Each tries its timeline or template first and falls back to a burst built in code.
public static partial class VelmoraEffectsManager
{
    public const string BuffFxPrefix = "VelmoraBuffFx_";
    public const string BuffAuraPrefix = "VelmoraBuffAura_";
    public const string SkillBurstName = "VelmoraSkillBurst";

    public const string HitMainKey = "hit_blow_1_blow_1_low";
    public const string HitMainFallbackKey = "hit_blow_1_blow_1";
    public const string HitCriticalKey = "hit_critical";
    public const string HitPierceKey = "hit_gwantong";

    /// <summary>A critical or pierce shown on a target hides the same special effect on it for this many seconds (unscaled).</summary>
    public const float SpecialHitEffectInterval = 0.18f;

    private static readonly HashSet<uint> SelfBuffSkills = [3, 4, 19, 34, 49, 63, 64, 65, 78, 79, 94, 95, 96, 109, 110, 111];
    private static readonly HashSet<uint> TargetAnchoredSkills = [20, 35, 46, 47, 48, 50, 66, 76, 80, 81, 91, 106, 107, 108];

    /// <summary>True for the skills whose confirmed affect plays a buff effect on the caster.</summary>
    public static bool IsSelfBuffSkill(uint skillVnum) => SelfBuffSkills.Contains(skillVnum);

    /// <summary>True for the skills whose plain one-shot timeline entries show on the target.</summary>
    public static bool IsTargetAnchoredSkill(uint skillVnum) => TargetAnchoredSkills.Contains(skillVnum);

    /// <summary>The colour of a skill's fallback burst and aura.</summary>
    public static Color GetSkillTint(uint skillVnum) => skillVnum switch
    {
        1 or 2 or 5 or 6 or 16 or 17 or 18 or 20 or 21 => new(0.28f, 0.86f, 1f, 1f),
        3 => new(1f, 0.28f, 0.22f, 1f),
        4 => new(0.32f, 0.85f, 1f, 1f),
        19 => new(0.35f, 0.72f, 1f, 1f),
        >= 31 and <= 36 or >= 46 and <= 51 => new(0.25f, 0.96f, 0.45f, 1f),
        61 or 62 or 66 or >= 76 and <= 81 => new(0.92f, 0.3f, 0.96f, 1f),
        63 or 64 or 65 => new(0.76f, 0.34f, 1f, 1f),
        91 or 92 or 93 => new(1f, 0.5f, 0.14f, 1f),
        94 or 95 or 96 => new(1f, 0.86f, 0.3f, 1f),
        >= 106 and <= 111 => new(0.55f, 0.92f, 1f, 1f),
        _ => new(0.35f, 0.85f, 1f, 1f),
    };

    // ---- Skills and buffs -----------------------------------------------------------------------

    /// <summary>A skill cast: its "skill:" timeline (one-shots on the target for target-anchored skills), else a tinted burst at the target or ahead of the caster.</summary>
    public static void SpawnSkillEffect(Component? runner, SceneObject? caster, uint skillVnum, SceneObject? target, byte masterType)
    {
        if (!runner.IsAlive() || !caster.IsAlive()) return;
        if (!target.IsAlive()) target = null;
        if (PlayMseTimeline(runner, Key("skill:", skillVnum), caster, target, 0f, masterType, IsTargetAnchoredSkill(skillVnum), null, true, null)) return;
        var at = target != null ? target.Transform.Position : caster!.Transform.Position + caster.Transform.Forward * 1.1f;
        var scale = skillVnum is 2 or 17 or 33 or 92 or 93 ? 1.75f : 1.4f;
        runner!.StartRoutine(SpawnTimedBurst(at + new Vector3(0, 0.45f, 0), GetSkillTint(skillVnum), scale, 1.15f, 0.95f, null));
    }

    /// <summary>
    /// A buff the server confirmed on the caster for <paramref name="duration"/> seconds: the looping
    /// entries of its "buff:" timeline named "VelmoraBuffFx_{vnum}", else for the persistent buffs
    /// a code-built orbiting aura; never stacked on an earlier one. Skill 3 shows none.
    /// </summary>
    public static void ApplyConfirmedSkillBuff(Component? runner, SceneObject? caster, uint skillVnum, byte masterType, float duration, Func<bool>? stillActive)
    {
        if (!runner.IsAlive() || !caster.IsAlive() || !(duration > 0)) return;
        RemoveBuffEffect(caster, skillVnum);
        if (skillVnum == 3) return;
        var tag = BuffFxPrefix + skillVnum.ToString(CultureInfo.InvariantCulture);
        if (PlayMseTimeline(runner, Key("buff:", skillVnum), caster, null, duration, masterType, false, tag, false, stillActive)) return;
        if (VelmoraAutoHunt.IsPersistentBuffSkill(skillVnum)) AttachTimedBuffAura(runner, caster, skillVnum, GetSkillTint(skillVnum), duration);
    }

    /// <summary>Ends the buff effects of one skill on the caster (inactive ones too).</summary>
    public static void RemoveBuffEffect(SceneObject? caster, uint skillVnum)
    {
        if (!caster.IsAlive() || skillVnum == 0) return;
        var id = skillVnum.ToString(CultureInfo.InvariantCulture);
        DestroyNamed(caster, BuffFxPrefix + id);
        DestroyNamed(caster, BuffAuraPrefix + id);
    }

    /// <summary>The code-built aura of a buff: motes orbiting the caster's body for <paramref name="seconds"/>.</summary>
    public static void AttachTimedBuffAura(Component? runner, SceneObject? caster, uint skillVnum, Color col, float seconds)
    {
        if (!caster.IsAlive()) return;
        var name = BuffAuraPrefix + skillVnum.ToString(CultureInfo.InvariantCulture);
        if (LiveChild(caster!.Transform, name) is { } old) Remove(old.SceneObject);
        var aura = new SceneObject(caster.Runtime, name);
        aura.Transform.SetParent(caster.Transform, false);
        aura.Transform.LocalPosition = new Vector3(0, 0.18f, 0);
        var ps = CreateEmitter(aura.Transform, "BuffOrbital", col, 22f, 0.3f, 0.36f, 0.95f, 0.56f, true, GetSoftGlowTexture());
        Orbit(ps, 2.6f, 0.55f);
        if (runner.IsAlive()) runner!.StartRoutine(DestroyAfterDelay(aura, seconds));
    }

    /// <summary>Velocity over lifetime: an orbit about the vertical and a constant rise.</summary>
    private static void Orbit(ParticleSystem ps, float orbitalY, float upward)
    {
        ps.VelocityModule = true;
        ps.VelocityY = AnimationCurve.Constant(upward);
        ps.OrbitalVelocity = new Vector3(0, orbitalY, 0);
    }

    // ---- Bursts ----------------------------------------------------------------------------------

    private static readonly Lazy<Mesh> CardMesh = new(() => MeshBuilder.Quad(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The flat square every code-built card shares (meshes are data; each drawing layer keeps its own copy).</summary>
    internal static Mesh SharedQuad => CardMesh.Value;

    /// <summary>A square card without collider: the shared quad with the material, casting and receiving no shadows.</summary>
    internal static SceneObject MakeCard(Runtime runtime, string name, Material material)
    {
        var card = new SceneObject(runtime, name);
        card.AddComponent<MeshFilter>().SharedMesh = SharedQuad;
        var r = card.AddComponent<MeshRenderer>();
        r.CastShadows = false;
        r.ReceiveShadows = false;
        r.SharedMaterial = material;
        return card;
    }

    /// <summary>
    /// The burst routine: "VelmoraSkillBurst" at <paramref name="worldPos"/> with orbiting sparks, a
    /// spinning ground ring and a camera-facing flare that grow and fade over 60 % of the duration
    /// (a quarter second at least), then the sparks stop and die away and the object goes.
    /// </summary>
    public static IEnumerator SpawnTimedBurst(Vector3 worldPos, Color col, float scale, float duration, float speed, Texture2D? customTex)
    {
        var runtime = Runtime.Current!;
        var burst = new SceneObject(runtime, SkillBurstName);
        burst.Transform.Position = worldPos;
        var sparks = CreateEmitter(burst.Transform, "Burst", col, 55f, speed, 0.42f * scale, 0.65f, 0.42f * scale, true, customTex);
        Orbit(sparks, 3.4f, 0.95f);
        sparks.Emit(30);
        var ringMat = CreateParticleMat(true, GetRingGlowTexture(), col);
        var ring = MakeCard(runtime, "GroundRing", ringMat);
        ring.Transform.SetParent(burst.Transform, false);
        ring.Transform.LocalPosition = new Vector3(0, -0.32f, 0);
        ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        ring.Transform.LocalScale = new Vector3(0.4f * scale);
        var flareMat = CreateParticleMat(true, GetSlashFlareTexture(), col);
        var flare = MakeCard(runtime, "CoreFlare", flareMat);
        flare.Transform.SetParent(burst.Transform, false);
        flare.Transform.LocalScale = new Vector3(0.65f * scale);
        var grow = MathF.Max(0.25f, 0.6f * duration);
        var t = 0f;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var angle = 0f;
        while (t < grow && burst.IsAlive())
        {
            var dt = runtime.Time.DeltaTime;
            t += dt;
            var p = Clamp01(t / grow);
            var fade = MathF.Sin(p * MathF.PI);
            angle += 160f * MathF.PI / 180f * dt;
            ring.Transform.LocalScale = new Vector3(scale * (0.4f + (2.2f - 0.4f) * p));
            ring.Transform.LocalRotation = spin * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            SetTint(ringMat, col, fade);
            flare.Transform.LocalScale = new Vector3(scale * (0.55f + (1.45f - 0.55f) * p));
            if (WorldState.For(runtime).MainCamera is { } cam) flare.Transform.Rotation = EulerMath.LookRotation(cam.Transform.Forward, cam.Transform.Up);
            SetTint(flareMat, col, fade);
            yield return null;
        }
        if (burst.IsAlive())
        {
            sparks.RateOverTime = 0;
            ring.SetActive(false);
            flare.SetActive(false);
        }
        yield return new WaitForSeconds(MathF.Max(0.25f, 0.5f * duration));
        if (burst.IsAlive()) SceneObject.Destroy(burst);
    }

    /// <summary>The colour with its alpha set on the material's particle tint, else its main colour.</summary>
    private static void SetTint(Material m, Color col, float alpha)
    {
        var c = new Color(col.R, col.G, col.B, alpha);
        if (m.HasProperty(AdditiveParticleShader.TintColorProperty)) m.SetColor(AdditiveParticleShader.TintColorProperty, c);
        else m.Color = c;
    }

    // ---- Hits --------------------------------------------------------------------------------------

    /// <summary>Per target (weakly held, so the table never outgrows the live world): unscaled time of its last critical or pierce effect.</summary>
    private static readonly ConditionalWeakTable<SceneObject, StrongBox<double>> _lastCritFxAtByTarget = new();

    private static void RecordCrit(SceneObject target) =>
        _lastCritFxAtByTarget.GetValue(target, static _ => new StrongBox<double>(double.NegativeInfinity)).Value = target.Runtime.Time.UnscaledTime;

    private static bool CritShownRecently(SceneObject target) =>
        _lastCritFxAtByTarget.TryGetValue(target, out var box) && target.Runtime.Time.UnscaledTime - box.Value < SpecialHitEffectInterval;

    /// <summary>
    /// A hit on the target: the impact at its body (the defence bounds' centre, held 0.32..0.85 above
    /// its feet; else its root bone; else 0.56 up), turned toward the attacker (else the camera) and
    /// moved 0.14 that way; a critical and a pierce flare besides; a tinted burst when no template exists.
    /// </summary>
    public static void SpawnHitEffect(Component? runner, SceneObject? target, bool isCritical, bool isPenetrate, Vector3? attackerPos)
    {
        if (!target.IsAlive()) return;
        var point = HitPoint(target!);
        var toward = attackerPos ?? WorldState.For(target!.Runtime).MainCamera?.Transform.Position;
        Quaternion rot;
        var dir = toward is { } at ? at - point : Vector3.Zero;
        dir.Y = 0;
        if (dir.LengthSquared() > 0.001f)
        {
            dir = Vector3.Normalize(dir);
            rot = EulerMath.LookRotation(dir, Vector3.UnitY);
            point += dir * 0.14f;
        }
        else rot = target!.Transform.Rotation;
        var main = SpawnMseTemplateWithFallback(HitMainKey, HitMainFallbackKey, null, point - new Vector3(0, 0.3192f, 0), rot, false);
        if (main != null) main.Transform.LocalScale = new Vector3(0.56f);
        SceneObject? crit = null, pierce = null;
        if (isCritical)
        {
            RecordCrit(target!);
            crit = SpawnMseTemplate(HitCriticalKey, null, point, rot, false, 0f);
            if (crit != null) crit.Transform.LocalScale = new Vector3(0.48f);
        }
        if (isPenetrate)
        {
            RecordCrit(target!);
            pierce = SpawnMseTemplate(HitPierceKey, null, point, rot, false, 0f);
            if (pierce != null) pierce.Transform.LocalScale = new Vector3(0.46f);
        }
        if (main != null || crit != null || pierce != null || !runner.IsAlive()) return;
        var (col, scale) = isCritical ? (new Color(1f, 0.85f, 0.2f, 0.9f), 0.55f)
            : isPenetrate ? (new Color(1f, 0.55f, 0.18f, 0.9f), 0.38f)
            : (new Color(1f, 0.42f, 0.18f, 0.85f), 0.38f);
        runner!.StartRoutine(SpawnTimedBurst(point, col, scale, 0.25f, 0.45f, null));
    }

    /// <summary>Where a hit shows on a body: the defence bounds' centre (its height held 0.32..0.85 above the feet), else the root bone 0.05 up, else 0.56 above the feet.</summary>
    public static Vector3 HitPoint(SceneObject target)
    {
        var feet = target.Transform.Position;
        if (target.GetComponent<NetworkedEntity>() is { } ne && ne.TryGetDefenseBounds(out var box))
        {
            var c = box.Center;
            return new Vector3(c.X, Math.Clamp(c.Y, feet.Y + 0.32f, feet.Y + 0.85f), c.Z);
        }
        return BoneOrBody(target);
    }

    private static Vector3 BoneOrBody(SceneObject target) =>
        FindBoneCaseInsensitive(target, "Bip01") is { } bone ? bone.Position + new Vector3(0, 0.05f, 0) : target.Transform.Position + new Vector3(0, 0.56f, 0);

    // ---- Special, level-up, potion and named effects --------------------------------------------

    /// <summary>
    /// A server special effect on the target: critical (5) and pierce (6) flares, each shown at most
    /// once per 0.18 s per target (a hit's own flare counts); other types their "se:" timeline, else a
    /// health or mana potion burst, the level-up burst, or a cyan burst.
    /// </summary>
    public static void SpawnSpecialEffect(Component? runner, SceneObject? target, byte seType)
    {
        if (!runner.IsAlive() || !target.IsAlive()) return;
        if (seType is 5 or 6)
        {
            if (CritShownRecently(target!)) return;
            RecordCrit(target!);
            var fx = SpawnMseTemplate(seType == 5 ? HitCriticalKey : HitPierceKey, null, BoneOrBody(target!), target!.Transform.Rotation, false, 0f);
            if (fx != null) fx.Transform.LocalScale = new Vector3(seType == 5 ? 0.48f : 0.46f);
            return;
        }
        if (PlayMseTimeline(runner, Key("se:", seType), target, null, 0f, 0, false, null, false, null)) return;
        switch (seType)
        {
            case 1 or 19: SpawnPotionEffect(runner, target, isHp: true); break;
            case 2 or 20: SpawnPotionEffect(runner, target, isHp: false); break;
            case 14 or 15 or 16: SpawnLevelUpEffect(runner, target); break;
            default: runner!.StartRoutine(SpawnTimedBurst(target!.Transform.Position + new Vector3(0, 0.55f, 0), new Color(0.42f, 0.9f, 1f, 0.85f), 0.65f, 0.45f, 0.65f, null)); break;
        }
    }

    /// <summary>The golden level-up burst at a player.</summary>
    public static void SpawnLevelUpEffect(Component? runner, SceneObject? player)
    {
        if (!runner.IsAlive() || !player.IsAlive()) return;
        runner!.StartRoutine(SpawnTimedBurst(player!.Transform.Position + new Vector3(0, 0.3f, 0), new Color(1f, 0.86f, 0.25f, 0.98f), 1.8f, 2.2f, 0.6f, null));
    }

    /// <summary>A potion's burst at the player: red for health, blue for mana.</summary>
    public static void SpawnPotionEffect(Component? runner, SceneObject? player, bool isHp)
    {
        if (!runner.IsAlive() || !player.IsAlive()) return;
        var col = isHp ? new Color(1f, 0.22f, 0.25f, 0.95f) : new Color(0.25f, 0.65f, 1f, 0.95f);
        runner!.StartRoutine(SpawnTimedBurst(player!.Transform.Position + new Vector3(0, 0.45f, 0), col, 0.85f, 0.8f, 0.3f, null));
    }

    /// <summary>The element colour of a server-named effect: the first listed word in its lower-cased name decides.</summary>
    public static Color ElementColor(string? lowerName)
    {
        var n = lowerName ?? "";
        bool Has(params string[] words) => words.Any(w => n.Contains(w, StringComparison.Ordinal));
        if (Has("fire", "flame", "ates")) return new Color(1f, 0.45f, 0.12f, 1f);
        if (Has("ice", "snow", "buz")) return new Color(0.35f, 0.88f, 1f, 1f);
        if (Has("poison", "zehir")) return new Color(0.28f, 0.96f, 0.4f, 1f);
        if (Has("dark", "karanlik")) return new Color(0.74f, 0.3f, 1f, 1f);
        if (Has("heal", "hp")) return new Color(1f, 0.25f, 0.28f, 1f);
        return new Color(1f, 0.84f, 0.32f, 1f);
    }

    /// <summary>The bare, lower-cased file name of a server-named effect: trimmed, folders and extension dropped.</summary>
    public static string CleanEffectFileName(string? effectFile)
    {
        var name = (effectFile ?? "").Trim().Replace('\\', '/');
        var slash = name.LastIndexOf('/');
        if (slash >= 0) name = name[(slash + 1)..];
        var dot = name.LastIndexOf('.');
        if (dot >= 0) name = name[..dot];
        return name.ToLowerInvariant();
    }

    /// <summary>
    /// An effect the server names by file on the target: the staff cast burst for
    /// "gm_havakilici_cast", else the "mse:" timeline of the bare name, else a burst coloured by the
    /// name's element with the mapped texture (the soft glow when none).
    /// </summary>
    public static void SpawnSpecificEffect(Component? runner, SceneObject? target, string? effectFile)
    {
        if (!runner.IsAlive() || !target.IsAlive()) return;
        var name = CleanEffectFileName(effectFile);
        if (name == GMHavaKiliciCastEffect)
        {
            SpawnGMHavaKiliciCastBurst(runner, target);
            return;
        }
        if (name.Length > 0 && PlayMseTimeline(runner, "mse:" + name, target, null, 0f, 0, false, null, false, null)) return;
        var raw = effectFile ?? "";
        var col = ElementColor(raw.ToLowerInvariant());
        var stem = OrvaneDatabase.GetMseTextureStem(raw);
        var tex = stem != null ? VelmoraAssetManager.TryLoadAssetByBaseName<Texture2D>(stem) : null;
        runner!.StartRoutine(SpawnTimedBurst(target!.Transform.Position + new Vector3(0, 0.6f, 0), new Color(col.R, col.G, col.B, 1f), 1.4f, 1f, 0.85f, tex));
    }

    // ---- Keys without allocation for the frequent ones ----------------------------------------------

    // Filled by every runtime of the process from its own thread.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, uint), string> Keys = new();

    private static string Key(string prefix, uint n)
    {
        if (n < 512 && Keys.TryGetValue((prefix, n), out var k)) return k;
        k = prefix + n.ToString(CultureInfo.InvariantCulture);
        if (n < 512) Keys[(prefix, n)] = k;
        return k;
    }
}
