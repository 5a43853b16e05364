/*
 * Builds the demo client's content in memory and writes it to a folder. Generate drives it: for
 * each bundle one method returns a dictionary from bundle path to file bytes, Write packs it, and
 * the layout, minimaps, art and stamp follow. Models, templates and animation controllers are tied
 * together only by path and name strings, so a rename on one side must be repeated on the other.
 * The map methods work in the village-square frame, whose centre is (128, 128); Height01 and
 * PathWeight decide both the terrain samples and where objects may stand, and VillageToScene turns
 * the result into scene coordinates.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Client.World;
using Velmora.Engine.Assets;
using Velmora.Engine.World3D;
using Color = Velmora.Engine.Rendering.Color;

namespace Velmora.Tools.Demo;

/// <summary>
/// Generates the demo content: two map scene bundles (map 41 and map 1), the characters bundle
/// (eight player bodies with hair and weapons, monsters, NPCs, a horse, animation controllers),
/// effect templates, sounds, and the building layout document of map 41. Everything is made by
/// code from fixed seeds, so two runs give the same files.
/// </summary>
public static partial class DemoContent
{
    /// <summary>Bumped whenever the output changes, so cached copies are rebuilt.</summary>
    public const string Version = "17";
    /// <summary>
    /// Lies directly in the output folder. Generate writes it last and IsCurrent compares its
    /// trimmed text with Stamp, so a missing or different file means the folder must be generated
    /// again.
    /// </summary>
    public const string StampFile = "demo.version";
    /// <summary>
    /// The layout lies beside the bundles as plain JSON and is not packed into one. The house model
    /// name in it has to equal the node name in map 41's scene, which is why both use HouseModel.
    /// </summary>
    public const string LayoutFile = "VessaArchitecture.json";

    /// <summary>What a folder's stamp file holds for this build: the version and the generator's own digest, so any change to the generating code rebuilds the cached copies.</summary>
    public static string Stamp => Version + " " + GeneratorStamp.Of(typeof(DemoContent).Assembly, typeof(BundleWriter).Assembly);

    /// <summary>True when <paramref name="folder"/> already holds this build's output.</summary>
    public static bool IsCurrent(string folder) =>
        File.Exists(Path.Combine(folder, StampFile)) && File.ReadAllText(Path.Combine(folder, StampFile)).Trim() == Stamp;

    /// <summary>Writes every bundle into <paramref name="folder"/> and returns their paths.</summary>
    public static IReadOnlyList<string> Generate(string folder)
    {
        // Does nothing when the folder exists. This method does not clear the folder first, so a
        // file whose name is dropped from the list below stays behind from an earlier run.
        Directory.CreateDirectory(folder);
        // The entries run from top to bottom, and each bundle's files are all built in memory
        // before that bundle is written. A map's name appears twice, as the bundle's file name and
        // as the argument that names its scene file, and the two are kept equal.
        var written = new List<string>
        {
            Write(folder, "characters.bundle", BundleKind.Assets, CharacterFiles()),
            Write(folder, "effects.bundle", BundleKind.Assets, EffectFiles()),
            Write(folder, "status_effects.bundle", BundleKind.Assets, StatusEffectFiles()),
            Write(folder, "skill_effects.bundle", BundleKind.Assets, SkillEffectFiles()),
            Write(folder, "mse_effects.bundle", BundleKind.Assets, MseEffectFiles()),
            Write(folder, "sounds.bundle", BundleKind.Assets, SoundFiles()),
            Write(folder, "music.bundle", BundleKind.Assets, MusicFiles()),
            Write(folder, "map_41.bundle", BundleKind.Scenes, MapFiles("map_41", 41, Palette41)),
            Write(folder, "map_1.bundle", BundleKind.Scenes, MapFiles("map_1", 1, Palette1)),
        };
        // The layout, the minimaps and the art are added to the same list, so the caller gets the
        // path of each of them along with the bundles.
        var layout = Path.Combine(folder, LayoutFile);
        File.WriteAllText(layout, LayoutJson());
        written.Add(layout);
        written.AddRange(WriteMinimaps(folder));
        written.AddRange(DemoArt.WriteInto(folder));
        // Has to stay the last write. If an earlier step throws while a folder is being filled or
        // upgraded, no matching stamp is there, IsCurrent answers false and the next start
        // generates again. The stamp's own path is not part of the returned list.
        File.WriteAllText(Path.Combine(folder, StampFile), Stamp);
        return written;
    }

    /// <summary>
    /// The bundle's inner name is its file name without the extension, so "map_41.bundle" is
    /// written as bundle "map_41". Returns the full path, which Generate collects.
    /// </summary>
    private static string Write(string folder, string name, BundleKind kind, Dictionary<string, byte[]> files)
    {
        var path = Path.Combine(folder, name);
        BundleWriter.Write(path, kind, Path.GetFileNameWithoutExtension(name), files);
        return path;
    }

    /// <summary>
    /// Gives the bytes without a byte order mark, so the JSON files start directly with their first
    /// brace.
    /// </summary>
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
    /// <summary>
    /// Rounds to three decimals, which keeps the JSON short and hides tiny float noise. Each call
    /// makes a new array, and that matters: a JsonNode can have only one parent, so the same array
    /// cannot be put into two objects.
    /// </summary>
    private static JsonArray V(Vector3 v) => new((JsonNode)MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
    /// <summary>
    /// A string that does not parse gives white instead of an exception, so a mistyped colour shows
    /// up as a white part and does not stop the generation.
    /// </summary>
    private static Color C(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;

    // ---- Characters -----------------------------------------------------------------------------

    private static readonly (int race, string cls, string folder, string controller, bool female)[] Races =
    [
        (0, "warrior", "warrior 1/male", "WarriorM", false),
        (1, "assassin", "assassin/female", "AssassinF", true),
        (2, "sura", "sura/male", "SuraM", false),
        (3, "shaman", "shaman/female", "ShamanF", true),
        (4, "warrior", "warrior 1/female", "WarriorF", true),
        (5, "assassin", "assassin/male", "AssassinM", false),
        (6, "sura", "sura/female", "SuraF", true),
        (7, "shaman", "shaman/male", "ShamanM", false),
    ];

    /// <summary>
    /// The armoured flag changes only the main cloth colour, and the female flag reaches only the
    /// lip colour inside P. Shaman has no arm of its own: it takes the default one, as would any
    /// class name not listed, so a new class needs its own arm to look different.
    /// </summary>
    private static Dictionary<string, Color> ClassPalette(string cls, bool armoured, bool female = false) => cls switch
    {
        "warrior" => P(armoured ? "#8a8f99" : "#9b3b2e", "#4a3b2c", "#3a2e24", "#e0b48f", "#3b2a1c", female),
        "assassin" => P(armoured ? "#3d4a3a" : "#2f5d3a", "#2b2b30", "#222226", "#e8c19e", "#111111", female),
        "sura" => P(armoured ? "#4b2f5e" : "#5a2530", "#2a1e2e", "#1f1a20", "#d9a98a", "#d8d8d8", female),
        _ => P(armoured ? "#c9b26b" : "#3b6ea8", "#e3dccb", "#6b5236", "#f0c8a8", "#8a4b22", female),
    };

    /// <summary>
    /// Five colours are given and the rest derived: the brow is the hair colour taken 35% towards
    /// black, skin2 is the skin taken 22% towards brown, and a male lip is the skin taken 45%
    /// towards dark red. The keys are the names by which a rig's parts look up their colour.
    /// </summary>
    private static Dictionary<string, Color> P(string cloth, string cloth2, string boots, string skin, string hair, bool female = false) => new()
    {
        ["cloth"] = C(cloth), ["cloth2"] = C(cloth2), ["boots"] = C(boots), ["skin"] = C(skin), ["hair"] = C(hair), ["eye"] = C("#2a1c12"),
        ["white"] = C("#f2eee6"), ["brow"] = Color.Lerp(C(hair), Color.Black, 0.35f), ["skin2"] = Color.Lerp(C(skin), C("#7a4a36"), 0.22f),
        ["lip"] = female ? C("#c0505a") : Color.Lerp(C(skin), C("#7a3028"), 0.45f),
    };

    /// <summary>
    /// Fills one dictionary with the models, controllers and templates of players, weapons, ground
    /// items and creatures. Paths inside it are bundle paths, so templates here can refer to models
    /// by a relative path or by one starting with a slash.
    /// </summary>
    private static Dictionary<string, byte[]> CharacterFiles()
    {
        // Entries are set through the indexer, so a path used twice does not fail: the later file
        // silently replaces the earlier one.
        var files = new Dictionary<string, byte[]>();
        // One clip set serves the player bodies, the goblin and the villager-like people. The
        // controllers play clips by name, so a clip renamed here must be renamed in the state
        // tables too.
        var clips = Characters.HumanoidClips();
        foreach (var r in Races)
        {
            // The rig depends only on the sex. Both body models of a race share it, so a change of
            // armour does not change the skeleton.
            var bones = Characters.Humanoid(r.female);
            // The novice body and the "4_1" body below differ only in the main cloth colour.
            // CatalogAliases points the plain body at the first and the armour names at the
            // second.
            files[$"{r.folder}/sk_{r.cls}_novice.glb"] = RigBuilder.Build(bones, ClassPalette(r.cls, false, r.female), clips);
            files[$"{r.folder}/sk_{r.cls}_4_1.glb"] = RigBuilder.Build(bones, ClassPalette(r.cls, true, r.female), clips);
            // Neither armour nor sex changes the hair entry of the palette, so the short call
            // gives the same colour as the bodies have.
            var hair = ClassPalette(r.cls, false)["hair"];
            // The three styles are numbered 0 to 2. CatalogAliases counts to three as well, so
            // adding a style here needs the same change there.
            for (var style = 0; style < 3; style++) files[$"{r.folder}/hair/hair_style_{style}.glb"] = HairModel(style, r.female, hair);
            // The eight player controllers differ in their name only. WarriorM is also the one the
            // catalog's NPC templates use.
            files[$"controllers/{r.controller}.controller.json"] = Utf8(PlayerController(r.controller).ToJson());
        }
        var gold = C("#d4af37");
        // These file names are the targets of the weapon aliases. Removing a kind from the list
        // leaves the aliases that point at it without a model.
        foreach (var kind in new[] { "sword", "twohand", "dagger", "bow", "fan", "rod", "pickaxe", "bell" }) files[$"weapontemplates/{kind}.glb"] = WeaponModel(kind);

        // Items on the ground: a small shape per drop model of the catalog, gold coins and the bag for the rest.
        files["itemtemplates/money.glb"] = RigBuilder.Static("money",
            (MeshBuilder.Cylinder(0.12f, 0.04f, 10, null, 0.12f), Vector3.Zero, gold),
            (MeshBuilder.Cylinder(0.09f, 0.04f, 10, null, 0.09f), new Vector3(0.06f, 0.04f, 0.03f), gold));
        // The bag is 0.2 high with its centre at 0.1, so it rests on the ground. The small box on
        // top is 0.06 high at 0.23 and therefore spans 0.2 to 0.26, touching the bag without a
        // gap.
        files["itemtemplates/item_bag.glb"] = RigBuilder.Static("item_bag",
            (MeshBuilder.Box(new Vector3(0.26f, 0.2f, 0.2f)), new Vector3(0, 0.1f, 0), C("#8a6a3f")),
            (MeshBuilder.Box(new Vector3(0.1f, 0.06f, 0.1f)), new Vector3(0, 0.23f, 0), C("#5e4526")));
        // Each drop is a single box raised by half its height so that its underside lies at y = 0:
        // the bell is 0.18 high and its centre goes to 0.09. Drops get a model only, with no
        // template beside it.
        foreach (var (drop, colour, size) in new (string, string, Vector3)[]
        {
            ("drop_sword", "#c8ccd2", new(0.1f, 0.06f, 0.6f)), ("drop_dagger", "#9aa0a8", new(0.08f, 0.05f, 0.34f)),
            ("drop_bow", "#7a5230", new(0.08f, 0.05f, 0.7f)), ("drop_bell", "#d4af37", new(0.16f, 0.18f, 0.16f)),
            ("drop_fan", "#b03a48", new(0.3f, 0.03f, 0.22f)), ("drop_axe", "#8d9399", new(0.24f, 0.06f, 0.5f)),
            ("drop_armor", "#6f5a3a", new(0.34f, 0.14f, 0.3f)), ("drop_helm", "#7d8288", new(0.2f, 0.16f, 0.2f)),
            ("drop_shield", "#5b4a32", new(0.3f, 0.05f, 0.34f)), ("drop_boots", "#4a3626", new(0.22f, 0.1f, 0.16f)),
            ("drop_ring", "#d4af37", new(0.08f, 0.03f, 0.08f)), ("drop_necklace", "#e07a5f", new(0.14f, 0.03f, 0.1f)),
            ("drop_potion", "#c0392b", new(0.09f, 0.16f, 0.09f)), ("drop_scroll", "#efe3c0", new(0.22f, 0.06f, 0.06f)),
            ("drop_bait", "#d9b36c", new(0.1f, 0.08f, 0.1f)), ("drop_pelt", "#9c7a54", new(0.3f, 0.03f, 0.24f)),
            ("drop_silk", "#f2f2f2", new(0.16f, 0.08f, 0.16f)), ("drop_scale", "#3aa17e", new(0.14f, 0.02f, 0.14f)),
            ("drop_sash", "#a8323e", new(0.3f, 0.03f, 0.1f)),
        })
            files[$"itemtemplates/{drop}.glb"] = RigBuilder.Static(drop, (MeshBuilder.Box(size), new Vector3(0, size.Y / 2, 0), C(colour)));

        var monster = MonsterController();
        // Creature templates reach this file as "../controllers/..." and the catalog aliases as
        // "/controllers/...". Moving it means changing both forms.
        files["controllers/Monster.controller.json"] = Utf8(monster.ToJson());
        // One size drives the rig, the clips and the collider together. The bear at 1.6 gets
        // radius 0.35 × 1.6 = 0.56 and height 1.2 × 1.6 = 1.92, before the template's own scale of
        // 0.6.
        void Beast(string path, string name, float size, string fur, string leg, string snout, bool tail = true, bool saddle = false)
        {
            var pal = new Dictionary<string, Color> { ["fur"] = C(fur), ["leg"] = C(leg), ["snout"] = C(snout), ["eye"] = C("#111111") };
            files[path + ".glb"] = RigBuilder.Build(Characters.Quadruped(size, tail, saddle), pal, Characters.QuadrupedClips(size));
            files[path + ".prefab.json"] = Utf8(CreatureTemplate(name, BundlePaths.FileName(path) + ".glb", 0.35f * size, 1.2f * size));
        }
        // For creatures whose shape does not follow from a single size: the caller supplies the
        // rig, palette and clips, and states the collider by hand. The clips must fit the rig's
        // bones and carry the names the monster controller plays.
        void Shaped(string path, string name, Bone[] rig, Dictionary<string, Color> pal, Clip[] clipsOf, float radius, float height)
        {
            files[path + ".glb"] = RigBuilder.Build(rig, pal, clipsOf);
            files[path + ".prefab.json"] = Utf8(CreatureTemplate(name, BundlePaths.FileName(path) + ".glb", radius, height));
        }
        // Has the two keys, pupil and tusk, that the palette in Beast lacks. The last argument
        // colours only the tusk entry; the spider passes a red there, the wolf keeps the pale
        // default.
        Dictionary<string, Color> Fur(string fur, string leg, string snout, string extra = "#e8e0d0") =>
            new() { ["fur"] = C(fur), ["leg"] = C(leg), ["snout"] = C(snout), ["eye"] = C("#f0d040"), ["pupil"] = C("#111111"), ["tusk"] = C(extra) };
        // Told apart by shape: the wolf long and lean with a tail, the boar low and heavy with tusks,
        // the spider flat on eight legs, the goblin a small green man with big ears.
        Shaped("monsters/wolf", "Wolf", Characters.Wolf(), Fur("#7d7f86", "#5f6168", "#3a3b40"), Characters.QuadrupedClips(1f), 0.35f, 1.2f);
        Shaped("monsters/boar", "Boar", Characters.Boar(), Fur("#6b4a33", "#4a3324", "#c9a08a"), Characters.QuadrupedClips(0.9f), 0.35f, 1.1f);
        // The spider has its own clips because its legs are not a quadruped's, yet it is still
        // driven by the shared monster controller through the clip names.
        Shaped("monsters/spider", "Spider", Characters.Spider(), Fur("#2e2a30", "#1e1a20", "#7a2a2a", "#c83a3a"), Characters.SpiderClips(), 0.45f, 0.9f);
        Beast("monsters/bear", "Bear", 1.6f, "#4b3424", "#3a281c", "#2a1c14", tail: false);
        // The horse goes through the same path as the monsters, so its template also carries the
        // monster controller. The catalog's four mount names point at this model.
        Beast("mounts/horse", "Horse", 1.5f, "#8b5a2b", "#5a3a1c", "#3b2614", saddle: true);
        var goblin = P("#5a6a2a", "#4a3a24", "#2a2218", "#7aa848", "#2a2a1e");
        // The goblin moves with the humanoid clips, so its rig has to keep bones those clips can
        // drive.
        Shaped("monsters/goblin", "Goblin", Characters.Goblin(), goblin, clips, 0.3f, 1.3f);
        // People share the male humanoid rig and differ by palette. Their own templates come from
        // CreatureTemplate and so use the monster controller, while the catalog aliases of the
        // same models use WarriorM.
        void Person(string path, string name, Dictionary<string, Color> pal)
        {
            files[path + ".glb"] = RigBuilder.Build(Characters.Humanoid(false), pal, clips);
            files[path + ".prefab.json"] = Utf8(CreatureTemplate(name, BundlePaths.FileName(path) + ".glb", 0.3f, 1.8f));
        }
        Person("npc/villager", "Villager", P("#a8824f", "#5b4a36", "#3b2f24", "#e3b892", "#5a3a20"));
        Person("npc/merchant", "Merchant", P("#6a3d8c", "#d9c27a", "#3b2f24", "#d9ab88", "#222222"));
        Person("npc/guard", "Guard", P("#8a8f99", "#2f4a7a", "#2a2a2a", "#e0b48f", "#3b2a1c"));
        Person("monsters/bandit", "Bandit", P("#4d3b2a", "#2a2420", "#1e1a16", "#c99a7a", "#111111"));
        CatalogAliases(files);
        return files;
    }

    /// <summary>
    /// Templates under the names the demo catalog gives (mob, NPC, stone, mount, weapon, armour and
    /// hair models), each showing one of the generated models, so every name it lists resolves.
    /// </summary>
    private static void CatalogAliases(Dictionary<string, byte[]> files)
    {
        // Writes a template only, never a model: several catalog names can share one model file.
        // The model path starts with a slash because the aliases lie at different folder depths.
        // Without a controller the key is left out altogether.
        void Alias(string path, string name, string model, string? controller = null, float scale = 1f)
        {
            var comp = new JsonObject { ["type"] = "Model", ["path"] = model };
            if (controller != null) comp["controller"] = controller;
            var node = new JsonObject { ["name"] = name, ["components"] = new JsonArray(comp) };
            // Catalog models are drawn at their own size: made for 1.8 m people, they shrink to the 1.02 m world.
            if (!path.StartsWith("weapontemplates/", StringComparison.Ordinal) && !path.Contains("/sk_", StringComparison.Ordinal) && !path.Contains("/hair/", StringComparison.Ordinal))
                scale *= PropScale;
            // Bodies, hair and weapons skip the PropScale factor, keep scale 1 and get no scale
            // entry. Anything else is always scaled: a mob with suffix 5 asks for 1 + 0.04 × 5 =
            // 1.2 and ends at 1.2 × 0.6 = 0.72.
            if (scale != 1f) node["scale"] = V(new Vector3(scale));
            files[path + ".prefab.json"] = Utf8(node.ToJsonString());
        }
        // Rooted at the bundle, unlike the relative form in CreatureTemplate, since these
        // templates are two folders deep.
        const string monster = "/controllers/Monster.controller.json";
        // Twelve catalog names shown by five models. The second entry must be one of the models
        // CharacterFiles puts under "monsters/".
        var creatures = new[] { ("fox", "wolf"), ("wolf", "wolf"), ("bear", "bear"), ("spider", "spider"), ("golem", "bear"), ("bat", "wolf"),
            ("scorpion", "spider"), ("troll", "bear"), ("snake", "wolf"), ("eagle", "wolf"), ("boar", "boar"), ("goblin", "goblin") };
        // Ten sizes of each of the twelve creatures make 120 templates. The scale grows from 1 to
        // 1.36 with the suffix, which PropScale turns into 0.6 to about 0.82, so the same model
        // can be told apart by size.
        for (var a = 0; a < 10; a++)
            foreach (var (name, model) in creatures)
                Alias($"catalog/mobs/{name}_{a}", $"{name}_{a}", $"/monsters/{model}.glb", monster, 1f + 0.04f * a);
        // NPCs are humanoids and take a player controller, whose states name the humanoid clips.
        // Six names share the three people models.
        foreach (var (name, model) in new[] { ("npc_smith", "villager"), ("npc_merchant", "merchant"), ("npc_storage", "villager"), ("npc_sage", "merchant"), ("npc_fisher", "villager"), ("npc_guard", "guard") })
            Alias("catalog/npcs/" + name, name, $"/npc/{model}.glb", "/controllers/WarriorM.controller.json");
        Alias("catalog/mobs/wolf_grey", "wolf_grey", "/monsters/wolf.glb", monster, 1.05f);
        Alias("catalog/mobs/boar_wild", "boar_wild", "/monsters/boar.glb", monster, 1.05f);
        // Both bosses are the bear, enlarged: 1.8 × 0.6 gives a final scale of 1.08 on a rig that
        // was already built at size 1.6.
        foreach (var name in new[] { "boss_rock_serpent", "boss_ash_drake_e" }) Alias("catalog/mobs/" + name, name, "/monsters/bear.glb", monster, 1.8f);
        // The number is formatted with the invariant culture so that the path does not depend on
        // the machine's language settings. The four mounts look alike.
        foreach (var vnum in new[] { 20101, 20102, 20103, 20110 }) Alias("catalog/mounts/mount_" + vnum.ToString(System.Globalization.CultureInfo.InvariantCulture), "mount_" + vnum.ToString(System.Globalization.CultureInfo.InvariantCulture), "/mounts/horse.glb", monster);
        // Ore veins: a heap of rock with the ore's crystals breaking out; clicked like an NPC.
        var veinSeed = 0;
        // The seed counts up with the list, giving 1, 2 and 3. A vein inserted at the front would
        // therefore shift the seeds of those after it; add new ones at the end to keep the
        // existing ones as they are.
        foreach (var (name, ore) in new[] { ("vein_copper", "#c87533"), ("vein_silver", "#d8dde3"), ("vein_gold", "#e8c048") })
        {
            files[$"catalog/veins/{name}.glb"] = VeinModel(ore, ++veinSeed);
            // Written out in full and not through Alias, because the vein needs a collider to be
            // hit by a click. Radius and height are the values before the node's scale of 0.6.
            files[$"catalog/veins/{name}.prefab.json"] = Utf8(new JsonObject
            {
                ["name"] = name,
                ["scale"] = V(new Vector3(PropScale)),
                ["components"] = new JsonArray(
                    new JsonObject { ["type"] = "Model", ["path"] = name + ".glb" },
                    new JsonObject { ["type"] = "CapsuleCollider", ["center"] = V(new Vector3(0, 0.5f, 0)), ["radius"] = 0.7f, ["height"] = 1.2f }),
            }.ToJsonString());
        }
        // Spirit stones: a carved block whose rings glow in the stone's colour.
        foreach (var (name, stone, glow) in new[] { ("stone_ash", "#5a5752", "#d8d0c0"), ("stone_mist", "#6f7f8f", "#9ad8ff"), ("stone_ember", "#7a3b2a", "#ff9a3a") })
        {
            // The stone's model lies next to its template and is referred to by file name alone,
            // so the two must stay in the same folder.
            files[$"catalog/stones/{name}.glb"] = SpiritStoneModel(stone, glow);
            // Unlike veins and the portal gate, the stones have no scale entry and are shown at
            // the size they are modelled. The capsule is 1.6 high with its centre at 0.8, so it
            // stands on the ground.
            files[$"catalog/stones/{name}.prefab.json"] = Utf8(new JsonObject
            {
                ["name"] = name,
                ["components"] = new JsonArray(new JsonObject { ["type"] = "Model", ["path"] = name + ".glb" },
                    new JsonObject { ["type"] = "CapsuleCollider", ["center"] = V(new Vector3(0, 0.8f, 0)), ["radius"] = 0.6f, ["height"] = 1.6f }),
            }.ToJsonString());
        }
        // The portal's gate, which the client stands inside a portal's swirl.
        files["catalog/portal/portal_gate.glb"] = PortalModel();
        // Shrunk like the other props, but with no collider in the template, so the gate itself
        // gives nothing to bump into.
        files["catalog/portal/portal_gate.prefab.json"] = Utf8(new JsonObject
        {
            ["name"] = "portal_gate", ["scale"] = V(new Vector3(PropScale)),
            ["components"] = new JsonArray(new JsonObject { ["type"] = "Model", ["path"] = "portal_gate.glb" }),
        }.ToJsonString());
        Alias("weapontemplates/weapon_rod", "weapon_rod", "/weapontemplates/rod.glb");
        Alias("weapontemplates/weapon_pickaxe", "weapon_pickaxe", "/weapontemplates/pickaxe.glb");
        // Swords stand behind two of the numbers, 1100 and 1700. The "_shiny" name shows the same
        // model as the plain one. The mannequin on map 41 asks for weapon_1100, so that entry must
        // remain.
        foreach (var (baseVnum, model) in new[] { (1100, "sword"), (1200, "dagger"), (1300, "bow"), (1400, "bell"), (1500, "fan"), (1600, "twohand"), (1700, "sword") })
        {
            Alias($"weapontemplates/weapon_{baseVnum}", $"weapon_{baseVnum}", $"/weapontemplates/{model}.glb");
            Alias($"weapontemplates/weapon_{baseVnum}_shiny", $"weapon_{baseVnum}_shiny", $"/weapontemplates/{model}.glb");
        }
        foreach (var r in Races)
        {
            // Four armours, each plain and with "_glow", for eight races: 64 names that all show
            // the race's one armoured body. The "/sk_" in the path is what exempts them from the
            // prop scale in Alias.
            foreach (var armour in new[] { 2100, 2200, 2300, 12010 })
            {
                Alias($"{r.folder}/sk_armor_{armour}_{r.race}", $"armor_{armour}_{r.race}", $"/{r.folder}/sk_{r.cls}_4_1.glb");
                Alias($"{r.folder}/sk_armor_{armour}_{r.race}_glow", $"armor_{armour}_{r.race}_glow", $"/{r.folder}/sk_{r.cls}_4_1.glb");
            }
            Alias($"{r.folder}/sk_body_{r.race}_plain", $"body_{r.race}_plain", $"/{r.folder}/sk_{r.cls}_novice.glb");
            // Names follow race and style, so hair_0_0 is the first style of race 0; the mannequin
            // asks for exactly that one. The "/hair/" in the path keeps the scale at 1.
            for (var k = 0; k < 3; k++) Alias($"{r.folder}/hair/hair_{r.race}_{k}", $"hair_{r.race}_{k}", $"/{r.folder}/hair/hair_style_{k}.glb");
        }
    }

    /// <summary>
    /// The capsule's centre is half its height, so it stands on the ground: the wolf's 1.2 gives
    /// 0.6. The controller path climbs one folder, so these templates must lie exactly one folder
    /// deep, as "monsters/", "npc/" and "mounts/" do. The model path is a bare file name, relative
    /// to the template.
    /// </summary>
    private static string CreatureTemplate(string name, string model, float radius, float height) => new JsonObject
    {
        ["name"] = name,
        ["scale"] = V(new Vector3(PropScale)),
        ["components"] = new JsonArray(
            new JsonObject { ["type"] = "Model", ["path"] = model, ["controller"] = "../controllers/Monster.controller.json" },
            new JsonObject { ["type"] = "CapsuleCollider", ["center"] = new JsonArray(0f, MathF.Round(height / 2, 3), 0f), ["radius"] = radius, ["height"] = height }),
    }.ToJsonString();

    /// <summary>
    /// A transition taken on parameters, with no exit time. The threshold carries meaning only for
    /// Eq, where it is the index to match; callers pass 0 for If and IfNot.
    /// </summary>
    private static AnimatorTransition On(string to, float fade, params (string p, AnimatorConditionMode m, float t)[] c) =>
        new() { To = to, Duration = fade, Conditions = c.Select(x => new AnimatorCondition { Parameter = x.p, Mode = x.m, Threshold = x.t }).ToList() };

    /// <summary>
    /// A transition that needs no parameter: it is taken when the state has played far enough. Used
    /// by one-shot states to return by themselves. Hits leave a little earlier (0.9) and knockdowns
    /// later (0.98) than the default.
    /// </summary>
    private static AnimatorTransition Exit(string to, float at = 0.95f, float fade = 0.12f) => new() { To = to, HasExitTime = true, ExitTime = at, Duration = fade };

    /// <summary>
    /// Short names for the enum values so that the transition tables below fit on a line.
    /// </summary>
    private const AnimatorConditionMode If = AnimatorConditionMode.If, IfNot = AnimatorConditionMode.IfNot, Eq = AnimatorConditionMode.Equals;

    /// <summary>
    /// The length is passed beside the clip's name and is not looked up here, so callers take both
    /// from the same dictionary to keep them in step. Transitions keep the order in which they are
    /// given.
    /// </summary>
    private static AnimatorStateData S(string name, string clip, float length, bool loop, string tag = "", params AnimatorTransition[] t) =>
        new() { Name = name, Clip = clip, Length = length, Loop = loop, Tag = tag, Transitions = t.ToList() };

    /// <summary>Emote states "Emote0" to "Emote11": one per emote index the server names.</summary>
    public const int EmoteCount = 12;

    /// <summary>States and parameters the player motion code plays and sets.</summary>
    public static AnimatorController PlayerController(string name)
    {
        // Lengths are looked up by clip name. A state naming a clip that HumanoidClips does not
        // make throws here, during generation, and does not end up as a state that plays nothing;
        // two clips of the same name throw as well.
        var clips = Characters.HumanoidClips().ToDictionary(c => c.Name, c => c.Length);
        // The transitions refer to these parameters by plain strings, so a name used in a
        // condition below has to be added here with the matching type.
        var p = new List<AnimatorParameter>();
        foreach (var b in new[] { "IsMoving", "IsAttacking", "IsMounted", "IsIntro", "IsFishing", "IsDead" }) p.Add(new() { Name = b, Type = AnimatorParameterType.Bool });
        foreach (var i in new[] { "WeaponStyle", "EmoteIdx", "SkillIdx" }) p.Add(new() { Name = i, Type = AnimatorParameterType.Int });
        foreach (var t in new[] { "Attack", "Hit", "Knockdown", "BackKnockdown", "Skill", "Emote", "Dig", "IntroSelect", "FishThrow", "FishCatch", "FishFail", "FishCancel" })
            p.Add(new() { Name = t, Type = AnimatorParameterType.Trigger });
        // Wait is the hub: one-shot states return to it on their own, looping ones when a
        // parameter changes. FishThrow runs into Fishing by exit time, and Fishing leaves for Wait
        // as soon as IsFishing is off, so that flag must be set before the throw ends. Dead loops
        // until IsDead is cleared, which is how a revived player gets up.
        var states = new List<AnimatorStateData>
        {
            S("Wait", "wait", clips["wait"], true, "", On("Run", 0.12f, ("IsMoving", If, 0)), On("HorseWait", 0.1f, ("IsMounted", If, 0))),
            S("Run", "run", clips["run"], true, "", On("Wait", 0.12f, ("IsMoving", IfNot, 0))),
            S("HorseWait", "horse_wait", clips["horse_wait"], true, "", On("Wait", 0.1f, ("IsMounted", IfNot, 0))),
            S("Damage", "hit", clips["hit"], false, "Hit", Exit("Wait", 0.9f)),
            S("Knockdown", "knockdown", clips["knockdown"], false, "Hit", Exit("Wait", 0.98f)),
            S("BackKnockdown", "knockdown", clips["knockdown"], false, "Hit", Exit("Wait", 0.98f)),
            S("Dead", "dead", clips["dead"], true, "Dead", On("Wait", 0.2f, ("IsDead", IfNot, 0))),
            S("Dig", "dig", clips["dig"], true, "", On("Wait", 0.15f, ("IsMoving", If, 0))),
            S("FishThrow", "fish_throw", clips["fish_throw"], false, "", Exit("Fishing")),
            S("Fishing", "fish_wait", clips["fish_wait"], true, "", On("FishCatch", 0.1f, ("FishCatch", If, 0)), On("Wait", 0.2f, ("FishFail", If, 0)),
                On("Wait", 0.2f, ("FishCancel", If, 0)), On("Wait", 0.2f, ("IsFishing", IfNot, 0))),
            S("FishCatch", "fish_catch", clips["fish_catch"], false, "", Exit("Wait")),
            S("Intro", "intro", clips["intro"], false, "", Exit("Wait")),
        };
        // Every attack state has a "_B" twin, so the same step played twice in a row cross-fades
        // into a fresh copy instead of restarting the one it is in.
        // Each weapon style plays the same clips: the demo has one set of swings for every weapon.
        var swingClips = new[] { "attack2", "attack3", "attack4", "attack1" };
        // The state names come from the motion code itself, so the controller has the states that
        // code asks for. Names and mounted flags must not be copied into this method by hand.
        foreach (var (state, arg, mounted) in VelmoraAttackMotion.AttackStates())
        {
            // Arguments up to NormalAttackArg play attack1. Higher ones cycle through the four
            // swings: 18 gives (18 - 14) % 4 = 0, attack2, and 19 gives attack3. Such an argument
            // must not be below 14, because the remainder would be negative and the array access
            // would throw.
            var clip = mounted ? "horse_attack" : arg <= VelmoraAttackMotion.NormalAttackArg ? "attack1" : swingClips[(arg - 14) % 4];
            // A mounted attack returns to HorseWait. Returning to Wait would show the rider
            // standing for a moment before IsMounted led back to the horse.
            states.Add(S(state, clip, clips[clip], false, "Attack", Exit(mounted ? "HorseWait" : "Wait")));
        }
        // Needs the clips "emote0" to "emote11". Raising EmoteCount without adding clips makes the
        // lookup throw.
        for (var i = 0; i < EmoteCount; i++) states.Add(S("Emote" + i, "emote" + i, clips["emote" + i], false, "Emote", Exit("Wait")));
        // Skills count from 1 to 12 while emotes count from 0. The twelve states share one clip
        // and exist so that each skill index has a state of its own.
        for (var i = 1; i <= 12; i++) states.Add(S("Skill" + i, "skill", clips["skill"], false, "Skill", Exit("Wait")));
        // These can interrupt whatever state is playing. Death is listed first. A hit moves to
        // Damage only while IsAttacking is off, so being hit does not break a swing. NormalAttack
        // and HorseAttack are not in the table above and must be among the states AttackStates
        // returns.
        var any = new List<AnimatorTransition>
        {
            On("Dead", 0.1f, ("IsDead", If, 0)),
            On("Knockdown", 0.08f, ("Knockdown", If, 0)),
            On("BackKnockdown", 0.08f, ("BackKnockdown", If, 0)),
            On("Damage", 0.06f, ("Hit", If, 0), ("IsAttacking", IfNot, 0)),
            On("Dig", 0.15f, ("Dig", If, 0)),
            On("FishThrow", 0.1f, ("FishThrow", If, 0)),
            On("Intro", 0.1f, ("IntroSelect", If, 0)),
            On("NormalAttack", 0.08f, ("Attack", If, 0), ("IsMounted", IfNot, 0)),
            On("HorseAttack", 0.08f, ("Attack", If, 0), ("IsMounted", If, 0)),
        };
        // Trigger and index are both required, so the index has to be set no later than the
        // trigger: Emote with EmoteIdx 3 goes to Emote3. An index outside 0 to 11 matches no
        // transition.
        for (var i = 0; i < EmoteCount; i++) any.Add(On("Emote" + i, 0.15f, ("Emote", If, 0), ("EmoteIdx", Eq, i)));
        for (var i = 1; i <= 12; i++) any.Add(On("Skill" + i, 0.08f, ("Skill", If, 0), ("SkillIdx", Eq, i)));
        return new AnimatorController { Name = name, Parameters = p, Layers = [new AnimatorLayerData { Name = "Base Layer", DefaultState = "Wait", States = states, AnyState = any }] };
    }

    /// <summary>
    /// One controller for quadrupeds, spider, goblin and people alike. It works for them because it
    /// plays only clip names they have in common; a state with a clip that only some of them have
    /// would leave the others without it.
    /// </summary>
    public static AnimatorController MonsterController()
    {
        // The state lengths are those of the size 1 quadruped clips, whichever creature uses the
        // controller. A missing clip name throws here, as in PlayerController.
        var clips = Characters.QuadrupedClips(1f).ToDictionary(c => c.Name, c => c.Length);
        var p = new List<AnimatorParameter>
        {
            new() { Name = "IsMoving", Type = AnimatorParameterType.Bool }, new() { Name = "IsDead", Type = AnimatorParameterType.Bool },
            new() { Name = "MobSkillIdx", Type = AnimatorParameterType.Int },
        };
        foreach (var t in new[] { "Attack", "Hit", "Knockdown", "MobSkill" }) p.Add(new() { Name = t, Type = AnimatorParameterType.Trigger });
        return new AnimatorController
        {
            Name = "Monster",
            Parameters = p,
            Layers =
            [
                new AnimatorLayerData
                {
                    // Simpler than the player's table: Damage may interrupt an attack, since its
                    // transition has no IsAttacking condition, and Dead has no transition of its
                    // own, so clearing IsDead does not bring the creature back to Wait. The Skill
                    // state reuses the attack clip under another tag.
                    Name = "Base Layer", DefaultState = "Wait",
                    States =
                    [
                        S("Wait", "wait", clips["wait"], true, "", On("Run", 0.12f, ("IsMoving", If, 0))),
                        S("Run", "run", clips["run"], true, "", On("Wait", 0.12f, ("IsMoving", IfNot, 0))),
                        S("NormalAttack", "attack1", clips["attack1"], false, "Attack", Exit("Wait")),
                        S("Skill", "attack1", clips["attack1"], false, "Skill", Exit("Wait")),
                        S("Damage", "hit", clips["hit"], false, "Hit", Exit("Wait", 0.9f)),
                        S("Knockdown", "knockdown", clips["knockdown"], false, "Hit", Exit("Wait", 0.98f)),
                        S("Dead", "dead", clips["dead"], true, "Dead"),
                    ],
                    AnyState =
                    [
                        On("Dead", 0.1f, ("IsDead", If, 0)), On("Knockdown", 0.08f, ("Knockdown", If, 0)),
                        On("Damage", 0.06f, ("Hit", If, 0)), On("NormalAttack", 0.08f, ("Attack", If, 0)), On("Skill", 0.08f, ("MobSkill", If, 0)),
                    ],
                },
            ],
        };
    }

    // ---- Effects and sounds -------------------------------------------------------------------------

    private static Dictionary<string, byte[]> EffectFiles()
    {
        // Adds the component type to the objects it is given and puts them into the template, so a
        // particle or light object must be made fresh for each call.
        JsonObject Fx(string name, JsonObject particles, JsonObject? light = null)
        {
            particles["type"] = "ParticleSystem";
            var comps = new JsonArray(particles);
            if (light != null) { light["type"] = "Light"; comps.Add(light); }
            return new JsonObject { ["name"] = name, ["components"] = comps };
        }
        // A rate of 0 with a burst releases the particles at once, as in hit_spark with 24 at time
        // 0; a rate without bursts spreads them over the duration. Lifetime, speed and size may be
        // one number or a pair for a range. The end colours carry a last byte of 00, so particles
        // fade out and do not vanish abruptly.
        var files = new Dictionary<string, byte[]>
        {
            ["orvane_mse/templates/hit_spark.prefab.json"] = Utf8(Fx("hit_spark", new JsonObject
            {
                ["loop"] = false, ["duration"] = 0.3f, ["rate"] = 0, ["lifetime"] = new JsonArray(0.2f, 0.4f), ["speed"] = new JsonArray(2f, 5f),
                ["size"] = new JsonArray(0.05f, 0.12f), ["color"] = "#fff2a8", ["endColor"] = "#ff7a1a00", ["shape"] = "sphere", ["radius"] = 0.1f,
                ["bursts"] = new JsonArray(new JsonObject { ["time"] = 0, ["count"] = 24 }), ["additive"] = true, ["gravity"] = 0.5f,
            }).ToJsonString()),
            ["orvane_mse/templates/level_up.prefab.json"] = Utf8(Fx("level_up", new JsonObject
            {
                ["loop"] = false, ["duration"] = 1.5f, ["rate"] = 60, ["lifetime"] = 1.2f, ["speed"] = new JsonArray(1f, 2.5f), ["size"] = 0.12f,
                ["color"] = "#ffe680", ["color2"] = "#9ff0ff", ["endColor"] = "#ffffff00", ["shape"] = "circle", ["radius"] = 0.6f, ["additive"] = true,
            }, new JsonObject { ["kind"] = "point", ["color"] = "#ffe9a0", ["intensity"] = 2f, ["range"] = 5f }).ToJsonString()),
            ["orvane_mse/templates/heal.prefab.json"] = Utf8(Fx("heal", new JsonObject
            {
                ["loop"] = false, ["duration"] = 1f, ["rate"] = 40, ["lifetime"] = 1f, ["speed"] = 0.8f, ["size"] = 0.1f,
                ["color"] = "#7dff9a", ["endColor"] = "#7dff9a00", ["shape"] = "circle", ["radius"] = 0.5f, ["additive"] = true,
            }).ToJsonString()),
            ["orvane_mse/templates/fire.prefab.json"] = Utf8(Fx("fire", new JsonObject
            {
                ["loop"] = true, ["duration"] = 1f, ["rate"] = 30, ["lifetime"] = new JsonArray(0.5f, 0.9f), ["speed"] = new JsonArray(0.6f, 1.4f),
                ["size"] = new JsonArray(0.15f, 0.3f), ["endSize"] = 0.2f, ["color"] = "#ffd24a", ["color2"] = "#ff6a1a", ["endColor"] = "#80202000",
                ["shape"] = "cone", ["angle"] = 12f, ["radius"] = 0.15f, ["additive"] = true,
            }, new JsonObject { ["kind"] = "point", ["color"] = "#ff9a40", ["intensity"] = 1.5f, ["range"] = 6f }).ToJsonString()),
            ["orvane_mse/templates/blade_aura.prefab.json"] = Utf8(Fx("blade_aura", new JsonObject
            {
                ["loop"] = true, ["duration"] = 1f, ["rate"] = 20, ["lifetime"] = 0.5f, ["speed"] = 0.2f, ["size"] = 0.08f,
                ["color"] = "#8fd0ff", ["endColor"] = "#8fd0ff00", ["shape"] = "box", ["additive"] = true, ["space"] = "local",
            }).ToJsonString()),
        };
        return files;
    }

    /// <summary>The effects the demo patch data's skill timelines name (a cast, its hand trail, a buff and a server effect).</summary>
    public static readonly string[] SkillEffectKeys = ["demo_triple_slash", "demo_slash_trail", "demo_iron_body", "demo_sparkle"];

    /// <summary>
    /// The templates of the demo skill timelines, a bundle of their own beside the status effects:
    /// without them every demo cast would fall back to the plain tinted burst.
    /// </summary>
    private static Dictionary<string, byte[]> SkillEffectFiles()
    {
        // Changes the object passed in and returns the same one, so that the call can stand inside
        // the component list.
        JsonObject Ps(JsonObject p) { p["type"] = "ParticleSystem"; p["additive"] = true; return p; }
        // Puts the effect player beside the particle system. PlayerOf only reads from the particle
        // object and returns a new one, so the particles keep a single parent. For
        // demo_triple_slash the player gets 0.45 + 0.4 = 0.85 seconds.
        byte[] Template(string name, JsonObject particles) => Utf8(new JsonObject { ["name"] = name, ["components"] = new JsonArray(Ps(particles), PlayerOf(particles)) }.ToJsonString());
        // One template for each entry of SkillEffectKeys. The file stem, the node name and the key
        // must be the same text; a key without its file here would have no template to show.
        return new Dictionary<string, byte[]>
        {
            // Three rings of fast sparks, one after another, around the caster's waist.
            ["orvane_mse/templates/demo_triple_slash.prefab.json"] = Template("demo_triple_slash", new JsonObject
            {
                ["loop"] = false, ["duration"] = 0.45f, ["rate"] = 0, ["lifetime"] = new JsonArray(0.25f, 0.4f), ["speed"] = new JsonArray(3.5f, 6f),
                ["size"] = new JsonArray(0.08f, 0.16f), ["color"] = "#fff0c0", ["color2"] = "#ffb060", ["endColor"] = "#ff6a2a00", ["shape"] = "circle", ["radius"] = 0.3f,
                ["bursts"] = new JsonArray(new JsonObject { ["time"] = 0, ["count"] = 26 }, new JsonObject { ["time"] = 0.12f, ["count"] = 26 }, new JsonObject { ["time"] = 0.24f, ["count"] = 34 }),
            }),
            ["orvane_mse/templates/demo_slash_trail.prefab.json"] = Template("demo_slash_trail", new JsonObject
            {
                ["loop"] = false, ["duration"] = 0.3f, ["rate"] = 80, ["lifetime"] = new JsonArray(0.2f, 0.35f), ["speed"] = new JsonArray(0.1f, 0.4f),
                ["size"] = new JsonArray(0.06f, 0.12f), ["color"] = "#fff6d8", ["endColor"] = "#ffd08000", ["shape"] = "sphere", ["radius"] = 0.08f, ["space"] = "world",
            }),
            // Warm motes rising around the body for as long as the buff holds.
            ["orvane_mse/templates/demo_iron_body.prefab.json"] = Template("demo_iron_body", new JsonObject
            {
                ["loop"] = true, ["duration"] = 1f, ["rate"] = 30, ["lifetime"] = new JsonArray(0.8f, 1.3f), ["speed"] = new JsonArray(0.5f, 1.1f),
                ["size"] = new JsonArray(0.07f, 0.14f), ["color"] = "#ffd890", ["color2"] = "#ff9a40", ["endColor"] = "#ff803000", ["shape"] = "cone", ["angle"] = 8f, ["radius"] = 0.45f,
                ["space"] = "local",
            }),
            ["orvane_mse/templates/demo_sparkle.prefab.json"] = Template("demo_sparkle", new JsonObject
            {
                ["loop"] = true, ["duration"] = 1f, ["rate"] = 18, ["lifetime"] = new JsonArray(0.5f, 0.9f), ["speed"] = new JsonArray(0.2f, 0.6f),
                ["size"] = new JsonArray(0.05f, 0.1f), ["color"] = "#c8f0ff", ["color2"] = "#ffffff", ["endColor"] = "#80c0ff00", ["shape"] = "sphere", ["radius"] = 0.35f,
                ["space"] = "local",
            }),
        };
    }

    /// <summary>
    /// The looping effects of the status bits, one per key the status controller asks for, and the
    /// fishing effects; a bundle of their own, so the legacy effect set made from the effects bundle
    /// stays as it is.
    /// </summary>
    /// <summary>The template player of a one-layer template: it loops with its layer, else lasts its layer's cycle and particles.</summary>
    private static JsonObject PlayerOf(JsonObject particles)
    {
        // A layer that does not say whether it loops counts as looping.
        var loop = particles["loop"]?.GetValue<bool>() ?? true;
        // The value must have been written as a float, such as 1f. GetValue does not convert a
        // number stored as an int, so a plain 1 in a particle table would throw here.
        var duration = particles["duration"]?.GetValue<float>() ?? 1f;
        // For a range the last element, the longest lifetime, is taken, because a particle born at
        // the end of the cycle may live that long. A single number is used as it is, and a missing
        // one counts as 1. The float rule for the duration holds here too.
        var life = particles["lifetime"] is JsonArray range ? range[^1]!.GetValue<float>() : particles["lifetime"]?.GetValue<float>() ?? 1f;
        // Cycle plus longest life is the time until the last particle has gone; with less, the end
        // of the effect would be cut off.
        return new JsonObject { ["type"] = "VelmoraMseEffectPlayer", ["totalDuration"] = MathF.Round(duration + life, 2), ["isLooping"] = loop };
    }

    /// <summary>
    /// Turns the two look tables into templates: the shape is fixed per table, and a row supplies
    /// the key, the colours and, for fishing, the loop, rate and burst. A new effect needs only a
    /// new row.
    /// </summary>
    private static Dictionary<string, byte[]> StatusEffectFiles()
    {
        var files = new Dictionary<string, byte[]>();
        // The end colour is the start colour with "00" appended as alpha, so the table must hold
        // six-digit colours. The player's 2 seconds cover the 1 second cycle and the longest life
        // of 0.9.
        foreach (var (key, color, color2) in StatusEffectLooks)
            files[$"orvane_mse/templates/{key}.prefab.json"] = Utf8(new JsonObject
            {
                ["name"] = key,
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "ParticleSystem", ["loop"] = true, ["duration"] = 1f, ["rate"] = 16, ["lifetime"] = new JsonArray(0.5f, 0.9f), ["speed"] = new JsonArray(0.2f, 0.5f),
                    ["size"] = new JsonArray(0.05f, 0.1f), ["color"] = color, ["color2"] = color2, ["endColor"] = color + "00", ["shape"] = "circle", ["radius"] = 0.25f,
                    ["additive"] = true, ["space"] = "local",
                }, new JsonObject { ["type"] = "VelmoraMseEffectPlayer", ["totalDuration"] = 2f, ["isLooping"] = true }),
            }.ToJsonString());
        // The loop flag also picks the look: looping effects are wide rings (0.5) without gravity,
        // single splashes are narrower (0.3) and fall back. The length of 2.3 is the duration 1.2
        // plus the longest life 1.1, so change the three together.
        foreach (var (key, loop, rate, burst, color) in FishingEffectLooks)
            files[$"orvane_mse/templates/{key}.prefab.json"] = Utf8(new JsonObject
            {
                ["name"] = key,
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "ParticleSystem", ["loop"] = loop, ["duration"] = 1.2f, ["rate"] = rate, ["lifetime"] = new JsonArray(0.5f, 1.1f), ["speed"] = new JsonArray(0.4f, 1.6f),
                    ["size"] = new JsonArray(0.06f, 0.14f), ["color"] = color, ["color2"] = "#ffffff", ["endColor"] = color + "00", ["shape"] = "circle", ["radius"] = loop ? 0.5f : 0.3f,
                    ["bursts"] = new JsonArray(new JsonObject { ["time"] = 0, ["count"] = burst }), ["gravity"] = loop ? 0f : 1.2f,
                }, new JsonObject { ["type"] = "VelmoraMseEffectPlayer", ["totalDuration"] = 2.3f, ["isLooping"] = loop }),
            }.ToJsonString());
        // Keys of both tables share one folder, so a key that appeared in both would keep only the
        // fishing version.
        return files;
    }

    /// <summary>The six fishing effects: key, looping, particles a second, the opening splash and the water's colour.</summary>
    public static readonly (string Key, bool Loop, float Rate, int Burst, string Color)[] FishingEffectLooks =
    [
        ("etc_fishing_throw", false, 0, 40, "#bfe6ff"), ("etc_fishing_fishing_wait", true, 6, 0, "#9fd3f5"),
        ("etc_fishing_fishing_wait_react", true, 30, 10, "#e6f6ff"), ("etc_fishing_fishing_catch", false, 0, 60, "#ffffff"),
        ("etc_fishing_fishing_fail", false, 0, 20, "#7aa7c7"), ("etc_fishing_fishing_cancel", false, 0, 12, "#9fc4dd"),
    ];

    /// <summary>Keys and colours of the status effects (stun stars over the head, poison, slow, fire and the buffs).</summary>
    public static readonly (string Key, string Color, string Color2)[] StatusEffectLooks =
    [
        ("etc_stun_stun_loop", "#fff27a", "#ffd23a"), ("affect_poison_loop", "#7dff5a", "#3ac23a"), ("affect_slow", "#8fb8ff", "#5a7aff"),
        // The buffs that are also skill timeline effects are made with those (DemoContent.Effects).
        ("hit_blow_flame_flame_loop", "#ffb03a", "#ff5a1a"), ("sura_gongpo_loop", "#8a3aff", "#40107a"), ("shaman_hosin_loop", "#a0ffe0", "#50c0a0"),
        ("shaman_gicheon_loop", "#ffd0a0", "#ff9050"), ("shaman_jeungryeok_loop", "#ffa0a0", "#ff5050"), ("shaman_kwaesok_loop", "#a0d0ff", "#5090ff"),
    ];

    // ---- Maps ---------------------------------------------------------------------------------------

    private sealed record MapPalette(string Grass, string Dirt, string Rock, string Sand, string Sky, string Fog, string Roof1, string Roof2, string Wall, int Seed, float Water, string Stone = "#a8a298", string Roof3 = "#6a7a48");

    /// <summary>
    /// The seed shapes the ground as well as the trees and rocks, so changing it moves all of them.
    /// Water is a fraction of MapHeight: 0.13 × 28 puts the lake's surface at 3.64.
    /// </summary>
    private static readonly MapPalette Palette41 = new("#6aa84f", "#a07c52", "#8d8d88", "#d2bf8f", "#9cc4e6", "#c9d8e3", "#b5473a", "#3f6fa0", "#e8dcc0", 41, 0.13f);
    /// <summary>
    /// Leaves the stone and third roof colours at the record's defaults, as the other map does. The
    /// water level 0.1 lies at 2.8.
    /// </summary>
    private static readonly MapPalette Palette1 = new("#8bb35a", "#b08a5a", "#9a948a", "#dccb98", "#f2c99a", "#e7d4bd", "#7a4f2a", "#5c7a3a", "#efe3c8", 1, 0.1f);

    /// <summary>
    /// Samples per side, the same on both axes, which makes 128 cells. The map is not square, so a
    /// cell is about 4.09 wide in x (524 / 128) and 5.12 in z (655 / 128).
    /// </summary>
    public const int MapResolution = 129;
    /// <summary>The village and its surroundings are laid out on a 256 m square at the map's centre.</summary>
    public const float MapSize = 256f;
    /// <summary>
    /// The height that a Height01 value of 1 stands for. The scene's terrain size and the placement
    /// of objects both use it; if they differed, objects would float or sink.
    /// </summary>
    public const float MapHeight = 28f;

    /// <summary>Scene units of one map block of 25,600 server units.</summary>
    public const float BlockSceneUnits = 131f;

    /// <summary>Maps 41 and 1 are 4 × 5 blocks.</summary>
    public const float MapSizeX = 4 * BlockSceneUnits, MapSizeZ = 5 * BlockSceneUnits;

    /// <summary>Props are made for people 1.8 high; the game's characters stand 1.02.</summary>
    public const float PropScale = 0.6f;

    /// <summary>Map 41's terrain sits where the map table's conversions place it before any measurement.</summary>
    public static Vector3 TerrainOrigin(int map) => map == 41 ? new Vector3(216.2f, 0, -962.73f) : Vector3.Zero;

    /// <summary>How far the 256 m village square is moved to sit at the map's centre.</summary>
    private static readonly Vector2 VillageOffset = new((MapSizeX - MapSize) / 2f, (MapSizeZ - MapSize) / 2f);

    /// <summary>The scene point of the village square's corner.</summary>
    public static Vector3 VillageOrigin(int map) => VillageToScene(map, 0, 0, 0);

    /// <summary>The scene point of a village-square point of the map.</summary>
    public static Vector3 VillageToScene(int map, float vx, float y, float vz) =>
        TerrainOrigin(map) + new Vector3(vx + VillageOffset.X, y, vz + VillageOffset.Y);

    /// <summary>
    /// Smooth step from 0 at or below a to 1 at or above b, flat at both ends so that no crease
    /// shows. Halfway gives 0.5: Smooth(80, 126, 103). The bounds must differ, since their
    /// difference is the divisor.
    /// </summary>
    private static float Smooth(float a, float b, float x) { var t = Math.Clamp((x - a) / (b - a), 0, 1); return t * t * (3 - 2 * t); }

    /// <summary>Height 0..1 at a map point (metres from the map's corner).</summary>
    internal static float Height01(float x, float z, int seed)
    {
        // Shifts the waves by the seed, so that maps with different seeds get different hills from
        // the same formula.
        var s = seed * 0.37f;
        // Gentle rolling ground: 0.2 plus two waves of at most 0.06 and 0.04, so between 0.1 and
        // 0.3 before the steps below.
        var h = 0.2f + 0.06f * MathF.Sin(x * 0.031f + s) * MathF.Cos(z * 0.027f - s) + 0.04f * MathF.Sin(x * 0.013f + 1 + s) * MathF.Sin(z * 0.019f + 2);
        // Ring of hills around the village: nothing up to 80 from the centre, full at 126 and
        // beyond. The wave in the factor varies the rise between 0.2 and 0.5, so the rim is not an
        // even wall.
        var dc = Vector2.Distance(new Vector2(x, z), new Vector2(128, 128));
        h += 0.5f * Smooth(80, 126, dc) * (0.7f + 0.3f * MathF.Sin(x * 0.05f + z * 0.04f));
        // Digs the lake bowl: the full 0.16 within 8 of (70, 185), running out at 30. Plain ground
        // of 0.2 drops to 0.04 there, below both maps' water level. The water plane in MapFiles is
        // centred on the same point, so the two move together.
        var lake = Vector2.Distance(new Vector2(x, z), new Vector2(70, 185));
        h -= 0.16f * (1 - Smooth(8, 30, lake));
        // Levels the village to exactly 0.2 within 28 of the centre and blends back to natural
        // ground by 46. Done after the other steps so that none of them can tilt the ground under
        // the houses.
        h = float.Lerp(h, 0.2f, 1 - Smooth(28, 46, dc));
        // The result is stored as an unsigned 16-bit number, so it must not leave 0 to 1.
        return Math.Clamp(h, 0, 1);
    }

    /// <summary>
    /// Projects the point onto the line and clamps to the ends, so a point beyond an end is
    /// measured to that end. The ends must differ, because the squared length is the divisor.
    /// </summary>
    private static float DistToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Lanes on the village square, each starting at the plaza's centre. They are used for painting
    /// the ground and for keeping trees and rocks off, so moving one moves both effects.
    /// </summary>
    private static readonly (Vector2 a, Vector2 b)[] Paths =
    [
        (new(128, 128), new(128, 250)), (new(128, 128), new(250, 140)), (new(128, 128), new(20, 110)), (new(128, 128), new(150, 10)), (new(128, 128), new(80, 175)),
    ];

    /// <summary>
    /// 1 on a lane or the plaza, 0 away from them. A lane is full up to 1.6 from its middle line
    /// and gone at 3.2; the plaza is full up to 9 and gone at 12. The larger value wins, so where
    /// lanes meet the plaza the weight does not add up past 1.
    /// </summary>
    private static float PathWeight(float x, float z)
    {
        var p = new Vector2(x, z);
        var d = Paths.Min(s => DistToSegment(p, s.a, s.b));
        var plaza = Vector2.Distance(p, new Vector2(128, 128));
        return MathF.Max(1 - Smooth(1.6f, 3.2f, d), 1 - Smooth(9, 12, plaza));
    }

    /// <summary>
    /// The scene and layout name of the village's house: the building repair finds the houses by it,
    /// and the foliage keeps off anything whose name holds "-house".
    /// </summary>
    public const string HouseModel = "vessa-house";

    /// <summary>The village's houses: position on the village square and yaw.</summary>
    private static readonly (float X, float Z, float Yaw)[] Houses = [(110f, 112f, 45f), (146f, 110f, -40f), (108f, 146f, 135f), (149f, 147f, -135f), (128f, 100f, 0f), (100f, 128f, 90f)];

    /// <summary>Fenced gardens behind the houses and two market stalls at the square's edge.</summary>
    private static JsonObject VillageDressing(Func<float, float, float> groundY, Func<float, float, float, JsonArray> at)
    {
        // Positions are worked out on the village square; the two functions passed in supply the
        // ground height and the conversion to scene coordinates, so this method does not need to
        // know which map it is for.
        var parts = new JsonArray();
        foreach (var (hx, hz, yaw) in Houses)
        {
            // Turns offsets from the house's local frame by the house's yaw, so the garden stays
            // behind the house whichever way it faces.
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            // Behind the house (its door faces local +Z): three sections across and one down each side.
            foreach (var (lx, lz, ly) in new[] { (-3f, -5.4f, 0f), (0f, -5.4f, 0f), (3f, -5.4f, 0f), (-4.5f, -3.9f, 90f), (4.5f, -3.9f, 90f) })
            {
                // Offsets are given at model size and shrunk before turning. For the house at
                // (128, 100) with yaw 0, (-3, -5.4) becomes (-1.8, -3.24), which puts the section
                // at (126.2, 96.76).
                var p = Vector3.Transform(new Vector3(lx, 0, lz) * PropScale, turn);
                var (x, z) = (hx + p.X, hz + p.Z);
                // The section's yaw is the house's plus its own, which is 90 for the two sides.
                // The height is taken at each section, so the fence follows the ground.
                parts.Add(new JsonObject { ["name"] = "Fence", ["template"] = "props/fence.prefab.json", ["position"] = at(x, groundY(x, z), z), ["rotation"] = V(new Vector3(0, yaw + ly, 0)), ["scale"] = V(new Vector3(PropScale)) });
            }
        }
        // The kind letter selects the template and must be one of the stall models MapFiles
        // writes, "a" or "b".
        foreach (var (x, z, yaw, kind) in new[] { (140f, 139f, 215f, "a"), (116f, 116f, 35f, "b") })
            parts.Add(new JsonObject { ["name"] = "Stall", ["template"] = $"props/stall_{kind}.prefab.json", ["position"] = at(x, groundY(x, z), z), ["rotation"] = V(new Vector3(0, yaw, 0)), ["scale"] = V(new Vector3(PropScale)) });
        return new JsonObject { ["name"] = "VillageDressing", ["children"] = parts };
    }

    /// <summary>
    /// Builds one map: first the height and splat samples, then the scene's objects, then the scene
    /// JSON, and last the models the scene names. Templates are referred to by path only, so a path
    /// used in the first half must be written in the second.
    /// </summary>
    private static Dictionary<string, byte[]> MapFiles(string name, int map, MapPalette pal)
    {
        var res = MapResolution;
        // Two bytes a sample, row by row along x, with z as the outer index.
        var heights = new byte[res * res * 2];
        var layerCount = TerrainLayers.Length;
        // One byte per layer and sample, the layers of a sample lying side by side. The writes
        // below fill offsets 0 to 4, so TerrainLayers needs at least five entries, in the order
        // grass, dirt, rock, sand, paving.
        var splat = new byte[res * res * layerCount];
        // Samples over the whole map, in the village square's frame.
        float CellX(int i) => i * MapSizeX / (res - 1) - VillageOffset.X;
        // Spreads the samples over the whole map but expresses them on the village square, so the
        // outer ones are negative or above 256: z runs from -199.5 to 455.5 and x from -134 to
        // 390. Height01 and PathWeight expect this frame.
        float CellZ(int i) => i * MapSizeZ / (res - 1) - VillageOffset.Y;
        for (var z = 0; z < res; z++)
            for (var x = 0; x < res; x++)
            {
                var h = Height01(CellX(x), CellZ(z), pal.Seed);
                // Maps 0 to 1 onto 0 to 65535; Height01 clamps its result, so the cast cannot wrap
                // around. The village's 0.2 is stored as about 13107.
                BitConverter.GetBytes((ushort)(h * 65535)).CopyTo(heights, (z * res + x) * 2);
                var (wx, wz) = (CellX(x), CellZ(z));
                // The square is paved; the lanes between the houses are trodden dirt.
                var plaza = 1 - Smooth(10, 13, Vector2.Distance(new Vector2(wx, wz), new Vector2(128, 128)));
                // PathWeight counts the plaza as path, so the paving is taken off again; without
                // this the dirt would be painted under the stones.
                var path = MathF.Max(0, PathWeight(wx, wz) - plaza);
                var rock = Smooth(0.42f, 0.55f, h);
                // The shore: full sand up to just above the water and none 0.04 above it. On map
                // 41 that is from 0.135 to 0.17, and the lake's bed is sand too.
                var sand = 1 - Smooth(pal.Water + 0.005f, pal.Water + 0.04f, h);
                // Grass takes what the others leave and is kept from going negative. Where others
                // overlap, such as a lane over rocky ground, the weights can add up to more than
                // 1.
                var grass = MathF.Max(0, 1 - path - rock - sand - plaza);
                var i = (z * res + x) * layerCount;
                splat[i] = (byte)(grass * 255); splat[i + 1] = (byte)(MathF.Min(1, path) * 255); splat[i + 2] = (byte)(rock * 255);
                splat[i + 3] = (byte)(sand * 255); splat[i + 4] = (byte)(plaza * 255);
            }
        // Heights come from the formula, not from the stored samples, so this works at any point.
        // Everything placed below goes through it to stand on the terrain.
        float GroundY(float x, float z) => Height01(x, z, pal.Seed) * MapHeight;
        // The one place where village-square coordinates become scene coordinates for this map; it
        // also makes a fresh array for each object.
        JsonArray At(float x, float y, float z) => V(VillageToScene(map, x, y, z));
        // A pattern that is never attached itself: each use clones it, because a JsonNode that
        // already has a parent cannot be added to another.
        var prop = V(new Vector3(PropScale));

        // The water plane lies at the palette's level times MapHeight, 3.64 on map 41. Its 64 by
        // 64 covers the bowl of radius 30 that Height01 digs; beyond the shore the ground rises
        // above it.
        var objects = new JsonArray
        {
            new JsonObject { ["name"] = "Sun", ["rotation"] = V(new Vector3(48, 35, 0)), ["components"] = new JsonArray(new JsonObject { ["type"] = "Light", ["kind"] = "directional", ["color"] = "#fff1d6", ["intensity"] = 1.15f }) },
            new JsonObject
            {
                ["name"] = "WaterSurface_Lake", ["layer"] = Layers.Water, ["position"] = At(70, pal.Water * MapHeight, 185),
                ["components"] = new JsonArray(new JsonObject { ["type"] = "Mesh", ["shape"] = "plane", ["size"] = V(new Vector3(64, 1, 64)), ["color"] = "#3f86c4cc", ["shader"] = "Velmora/AnimatedWater" }),
            },
        };
        // The village: houses around the plaza, in the sector group the building repair expects.
        var buildings = new JsonArray();
        var houses = Houses;
        for (var i = 0; i < houses.Length; i++)
        {
            var (hx, hz, yaw) = houses[i];
            // The index picks the models a, b and c in turn, so the six houses show each one
            // twice. They share the node name, and the layout is matched by that name and by
            // position.
            buildings.Add(new JsonObject { ["name"] = HouseModel, ["template"] = $"buildings/house_{"abc"[i % 3]}.prefab.json", ["position"] = At(hx, GroundY(hx, hz), hz), ["rotation"] = V(new Vector3(0, yaw, 0)), ["scale"] = prop.DeepClone() });
        }
        // The "A" in the group's name is the sector that LayoutJson writes into each placement.
        objects.Add(new JsonObject
        {
            ["name"] = "Sector_A",
            ["children"] = new JsonArray(new JsonObject { ["name"] = "Buildings", ["children"] = buildings }),
        });
        objects.Add(new JsonObject { ["name"] = "Well", ["template"] = "props/well.prefab.json", ["position"] = At(128, GroundY(128, 128), 128), ["scale"] = prop.DeepClone() });
        // The lamps stand about 12.8 from the centre, inside the levelled area, so they share one
        // ground height.
        foreach (var (lx, lz) in new[] { (118f, 120f), (138f, 120f), (118f, 136f), (138f, 136f) })
            objects.Add(new JsonObject { ["name"] = "Lamp", ["template"] = "props/lamp.prefab.json", ["position"] = At(lx, GroundY(lx, lz), lz), ["scale"] = prop.DeepClone() });
        var trees = new JsonArray();
        // One generator serves the trees and then the rocks, so the order and number of draws
        // decide every later position. An extra draw anywhere changes everything placed after it.
        var rnd = new Random(pal.Seed);
        var placed = 0;
        // Stops at 320 trees or after 6000 tries, whichever comes first. If the rules below reject
        // too much, the map gets fewer trees and the loop still ends.
        for (var tries = 0; tries < 6000 && placed < 320; tries++)
        {
            // Keeps 6 away from the map's edges: x runs from -128 to 384, where the map itself
            // spans -134 to 390.
            var x = 6 - VillageOffset.X + (float)rnd.NextDouble() * (MapSizeX - 12); var z = 6 - VillageOffset.Y + (float)rnd.NextDouble() * (MapSizeZ - 12);
            var h = Height01(x, z, pal.Seed);
            // Rejects lanes, the lake and its shore, high rocky ground and the village within 36
            // of the centre. A rejected try has used only the two position draws, so changing a
            // limit also changes the trees that follow.
            if (PathWeight(x, z) > 0.05f || h < pal.Water + 0.03f || h > 0.5f || Vector2.Distance(new(x, z), new(128, 128)) < 36) continue;
            // Out of six values, three give a pine, two a round tree and one a birch. The names
            // must be those of the nature models written below.
            var pick = rnd.Next(6);
            var kind = pick < 3 ? "tree_pine" : pick < 5 ? "tree_round" : "tree_birch";
            // From 0.8 up to 1.4 at model size, which is 0.48 to 0.84 in the scene.
            var scale = (0.8f + (float)rnd.NextDouble() * 0.6f) * PropScale;
            // Set 0.1 below the ground so that the foot of the trunk does not hang in the air on a
            // slope.
            trees.Add(new JsonObject { ["name"] = "Tree", ["template"] = $"nature/{kind}.prefab.json", ["position"] = At(x, GroundY(x, z) - 0.1f, z), ["rotation"] = V(new Vector3(0, rnd.Next(360), 0)), ["scale"] = V(new Vector3(scale)) });
            placed++;
        }
        objects.Add(new JsonObject { ["name"] = "Trees", ["children"] = trees });
        var rocks = new JsonArray();
        // Sixty tries, not sixty rocks: a rejected spot is not tried again. Height is not checked,
        // so rocks may also lie in the lake or up on the hills.
        for (var i = 0; i < 60; i++)
        {
            var x = 10 - VillageOffset.X + (float)rnd.NextDouble() * (MapSizeX - 20); var z = 10 - VillageOffset.Y + (float)rnd.NextDouble() * (MapSizeZ - 20);
            if (Vector2.Distance(new(x, z), new(128, 128)) < 40 || PathWeight(x, z) > 0.05f) continue;
            // Even and odd tries use the two rock shapes. Tilt is at most 19 degrees, the final
            // size runs from 0.36 to 1.2, and the rock is sunk 0.2 to hide its underside.
            rocks.Add(new JsonObject { ["name"] = "Rock", ["template"] = i % 2 == 0 ? "nature/rock.prefab.json" : "nature/rock_b.prefab.json", ["position"] = At(x, GroundY(x, z) - 0.2f, z), ["rotation"] = V(new Vector3(rnd.Next(20), rnd.Next(360), rnd.Next(20))), ["scale"] = V(new Vector3((0.6f + (float)rnd.NextDouble() * 1.4f) * PropScale)) });
        }
        objects.Add(new JsonObject { ["name"] = "Rocks", ["children"] = rocks });
        objects.Add(VillageDressing(GroundY, At));
        // The map's camera, which follows the local player.
        objects.Add(new JsonObject
        {
            ["name"] = "Main Camera", ["tag"] = "MainCamera", ["position"] = At(128, GroundY(128, 128) + 6, 120),
            ["components"] = new JsonArray(new JsonObject { ["type"] = "Camera", ["fov"] = 55, ["near"] = 0.25f, ["far"] = 400 }, new JsonObject { ["type"] = "CameraController" }),
        });
        if (map == 41)
        {
            // Passes the plain vector form of the conversion, not At, because TrainingGround turns
            // it into JSON itself.
            objects.Add(TrainingGround(GroundY, (x, y, z) => VillageToScene(map, x, y, z)));
            // TrainingOrigin is a two-dimensional point whose Y is the square's z. The dummy
            // stands at (114, 186), the sign below at (122, 186).
            var (mx, mz) = (TrainingOrigin.X - 4f, TrainingOrigin.Y + 2f);
            objects.Add(Mannequin(At(mx, GroundY(mx, mz), mz)));
            var (tx, tz) = (TrainingOrigin.X + 4f, TrainingOrigin.Y + 2f);
            objects.Add(new JsonObject
            {
                ["name"] = "TrainingSign", ["position"] = At(tx, GroundY(tx, tz) + 2.2f, tz),
                ["components"] = new JsonArray(
                    new JsonObject { ["type"] = "WorldText", ["text"] = "Eğitim Alanı", ["size"] = 0.45f, ["color"] = "#ffd75e", ["outlineColor"] = "#000000", ["outline"] = 0.04f },
                    new JsonObject { ["type"] = "FloatingText", ["color"] = "#ffd75e", ["duration"] = 6f }),
            });
        }

        var scene = new JsonObject
        {
            ["name"] = name,
            ["sky"] = pal.Sky,
            ["fog"] = new JsonObject { ["enabled"] = true, ["color"] = pal.Fog, ["start"] = 45f, ["end"] = 210f },
            ["ambient"] = new JsonObject { ["mode"] = "trilight", ["sky"] = "#9eadc7", ["equator"] = "#808580", ["ground"] = "#524d42", ["intensity"] = 1f },
            ["terrains"] = new JsonArray(new JsonObject
            {
                ["name"] = "Terrain_0", ["position"] = V(TerrainOrigin(map)), ["size"] = V(new Vector3(MapSizeX, MapHeight, MapSizeZ)), ["resolution"] = res,
                ["heights"] = "terrain/terrain_0.r16", ["splat"] = "terrain/terrain_0.splat",
                ["layers"] = new JsonArray(TerrainLayers.Select(l => (JsonNode)new JsonObject
                {
                    // The layer's name chooses its colour from the palette. Any name other than
                    // the four listed gets the paving colour, so a new layer needs its own arm
                    // here.
                    ["name"] = l.Name, ["texture"] = l.Texture, ["tile"] = new JsonArray(l.Tile, l.Tile),
                    ["color"] = l.Name switch { "grass" => pal.Grass, "dirt" => pal.Dirt, "rock" => pal.Rock, "sand" => pal.Sand, _ => pal.Stone },
                }).ToArray()),
            }),
            ["objects"] = objects,
        };
        // The two terrain paths must be the same as those in the scene's terrain entry above;
        // nothing but the text connects them.
        var files = new Dictionary<string, byte[]>
        {
            [name + ".scene.json"] = Utf8(scene.ToJsonString(new JsonSerializerOptions { WriteIndented = false })),
            ["terrain/terrain_0.r16"] = heights,
            ["terrain/terrain_0.splat"] = splat,
        };
        // Each layer's picture is stored under the path the scene lists for it.
        foreach (var layer in TerrainLayers) files[layer.Texture] = TerrainTexture(layer.Name);
        // Writes a model and a template that shows it: "buildings/house_a.prefab.json" also gives
        // "buildings/house_a.glb", and the template names just "house_a.glb". The path needs a
        // folder, since without a slash the cut below throws. A null collider means nothing stops
        // there.
        void Model(string prefab, string name, byte[] glb, JsonObject? collider)
        {
            var folder = prefab[..prefab.LastIndexOf('/')];
            var stem = prefab[(prefab.LastIndexOf('/') + 1)..].Replace(".prefab.json", "", StringComparison.Ordinal);
            files[$"{folder}/{stem}.glb"] = glb;
            var comps = new JsonArray(new JsonObject { ["type"] = "Model", ["path"] = stem + ".glb" });
            if (collider != null) comps.Add(collider);
            files[prefab] = Utf8(new JsonObject { ["name"] = name, ["components"] = comps }.ToJsonString());
        }
        // A function and not a shared object, because each template needs a collider node of its
        // own. The box is 6 by 5 and rises from 0 to 3.2; LayoutJson's walls enclose the same 6 by
        // 5.
        JsonObject HouseCollider() => new() { ["type"] = "BoxCollider", ["center"] = V(new Vector3(0, 1.6f, 0)), ["size"] = V(new Vector3(6, 3.2f, 5)) };
        // The first argument is the height of the capsule's centre. The trees' 1.5 with a height
        // of 3 makes it start at the ground.
        JsonObject Capsule(float y, float r, float height) => new() { ["type"] = "CapsuleCollider", ["center"] = V(new Vector3(0, y, 0)), ["radius"] = r, ["height"] = height };
        // The letters a, b and c are those the house loop cycles through. The three differ in roof
        // colour and in the last two arguments of the mesh.
        Model("buildings/house_a.prefab.json", "house", HouseMesh(pal.Wall, pal.Roof1, false, 0), HouseCollider());
        Model("buildings/house_b.prefab.json", "house", HouseMesh(pal.Wall, pal.Roof2, false, 1), HouseCollider());
        Model("buildings/house_c.prefab.json", "house", HouseMesh(pal.Wall, pal.Roof3, true, 2), HouseCollider());
        Model("props/well.prefab.json", "Well", WellModel(), Capsule(0.5f, 1.2f, 2.4f));
        // Only the model of this call is kept. The template it writes is replaced right after by
        // one that adds the light, so the two statements must stay in this order.
        Model("props/lamp.prefab.json", "Lamp", LampModel(), null);
        // The lamp's light, as before: a warm point light in the lantern.
        files["props/lamp.prefab.json"] = Utf8(new JsonObject
        {
            ["name"] = "Lamp",
            ["components"] = new JsonArray(new JsonObject { ["type"] = "Model", ["path"] = "lamp.glb" }),
            ["children"] = new JsonArray(new JsonObject
            {
                ["name"] = "Light", ["position"] = V(new Vector3(0.5f, 2.45f, 0)),
                ["components"] = new JsonArray(new JsonObject { ["type"] = "Light", ["kind"] = "point", ["color"] = "#ffd38a", ["intensity"] = 1.2f, ["range"] = 9f }),
            }),
        }.ToJsonString());
        // Fences and stalls are dressing: the server's walkability knows nothing of them, so nothing stops at them.
        Model("props/fence.prefab.json", "Fence", FenceModel(), null);
        // These two are the "a" and "b" that VillageDressing asks for; they differ in the cloth
        // colour and the last argument.
        Model("props/stall_a.prefab.json", "Stall", StallModel("#c8402e", "#f0e6d0", 0), null);
        Model("props/stall_b.prefab.json", "Stall", StallModel("#2f6fd8", "#f0e6d0", 1), null);
        // Neighbouring seeds keep the three kinds from sharing one random sequence. Trees block by
        // a thin capsule around the trunk, not by their crown.
        Model("nature/tree_pine.prefab.json", "tree_pine", TreeModel("pine", pal.Seed), Capsule(1.5f, 0.3f, 3f));
        Model("nature/tree_round.prefab.json", "tree_round", TreeModel("oak", pal.Seed + 1), Capsule(1.5f, 0.35f, 3f));
        Model("nature/tree_birch.prefab.json", "tree_birch", TreeModel("birch", pal.Seed + 2), Capsule(1.5f, 0.25f, 3f));
        // The first rock takes the map's own rock colour, the second has a fixed grey and another
        // seed, so that the two shapes differ.
        Model("nature/rock.prefab.json", "Rock", RockModel(pal.Seed, pal.Rock), new JsonObject { ["type"] = "SphereCollider", ["radius"] = 0.7f });
        Model("nature/rock_b.prefab.json", "Rock", RockModel(pal.Seed + 7, "#8a857c"), new JsonObject { ["type"] = "SphereCollider", ["radius"] = 0.7f });
        return files;
    }

    /// <summary>Where the Vessa start field's trial course begins (village square): a few steps east of the start.</summary>
    public static readonly Vector2 TrainingOrigin = new(118, 184);

    /// <summary>
    /// A trial course beside the start: a 0.3 kerb, stairs of 0.2 steps, a 0.7 ledge, a wall
    /// corner, a gate arch, a raised bridge deck. Solid pieces carry no name the walking test
    /// lets through; the arch and the bridge are named so that they are passed and walked on.
    /// </summary>
    private static JsonObject TrainingGround(Func<float, float, float> groundY, Func<float, float, float, Vector3> toScene)
    {
        var o = TrainingOrigin;
        var parts = new JsonArray();
        // Adds a box that is seen and also blocks, with the same size for both. The offset's x and
        // z count from the course's origin and its y from the ground below that piece, so pieces
        // follow uneven ground one by one.
        void Solid(string name, Vector3 centreFromGround, Vector3 size, string color, float yaw = 0)
        {
            var x = o.X + centreFromGround.X; var z = o.Y + centreFromGround.Z;
            var at = toScene(x, groundY(x, z) + centreFromGround.Y, z);
            parts.Add(new JsonObject
            {
                ["name"] = name, ["position"] = V(at), ["rotation"] = V(new Vector3(0, yaw, 0)),
                ["components"] = new JsonArray(Mesh("box", size, color), new JsonObject { ["type"] = "BoxCollider", ["size"] = V(size) }),
            });
        }
        // The 0.05 taken off sinks the kerb into the ground, so no gap shows under it where the
        // ground slopes. The stairs and the ledge do the same.
        Solid("Kerb", new Vector3(0, 0.15f - 0.05f, 0), new Vector3(3, 0.3f, 0.6f), "#a59d8f");
        // Each box reaches down to 0.05 below the ground, so the stairs are solid underneath. Each
        // next box lies 0.5 further towards -z, which is its own depth, so they join without gaps.
        for (var i = 0; i < 4; i++) Solid("StairStep_" + i, new Vector3(4.5f, 0.1f + 0.2f * i - 0.05f, -0.5f - 0.5f * i), new Vector3(2, 0.2f + 0.4f * i, 0.5f), "#8f8878");
        Solid("Ledge", new Vector3(8.5f, 0.35f - 0.05f, 0), new Vector3(2, 0.7f, 2), "#7d7466");
        Solid("CornerWallA", new Vector3(0, 1.2f, 6f), new Vector3(4, 2.4f, 0.4f), "#b9ab95");
        // The two walls meet flush: this one spans z from 2.6 to 5.8, where the first wall's face
        // begins, and both end at x = -2.
        Solid("CornerWallB", new Vector3(-1.8f, 1.2f, 4.2f), new Vector3(0.4f, 2.4f, 3.2f), "#b9ab95");
        Solid("Gate_Arch_PillarL", new Vector3(5f, 1.4f, 6f), new Vector3(0.5f, 2.8f, 0.5f), "#9c8f7a");
        Solid("Gate_Arch_PillarR", new Vector3(7.5f, 1.4f, 6f), new Vector3(0.5f, 2.8f, 0.5f), "#9c8f7a");
        // On level ground the lintel's underside is at 2.8, the top of the pillars. They leave an
        // opening 2 wide, from 5.25 to 7.25, and the lintel reaches 0.25 past them on each side.
        Solid("Gate_Arch_Lintel", new Vector3(6.25f, 3f, 6f), new Vector3(3f, 0.4f, 0.6f), "#9c8f7a");
        // The deck is 0.2 thick with its centre at 0.3, so it hangs from 0.2 to 0.4 above the
        // ground beneath its middle.
        Solid("Bridge_Deck", new Vector3(11.5f, 0.3f, 4f), new Vector3(2.2f, 0.2f, 6f), "#7a5230");
        return new JsonObject { ["name"] = "TrainingGround", ["children"] = parts };
    }

    /// <summary>
    /// A dressing dummy beside the trial course: a box figure made for 1.8 m people (scaled to the
    /// world's size) whose head and hand nodes take a downloaded hair and sword when the scene starts.
    /// </summary>
    private static JsonObject Mannequin(JsonArray at)
    {
        // A visible box without a collider, unlike the pieces of the trial course, so the dummy
        // does not block the way.
        JsonObject Box(string name, Vector3 pos, Vector3 size, string color) => new() { ["name"] = name, ["position"] = V(pos), ["components"] = new JsonArray(Mesh("box", size, color)) };
        // The hair and weapon names are ones CatalogAliases creates for race 0 and the sword;
        // renaming them there leaves the dummy without them. The two last children have no mesh
        // and serve only as attachment points.
        return new JsonObject
        {
            ["name"] = "Mannequin", ["position"] = at, ["rotation"] = V(new Vector3(0, 180, 0)), ["scale"] = V(new Vector3(PropScale)),
            ["components"] = new JsonArray(new JsonObject { ["type"] = "CharacterEquipmentManager", ["hair"] = "hair_0_0", ["weapon"] = "weapon_1100" }),
            ["children"] = new JsonArray(
                Box("Stand", new Vector3(0, 0.05f, 0), new Vector3(0.7f, 0.1f, 0.7f), "#6b5236"),
                Box("Legs", new Vector3(0, 0.5f, 0), new Vector3(0.42f, 0.8f, 0.24f), "#4a3b2c"),
                Box("Torso", new Vector3(0, 1.2f, 0), new Vector3(0.5f, 0.62f, 0.28f), "#c9b26b"),
                Box("Head", new Vector3(0, 1.65f, 0), new Vector3(0.26f, 0.28f, 0.26f), "#e0b48f"),
                Box("ArmL", new Vector3(-0.33f, 1.2f, 0), new Vector3(0.12f, 0.6f, 0.14f), "#c9b26b"),
                Box("ArmR", new Vector3(0.33f, 1.2f, 0), new Vector3(0.12f, 0.6f, 0.14f), "#c9b26b"),
                new JsonObject { ["name"] = "Bip01 HeadNub", ["position"] = V(new Vector3(0, 1.55f, 0)) },
                new JsonObject { ["name"] = "equip_right_hand", ["position"] = V(new Vector3(0.34f, 0.92f, 0.08f)), ["rotation"] = V(new Vector3(90, 0, 0)) }),
        };
    }

    /// <summary>
    /// Makes a new component on every call, so one can be put into each object without cloning. The
    /// top radius is written for every shape.
    /// </summary>
    private static JsonObject Mesh(string shape, Vector3 size, string color, float topRadius = 0.5f) =>
        new() { ["type"] = "Mesh", ["shape"] = shape, ["size"] = V(size), ["color"] = color, ["topRadius"] = topRadius };

    /// <summary>
    /// The building layout of map 41: the house model's four walls (legacy frame, Z up, centimetres)
    /// and one placement per house. Placements assume the map's 25,600 local units span the terrain's
    /// 256 m, local X along scene X and local Y toward scene −Z from the far edge.
    /// </summary>
    internal static string LayoutJson()
    {
        // The walls are given once in the house's own frame and shared by all placements, which
        // supply only position and rotation.
        var planes = new JsonArray();
        void Wall(float x, float y, float w, float angleDeg)
        {
            // A vertical rectangle: its up axis is legacy Z, its right axis turned about Z by the angle.
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angleDeg * MathF.PI / 180f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            // The centre is at half the wall's height, so it rises from the floor to 2.8 at model
            // size. The quaternion product first tips the flat rectangle upright about X and then
            // turns it about Z; swapping the factors would lean the side walls over.
            planes.Add(new JsonObject { ["x"] = x, ["y"] = y, ["z"] = U(1.4f), ["width"] = w, ["height"] = U(2.8f), ["rotation"] = new JsonObject { ["x"] = q.X, ["y"] = q.Y, ["z"] = q.Z, ["w"] = q.W } });
        }
        // Legacy units of this map: 25,600 to a block of 131 scene units.
        const float unitsPerMetre = 25600f / BlockSceneUnits;
        // Converts model metres to map units, including the 0.6 the houses are shrunk by. One
        // scene unit is about 195.4 map units, so a 6 metre wall becomes 6 × 0.6 × 195.4, about
        // 703.5.
        float U(float metres) => metres * PropScale * unitsPerMetre;
        // Front and back are 6 long at 2.5 from the middle, the sides 5 long at 3 and turned by 90
        // degrees, which closes the rectangle.
        Wall(0, U(2.5f), U(6), 0); Wall(0, -U(2.5f), U(6), 0); Wall(U(3), 0, U(5), 90); Wall(-U(3), 0, U(5), 90);
        var placements = new JsonArray();
        // The same positions and yaws as in Houses, written out again: a house moved there must be
        // moved here too. The y axis runs from the far edge, so z is subtracted from the map's
        // length: the house at (110, 112) gets (110 + 134) × 195.4, about 47,682, and (655 - 112 -
        // 199.5) × 195.4, about 67,127. The flipped axis also reverses the turn, so yaw 45 becomes
        // roll 135.
        foreach (var (hx, hz, yaw) in new[] { (110f, 112f, 45f), (146f, 110f, -40f), (108f, 146f, 135f), (149f, 147f, -135f), (128f, 100f, 0f), (100f, 128f, 90f) })
            placements.Add(new JsonObject
            {
                ["model"] = HouseModel, ["sector"] = "A",
                ["x"] = (hx + VillageOffset.X) * unitsPerMetre, ["y"] = (MapSizeZ - hz - VillageOffset.Y) * unitsPerMetre,
                ["roll"] = 180 - yaw, ["yaw"] = 0, ["pitch"] = 0,
            });
        // The deck list is present but empty, so the model consists of its walls alone.
        return new JsonObject
        {
            ["models"] = new JsonArray(new JsonObject { ["name"] = HouseModel, ["planes"] = planes, ["deck"] = new JsonArray() }),
            ["placements"] = placements,
        }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}
