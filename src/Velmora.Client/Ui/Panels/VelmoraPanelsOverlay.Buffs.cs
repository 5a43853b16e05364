using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Session;
using Velmora.Client.Ui.Items;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Panels;

// The buff bar at the top left: switched-on automatic potions, then the affects with their time
// left; a tap shows a chip's detail for 3.2 s. Ten chips are built once and refilled; a chip's
// texts are made again only when what it shows changed.
public sealed partial class VelmoraPanelsOverlay
{
    public const int BuffChipCount = 10;
    public const float BuffTooltipSeconds = 3.2f;

    /// <summary>One chip of the bar.</summary>
    public sealed class BuffChipSlot
    {
        public SceneObject Root = null!;
        public Outline Border = null!;
        public RawImage Icon = null!;
        public Text FallbackTag = null!;
        public Text BottomLabel = null!;
        public string TooltipDetail = "";

        // What the chip shows now, so an unchanged entry costs no new texts.
        internal (uint Kind, uint Id, int Remaining, int ApplyOn, int Value) Shown;
    }

    public static readonly Color HpPotionBorder = Hex(0xF24C40F2), SpPotionBorder = Hex(0x429EFAF2), DebuffBorder = Hex(0xF53D42FA), AffectBorder = Hex(0xEBBD42F2);
    private static readonly Color ChipFill = Hex(0x0F1421EB), TooltipFill = Hex(0x0D111CF2), PaleYellow = Hex(0xFFF2B3FF);

    private RectTransform? _buffBarRoot;
    private readonly List<BuffChipSlot> _buffPool = new(BuffChipCount);
    private float _buffRefreshTimer;
    private SceneObject? _buffTooltipObj;
    private Text? _buffTooltipText;
    private double _buffTooltipHideAt;

    public IReadOnlyList<BuffChipSlot> BuffChips => _buffPool;
    public bool IsBuffTooltipShown => _buffTooltipObj != null && _buffTooltipObj.ActiveSelf;
    public string BuffTooltipText => _buffTooltipText?.Value ?? "";

    private static readonly Dictionary<uint, string> ShortTags = new()
    {
        [3] = "OFKE", [4] = "HAVA", [19] = "GBDN", [63] = "KSKN", [64] = "DHST", [65] = "BZRH", [78] = "ATES", [79] = "KKRM", [94] = "KUTS",
        [95] = "YANS", [96] = "EJDR", [110] = "HIZ", [111] = "SALD", [209] = "ZEHR", [210] = "SERS", [211] = "YAVS", [216] = "YANM",
        [515] = "BIYO", [516] = "BIYO", [531] = "SEBN", [534] = "GNS", [535] = "AY",
    };

    /// <summary>The short tag shown in place of a missing icon; "#{0}" for a type without one.</summary>
    public static string GetShortAffectTag(uint type) => ShortTags.TryGetValue(type, out var t) ? t : "#" + type.ToString(CultureInfo.InvariantCulture);

    /// <summary>The tooltip name of an affect above 150 (skills name the lower ones); "Etki #{0}" for any other.</summary>
    public static string GetAffectDisplayName(uint type) => type switch
    {
        209 => "Zehirlenme",
        210 => "Sersemletme",
        211 => "Yavaşlatma",
        216 => "Yanma",
        >= 510 and <= 513 => "Ejderha Tanrısı Bonusu",
        515 => "Biyolog Görev Bonusu",
        516 => "Biyolog Bonusu",
        531 => "Şebnem / İksir Etkisi",
        534 => "Güneş Özütü",
        535 => "Ay Özütü",
        _ => "Etki #" + type.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Affects that never get a chip: type 0, 1000 and up, 316 to 335, and 514, 540, 545, 603.</summary>
    public static bool IsInternalHiddenAffect(uint type) => type == 0 || type >= 1000 || type is >= 316 and <= 335 || type is 514 or 540 or 545 or 603;

    public static bool IsDebuffAffect(uint type) => type is 209 or 210 or 211 or 216;

    public const int EndlessAffectSeconds = 86400;

    /// <summary>
    /// Seconds left of an affect <paramref name="age"/> seconds after it came: its duration less the
    /// whole seconds gone, at least 0; 0 for one without a limit.
    /// </summary>
    /// <remarks>The arrival time is kept in single precision, so "now" can read a hair before it: the age counts from 0.</remarks>
    public static int AffectRemaining(int duration, double age) => duration > 0 ? (int)Math.Max(0, duration - Math.Floor(Math.Max(0, age))) : 0;

    /// <summary>Whether an affect is shown: endless ones always, timed ones under a day while time is left.</summary>
    public static bool IsAffectShown(int duration, int remaining) => duration <= 0 || duration >= EndlessAffectSeconds || remaining > 0;

    // Made once: every label a timed chip can show.
    private static readonly string[] SecondLabels = Enumerable.Range(0, 60).Select(i => i.ToString(CultureInfo.InvariantCulture) + "s").ToArray();
    private static readonly string[] MinuteLabels = Enumerable.Range(0, 60).Select(i => i.ToString(CultureInfo.InvariantCulture) + "dk").ToArray();
    private static readonly string[] HourLabels = Enumerable.Range(0, 24).Select(i => i.ToString(CultureInfo.InvariantCulture) + "sa").ToArray();

    /// <summary>"AKT" for endless, else hours ("1sa"), seconds under a minute ("59s") or minutes ("1dk").</summary>
    public static string AffectBottomLabel(int duration, int remaining)
    {
        if (duration <= 0 || duration >= EndlessAffectSeconds) return "AKT";
        if (remaining >= 3600) return remaining / 3600 < HourLabels.Length ? HourLabels[remaining / 3600] : (remaining / 3600).ToString(CultureInfo.InvariantCulture) + "sa";
        return remaining < 60 ? SecondLabels[remaining] : MinuteLabels[remaining / 60];
    }

    /// <summary>The tooltip line of an affect: its name, the time left in parentheses for timed ones, and its bonus.</summary>
    public static string AffectDetail(uint type, byte applyOn, int applyValue, int duration, string bottomLabel)
    {
        var name = type <= 150 ? OrvaneDatabase.GetSkillName((int)type) : GetAffectDisplayName(type);
        var time = duration is >= 1 and < EndlessAffectSeconds ? " (" + bottomLabel + ")" : "";
        var bonus = applyOn != 0 && applyValue != 0 ? " · " + VelmoraTooltipBuilder.FormatApplyBonus(applyOn, applyValue) : "";
        return name + time + bonus;
    }

    // ---- Build -----------------------------------------------------------------------------

    private void BuildBuffBar(RectTransform parent)
    {
        var topLeft = new Vector2(0, 1);
        _buffBarRoot = UiObjects.Create("ActiveBuffBar", parent);
        _buffBarRoot.SetYUp(topLeft, topLeft, topLeft, new Vector2(447, -36), new Vector2(548, 54));
        var layout = _buffBarRoot.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 6;
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        for (var i = 0; i < BuffChipCount; i++)
        {
            var chip = new BuffChipSlot();
            var root = CreatePanel(_buffBarRoot.SceneObject, "BuffChip_" + i.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 52), ChipFill);
            chip.Root = root;
            chip.Border = root.AddComponent<Outline>();
            chip.Border.EffectColor = AffectBorder;
            chip.Border.EffectDistance = new Vector2(1.4f, 1.4f);
            var icon = UiObjects.Create("Ic", root.Transform);
            icon.SetYUp(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -3), new Vector2(32, 32));
            chip.Icon = icon.SceneObject.AddComponent<RawImage>();
            chip.Icon.RaycastTarget = false;
            chip.FallbackTag = CreateText(root, "", 11, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(0, 7), new Vector2(44, 24), Color.White);
            chip.FallbackTag.SupportRichText = false;
            chip.BottomLabel = CreateText(root, "", 11, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(0, -17), new Vector2(46, 16), PaleYellow);
            chip.BottomLabel.SupportRichText = false;
            var button = root.AddComponent<Button>();
            button.TargetGraphic = root.GetComponent<Image>();
            button.OnClick.AddListener(() => ShowBuffTooltip(chip.TooltipDetail));
            root.SetActive(false);
            _buffPool.Add(chip);
        }

        _buffTooltipObj = CreatePanel(parent.SceneObject, "BuffDetailTooltip", topLeft, Vector2.Zero, new Vector2(360, 44), TooltipFill);
        _buffTooltipObj.RectTransform().SetYUp(topLeft, topLeft, topLeft, new Vector2(447, -94), new Vector2(360, 44));
        AddBorder(_buffTooltipObj, VelmoraUiSprites.Edge);
        _buffTooltipText = CreateText(_buffTooltipObj, "", 13, FontStyle.Bold, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(340, 36), PaleYellow);
        _buffTooltipText.SupportRichText = false;
        _buffTooltipText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _buffTooltipObj.SetActive(false);
    }

    // ---- Refresh ---------------------------------------------------------------------------

    /// <summary>Fills the chips: switched-on automatic potions first, then the shown affects; the rest hide.</summary>
    public void RefreshBuffBar()
    {
        var hub = Hub;
        if (hub == null || _buffBarRoot == null || _buffPool.Count == 0) return;
        var i = 0;
        bool hpPotion = false, spPotion = false;
        if (hub.InventoryItems is Dictionary<ushort, GameNetworkManager.InventoryItemInfo> bag)
            foreach (var item in bag.Values)
            {
                if (i >= BuffChipCount) break;
                if (FillPotionChip(_buffPool[i], item, ref hpPotion, ref spPotion)) i++;
            }
        else
            foreach (var item in hub.InventoryItems.Values)
            {
                if (i >= BuffChipCount) break;
                if (FillPotionChip(_buffPool[i], item, ref hpPotion, ref spPotion)) i++;
            }

        var now = Time.RealtimeSinceStartup;
        if (hub.ActiveAffects is Dictionary<ulong, GameNetworkManager.ActiveAffectInfo> affects)
            foreach (var a in affects.Values)
            {
                if (i >= BuffChipCount) break;
                if (FillAffectChip(_buffPool[i], a, now, hpPotion, spPotion)) i++;
            }
        else
            foreach (var a in hub.ActiveAffects.Values)
            {
                if (i >= BuffChipCount) break;
                if (FillAffectChip(_buffPool[i], a, now, hpPotion, spPotion)) i++;
            }

        for (; i < _buffPool.Count; i++)
            if (_buffPool[i].Root.ActiveSelf) _buffPool[i].Root.SetActive(false);
    }

    private static bool FillPotionChip(BuffChipSlot chip, GameNetworkManager.InventoryItemInfo item, ref bool hpPotion, ref bool spPotion)
    {
        if (!VelmoraTooltipBuilder.IsAutoPotionActive(item.Vnum, item.Sockets)) return false;
        var hp = VelmoraTooltipBuilder.IsHpAutoPotionVnum(item.Vnum);
        if (hp) hpPotion = true;
        else spPotion = true;
        var infinite = VelmoraTooltipBuilder.IsInfiniteAutoPotion(item.Vnum, item.Sockets);
        var pct = VelmoraTooltipBuilder.GetAutoPotionRemainPct(item.Vnum, item.Sockets) * 100f;
        // The shown percentage in tenths: the chip's text changes only when it does.
        var key = (1u, item.Vnum, infinite ? -1 : (int)MathF.Round(pct * 10), 0, 0);
        if (chip.Shown == key && chip.Root.ActiveSelf) return true;
        chip.Shown = key;
        var tag = hp ? "HP" : "SP";
        var name = OrvaneDatabase.GetItemName(item.Vnum);
        var detail = infinite ? name + " · Sinirsiz Aktif" : string.Format(Turkish, "{0} · Kalan {1}: %{2:F1}", name, tag, pct);
        SetBuffChip(chip, OrvaneDatabase.GetItemIcon(item.Vnum), tag, infinite ? "SIN" : pct.ToString("F0", Turkish) + "%", hp ? HpPotionBorder : SpPotionBorder, detail);
        return true;
    }

    private static bool FillAffectChip(BuffChipSlot chip, GameNetworkManager.ActiveAffectInfo a, double now, bool hpPotion, bool spPotion)
    {
        if (IsInternalHiddenAffect(a.Type) || (a.Type == 534 && hpPotion) || (a.Type == 535 && spPotion)) return false;
        var remaining = AffectRemaining(a.Duration, now - a.ReceivedTime);
        if (!IsAffectShown(a.Duration, remaining)) return false;
        var label = AffectBottomLabel(a.Duration, remaining);
        // Keyed by the label's own value, so a chip counting minutes is refilled once a minute.
        var key = (2u, a.Type, a.Duration is > 0 and < EndlessAffectSeconds ? LabelValue(remaining) : -1, (int)a.ApplyOn, a.ApplyValue);
        if (chip.Shown == key && chip.Root.ActiveSelf) return true;
        chip.Shown = key;
        var icon = a.Type <= 150 ? OrvaneDatabase.GetSkillIcon((int)a.Type, 0) : null;
        SetBuffChip(chip, icon, GetShortAffectTag(a.Type), label, IsDebuffAffect(a.Type) ? DebuffBorder : AffectBorder,
            AffectDetail(a.Type, a.ApplyOn, a.ApplyValue, a.Duration, label));
        return true;
    }

    private static int LabelValue(int remaining) => remaining >= 3600 ? 100_000 + remaining / 3600 : remaining >= 60 ? 10_000 + remaining / 60 : remaining;

    /// <summary>Shows a chip with its border, label and detail; the icon when there is one, else the tag.</summary>
    public static void SetBuffChip(BuffChipSlot slot, Texture2D? icon, string fallbackTag, string bottomLbl, Color borderCol, string detail)
    {
        if (!slot.Root.ActiveSelf) slot.Root.SetActive(true);
        slot.Border.EffectColor = borderCol;
        slot.BottomLabel.Value = bottomLbl;
        slot.TooltipDetail = detail;
        if (icon != null)
        {
            slot.Icon.Texture = icon;
            slot.Icon.SceneObject.SetActive(true);
            slot.FallbackTag.SceneObject.SetActive(false);
        }
        else
        {
            slot.Icon.SceneObject.SetActive(false);
            slot.FallbackTag.Value = fallbackTag;
            slot.FallbackTag.SceneObject.SetActive(true);
        }
    }

    /// <summary>Shows a detail line for 3.2 s in front; another tap replaces it and starts the time again. An empty detail shows nothing.</summary>
    public void ShowBuffTooltip(string detail)
    {
        if (_buffTooltipObj == null || _buffTooltipText == null || string.IsNullOrEmpty(detail)) return;
        _buffTooltipText.Value = detail;
        _buffTooltipObj.SetActive(true);
        _buffTooltipObj.Transform.SetAsLastSibling();
        _buffTooltipHideAt = Time.UnscaledTime + BuffTooltipSeconds;
    }
}
