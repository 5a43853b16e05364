using System.Globalization;
using System.Numerics;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Panels;

/// <summary>
/// The character sheet: four windows (status, skills, emotes, quests) on one tab bar, at most one
/// shown, and the buff bar at the top left. The HUD adds one per map scene and calls
/// <see cref="Initialize"/>; it lives and dies with the HUD. Everything shown is read from the
/// session hub and every action goes through the hub's sends. Main thread only.
/// </summary>
public sealed partial class VelmoraPanelsOverlay : Component
{
    public static readonly string[] TabCaptions = { "Karakter", "Beceriler", "Duygular", "Gorevler" };

    public const string StatusWindowName = "DetailedStatusPanel", SkillWindowName = "FullSkillPanel", EmotesWindowName = "EmotesTabPanel", QuestsWindowName = "QuestsTabPanel";
    private static readonly HashSet<string> WindowNames = new(StringComparer.Ordinal) { StatusWindowName, SkillWindowName, EmotesWindowName, QuestsWindowName };

    public const float WindowWidth = 760, WindowHeight = 656, TabBarY = 302;

    /// <summary>Player-facing numbers: grouped thousands with dots.</summary>
    public static readonly CultureInfo Turkish = CultureInfo.GetCultureInfo("tr-TR");

    private Font? _font;
    private RectTransform? _parent;
    private HubSubscriptions? _subs;
    private bool _initialized;

    private SceneObject? _statusPanel, _skillPanel, _emoteTabPanel, _questTabPanel;
    private RectTransform? _statusContent, _skillContent, _emoteContent, _questContent;

    /// <summary>The hub of this overlay's runtime, or none.</summary>
    private GameNetworkManager? Hub => _subs?.Hub is { IsDestroyed: false } h ? h : GameNetworkManager.In(Runtime);

    public bool IsInitialized => _initialized;
    public SceneObject? StatusPanel => _statusPanel;
    public SceneObject? SkillPanel => _skillPanel;
    public SceneObject? EmotesPanel => _emoteTabPanel;
    public SceneObject? QuestsPanel => _questTabPanel;

    public bool IsStatusPanelOpen => Shown(_statusPanel);
    public bool IsSkillPanelOpen => Shown(_skillPanel);
    public bool IsEmotesPanelOpen => Shown(_emoteTabPanel);
    public bool IsQuestsPanelOpen => Shown(_questTabPanel);

    /// <summary>True while any of the four windows is shown.</summary>
    public bool IsAnyPanelOpen => IsStatusPanelOpen || IsSkillPanelOpen || IsEmotesPanelOpen || IsQuestsPanelOpen;

    /// <summary>The tab shown, or -1 with the sheet closed.</summary>
    public int OpenTab => IsStatusPanelOpen ? 0 : IsSkillPanelOpen ? 1 : IsEmotesPanelOpen ? 2 : IsQuestsPanelOpen ? 3 : -1;

    private static bool Shown(SceneObject? o) => o != null && !o.IsDestroyed && o.ActiveSelf;

    // ---- Build -----------------------------------------------------------------------------

    /// <summary>
    /// 1. font and parent; 2. buff bar, status, skill, emote and quest windows (hidden);
    /// 3. hub events; 4. the current character's skill slots.
    /// </summary>
    public void Initialize(RectTransform? rootCanvas, Font? font, RectTransform? safeAreaRoot)
    {
        if (_initialized) return;
        _initialized = true;
        _font = font ?? VelmoraUiSprites.UIFont;
        _parent = safeAreaRoot ?? rootCanvas;
        if (_parent != null)
        {
            BuildBuffBar(_parent);
            (_statusPanel, _statusContent) = BuildWindow(StatusWindowName, 0, "StatusScroll", new Vector2(726, 496), new Vector2(0, -64), 4, new RectOffset(6, 6, 6, 12));
            BuildStatusHeader(_statusPanel);
            (_skillPanel, _skillContent) = BuildWindow(SkillWindowName, 1, "SkillScroll", new Vector2(726, 496), new Vector2(0, -64), 8, new RectOffset(6, 6, 6, 10));
            BuildSkillHeader(_skillPanel);
            (_emoteTabPanel, _emoteContent) = BuildWindow(EmotesWindowName, 2, "EmoteScroll", new Vector2(726, 526), new Vector2(0, -48), 6, new RectOffset(6, 6, 6, 12));
            BuildEmotesHeader(_emoteTabPanel);
            (_questTabPanel, _questContent) = BuildWindow(QuestsWindowName, 3, "QuestScroll", new Vector2(726, 526), new Vector2(0, -48), 6, new RectOffset(6, 6, 6, 12));
            BuildQuestsHeader(_questTabPanel);
        }
        Action statsOrSkills = HandleStatsOrSkillsChanged, affects = RefreshBuffBar, inventory = HandleInventoryOrEquipmentChanged;
        _subs = new HubSubscriptions(this)
            .On(h => h.OnPlayerStatsChanged += statsOrSkills, h => h.OnPlayerStatsChanged -= statsOrSkills)
            .On(h => h.OnSkillsUpdated += statsOrSkills, h => h.OnSkillsUpdated -= statsOrSkills)
            .On(h => h.OnAffectsChanged += affects, h => h.OnAffectsChanged -= affects)
            .On(h => h.OnInventoryChanged += inventory, h => h.OnInventoryChanged -= inventory);
        LoadAssignedSkillSlotsForCurrentChar();
        RefreshBuffBar();
    }

    /// <summary>One character window: the shared frame, its tab bar and a vertical scroll area whose content the window's part fills.</summary>
    private (SceneObject Window, RectTransform Content) BuildWindow(string name, int tab, string scrollName, Vector2 scrollSize, Vector2 scrollOffset, float spacing, RectOffset padding)
    {
        var window = CreatePanel(_parent!.SceneObject, name, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(WindowWidth, WindowHeight), VelmoraUiSprites.Surface);
        BuildTop4TabBar(window, tab);
        var content = BuildScroll(window, scrollName, scrollSize, scrollOffset, spacing, padding);
        window.SetActive(false);
        return (window, content);
    }

    private RectTransform BuildScroll(SceneObject window, string name, Vector2 size, Vector2 offset, float spacing, RectOffset padding)
    {
        var rt = UiObjects.Create(name, window.Transform);
        rt.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), offset, size);
        rt.SceneObject.AddComponent<Image>().Color = VelmoraUiSprites.Well;
        var scroll = rt.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 28;
        var viewport = UiObjects.CreateStretched("Viewport", rt);
        viewport.PlaceYUp(Vector2.Zero, Vector2.One, 6, 6, -6, -6);
        viewport.SceneObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.01f);
        viewport.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = UiObjects.Create("Content", viewport);
        content.SetYUp(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.Padding = padding;
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = viewport;
        scroll.Content = content;
        return content;
    }

    /// <summary>Four tabs and a close key along the top of a window; a tab opens (or re-opens) its window.</summary>
    private void BuildTop4TabBar(SceneObject root, int activeTab, float panelW = WindowWidth, float topY = TabBarY)
    {
        for (var i = 0; i < TabCaptions.Length; i++)
        {
            var tab = i;
            var button = CreateBtn(root, TabCaptions[i], new Vector2(16 - panelW / 2 + 76 + 160 * i, topY), new Vector2(152, 34), VelmoraUiSprites.Raised);
            button.SceneObject.Name = "Tab_" + TabCaptions[i];
            VelmoraServiceWindow.SelectTab(button, i == activeTab);
            button.OnClick.AddListener(() => OpenCharacterTab(tab));
        }
        var close = CreateBtn(root, "X", new Vector2(panelW / 2 - 28, topY), new Vector2(38, 34), VelmoraUiSprites.Raised);
        close.OnClick.AddListener(CloseAllPanels);
    }

    // ---- Open and close --------------------------------------------------------------------

    public void ToggleStatusPanel() => Toggle(_statusPanel, 0);
    public void ToggleSkillPanel() => Toggle(_skillPanel, 1);
    public void ToggleEmotesPanel() => Toggle(_emoteTabPanel, 2);
    public void ToggleQuestsPanel() => Toggle(_questTabPanel, 3);

    // A toggle decides by its own window: shown closes the sheet, hidden opens its tab in place of another.
    private void Toggle(SceneObject? window, int tab)
    {
        if (window == null || window.IsDestroyed) return;
        if (window.ActiveSelf) CloseAllPanels();
        else OpenCharacterTab(tab);
    }

    /// <summary>Closes the sheet, then shows one tab (refreshed) in front; any other index leaves the sheet closed.</summary>
    public void OpenCharacterTab(int tabIdx)
    {
        CloseAllPanels();
        var window = tabIdx switch { 0 => _statusPanel, 1 => _skillPanel, 2 => _emoteTabPanel, 3 => _questTabPanel, _ => null };
        if (window == null || window.IsDestroyed) return;
        window.SetActive(true);
        window.Transform.SetAsLastSibling();
        switch (tabIdx)
        {
            case 0: RefreshDetailedStatus(); break;
            case 1:
                LoadAssignedSkillSlotsForCurrentChar();
                RefreshSkillPanel();
                break;
            case 2: EnsureEmotesBuilt(); break;
            case 3: RefreshQuestsTab(); break;
        }
    }

    /// <summary>Hides the four windows; the buff bar and its tooltip stay.</summary>
    public void CloseAllPanels()
    {
        foreach (var w in new[] { _statusPanel, _skillPanel, _emoteTabPanel, _questTabPanel })
            if (w != null && !w.IsDestroyed && w.ActiveSelf) w.SetActive(false);
    }

    // ---- Hub events ------------------------------------------------------------------------

    private void HandleStatsOrSkillsChanged()
    {
        LoadAssignedSkillSlotsForCurrentChar();
        if (IsStatusPanelOpen) RefreshDetailedStatus();
        if (IsSkillPanelOpen) RefreshSkillPanel();
    }

    private void HandleInventoryOrEquipmentChanged()
    {
        RefreshBuffBar();
        if (IsStatusPanelOpen) RefreshDetailedStatus();
    }

    // ---- Frame -----------------------------------------------------------------------------

    /// <summary>1. the buff tooltip hides when its time is up; 2. the buff bar redraws once a second.</summary>
    protected override void Update()
    {
        var now = Time.UnscaledTime;
        if (_buffTooltipObj != null && _buffTooltipObj.ActiveSelf && now >= _buffTooltipHideAt) _buffTooltipObj.SetActive(false);
        _buffRefreshTimer += Time.UnscaledDeltaTime;
        if (_buffRefreshTimer >= 1f)
        {
            _buffRefreshTimer = 0;
            RefreshBuffBar();
        }
    }

    // ---- Builders shared by the four windows ---------------------------------------------

    /// <summary>
    /// A named child centred on <paramref name="anchor"/>: a bar sprite for low or narrow panels,
    /// a card sprite otherwise; the four windows also get the bronze surface, a title grip and a
    /// place in the window stack whose back action closes the sheet.
    /// </summary>
    public SceneObject CreatePanel(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color col)
    {
        var rt = UiObjects.Create(name, parent.Transform);
        rt.SetYUp(anchor, anchor, new Vector2(0.5f, 0.5f), pos, size);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = size.Y <= 56 || size.X <= 72 ? VelmoraUiSprites.RoundedBarSprite : VelmoraUiSprites.RoundedCardSprite;
        img.Type = ImageType.Sliced;
        img.Color = col;
        if (WindowNames.Contains(name))
        {
            VelmoraServiceWindow.BronzeSurface(img, 1f);
            VelmoraWindowGrip.AddTitle(rt);
            VelmoraWindowStack.Bind(rt, CloseAllPanels, false);
        }
        return rt.SceneObject;
    }

    /// <summary>A bronze key "Btn_" + label with a centred caption; "X" or "×" is the close key with its glyph and no caption.</summary>
    public Button CreateBtn(SceneObject parent, string label, Vector2 pos, Vector2 size, Color bg)
    {
        var panel = CreatePanel(parent, "Btn_" + label, new Vector2(0.5f, 0.5f), pos, size, bg);
        var button = panel.AddComponent<Button>();
        button.TargetGraphic = panel.GetComponent<Image>();
        if (label is "X" or "×")
        {
            VelmoraServiceWindow.BronzeClose(button);
            return button;
        }
        VelmoraServiceWindow.BronzeButton(button);
        var caption = UiObjects.CreateStretched("Label", panel.RectTransform());
        var t = caption.SceneObject.AddComponent<Text>();
        t.Font = _font;
        t.FontSize = 13;
        t.FontStyle = FontStyle.Bold;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = Color.White;
        t.Value = label;
        t.RaycastTarget = false;
        return button;
    }

    /// <summary>A rich-text label "Lbl" centred on its parent at <paramref name="pos"/>; never a pointer target.</summary>
    public Text CreateText(SceneObject parent, string text, int size, FontStyle style, TextAnchor alignment, Vector2 pos, Vector2 dims, Color col)
    {
        var rt = UiObjects.Create("Lbl", parent.Transform);
        rt.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pos, dims);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = _font;
        t.FontSize = size;
        t.FontStyle = style;
        t.Alignment = alignment;
        t.Color = col;
        t.SupportRichText = true;
        t.RaycastTarget = false;
        t.Value = text;
        return t;
    }

    /// <summary>The kit's edge frame, except over the bronze surface of the four windows.</summary>
    public static void AddBorder(SceneObject o, Color col)
    {
        if (o.GetComponent<Image>() is { } img && ReferenceEquals(img.Sprite, VelmoraUiSprites.Ornament("BronzeSurface"))) return;
        VelmoraUiSprites.AddFrame(o.RectTransform(), col);
    }

    /// <summary>"+12%" above 0, "0%" and "-3%" otherwise.</summary>
    public static string FmtPct(long val) => val > 0 ? "+" + val.ToString(CultureInfo.InvariantCulture) + "%" : val.ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>A row of a given height in a layout column.</summary>
    private static void PreferHeight(SceneObject row, float height) => row.AddComponent<LayoutElement>().PreferredHeight = height;

    internal static Color Hex(uint rgba) => Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
}
