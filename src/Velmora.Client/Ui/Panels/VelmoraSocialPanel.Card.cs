/*
 * Builds the player card once, hidden, and fills it on demand from what the hub knows about a VID.
 * ShowPlayerInfoCard is the one path that fills it: it queries the hub, composes the body through
 * the static formatters, sets the mark and portrait, then shows the panel. The VID it stores lets
 * HandleGuildInfoUpdated run the same path again and lets StepPlayerCard close the card once the
 * hub has no record of that player. BuildPlayerInfoPanel has to run first; until then a request to
 * show the card does nothing.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Velmora.Client.Data;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Items;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Ui;
using Color = Velmora.Engine.Rendering.Color;

namespace Velmora.Client.Ui.Panels;

// The player card: another player's class, kingdom, guild with its mark, distance and visible
// equipment, opened from the player menu. It is drawn again when guild names arrive, so a name
// that comes late replaces "Lonca #{id}".
public sealed partial class VelmoraSocialPanel
{
    /// <summary>
    /// Null until BuildPlayerInfoPanel, which sets the panel, texts and images together.
    /// ShowPlayerInfoCard tests only the panel and relies on the rest being there, so a new element
    /// must be created in that method too.
    /// </summary>
    private RectTransform? _infoPanel;
    private Text? _infoTitle, _infoBody;
    private RawImage? _infoGuildMark, _infoPortrait;
    /// <summary>
    /// 0 until the first card is drawn. Closing the card does not clear it, so it names a current
    /// player only while the panel is shown; users of it test Shown first.
    /// </summary>
    private uint _infoShownVid;

    public bool IsPlayerCardShown => Shown(_infoPanel);
    public uint PlayerCardVid => _infoShownVid;
    public string PlayerCardTitle => _infoTitle?.Value ?? "";
    public string PlayerCardBody => _infoBody?.Value ?? "";
    /// <summary>
    /// Reads the mark's own active flag, not whether the card around it is shown.
    /// </summary>
    public bool PlayerCardMarkShown => _infoGuildMark != null && _infoGuildMark.SceneObject.ActiveSelf;

    private void BuildPlayerInfoPanel(RectTransform parent)
    {
        _infoPanel = CreatePanel(parent, "PlayerInfoPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 336), VelmoraUiSprites.Surface);
        CreateText(_infoPanel, "OYUNCU BILGISI", 19, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(14, 142), new Vector2(304, 30), Gold).SceneObject.Name = "Heading";
        var mark = UiObjects.Create("GuildMark", _infoPanel);
        // Pinned by its top left corner, 16 in from the left and top edges of the panel, unlike
        // the portrait, which is placed from the centre.
        mark.SetYUp(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -16), new Vector2(28, 21));
        _infoGuildMark = mark.SceneObject.AddComponent<RawImage>();
        _infoGuildMark.RaycastTarget = false;
        mark.SceneObject.SetActive(false);
        CreateBtn(_infoPanel, "X", new Vector2(186, 142), new Vector2(34, 28), VelmoraUiSprites.Raised).OnClick.AddListener(() => Hide(_infoPanel));
        _infoTitle = CreateText(_infoPanel, "", 18, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(-12, 104), new Vector2(356, 28), Color.White);
        _infoTitle.SceneObject.Name = "Title";
        _infoBody = CreateText(_infoPanel, "", 16, FontStyle.Normal, TextAnchor.UpperLeft, new Vector2(-52, -38), new Vector2(276, 222), Color.White);
        _infoBody.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _infoBody.SceneObject.Name = "Body";
        // The class's generated face, beside the lines.
        var face = UiObjects.Create("Portrait", _infoPanel);
        // Measured from the panel's centre: 142 ± 50 spans x 92 to 192, inside the panel's right
        // edge at 210.
        face.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(142, 30), new Vector2(100, 94));
        _infoPortrait = face.SceneObject.AddComponent<RawImage>();
        _infoPortrait.RaycastTarget = false;
        VelmoraUiSprites.AddFrame(face, new Color(0.84f, 0.66f, 0.30f, 0.78f));
        face.SceneObject.SetActive(false);
        Hide(_infoPanel);
    }

    /// <summary>
    /// Indexed by race number, so the order is fixed. 0 to 3 and 4 to 7 run through the same four
    /// classes with the gender swapped: 0 is "Savasci (Erkek)", 4 is "Savasci (Kadin)". A race past
    /// the end, such as 9, reads "Sinif #9".
    /// </summary>
    private static readonly string[] ClassAndGender =
    [
        "Savasci (Erkek)", "Ninja (Kadin)", "Sura (Erkek)", "Saman (Kadin)", "Savasci (Kadin)", "Ninja (Erkek)", "Sura (Kadin)", "Saman (Erkek)", "Lycan",
    ];

    public static string FormatClassAndGender(int race) =>
        race >= 0 && race < ClassAndGender.Length ? ClassAndGender[race] : string.Format(CultureInfo.InvariantCulture, "Sinif #{0}", race);

    /// <summary>
    /// Only 1 to 3 have names; 0 and anything above 3 give "-".
    /// </summary>
    public static string KingdomName(byte kingdom) => kingdom switch
    {
        1 => "Toruvan (Kirmizi)",
        2 => "Kelmar (Sari)",
        3 => "Vessa (Mavi)",
        _ => "-",
    };

    /// <summary>"Yok" without a guild, its recorded name, else "Lonca #{id}" until the name comes (escaped).</summary>
    public static string GuildLine(uint guildId) =>
        guildId == 0 ? "Yok" : OrvaneDatabase.GetGuildName(guildId) is { Length: > 0 } name ? EscapeRichText(name) : string.Format(CultureInfo.InvariantCulture, "Lonca #{0}", guildId);

    /// <summary>The card's lines, every name escaped; numbers in Turkish ("Mesafe: 12,4m").</summary>
    public static string PlayerCardLines(ushort race, byte kingdom, uint guildId, ushort weapon, ushort armor, ushort sash, float distance)
    {
        // The sash arrives as an encoded part, not an item number, so it is decoded before the
        // name lookup; the second decoded value is not needed here. A part of 0, or one that
        // decodes to 0, reads "Yok".
        var sashVnum = sash != 0 ? OrvaneDatabase.DecodeSashPart(sash, out _) : 0;
        var sb = new StringBuilder(256);
        // The text carries its own colour tags, which is why item and guild names are escaped
        // before they join it.
        sb.Append("Sinif: <color=#FFE699>").Append(FormatClassAndGender(race))
            .Append("</color>\nKrallik: <color=#9CC2E8>").Append(KingdomName(kingdom))
            .Append("</color>\nLonca: <color=#78F29E>").Append(GuildLine(guildId))
            .Append("</color>\n")
            .Append(string.Format(ItemText.Culture, "Mesafe: {0:F1}m\n\n", distance))
            .Append("<color=#FFD269>Ekipman Gorunumu:</color>\n• Silah: ").Append(weapon != 0 ? EscapeRichText(OrvaneDatabase.GetItemName(weapon)) : "Silahsiz")
            .Append("\n• Zirh: ").Append(armor != 0 ? EscapeRichText(OrvaneDatabase.GetItemName(armor)) : "Standart")
            .Append("\n• Kusak: ").Append(sashVnum != 0 ? EscapeRichText(OrvaneDatabase.GetItemName(sashVnum)) : "Yok");
        return sb.ToString();
    }

    /// <summary>"Oyuncu bilgisi": the card of a player the hub knows; an unknown VID leaves the card as it was.</summary>
    public void ShowPlayerInfoCard(uint vid)
    {
        // 1.
        if (_hub.Hub is not { } hub || _infoPanel == null) return;
        // Asked before anything is written, so a failed lookup cannot leave the card half changed.
        // The distance is the one at this moment; it changes only when the card is drawn again.
        if (!hub.TryGetRemotePlayerInfo(vid, out var name, out var level, out var race, out var guildId, out var kingdom, out var armor, out var weapon, out var sash, out var distance)) return;
        // 2.
        _infoShownVid = vid;
        // 3.-7.
        _infoTitle!.Value = string.Format(CultureInfo.InvariantCulture, "{0}  (Lv.{1})", ShownName(name), level);
        _infoBody!.Value = PlayerCardLines(race, kingdom, guildId, weapon, armor, sash, distance);
        // 8.
        Velmora.Engine.Rendering.Texture2D? mark = null;
        if (guildId != 0)
        {
            // Requested first, then read at once: a mark that is not there yet comes back null,
            // and the image stays hidden until a later draw finds it.
            hub.EnsureLiveGuildMarkRequested(guildId);
            mark = OrvaneDatabase.GetGuildMarkTexture(guildId);
        }
        // Assigned even when null, so the mark of the player shown before does not linger on
        // someone without a guild.
        _infoGuildMark!.Texture = mark;
        _infoGuildMark.SceneObject.SetActive(mark != null);
        // The limit of 8 matches the last entry of ClassAndGender; a higher race gets no portrait
        // and the image is hidden.
        var face = race <= 8 ? VelmoraUiArt.LoadTexture(VelmoraHudArt.Prefix + "Face_" + OrvaneDatabase.GetRaceKey(race)) : null;
        _infoPortrait!.Texture = face;
        _infoPortrait.SceneObject.SetActive(face != null);
        // 9.
        Show(_infoPanel);
    }

    /// <summary>Guild names arrived: the open card is drawn again with them.</summary>
    public void HandleGuildInfoUpdated()
    {
        // The Shown test keeps arriving guild names from reopening a closed card, since its VID is
        // still stored.
        if (Shown(_infoPanel) && _infoShownVid != 0) ShowPlayerInfoCard(_infoShownVid);
    }

    // A card whose player left the world closes.
    private void StepPlayerCard()
    {
        if (!Shown(_infoPanel) || _infoShownVid == 0 || _hub.Hub is not { } hub) return;
        if (!hub.EntityRecords.ContainsKey(_infoShownVid)) Hide(_infoPanel);
    }
}
