/*
 * Builds a small modal with one card for each entry of RemoteNpcCards and opens the chosen NPC's
 * service through the hub. BuildRemoteNpcPanel has to run first; it leaves the panel hidden in
 * _remoteNpcPanel, and until then ToggleRemoteNpcPanel does nothing. A card's click sends the
 * NPC's vnum and hides the panel, while what follows from that request is up to the hub.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

// The remote NPC market (F6): four town NPCs' windows opened from anywhere.
public sealed partial class GameHUDController
{
    /// <summary>The remote market's cards: NPC vnum, title, description, icon item.</summary>
    public static readonly (int NpcVnum, string Title, string Description, uint IconVnum)[] RemoteNpcCards =
    {
        (9001, "Silah Satıcısı", "Kılıç, bıçak, yay ve temel silahlar", 19),
        (9002, "Zırh Satıcısı", "Zırh, kask, kalkan ve temel takılar", 11209),
        (9003, "Satıcı (Market)", "İksir, paket, yem ve sarf malzemeleri", 27003),
        (9005, "Depocu", "Kişisel depo ve eşya saklama erişimi", 50051),
    };
    private SceneObject? _remoteNpcPanel;

    public SceneObject? RemoteNpcPanelObject => _remoteNpcPanel;
    /// <summary>
    /// False both before the panel is built and while it is hidden.
    /// </summary>
    public bool IsRemoteNpcPanelOpen => _remoteNpcPanel != null && _remoteNpcPanel.ActiveSelf;

    // ---- Remote NPC market -------------------------------------------------------------------------

    private void BuildRemoteNpcPanel(RectTransform parent, Font? font)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var topLeft = new Vector2(0, 1);
        var panel = CreateModernCard(parent.SceneObject, "RemoteNpcPanel", centre, centre, centre, Vector2.Zero, new Vector2(560, 348), ColModalBg, default);
        var title = CreateText(panel, font, "Uzaktan NPC Market (F6)", 23, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(22, -14), new Vector2(440, 32), topLeft);
        title.Color = ColGoldText;
        var close = CreateModernButton(panel, font, "×", Vector2.One, Vector2.One, new Vector2(-14, -12), new Vector2(44, 36), ColCrimson, 21);
        close.OnClick.AddListener(() => _remoteNpcPanel?.SetActive(false));
        var subtitle = CreateText(panel, font, "Bulunduğunuz yerden şehir tüccarlarını ve deponuzu açın.", 14, FontStyle.Normal, TextAnchor.MiddleLeft, new Vector2(22, -50), new Vector2(516, 24), topLeft);
        subtitle.Color = Color.FromBytes(0xBF, 0xD1, 0xE5, 0xFF);
        for (var i = 0; i < RemoteNpcCards.Length; i++)
        {
            var (npc, cardTitle, description, iconVnum) = RemoteNpcCards[i];
            // Two columns 264 apart and rows 120 apart: the fourth card (i = 3) lands at 286, -208
            // and ends at 538 by 314 inside the 560 by 348 panel. A fifth would start at -328 and
            // run past the bottom, so more cards need a taller panel.
            var card = CreateModernButton(panel, font, "", topLeft, topLeft, new Vector2(22 + 264 * (i % 2), -88 - 120 * (i / 2)), new Vector2(252, 106), ColCardBg, 14);
            card.SceneObject.Name = "NpcCard_" + npc.ToString(CultureInfo.InvariantCulture);
            var left = new Vector2(0, 0.5f);
            var iconRt = UiObjects.Create("Icon", card.Transform);
            iconRt.SetYUp(left, left, left, new Vector2(14, 0), new Vector2(52, 52));
            var icon = iconRt.SceneObject.AddComponent<RawImage>();
            icon.Texture = OrvaneDatabase.GetItemIcon(iconVnum);
            // Without a texture the image turns fully transparent, so no blank square stands in
            // the icon's place.
            icon.Color = icon.Texture != null ? Color.White : new Color(1, 1, 1, 0);
            // The icon and both texts ignore pointer hits, so a click on them goes to the card
            // button.
            icon.RaycastTarget = false;
            var t = CreateText(card.SceneObject, font, cardTitle, 17, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(76, 16), new Vector2(166, 26), left);
            t.Color = ColGoldText;
            t.RaycastTarget = false;
            var desc = CreateText(card.SceneObject, font, description, 12, FontStyle.Normal, TextAnchor.UpperLeft, new Vector2(76, -16), new Vector2(166, 40), left);
            desc.Color = ColSoftText;
            desc.RaycastTarget = false;
            // npc is declared inside the loop, so each handler keeps its own card's vnum. The
            // panel closes even when there is no hub to send to.
            card.OnClick.AddListener(() =>
            {
                Hub?.SendRemoteNpcOpen(npc);
                _remoteNpcPanel?.SetActive(false);
            });
        }
        _remoteNpcPanel = panel;
        _remoteNpcPanel.SetActive(false);
    }

    /// <summary>F6 and the menu's "NPC hizmetleri": shows the market alone, or hides it.</summary>
    public void ToggleRemoteNpcPanel()
    {
        if (_remoteNpcPanel == null) return;
        if (_remoteNpcPanel.ActiveSelf) { _remoteNpcPanel.SetActive(false); return; }
        // The dungeon tracker and the hunt panel are closed first, so the market does not open on
        // top of them.
        _dungeonTrackerPanel?.SetActive(false);
        if (IsHuntPanelOpen) CloseHuntPanel();
        _remoteNpcPanel.SetActive(true);
        _remoteNpcPanel.Transform.SetAsLastSibling();
    }
}
