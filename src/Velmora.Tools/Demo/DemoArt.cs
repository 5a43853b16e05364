using System.Globalization;
using Velmora.Client.Ui.Art;
using Velmora.Client.Ui.Hud;
using Velmora.DevServer.PatchData;
using Velmora.Tools.Files;

namespace Velmora.Tools.Demo;

/// <summary>
/// The demo's pictures for the patch folders: an icon for every demo item family and every skill,
/// a portrait for every class and sex, and the HUD's marks, under the names the client looks for
/// ("icons/1100.png", "skill_icons/skill_1.png", "etc_ui/face_warrior_m.png", "etc_ui/emo_clap.png").
/// The patch server publishes them in place of its plain stand-ins; a packaged file still wins in
/// the client. The class banners and the create screen's buttons carry their Turkish names.
/// </summary>
public static class DemoArt
{
    /// <summary>The folders of the content directory the pictures go into, as the patch folders name them.</summary>
    public static readonly string[] Folders = ["icons", "skill_icons", "etc_ui"];

    /// <summary>One picture: its gallery section, its label (vnum, id or key), its Turkish name and its patch path.</summary>
    public sealed record Picture(string Section, string Label, string Name, string PatchPath, Func<(int Width, int Height, byte[] Rgba)> Pixels);

    private static readonly Dictionary<string, string> PortraitNames = new(StringComparer.Ordinal)
    {
        ["warrior_m"] = "Savaşçı (erkek)", ["warrior_w"] = "Savaşçı (kadın)", ["assassin_m"] = "Ninja (erkek)", ["assassin_w"] = "Ninja (kadın)",
        ["sura_m"] = "Sura (erkek)", ["sura_w"] = "Sura (kadın)", ["shaman_m"] = "Şaman (erkek)", ["shaman_w"] = "Şaman (kadın)", ["wolfman_m"] = "Kurt Adam",
    };

    private static (int, int, byte[]) Of(ArtCanvas c) => (c.Width, c.Height, c.ToRgba());

    public static IEnumerable<Picture> Pictures()
    {
        foreach (var it in DemoPatchData.IconItems())
        {
            var subject = new ItemArtSubject(it.Vnum, it.Name, it.Type, it.SubType, it.Size);
            yield return new Picture("Eşyalar", it.Vnum.ToString(CultureInfo.InvariantCulture), it.Name, "icons/" + it.IconFile, () => Of(ItemIconArt.Paint(subject)));
        }
        foreach (var s in DemoPatchData.SkillList())
        {
            var subject = new SkillArtSubject(s.Id, s.Job, s.Name, s.IsBuff);
            yield return new Picture("Beceriler", s.Id.ToString(CultureInfo.InvariantCulture), s.Name,
                $"skill_icons/skill_{s.Id.ToString(CultureInfo.InvariantCulture)}.png", () => Of(SkillIconArt.Paint(subject)));
        }
        foreach (var key in VelmoraHudArt.RaceKeys)
            yield return new Picture("Portreler", key, PortraitNames.GetValueOrDefault(key, key), $"etc_ui/face_{key}.png", () => Of(PortraitArt.Paint(key)));
        foreach (var (key, paint) in MarkArt.All())
            yield return new Picture("İşaretler", key, MarkName(key), $"etc_ui/{key}.png", () => Of(paint()));
        foreach (var (key, name, paint) in LobbyButtons.All())
            yield return new Picture("Sınıf afişleri ve düğmeler", key, name, $"etc_ui/{key}.png", () => Of(paint()));
    }

    /// <summary>Writes every picture under <paramref name="contentFolder"/> at its patch path; returns the files.</summary>
    public static IReadOnlyList<string> WriteInto(string contentFolder)
    {
        var written = new List<string>();
        var pictures = Pictures().ToList();
        var encoded = new (string Path, byte[] Png)[pictures.Count];
        // Independent pictures: painted side by side.
        Parallel.For(0, pictures.Count, i =>
        {
            var (w, h, rgba) = pictures[i].Pixels();
            encoded[i] = (pictures[i].PatchPath, Png.Encode(w, h, rgba));
        });
        foreach (var (rel, png) in encoded)
        {
            var path = Path.Combine(contentFolder, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, png);
            written.Add(path);
        }
        return written;
    }

    private static string MarkName(string key) => key switch
    {
        "emo_clap" => "Alkış", "emo_cheer1" => "Sevinç 1", "emo_cheer2" => "Sevinç 2", "emo_congratulation" => "Tebrik", "emo_forgive" => "Özür",
        "emo_angry" => "Öfke", "emo_attractive" => "Çekici", "emo_sad" => "Üzgün", "emo_shy" => "Utangaç", "emo_cheerup" => "Tezahürat",
        "emo_banter" => "Alay", "emo_joy" => "Neşe", "emo_kiss" => "Öpücük", "emo_french_kiss" => "Tutkulu Öp.", "emo_slap" => "Tokat",
        "fish_bite_bubble" => "Balık vurdu", "npc_quest_mark" => "Görev işareti", "highlighted_quest" => "Seçili görev", "quest_arrow" => "Görev oku",
        "quest_scroll_icon" => "Görev parşömeni", "scroll_open" => "Görev mektubu", "gm_badge" => "Yetkili rozeti",
        _ when key.StartsWith("emo_dance", StringComparison.Ordinal) => "Dans " + key[^1],
        _ => key,
    };
}
