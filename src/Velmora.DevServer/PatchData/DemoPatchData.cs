using System.Globalization;
using System.Text;

namespace Velmora.DevServer.PatchData;

/// <summary>Which demo data set to write: the patch server's full set or the small packaged fallbacks of the app.</summary>
public enum DemoDataSet { Full, Packaged }

/// <summary>What a written data set holds, for checks against the client's load summary.</summary>
public sealed record DemoDataSummary(int Items, int ProtoMeta, int Mobs, int Icons, int Models, int Weapons, int Sashes, int Shapes, int SkillMeta, int Guilds);

/// <summary>
/// The demo game data: invented items, monsters, skills, asset keys and walkability grids, written
/// in the patch folder's formats with its own code (never the client's), so a format fault on either
/// side shows up in a test. Everything is derived from fixed tables and a fixed seed.
/// </summary>
public static partial class DemoPatchData
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Maps that get a walkability grid, with their size in cells (256 a block).</summary>
    public static readonly (int Map, int Width, int Height)[] GridMaps = [(1, 1024, 1280), (21, 1024, 1280), (41, 1024, 1280)];

    public const int DemoMapIndex = 41;

    // ---- Source tables --------------------------------------------------------------------------

    private sealed record ItemFamily(uint BaseVnum, string Name, int Type, int SubType, int Size, uint WearFlag, int Levels, int Sockets, int Specular, string Drop, string Summary, string Description)
    {
        /// <summary>The whole catalog row, for items the derived rows cannot describe.</summary>
        public KitProto? Proto { get; init; }

        /// <summary>The family whose weapon model or armour shape this one wears (0: its own).</summary>
        public uint LooksLike { get; init; }

        /// <summary>Left out of the names table, so the catalog has no name for it.</summary>
        public bool Unnamed { get; init; }

        public uint ModelVnum => LooksLike != 0 ? LooksLike : BaseVnum;
    }

    private static readonly ItemFamily[] Families =
    [
        new(1100, "Paslı Kılıç", 1, 0, 2, 16, 10, 3, 0, "drop_sword", "Yeni başlayanların kılıcı.", "Demirci Halil'in ilk işi|kenarları biraz paslı."),
        new(1200, "Çelik Hançer", 1, 1, 1, 16, 10, 3, 20, "drop_dagger", "Hafif ve hızlı.", "Gölgede taşınır."),
        new(1300, "Ağaç Yay", 1, 2, 2, 16, 10, 2, 0, "drop_bow", "Uzaktan vurur.", "Dişbudak ağacından."),
        new(1400, "Gümüş Çan", 1, 4, 2, 16, 10, 2, 45, "drop_bell", "Çınlayan büyü.", "Tapınak çanlarından dökülmüş."),
        new(1500, "Tüy Yelpaze", 1, 5, 2, 16, 10, 2, 10, "drop_fan", "Rüzgârı çağırır.", "Kartal tüylerinden."),
        new(1600, "Ağır Balta", 1, 3, 3, 16, 10, 3, 30, "drop_axe", "İki elle tutulur.", "Dağ köylülerinin baltası."),
        new(2100, "Deri Zırh", 2, 0, 2, 1, 10, 3, 0, "drop_armor", "Hafif koruma.", ""),
        new(2200, "Şövalye Zırhı", 2, 0, 2, 1, 10, 3, 150, "drop_armor", "Parlak ve ağır.", "Kale muhafızlarının zırhı."),
        new(2300, "Kumaş Cüppe", 2, 0, 2, 1, 10, 3, 0, "drop_armor", "Büyücülerin giysisi.", ""),
        new(3100, "Demir Miğfer", 2, 1, 1, 2, 10, 0, 35, "drop_helm", "", ""),
        new(3200, "Meşe Kalkan", 2, 2, 2, 4, 10, 0, 0, "drop_shield", "", ""),
        new(3300, "Yol Çizmesi", 2, 4, 2, 32, 10, 0, 0, "drop_boots", "", ""),
        new(4100, "Bakır Yüzük", 2, 3, 1, 8, 10, 0, 60, "drop_ring", "", ""),
        new(4200, "Mercan Kolye", 2, 5, 1, 64, 10, 0, 60, "drop_necklace", "", ""),
        new(5100, "Kırmızı İksir (K)", 3, 0, 1, 0, 1, 0, 0, "drop_potion", "Can yeniler.", "Küçük şişe."),
        new(5110, "Kırmızı İksir (B)", 3, 0, 1, 0, 1, 0, 0, "drop_potion", "Can yeniler.", "Büyük şişe."),
        new(5200, "Mavi İksir (K)", 3, 1, 1, 0, 1, 0, 0, "drop_potion", "Mana yeniler.", ""),
        new(5210, "Mavi İksir (B)", 3, 1, 1, 0, 1, 0, 0, "drop_potion", "Mana yeniler.", ""),
        new(5300, "Dönüş Parşömeni", 3, 2, 1, 0, 1, 0, 0, "drop_scroll", "Köye döndürür.", ""),
        new(5400, "Hamur Yemi", 3, 3, 1, 0, 1, 0, 0, "drop_bait", "Balıklar sever.", ""),
        new(5500, "Kutsama Kâğıdı", 3, 4, 1, 0, 1, 0, 0, "drop_scroll", "Yükseltmeyi korur.", ""),
        new(6100, "Kurt Postu", 4, 0, 1, 0, 1, 0, 0, "drop_pelt", "", ""),
        new(6200, "Örümcek İpeği", 4, 0, 1, 0, 1, 0, 0, "drop_silk", "", ""),
        new(6300, "Ejder Pulu", 4, 0, 1, 0, 1, 0, 0, "drop_scale", "", ""),
        new(7100, "Kızıl Kuşak", 2, 6, 1, 128, 10, 0, 80, "drop_sash", "Omuzdan sarkar.", ""),
    ];

    // The potions the demo character's bag starts with; only the patch server's full set has them.
    private static readonly ItemFamily[] Potions =
    [
        new(27001, "Kırmızı İksir (Küçük)", 3, 0, 1, 0, 1, 0, 0, "drop_potion", "Can yeniler.", ""),
        new(27002, "Kırmızı İksir (Orta)", 3, 0, 1, 0, 1, 0, 0, "drop_potion", "Can yeniler.", ""),
        new(27003, "Kırmızı İksir (Büyük)", 3, 0, 1, 0, 1, 0, 0, "drop_potion", "Can yeniler.", ""),
        new(27004, "Mavi İksir (Küçük)", 3, 1, 1, 0, 1, 0, 0, "drop_potion", "Mana yeniler.", ""),
        new(27005, "Mavi İksir (Orta)", 3, 1, 1, 0, 1, 0, 0, "drop_potion", "Mana yeniler.", ""),
        new(27006, "Mavi İksir (Büyük)", 3, 1, 1, 0, 1, 0, 0, "drop_potion", "Mana yeniler.", ""),
    ];

    // What fishing gives besides fish, the pickaxe and the veins' ores (the rod, the baits and the
    // fish are the fishing gear); only the patch server's full set has them.
    private static readonly ItemFamily[] Gathering =
    [
        new(27990, "Eski Çizme", 4, 0, 1, 0, 1, 0, 0, "drop_boots", "Gölün dibinden.", ""),
        new(29101, "Demir Kazma", 24, 0, 2, 16, 1, 0, 0, "drop_axe", "Maden damarlarını kazar.", ""),
        new(50601, "Bakır Cevheri", 4, 0, 1, 0, 1, 0, 0, "drop_silk", "", ""),
        new(50602, "Gümüş Cevheri", 4, 0, 1, 0, 1, 0, 0, "drop_silk", "", ""),
        new(50603, "Altın Cevheri", 4, 0, 1, 0, 1, 0, 0, "drop_silk", "", ""),
    ];

    // The refined gear the scripted players wear to show their effects: a sword of two sockets and
    // the blue steel armour of three; only the patch server's full set has them.
    private static readonly ItemFamily[] EffectGear =
    [
        new(1700, "Alev Kılıcı", 1, 0, 2, 16, 10, 2, 120, "drop_sword", "Ateşte dövülmüş.", "Yükseltildikçe parlar."),
        new(12010, "Mavi Çelik Zırh", 2, 0, 2, 1, 10, 3, 140, "drop_armor", "Mavi çelikten.", "Omuzlarından soğuk bir sis yükselir."),
    ];

    /// <summary>The ore veins by the lake: race, name, model and the ore a dig gives.</summary>
    public static readonly (uint Race, string Name, string Model, uint Ore)[] Veins =
    [
        (20047, "Bakır Damarı", "vein_copper", 50601), (20048, "Gümüş Damarı", "vein_silver", 50602), (20049, "Altın Damarı", "vein_gold", 50603),
    ];

    private static readonly string[] Adjectives = ["Yaban", "Gri", "Kızıl", "Kara", "Buzul", "Çöl", "Gölge", "Yaşlı", "Genç", "Öfkeli"];
    private static readonly (string Name, string Model)[] Creatures =
    [
        ("Tilki", "fox"), ("Kurt", "wolf"), ("Ayı", "bear"), ("Örümcek", "spider"), ("Golem", "golem"), ("Yarasa", "bat"),
        ("Akrep", "scorpion"), ("Trol", "troll"), ("Yılan", "snake"), ("Kartal", "eagle"), ("Domuz", "boar"), ("Goblin", "goblin"),
    ];

    private static readonly (uint Race, string Name, string Model)[] Npcs =
    [
        (7001, "Demirci Halil", "npc_smith"), (7002, "Tüccar Ayşe", "npc_merchant"), (7003, "Depocu Emre", "npc_storage"),
        (7004, "Bilge Nuri", "npc_sage"), (7005, "Balıkçı Şükrü", "npc_fisher"), (7006, "Muhafız Gökçe", "npc_guard"),
    ];

    private static readonly (uint Race, string Name, string Model)[] Stones =
    [
        (8001, "Kül Taşı", "stone_ash"), (8002, "Sis Taşı", "stone_mist"), (8003, "Kor Taşı", "stone_ember"),
    ];

    /// <summary>Monsters whose race numbers fall in the ranges the client's sounds know by race (wolves, wild boars).</summary>
    internal static readonly (uint Race, string Name, string Model)[] RaceSoundMobs =
    [
        (102, "Orman Kurdu", "wolf_grey"), (108, "Yaban Domuzu", "boar_wild"),
    ];

    private static readonly (uint Race, string Name, string Model)[] Bosses =
    [
        (2493, "Dev Kaya Yılanı", "boss_rock_serpent"), (2591, "Kül Ejderi", "boss_ash_drake_e"),
    ];

    private static readonly (uint Vnum, string Name)[] Mounts = [(20101, "Kır At"), (20102, "Savaş Atı"), (20103, "Dağ Keçisi"), (20110, "Ateş Atı")];

    private static readonly string[][] SkillNames =
    [
        ["Üçlü Kesik", "Dönen Kılıç", "Öfke Nidası", "Kılıç Ruhu", "Hücum", "Can Özü", "Hava Kesiği", "Yer Sarsıntısı", "Ayak Darbesi", "Demir Beden", "Kılıç Rüzgârı", "Şimşek Kılıcı"],
        ["Sinsi Vuruş", "Gölge Adım", "Yıldız Halkası", "Görünmezlik", "Zehirli Bıçak", "Şimşek Pençe", "Ok Yağmuru", "Ateşli Ok", "Patlayan Ok", "Hafif Adım", "Zehirli Ok", "Işık Oku"],
        ["Ruh Kesiği", "Ejder Yumruğu", "Büyülü Kılıç", "Korku", "Kara Zırh", "Büyü Kırıcı", "Karanlık Küre", "Alev Dalgası", "Hayalet Kılıç", "Kara Koruma", "Karanlık Vuruş", "Kan Halkası"],
        ["Uçan Tılsım", "Ejder Nefesi", "Kutsal Kalkan", "Yansıma", "Ejder Yardımı", "Hız Duası", "Yıldırım Çağrısı", "Yıldırım Patlaması", "Şimşek Ağı", "İyileştirme", "Çeviklik", "Diriliş"],
    ];

    /// <summary>The skills the demo data marks as buffs: exactly the self-buffs a caster wears.</summary>
    internal static readonly HashSet<int> BuffSkills = [3, 4, 19, 34, 49, 63, 64, 65, 78, 79, 94, 95, 96, 109, 110, 111];

    private static readonly (uint Id, string Name)[] Guilds = [(1, "Demir Kurtlar"), (2, "Gece Kartalları"), (3, "Şafak Muhafızları"), (4, "Çınar Kardeşliği")];

    // ---- Derived lists --------------------------------------------------------------------------

    private sealed record Item(uint Vnum, ItemFamily Family, int Level);

    private static List<Item> ItemsOf(DemoDataSet set)
    {
        var list = new List<Item>();
        var families = set == DemoDataSet.Full ? Families.Concat(Potions).Concat(FishingGear).Concat(Gathering).Concat(EffectGear).Concat(KitItems).Concat(PanelItems).ToArray()
            : Families.Where((_, i) => i % 2 == 0 || i < 4).Concat(KitItems).ToArray();
        foreach (var f in families)
        {
            var levels = set == DemoDataSet.Full ? f.Levels : Math.Min(f.Levels, 3);
            for (var l = 0; l < levels; l++) list.Add(new Item(f.BaseVnum + (uint)l, f, l));
        }
        return list;
    }

    /// <summary>The full demo item list as the DevServer's own catalog reads it.</summary>
    internal static IEnumerable<(uint Vnum, string Name, int Type, int SubType, int Size, uint WearFlag, int Level, string Drop, uint Flag, long ShopPrice)> CatalogItems() =>
        ItemsOf(DemoDataSet.Full).Select(i => (i.Vnum, ItemName(i), i.Family.Type, i.Family.SubType, i.Family.Size, i.Family.WearFlag, i.Level, i.Family.Drop,
            i.Family.Proto?.Flag ?? 0, (long)(i.Family.Proto?.ShopBuyPrice ?? 0)));

    /// <summary>
    /// One row per icon file of the full set (every level of a family shares its picture): the file
    /// name the icon map gives, the family's first vnum and name, type, subtype and height in cells.
    /// </summary>
    public static IEnumerable<(string IconFile, uint Vnum, string Name, int Type, int SubType, int Size)> IconItems() =>
        ItemsOf(DemoDataSet.Full).Select(i => i.Family).Distinct()
            .Select(f => ($"{f.BaseVnum.ToString(Inv)}.png", f.BaseVnum, f.Name, f.Type, f.SubType, f.Size));

    /// <summary>Every demo skill: id, class (0 warrior, 1 ninja, 2 sura, 3 shaman), name and whether it is a self-buff.</summary>
    public static IEnumerable<(int Id, int Job, string Name, bool IsBuff)> SkillList() =>
        Skills().Select(s => (s.Id, s.Job, s.Name, BuffSkills.Contains(s.Id)));

    private static string ItemName(Item it) => it.Family.Levels > 1 ? $"{it.Family.Name}+{it.Level}" : it.Family.Name;

    private static List<(uint Race, string Name, string Model, int Rank)> MobsOf(DemoDataSet set)
    {
        var list = new List<(uint, string, string, int)>();
        var adjectives = set == DemoDataSet.Full ? Adjectives.Length : 2;
        var creatures = set == DemoDataSet.Full ? Creatures.Length : 6;
        for (var a = 0; a < adjectives; a++)
        for (var c = 0; c < creatures; c++)
            list.Add(((uint)(2101 + a * 20 + c), $"{Adjectives[a]} {Creatures[c].Name}", $"{Creatures[c].Model}_{a}", a % 5));
        foreach (var n in Npcs) list.Add((n.Race, n.Name, n.Model, 0));
        foreach (var s in Stones) list.Add((s.Race, s.Name, s.Model, 0));
        if (set == DemoDataSet.Full) foreach (var m in RaceSoundMobs) list.Add((m.Race, m.Name, m.Model, 1));
        foreach (var b in Bosses) list.Add((b.Race, b.Name, b.Model, 5));
        foreach (var v in Veins) list.Add((v.Race, v.Name, v.Model, 0));
        return list;
    }

    private static IEnumerable<(int Id, int Job, int Group, string Name)> Skills()
    {
        for (var job = 0; job < 4; job++)
        for (var k = 0; k < 12; k++)
        {
            var group = k < 6 ? 1 : 2;
            var id = 30 * job + (k < 6 ? k + 1 : k - 6 + 16);
            yield return (id, job, group, SkillNames[job][k]);
        }
    }

    // ---- Writing --------------------------------------------------------------------------------

    /// <summary>Writes the data set into a patch root: "data" and the image folders. Returns what it holds.</summary>
    public static DemoDataSummary WritePatchFolder(string patchRoot, DemoDataSet set = DemoDataSet.Full)
    {
        var data = Path.Combine(patchRoot, "data");
        Directory.CreateDirectory(data);
        foreach (var (name, content) in BuildDataFiles(set)) File.WriteAllBytes(Path.Combine(data, name), content);
        WriteImages(patchRoot, set);
        return Summarize(set);
    }

    /// <summary>Writes the packaged fallback resources of the app (the files the client ships in its "Resources" folder).</summary>
    public static void WritePackagedResources(string resourcesDir)
    {
        Directory.CreateDirectory(resourcesDir);
        foreach (var (name, content) in BuildPackagedFiles()) File.WriteAllBytes(Path.Combine(resourcesDir, name), content);
    }

    /// <summary>The packaged fallbacks by file name.</summary>
    public static IReadOnlyDictionary<string, byte[]> BuildPackagedFiles()
    {
        var all = BuildDataFiles(DemoDataSet.Packaged);
        var packaged = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var name in new[]
                 {
                     "item_names.txt", "mob_names.txt", "vnum_socket_pct.json", "vnum_specular.json", "item_proto_meta.json", "item_sizes.json",
                     "mob_combat_meta.json", "mount_motion_speeds.json", "runek_stone_effects.json", "boss_motion_events.json",
                 })
            packaged[name] = all[name];
        packaged["map_attr_grids.bin"] = AttrGridArchiveWriter.Build([BuildGrid(DemoMapIndex, 1024, 1280)]);
        return packaged;
    }

    public static DemoDataSummary Summarize(DemoDataSet set)
    {
        var items = ItemsOf(set);
        var mobs = MobsOf(set);
        var weapons = items.Count(i => (i.Family.Type == 1 && (i.Level == 0 || i.Level == 9)) || i.Family.Type is 13 or 24);
        var sashes = items.Count(i => i.Family.SubType == 6 && i.Family.Type == 2);
        return new DemoDataSummary(items.Count(i => !i.Family.Unnamed), items.Count, mobs.Count, items.Count, mobs.Count + Mounts.Length, weapons, sashes,
            ShapeEntries(set).Count, set == DemoDataSet.Full ? 48 : 0, set == DemoDataSet.Full ? Guilds.Length : 0);
    }

    /// <summary>Every data-folder file of the set by name.</summary>
    public static Dictionary<string, byte[]> BuildDataFiles(DemoDataSet set)
    {
        var items = ItemsOf(set);
        var mobs = MobsOf(set);
        var full = set == DemoDataSet.Full;
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        void Text(string name, string text) => files[name] = Encoding.UTF8.GetBytes(text);

        // Names: TAB separated. The full set is in the Turkish code page, as older patch servers send it.
        var itemNames = new StringBuilder();
        foreach (var it in items.Where(i => !i.Family.Unnamed)) itemNames.Append(Inv, $"{it.Vnum}\t{ItemName(it)}\r\n");
        var mobNames = new StringBuilder();
        foreach (var m in mobs) mobNames.Append(Inv, $"{m.Race}\t{m.Name}\n");
        if (full)
        {
            files["item_names.txt"] = Cp1254(itemNames.ToString());
            Text("mob_names.txt", mobNames.ToString());
        }
        else
        {
            Text("item_names.txt", itemNames.ToString());
            Text("mob_names.txt", mobNames.ToString());
        }

        Text("vnum_icon_map.json", Obj(items.Select(i => (Num(i.Vnum), Str($"{i.Family.BaseVnum}.png")))));
        Text("vnum_model_map.json", Obj(mobs.Select(m => (Num(m.Race), Str(m.Model))).Concat(Mounts.Select(m => (Num(m.Vnum), Str("mount_" + m.Vnum.ToString(Inv)))))));
        Text("vnum_weapon_map.json", Obj(items.Where(i => i.Family.Type == 1 && i.Level == 0).Select(i => (Num(i.Vnum), Str("weapon_" + i.Family.ModelVnum.ToString(Inv))))
            .Concat(items.Where(i => i.Family.Type == 1 && i.Level == 9).Select(i => (Num(i.Vnum), Str("weapon_" + i.Family.ModelVnum.ToString(Inv) + "_shiny"))))
            .Concat(items.Where(i => i.Family.Type is 13 or 24).Select(i => (Num(i.Vnum), Str(i.Family.Type == 13 ? "weapon_rod" : "weapon_pickaxe"))))));
        Text("vnum_weapon_subtype.json", Obj(items.Where(i => i.Family.Type == 1 && i.Level == 0).Select(i => (Num(i.Vnum), i.Family.SubType.ToString(Inv)))));
        Text("vnum_socket_pct.json", Obj(items.Where(i => i.Level == 0 && i.Family.Sockets > 0).Select(i => (Num(i.Vnum), (full ? i.Family.Sockets : -1 + i.Family.Sockets).ToString(Inv)))));
        Text("vnum_specular.json", Obj(items.Where(i => i.Family.Specular != 0).Select(i => (Num(i.Vnum), (i.Family.Specular + 5 * i.Level).ToString(Inv)))));
        Text("vnum_drop_map.json", Obj(items.Where(i => i.Level == 0).Select(i => (Num(i.Vnum), Str(i.Family.Drop)))));
        Text("vnum_sash_map.json", Obj(items.Where(i => i.Family.SubType == 6 && i.Family.Type == 2).Select(i => (Str(i.Vnum.ToString(Inv)), Str("sash_red_" + i.Level.ToString(Inv))))));
        Text("msm_shape_map.json", Obj(ShapeEntries(set).Select(e => (Str(e.Key), Str(e.Value)))));
        Text("msm_hair_map.json", Obj(Enumerable.Range(0, 8).SelectMany(r => new[]
        {
            (Str($"h:{r}:0"), Str($"hair_{r}_0")), (Str($"h:{r}:1"), Str($"hair_{r}_1|hair_{r}_1_skin")), (Str($"h:{r}:2"), Str($"hair_{r}_2")),
        })));
        Text("mse_effect_map.json", Obj([
            (Str("fire_burst"), Str("fx_fire")), (Str("Ice_Shard"), Str("fx_ice")), (Str("blade_glow"), Str("fx_blade")),
            (Str("heal_ring"), Str("fx_heal")), (Str("level_up"), Str("fx_levelup")),
        ]));
        Text("skill_mse_timeline.json", Obj([
            (Str("skill:1"), Str("0||demo_triple_slash|0;0.12|Bip01 R Hand|demo_slash_trail|0")),
            (Str("skill:3"), Str("   ")),
            (Str("buff:19"), Str("0||demo_iron_body|1")),
            (Str("se:7"), Str("0|Bip01|demo_sparkle|1|0|1.5|0|0")),
            (Str("duration:1:1"), Str("1.20")),
            (Str("duration:1:2"), Str("1.05")),
        ]));
        Text("item_sizes.json", Obj(items.Where(i => i.Family.Size > 1).Select(i => (Num(i.Vnum), i.Family.Size.ToString(Inv)))));

        if (full)
        {
            var sb = new StringBuilder("[\n");
            var skills = Skills().ToList();
            for (var i = 0; i < skills.Count; i++)
            {
                var s = skills[i];
                sb.Append(Inv, $"  {{ \"id\": {s.Id}, \"job\": {s.Job}, \"group\": {s.Group}, \"name\": \"{s.Name}\" }}{(i + 1 < skills.Count ? "," : "")}\n");
            }
            Text("skill_data.json", sb.Append("]\n").ToString());
            Text("skill_meta.json", Obj(skills.Select(s => (Num((uint)s.Id), Str(string.Join('|',
                s.Job.ToString(Inv), s.Group.ToString(Inv), s.Name, $"{s.Name} becerisi.\\nSeviye arttıkça güçlenir.", "20",
                "40+6*k", "12-0.2*k", BuffSkills.Contains(s.Id) ? "1" : "0", $"skill_icon_{s.Id}"))))));
            Text("guild_names.json", Obj(Guilds.Select(g => (Num(g.Id), Str(g.Name)))));
        }

        Text("item_proto_meta.json", ItemProtoMeta(items, set));
        Text("mob_combat_meta.json", Obj(mobs.Select(m => (Num(m.Race), Body(
            $"\"type\": {(IsVein(m.Race) ? 1 : m.Race >= 8000 ? 2 : m.Race >= 7000 ? 1 : 0)}", $"\"rank\": {m.Rank}",
            $"\"huge\": {(m.Rank >= 5 ? "true" : "false")}", $"\"imm_fall\": {(m.Race % 7 == 0 ? "True" : "false")}",
            $"\"imm_stun\": {(m.Rank >= 4 ? "true" : "false")}", "\"imm_slow\": false", $"\"nomove\": {((m.Race >= 7000 && m.Race < 8000) || IsVein(m.Race) ? "true" : "false")}")))));
        Text("mount_motion_speeds.json", "{\n  \"races\": " + Obj(Enumerable.Range(0, 8).Select(r => (Num((uint)r), Body(
                $"\"run\": {(430 + 5 * r).ToString(Inv)}.5", $"\"walk\": {(190 + r).ToString(Inv)}", "\"horse_run\": 1150.75", "\"horse_walk\": 320.25"))), 2)
            + ",\n  \"mounts\": " + Obj(Mounts.Select((m, i) => (Num(m.Vnum), Body(
                $"\"run\": {(i == 2 ? "5" : (1200 + 40 * i).ToString(Inv))}", $"\"walk\": {(340 + 10 * i).ToString(Inv)}.5", $"\"has_own\": {(i < 2 ? "true" : "false")}"))), 2) + "\n}\n");
        var stoneRows = Stones.Select((s, i) => (Num(s.Race), Body(
            $"\"msm\": \"{s.Model}\"", i == 1 ? "\"bone\": \"\"" : i == 2 ? "\"note\": \"no bone\"" : "\"bone\": \"Bone_Top\"",
            $"\"stages\": [\"{s.Model}_smoke_1\", \"{s.Model}_smoke_2\", \"{s.Model}_smoke_3\"]"))).ToList();
        stoneRows.Add((Num(8099), Body("\"msm\": \"stone_empty\"", "\"stages\": []")));
        Text("runek_stone_effects.json", "{\n  \"version\": 1,\n  \"stones\": " + Obj(stoneRows, 2) + "\n}\n");
        Text("boss_motion_events.json", BossJson());
        files["map_attr_grids.bin"] = AttrGridArchiveWriter.Build(
            (full ? GridMaps : GridMaps.Where(g => g.Map == DemoMapIndex).ToArray()).Select(g => BuildGrid(g.Map, g.Width, g.Height)).ToList());
        return files;
    }

    private static bool IsVein(uint race) => race is >= 20047 and <= 20060;

    private static List<KeyValuePair<string, string>> ShapeEntries(DemoDataSet set)
    {
        var list = new List<KeyValuePair<string, string>>();
        var armours = ItemsOf(set).Where(i => i.Family.Type == 2 && i.Family.SubType == 0).ToList();
        for (var r = 0; r < 8; r++)
        {
            list.Add(new($"s:{r}:0", $"body_{r}_plain|body_{r}_plain_skin"));
            foreach (var a in armours.Where(a => a.Level == 0))
                list.Add(new($"v:{r}:{a.Vnum}", $"armor_{a.Family.ModelVnum}_{r}|armor_{a.Family.ModelVnum}_{r}_skin"));
            if (set == DemoDataSet.Full)
                foreach (var a in armours.Where(a => a.Level == 9))
                    list.Add(new($"v:{r}:{a.Vnum}", $"armor_{a.Family.ModelVnum}_{r}_glow|"));
        }
        return list;
    }

    /// <summary>An item's worth to the DevServer; a quick sale pays a fifth of it, which the catalog names as its shop price.</summary>
    internal static long DemoPrice(int type, int level, uint vnum) => type switch
    {
        1 or 2 => 400 + 300L * level + vnum % 100 * 10,
        3 => 40 + vnum % 100,
        _ => 25,
    };

    /// <summary>What the demo's potions restore per step (the DevServer heals by the same).</summary>
    public const int PotionHp = 2_000, PotionSp = 800;

    private static string ItemProtoMeta(List<Item> items, DemoDataSet set)
    {
        var rows = new List<(string, string)>();
        foreach (var it in items)
        {
            var f = it.Family;
            if (f.Proto is { } kit)
            {
                rows.Add((Num(it.Vnum), Str(KitRow(f, kit))));
                continue;
            }
            var attack = f.Type == 1 ? 10 + 4 * it.Level : 0;
            var defence = f.Type == 2 ? 5 + 3 * it.Level : 0;
            var level = it.Level * 3 + 1;
            // Values: HP or SP a potion gives (0, 1), the defence of armour (1), the attack range of weapons (3, 4), the refine level (5).
            var steps = it.Vnum is >= 27001 and <= 27006 ? (int)(it.Vnum - 27001) % 3 + 1 : 1;
            var hp = f.Type == 3 && f.SubType == 0 ? PotionHp * steps : 0;
            var sp = f.Type == 3 && f.SubType == 1 ? PotionSp * steps : f.Type == 2 ? defence : 0;
            var core = new[]
            {
                f.Type, f.SubType, f.Size, 0, (int)f.WearFlag, 1, level, hp, sp, 0, attack, f.Type == 1 ? attack + 6 : 0, it.Level,
                f.Type == 1 ? 7 : 0, f.Type == 1 ? 2 * it.Level : 0, f.Type == 2 ? 12 : 0, f.Type == 2 ? 20 * it.Level : 0, 0, 0,
            }.Select(v => v.ToString(Inv)).ToList();
            // The packaged copy writes every row in the full layout; the patch set sends some rows in
            // the older short layouts, which keep the packaged shop and socket fields.
            var legacy = set == DemoDataSet.Full && f.BaseVnum is 1100 or 1300 or 5100;
            var flag = f.Type == 3 || f.Type == 4 ? 4 : 0;
            var gold = 100 * (int)(f.BaseVnum / 100) + 50 * it.Level;
            if (legacy && it.Level % 2 == 0)
            {
                rows.Add((Num(it.Vnum), Str(string.Join('|', core))));
            }
            else if (legacy)
            {
                core.AddRange(["2", "5", "0", "0", "0", "0", f.Description.Length > 0 ? f.Description : "Eski kayıt."]);
                rows.Add((Num(it.Vnum), Str(string.Join('|', core))));
            }
            else
            {
                core.AddRange(["0", "0", "0", "0", "0", "0", "V5", f.Sockets.ToString(Inv), flag.ToString(Inv), gold.ToString(Inv),
                    Math.Max(1, DemoPrice(f.Type, it.Level, it.Vnum) / 5).ToString(Inv), "0", f.Summary, f.Description]);
                rows.Add((Num(it.Vnum), Str(string.Join('|', core))));
            }
        }
        return Obj(rows);
    }

    private static string BossJson()
    {
        // Two bosses: the rock serpent (a dust aura; a bite, a tail swipe, a roar that shakes the
        // camera; a quake that knocks down whoever stands in front and a spat rock) and the ash drake
        // (an ember aura; a claw; a fire breath at the target and an ash orb). Times are motion seconds.
        var sb = new StringBuilder();
        sb.Append("{\n  \"flies\": [\n");
        sb.Append("    { \"key\": \"rock_spit\", \"speed\": 14.5, \"trailMse\": \"fx_rock_trail\", \"bombMse\": \"fx_rock_bomb\" },\n");
        sb.Append("    { \"key\": \"Ash_Orb\", \"speed\": 9, \"trailMse\": \"fx_ash_trail\", \"bombMse\": \"fx_ash_bomb\" },\n");
        sb.Append("    { \"key\": \"\", \"speed\": 1 }\n  ],\n  \"mobs\": [\n");
        sb.Append("    { \"folder\": \"boss_rock_serpent\",\n");
        sb.Append("      \"auras\": [ { \"mse\": \"fx_dust_aura\", \"attach\": true, \"bone\": \"Bip01 Spine\", \"pos\": [0, 1.2, 0] } ],\n");
        sb.Append("      \"normals\": [\n");
        sb.Append("        { \"idx\": 0, \"clip\": \"attack_bite\", \"weight\": 4, \"dur\": 1.6, \"attacks\": [ { \"t\": 0.6, \"dur\": 0.2, \"hittingType\": 2, \"force\": 3.5, \"inv\": 0.4, \"isSpecial\": false, \"spheres\": [ { \"r\": 1.5, \"pos\": [0, 0.5, 2] } ] } ], \"events\": [ { \"type\": 10, \"t\": 0.6, \"mse\": \"fx_rock_bomb\", \"pos\": [0, 0.4, 0] } ] },\n");
        sb.Append("        { \"idx\": 1, \"clip\": \"attack_tail\", \"weight\": 1, \"dur\": 2.1, \"attacks\": [ { \"t\": 0.9, \"dur\": 0.3, \"hittingType\": 2, \"force\": 5, \"inv\": 0.5 } ] },\n");
        sb.Append("        { \"idx\": 2, \"clip\": \"attack_roar\", \"weight\": 0, \"dur\": 2.4, \"events\": [ { \"type\": 2, \"t\": 0.5, \"dur\": 0.8, \"power\": 3, \"range\": 12 } ] }\n");
        sb.Append("      ],\n      \"specials\": [\n");
        sb.Append("        { \"idx\": 5, \"clip\": \"skill_quake\", \"weight\": 1, \"dur\": 3.2, \"events\": [ { \"type\": 1, \"t\": 0.4, \"mse\": \"fx_quake\", \"attach\": false, \"pos\": [0, 0, 2] }, { \"type\": 2, \"t\": 0.45, \"dur\": 0.9, \"power\": 260, \"range\": 16 } ],\n");
        sb.Append("          \"attacks\": [ { \"t\": 0.45, \"dur\": 0.25, \"hittingType\": 1, \"force\": 14, \"inv\": 1.0, \"isSpecial\": true, \"spheres\": [ { \"r\": 2.2, \"pos\": [0, 0, 2] } ] } ] },\n");
        sb.Append("        { \"idx\": 7, \"clip\": \"skill_spit\", \"weight\": 1, \"dur\": 2.5, \"events\": [ { \"type\": 6, \"t\": 0.9, \"msf\": \"rock_spit\", \"bone\": \"Bip01 Head\" } ] }\n");
        sb.Append("      ],\n      \"deadEvents\": [ { \"type\": 1, \"t\": 0, \"mse\": \"fx_rock_crumble\" }, { \"type\": 2, \"t\": 0, \"dur\": 0.6, \"power\": 200, \"range\": 14 } ] },\n");
        sb.Append("    { \"folder\": \"boss_ash_drake\",\n");
        sb.Append("      \"auras\": [ { \"mse\": \"fx_ember_aura\", \"pos\": [0, 1.4, 0] } ],\n");
        sb.Append("      \"normals\": [ { \"idx\": 0, \"clip\": \"attack_claw\", \"weight\": 2, \"dur\": 1.4, \"attacks\": [ { \"t\": 0.5, \"dur\": 0.2, \"hittingType\": 2, \"force\": 4, \"inv\": 0.4 } ] } ],\n");
        sb.Append("      \"specials\": [\n");
        sb.Append("        { \"idx\": 3, \"clip\": \"skill_breath\", \"weight\": 1, \"dur\": 2.6, \"events\": [ { \"type\": 10, \"t\": 0.7, \"mse\": \"fx_ash_breath\", \"follow\": true }, { \"type\": 2, \"t\": 0.7, \"dur\": 0.5, \"power\": 120, \"range\": 10 } ],\n");
        sb.Append("          \"attacks\": [ { \"t\": 0.7, \"dur\": 0.6, \"hittingType\": 1, \"force\": 10, \"inv\": 1.2, \"isSpecial\": true } ] },\n");
        sb.Append("        { \"idx\": 4, \"clip\": \"skill_orb\", \"weight\": 1, \"dur\": 2.2, \"events\": [ { \"type\": 6, \"t\": 0.8, \"msf\": \"Ash_Orb\", \"pos\": [0, 1.2, 0.6] } ] }\n");
        sb.Append("      ],\n      \"deadEvents\": [ { \"type\": 1, \"t\": 0, \"mse\": \"fx_ash_death\" } ] }\n");
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    // ---- Walkability --------------------------------------------------------------------------

    /// <summary>
    /// A demo map: a blocked rim, a walled yard with a gate, a pond with a blocked shore stone, a
    /// river of water and scattered rocks from a fixed seed.
    /// </summary>
    public static AttrGrid BuildGrid(int mapIndex, int width, int height)
    {
        var g = new AttrGrid(mapIndex, width, height);
        g.Fill(0, 0, width - 1, 3, 1);
        g.Fill(0, height - 4, width - 1, height - 1, 1);
        g.Fill(0, 0, 3, height - 1, 1);
        g.Fill(width - 4, 0, width - 1, height - 1, 1);
        // Yard walls around (400..600, 500..700), gate on the south side.
        g.Fill(400, 500, 600, 501, 1);
        g.Fill(400, 699, 490, 700, 1);
        g.Fill(510, 699, 600, 700, 1);
        g.Fill(400, 500, 401, 700, 1);
        g.Fill(599, 500, 600, 700, 1);
        // Pond.
        for (var y = 150; y < 300; y++)
        for (var x = 150; x < 300; x++)
            if ((x - 225) * (x - 225) + (y - 225) * (y - 225) < 70 * 70) g[x, y] = 2;
        g.Fill(224, 224, 226, 226, 1);
        // A river along x = 800 with a ford.
        g.Fill(790, 4, 805, height - 5, 2);
        g.Fill(790, 640, 805, 650, 0);
        // Rocks.
        var seed = 12345u + (uint)mapIndex;
        for (var i = 0; i < 300; i++)
        {
            seed = seed * 1664525u + 1013904223u;
            var x = (int)(seed % (uint)width);
            seed = seed * 1664525u + 1013904223u;
            var y = (int)(seed % (uint)height);
            if (x > 380 && x < 620 && y > 480 && y < 720) continue;
            g.Fill(x, y, x + 2, y + 2, 1);
        }
        PaintDrawnLake(g, mapIndex);
        return g;
    }

    // ---- The drawn lake -----------------------------------------------------------------------

    /// <summary>The maps whose scenes the demo content draws, with their terrain seed and water level (0..1 of the terrain's height).</summary>
    private static readonly Dictionary<int, (int Seed, float Water)> DrawnMaps = new() { [41] = (41, 0.13f), [1] = (1, 0.1f) };

    /// <summary>Where the drawn lake lies, in metres of the 256 m village square, and how far its shore can reach.</summary>
    public static readonly (float X, float Z, float Reach) DrawnLake = (70, 185, 40);

    /// <summary>Scene metres of one map block (256 cells), and how far the village square sits from the map's corner.</summary>
    private const float BlockMetres = 131f, VillageSquare = 256f;

    /// <summary>
    /// Water under the lake the demo scene draws: every cell around the lake whose drawn ground lies
    /// below the water's surface, so fishing finds water exactly where the player sees it. The
    /// ground height follows the demo content's terrain (<see cref="DrawnGroundHeight01"/>).
    /// </summary>
    private static void PaintDrawnLake(AttrGrid g, int mapIndex)
    {
        if (!DrawnMaps.TryGetValue(mapIndex, out var map)) return;
        var metresPerCell = BlockMetres / CellsPerBlock;
        float offX = (g.Width * metresPerCell - VillageSquare) / 2f, offZ = (g.Height * metresPerCell - VillageSquare) / 2f;
        var (lx, lz, reach) = DrawnLake;
        // Row 0 is the map's high-Z edge.
        int x0 = (int)((lx + offX - reach) / metresPerCell), x1 = (int)((lx + offX + reach) / metresPerCell);
        int y0 = (int)((g.Height * metresPerCell - (lz + offZ + reach)) / metresPerCell), y1 = (int)((g.Height * metresPerCell - (lz + offZ - reach)) / metresPerCell);
        for (var cy = Math.Max(0, y0); cy <= Math.Min(g.Height - 1, y1); cy++)
        for (var cx = Math.Max(0, x0); cx <= Math.Min(g.Width - 1, x1); cx++)
        {
            var vx = (cx + 0.5f) * metresPerCell - offX;
            var vz = g.Height * metresPerCell - (cy + 0.5f) * metresPerCell - offZ;
            if (MathF.Sqrt((vx - lx) * (vx - lx) + (vz - lz) * (vz - lz)) <= reach && DrawnGroundHeight01(vx, vz, map.Seed) < map.Water) g[cx, cy] = 2;
        }
    }

    private const int CellsPerBlock = 256;

    private static float Smooth(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>The demo terrain's height (0..1) at a point of the village square, as the demo content draws it.</summary>
    internal static float DrawnGroundHeight01(float x, float z, int seed)
    {
        var s = seed * 0.37f;
        var h = 0.2f + 0.06f * MathF.Sin(x * 0.031f + s) * MathF.Cos(z * 0.027f - s) + 0.04f * MathF.Sin(x * 0.013f + 1 + s) * MathF.Sin(z * 0.019f + 2);
        var dc = MathF.Sqrt((x - 128) * (x - 128) + (z - 128) * (z - 128));
        h += 0.5f * Smooth(80, 126, dc) * (0.7f + 0.3f * MathF.Sin(x * 0.05f + z * 0.04f));
        var lake = MathF.Sqrt((x - DrawnLake.X) * (x - DrawnLake.X) + (z - DrawnLake.Z) * (z - DrawnLake.Z));
        h -= 0.16f * (1 - Smooth(8, 30, lake));
        h = float.Lerp(h, 0.2f, 1 - Smooth(28, 46, dc));
        return Math.Clamp(h, 0, 1);
    }

    // ---- Images -------------------------------------------------------------------------------

    private static void WriteImages(string root, DemoDataSet set)
    {
        var icons = Directory.CreateDirectory(Path.Combine(root, "icons")).FullName;
        foreach (var f in ItemsOf(set).Select(i => i.Family).Distinct())
        {
            var h = f.BaseVnum * 2654435761u;
            File.WriteAllBytes(Path.Combine(icons, $"{f.BaseVnum}.png"), DemoPng.Solid(32, 32, (byte)(h >> 24), (byte)(h >> 16), (byte)(h >> 8)));
        }
        var skills = Directory.CreateDirectory(Path.Combine(root, "skill_icons")).FullName;
        foreach (var s in Skills())
        {
            File.WriteAllBytes(Path.Combine(skills, $"skill_{s.Id}.png"), DemoPng.Solid(32, 32, (byte)(60 + s.Job * 50), 90, (byte)(200 - s.Id)));
            if (s.Id % 5 == 0) File.WriteAllBytes(Path.Combine(skills, $"skill_{s.Id}_02.png"), DemoPng.Solid(32, 32, 220, 200, 40));
        }
        var shots = Directory.CreateDirectory(Path.Combine(root, "loading_screens")).FullName;
        File.WriteAllBytes(Path.Combine(shots, "loading_01_village.png"), DemoPng.Solid(64, 36, 70, 110, 60));
        File.WriteAllBytes(Path.Combine(shots, "loading_02_mountain.png"), DemoPng.Solid(64, 36, 120, 120, 140));
        File.WriteAllBytes(Path.Combine(shots, "loading_03_desert.png"), DemoPng.Solid(64, 36, 200, 170, 90));
        var minimaps = Directory.CreateDirectory(Path.Combine(root, "minimaps")).FullName;
        foreach (var (map, _, _) in GridMaps) File.WriteAllBytes(Path.Combine(minimaps, $"map_{map}.png"), DemoPng.Solid(64, 80, 90, (byte)(100 + map), 70));
        var ui = Directory.CreateDirectory(Path.Combine(root, "etc_ui")).FullName;
        File.WriteAllBytes(Path.Combine(ui, "gm_badge.png"), DemoPng.Solid(16, 16, 240, 200, 60));
        File.WriteAllBytes(Path.Combine(ui, "quest_arrow.png"), DemoPng.Solid(16, 16, 250, 230, 90));
        File.WriteAllBytes(Path.Combine(ui, "npc_quest_mark.png"), DemoPng.Solid(16, 16, 250, 160, 40));
        // Quest letter icons: the demo quests' own and the one a letter without a picture gets.
        File.WriteAllBytes(Path.Combine(ui, "scroll_open.png"), DemoPng.Solid(24, 24, 214, 186, 130));
        File.WriteAllBytes(Path.Combine(ui, "highlighted_quest.png"), DemoPng.Solid(24, 24, 240, 200, 70));
        var marks = Directory.CreateDirectory(Path.Combine(root, "guild_marks")).FullName;
        File.WriteAllBytes(Path.Combine(marks, "guild_default.png"), DemoPng.Solid(16, 12, 128, 128, 128));
        // A mark for every guild the demo world names: the listed ones and the scripted player Defne's.
        foreach (var id in Guilds.Select(g => g.Id).Append(Game.Modules.SocialModule.DefneGuildId))
            File.WriteAllBytes(Path.Combine(marks, $"guild_{id.ToString(Inv)}.png"), DemoPng.Solid(16, 12, (byte)((60 + 37 * id) % 256), (byte)((200 + 29 * id) % 256), (byte)((40 + 23 * id) % 256)));
    }

    // ---- JSON text ------------------------------------------------------------------------------

    private static string Num(uint n) => "\"" + n.ToString(Inv) + "\"";

    private static string Str(string s) => "\"" + s.Replace("\"", "\\\"") + "\"";

    private static string Body(params string[] members) => "{ " + string.Join(", ", members) + " }";

    private static string Obj(IEnumerable<(string Key, string Value)> entries, int indent = 0)
    {
        var pad = new string(' ', indent);
        var sb = new StringBuilder("{\n");
        var first = true;
        foreach (var (k, v) in entries)
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append(pad).Append("  ").Append(k).Append(": ").Append(v);
        }
        return sb.Append('\n').Append(pad).Append('}').Append(indent == 0 ? "\n" : "").ToString();
    }

    /// <summary>The Turkish code page, written from its own table for the letters the demo names use.</summary>
    private static byte[] Cp1254(string s)
    {
        var map = new Dictionary<char, byte>
        {
            ['Ç'] = 0xC7, ['ç'] = 0xE7, ['Ğ'] = 0xD0, ['ğ'] = 0xF0, ['İ'] = 0xDD, ['ı'] = 0xFD,
            ['Ö'] = 0xD6, ['ö'] = 0xF6, ['Ş'] = 0xDE, ['ş'] = 0xFE, ['Ü'] = 0xDC, ['ü'] = 0xFC, ['â'] = 0xE2,
        };
        var bytes = new byte[s.Length];
        for (var i = 0; i < s.Length; i++)
            bytes[i] = s[i] < 0x80 ? (byte)s[i] : map.TryGetValue(s[i], out var b) ? b : (byte)'?';
        return bytes;
    }
}
