/*
 * Keeps the party panel in step with the hub's party table. BuildPartyHud creates the empty column
 * once and leaves it hidden; RefreshPartyHud then fills it, or hides it again when the table is
 * empty. For a row, PartyRowName supplies the text and PartyPortrait searches the hub's entity
 * records for a face. The remove key sends a request and touches no row: the row goes when a later
 * refresh no longer finds the member in the table.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;
using Color = Velmora.Engine.Rendering.Color;

namespace Velmora.Client.Ui.Panels;

// The party list: one row per member with name, health bar and a remove key, rebuilt whole from
// the hub's party table on every change.
public sealed partial class VelmoraSocialPanel
{
    private RectTransform? _partyHudObj;
    /// <summary>
    /// Holds the rows made by the last refresh, so the next one knows what to destroy. PartyRows
    /// hands out this same list, so its content changes under a caller at a refresh.
    /// </summary>
    private readonly List<SceneObject> _partyRowObjs = new();

    public bool IsPartyListShown => Shown(_partyHudObj);
    public IReadOnlyList<SceneObject> PartyRows => _partyRowObjs;

    // Right of the HUD's column of round shortcut keys, so no row covers them.
    private const float PartyListLeft = 96;

    /// <summary>
    /// Has to run before RefreshPartyHud, which returns at once while the panel is null.
    /// </summary>
    private void BuildPartyHud(RectTransform parent)
    {
        _partyHudObj = UiObjects.Create("PartyHudPanel", parent);
        _partyHudObj.SetYUp(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(PartyListLeft, -222), new Vector2(226, 260));
        var column = _partyHudObj.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 4;
        column.ChildAlignment = TextAnchor.UpperLeft;
        // The group sets positions but not sizes, so a row keeps the 216 x 40 it is given in
        // RefreshPartyHud.
        column.ChildControlWidth = column.ChildControlHeight = false;
        column.ChildForceExpandWidth = column.ChildForceExpandHeight = false;
        Hide(_partyHudObj);
    }

    /// <summary>A member's shown name: "Uye #{pid}" without one, the first 13 letters and ".." past 14.</summary>
    public static string PartyRowName(uint pid, string? name)
    {
        var n = EscapeRichText(name);
        if (n.Length == 0) return string.Format(CultureInfo.InvariantCulture, "Uye #{0}", pid);
        // A 14-character name stays whole; one of 15 becomes 13 characters and two dots.
        return n.Length > 14 ? n[..13] + ".." : n;
    }

    /// <summary>The portrait of a party member seen in the world (a player of that name), or none.</summary>
    private static Engine.Rendering.Texture2D? PartyPortrait(Session.GameNetworkManager hub, string? name)
    {
        // Without this test a missing name would equal the name of a player record that has none
        // either, and the row would show a stranger's face.
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var rec in hub.EntityRecords.Values)
            if (rec.EntityType is 6 or 7 && string.Equals(rec.Name, name, StringComparison.Ordinal))
                return VelmoraUiArt.LoadTexture(Hud.VelmoraHudArt.Prefix + "Face_" + Data.OrvaneDatabase.GetRaceKey(rec.Race));
        return null;
    }

    public void RefreshPartyHud()
    {
        if (_hub.Hub is not { } hub || _partyHudObj == null) return;
        // The old objects are destroyed before the list is cleared, since the list is what finds
        // them.
        foreach (var row in _partyRowObjs) SceneObject.Destroy(row);
        _partyRowObjs.Clear();
        if (hub.PartyMembers.Count == 0)
        {
            Hide(_partyHudObj);
            return;
        }
        _partyHudObj.SceneObject.SetActive(true);
        foreach (var m in hub.PartyMembers.Values)
        {
            var row = UiObjects.Create("PM_" + m.Pid.ToString(CultureInfo.InvariantCulture), _partyHudObj);
            row.SizeDelta = new Vector2(216, 40);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40;
            var img = row.SceneObject.AddComponent<Image>();
            img.Sprite = VelmoraUiSprites.RoundedBarSprite;
            img.Type = ImageType.Sliced;
            img.Color = VelmoraUiSprites.Row;
            // The member's portrait, when the member stands in view and so its class and sex are known.
            var portrait = PartyPortrait(hub, m.Name);
            // With a portrait, the name and bar go from centre -18 and width 158 to centre 0 and
            // width 140. They then begin at -70, just right of the portrait's edge at -72, and end
            // at 70, left of the remove key that begins at 72.
            var left = portrait != null ? 18f : 0f;
            if (portrait != null)
            {
                var face = UiObjects.Create("Portrait", row);
                face.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-89, 0), new Vector2(34, 32));
                var raw = face.SceneObject.AddComponent<RawImage>();
                raw.Texture = portrait;
                raw.RaycastTarget = false;
            }
            var name = CreateText(row, PartyRowName(m.Pid, m.Name), 13, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(-18 + left, 8), new Vector2(158 - left, 18), Color.White);
            name.SceneObject.Name = "Name";
            var bg = CreatePanel(row, "HpBg", new Vector2(0.5f, 0.5f), new Vector2(-18 + left, -10), new Vector2(158 - left, 10), new Color(0.16f, 0.06f, 0.07f, 1f));
            var fill = UiObjects.CreateStretched("HpFill", bg);
            var fillImg = fill.SceneObject.AddComponent<Image>();
            fillImg.Sprite = VelmoraUiSprites.WhiteSprite;
            fillImg.Type = ImageType.Filled;
            fillImg.FillMethod = FillMethod.Horizontal;
            fillImg.FillOrigin = FillOrigin.Left;
            // Turns a percentage into a fraction: 50 gives 0.5, and a value above 100 stops at a
            // full bar.
            fillImg.FillAmount = Math.Min(1f, m.PercentHp / 100f);
            fillImg.Color = new Color(0.84f, 0.18f, 0.22f, 1f);
            // The click handler holds on to the pid rather than the member record. It looks up the
            // hub when clicked, so with no hub the click does nothing.
            var pid = m.Pid;
            CreateBtn(row, "X", new Vector2(86, 0), new Vector2(28, 28), new Color(0.46f, 0.14f, 0.16f, 0.95f)).OnClick.AddListener(() => _hub.Hub?.SendPartyRemove(pid));
            _partyRowObjs.Add(row.SceneObject);
        }
    }
}
