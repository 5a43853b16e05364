using System.Globalization;
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Panels;

// Tab 1: the six skills of a group and the support skills, and the six HUD skill slots kept per
// character and skill group in the key-value store.
public sealed partial class VelmoraPanelsOverlay
{
    public const int SkillSlotCount = 6;

    /// <summary>The store key of a character's slots: name part and group (1 or 2).</summary>
    public const string SkillSlotsKeyFormat = "Velmora_SkillSlots6_{0}_g{1}";

    public readonly record struct SupportSkill(int Id, string Name, string Description);

    public static readonly SupportSkill[] SupportSkills =
    {
        new(121, "Liderlik", "Grup uyelerine ozel bonuslar verir"),
        new(122, "Kombo", "Ek yakin dovus kombo vuruslari acar"),
        new(123, "Balikcilik", "Olta ile balik tutma ustaligi"),
        new(124, "Madencilik", "Kazma ile damarlardan cevher cikarma"),
        new(126, "Toruvan Dili", "Toruvan kralligi konusmalarini anlama"),
        new(127, "Kelmar Dili", "Kelmar kralligi konusmalarini anlama"),
        new(128, "Vessa Dili", "Vessa kralligi konusmalarini anlama"),
        new(129, "Donusum", "Canavar kureleri ile donusme suresi"),
        new(130, "Binicilik", "At / binek seviyesi ve binicilik gucu"),
        new(131, "At Cagirma", "Ati basariyla cagirma sansi"),
        new(137, "At: Yabani Saldiri", "At uzerinden genis alan saldirisi"),
        new(138, "At: Hucum", "At ile hedefe hizli atilma"),
        new(139, "At: Guc Dalgasi", "At uzerinde etraftaki dusmanlari itme"),
        new(140, "At: Ok Yagmuru", "At uzerinden coklu ok atisi"),
        new(141, "Kilic Savunma", "Destek pasifi: Kilic hasarina karsi direnc"),
        new(142, "Cift El Savunma", "Destek pasifi: Cift el silah direnci"),
        new(143, "Bicak Savunma", "Destek pasifi: Bicak hasarina karsi direnc"),
        new(144, "Can Savunma", "Destek pasifi: Can hasarina karsi direnc"),
        new(145, "Yelpaze Savunma", "Destek pasifi: Yelpaze hasarina karsi direnc"),
        new(146, "Ok Savunma", "Destek pasifi: Ok hasarina karsi direnc"),
        new(147, "Buyu Savunma", "Destek pasifi: Buyu hasarina karsi direnc"),
        new(148, "Canavar Gucu", "Destek pasifi: Canavarlara karsi ek guc"),
        new(149, "Runek Gucu", "Destek pasifi: Runek taslarina karsi ek guc"),
    };

    public const int ComboSkillId = 122;

    private static readonly string[,] GroupTitles =
    {
        { "Bedensel Savasci", "Zihinsel Savasci" }, { "Yakin Dovus Ninja", "Okcu Ninja" },
        { "Buyulu Silah Sura", "Kara Buyu Sura" }, { "Ejderha Gucu Saman", "Iyilestirme Saman" },
    };

    private static readonly Color LearnedFrame = Hex(0xC2A342B8), UnlearnedFrame = Hex(0x47526B80);
    private static readonly Color SupportLearnedFrame = Hex(0xC29E3DA6), SupportUnlearnedFrame = Hex(0x3D475C80);
    private static readonly Color DimmedIcon = Hex(0x737A8CD9), SupportNoTexture = Hex(0x2E3852E6), SupportUnlearnedIcon = Hex(0x8C94A3D9);
    private static readonly Color WarmYellow = Hex(0xFFE085FF), PaleRed = Hex(0xFF948AFF), LightBlue = Hex(0x9CCBFFFF), LightGreen = Hex(0x8CF2A0FF), GreyBlue = Hex(0x9AA7BDFF);

    /// <summary>The skill shown by each HUD skill slot, slot 0 first; 0 for an empty slot.</summary>
    public int[] AssignedSkillSlots { get; } = new int[SkillSlotCount];

    /// <summary>Called after the assignment changed; the HUD puts its skill-bar refresh here.</summary>
    public Action? OnSkillSlotsAssignmentChanged { get; set; }

    private string _loadedSlotsCharName = "";
    private int _selectedSkillGroupTab;
    private readonly List<SceneObject> _skillCards = new();
    private Text? _skillHeader, _skillPtsLabel, _assignBannerText;

    /// <summary>The loaded assignment's identity: name part, race, skill group (tests).</summary>
    public string LoadedSlotsIdentity => _loadedSlotsCharName;
    public int SelectedSkillGroupTab => _selectedSkillGroupTab;
    public IReadOnlyList<SceneObject> SkillCards => _skillCards;

    // ---- Groups ----------------------------------------------------------------------------

    /// <summary>The six skills of a group: (class × 30) + 1, or + 16 in group 2; any group but 2 counts as 1.</summary>
    public static int[] GetGroupSkillIds(ushort race, byte group)
    {
        var b = (race & 3) * 30 + (group == 2 ? 16 : 1);
        return new[] { b, b + 1, b + 2, b + 3, b + 4, b + 5 };
    }

    public static string GetSkillGroupTitle(ushort race, byte group) => GroupTitles[race & 3, group == 2 ? 1 : 0];

    /// <summary>
    /// Whether a skill belongs to the character's own group: with no group chosen, any of its
    /// class's first 22 ids; otherwise exactly the six of its group.
    /// </summary>
    public static bool IsSkillInActiveGroup(GameNetworkManager? hub, int id) =>
        hub != null && IsSkillInActiveGroup(hub.mainCharacterRaceNum, hub.mainCharacterSkillGroup, id);

    public static bool IsSkillInActiveGroup(ushort race, byte group, int id)
    {
        if (id < 1) return false;
        if (group == 0)
        {
            var first = (race & 3) * 30 + 1;
            return id >= first && id <= first + 21;
        }
        return Array.IndexOf(GetGroupSkillIds(race, group), id) >= 0;
    }

    /// <summary>
    /// The grade of a skill: "Ogrenilmedi" (support "Lv.0") when not learned, "M{n}" and "G{n}"
    /// for the master grades, "P (Perfect)" (support "P") for the top one, else "Lv.{level}".
    /// </summary>
    public static string GradeText(int level, byte master, bool support)
    {
        if (support ? level < 1 : level <= 0) return support ? "Lv.0" : "Ogrenilmedi";
        return master switch
        {
            1 => "M" + Math.Max(1, level - 19).ToString(CultureInfo.InvariantCulture),
            2 => "G" + Math.Max(1, level - 29).ToString(CultureInfo.InvariantCulture),
            3 => support ? "P" : "P (Perfect)",
            _ => "Lv." + level.ToString(CultureInfo.InvariantCulture),
        };
    }

    // ---- Slots -----------------------------------------------------------------------------

    /// <summary>
    /// The name part of the store key. A character whose name is not known yet uses its race, for
    /// the load and the save alike, so an assignment made then is read back under the same key.
    /// </summary>
    private static string SlotsNamePart(GameNetworkManager? hub) =>
        hub != null && !string.IsNullOrEmpty(hub.mainCharacterName) ? hub.mainCharacterName
        : "Race_" + (hub?.mainCharacterRaceNum ?? 0).ToString(CultureInfo.InvariantCulture);

    public static string SkillSlotsKey(string namePart, byte group) =>
        string.Format(CultureInfo.InvariantCulture, SkillSlotsKeyFormat, namePart, group == 2 ? 2 : 1);

    /// <summary>
    /// Loads the assignment when the character, race or skill group differs from the loaded one:
    /// the stored six ids (bad or foreign parts 0), or the group's six skills when the text is not
    /// six parts or nothing valid is left. The identity is kept first, so the callback may call
    /// this again and return at once.
    /// </summary>
    public void LoadAssignedSkillSlotsForCurrentChar()
    {
        var hub = Hub;
        if (hub == null) return;
        var name = SlotsNamePart(hub);
        var identity = string.Create(CultureInfo.InvariantCulture, $"{name}_{hub.mainCharacterRaceNum}_{hub.mainCharacterSkillGroup}");
        if (identity == _loadedSlotsCharName) return;
        _loadedSlotsCharName = identity;
        var group = hub.mainCharacterSkillGroup == 2 ? (byte)2 : (byte)1;
        var stored = Runtime.Store.GetString(SkillSlotsKey(name, group), "");
        if (ParseStoredSlots(stored, id => IsSkillInActiveGroup(hub, id), AssignedSkillSlots))
        {
            OnSkillSlotsAssignmentChanged?.Invoke();
            return;
        }
        GetGroupSkillIds(hub.mainCharacterRaceNum, group).CopyTo(AssignedSkillSlots, 0);
        OnSkillSlotsAssignmentChanged?.Invoke();
    }

    /// <summary>
    /// Six comma-separated ids into <paramref name="slots"/>: a part that is no number, or an id
    /// that is neither 0 nor valid, reads 0. False (slots untouched) when the text is not six
    /// parts or no slot is left above 0.
    /// </summary>
    public static bool ParseStoredSlots(string? text, Func<int, bool> valid, int[] slots)
    {
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split(',');
        if (parts.Length != SkillSlotCount) return false;
        var read = new int[SkillSlotCount];
        var any = false;
        for (var i = 0; i < SkillSlotCount; i++)
        {
            if (int.TryParse(parts[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) && (id == 0 || valid(id))) read[i] = id;
            any |= read[i] > 0;
        }
        if (!any) return false;
        read.CopyTo(slots, 0);
        return true;
    }

    /// <summary>Puts a skill of the own group on a slot (it leaves the slot it stood on for this slot's old one); 0 empties the slot.</summary>
    public void AssignSkillToSlot(int slotIdx, int skillId)
    {
        if ((uint)slotIdx >= SkillSlotCount) return;
        if (skillId > 0)
        {
            var hub = Hub;
            if (hub != null && !IsSkillInActiveGroup(hub, skillId)) return;
            var other = Array.IndexOf(AssignedSkillSlots, skillId);
            if (other >= 0 && other != slotIdx) AssignedSkillSlots[other] = AssignedSkillSlots[slotIdx];
        }
        AssignedSkillSlots[slotIdx] = Math.Max(0, skillId);
        SaveAssignedSkillSlots();
        OnSkillSlotsAssignmentChanged?.Invoke();
        if (IsSkillPanelOpen) RefreshSkillPanel();
    }

    public void SwapSkillSlots(int fromSlot, int toSlot)
    {
        if (fromSlot == toSlot || (uint)fromSlot >= SkillSlotCount || (uint)toSlot >= SkillSlotCount) return;
        (AssignedSkillSlots[fromSlot], AssignedSkillSlots[toSlot]) = (AssignedSkillSlots[toSlot], AssignedSkillSlots[fromSlot]);
        SaveAssignedSkillSlots();
        OnSkillSlotsAssignmentChanged?.Invoke();
    }

    private void SaveAssignedSkillSlots()
    {
        var hub = Hub;
        var group = hub != null && hub.mainCharacterSkillGroup == 2 ? (byte)2 : (byte)1;
        var store = Runtime.Store;
        store.SetString(SkillSlotsKey(SlotsNamePart(hub), group), string.Join(",", AssignedSkillSlots.Select(v => v.ToString(CultureInfo.InvariantCulture))));
        store.Save();
    }

    // ---- Window ----------------------------------------------------------------------------

    private void BuildSkillHeader(SceneObject window)
    {
        _skillHeader = CreateText(window, "BECERİLER", 17, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(-120, 260), new Vector2(460, 26), LightBlue);
        _skillPtsLabel = CreateText(window, "Beceri Puanı: 0", 14, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(-170, 234), new Vector2(370, 24), LightGreen);
        for (byte g = 1; g <= 2; g++)
        {
            var group = g;
            var b = CreateBtn(window, g == 1 ? "1. Grup" : "2. Grup", new Vector2(g == 1 ? 160 : 288, 246), new Vector2(118, 30), VelmoraUiSprites.Raised);
            b.OnClick.AddListener(() =>
            {
                _selectedSkillGroupTab = group;
                RefreshSkillPanel();
            });
        }
        _assignBannerText = CreateText(window, "Bir beceriyi ana ekrandaki 6 yuvadan birine atamak icin yuva numarasina (1-6) dokunun.", 13, FontStyle.Italic,
            TextAnchor.MiddleCenter, new Vector2(0, 206), new Vector2(720, 22), VelmoraUiSprites.SecondaryText);
    }

    /// <summary>One skill card, built once and refilled for whichever group is shown.</summary>
    private sealed class SkillCardView
    {
        public SceneObject Card = null!;
        public Image Image = null!;
        public Image? Frame;
        public RawImage Icon = null!;
        public VelmoraSlotDragHandler Drag = null!;
        public Text Title = null!, Description = null!;
        public Button Upgrade = null!;
        public int Id;
        public byte Master;
    }

    /// <summary>One support card: its id is fixed, its grade and colours follow the levels.</summary>
    private sealed class SupportCardView
    {
        public SupportSkill Skill;
        public Image Image = null!;
        public Image? Frame;
        public RawImage Icon = null!;
        public Text Title = null!;
        public Button? Combo;
    }

    private readonly SkillCardView[] _skillCardViews = new SkillCardView[SkillSlotCount];
    private readonly List<SupportCardView> _supportViews = new(SupportSkills.Length);
    private bool _skillContentBuilt;

    /// <summary>
    /// The skill window's content: the shown group's six cards, then the support section. The
    /// cards are built on the first opening and refilled afterwards, so opening the tab creates
    /// no scene object.
    /// </summary>
    public void RefreshSkillPanel()
    {
        var hub = Hub;
        if (hub == null || _skillContent == null) return;
        EnsureSkillContentBuilt();
        var race = hub.mainCharacterRaceNum;
        var own = hub.mainCharacterSkillGroup == 2 ? (byte)2 : (byte)1;
        var shown = _selectedSkillGroupTab >= 1 ? (byte)_selectedSkillGroupTab : own;
        var isMyGroup = hub.mainCharacterSkillGroup == 0 || hub.mainCharacterSkillGroup == shown;
        if (_skillHeader != null) _skillHeader.Value = "BECERILER  ·  " + GetSkillGroupTitle(race, shown);
        if (_skillPtsLabel != null)
            _skillPtsLabel.Value = string.Format(Turkish, "Beceri Puanı: {0}  |  Aktif Grup: {1}", hub.playerSkillPoints,
                hub.mainCharacterSkillGroup == 0 ? "Secilmedi" : GetSkillGroupTitle(race, own));
        if (_assignBannerText != null)
        {
            _assignBannerText.Value = isMyGroup
                ? "Beceriyi ana ekrandaki 6 yuvaya atamak icin (1-6) tusuna dokunun veya ikonu surukleyin."
                : "Bu grup karakterinizin aktif grubu degil (salt okunur onizleme).";
            _assignBannerText.Color = isMyGroup ? WarmYellow : PaleRed;
        }
        var ids = GetGroupSkillIds(race, shown);
        for (var i = 0; i < ids.Length; i++) FillSkillCard(_skillCardViews[i], ids[i], hub, isMyGroup);
        foreach (var v in _supportViews) FillSupportCard(v, hub);
    }

    private void EnsureSkillContentBuilt()
    {
        if (_skillContentBuilt || _skillContent == null) return;
        _skillContentBuilt = true;
        for (var i = 0; i < SkillSlotCount; i++)
        {
            _skillCardViews[i] = BuildSkillCard();
            _skillCards.Add(_skillCardViews[i].Card);
        }
        var hdr = CreatePanel(_skillContent.SceneObject, "SupportSkillHdr", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 30), VelmoraUiSprites.Section);
        PreferHeight(hdr, 30);
        var hdrText = CreateText(hdr, "STANDART VE PASİF BECERİLER", 14, FontStyle.Bold, TextAnchor.MiddleLeft, Vector2.Zero, Vector2.Zero, WarmYellow);
        hdrText.RectTransform.PlaceYUp(Vector2.Zero, Vector2.One, 12, 0, -12, 0);
        _skillCards.Add(hdr);
        for (var i = 0; i < SupportSkills.Length; i += 2)
        {
            var row = UiObjects.Create("SupRow_" + i.ToString(CultureInfo.InvariantCulture), _skillContent).SceneObject;
            PreferHeight(row, 58);
            _supportViews.Add(BuildSupportCard(row, SupportSkills[i], -175));
            if (i + 1 < SupportSkills.Length) _supportViews.Add(BuildSupportCard(row, SupportSkills[i + 1], 175));
            _skillCards.Add(row);
        }
    }

    private SkillCardView BuildSkillCard()
    {
        var v = new SkillCardView();
        v.Card = CreatePanel(_skillContent!.SceneObject, "SkillCard", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 102), VelmoraUiSprites.Well);
        v.Image = v.Card.GetComponent<Image>()!;
        PreferHeight(v.Card, 102);
        AddBorder(v.Card, UnlearnedFrame);
        v.Frame = v.Card.RectTransform().Find("Frame")?.SceneObject.GetComponent<Image>();

        var box = UiObjects.Create("IconBox", v.Card.Transform);
        box.SetYUp(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(48, 0), new Vector2(72, 72));
        box.SceneObject.AddComponent<Image>().Color = VelmoraUiSprites.Well;
        var iconRt = UiObjects.CreateStretched("Icon", box);
        iconRt.PlaceYUp(Vector2.Zero, Vector2.One, 4, 4, -4, -4);
        v.Icon = iconRt.SceneObject.AddComponent<RawImage>();
        v.Icon.RaycastTarget = false;
        // A card of another group carries skill 0: its drag only scrolls the list.
        v.Drag = box.SceneObject.AddComponent<VelmoraSlotDragHandler>();
        v.Drag.Kind = VelmoraSlotDragHandler.SlotKind.SkillList;
        v.Drag.SlotIndex = -1;
        v.Drag.GetIconTexture = () => OrvaneDatabase.GetSkillIcon(v.Id, v.Master);

        v.Title = CreateText(v.Card, "", 16, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(-46, 30), new Vector2(420, 26), Color.White);
        v.Description = CreateText(v.Card, "", 13, FontStyle.Normal, TextAnchor.UpperLeft, new Vector2(-46, -6), new Vector2(420, 44), VelmoraUiSprites.SecondaryText);
        v.Description.HorizontalOverflow = HorizontalWrapMode.Wrap;
        v.Upgrade = CreateBtn(v.Card, "+ YÜKSELT", new Vector2(280, 26), new Vector2(114, 34), VelmoraUiSprites.Raised);
        v.Upgrade.OnClick.AddListener(() => Hub?.SendSkillUp((uint)v.Id));
        return v;
    }

    private static void FillSkillCard(SkillCardView v, int id, GameNetworkManager hub, bool isMyGroup)
    {
        var level = hub.GetSkillLevel((uint)id);
        var master = hub.GetSkillMasterType((uint)id);
        var learned = level > 0;
        v.Id = id;
        v.Master = master;
        v.Card.Name = "SkillCard_" + id.ToString(CultureInfo.InvariantCulture);
        v.Image.Color = learned ? VelmoraUiSprites.Row : VelmoraUiSprites.Well;
        if (v.Frame != null) v.Frame.Color = Color.White.WithAlpha(Math.Clamp((learned ? LearnedFrame : UnlearnedFrame).A, 0.32f, 0.78f));
        v.Icon.Texture = OrvaneDatabase.GetSkillIcon(id, master);
        v.Icon.Color = v.Icon.Texture == null ? new Color(1, 1, 1, 0) : learned ? Color.White : DimmedIcon;
        v.Drag.CurrentSkillId = isMyGroup ? id : 0;
        var description = OrvaneDatabase.TryGetSkillMeta(id, out var meta) && !string.IsNullOrEmpty(meta.Description) ? meta.Description!
            : meta.IsBuff ? "Karakteri guclendiren destek becerisi." : "Saldiri becerisi.";
        v.Title.Value = OrvaneDatabase.GetSkillName(id) + "  <color=#FFD269>[" + GradeText(level, master, false) + "]</color>  ";
        v.Description.Value = RichText.Escape(description);
        var canRaise = isMyGroup && hub.mainCharacterSkillGroup != 0 && hub.playerSkillPoints >= 1 && master == 0 && level < 20;
        if (v.Upgrade.SceneObject.ActiveSelf != canRaise) v.Upgrade.SceneObject.SetActive(canRaise);
    }

    private SupportCardView BuildSupportCard(SceneObject row, SupportSkill s, float x)
    {
        var v = new SupportCardView { Skill = s };
        var card = CreatePanel(row, "Sup_" + s.Id.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(342, 54), VelmoraUiSprites.Well);
        v.Image = card.GetComponent<Image>()!;
        AddBorder(card, SupportUnlearnedFrame);
        v.Frame = card.RectTransform().Find("Frame")?.SceneObject.GetComponent<Image>();
        var iconRt = UiObjects.Create("Ic", card.Transform);
        iconRt.SetYUp(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(40, 40));
        v.Icon = iconRt.SceneObject.AddComponent<RawImage>();
        v.Icon.RaycastTarget = false;
        v.Title = CreateText(card, "", 13, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(28, 10), new Vector2(276, 20), Color.White);
        CreateText(card, s.Description, 11, FontStyle.Normal, TextAnchor.MiddleLeft, new Vector2(28, -11), new Vector2(276, 18), GreyBlue);
        if (s.Id == ComboSkillId)
        {
            // Only the combo card acts, and only once learned.
            v.Combo = card.AddComponent<Button>();
            v.Combo.TargetGraphic = v.Image;
            v.Combo.OnClick.AddListener(() => Hub?.SendUseSkill(ComboSkillId, 0));
        }
        return v;
    }

    private static void FillSupportCard(SupportCardView v, GameNetworkManager hub)
    {
        var id = v.Skill.Id;
        var level = hub.GetSkillLevel((uint)id);
        var master = hub.GetSkillMasterType((uint)id);
        var learned = level >= 1;
        v.Image.Color = learned ? VelmoraUiSprites.Row : VelmoraUiSprites.Well;
        if (v.Frame != null) v.Frame.Color = Color.White.WithAlpha(Math.Clamp((learned ? SupportLearnedFrame : SupportUnlearnedFrame).A, 0.32f, 0.78f));
        v.Icon.Texture = OrvaneDatabase.GetUiTexture("support_" + id.ToString(CultureInfo.InvariantCulture)) ?? OrvaneDatabase.GetSkillIcon(id, master);
        v.Icon.Color = v.Icon.Texture == null ? SupportNoTexture : learned ? Color.White : SupportUnlearnedIcon;
        v.Title.Value = v.Skill.Name + "  <color=#FFD269>[" + GradeText(level, master, true) + "]</color>";
        if (v.Combo != null) v.Combo.Interactable = learned;
    }
}
