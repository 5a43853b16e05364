/*
 * Builds the demo's effect files in memory, as one dictionary from content path to file bytes that
 * holds textures, materials and JSON templates. MseEffectFiles fills it with the painted textures
 * first and then hands the same dictionary to five builders in turn. A builder describes an effect
 * as FxLayer and Card records; Effect turns these into JSON through Ps and CardNode, and CardNode
 * adds the materials it needs through MaterialFor. Since the builders write by key into shared
 * state, a template written later replaces an earlier one of the same key. The textures come from
 * formulas and a fixed random seed.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Client.Data;
using Velmora.Tools.Files;
using Color = Velmora.Engine.Rendering.Color;

namespace Velmora.Tools.Demo;

// The effect templates the effect service plays: hits, level-up, every skill of the catalog's
// timelines (with a grade variant of each class's first skill), stone smoke stages and their
// break, gates, refine glows, armour specials, blade auras, the bosses' effects and the fishing
// mark. Each is a root with a template player and its parts: particle layers named for the skill
// particle table ("ps0_…"), rings that fade and rise, and flip-books.
public static partial class DemoContent
{
    /// <summary>
    /// The templates, textures and materials folders must stay siblings: the JSON refers from one
    /// to another with "../textures/" and "../materials/", so moving one of them alone would break
    /// those references.
    /// </summary>
    private const string Tpl = "orvane_mse/templates/";
    private const string FxTex = "orvane_mse/textures/";
    private const string FxMat = "orvane_mse/materials/";

    /// <summary>
    /// FxLayer and Card carry colours as text that goes straight into the JSON, so computed colours
    /// pass through here first.
    /// </summary>
    private static string Hex(Color c) => Engine.Assets.Json.Hex(c);

    // ---- Textures ----------------------------------------------------------------------------------

    private static byte[] Tex(int size, Func<float, float, float> alpha)
    {
        // The picture is white throughout and only its alpha carries the shape. That lets one
        // texture serve many effects, with the colour given by the layer or the card.
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Samples pixel centres and maps them to the range -1 to 1, so the shape is
                // symmetric about the middle. With size 64, x = 0 gives u = -0.984 and x = 63
                // gives 0.984. v grows with the row index.
                var u = (x + 0.5f) / size * 2 - 1; var v = (y + 0.5f) / size * 2 - 1;
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                // Formulas may add up to more than 1, as "star" does with 3 at its centre; without
                // the clamp the byte cast would not give full alpha.
                px[i + 3] = (byte)(Math.Clamp(alpha(u, v), 0f, 1f) * 255);
            }
        return Png.Encode(size, size, px);
    }

    /// <summary>
    /// Falloffs are cut at zero before they are raised to a power. In a tile's corner the radius is
    /// about 1.39, so 1 - r is -0.39: squared it would light the corner again at 0.15, and a
    /// fractional power would give NaN.
    /// </summary>
    private static float Sat(float x) => Math.Clamp(x, 0f, 1f);

    /// <summary>
    /// Paints the tiles that layers and cards name by their bare key, such as "glow". A new texture
    /// name used in an effect needs an entry here, or its JSON refers to a picture that this
    /// dictionary does not hold.
    /// </summary>
    private static Dictionary<string, byte[]> FxTextures()
    {
        // The fixed seed keeps the smoke outline the same from run to run. Its formula reads the
        // first two noise values as phase offsets.
        var rnd = new Random(31);
        var noise = Enumerable.Range(0, 16).Select(_ => (float)rnd.NextDouble()).ToArray();
        // Distance from the tile's centre: 1 touches the middle of an edge, so shapes that end at
        // or below 1 are not cut off by the tile border.
        float R(float u, float v) => MathF.Sqrt(u * u + v * v);
        // The ring peaks at radius 0.8 and reaches zero at 0.64 and 0.96, with a smoothstep to
        // soften both sides. The flame's half-width shrinks from 0.7 at v = -1 to 0.2 at v = 1,
        // while two further factors take its alpha to zero at both ends.
        var t = new Dictionary<string, byte[]>
        {
            ["glow"] = Tex(64, (u, v) => MathF.Pow(Sat(1 - R(u, v)), 2f)),
            ["ring"] = Tex(64, (u, v) => { var k = Sat(1 - MathF.Abs(R(u, v) - 0.8f) / 0.16f); return k * k * (3 - 2 * k); }),
            ["star"] = Tex(64, (u, v) => MathF.Pow(Sat(1 - R(u, v)), 3f) + MathF.Pow(Sat(1 - MathF.Abs(u)), 4f) * Sat(1 - MathF.Abs(v) * 10) + MathF.Pow(Sat(1 - MathF.Abs(v)), 4f) * Sat(1 - MathF.Abs(u) * 10)),
            ["smoke"] = Tex(64, (u, v) =>
            {
                var a = MathF.Atan2(v, u);
                // The outline's radius varies with the angle and stays between 0.55 and 0.95, so
                // the puff ends inside the tile. The whole-number factors 3 and 7 make both waves
                // meet where Atan2 jumps from pi to -pi; a fraction would leave a visible seam.
                var wob = 0.75f + 0.12f * MathF.Sin(a * 3 + noise[0] * 6) + 0.08f * MathF.Sin(a * 7 + noise[1] * 6);
                return MathF.Pow(Sat(1 - R(u, v) / wob), 1.4f) * 0.85f;
            }),
            ["streak"] = Tex(64, (u, v) => Sat(1 - MathF.Abs(u) * 6) * MathF.Pow(Sat(1 - MathF.Abs(v)), 1.5f)),
            ["flame"] = Tex(64, (u, v) => { var w = 0.55f * Sat(1 - (v + 1) / 2.2f) + 0.15f; return Sat(1 - MathF.Abs(u) / w) * Sat((v + 1) * 1.4f) * Sat(1 - (v + 1) / 2f) * 1.3f; }),
            ["rune"] = Tex(128, (u, v) =>
            {
                var r = R(u, v);
                var a = MathF.Atan2(v, u);
                // Two thin circles at radius 0.82 and 0.62, fading out over 0.05 and 0.03 to
                // either side.
                var band = Sat(1 - MathF.Abs(r - 0.82f) / 0.05f) + Sat(1 - MathF.Abs(r - 0.62f) / 0.03f);
                // Tick marks fill the gap between the circles. The sine of twelve times the angle
                // passes 0.6 once per wave, which gives 12 ticks round the ring.
                var marks = Sat(1 - MathF.Abs(r - 0.72f) / 0.06f) * (MathF.Sin(a * 12) > 0.6f ? 1 : 0);
                return band + marks;
            }),
            ["bubble"] = Tex(64, (u, v) =>
            {
                // The factor 30 makes a narrow soft edge: alpha is full up to a radius of about
                // 0.787 and zero from 0.82 on.
                var disc = Sat((0.82f - R(u, v)) * 30);
                var bar = MathF.Abs(u) < 0.1f && v > -0.55f && v < 0.2f;
                var dot = R(u, v - 0.42f) < 0.11f;
                // The bar and the dot are opaque and the disc only 0.55, so the mark stands out
                // although the whole texture is white.
                return bar || dot ? 1f : disc * 0.55f;
            }),
        };
        // A four-frame starburst: a small bright star opening into a wide thin ring.
        for (var f = 0; f < 4; f++)
        {
            // k runs 0, 1/3, 2/3, 1 over the frames. The division must be by the last index, 3,
            // for the final frame to reach the end state.
            var k = f / 3f;
            t["burst_" + f.ToString(CultureInfo.InvariantCulture)] = Tex(64, (u, v) =>
            {
                var r = R(u, v);
                // The radius grows from 0.25 to 0.85 while the half-width shrinks from 0.2 to 0.1,
                // so the last frame still ends at 0.95, inside the tile.
                var ring = Sat(1 - MathF.Abs(r - (0.25f + 0.6f * k)) / (0.2f - 0.1f * k));
                // The absolute cosine of four times the angle peaks eight times per turn, and the
                // power of 12 narrows the peaks to rays. The factor 1 - k removes them by the last
                // frame.
                var rays = MathF.Pow(MathF.Abs(MathF.Cos(MathF.Atan2(v, u) * 4)), 12) * Sat(1 - r) * (1 - k);
                return ring * (1 - 0.5f * k) + rays;
            });
        }
        // Short names become content paths, so "glow" turns into "orvane_mse/textures/glow.png".
        return t.ToDictionary(kv => FxTex + kv.Key + ".png", kv => kv.Value);
    }

    // ---- Template pieces -----------------------------------------------------------------------------

    /// <summary>A particle layer.</summary>
    private sealed record FxLayer(
        string Name, string Color, string Color2, float Rate = 20, int Burst = 0, float Life = 0.6f, float Life2 = 0f, float Speed = 1f, float Speed2 = 0f,
        float Size = 0.15f, float Size2 = 0f, string Shape = "sphere", float Radius = 0.2f, string Texture = "glow", bool Loop = false, float Duration = 1f,
        bool Local = false, float Gravity = 0, float Up = 0, float Orbit = 0, string Render = "billboard", float[]? SizeCurve = null, Vector3? Box = null,
        Vector3? ShapeAt = null, float VelocityScale = 0, int Max = 64, float Delay = 0, Vector3? ShapeScale = null, float Drag = 0);

    /// <summary>
    /// Turns a layer into the JSON of a particle component. Life2, Size2 and Speed2 are upper ends
    /// of a range and count only when above zero; otherwise the first value is used for both ends,
    /// so Life 0.6 alone gives [0.6, 0.6].
    /// </summary>
    private static JsonObject Ps(FxLayer l)
    {
        // The end colour is Color2 with two zero digits for alpha, "#ffb040" giving "#ffb04000",
        // so particles fade out instead of vanishing. This needs Color2 in the "#rrggbb" form.
        var p = new JsonObject
        {
            ["type"] = "ParticleSystem", ["loop"] = l.Loop, ["duration"] = l.Duration, ["startDelay"] = l.Delay, ["rate"] = l.Rate,
            ["lifetime"] = new JsonArray(l.Life, l.Life2 > 0 ? l.Life2 : l.Life), ["speed"] = new JsonArray(l.Speed, l.Speed2 > 0 ? l.Speed2 : l.Speed),
            ["size"] = new JsonArray(l.Size, l.Size2 > 0 ? l.Size2 : l.Size), ["color"] = l.Color, ["color2"] = l.Color2, ["endColor"] = l.Color2 + "00",
            ["shape"] = l.Shape, ["radius"] = l.Radius, ["angle"] = 18, ["additive"] = true, ["texture"] = "../textures/" + l.Texture + ".png",
            ["space"] = l.Local ? "local" : "world", ["gravity"] = l.Gravity, ["maxParticles"] = l.Max, ["render"] = l.Render, ["startRotation"] = new JsonArray(0, 360),
        };
        // A burst comes on top of the steady rate. Layers meant to fire once therefore pass Rate:
        // 0, because the record's default of 20 would add a stream to the burst.
        if (l.Burst > 0) p["bursts"] = new JsonArray(new JsonObject { ["time"] = 0, ["count"] = l.Burst });
        if (l.Up != 0) p["velocity"] = new JsonArray(0, l.Up, 0);
        if (l.Orbit != 0) p["orbital"] = new JsonArray(0, l.Orbit, 0);
        // The curve is a flat list of time and value pairs: [0, 0.5, 1, 1.6] becomes [[0, 0.5],
        // [1, 1.6]]. The whole-number division drops a last value that has no partner.
        if (l.SizeCurve is { } c) p["sizeCurve"] = new JsonArray(Enumerable.Range(0, c.Length / 2).Select(i => (JsonNode)new JsonArray(c[2 * i], c[2 * i + 1])).ToArray());
        if (l.Box is { } b) p["box"] = V(b);
        if (l.ShapeAt is { } a) p["shapePosition"] = V(a);
        if (l.ShapeScale is { } s) p["shapeScale"] = V(s);
        // This value and drag are written only when positive, while velocity and orbital accept
        // either sign, since a drift or a turn may go both ways.
        if (l.VelocityScale > 0) p["velocityScale"] = l.VelocityScale;
        if (l.Drag > 0) p["drag"] = l.Drag;
        return p;
    }

    /// <summary>A flat textured card: a quad on the ground (or upright) with an additive material of that texture and colour.</summary>
    private sealed record Card(string Name, string Texture, string Color, float Size, float Height = 0.02f, bool Upright = false, float Start = 0, float Cycle = 0.6f,
        bool Loop = false, float Rise = 0, float[]? Alpha = null, int Frames = 0, float FrameDelay = 0.08f);

    /// <summary>
    /// Returns the path as a template must write it, relative to the templates folder, and adds the
    /// material file on first use. The texture must be a key painted by FxTextures.
    /// </summary>
    private static string MaterialFor(string texture, Dictionary<string, byte[]> files)
    {
        var path = FxMat + texture + ".mat.json";
        // Cards of many effects share a texture, so the material is built once per name and later
        // calls only return its path. The colour is not stored in it, because it differs from card
        // to card.
        if (!files.ContainsKey(path))
            files[path] = Utf8(new JsonObject { ["name"] = "fx_" + texture, ["shader"] = "Particles/Additive", ["renderQueue"] = 3000, ["texture"] = "../textures/" + texture + ".png" }.ToJsonString());
        return "../materials/" + texture + ".mat.json";
    }

    /// <summary>
    /// Gives the two halves of a card: the node that is drawn and the track that animates it. The
    /// track finds its node by name, so cards within one effect need different names, as with
    /// "RingLow" and "RingHigh".
    /// </summary>
    private static (JsonObject node, JsonObject track) CardNode(Card c, Dictionary<string, byte[]> files)
    {
        // A quad that is not upright is turned 90 degrees about x to lie on the ground, and the
        // default height of 0.02 lifts it just clear of it. A flip-book starts on its first frame,
        // so its material is made for "burst_0", as no plain "burst" texture exists.
        var node = new JsonObject
        {
            ["name"] = c.Name, ["position"] = V(new Vector3(0, c.Height, 0)), ["rotation"] = V(c.Upright ? Vector3.Zero : new Vector3(90, 0, 0)),
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "Mesh", ["shape"] = "quad", ["size"] = V(new Vector3(c.Size, c.Size, 1)), ["color"] = c.Color, ["shader"] = "Particles/Additive",
                ["material"] = MaterialFor(c.Frames > 0 ? c.Texture + "_0" : c.Texture, files),
            }),
        };
        // Pairs of time and alpha. The default fades in from 0 to 1 by 0.2 and out again by 1. The
        // lists passed in this class run from 0 to 1 whatever the card's cycle is, unlike the
        // position keys, which end at Cycle.
        var alpha = c.Alpha ?? [0, 0, 0.2f, 1, 1, 0];
        var track = new JsonObject
        {
            ["target"] = c.Name, ["startTime"] = c.Start, ["cycleLength"] = c.Cycle, ["loop"] = c.Loop, ["isMesh"] = true,
            ["baseColor"] = c.Color, ["alphaKeys"] = new JsonArray(Enumerable.Range(0, alpha.Length / 2).Select(i => (JsonNode)new JsonObject { ["t"] = alpha[2 * i], ["a"] = alpha[2 * i + 1] }).ToArray()),
        };
        // The first key repeats the node's own height, so the card does not jump when the track
        // starts. For "RingLow" the keys go from 0.02 at time 0 to 1.22 at 1.6. A card that does
        // not rise gets no position keys.
        if (c.Rise != 0)
            track["posKeys"] = new JsonArray(new JsonObject { ["t"] = 0, ["p"] = V(new Vector3(0, c.Height, 0)) }, new JsonObject { ["t"] = c.Cycle, ["p"] = V(new Vector3(0, c.Height + c.Rise, 0)) });
        if (c.Frames > 0)
        {
            // Lists Texture_0 up to Texture_(Frames - 1), and each must have been painted. Four
            // frames at 0.08 take 0.32, which is the cycle that "hit_critical" gives its burst
            // card; change these numbers together.
            track["texFrames"] = new JsonArray(Enumerable.Range(0, c.Frames).Select(i => (JsonNode)("../textures/" + c.Texture + "_" + i.ToString(CultureInfo.InvariantCulture) + ".png")).ToArray());
            track["texFrameDelay"] = c.FrameDelay;
        }
        return (node, track);
    }

    /// <summary>An effect template: its player (lifetime, looping), particle layers and cards.</summary>
    private static void Effect(Dictionary<string, byte[]> files, string key, float total, bool loop, IEnumerable<FxLayer> layers, params Card[] cards)
    {
        // A particle layer becomes a child node only, since its component holds its own timing. A
        // card adds a child and also a track for the player on the root.
        var children = new JsonArray();
        var tracks = new JsonArray();
        foreach (var l in layers) children.Add(new JsonObject { ["name"] = l.Name, ["components"] = new JsonArray(Ps(l)) });
        foreach (var c in cards)
        {
            var (node, track) = CardNode(c, files);
            children.Add(node);
            tracks.Add(track);
        }
        var root = new JsonObject
        {
            ["name"] = key,
            ["components"] = new JsonArray(new JsonObject { ["type"] = "VelmoraMseEffectPlayer", ["totalDuration"] = total, ["isLooping"] = loop, ["tracks"] = tracks }),
            ["children"] = children,
        };
        // The key is both the root's name and the file name. The indexer overwrites, so a repeated
        // key does not fail: the later effect wins.
        files[Tpl + key + ".prefab.json"] = Utf8(root.ToJsonString());
    }

    /// <summary>
    /// Blends in colour space before going back to text: t = 0 gives a and t = 1 gives b.
    /// </summary>
    private static string Mix(Color a, Color b, float t) => Hex(Color.Lerp(a, b, t));

    // ---- The effects -----------------------------------------------------------------------------

    private static Dictionary<string, byte[]> MseEffectFiles()
    {
        // The order matters where keys meet. EquipmentEffects runs after SkillEffects, so its own
        // "warrior_geom_sword_loop" replaces the general aura if the catalog's timelines name that
        // key too.
        var files = FxTextures();
        HitEffects(files);
        SkillEffects(files);
        WorldObjectEffects(files);
        EquipmentEffects(files);
        BossEffects(files);
        return files;
    }

    private static void HitEffects(Dictionary<string, byte[]> f)
    {
        // Shared by the hits so that they differ only in colour, count and speed. The given speed
        // is the upper end and half of it the lower: 3.5 gives sparks between 1.75 and 3.5.
        FxLayer Sparks(string c1, string c2, int n, float speed) => new("ps1_sparks", c1, c2, Rate: 0, Burst: n, Life: 0.18f, Life2: 0.35f, Speed: speed * 0.5f, Speed2: speed,
            Size: 0.03f, Size2: 0.06f, Texture: "streak", Render: "stretched", VelocityScale: 0.05f, Gravity: 0.6f, Drag: 2f, Radius: 0.05f);
        Effect(f, "hit_blow_1_blow_1_low", 0.6f, false,
            [new("ps0_flash", "#fff6d0", "#ffb040", Rate: 0, Burst: 2, Life: 0.16f, Speed: 0, Size: 0.5f, Texture: "star", Radius: 0.01f), Sparks("#fff2c0", "#ff8a2a", 14, 3.5f)],
            new Card("Ring", "ring", "#ffd27a", 0.9f, Height: 0.3f, Upright: true, Cycle: 0.25f));
        foreach (var (key, n) in new[] { ("hit_blow_2_14", 16), ("hit_blow_3_15", 20) })
            Effect(f, key, 0.6f, false,
                [new("ps0_flash", "#fff6d0", "#ffb040", Rate: 0, Burst: 2, Life: 0.18f, Speed: 0, Size: 0.6f, Texture: "star", Radius: 0.01f), Sparks("#fff2c0", "#ff8a2a", n, 4f)],
                new Card("Ring", "ring", "#ffd27a", 1.1f, Height: 0.3f, Upright: true, Cycle: 0.25f));
        // Shares its start with "hit_blow_1_blow_1_low" but is the weaker look: 10 sparks instead
        // of 14, a smaller flash and no ring.
        Effect(f, "hit_blow_1_blow_1", 0.6f, false,
            [new("ps0_flash", "#fff6d0", "#ffb040", Rate: 0, Burst: 1, Life: 0.14f, Speed: 0, Size: 0.4f, Texture: "star", Radius: 0.01f), Sparks("#fff2c0", "#ff8a2a", 10, 3f)]);
        Effect(f, "hit_critical", 0.8f, false,
            [new("ps0_core", "#ffffff", "#ffc030", Rate: 0, Burst: 1, Life: 0.35f, Speed: 0, Size: 0.6f, Texture: "star", Radius: 0.01f), Sparks("#fff8c0", "#ffb000", 26, 5f)],
            new Card("Burst", "burst", "#ffd040", 1.6f, Height: 0.35f, Upright: true, Cycle: 0.32f, Frames: 4, FrameDelay: 0.08f, Alpha: [0, 1, 0.7f, 1, 1, 0]));
        Effect(f, "hit_gwantong", 0.7f, false,
            [new("ps0_core", "#e8ffff", "#40d0ff", Rate: 0, Burst: 1, Life: 0.3f, Speed: 0, Size: 0.5f, Texture: "star", Radius: 0.01f), Sparks("#e0ffff", "#30b0ff", 20, 6f)],
            new Card("Pierce", "ring", "#60e0ff", 1.2f, Height: 0.35f, Upright: true, Cycle: 0.3f, Alpha: [0, 1, 1, 0]));
        // The motes are emitted for 1.4 at a rate of 60, about 84 in all, so the cap of 120 does
        // not thin them. The upper ring starts 0.35 later and ends at 1.75, so it follows the
        // lower one, which ends at 1.6.
        Effect(f, "etc_levelup_1_level_up", 2.4f, false,
            [new("ps0_motes", "#fff3a0", "#ffb020", Rate: 60, Life: 1.1f, Life2: 1.6f, Speed: 0.2f, Size: 0.08f, Size2: 0.14f, Shape: "circle", Radius: 0.45f, Up: 1.2f, Duration: 1.4f, Local: true, Max: 120)],
            new Card("RingLow", "rune", "#ffe070", 1.6f, Cycle: 1.6f, Rise: 1.2f),
            new Card("RingHigh", "ring", "#fff0a0", 1.2f, Start: 0.35f, Cycle: 1.4f, Rise: 1.0f));
    }

    /// <summary>Colours of each class's effects: warriors burn orange, assassins green, suras violet, shamans sky blue.</summary>
    private static (Color a, Color b) ClassColours(string key) => key.Split('_')[0] switch
    {
        "warrior" => (C("#fff0c8"), C("#ff7a28")),
        "assassin" => (C("#e8ffd8"), C("#34d060")),
        "sura" => (C("#f6d8ff"), C("#a030f0")),
        "shaman" => (C("#e0f6ff"), C("#30a8ff")),
        _ => (C("#ffffff"), C("#ffd040")),
    };

    /// <summary>
    /// Collects the template keys first and builds afterwards, because several timeline rows may
    /// name the same effect and their loop flags have to be merged before its one file is written.
    /// </summary>
    private static void SkillEffects(Dictionary<string, byte[]> f)
    {
        // Every template key of the catalog's built-in timelines, looping ones where their row loops.
        var keys = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var (key, text) in OrvaneDatabase.BuiltinSkillMseTimeline)
        {
            // The table also holds rows of other kinds; only those whose key starts with "skill:"
            // or "buff:" are parsed.
            if (!key.StartsWith("skill:", StringComparison.Ordinal) && !key.StartsWith("buff:", StringComparison.Ordinal)) continue;
            // The flag is sticky: once a row loops an effect, a later row that does not loop it
            // leaves it true. A key not seen before counts as false.
            foreach (var e in SkillMseTimeline.Parse(text)) keys[e.EffectKey] = keys.GetValueOrDefault(e.EffectKey) || e.Loop;
        }
        foreach (var (key, loop) in keys) SkillEffect(f, key, loop, 1f);
        // The grade variant of each class's first skills: brighter, bigger, golden at the edge.
        foreach (var key in new[] { "warrior_gigongcham_making", "assassin_amseup", "sura_swaeryeong", "shaman_yongpa", "shaman_noejeon_making" })
            SkillEffect(f, key + "_2", false, 1.35f);
        // This key and the next match none of the endings tested in SkillEffect, so both get the
        // general cast shape, and their prefixes fall to the default white and gold.
        SkillEffect(f, "demo_triple_slash_2", false, 1.4f);
        // 1.2 enlarges the effect but is not above the limit for the golden tint, which tests for
        // strictly more than 1.2.
        SkillEffect(f, "monster_yellow_tigerman_24_1", false, 1.2f);
    }

    /// <summary>One skill effect, shaped by what its key says it is.</summary>
    private static void SkillEffect(Dictionary<string, byte[]> f, string key, bool loop, float scale)
    {
        // The colours come from the text before the first underscore, so "sura_swaeryeong" gets
        // violet.
        var (a, b) = ClassColours(key);
        // Enlarged variants move halfway to gold. Only b changes, the colour that particles fade
        // toward and most cards use.
        if (scale > 1.2f) b = Color.Lerp(b, C("#ffd040"), 0.5f);
        string c1 = Hex(a), c2 = Hex(b);
        // Scale applies to particle and card sizes only. Counts, speeds, radii and times stay the
        // same, so a larger variant keeps the rhythm of the plain one.
        float S(float v) => v * scale;
        // This test comes first because a lasting effect must loop whatever else its key says:
        // "warrior_geom_sword_loop" becomes an aura and not a trail. The ground card starts and
        // ends at alpha 0.3, so its repeat shows no flicker.
        if (loop || key.EndsWith("_loop", StringComparison.Ordinal))
        {
            // A lasting aura: motes rising round the body and a slow ring at the feet.
            Effect(f, key, 2f, true,
                [new("ps0_aura", c1, c2, Rate: 26, Life: 0.9f, Life2: 1.4f, Speed: 0.1f, Size: S(0.1f), Size2: S(0.18f), Shape: "circle", Radius: 0.42f, Up: 0.7f, Loop: true, Local: true, Orbit: 1.4f, Max: 80),
                 new("ps1_glow", c2, c2, Rate: 3, Life: 1.2f, Speed: 0, Size: S(1.1f), Shape: "sphere", Radius: 0.05f, Loop: true, Local: true, ShapeAt: new Vector3(0, 0.55f, 0), Max: 6)],
                new Card("Ground", "rune", c2, S(1.4f), Cycle: 2f, Loop: true, Alpha: [0, 0.3f, 0.5f, 0.85f, 1, 0.3f]));
            return;
        }
        // From here on the effects are one-shots, and the first matching ending decides the shape,
        // since each branch returns.
        if (key.EndsWith("_making", StringComparison.Ordinal) || key.EndsWith("_make", StringComparison.Ordinal) || key.EndsWith("_start", StringComparison.Ordinal))
        {
            // Gathering: sparks drawn in toward the caster.
            Effect(f, key, 0.9f, false,
                [new("ps0_gather", c1, c2, Rate: 0, Burst: 36, Life: 0.5f, Speed: -1.2f, Speed2: -0.6f, Size: S(0.06f), Size2: S(0.11f), Shape: "sphere", Radius: 0.9f, ShapeAt: new Vector3(0, 0.55f, 0), Local: true)],
                new Card("Glyph", "rune", c2, S(1.1f), Cycle: 0.8f, Alpha: [0, 0, 0.3f, 1, 1, 0]));
            return;
        }
        // "trail" counts anywhere in the key, while the other words count only at its end.
        if (key.EndsWith("_hand", StringComparison.Ordinal) || key.EndsWith("_sword", StringComparison.Ordinal) || key.Contains("trail", StringComparison.Ordinal))
        {
            // The layer is not local, so its particles stay where they were emitted and draw a
            // line behind a moving hand or blade. There is no card, as a flat ring would not
            // follow that line.
            Effect(f, key, 0.6f, false,
                [new("ps0_trail", c1, c2, Rate: 90, Life: 0.2f, Life2: 0.35f, Speed: 0.05f, Size: S(0.06f), Size2: S(0.12f), Radius: 0.05f, Duration: 0.35f, Max: 60)]);
            return;
        }
        if (key.EndsWith("_throw", StringComparison.Ordinal) || key.EndsWith("_fly", StringComparison.Ordinal))
        {
            // The emitter sits at 0.6 up and 0.2 forward, away from the origin at the feet. The
            // cone keeps the spray narrow, and the stretched streaks follow their speed of 4 to 6.
            Effect(f, key, 0.6f, false,
                [new("ps0_bolt", c1, c2, Rate: 0, Burst: 18, Life: 0.3f, Speed: 4f, Speed2: 6f, Size: S(0.08f), Size2: S(0.14f), Shape: "cone", Radius: 0.05f, Texture: "streak", Render: "stretched", VelocityScale: 0.06f, ShapeAt: new Vector3(0, 0.6f, 0.2f))]);
            return;
        }
        if (key.EndsWith("_blow", StringComparison.Ordinal) || key.EndsWith("_boom", StringComparison.Ordinal) || key.EndsWith("_end", StringComparison.Ordinal))
        {
            // Flash, debris and ground ring start together. Drag slows the debris, which would
            // otherwise fly on at up to 4 for its whole life.
            Effect(f, key, 1f, false,
                [new("ps0_blast", c1, c2, Rate: 0, Burst: 2, Life: 0.3f, Speed: 0, Size: S(0.9f), Texture: "star", Radius: 0.01f, ShapeAt: new Vector3(0, 0.5f, 0)),
                 new("ps1_debris", c1, c2, Rate: 0, Burst: 28, Life: 0.35f, Life2: 0.6f, Speed: 2f, Speed2: 4f, Size: S(0.05f), Size2: S(0.1f), Radius: 0.2f, Gravity: 0.4f, Drag: 1.5f, Texture: "streak", Render: "stretched", VelocityScale: 0.04f, ShapeAt: new Vector3(0, 0.5f, 0))],
                new Card("Shock", "ring", c2, S(2.2f), Cycle: 0.45f, Rise: 0.05f));
            return;
        }
        // A cast: a sweeping ring and a spray of sparks round the caster's waist.
        Effect(f, key, 1.1f, false,
            [new("ps0_sweep", c1, c2, Rate: 0, Burst: 34, Life: 0.3f, Life2: 0.5f, Speed: 2.5f, Speed2: 4.5f, Size: S(0.07f), Size2: S(0.13f), Shape: "circle", Radius: 0.35f, ShapeAt: new Vector3(0, 0.55f, 0), Texture: "streak", Render: "stretched", VelocityScale: 0.05f, Drag: 2f),
             new("ps1_core", c1, c2, Rate: 0, Burst: 1, Life: 0.25f, Speed: 0, Size: S(0.8f), Texture: "star", Radius: 0.01f, ShapeAt: new Vector3(0, 0.55f, 0))],
            new Card("Slash", "ring", c2, S(2f), Height: 0.55f, Cycle: 0.4f, Rise: 0.15f),
            new Card("Ground", "rune", c1, S(1.3f), Start: 0.05f, Cycle: 0.8f));
    }

    /// <summary>
    /// Builds looping stone smoke and gates, the one-shot breaks of a stone, and the fishing mark,
    /// which is the only template here assembled without Effect.
    /// </summary>
    private static void WorldObjectEffects(Dictionary<string, byte[]> f)
    {
        // Stone smoke by damage stage: thicker, darker and hotter as the stone breaks.
        void Smoke(string key, int stage, string tint)
        {
            // Stages run from 0 to 3, so k is 0, 1/3, 2/3 or 1. At stage 0 the ember rate and the
            // scorch alpha are both zero, which leaves plain smoke at a rate of 6; at stage 3 the
            // rate is 36 and the colours are fully tinted.
            var k = stage / 3f;
            Effect(f, key, 2f, true,
                [new("ps0_smoke", Mix(C("#b8b2aa"), C(tint), k), Mix(C("#5a5652"), C("#3a2418"), k), Rate: 6 + 10 * stage, Life: 1.6f, Life2: 2.4f, Speed: 0.2f, Speed2: 0.5f,
                    Size: 0.35f + 0.1f * stage, Size2: 0.6f + 0.2f * stage, Shape: "circle", Radius: 0.35f, Texture: "smoke", Up: 0.5f + 0.2f * stage, Loop: true, Local: true, Max: 60,
                    SizeCurve: [0, 0.5f, 1, 1.6f], ShapeAt: new Vector3(0, 0.9f, 0)),
                 new("ps1_embers", "#ffd080", tint, Rate: 4 * stage, Life: 0.8f, Speed: 0.4f, Speed2: 1f, Size: 0.04f, Size2: 0.07f, Radius: 0.3f, Up: 0.6f, Loop: true, Local: true, Max: 40, ShapeAt: new Vector3(0, 0.9f, 0))],
                new Card("Scorch", "glow", tint, 1.6f + 0.3f * stage, Cycle: 1.6f, Loop: true, Alpha: [0, 0.3f * k, 0.5f, 0.6f * k, 1, 0.3f * k]));
        }
        // The names count from 1 but the stages from 0: "background_runekstone_loop_1" is stage 0
        // and "background_runekstone_loop_4" is stage 3.
        for (var s = 0; s < 4; s++) Smoke("background_runekstone_loop_" + (s + 1).ToString(CultureInfo.InvariantCulture), s, "#ff6a20");
        // Here the number in the name is the stage itself, so even the first smoke of these stones
        // has embers and a scorch.
        foreach (var (stone, tint) in new[] { ("stone_ash", "#ff7a30"), ("stone_mist", "#8ad0ff"), ("stone_ember", "#ff3a10") })
            for (var s = 1; s <= 3; s++) Smoke(stone + "_smoke_" + s.ToString(CultureInfo.InvariantCulture), s, tint);
        // Three layers of different length make the break: a flash of 0.4, falling debris up to
        // 1.4 and dust up to 2.6, all within the total of 3.8.
        Effect(f, "background_runekstone_blow", 3.8f, false,
            [new("ps0_flash", "#fff0d0", "#ff8030", Rate: 0, Burst: 2, Life: 0.4f, Speed: 0, Size: 2.4f, Texture: "star", Radius: 0.01f, ShapeAt: new Vector3(0, 0.8f, 0)),
             new("ps1_debris", "#c8b8a8", "#5a4a40", Rate: 0, Burst: 50, Life: 0.8f, Life2: 1.4f, Speed: 3f, Speed2: 6f, Size: 0.08f, Size2: 0.16f, Radius: 0.4f, Gravity: 1.2f, Texture: "glow", ShapeAt: new Vector3(0, 0.8f, 0), Max: 80),
             new("ps2_dust", "#a89a8c", "#504840", Rate: 0, Burst: 16, Life: 1.6f, Life2: 2.6f, Speed: 0.5f, Speed2: 1.2f, Size: 0.9f, Size2: 1.5f, Texture: "smoke", Radius: 0.5f, Up: 0.3f, ShapeAt: new Vector3(0, 0.5f, 0))],
            new Card("Shock", "ring", "#ffb060", 4f, Cycle: 0.6f));
        Effect(f, "background_runekstone_crash", 3f, false,
            [new("ps0_dust", "#a89a8c", "#504840", Rate: 0, Burst: 20, Life: 1.4f, Speed: 1f, Size: 0.8f, Texture: "smoke", Radius: 0.5f)]);
        // Gates: a swirl of motes round a glowing rune ring, in the gate's colour.
        foreach (var (key, c1, c2) in new[] { ("background_warpgate01", "#fff0c0", "#ff9a30"), ("background_warpgate02", "#e0f8ff", "#40b8ff"), ("background_warpgate04", "#f4e0ff", "#b050ff") })
            Effect(f, key, 3f, true,
                [new("ps0_swirl", c1, c2, Rate: 40, Life: 1.4f, Life2: 2f, Speed: 0.05f, Size: 0.1f, Size2: 0.2f, Shape: "circle", Radius: 0.9f, Up: 0.6f, Orbit: 2.4f, Loop: true, Local: true, Max: 120),
                 new("ps1_column", c2, c2, Rate: 5, Life: 1.6f, Speed: 0.3f, Size: 1.2f, Size2: 1.6f, Shape: "circle", Radius: 0.2f, Up: 0.4f, Loop: true, Local: true, Max: 12)],
                new Card("Rune", "rune", c2, 2.4f, Cycle: 3f, Loop: true, Alpha: [0, 0.6f, 0.5f, 1, 1, 0.6f]),
                new Card("Veil", "glow", c1, 2f, Height: 1.1f, Upright: true, Cycle: 1.5f, Loop: true, Alpha: [0, 0.3f, 0.5f, 0.6f, 1, 0.3f]));
        // The bite mark: a bobbing bubble with its exclamation mark, and a sparkle.
        var bubble = new JsonObject { ["name"] = "Mark", ["components"] = new JsonArray(new JsonObject { ["type"] = "Billboard", ["texture"] = "../textures/bubble.png", ["size"] = new JsonArray(0.34f, 0.34f), ["color"] = "#fff3b0" }) };
        // Written out by hand because a Billboard component is neither a particle layer nor a
        // card. The first and last position keys are both at 0.2, so the bob loops without a jump.
        // The track's target must stay equal to the bubble's name, "Mark".
        f[Tpl + "etc_emoticon_fish.prefab.json"] = Utf8(new JsonObject
        {
            ["name"] = "etc_emoticon_fish",
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "VelmoraMseEffectPlayer", ["totalDuration"] = 1f, ["isLooping"] = true,
                ["tracks"] = new JsonArray(new JsonObject
                {
                    ["target"] = "Mark", ["cycleLength"] = 0.8f, ["loop"] = true,
                    ["posKeys"] = new JsonArray(new JsonObject { ["t"] = 0, ["p"] = V(new Vector3(0, 0.2f, 0)) }, new JsonObject { ["t"] = 0.4f, ["p"] = V(new Vector3(0, 0.3f, 0)) }, new JsonObject { ["t"] = 0.8f, ["p"] = V(new Vector3(0, 0.2f, 0)) }),
                }),
            }),
            ["children"] = new JsonArray(bubble, new JsonObject { ["name"] = "ps0_sparkle", ["components"] = new JsonArray(Ps(new FxLayer("ps0_sparkle", "#fff8c0", "#ffc040", Rate: 10, Life: 0.5f, Speed: 0.3f, Size: 0.05f, Texture: "star", Radius: 0.15f, Loop: true, Local: true, ShapeAt: new Vector3(0, 0.25f, 0)))) }),
        }.ToJsonString());
    }

    private static void EquipmentEffects(Dictionary<string, byte[]> f)
    {
        // Refine glows along the blade: pale at 7, blue at 8, fiery at 9; the subtype suffixes share a look.
        foreach (var (level, c1, c2) in new[] { (7, "#f0fbff", "#a8d8ff"), (8, "#d8f0ff", "#3890ff"), (9, "#fff0c0", "#ff4a18") })
            foreach (var suffix in new[] { "", "_s", "_b", "_f" })
            {
                // Three levels with four suffixes give twelve files, from "common_sword_sword_7"
                // to "common_sword_sword_9_f". The empty suffix is the plain name and must stay in
                // the list.
                var key = "common_sword_sword_" + level.ToString(CultureInfo.InvariantCulture) + suffix;
                // The edge rate rises by 6 per level: 12, 18, 24. The edge particles are left in
                // world space and trail a swinging blade, while the halo is local and stays on it.
                Effect(f, key, 2f, true,
                    [new("ps0_edge", c1, c2, Rate: 12 + 6 * (level - 7), Life: 0.4f, Life2: 0.7f, Speed: 0.02f, Size: 0.05f, Size2: 0.09f, Shape: "box", Box: new Vector3(0.03f, 0.7f, 0.03f), ShapeAt: new Vector3(0, 0.45f, 0), Loop: true, Max: 40),
                     new("ps1_halo", c2, c2, Rate: 4, Life: 0.8f, Speed: 0, Size: 0.35f, Size2: 0.45f, Shape: "box", Box: new Vector3(0.02f, 0.6f, 0.02f), ShapeAt: new Vector3(0, 0.45f, 0), Loop: true, Local: true, Max: 8)]);
            }
        // Armour glows: a shimmering shell round the body, brighter per level.
        foreach (var (level, c1, c2) in new[] { (7, "#f0fbff", "#90c8ff"), (8, "#e0f0ff", "#4080ff"), (9, "#fff0d0", "#ff6a20") })
            Effect(f, "common_armor_armor_" + level.ToString(CultureInfo.InvariantCulture), 2f, true,
                [new("ps0_shell", c1, c2, Rate: 10 + 8 * (level - 7), Life: 0.6f, Life2: 1f, Speed: 0.05f, Size: 0.06f, Size2: 0.1f, Shape: "sphere", Radius: 0.28f, ShapeScale: new Vector3(1, 1.8f, 1), Up: 0.15f, Loop: true, Local: true, Max: 60)]);
        // The emitter lies 0.45 below the attachment point. Rising at 0.35 for a life of 1.2 lifts
        // the mist by 0.42, so it thins out near that point.
        Effect(f, "common_armor_armor_4_2_1", 2f, true,
            [new("ps0_mist", "#c8f0ff", "#2870d0", Rate: 8, Life: 1.2f, Speed: 0.1f, Size: 0.3f, Size2: 0.45f, Texture: "smoke", Shape: "circle", Radius: 0.3f, Up: 0.35f, Loop: true, Local: true, ShapeAt: new Vector3(0, -0.45f, 0), Max: 24)]);
        // With a life of 0.2 and a rate of 9, only about two arcs are alive at a time, which reads
        // as a flicker. The shape is stretched to 1.7 in height to cover a body.
        Effect(f, "common_armor_armor_4_2_2", 2f, true,
            [new("ps0_arcs", "#e8faff", "#40a8ff", Rate: 9, Life: 0.2f, Speed: 0, Size: 0.22f, Size2: 0.34f, Texture: "streak", Shape: "sphere", Radius: 0.3f, ShapeScale: new Vector3(1, 1.7f, 1), Loop: true, Local: true, Max: 16)]);
        Effect(f, "common_armor_armor_5_1", 2f, true,
            [new("ps0_gold", "#fff8d0", "#ffc030", Rate: 18, Life: 0.8f, Speed: 0.05f, Size: 0.05f, Size2: 0.09f, Texture: "star", Shape: "sphere", Radius: 0.3f, ShapeScale: new Vector3(1, 1.8f, 1), Up: 0.2f, Loop: true, Local: true, Max: 40)]);
        // Blade auras: the skill particle table gives the first layer its velocity and stretch.
        foreach (var (key, length) in new[] { ("warrior_geom_sword_loop", 0.7f), ("warrior_geom_spear_loop", 1f) })
            Effect(f, key, 2f, true,
                [new("ps0_blade", "#e0f4ff", "#3aa0ff", Rate: 30, Life: 0.5f * length, Life2: 0.8f * length, Speed: 0, Size: 0.06f, Texture: "streak", Loop: true, Local: true, Max: 50),
                 new("ps1_glow", "#b8e4ff", "#3a8aff", Rate: 6, Life: 0.6f, Speed: 0, Size: 0.16f, Shape: "box", Box: new Vector3(0.02f, length, 0.02f), ShapeAt: new Vector3(0, length * 0.6f, 0), Loop: true, Local: true, Max: 10)]);
    }

    /// <summary>
    /// In the one-shot effects here the total is longer than the longest particle life, for example
    /// 2.4 against 2.2 in "fx_quake". Keep it so when changing either, so that the particles can
    /// finish within the effect's total.
    /// </summary>
    private static void BossEffects(Dictionary<string, byte[]> f)
    {
        // The fine grit orbits at twice the rate of the dust, 1.6 against 0.8, so the two layers
        // slide past each other instead of turning as one disc.
        Effect(f, "fx_dust_aura", 3f, true,
            [new("ps0_dust", "#c8b89a", "#6a5a48", Rate: 10, Life: 1.6f, Life2: 2.2f, Speed: 0.1f, Size: 0.6f, Size2: 1f, Texture: "smoke", Shape: "circle", Radius: 1.2f, Orbit: 0.8f, Up: 0.2f, Loop: true, Local: true, Max: 40),
             new("ps1_grit", "#e8d8b0", "#8a7058", Rate: 20, Life: 1f, Speed: 0.2f, Size: 0.05f, Size2: 0.09f, Shape: "circle", Radius: 1f, Orbit: 1.6f, Up: 0.5f, Loop: true, Local: true, Max: 40)]);
        Effect(f, "fx_ember_aura", 3f, true,
            [new("ps0_embers", "#ffe0a0", "#ff3a10", Rate: 26, Life: 1f, Life2: 1.6f, Speed: 0.2f, Size: 0.06f, Size2: 0.12f, Shape: "sphere", Radius: 0.9f, Up: 0.8f, Loop: true, Local: true, Max: 60),
             new("ps1_heat", "#ff8a40", "#801800", Rate: 4, Life: 1.4f, Speed: 0, Size: 1.6f, Size2: 2.2f, Shape: "sphere", Radius: 0.3f, Loop: true, Local: true, Max: 8)]);
        // The wave card starts 0.05 after the crack and ends at 0.65, while the crack stays until
        // 1.2.
        Effect(f, "fx_quake", 2.4f, false,
            [new("ps0_rocks", "#b8a890", "#5a4838", Rate: 0, Burst: 40, Life: 0.8f, Life2: 1.2f, Speed: 2f, Speed2: 4f, Size: 0.1f, Size2: 0.22f, Shape: "circle", Radius: 1.5f, Gravity: 1.4f, Max: 60),
             new("ps1_dust", "#a89a88", "#4a4038", Rate: 0, Burst: 18, Life: 1.6f, Life2: 2.2f, Speed: 0.6f, Size: 1.2f, Size2: 1.8f, Texture: "smoke", Shape: "circle", Radius: 1.8f, Up: 0.2f)],
            new Card("Crack", "rune", "#ffb070", 5f, Cycle: 1.2f, Alpha: [0, 1, 0.5f, 0.8f, 1, 0]),
            new Card("Wave", "ring", "#e8c8a0", 6f, Start: 0.05f, Cycle: 0.6f));
        // The smoke is left in world space and stays behind the moving rock; the core is local and
        // travels with it.
        Effect(f, "fx_rock_trail", 2f, true,
            [new("ps0_trail", "#d0c0a8", "#6a5a4a", Rate: 50, Life: 0.4f, Life2: 0.7f, Speed: 0.1f, Size: 0.2f, Size2: 0.35f, Texture: "smoke", Radius: 0.1f, Loop: true, Max: 50),
             new("ps1_core", "#fff0d8", "#c09060", Rate: 8, Life: 0.2f, Speed: 0, Size: 0.5f, Texture: "glow", Radius: 0.01f, Loop: true, Local: true, Max: 4)]);
        Effect(f, "fx_rock_bomb", 2f, false,
            [new("ps0_flash", "#fff0d8", "#ff9040", Rate: 0, Burst: 2, Life: 0.3f, Speed: 0, Size: 1.6f, Texture: "star", Radius: 0.01f),
             new("ps1_rocks", "#c8b8a0", "#5a4838", Rate: 0, Burst: 30, Life: 0.6f, Life2: 1f, Speed: 2.5f, Speed2: 4.5f, Size: 0.08f, Size2: 0.16f, Radius: 0.2f, Gravity: 1.2f)],
            new Card("Shock", "ring", "#ffc080", 2.6f, Height: 0.05f, Cycle: 0.4f));
        // The rocks fall under gravity while the dust drifts upward, so the two separate soon
        // after the shared burst.
        Effect(f, "fx_rock_crumble", 3f, false,
            [new("ps0_dust", "#b8a890", "#4a4038", Rate: 0, Burst: 24, Life: 1.6f, Life2: 2.4f, Speed: 0.8f, Size: 1f, Size2: 1.6f, Texture: "smoke", Radius: 1f, Up: 0.3f),
             new("ps1_rocks", "#c8b8a0", "#5a4838", Rate: 0, Burst: 40, Life: 0.8f, Speed: 2f, Speed2: 4f, Size: 0.1f, Size2: 0.2f, Radius: 0.8f, Gravity: 1.3f)]);
        // At a rate of 60 and a life of at most 0.5, about 30 flames are alive, below the cap of
        // 50, so the trail has no gaps.
        Effect(f, "fx_ash_trail", 2f, true,
            [new("ps0_fire", "#ffe0a0", "#ff3a08", Rate: 60, Life: 0.3f, Life2: 0.5f, Speed: 0.2f, Size: 0.25f, Size2: 0.4f, Texture: "flame", Radius: 0.1f, Loop: true, Max: 50)]);
        // Unlike the rock bomb, the second layer has an upward drift in place of gravity, so the
        // flames rise instead of falling.
        Effect(f, "fx_ash_bomb", 2f, false,
            [new("ps0_flash", "#fff0c0", "#ff5010", Rate: 0, Burst: 2, Life: 0.35f, Speed: 0, Size: 1.8f, Texture: "star", Radius: 0.01f),
             new("ps1_flames", "#ffd080", "#ff2a08", Rate: 0, Burst: 26, Life: 0.5f, Life2: 0.9f, Speed: 1.5f, Speed2: 3f, Size: 0.25f, Size2: 0.45f, Texture: "flame", Radius: 0.3f, Up: 0.8f)],
            new Card("Scorch", "ring", "#ff7030", 2.4f, Height: 0.05f, Cycle: 0.5f));
        Effect(f, "fx_ash_breath", 1.6f, false,
            [new("ps0_flames", "#ffe0a0", "#ff3008", Rate: 0, Burst: 36, Life: 0.5f, Life2: 0.9f, Speed: 0.5f, Speed2: 1.5f, Size: 0.3f, Size2: 0.55f, Texture: "flame", Shape: "circle", Radius: 0.7f, Up: 1f)],
            new Card("Scorch", "glow", "#ff5020", 2f, Cycle: 1.2f));
        // Ash and embers both fire at time 0; the embers die by 1.8 and the ash lingers up to 2.8.
        Effect(f, "fx_ash_death", 3f, false,
            [new("ps0_ash", "#a09088", "#302828", Rate: 0, Burst: 30, Life: 2f, Life2: 2.8f, Speed: 0.5f, Speed2: 1.2f, Size: 0.8f, Size2: 1.3f, Texture: "smoke", Radius: 1f, Up: 0.5f),
             new("ps1_embers", "#ffd080", "#ff3010", Rate: 0, Burst: 40, Life: 1f, Life2: 1.8f, Speed: 1f, Speed2: 2.5f, Size: 0.05f, Size2: 0.1f, Radius: 0.8f, Up: 0.6f)]);
    }
}
