/*
 * Builds marks and bursts at run time by hanging a named holder object under a character, weapon
 * or other parent and filling it with particle emitters, a card or a mesh. The attach methods
 * check that the owner is alive and use the holder's name to find an earlier copy, which they keep
 * or replace; no list of attached effects is held here, so the scene itself is the record. Nearly
 * all emitters come from StaffEmitter, which lays an Extra over the base emitter, and Once then
 * turns the looping result into a timed burst. The two components at the end move the badge and
 * the wings each frame from a pose they captured when they began, so that pose must be set before
 * their first update.
 */
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

// Staff members' marks, all built from code: a hovering badge, a pulsing ring at the feet, a body
// aura of sparks and glow with wings and an electric aura; the air-sword blade on their swords and
// the air-sword cast burst any character can play; and the lobby's rising-spark backdrop.
public static partial class VelmoraEffectsManager
{
    /// <summary>
    /// These names are given to the holders, and those of the badge, ring, body aura, blade and
    /// backdrop are also what LiveChild searches for. Renaming such a holder after it is attached
    /// makes the next attach call miss it and build a second one.
    /// </summary>
    public const string GMEmblemName = "VelmoraGMEmblem";
    public const string GMFootRingName = "VelmoraGMFootRing";
    public const string GMBodyAuraName = "VelmoraGMBodyAura";
    public const string GMWingsName = "VelmoraGMWings";
    public const string GMElectricAuraName = "VelmoraGMElectricAura";
    public const string GMHavaKiliciBladeName = "VelmoraGMHavaKiliciBlade";
    public const string GMHavaKiliciCastBurstName = "VelmoraGMHavaKiliciCastBurst";
    public const string SelectBackdropAuraName = "SelectBackdropAura";

    /// <summary>The effect file the server names for the staff air-sword cast.</summary>
    public const string GMHavaKiliciCastEffect = "gm_havakilici_cast";

    /// <summary>
    /// Calls are chained so that a missing picture falls back to a related one: in the body aura
    /// Elec8 falls to Elec7, that to the spark, and that to the soft glow.
    /// </summary>
    private static Texture2D Tex(string name, Texture2D fallback) => FxArt.Texture(name) ?? fallback;

    /// <summary>Local height that stands <paramref name="metres"/> above the root whatever the model's scale.</summary>
    private static Vector3 Above(SceneObject character, float metres, float minScale = 0.15f) =>
        new(0, metres / MathF.Max(MathF.Abs(character.Transform.LossyScale.Y), minScale), 0);

    /// <summary>The further settings of a staff emitter.</summary>
    private readonly record struct Extra(
        int Max = 0, Vector2? SizeRange = null, bool Rotation = false, ParticleShape? Shape = null, float ShapeRadius = 0,
        Vector3? ShapeScale = null, Vector3? ShapeAt = null, float Upward = 0, float OrbitalY = 0, (float, float)[]? SizeCurve = null,
        (float t, Color c)[]? Colors = null, (float t, float a)[]? Alphas = null, bool Flat = false, bool World = false, Vector2? SpeedRange = null);

    /// <summary>
    /// Only settings that differ from Extra's defaults are applied, so a zero, null or false there
    /// means "keep what CreateEmitter set" and cannot be used to switch something off. The emitter
    /// is already playing on return; a caller that needs exact burst timing must pass it through
    /// Once.
    /// </summary>
    private static ParticleSystem StaffEmitter(Transform parent, string name, Texture2D tex, Color col, float rate, float speed, float size, float life, float radius, in Extra x)
    {
        var ps = CreateEmitter(parent, name, col, rate, speed, size, life, radius, true, tex);
        if (x.Max > 0) ps.MaxParticles = x.Max;
        // A size range replaces the single size argument, just as a speed range replaces the
        // speed, so changing the plain number in a call that also gives a range has no effect.
        if (x.SizeRange is { } sr) ps.StartSize = new MinMax(sr.X, sr.Y);
        if (x.SpeedRange is { } sp) ps.StartSpeed = new MinMax(sp.X, sp.Y);
        if (x.Rotation) ps.StartRotation = new MinMax(0, 360);
        if (x.Shape is { } shape)
        {
            ps.Shape = shape;
            // Once a shape is given, this overwrites the radius argument even when ShapeRadius was
            // left at 0, so a sphere or hemisphere has to state its radius again in the Extra.
            ps.ShapeRadius = x.ShapeRadius;
            ps.ShapeBox = Vector3.One;
        }
        if (x.ShapeScale is { } ss) ps.ShapeScale = ss;
        if (x.ShapeAt is { } at) ps.ShapePosition = at;
        if (x.Upward != 0 || x.OrbitalY != 0)
        {
            // Either value turns the module on and both are then written, so the one that was not
            // given becomes 0.
            ps.VelocityModule = true;
            ps.VelocityY = AnimationCurve.Constant(x.Upward);
            ps.OrbitalVelocity = new Vector3(0, x.OrbitalY, 0);
        }
        if (x.SizeCurve is { } curve) ps.SizeOverLifetimeX = new AnimationCurve(curve.Select(k => new Keyframe(k.Item1, k.Item2)));
        if (x.Colors != null || x.Alphas != null)
        {
            // The tuples put time first while the gradient keys take it second, hence the swap.
            // Colours and alphas are independent lists, and one left out keeps the new Gradient's
            // own keys.
            var g = new Gradient();
            if (x.Colors != null) g.ColorKeys = x.Colors.Select(k => new GradientColorKey(k.c, k.t)).ToArray();
            if (x.Alphas != null) g.AlphaKeys = x.Alphas.Select(k => new GradientAlphaKey(k.a, k.t)).ToArray();
            ps.ColorOverLifetime = g;
        }
        if (x.Flat) ps.RenderMode = ParticleRenderMode.HorizontalBillboard;
        if (x.World) ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Play();
        return ps;
    }

    private static Color C(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    /// <summary>
    /// The staff emblem, once: the badge over the head, then the foot ring and the body aura (with
    /// wings and the electric aura) where they are missing. A character that already shows its badge
    /// gets nothing new.
    /// </summary>
    public static void AttachGMEmblem(SceneObject? character)
    {
        // The badge is the guard for the whole set: while it lives, the checks for ring and aura
        // below are not reached. To have a lost ring or aura rebuilt, the badge must be gone too.
        if (!character.IsAlive() || LiveChild(character!.Transform, GMEmblemName) != null) return;
        var scale = character.Transform.LossyScale;
        // Dividing by the character's scale cancels it, so the badge keeps one size and height on
        // any model: at scale 2 the height is 1.44 / 2 = 0.72 local, again 1.44 above the root.
        // Abs handles mirrored models, and the 0.15 floor stops a scale near zero from blowing the
        // values up.
        float sx = MathF.Max(MathF.Abs(scale.X), 0.15f), sy = MathF.Max(MathF.Abs(scale.Y), 0.15f);
        var shader = Shader.Find(AdditiveParticleShader.SpriteName) ?? AlphaShader ?? AdditiveShader;
        var mat = new Material(shader, "VelmoraGMBadge") { RenderQueue = 3000 };
        // The first picture found wins, and the last resort is a search by part of an asset name.
        // With none found the badge is still made, only without a texture set.
        var badgeTex = FxArt.Texture(FxArt.Badge) ?? OrvaneDatabase.GetUiTexture("gm_badge") ?? FxArt.Texture(FxArt.IceBadge)
            ?? VelmoraAssetManager.TryLoadAssetContaining<Texture2D>("zelkred");
        // The shader may be any of three fallbacks, so each property is tested before it is
        // written.
        if (badgeTex != null && mat.HasProperty(Material.MainTexProperty)) mat.MainTexture = badgeTex;
        if (mat.HasProperty(Material.ColorProperty)) mat.Color = Color.White;
        var badge = MakeCard(character.Runtime, GMEmblemName, mat);
        badge.Transform.SetParent(character.Transform, false);
        badge.Transform.LocalPosition = new Vector3(0, 1.44f / sy, 0);
        badge.Transform.LocalScale = new Vector3(0.68f / sx, 0.36f / sy, 1f);
        // The hover takes the badge's local position as its resting point when it begins, so the
        // position has to be set by then; a later change to it is overwritten on the next update.
        badge.AddComponent<VelmoraBillboardHover>();

        var soft = GetSoftGlowTexture();
        if (LiveChild(character.Transform, GMFootRingName) == null)
        {
            var ring = new SceneObject(character.Runtime, GMFootRingName);
            ring.Transform.SetParent(character.Transform, false);
            ring.Transform.LocalRotation = Quaternion.Identity;
            ring.Transform.LocalPosition = Above(character, 0.035f);
            // Runs after SetParent, because the scale needed to cancel the parent's depends on
            // which parent the holder has.
            ApplyWorldUnitLocalScale(ring.Transform);
            var boom = Tex(FxArt.Boom, GetRingGlowTexture());
            // With no speed and no shape every ring is born at the centre and grows in place, from
            // 0.42 × 0.55 = 0.23 to 0.42 × 2.8 = 1.18. At 2.6 a second for 1.95 s about five
            // overlap, well under the cap of 12.
            StaffEmitter(ring.Transform, "FootRingPulse", boom, C(0.06f, 0.56f, 1f, 0.92f), 2.6f, 0f, 0.42f, 1.95f, 0.01f, new Extra(
                Max: 12, Shape: ParticleShape.None, SizeCurve: [(0f, 0.55f), (0.38f, 1.75f), (1f, 2.8f)],
                Colors: [(0f, C(0.1f, 0.62f, 1f)), (0.55f, C(0.02f, 0.44f, 0.95f)), (1f, C(0f, 0.34f, 0.8f))],
                Alphas: [(0f, 0f), (0.14f, 0.95f), (0.48f, 0.55f), (1f, 0f)], Flat: true));
            // A steadier disc under the pulse: its size curve ends at the value it starts from,
            // and about two are alive at a time (1.2 × 1.8 s).
            StaffEmitter(ring.Transform, "FootRingCore", boom, C(0.14f, 0.68f, 1f, 0.62f), 1.2f, 0f, 0.68f, 1.8f, 0.01f, new Extra(
                Max: 4, Shape: ParticleShape.None, SizeCurve: [(0f, 0.9f), (0.5f, 1.12f), (1f, 0.9f)], Flat: true));
        }
        if (LiveChild(character.Transform, GMBodyAuraName) == null) BuildGMBodyAura(character, soft);
    }

    private static void BuildGMBodyAura(SceneObject character, Texture2D soft)
    {
        var body = new SceneObject(character.Runtime, GMBodyAuraName);
        body.Transform.SetParent(character.Transform, false);
        body.Transform.LocalRotation = Quaternion.Identity;
        // Tries the skeleton's root bone, then spine, then pelvis; a model with none of them gets
        // the aura at a fixed height of 0.56 instead.
        var bone = FindBoneCaseInsensitive(character, "Bip01") ?? FindBoneCaseInsensitive(character, "Bip01 Spine") ?? FindBoneCaseInsensitive(character, "Bip01 Pelvis");
        if (bone != null)
        {
            body.Transform.Position = bone.Position;
            // The aura stays a child of the character, where AttachGMEmblem looks for it, and the
            // follower ties it to the bone. Parenting it to the bone would hide it from that
            // lookup.
            body.AddComponent<VelmoraArmorBoneFollower>().Bind(bone, character.Transform, Vector3.Zero);
        }
        else body.Transform.LocalPosition = Above(character, 0.56f);
        ApplyWorldUnitLocalScale(body.Transform);
        var spark = Tex(FxArt.Spark, soft);
        var glow = Tex(FxArt.Glow, soft);
        StaffEmitter(body.Transform, "RemakeBlueSparks", spark, C(0.14f, 0.48f, 1f, 0.92f), 26, 0.08f, 0.14f, 0.65f, 0.22f, new Extra(
            Max: 64, SizeRange: new(0.09f, 0.18f), Rotation: true, Shape: ParticleShape.Hemisphere, ShapeRadius: 0.24f, ShapeScale: new(1, 1.9f, 1),
            Upward: 0.28f, SizeCurve: [(0f, 0.35f), (0.4f, 1f), (1f, 0f)]));
        StaffEmitter(body.Transform, "RemakeWhiteGlow", glow, C(0.75f, 0.92f, 1f, 0.78f), 14, 0.05f, 0.18f, 0.7f, 0.24f, new Extra(
            Max: 32, SizeRange: new(0.12f, 0.24f), Shape: ParticleShape.Sphere, ShapeRadius: 0.25f, ShapeScale: new(1, 1.7f, 1), Upward: 0.17f));
        // Wings are optional: without a mesh they are skipped and the rest of the aura is still
        // built. They hang under the aura's holder, so they move with it.
        if (FxArt.Wings() is { } wingsMesh)
        {
            var wings = new SceneObject(character.Runtime, GMWingsName);
            wings.Transform.SetParent(body.Transform, false);
            wings.Transform.LocalPosition = new Vector3(0, 0.12f, -0.02f);
            wings.AddComponent<MeshFilter>().SharedMesh = wingsMesh;
            var r = wings.AddComponent<MeshRenderer>();
            r.SharedMaterial = CreateParticleMat(true, Tex(FxArt.WingsTexture, soft), C(0.85f, 0.96f, 1f));
            r.CastShadows = false;
            r.ReceiveShadows = false;
            wings.AddComponent<VelmoraGMWingPulse>();
        }
        var elec = new SceneObject(character.Runtime, GMElectricAuraName);
        elec.Transform.SetParent(body.Transform, false);
        var e7 = Tex(FxArt.Elec7, spark);
        var e8 = Tex(FxArt.Elec8, e7);
        var e9 = Tex(FxArt.Elec9, e7);
        var sh = Tex(FxArt.ShineAura, glow);
        var wa = Tex(FxArt.ShineWater, sh);
        // Shared settings of the five electric emitters. The range a to b decides the size and r
        // the radius, overriding the matching plain arguments in the calls below.
        Extra Sphere(int max, float a, float b, float r, Vector3 s, float orbit = 0, float up = 0) =>
            new(Max: max, SizeRange: new(a, b), Rotation: true, Shape: ParticleShape.Sphere, ShapeRadius: r, ShapeScale: s, OrbitalY: orbit, Upward: up);
        var t = elec.Transform;
        // The short life makes the arcs flicker: 12 a second for 0.22 s leaves only two or three
        // visible at once.
        StaffEmitter(t, "Aura2ElecArcs1", e7, C(0.24f, 0.72f, 1f, 0.9f), 12, 0.04f, 0.34f, 0.22f, 0.28f, Sphere(24, 0.24f, 0.42f, 0.28f, new(1.05f, 1.85f, 1.05f)));
        StaffEmitter(t, "Aura2ElecArcs2", e8, C(0.84f, 0.94f, 1f, 0.8f), 10, 0.05f, 0.3f, 0.18f, 0.26f, Sphere(20, 0.22f, 0.38f, 0.26f, new(1f, 1.75f, 1f)));
        StaffEmitter(t, "Aura2ElecArcs3", e9, C(0.14f, 0.56f, 1f, 0.85f), 9, 0.04f, 0.36f, 0.24f, 0.3f, Sphere(20, 0.26f, 0.44f, 0.3f, new(1.1f, 1.85f, 1.1f)));
        StaffEmitter(t, "Aura2ShineAura", sh, C(0.18f, 0.64f, 1f, 0.58f), 11, 0.05f, 0.28f, 0.55f, 0.26f, Sphere(24, 0.2f, 0.36f, 0.26f, new(1.05f, 1.7f, 1.05f), orbit: 1.6f, up: 0.14f));
        StaffEmitter(t, "Aura2WaterShimmer", wa, C(0.16f, 0.58f, 1f, 0.48f), 7, 0.03f, 0.34f, 0.62f, 0.27f, Sphere(16, 0.24f, 0.42f, 0.27f, new(1.1f, 1.6f, 1.1f)));
    }

    /// <summary>The air-sword blade on a staff member's weapon: layered lightning and sparks along the blade; a second call replaces the first.</summary>
    public static SceneObject? AttachGMHavaKiliciBladeEffect(Transform? weapon, int subtype)
    {
        if (weapon == null || weapon.SceneObject.IsDestroyed) return null;
        // The old blade goes before the new one is made, since both carry the same name and a
        // later lookup could otherwise find the wrong one.
        if (LiveChild(weapon, GMHavaKiliciBladeName) is { } old) Remove(old.SceneObject);
        var holder = new SceneObject(weapon.SceneObject.Runtime, GMHavaKiliciBladeName);
        holder.Transform.SetParent(weapon, false);
        ApplyWorldUnitLocalScale(holder.Transform);
        // The length becomes the Y scale of the emission box and the centre its Y position, so the
        // blade is taken to run along the weapon's local Y axis. For subtype 3 half the length is
        // 0.56, so the box spans about 0.04 to 1.16; for the others about 0.03 to 0.81.
        var (length, centre) = subtype == 3 ? (1.12f, 0.6f) : (0.78f, 0.42f);
        var soft = GetSoftGlowTexture();
        var e2 = Tex(FxArt.Elec2, soft);
        var e5 = Tex(FxArt.Elec5, e2);
        var e7 = Tex(FxArt.Elec7, e2);
        var sh = Tex(FxArt.ShineAura, soft);
        var sp = Tex(FxArt.Spark, soft);
        // Width is used for both X and Z, giving a square column around the blade; the layers
        // differ mainly in this width, in a small shift of the centre and in a factor on the
        // length.
        Extra Box(int max, float a, float b, float at, float width, float len, bool world = false, (float, float)[]? curve = null, (float, Color)[]? colors = null, (float, float)[]? alphas = null) =>
            new(Max: max, SizeRange: new(a, b), Rotation: true, Shape: ParticleShape.Box, ShapeScale: new(width, len, width), ShapeAt: new(0, at, 0),
                World: world, SizeCurve: curve, Colors: colors, Alphas: alphas);
        var t = holder.Transform;
        StaffEmitter(t, "HK3PurpleLightning", e2, C(0.86f, 0.16f, 1f), 32, 0.05f, 0.3f, 0.24f, 0.06f, Box(48, 0.22f, 0.38f, centre, 0.09f, length,
            curve: [(0f, 0.72f), (0.45f, 1.18f), (1f, 0.2f)], colors: [(0f, C(0.95f, 0.45f, 1f)), (0.55f, C(0.76f, 0.14f, 1f)), (1f, C(0.42f, 0.06f, 0.9f))],
            alphas: [(0f, 0.85f), (0.25f, 1f), (1f, 0f)]));
        StaffEmitter(t, "HK3CyanArcs", e7, C(0.14f, 0.9f, 1f, 0.98f), 26, 0.06f, 0.28f, 0.22f, 0.08f, Box(40, 0.2f, 0.35f, centre + 0.02f, 0.13f, 1.06f * length,
            colors: [(0f, C(0.75f, 0.98f, 1f)), (0.5f, C(0.14f, 0.88f, 1f)), (1f, C(0.32f, 0.45f, 1f))], alphas: [(0f, 0.8f), (0.22f, 1f), (1f, 0f)]));
        StaffEmitter(t, "HK3VioletCrossBolts", e5, C(0.92f, 0.72f, 1f, 0.96f), 16, 0.04f, 0.34f, 0.18f, 0.07f, Box(24, 0.24f, 0.4f, centre + 0.05f, 0.12f, 0.88f * length));
        StaffEmitter(t, "HK3CosmicCore", sh, C(0.76f, 0.26f, 1f, 0.92f), 28, 0.03f, 0.26f, 0.34f, 0.04f, Box(40, 0.2f, 0.32f, centre, 0.06f, 0.96f * length));
        // World space leaves each spark where it was emitted, so a swing draws a trail behind the
        // sword.
        StaffEmitter(t, "HK3SlashSparks", sp, C(0.84f, 0.38f, 1f, 0.96f), 44, 0.16f, 0.15f, 0.48f, 0.08f, Box(80, 0.1f, 0.2f, centre, 0.1f, length, world: true,
            colors: [(0f, C(0.68f, 0.96f, 1f)), (0.45f, C(0.86f, 0.24f, 1f)), (1f, C(0.45f, 0.1f, 0.95f))], alphas: [(0f, 0.95f), (0.55f, 0.85f), (1f, 0f)]));
        return holder;
    }

    /// <summary>The air-sword cast burst on a character: purple and cyan shock waves, a thunder column and a spray of sparks, gone after 1.65 s.</summary>
    public static void SpawnGMHavaKiliciCastBurst(Component? runner, SceneObject? target)
    {
        if (!target.IsAlive()) return;
        var holder = new SceneObject(target!.Runtime, GMHavaKiliciCastBurstName);
        holder.Transform.SetParent(target.Transform, false);
        ApplyWorldUnitLocalScale(holder.Transform);
        // Each cast adds its own holder without looking for an earlier one, so quick casts overlap
        // until each times out. The time must outlast the slowest layer: the purple wave's second
        // burst starts at 0.14 s and lives 0.95 s, ending at 1.09 s.
        SceneObject.Destroy(holder, 1.65f);
        var soft = GetSoftGlowTexture();
        var bo = Tex(FxArt.Boom, GetRingGlowTexture());
        var e3 = Tex(FxArt.Elec3, soft);
        var e8 = Tex(FxArt.Elec8, e3);
        var sp = Tex(FxArt.Spark, soft);
        var t = holder.Transform;
        // A rate of 0 means that only the bursts emit: two rings at once and two more at 0.14 s,
        // four in all under the cap of 6.
        Once(StaffEmitter(t, "CastWavePurple", bo, C(0.86f, 0.18f, 1f), 0, 0, 1f, 0.95f, 0.01f, new Extra(Max: 6, Shape: ParticleShape.None,
            SizeCurve: [(0f, 0.45f), (0.45f, 2.05f), (1f, 3.1f)], Colors: [(0f, C(0.95f, 0.55f, 1f)), (0.45f, C(0.8f, 0.16f, 1f)), (1f, C(0.24f, 0.8f, 1f))],
            Alphas: [(0f, 0.95f), (0.35f, 0.85f), (1f, 0f)], Flat: true)), 0.06f, 1.1f, (0f, 2), (0.14f, 2));
        Once(StaffEmitter(t, "CastWaveCyan", bo, C(0.18f, 0.9f, 1f, 0.98f), 0, 0, 0.9f, 0.72f, 0.01f, new Extra(Max: 4, Shape: ParticleShape.None,
            SizeCurve: [(0f, 0.35f), (0.5f, 1.55f), (1f, 2.35f)], Flat: true)), 0.09f, 0.9f, (0.04f, 2));
        // Mixes a burst with a steady stream: 18 at once plus 42 a second over 0.55 s is about 41,
        // just under the cap of 48. Raising the rate or the duration calls for a higher cap, or
        // particles will be dropped.
        Once(StaffEmitter(t, "CastThunderColumn", e3, C(0.84f, 0.24f, 1f), 42, 0.35f, 0.65f, 0.42f, 0.34f, new Extra(Max: 48, SizeRange: new(0.45f, 0.85f),
            Rotation: true, Shape: ParticleShape.Box, ShapeScale: new(0.55f, 1.85f, 0.55f), Upward: 1.5f)), 0.95f, 0.55f, (0f, 18));
        Once(StaffEmitter(t, "CastCyanStrike", e8, C(0.55f, 0.95f, 1f), 32, 0.25f, 0.58f, 0.35f, 0.25f, new Extra(Max: 32, SizeRange: new(0.38f, 0.72f),
            Rotation: true, Shape: ParticleShape.Box, ShapeScale: new(0.38f, 1.65f, 0.38f))), 0.88f, 0.42f, (0f, 14));
        // The speed of 2.2 is replaced by the range 1.1 to 2.6, and world space lets the sparks
        // fly free of a character who moves on.
        Once(StaffEmitter(t, "CastCosmicSparks", sp, C(0.88f, 0.38f, 1f), 0, 2.2f, 0.18f, 0.82f, 0.22f, new Extra(Max: 64, SizeRange: new(0.11f, 0.24f),
            SpeedRange: new(1.1f, 2.6f), Shape: ParticleShape.Sphere, ShapeRadius: 0.24f, Upward: 0.55f, World: true,
            Colors: [(0f, C(0.6f, 0.96f, 1f)), (0.45f, C(0.88f, 0.22f, 1f)), (1f, C(0.4f, 0.1f, 0.92f))], Alphas: [(0f, 1f), (0.55f, 0.85f), (1f, 0f)])), 0.65f, 0.95f, (0f, 48));
    }

    /// <summary>Stops and clears an emitter, lifts it, sets it to play once for its duration with its bursts, and starts it.</summary>
    private static void Once(ParticleSystem ps, float height, float duration, params (float time, int count)[] bursts)
    {
        // StaffEmitter has already started the emitter as a loop, so anything emitted before the
        // lift and the new timing is cleared away.
        ps.Stop(clear: true);
        ps.Transform.LocalPosition = new Vector3(0, height, 0);
        ps.Loop = false;
        ps.Duration = duration;
        ps.Bursts.Clear();
        foreach (var (time, count) in bursts) ps.Bursts.Add(new ParticleBurst(time, count));
        // Restart comes last so that the clock begins at zero with everything in place; otherwise
        // a burst set for time 0 could be missed.
        ps.Restart();
    }

    /// <summary>The select screen's rising sparks behind the pedestal, once per parent.</summary>
    public static void AttachSelectBackdropAura(Transform? parent)
    {
        if (parent == null || parent.SceneObject.IsDestroyed || LiveChild(parent, SelectBackdropAuraName) != null) return;
        var aura = new SceneObject(parent.SceneObject.Runtime, SelectBackdropAuraName);
        aura.Transform.SetParent(parent, false);
        // Unlike the staff holders this one gets no scale correction, so the offset and the size
        // of the effect follow the parent's scale.
        aura.Transform.LocalPosition = new Vector3(0, 0.3f, -0.35f);
        var ps = CreateEmitter(aura.Transform, "SelectSparks", C(1f, 0.72f, 0.25f, 0.7f), 14, 0.35f, 0.45f, 1.8f, 0.55f, true, GetSoftGlowTexture());
        ps.VelocityModule = true;
        // A steady 0.45 a second over a life of 1.8 s lifts a spark by 0.81, on top of its own
        // start speed.
        ps.VelocityY = AnimationCurve.Constant(0.45f);
    }
}

/// <summary>The staff badge: hovers over its character (rising with a mounted rider), bobbing a little, always square to the screen.</summary>
public sealed class VelmoraBillboardHover : Component
{
    /// <summary>
    /// Each frame's lift is added to this resting position and not to the current one, so the
    /// bobbing does not build up into a drift.
    /// </summary>
    private Vector3 _baseLocalPos;
    private VelmoraMountSeat? _mountSeat;
    /// <summary>
    /// Captured when the hover begins, with the same 0.15 floor as the badge's placement; a later
    /// change of the parent's scale is not picked up.
    /// </summary>
    private float _parentScaleY = 1f;
    private bool _started;

    protected override void Start() => Begin();

    private void Begin()
    {
        _started = true;
        _baseLocalPos = Transform.LocalPosition;
        if (Transform.Parent is { } p)
        {
            _mountSeat = p.SceneObject.GetComponent<VelmoraMountSeat>();
            _parentScaleY = MathF.Max(MathF.Abs(p.LossyScale.Y), 0.15f);
        }
    }

    protected override void LateUpdate()
    {
        // Covers an update that arrives before Start, which would otherwise place the badge from a
        // zero resting position.
        if (!_started) Begin();
        // The seat may be added to the character long after the badge, so the search is repeated
        // each frame until one is found.
        if (_mountSeat == null && Transform.Parent is { } p) _mountSeat = p.SceneObject.GetComponent<VelmoraMountSeat>();
        // The rider's lift is divided by the parent's scale to become a local offset: a lift of
        // 0.6 under a scale of 1.5 gives 0.4. Off the mount it is 0.
        var lift = _mountSeat is { IsMountedActive: true } seat ? seat.GetRiderExtraLiftY() / _parentScaleY : 0f;
        // One full bob takes 2π / 2.6, about 2.4 s. The 0.05 is in the parent's local units, so it
        // grows with a larger model.
        lift += 0.05f * MathF.Sin(2.6f * (float)Time.Time);
        Transform.LocalPosition = _baseLocalPos + new Vector3(0, lift, 0);
        // Takes the camera's own forward and up instead of aiming at its position, which keeps the
        // badge parallel to the screen even near the edges. With no main camera the last rotation
        // stays.
        if (WorldState.For(Runtime).MainCamera is { } cam) Transform.Rotation = EulerMath.LookRotation(cam.Transform.Forward, cam.Transform.Up);
    }
}

/// <summary>The staff wings: a slow beat, wider and narrower by 3.5 % at most, never taller.</summary>
public sealed class VelmoraGMWingPulse : Component
{
    private Vector3 _baseScale;
    private bool _started;

    protected override void Start()
    {
        _started = true;
        // The beat multiplies this captured scale, so the wings return to it exactly; scaling the
        // current value would compound from frame to frame.
        _baseScale = Transform.LocalScale;
    }

    protected override void LateUpdate()
    {
        if (!_started) Start();
        // Runs between 0.965 and 1.035, one beat in 2π / 2.2, about 2.9 s.
        var k = 1f + 0.035f * MathF.Sin(2.2f * (float)Time.Time);
        Transform.LocalScale = new Vector3(_baseScale.X * k, _baseScale.Y, _baseScale.Z * k);
    }
}
