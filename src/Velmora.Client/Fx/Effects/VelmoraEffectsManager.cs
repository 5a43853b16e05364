using System.Collections;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.Fx;

/// <summary>
/// The static effect service every subsystem asks to play, attach or remove effects. Each effect
/// is a new scene object: a clone of an effect template found in the downloaded bundles by its
/// key, or an object built in code from particle emitters with textures made at run time. What
/// waits (a delayed spawn, a flight, a timed burst, a delayed destruction) runs as a routine on
/// the component the caller passes as the runner (the session hub in the game), and stops with it.
/// Effects that must be found again carry fixed names under their owner. Main thread only.
/// </summary>
public static partial class VelmoraEffectsManager
{
    /// <summary>The bundle folder fragment the first template lookup asks for.</summary>
    public const string TemplatePathFragment = "orvane_mse/templates";

    static VelmoraEffectsManager()
    {
        VelmoraMseEffectPlayer.RegisterTemplateComponent();
        FxArt.Register();
    }

    // ---- Templates ----------------------------------------------------------------------------

    /// <summary>
    /// The template of a key: first one whose bundle path lies under "orvane_mse/templates", then
    /// one found by "templates/" and the key (a template in any folder of that name), then one made
    /// in code for this runtime; none otherwise. The asset manager remembers misses.
    /// </summary>
    public static Template? FindTemplate(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        return VelmoraAssetManager.TryLoadAssetMatchingPath<Template>(key, TemplatePathFragment)
            ?? VelmoraAssetManager.TryLoadAssetByBaseName<Template>("templates/" + key)
            ?? BuiltInTemplate(key);
    }

    /// <summary>Whether a template exists for the key (loading it fills the asset caches; nothing is spawned).</summary>
    public static bool MseTemplateExists(string? key) => FindTemplate(key) != null;

    /// <summary>
    /// Spawns the template of <paramref name="mseKey"/> at the pose; parented to
    /// <paramref name="attachParent"/> (keeping its world position, taking the parent's
    /// orientation) when given. The skill particle table and the running build's shaders are
    /// applied. With a template player: <paramref name="forceLoop"/> loops it and every particle
    /// system under it; an <paramref name="overrideDestroySec"/> above 0.1 ends it after that many
    /// seconds (a forced loop then still loops its particles but ends on time). Without a player the
    /// clone is returned as it is and the caller owns its end. None for an empty key or no template.
    /// </summary>
    public static SceneObject? SpawnMseTemplate(string? mseKey, Transform? attachParent, Vector3 worldPos, Quaternion worldRot, bool forceLoop, float overrideDestroySec)
    {
        if (string.IsNullOrEmpty(mseKey)) return null;
        var template = FindTemplate(mseKey);
        if (template == null) return null;
        var clone = template.Instantiate(null, worldPos, worldRot);
        if (clone == null) return null;
        if (attachParent != null && !attachParent.SceneObject.IsDestroyed)
        {
            clone.Transform.SetParent(attachParent, true);
            clone.Transform.LocalRotation = Quaternion.Identity;
        }
        VelmoraSkillParticles.Configure(mseKey, clone);
        SanitizeEffectShaders(clone);
        var player = clone.GetComponent<VelmoraMseEffectPlayer>();
        if (player == null) return clone;
        if (forceLoop)
        {
            player.isLooping = true;
            foreach (var t in player.tracks) if (t != null) t.loop = true;
            foreach (var ps in clone.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            {
                ps.Loop = true;
                if (!ps.IsPlaying) ps.Play();
            }
        }
        if (overrideDestroySec > 0.1f)
        {
            player.isLooping = false;
            player.totalDuration = overrideDestroySec;
        }
        return clone;
    }

    /// <summary>The primary key's template, else (when the fallback is another key, letter case aside) the fallback's.</summary>
    public static SceneObject? SpawnMseTemplateWithFallback(string? primaryKey, string? fallbackKey, Transform? attachParent, Vector3 worldPos, Quaternion worldRot, bool forceLoop)
    {
        var obj = SpawnMseTemplate(primaryKey, attachParent, worldPos, worldRot, forceLoop, 0f);
        if (obj != null || string.IsNullOrEmpty(fallbackKey) || string.Equals(fallbackKey, primaryKey, StringComparison.OrdinalIgnoreCase)) return obj;
        return SpawnMseTemplate(fallbackKey, attachParent, worldPos, worldRot, forceLoop, 0f);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, Dictionary<string, Template>> BuiltIn = new();

    /// <summary>
    /// A template made in code for the current runtime (tests, tools), found after the downloaded
    /// ones under its key, compared ignoring case as the asset manager compares.
    /// </summary>
    public static void RegisterBuiltInTemplate(string key, Template template)
    {
        var runtime = Runtime.Current ?? throw new InvalidOperationException("No runtime is current.");
        BuiltIn.GetValue(runtime, _ => new Dictionary<string, Template>(StringComparer.OrdinalIgnoreCase))[key] = template;
    }

    private static Template? BuiltInTemplate(string key) =>
        Runtime.Current is { } r && BuiltIn.TryGetValue(r, out var map) && map.TryGetValue(key, out var t) ? t : null;

    /// <summary>A routine for the runner: waits <paramref name="seconds"/> of game time, then destroys the object if it is still there.</summary>
    public static IEnumerator DestroyAfterDelay(SceneObject? obj, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (obj.IsAlive()) SceneObject.Destroy(obj);
    }

    // ---- Shaders and materials ----------------------------------------------------------------

    private static Shader? _additiveShader, _alphaShader;

    /// <summary>The additive particle shader, else the default sprite shader.</summary>
    public static Shader AdditiveShader => _additiveShader ??= Shader.Find(AdditiveParticleShader.Name) ?? Shader.Find(AdditiveParticleShader.SpriteName)!;

    /// <summary>The alpha-blended particle shader, else the default sprite shader.</summary>
    public static Shader AlphaShader => _alphaShader ??= Shader.Find(AdditiveParticleShader.AlphaName) ?? Shader.Find(AdditiveParticleShader.SpriteName)!;

    /// <summary>
    /// A new particle material: additive or alpha-blended, its main texture <paramref name="tex"/>
    /// (the soft glow when none), <paramref name="tint"/> on its tint colour, else on its main colour.
    /// </summary>
    public static Material CreateParticleMat(bool additive, Texture2D? tex, Color tint)
    {
        var m = new Material(additive ? AdditiveShader : AlphaShader, additive ? "VelmoraAdditiveParticle" : "VelmoraAlphaParticle") { RenderQueue = 3000 };
        tex ??= GetSoftGlowTexture();
        if (m.HasProperty(Material.MainTexProperty)) m.MainTexture = tex;
        if (m.HasProperty(AdditiveParticleShader.TintColorProperty)) m.SetColor(AdditiveParticleShader.TintColorProperty, tint);
        else if (m.HasProperty(Material.ColorProperty)) m.Color = tint;
        return m;
    }

    /// <summary>
    /// A new child "name" of <paramref name="parent"/> with one looping, playing emitter of the
    /// given colour, rate (particles a second), speed, size, lifetime and circle radius: at most 128
    /// particles in local space, from a flat circle, fading in and out over their life, drawn as
    /// camera-facing quads with <paramref name="customTex"/> (else the soft glow).
    /// </summary>
    public static ParticleSystem CreateEmitter(Transform parent, string name, Color col, float rate, float speed, float size, float life, float radius, bool additive, Texture2D? customTex)
    {
        var o = new SceneObject(parent.SceneObject.Runtime, name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = Vector3.Zero;
        var ps = o.AddComponent<ParticleSystem>();
        ps.Stop(clear: true);
        ps.Duration = 2f;
        ps.Loop = true;
        ps.PlayOnAwake = false;
        ps.StartLifetime = life;
        ps.StartSpeed = speed;
        ps.StartSize = size;
        ps.StartColor = col;
        ps.StartColorB = col;
        ps.MaxParticles = 128;
        ps.SimulationSpace = ParticleSimulationSpace.Local;
        ps.RateOverTime = rate;
        // The engine's circle already lies in the ground plane.
        ps.Shape = ParticleShape.Circle;
        ps.ShapeRadius = radius;
        ps.ColorOverLifetime = new Gradient
        {
            ColorKeys = [new(col, 0f), new(col, 0.7f), new(new Color(col.R * 0.6f, col.G * 0.6f, col.B * 0.6f, col.A * 0.6f), 1f)],
            AlphaKeys = [new(0.15f, 0f), new(col.A, 0.2f), new(0f, 1f)],
        };
        ps.Material = CreateParticleMat(additive, customTex ?? GetSoftGlowTexture(), Color.White);
        ps.RenderMode = ParticleRenderMode.Billboard;
        ps.Play();
        return ps;
    }

    /// <summary>Binds every material under <paramref name="root"/> (inactive parts too) to the running build's shader of the same name.</summary>
    public static void SanitizeEffectShaders(SceneObject? root)
    {
        if (root == null) return;
        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true))
            foreach (var m in r.SharedMaterials)
            {
                if (m?.Shader == null) continue;
                if (Shader.Find(m.Shader.Name) is { } s && !ReferenceEquals(s, m.Shader)) m.Shader = s;
            }
        foreach (var ps in root.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            if (ps.Material is { } m && Shader.Find(m.Shader.Name) is { } s && !ReferenceEquals(s, m.Shader)) m.Shader = s;
    }

    // ---- Bones and names ------------------------------------------------------------------------

    /// <summary>Whether, from <paramref name="t"/> up to (not including) <paramref name="root"/>, a name begins "Equipped" or "VelmoraArmorEffect".</summary>
    public static bool IsChildOfEquipment(Transform? t, Transform? root)
    {
        for (var x = t; x != null && x != root; x = x.Parent)
        {
            var n = x.SceneObject.Name;
            if (n.StartsWith("Equipped", StringComparison.Ordinal) || n.StartsWith("VelmoraArmorEffect", StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>
    /// The body bone of that name under <paramref name="root"/> (letter case ignored, hierarchy order,
    /// inactive parts too), never one inside equipment or an armour effect; "equip_right_hand" falls
    /// back to "equip_right" or a bone whose name holds "r hand". None otherwise.
    /// </summary>
    public static Transform? FindBoneCaseInsensitive(SceneObject? root, string? boneName)
    {
        if (root == null || string.IsNullOrEmpty(boneName)) return null;
        var hit = FindBone(root.Transform, root.Transform, boneName, rightHand: false);
        if (hit == null && string.Equals(boneName, "equip_right_hand", StringComparison.OrdinalIgnoreCase))
            hit = FindBone(root.Transform, root.Transform, boneName, rightHand: true);
        return hit;
    }

    private static Transform? FindBone(Transform t, Transform root, string name, bool rightHand)
    {
        var n = t.SceneObject.Name;
        if (t != root && (n.StartsWith("Equipped", StringComparison.Ordinal) || n.StartsWith("VelmoraArmorEffect", StringComparison.Ordinal))) return null;
        var match = rightHand
            ? string.Equals(n, "equip_right", StringComparison.OrdinalIgnoreCase) || n.Contains("r hand", StringComparison.OrdinalIgnoreCase)
            : string.Equals(n, name, StringComparison.OrdinalIgnoreCase);
        if (match) return t;
        for (var i = 0; i < t.ChildCount; i++)
            if (FindBone(t.GetChild(i), root, name, rightHand) is { } hit) return hit;
        return null;
    }

    /// <summary>Depth first, parent before children: the first transform (the root included) named <paramref name="name"/>, letter case ignored.</summary>
    public static Transform? FindChildRecursiveIgnoreCase(Transform? root, string? name)
    {
        if (root == null || string.IsNullOrEmpty(name)) return null;
        if (string.Equals(root.SceneObject.Name, name, StringComparison.OrdinalIgnoreCase)) return root;
        for (var i = 0; i < root.ChildCount; i++)
            if (FindChildRecursiveIgnoreCase(root.GetChild(i), name) is { } hit) return hit;
        return null;
    }

    /// <summary>
    /// The local scale that cancels the parent's world scale, so an effect holder keeps its authored
    /// size on any model: 1 / |parent scale| per axis (1 where that is 0.02 or less or not finite),
    /// clamped to 0.05..16; 1 without a parent.
    /// </summary>
    public static void ApplyWorldUnitLocalScale(Transform? t)
    {
        if (t == null) return;
        if (t.Parent == null) { t.LocalScale = Vector3.One; return; }
        var s = t.Parent.LossyScale;
        static float Axis(float v)
        {
            var a = MathF.Abs(v);
            return Math.Clamp(float.IsFinite(a) && a > 0.02f ? 1f / a : 1f, 0.05f, 16f);
        }
        t.LocalScale = new Vector3(Axis(s.X), Axis(s.Y), Axis(s.Z));
    }

    /// <summary>
    /// Destroys every live object under <paramref name="root"/> named <paramref name="name"/>
    /// (inactive ones too; the root itself when <paramref name="includeRoot"/>), and takes each off
    /// its parent at once, so a search later in the same frame does not find it.
    /// </summary>
    public static int DestroyNamed(SceneObject? root, string name, bool includeRoot = true)
    {
        if (root == null || root.IsDestroyed) return 0;
        var found = new List<SceneObject>();
        Collect(root.Transform, includeRoot);
        foreach (var o in found) Remove(o);
        return found.Count;

        void Collect(Transform t, bool self)
        {
            if (t.SceneObject.IsDestroyed) return;
            if (self && t.SceneObject.Name == name) { found.Add(t.SceneObject); return; }
            for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), true);
        }
    }

    /// <summary>The same for names that begin with <paramref name="prefix"/> (the root itself is never taken).</summary>
    public static int DestroyNamedPrefix(SceneObject? root, string prefix, Func<SceneObject, bool>? keep = null)
    {
        if (root == null || root.IsDestroyed) return 0;
        var found = new List<SceneObject>();
        for (var i = 0; i < root.Transform.ChildCount; i++) Collect(root.Transform.GetChild(i));
        foreach (var o in found) Remove(o);
        return found.Count;

        void Collect(Transform t)
        {
            var o = t.SceneObject;
            if (o.IsDestroyed) return;
            if (o.Name.StartsWith(prefix, StringComparison.Ordinal) && (keep == null || !keep(o))) { found.Add(o); return; }
            for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
        }
    }

    /// <summary>The first live object under <paramref name="root"/> (the root excluded) named <paramref name="name"/>; destroyed ones are passed over.</summary>
    public static SceneObject? FindLiveNamed(SceneObject? root, string name)
    {
        if (root == null || root.IsDestroyed) return null;
        for (var i = 0; i < root.Transform.ChildCount; i++)
            if (Find(root.Transform.GetChild(i)) is { } hit) return hit;
        return null;

        SceneObject? Find(Transform t)
        {
            if (t.SceneObject.IsDestroyed) return null;
            if (t.SceneObject.Name == name) return t.SceneObject;
            for (var i = 0; i < t.ChildCount; i++)
                if (Find(t.GetChild(i)) is { } hit) return hit;
            return null;
        }
    }

    /// <summary>The direct child of that name that is still alive.</summary>
    internal static Transform? LiveChild(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (!c.SceneObject.IsDestroyed && c.SceneObject.Name == name) return c;
        }
        return null;
    }

    private static void Remove(SceneObject o)
    {
        o.SetActive(false);
        o.Transform.SetParent(null, true);
        SceneObject.Destroy(o);
    }

    // ---- Generated textures ---------------------------------------------------------------------

    private static readonly Lazy<Texture2D> SoftGlow = new(() => Generate("VelmoraSoftGlow", (u, v, r) => MathF.Pow(Clamp01(1 - r), 2.2f)), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Texture2D> RingGlow = new(() => Generate("VelmoraRingGlow", (u, v, r) =>
    {
        var ring = Clamp01(1 - MathF.Abs(r - 0.78f) / 0.18f);
        return Clamp01(0.18f * Clamp01(1 - r) + ring * ring * (3 - 2 * ring));
    }), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Texture2D> SlashFlare = new(() => Generate("VelmoraSlashFlare", (u, v, r) =>
    {
        var core = MathF.Pow(Clamp01(1 - r), 2.5f);
        var along = MathF.Pow(Clamp01(1 - MathF.Abs(u)), 1.4f);
        var across = Sq(Clamp01(1 - 4.5f * MathF.Abs(v)));
        var upright = MathF.Pow(Clamp01(1 - MathF.Abs(v)), 1.4f);
        var thin = Sq(Clamp01(1 - 4.5f * MathF.Abs(u)));
        return Clamp01(core + 0.85f * (across * along + upright * thin));
    }), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A 64 × 64 white glow, alpha (1 − r)^2.2 from the centre to the rim; made once. Other subsystems use it as a generic glow sprite.</summary>
    public static Texture2D GetSoftGlowTexture() => SoftGlow.Value;

    /// <summary>A 64 × 64 white ring peaking at radius 0.78 over a faint core; made once.</summary>
    public static Texture2D GetRingGlowTexture() => RingGlow.Value;

    /// <summary>A 64 × 64 white flare: a round core with a long horizontal and a long vertical streak; made once.</summary>
    public static Texture2D GetSlashFlareTexture() => SlashFlare.Value;

    private static float Clamp01(float x) => Math.Clamp(x, 0f, 1f);
    private static float Sq(float x) => x * x;

    /// <summary>White pixels whose alpha the rule gives from u, v (−1..1 across the texture) and the radius.</summary>
    private static Texture2D Generate(string name, Func<float, float, float, float> alpha)
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var u = (x - 31.5f) / 31.5f;
                var v = (y - 31.5f) / 31.5f;
                var r = MathF.Sqrt(u * u + v * v);
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(Clamp01(alpha(u, v, r)) * 255f);
            }
        return new Texture2D(size, size, px, name) { Repeat = false, Filter = FilterMode.Bilinear };
    }
}

/// <summary>
/// Keeps an effect holder on a body bone: after every frame it stands at the bone's position plus
/// a world offset, turned like the character's root, so it rides with the body's motion without
/// tumbling with the bone's animated rotation. Main thread only.
/// </summary>
public sealed class VelmoraArmorBoneFollower : Component
{
    private Transform? _bone;
    private Transform? _charRoot;
    private Vector3 _worldOffset;

    public Transform? Bone => _bone;

    public void Bind(Transform? bone, Transform? charRoot, Vector3 worldOffset)
    {
        _bone = bone;
        _charRoot = charRoot;
        _worldOffset = worldOffset;
    }

    protected override void LateUpdate() => Follow();

    internal void Follow()
    {
        if (_bone == null || _charRoot == null || _bone.SceneObject.IsDestroyed || _charRoot.SceneObject.IsDestroyed) return;
        Transform.Position = _bone.Position + _worldOffset;
        Transform.Rotation = _charRoot.Rotation;
    }
}
