/*
 * Draws and drives the six skill buttons, from slot assignment through the cast to the cooldown
 * display. BuildSkillButton fills the per-slot arrays; RefreshSkillBar then writes each slot's
 * skill id into _skillSlotVnums, which CastSkillSlot and UpdateSkillCooldownVeils read by index. A
 * tap goes through TryCastCombatSkill, which after a successful send stores an end time and a
 * length keyed by skill, and the veil step turns those two into a fill and a number. Costs and
 * cooldowns are worked out locally from text polynomials, so the same SP estimate both dims an
 * icon and refuses a cast.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Frontend;
using Velmora.Client.Ui.Kit;
using Velmora.Client.Ui.Panels;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

// The six skill buttons of the combat arc: what each shows, the one gate every HUD cast goes
// through, the SP and cooldown estimates and the cooldown veils.
public sealed partial class GameHUDController
{
    public const int SkillSlotCount = 6;

    /// <summary>Button centres from the arc's bottom-right corner, y up.</summary>
    public static readonly Vector2[] SkillSlotCentres =
    {
        new(-236, 165), new(-190, 322), new(-72, 339), new(-366, 169), new(-326, 303), new(-206, 446),
    };

    public static readonly Color SkillDimmed = new(0.42f, 0.45f, 0.52f, 0.9f);

    /// <summary>
    /// Skill id per button, 0 for an empty one. Casts and veils read it, so a reassigned slot takes
    /// effect only after RefreshSkillBar.
    /// </summary>
    private readonly uint[] _skillSlotVnums = new uint[SkillSlotCount];
    private readonly RawImage?[] _skillSlotIcons = new RawImage?[SkillSlotCount];
    private readonly Text?[] _skillSlotLabels = new Text?[SkillSlotCount];
    private readonly Image?[] _skillCdOverlays = new Image?[SkillSlotCount];
    private readonly Text?[] _skillCdTexts = new Text?[SkillSlotCount];
    private readonly VelmoraSlotDragHandler?[] _skillSlotDrags = new VelmoraSlotDragHandler?[SkillSlotCount];
    /// <summary>
    /// Keyed by skill and not by slot, so a cooldown follows its skill to another button. An entry
    /// can outlive its cooldown while the skill is on no button, which is why the cast gate
    /// compares times instead of testing for the key.
    /// </summary>
    private readonly Dictionary<uint, float> _skillCdEndByVnum = new();
    private readonly Dictionary<uint, float> _skillCdDurByVnum = new();
    private bool _refreshingSkillBar;

    /// <summary>The skill each button shows (tests).</summary>
    public IReadOnlyList<uint> SkillSlotVnums => _skillSlotVnums;

    /// <summary>When a skill's cooldown ends (unscaled seconds), when one runs.</summary>
    public bool TryGetSkillCooldownEnd(uint vnum, out float end) => _skillCdEndByVnum.TryGetValue(vnum, out end);

    // Whole and tenth seconds are made once, so the veil step allocates nothing while it runs.
    private static readonly string[] WholeSecondTexts = Enumerable.Range(0, 181).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    /// <summary>
    /// Indexed by tenths: entry 43 is 4.3 s. Entry 100 is needed because 9.96 s still takes the
    /// tenths branch of VeilText and rounds up to it.
    /// </summary>
    private static readonly string[] TenthSecondTexts = Enumerable.Range(0, 101).Select(i => (i / 10f).ToString("F1", Turkish)).ToArray();

    public void BuildSkillButton(SceneObject parent, Font? font, int s, Vector2 c, float d)
    {
        // The panel hangs by its bottom-right corner, so half the diameter is added to x and taken
        // from y to bring its centre to c: with d = 100, centre (-236, 165) needs the corner at
        // (-186, 115).
        var panel = CreatePanel(parent, "SkillSlot_" + s.ToString(CultureInfo.InvariantCulture), Vector2.UnitX, Vector2.UnitX, Vector2.UnitX,
            new Vector2(c.X + d / 2, c.Y - d / 2), new Vector2(d, d), new Color(0.08f, 0.09f, 0.14f, 0.86f));
        var panelImg = panel.GetComponent<Image>()!;
        panelImg.Sprite = VelmoraUiSprites.Ornament("BronzeMedal");
        panelImg.Color = Color.White;
        var rt = panel.RectTransform();
        var mask = VelmoraServiceWindow.Node(rt, "IconMask");
        mask.PlaceYUp(Vector2.Zero, Vector2.One, 7, 7, -7, -7);
        var maskImg = mask.SceneObject.AddComponent<Image>();
        maskImg.Sprite = GetCircleSprite();
        // Raycasts are off on this and the other child graphics so that the pointer reaches the
        // panel, which carries the drag handler.
        maskImg.RaycastTarget = false;
        mask.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var icon = VelmoraServiceWindow.Node(mask, "SkillIcon").SceneObject.AddComponent<RawImage>();
        icon.Color = new Color(1, 1, 1, 0);
        icon.RaycastTarget = false;
        var veil = VelmoraServiceWindow.Node(mask, "CooldownVeil").SceneObject.AddComponent<Image>();
        veil.Sprite = VelmoraUiSprites.WhiteSprite;
        veil.Color = new Color(0.02f, 0.03f, 0.06f, 0.72f);
        veil.Type = ImageType.Filled;
        veil.FillMethod = FillMethod.Radial360;
        veil.FillOrigin = FillOrigin.Radial360Top;
        // The filled sector starts at the top and runs anticlockwise, so as FillAmount falls from
        // 1 to 0 the icon is uncovered clockwise.
        veil.FillClockwise = false;
        veil.RaycastTarget = false;
        veil.SceneObject.SetActive(false);
        var rim = CreatePanel(panel, "EngravedRim", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Color.White);
        var rimImg = rim.GetComponent<Image>()!;
        rimImg.Sprite = VelmoraUiSprites.Ornament("Bezel");
        rimImg.Type = ImageType.Sliced;
        rimImg.RaycastTarget = false;
        var cd = CreateText(panel, font, "", 26, FontStyle.Bold, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(d, d), new Vector2(0.5f, 0.5f));
        cd.Color = new Color(1, 0.94f, 0.65f, 1);
        cd.RaycastTarget = false;
        var pill = CreatePanel(panel, "SkillLabelPill", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(118, 23), new Color(0.04f, 0.05f, 0.08f, 0.78f));
        pill.GetComponent<Image>()!.RaycastTarget = false;
        var label = CreateText(pill, font, (s + 1).ToString(CultureInfo.InvariantCulture), 15, FontStyle.Bold, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(114, 21), new Vector2(0.5f, 0.5f));
        label.Color = ColSoftText;
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 12;
        label.ResizeTextMaxSize = 16;
        label.RaycastTarget = false;
        var outline = label.SceneObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0, 0, 0, 0.95f);
        outline.EffectDistance = new Vector2(1, -1);
        var drag = panel.AddComponent<VelmoraSlotDragHandler>();
        drag.Kind = VelmoraSlotDragHandler.SlotKind.MainSkillSlot;
        drag.SlotIndex = s;
        drag.PressedVisual = mask;
        drag.GetIconTexture = () => icon.Texture;
        drag.OnClicked = _ => CastSkillSlot(s);
        drag.OnDroppedOnto = HandleSlotDragDrop;
        _skillSlotIcons[s] = icon;
        _skillCdOverlays[s] = veil;
        _skillCdTexts[s] = cd;
        _skillSlotLabels[s] = label;
        _skillSlotDrags[s] = drag;
    }

    // The overlay's load can announce a change, whose handler refreshes the bar again.
    private void OnSkillSlotsAssignmentChanged() => RefreshSkillBar();

    public void RefreshSkillBar()
    {
        var hub = Hub;
        // The flag drops the nested call that the overlay's load can trigger. Nothing is lost,
        // since the loop reads the assignments after the load; without the flag, load and refresh
        // could keep calling each other.
        if (hub == null || _refreshingSkillBar) return;
        _refreshingSkillBar = true;
        try
        {
            RefreshClassicSlots();
            RefreshHotbarPotionVisual();
            _panelsOverlay?.LoadAssignedSkillSlotsForCurrentChar();
            var fallback = VelmoraPanelsOverlay.GetGroupSkillIds(hub.mainCharacterRaceNum, hub.mainCharacterSkillGroup);
            var mounted = hub.mainCharacterMountVnum != 0;
            for (var i = 0; i < SkillSlotCount; i++)
            {
                // With an overlay its assignments count, a negative id becoming 0 for an empty
                // slot. The character's group skills serve only when there is no overlay.
                var id = _panelsOverlay != null ? (uint)Math.Max(0, _panelsOverlay.AssignedSkillSlots[i]) : (uint)fallback[i];
                _skillSlotVnums[i] = id;
                if (_skillSlotDrags[i] is { } drag) drag.CurrentSkillId = (int)id;
                var icon = _skillSlotIcons[i];
                var label = _skillSlotLabels[i];
                if (id == 0)
                {
                    if (icon != null) { icon.Texture = null; icon.Color = new Color(1, 1, 1, 0); }
                    if (label != null) label.Value = string.Format(CultureInfo.InvariantCulture, "Yuva {0}", i + 1);
                    continue;
                }
                var level = hub.GetSkillLevel(id);
                var cost = EstimateSkillSpCost(id, level);
                var tex = OrvaneDatabase.GetSkillIcon((int)id, hub.GetSkillMasterType(id));
                if (icon != null)
                {
                    icon.Texture = tex;
                    // No texture hides the icon altogether. Dimming is only a hint: a tap still
                    // reaches the gate, which says why it refuses.
                    icon.Color = tex == null ? new Color(1, 1, 1, 0) : mounted || hub.playerSP < cost || level <= 0 ? SkillDimmed : Color.White;
                }
                if (label != null) label.Value = OrvaneDatabase.GetSkillName((int)id);
            }
        }
        finally { _refreshingSkillBar = false; }
    }

    public void CastSkillSlot(int idx)
    {
        // The cast to uint turns a negative index into a huge one, so one comparison rejects both
        // ends. An empty slot passes 0, which the gate refuses.
        if ((uint)idx < SkillSlotCount) TryCastCombatSkill(_skillSlotVnums[idx], 0, dry: false, report: true);
    }

    /// <summary>The one gate of HUD casts: state, SP and cooldown checks, then the hub's cast and a cooldown estimate.</summary>
    public bool TryCastCombatSkill(uint vnum, uint target, bool dry, bool report)
    {
        var hub = Hub;
        // These refusals, like the cooldown one below, are silent even with report set; mount,
        // level and SP give the player a message.
        if (vnum == 0 || VelmoraLoadingOverlay.IsLoading || hub == null || hub.isLocalPlayerDead) return false;
        if (hub.mainCharacterMountVnum != 0)
        {
            if (report) AppendLocalSystemChat("Binek üzerindeyken beceri kullanılamaz.");
            return false;
        }
        var level = hub.GetSkillLevel(vnum);
        if (level <= 0)
        {
            if (report) AppendLocalSystemChat("Bu beceri henüz öğrenilmedi.");
            return false;
        }
        var now = Time.UnscaledTime;
        if (_skillCdEndByVnum.TryGetValue(vnum, out var end) && now < end) return false;
        var cost = EstimateSkillSpCost(vnum, level);
        if (hub.playerSP < cost)
        {
            if (report) AppendLocalSystemChat(string.Format(CultureInfo.InvariantCulture, "Yeterli SP yok ({0} SP gerekli).", cost));
            return false;
        }
        // A dry call ends here: it answers whether a cast would pass, without sending or starting
        // a cooldown.
        if (dry) return true;
        // The cooldown starts only after a successful send, so a failed one leaves the skill ready
        // for another try.
        if (!hub.SendUseSkill(vnum, target)) return false;
        StartSkillCooldown(vnum, EstimateSkillCooldownSec(vnum, level, hub.allPoints[21]));
        return true;
    }

    /// <summary>Starts a cooldown of <paramref name="length"/> seconds for a skill (the cast above, and screenshots).</summary>
    internal void StartSkillCooldown(uint vnum, float length)
    {
        // Written together with the end time because the veil divides the time left by this
        // length. A second start replaces the running cooldown rather than adding to it.
        _skillCdDurByVnum[vnum] = length;
        _skillCdEndByVnum[vnum] = (float)Time.UnscaledTime + length;
    }

    /// <summary>
    /// Dropping the end time opens the gate at once, and the next veil step hides the veil because
    /// it finds no entry. The stored length stays until the next start overwrites it.
    /// </summary>
    public void OnSkillCooltimeEnd(byte skill) => _skillCdEndByVnum.Remove(skill);

    /// <summary>The veil of each slot: the part of its cooldown left, with whole seconds from 10 up and tenths below.</summary>
    private void UpdateSkillCooldownVeils()
    {
        var now = (float)Time.UnscaledTime;
        for (var slot = 0; slot < SkillSlotCount; slot++)
        {
            var veil = _skillCdOverlays[slot];
            if (veil == null) continue;
            var id = _skillSlotVnums[slot];
            if (id != 0 && _skillCdEndByVnum.TryGetValue(id, out var end))
            {
                var remaining = end - now;
                // The last 0.05 s count as done, so the text ends at "0,1" and a skill on a button
                // is ready that much early.
                if (remaining > 0.05f)
                {
                    if (!veil.SceneObject.ActiveSelf) veil.SceneObject.SetActive(true);
                    // A missing or tiny length counts as 1 s, which keeps the divisor away from
                    // zero. With 3 s left of 12 the fill is 0.25.
                    var length = _skillCdDurByVnum.TryGetValue(id, out var l) && l > 0.05f ? l : 1f;
                    veil.FillAmount = Math.Clamp(remaining / length, 0f, 1f);
                    if (_skillCdTexts[slot] is { } t) t.Value = SlotVeilText(slot, remaining);
                    continue;
                }
                // Two buttons with the same skill stay in step: the first removes the entry, the
                // second finds none and hides its veil too.
                _skillCdEndByVnum.Remove(id);
            }
            if (veil.SceneObject.ActiveSelf)
            {
                veil.SceneObject.SetActive(false);
                if (_skillCdTexts[slot] is { } t) t.Value = "";
            }
        }
    }

    /// <summary>
    /// Last whole second and its text per slot, used only past 180 s. The text depends on the
    /// second alone, so it stays right when the slot gets another skill.
    /// </summary>
    private readonly int[] _veilLongSeconds = new int[SkillSlotCount];
    private readonly string?[] _veilLongTexts = new string?[SkillSlotCount];

    /// <summary>A slot's veil text: from the tables, and past them made once per whole second rather than once a frame.</summary>
    private string SlotVeilText(int slot, float remaining)
    {
        var whole = (int)MathF.Ceiling(remaining);
        if (whole < WholeSecondTexts.Length) return VeilText(remaining);
        if (_veilLongTexts[slot] is not { } text || _veilLongSeconds[slot] != whole)
        {
            _veilLongSeconds[slot] = whole;
            _veilLongTexts[slot] = text = VeilText(remaining);
        }
        return text;
    }

    /// <summary>"13" for 12.3 s left (whole seconds rounded up from 10 on), "4,3" for 4.25 s (tenths, Turkish decimal comma).</summary>
    public static string VeilText(float remaining)
    {
        if (remaining >= 10)
        {
            var whole = (int)MathF.Ceiling(remaining);
            return whole < WholeSecondTexts.Length ? WholeSecondTexts[whole] : whole.ToString(CultureInfo.InvariantCulture);
        }
        // Halves go up, hence "4,3" and not "4,2" for 4.25 s. The clamp shows negative input as
        // "0,0".
        var tenths = (int)MathF.Round(remaining * 10, MidpointRounding.AwayFromZero);
        return TenthSecondTexts[Math.Clamp(tenths, 0, 100)];
    }

    // ---- Estimates ---------------------------------------------------------------------------

    /// <summary>
    /// A polynomial in k = clamp(level, 1, 40) / 40: terms split at '+' and '-', factors at '*',
    /// each factor "k" or a number. A term with any other factor counts for nothing; a sum that is
    /// not positive, or no usable term, gives the fallback. A whole text that is one finite number
    /// is that number. Non-finite numbers ("NaN", "Infinity") count as no number.
    /// </summary>
    public static float EvaluateSkillPoly(string? poly, int skillLevel, float fallback)
    {
        if (string.IsNullOrWhiteSpace(poly)) return fallback;
        var text = string.Concat(poly.Trim().Where(ch => !char.IsWhiteSpace(ch)));
        // Tried before the split, so an exponent such as 1e-1 is not cut at its sign. Zero and
        // negative constants are returned as they are, without the fallback; the estimates below
        // bound them.
        if (TryNumber(text, out var whole)) return whole;
        // Level 20 gives 0.5, level 40 and above give 1, and level 0 or less counts as level 1
        // (0.025).
        var k = Math.Clamp(skillLevel, 1, 40) / 40f;
        var sum = 0f;
        var counted = false;
        var i = 0;
        while (i < text.Length)
        {
            var sign = 1f;
            // Takes one sign per term. A second sign in a row follows an empty term, so in 5--2
            // only the last one counts and the result is 3.
            if (text[i] is '+' or '-') { sign = text[i] == '-' ? -1f : 1f; i++; }
            var start = i;
            while (i < text.Length && text[i] is not ('+' or '-')) i++;
            var term = text[start..i];
            if (term.Length == 0) continue;
            var product = 1f;
            var ok = true;
            foreach (var factor in term.Split('*'))
            {
                if (factor is "k" or "K") product *= k;
                else if (TryNumber(factor, out var n)) product *= n;
                else { ok = false; break; }
            }
            // One unknown factor drops its whole term while the rest still counts: 40+2*x gives
            // 40. Parentheses are not understood, so 10*(k+1) has no usable term and gives the
            // fallback.
            if (!ok) continue;
            sum += sign * product;
            counted = true;
        }
        return counted && sum > 0 ? sum : fallback;
    }

    private static bool TryNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    public static int EstimateSkillSpCost(uint skillId, int skillLevel)
    {
        if (!OrvaneDatabase.TryGetSkillMeta((int)skillId, out var meta) || string.IsNullOrEmpty(meta.SpPoly)) return 30;
        // For 30+50*k*k at level 20 the sum is 30 + 12.5 = 42.5, which rounds to the even 42. An
        // unusable polynomial costs 30, the same as a missing one above.
        return SpCostForPoly(meta.SpPoly, skillLevel);
    }

    /// <summary>An SP polynomial's value at a level, to the nearest whole number (halves to even), 10..600.</summary>
    public static int SpCostForPoly(string? poly, int skillLevel) =>
        Math.Clamp((int)MathF.Round(EvaluateSkillPoly(poly, skillLevel, 30), MidpointRounding.ToEven), 10, 600);

    public static float EstimateSkillCooldownSec(uint skillId, int skillLevel, long castingSpeedPoint)
    {
        var baseSeconds = 12f;
        if (OrvaneDatabase.TryGetSkillMeta((int)skillId, out var meta))
        {
            var v = EvaluateSkillPoly(meta.CooldownPoly, skillLevel, meta.IsBuff ? 20 : 12);
            // The fallback of 20 s for a buff holds only when its polynomial is unusable; a
            // constant of 0.5 or less gets past it and ends as 12 s, buff or not.
            baseSeconds = v > 0.5f ? v : 12f;
        }
        return CooldownFor(baseSeconds, castingSpeedPoint);
    }

    /// <summary>A cooldown base scaled by the casting speed point (100 when unset; 50..300), 1.5..180 s.</summary>
    public static float CooldownFor(float baseSeconds, long castingSpeedPoint)
    {
        var s = castingSpeedPoint <= 0 ? 100f : Math.Clamp(castingSpeedPoint, 50, 300);
        // Both formulas give 1 at 100. Above it the cooldown shrinks in inverse proportion, below
        // it grows linearly: 12 s becomes 6 s at 200 and 18 s at 50.
        var factor = s >= 100 ? 100f / s : (200f - s) / 100f;
        return Math.Clamp(baseSeconds * factor, 1.5f, 180f);
    }
}
