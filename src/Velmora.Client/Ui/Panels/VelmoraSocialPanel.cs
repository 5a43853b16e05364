/*
 * Feeds hub events, player taps and button presses into a handful of hidden views, and sends the
 * player's choices back through the hub. Awake subscribes to the hub; Start, or a direct call to
 * Initialize, then builds the views. Until that has run, showing a toast, queuing an invite or
 * opening the player menu does nothing. A tap stores a target that the menu's buttons and the
 * per-frame follow both read, while invites pass one at a time from a queue into a single active
 * slot. LateUpdate drives the clocks: it hides the toast, expires the invite and keeps the menu
 * beside its target.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Velmora.Client.Session;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Items;
using Velmora.Client.Ui.Kit;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;
using Color = Velmora.Engine.Rendering.Color;

namespace Velmora.Client.Ui.Panels;

/// <summary>
/// The social panel: the menu that opens on tapping another player, the emote panel, the invite
/// banner with its queue, a toast strip for refusals, the party list and the whispers-and-friends
/// window. It lives on the HUD's object and acts only through the hub's sends. Every text that
/// comes from the server or another player goes through <see cref="EscapeRichText"/>. Main thread only.
/// </summary>
public sealed partial class VelmoraSocialPanel : Component
{
    /// <summary>
    /// Counted from the moment a request is shown, so time spent waiting in the queue does not
    /// shorten it.
    /// </summary>
    public const float InviteSeconds = 12f;
    public const float ToastSeconds = 2.6f;
    public const float InteractionThrottleSeconds = 0.45f;
    /// <summary>
    /// World distance between the local player and the menu's target; beyond it FollowMenuTarget
    /// closes the menu.
    /// </summary>
    public const float MenuFollowMaxDistance = 22f;

    /// <summary>Longest name shown in a banner or a row; a longer one ends in "…" so no name stretches a view.</summary>
    public const int MaxShownNameLength = 24;

    /// <summary>
    /// Code travels beside Command and does not depend on the row's place in the table: "Neseli"
    /// sits at index 9 but carries 12. Rows can therefore be reordered for layout as long as each
    /// keeps its own code.
    /// </summary>
    public readonly record struct EmoteRow(string Label, string Command, int Code);

    /// <summary>The emote panel's buttons: label, the chat command that performs the emote and its code.</summary>
    public static readonly EmoteRow[] Emotes =
    {
        new("Alkis", "/clap", 0), new("Tezahurat 1", "/cheer1", 1), new("Tezahurat 2", "/cheer2", 2), new("Tebrik", "/congratulation", 3),
        new("Af Dile", "/forgive", 4), new("Kizgin", "/angry", 5), new("Cekici", "/attractive", 6), new("Uzgun", "/sad", 7),
        new("Utangac", "/shy", 8), new("Neseli", "/joy", 12), new("Dans 1", "/dance1", 9), new("Dans 2", "/dance2", 10),
        new("Dans 3", "/dance3", 11), new("Dans 4", "/dance4", 13), new("Dans 5", "/dance5", 14), new("Dans 6", "/dance6", 15),
    };

    /// <summary>
    /// ExpireAt is 0 while the request waits; ShowNextQueuedInvite stores a copy with the real
    /// deadline when the banner shows it.
    /// </summary>
    public readonly record struct InviteRequest(string Message, Action? OnAccept, Action? OnDecline, double ExpireAt);

    private static readonly Color MenuFrame = new(0.88f, 0.68f, 0.24f, 0.92f);
    private static readonly Color Gold = new(1f, 0.88f, 0.45f, 1f);

    private HubSubscriptions _hub = null!;
    private VelmoraWhisperInbox? _boundInbox;
    /// <summary>
    /// Records that Initialize really subscribed to the tap events, so OnDestroy removes only what
    /// was added.
    /// </summary>
    private bool _tapsHooked;
    private Font? _font;
    private RectTransform? _canvasRt;
    /// <summary>
    /// Also serves as the built flag: IsBuilt is true as soon as this is set.
    /// </summary>
    private RectTransform? _safeRt;

    private RectTransform? _bubbleMenuRt;
    private Text? _bubbleTitle;
    /// <summary>
    /// Set by a tap and kept when the menu hides; only another tap or the session reset changes it.
    /// </summary>
    private uint _menuTargetVid;
    /// <summary>
    /// The raw name as the hub gave it, because whispers, friend requests and the kiss command need
    /// it unescaped. Pass it through ShownName before putting it in a view.
    /// </summary>
    private string _menuTargetName = "";
    /// <summary>
    /// Negative infinity makes the first action pass whatever the clock reads, since the elapsed
    /// time is then infinite.
    /// </summary>
    private double _lastActionCooldownTime = double.NegativeInfinity;

    private RectTransform? _emotePanel;

    /// <summary>
    /// Holds only the requests still waiting; the one on the banner has already moved to
    /// _activeInvite.
    /// </summary>
    private readonly Queue<InviteRequest> _inviteQueue = new();
    private bool _hasActiveInvite;
    private InviteRequest _activeInvite;
    private RectTransform? _inviteBanner;
    private Text? _inviteText;
    private Text? _inviteTimerText;

    private RectTransform? _toastObj;
    private Text? _toastText;
    private double _toastHideAt;

    public event Action<int>? UnreadWhispersChanged;

    public bool IsBuilt => _safeRt != null;
    public bool IsTradeOpen => false;

    /// <summary>Whether a trade window is shown (the inventory sheet then takes its compact layout and offers "Ticarete Ekle").</summary>
    public bool IsTradeWindowOpen => VelmoraTradeWindow.Instance is { IsOpen: true };

    /// <summary>Offers a bag item in the first free slot of the open trade; false when no trade is on or every slot is taken.</summary>
    public bool TryAddInventoryItemToTrade(byte windowType, ushort cell)
    {
        if (GameNetworkManager.In(Runtime) is not { ExchangeState.Active: true } hub) return false;
        // An entry whose Vnum is 0 counts as free, and its index is the slot number sent. With
        // entries 0 and 1 filled the item goes to slot 2; FindIndex gives -1 when nothing is free.
        var slot = Array.FindIndex(hub.ExchangeState.MyItems, s => s.Vnum == 0);
        if (slot < 0)
        {
            ShowToast("Ticaret yuvaları dolu.");
            return false;
        }
        hub.SendExchangeItemAdd(windowType, cell, (byte)slot);
        // True means the request was sent, not that the item has been accepted into the trade.
        return true;
    }
    public uint MenuTargetVid => _menuTargetVid;
    public bool IsMenuShown => _bubbleMenuRt != null && _bubbleMenuRt.SceneObject.ActiveSelf;
    public bool HasActiveInvite => _hasActiveInvite;
    public InviteRequest ActiveInvite => _activeInvite;
    /// <summary>
    /// Leaves out the request on the banner: one shown and two waiting gives 2.
    /// </summary>
    public int QueuedInvites => _inviteQueue.Count;
    /// <summary>
    /// The Text keeps its last value after the toast hides, so the active check is what makes this
    /// read as empty.
    /// </summary>
    public string ToastText => _toastObj != null && _toastObj.SceneObject.ActiveSelf ? _toastText?.Value ?? "" : "";

    public int UnreadWhisperCount => _boundInbox?.UnreadCount ?? 0;
    public int UnreadWhispers => UnreadWhisperCount;

    public void RaiseUnreadWhispersChanged() => UnreadWhispersChanged?.Invoke(UnreadWhisperCount);

    /// <summary>
    /// Unscaled time keeps the toast, invite and throttle clocks running when the game's time scale
    /// changes. Their stored times must be compared with this clock only.
    /// </summary>
    private double Now => Time.UnscaledTime;

    protected override void Awake()
    {
        // Each On call pairs a subscribe with its unsubscribe. Both lambdas must name the same
        // handler, or the removal would leave the first one attached.
        _hub = new HubSubscriptions(this)
            .On(h => h.OnPvpDuelRequested += HandleDuelRequested, h => h.OnPvpDuelRequested -= HandleDuelRequested)
            .On(h => h.OnDuelStateChanged += HandleDuelStateChanged, h => h.OnDuelStateChanged -= HandleDuelStateChanged)
            .On(h => h.OnPartyInviteReceived += HandlePartyInviteReceived, h => h.OnPartyInviteReceived -= HandlePartyInviteReceived)
            .On(h => h.OnGuildInviteReceived += HandleGuildInviteReceived, h => h.OnGuildInviteReceived -= HandleGuildInviteReceived)
            .On(h => h.OnPartyUpdated += RefreshPartyHud, h => h.OnPartyUpdated -= RefreshPartyHud);
        BindWhisperInbox(_hub.Hub);
    }

    protected override void Start()
    {
        // Initialize may already have been called directly; then there is nothing left to build.
        if (IsBuilt) return;
        // The HUD builds its canvas before it adds the panel; the panel builds itself on it.
        var hud = GetComponent<GameHUDController>();
        var canvas = hud?.CanvasObject?.RectTransform();
        // Without a canvas the panel stays unbuilt, and a later call to Initialize can still build
        // it.
        if (canvas == null) return;
        Initialize(canvas, VelmoraUiSprites.UIFont, canvas.Find("SafeAreaRoot") as RectTransform);
    }

    /// <summary>Builds every view (hidden) under the safe area and hooks the taps of the local controller.</summary>
    public void Initialize(RectTransform rootCanvas, Font? font, RectTransform? safeAreaRoot)
    {
        // A second run would create duplicate views and hook the taps twice, so one tap would be
        // handled twice.
        if (IsBuilt) return;
        // Must be set before the builders run, because CreateText reads it for each label.
        _font = font ?? VelmoraUiSprites.UIFont;
        _canvasRt = rootCanvas;
        // Without a safe area the views hang directly on the root canvas.
        _safeRt = safeAreaRoot ?? rootCanvas;
        BuildPartyHud(_safeRt);
        BuildBubbleMenu(_safeRt);
        BuildWhisperPanel(_safeRt);
        BuildInviteBanner(_safeRt);
        BuildEmotePanel(_safeRt);
        BuildToastBanner(_safeRt);
        // The tap events are static, so a panel belonging to a runtime that is not the current one
        // must not listen to them.
        if (Runtime.Current == Runtime)
        {
            PlayerMovement.OnRemotePlayerTapped += HandleRemotePlayerTapped;
            PlayerMovement.OnWorldEmptyTapped += HideBubbleMenu;
            _tapsHooked = true;
        }
        RefreshPartyHud();
        RefreshWhisperPanel();
    }

    protected override void OnDestroy()
    {
        // Static events hold on to their subscribers; without this removal a destroyed panel would
        // still be called on taps.
        if (_tapsHooked && Runtime.Current == Runtime)
        {
            PlayerMovement.OnRemotePlayerTapped -= HandleRemotePlayerTapped;
            PlayerMovement.OnWorldEmptyTapped -= HideBubbleMenu;
        }
        _tapsHooked = false;
        UnbindWhisperInbox();
    }

    // ---- Text from others ----------------------------------------------------------------------

    /// <summary>
    /// Text from the server or another player made safe for rich text: "&lt;" and "&gt;" become
    /// "‹" and "›" so it opens no markup, and control characters become blanks so it forges no line.
    /// </summary>
    public static string EscapeRichText(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var needs = false;
        // Looks before building: text with nothing to replace, the common case, is returned as it
        // is without a new string.
        foreach (var c in raw)
            if (c is '<' or '>' || char.IsControl(c)) { needs = true; break; }
        if (!needs) return raw;
        var sb = new StringBuilder(raw.Length);
        // Each character is replaced by exactly one, so the length stays the same and the builder
        // never grows. "<b>Ali" followed by a line break becomes "‹b›Ali" followed by a blank.
        foreach (var c in raw) sb.Append(c switch { '<' => '\u2039', '>' => '\u203A', _ when char.IsControl(c) => ' ', _ => c });
        return sb.ToString();
    }

    /// <summary>A name escaped and cut to <see cref="MaxShownNameLength"/> characters (the cut ends in "…").</summary>
    public static string ShownName(string? raw)
    {
        // Escaping comes before trimming, so control characters at either end become blanks first
        // and are then trimmed away.
        var s = EscapeRichText(raw).Trim();
        // 24 characters pass whole; 25 are cut to 23 plus "…", so the result is never longer than
        // 24.
        return s.Length > MaxShownNameLength ? s[..(MaxShownNameLength - 1)] + "…" : s;
    }

    // ---- View builders -------------------------------------------------------------------------

    private static readonly HashSet<string> WindowNames = new(StringComparer.Ordinal) { "WhisperInbox", "EmotePanel" };

    /// <summary>
    /// The panel is pinned to one anchor point and keeps a fixed size; pos is the offset of its
    /// centre from that point, with y up.
    /// </summary>
    private RectTransform CreatePanel(RectTransform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color col)
    {
        var rt = UiObjects.Create(name, parent);
        rt.SetYUp(anchor, anchor, new Vector2(0.5f, 0.5f), pos, size);
        var img = rt.SceneObject.AddComponent<Image>();
        // Low shapes take the bar sprite: the 44-high toast and the buttons do, while the 96-high
        // invite banner takes the card.
        img.Sprite = size.Y <= 56 ? VelmoraUiSprites.RoundedBarSprite : VelmoraUiSprites.RoundedCardSprite;
        img.Type = ImageType.Sliced;
        img.Color = col;
        // The name alone decides whether a panel becomes a window with a title grip and a place in
        // the window stack. Renaming one in its builder without changing WindowNames would lose
        // both.
        if (WindowNames.Contains(name))
        {
            VelmoraServiceWindow.BronzeSurface(img, 1f);
            VelmoraWindowGrip.AddTitle(rt);
            // The inbox has its own closing method, so going back must run that; the other window
            // is simply switched off.
            Action back = name == "WhisperInbox" ? () => CloseWhisperInbox() : () => rt.SceneObject.SetActive(false);
            VelmoraWindowStack.Bind(rt, back, false);
        }
        return rt;
    }

    private Button CreateBtn(RectTransform parent, string label, Vector2 pos, Vector2 size, Color bg)
    {
        var rt = CreatePanel(parent, "Btn_" + label, new Vector2(0.5f, 0.5f), pos, size, bg);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = rt.SceneObject.GetComponent<Image>();
        // The label selects the style: "×" or "X" gives a close button without a caption, and any
        // other text becomes the caption.
        if (label is "×" or "X") VelmoraServiceWindow.BronzeClose(button);
        else
        {
            VelmoraServiceWindow.BronzeButton(button);
            // The plain raised colour keeps the bronze key as drawn; other colours tint it.
            if (!VelmoraServiceWindow.SameColor(bg, VelmoraUiSprites.Raised)) button.Image!.Color = bg.WithAlpha(1f);
            var caption = CreateText(rt, label, 14, FontStyle.Bold, TextAnchor.MiddleCenter, Vector2.Zero, size, Color.White);
            caption.SceneObject.Name = "Caption";
        }
        return button;
    }

    private Text CreateText(RectTransform parent, string text, int size, FontStyle style, TextAnchor align, Vector2 pos, Vector2 dims, Color col)
    {
        var rt = UiObjects.Create("Lbl", parent);
        rt.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pos, dims);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = _font;
        t.FontSize = size;
        t.FontStyle = style;
        t.Alignment = align;
        t.Color = col;
        // Markup is live in labels made here, so text from outside must be escaped by the caller
        // before it is assigned.
        t.SupportRichText = true;
        // Labels lie on top of buttons; if they caught the pointer, they would take the press
        // meant for the button beneath.
        t.RaycastTarget = false;
        t.Value = text;
        return t;
    }

    private InputField CreateInput(RectTransform parent, string placeholder, Vector2 pos, Vector2 size)
    {
        var rt = CreatePanel(parent, "Input", new Vector2(0.5f, 0.5f), pos, size, VelmoraUiSprites.Well);
        VelmoraServiceWindow.BronzeSurface(rt.SceneObject.GetComponent<Image>(), 1f);
        var field = rt.SceneObject.AddComponent<InputField>();
        // The text is centred and 16 narrower than the field, which leaves a margin of 8 on each
        // side.
        var value = CreateText(rt, "", 16, FontStyle.Normal, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(size.X - 16, size.Y), Color.White);
        // Undoes the default from CreateText, so a typed "<" shows as typed instead of being read
        // as markup.
        value.SupportRichText = false;
        value.SceneObject.Name = "Value";
        var hint = CreateText(rt, placeholder, 15, FontStyle.Italic, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(size.X - 16, size.Y), VelmoraUiSprites.SecondaryText);
        hint.SupportRichText = false;
        hint.SceneObject.Name = "Hint";
        field.TextComponent = value;
        field.Placeholder = hint;
        return field;
    }

    private static void Show(RectTransform? rt)
    {
        if (rt == null) return;
        rt.SceneObject.SetActive(true);
        // Moves the view in front of its siblings, so the one opened last is not covered by an
        // earlier one.
        rt.SetAsLastSibling();
        // Only views that carry a window stack take focus; for the toast, banner and menu the null
        // check skips this.
        rt.SceneObject.GetComponent<VelmoraWindowStack>()?.Focus();
    }

    private static void Hide(RectTransform? rt) => rt?.SceneObject.SetActive(false);

    private static bool Shown(RectTransform? rt) => rt != null && rt.SceneObject.ActiveSelf;

    // ---- Toast ---------------------------------------------------------------------------------

    private void BuildToastBanner(RectTransform parent)
    {
        _toastObj = CreatePanel(parent, "SocialToast", new Vector2(0.5f, 0.82f), Vector2.Zero, new Vector2(520, 44), new Color(0.08f, 0.06f, 0.06f, 0.92f));
        VelmoraUiSprites.AddFrame(_toastObj, new Color(0.96f, 0.72f, 0.26f, 0.92f));
        _toastText = CreateText(_toastObj, "", 15, FontStyle.Bold, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(496, 36), new Color(1f, 0.92f, 0.68f, 1f));
        Hide(_toastObj);
    }

    /// <summary>
    /// Toasts do not queue: a new one replaces the text and restarts the time. The message is shown
    /// as rich text, so names in it must already be escaped.
    /// </summary>
    public void ShowToast(string? msg, float duration = ToastSeconds)
    {
        if (_toastObj == null || _toastText == null || string.IsNullOrEmpty(msg)) return;
        _toastText.Value = msg;
        Show(_toastObj);
        _toastHideAt = Now + duration;
    }

    // ---- Interaction menu ----------------------------------------------------------------------

    private void BuildBubbleMenu(RectTransform parent)
    {
        _bubbleMenuRt = CreatePanel(parent, "PlayerInteractionBubble", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(244, 386), VelmoraUiSprites.Surface);
        VelmoraUiSprites.AddFrame(_bubbleMenuRt, MenuFrame);
        _bubbleTitle = CreateText(_bubbleMenuRt, "Oyuncu", 16, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(0, 170), new Vector2(222, 28), Gold);
        _bubbleTitle.SceneObject.Name = "Title";
        // Act receives the target's vid and raw name. The number given to Throttled is the
        // greatest distance in metres, from 5 for the kiss to 25 for party and guild invites;
        // whisper, friend and emote rows have no distance check.
        var rows = new (string Label, Color Color, Action<uint, string> Act)[]
        {
            ("Fısılda", new Color(0.14f, 0.28f, 0.46f, 0.95f), (_, name) => OpenWhisperWith(name)),
            ("Ticaret", new Color(0.42f, 0.30f, 0.10f, 0.95f), (vid, _) => Throttled(vid, 10, "Ticaret", h => h.SendExchangeStart(vid))),
            ("Düello", new Color(0.46f, 0.14f, 0.16f, 0.95f), (vid, _) => Throttled(vid, 15, "Duello", h => h.SendDuelRequest(vid))),
            ("Gruba davet et", new Color(0.14f, 0.34f, 0.24f, 0.95f), (vid, _) => Throttled(vid, 25, "Grup", h => h.SendPartyInvite(vid))),
            ("Loncaya davet et", new Color(0.28f, 0.18f, 0.42f, 0.95f), (vid, _) => Throttled(vid, 25, "Lonca", h => h.SendGuildInvite(vid))),
            ("Arkadaş ekle", new Color(0.16f, 0.20f, 0.28f, 0.95f), (_, name) => AddFriendFromMenu(name)),
            ("Opucuk / Tokat", new Color(0.36f, 0.16f, 0.28f, 0.95f), (vid, name) => Throttled(vid, 5, "Duygu", h => h.SendEmote("/kiss " + name, 6))),
            ("Duygular", new Color(0.24f, 0.20f, 0.16f, 0.95f), (_, _) => ToggleEmotePanel()),
        };
        for (var i = 0; i < rows.Length; i++)
        {
            // Declared inside the loop so that each listener captures its own row.
            var row = rows[i];
            // Eight rows run from y 128 down to -166, inside a menu that ends at -193. A ninth
            // would land at -208, so adding one means making the menu taller.
            var b = CreateBtn(_bubbleMenuRt, row.Label, new Vector2(0, 128 - 42 * i), new Vector2(218, 36), row.Color);
            b.OnClick.AddListener(() =>
            {
                // The target is read before the menu hides: a tap elsewhere may change it.
                var vid = _menuTargetVid;
                var name = _menuTargetName;
                HideBubbleMenu();
                row.Act(vid, name);
            });
        }
        Hide(_bubbleMenuRt);
    }

    private void Throttled(uint vid, float maxMeters, string actionWord, Action<GameNetworkManager> send)
    {
        // The throttle is tested first, so an attempt then refused for distance has still used up
        // the interval. Quick repeated presses therefore do not restart the refusal toast each
        // time.
        if (!CheckInteractionThrottle()) return;
        if (!CheckTargetDistance(vid, maxMeters, actionWord)) return;
        if (_hub.Hub is { } hub) send(hub);
    }

    private void AddFriendFromMenu(string name)
    {
        // Works at any distance, as only the name is sent. The throttle comes first here too, so
        // the interval is spent even when there is no hub.
        if (!CheckInteractionThrottle() || _hub.Hub is not { } hub) return;
        ShowToast(hub.SendFriendChange(name, false) ? "Arkadaşlık isteği gönderildi." : "Geçerli bir oyuncu adı yaz.");
    }

    public void HandleRemotePlayerTapped(uint vid, Vector2 screenPos)
    {
        var hub = _hub.Hub;
        // Vid 0 means no target, and a tap on the player's own character opens nothing.
        if (vid == 0 || hub == null || vid == hub.mainCharacterVID || _bubbleMenuRt == null) return;
        if (!hub.TryGetRemotePlayerInfo(vid, out var name, out var level, out _, out _, out _, out _, out _, out _, out _)) return;
        _menuTargetVid = vid;
        _menuTargetName = name;
        var shown = ShownName(name);
        // Level 0 leaves the suffix out; otherwise the title reads like "Ali  (Lv.42)". Only this
        // shown form is escaped and cut.
        _bubbleTitle!.Value = level != 0 ? string.Format(CultureInfo.InvariantCulture, "{0}  (Lv.{1})", shown, level) : shown;
        Show(_bubbleMenuRt);
        PositionBubbleMenuAtScreen(screenPos);
    }

    public void PositionBubbleMenuAtScreen(Vector2 screenPos)
    {
        if (_bubbleMenuRt == null || _safeRt == null) return;
        // The sizes read below come from the layout, so it has to be up to date first.
        UiSystem.For(Runtime).EnsureLayout();
        var size = _safeRt.Size;
        // The offset of 126 exceeds half the menu's width (122), so the menu opens 4 units to the
        // right of the point instead of over it. In a 1920 by 1080 area a tap at the middle gives
        // (126, 56).
        var local = _safeRt.ScreenToLocal(screenPos);
        // Centre-relative, y up, as the menu's anchored position reads.
        var p = new Vector2(local.X - size.X / 2f, size.Y / 2f - local.Y) + new Vector2(126, 56);
        var menu = _bubbleMenuRt.Size;
        // Half the area less half the menu and a margin of 16: 960 - 122 - 16 = 822 for a width of
        // 1920. The floor of 40 matters in small areas, where the result could turn negative and
        // Math.Clamp would throw because its minimum exceeded its maximum.
        var mx = MathF.Max(40, size.X / 2f - menu.X / 2f - 16);
        var my = MathF.Max(40, size.Y / 2f - menu.Y / 2f - 16);
        _bubbleMenuRt.SetAnchoredPositionYUp(new Vector2(Math.Clamp(p.X, -mx, mx), Math.Clamp(p.Y, -my, my)));
    }

    public void HideBubbleMenu() => Hide(_bubbleMenuRt);

    /// <summary>
    /// Not a pure test: a true result starts a new interval, so call it once per action. Refused
    /// calls do not extend it: after a pass at 10.0, a call at 10.3 fails and one at 10.5 passes.
    /// </summary>
    public bool CheckInteractionThrottle()
    {
        var now = Now;
        if (now - _lastActionCooldownTime < InteractionThrottleSeconds) return false;
        _lastActionCooldownTime = now;
        return true;
    }

    public bool CheckTargetDistance(uint vid, float maxDistMeters, string actionName)
    {
        if (_hub.Hub is not { } hub) return false;
        // The distance comes from the hub's record of the player; with no such record the action
        // is refused with a toast.
        if (!hub.TryGetRemotePlayerInfo(vid, out _, out _, out _, out _, out _, out _, out _, out _, out var distance))
        {
            ShowToast("Hedef oyuncu artik gorus alaninda degil.");
            return false;
        }
        // Standing exactly at the limit is allowed. At 17.6 m with a limit of 10 the toast ends in
        // "(18m / max 10m)".
        if (distance > maxDistMeters)
        {
            ShowToast(string.Format(CultureInfo.InvariantCulture, "{0} icin oyuncuya yaklasin! ({1:F0}m / max {2:F0}m)", actionName, distance, maxDistMeters));
            return false;
        }
        return true;
    }

    private void FollowMenuTarget()
    {
        if (!IsMenuShown || _menuTargetVid == 0 || _hub.Hub is not { } hub) return;
        var target = hub.GetEntitySceneObject(_menuTargetVid);
        // The target may have left or been destroyed since the tap, and its position must not be
        // read then.
        if (!target.IsAlive()) { HideBubbleMenu(); return; }
        var pos = target!.Transform.Position;
        // The distance test is skipped while there is no living local player object.
        if (hub.LocalPlayerObject is { } lp && lp.IsAlive() && Vector3.Distance(lp.Transform.Position, pos) > MenuFollowMaxDistance) { HideBubbleMenu(); return; }
        if (Camera.Main is not { } cam) return;
        // Aims 1.4 units above the object's position, so the menu follows the body and not the
        // feet.
        var s = cam.WorldToScreenPoint(pos + new Vector3(0, 1.4f, 0));
        // Z is the depth in front of the camera. A point behind it can still yield screen
        // coordinates, so the menu closes instead of jumping to a false place, and stays closed
        // until the next tap.
        if (s.Z > 0.2f) PositionBubbleMenuAtScreen(new Vector2(s.X, s.Y));
        else HideBubbleMenu();
    }

    // ---- Emotes --------------------------------------------------------------------------------

    private void BuildEmotePanel(RectTransform parent)
    {
        _emotePanel = CreatePanel(parent, "EmotePanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 340), VelmoraUiSprites.Surface);
        CreateText(_emotePanel, "DUYGULAR (EMOTE)", 19, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(-40, 142), new Vector2(420, 30), Gold);
        CreateBtn(_emotePanel, "X", new Vector2(252, 142), new Vector2(34, 28), VelmoraUiSprites.Raised).OnClick.AddListener(() => Hide(_emotePanel));
        for (var i = 0; i < Emotes.Length; i++)
        {
            var row = Emotes[i];
            var b = CreateBtn(_emotePanel, row.Label, new Vector2(i % 4 * 130 - 195, 82 - i / 4 * 56), new Vector2(120, 44), new Color(0.14f, 0.18f, 0.28f, 0.96f));
            b.OnClick.AddListener(() =>
            {
                // Without a hub nothing is sent, but the panel still closes.
                _hub.Hub?.SendEmote(row.Command, row.Code);
                Hide(_emotePanel);
            });
        }
        Hide(_emotePanel);
    }

    public void ToggleEmotePanel()
    {
        if (Shown(_emotePanel)) Hide(_emotePanel);
        else Show(_emotePanel);
    }

    // ---- Invites -------------------------------------------------------------------------------

    private void BuildInviteBanner(RectTransform parent)
    {
        _inviteBanner = CreatePanel(parent, "InviteBanner", new Vector2(0.5f, 1f), new Vector2(0, -202), new Vector2(580, 96), VelmoraUiSprites.Surface);
        VelmoraUiSprites.AddFrame(_inviteBanner, new Color(0.96f, 0.78f, 0.28f, 0.96f));
        _inviteText = CreateText(_inviteBanner, "", 16, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(-24, 22), new Vector2(500, 30), new Color(1f, 0.92f, 0.62f, 1f));
        _inviteText.SceneObject.Name = "Message";
        _inviteTimerText = CreateText(_inviteBanner, "12s", 14, FontStyle.Bold, TextAnchor.MiddleRight, new Vector2(256, 22), new Vector2(46, 26), new Color(0.75f, 0.85f, 0.98f, 1f));
        _inviteTimerText.SceneObject.Name = "Timer";
        CreateBtn(_inviteBanner, "KABUL ET", new Vector2(-95, -22), new Vector2(165, 36), new Color(0.16f, 0.56f, 0.30f, 1f)).OnClick.AddListener(() => AnswerInvite(true));
        CreateBtn(_inviteBanner, "REDDET", new Vector2(95, -22), new Vector2(165, 36), new Color(0.52f, 0.16f, 0.18f, 1f)).OnClick.AddListener(() => AnswerInvite(false));
        Hide(_inviteBanner);
    }

    /// <summary>
    /// The message is drawn as rich text, so callers escape the names they put in it. Before the
    /// banner is built the request is dropped and neither callback runs.
    /// </summary>
    public void EnqueueInvite(string msg, Action? onAccept, Action? onDecline)
    {
        if (_inviteBanner == null) return;
        _inviteQueue.Enqueue(new InviteRequest(msg, onAccept, onDecline, 0));
        if (!_hasActiveInvite) ShowNextQueuedInvite();
    }

    /// <summary>
    /// Replaces whatever is active without running its callbacks, so a caller that owes an answer
    /// must take the callback out first.
    /// </summary>
    public void ShowNextQueuedInvite()
    {
        if (!_inviteQueue.TryDequeue(out var next))
        {
            _hasActiveInvite = false;
            _activeInvite = default;
            Hide(_inviteBanner);
            return;
        }
        // The clock starts here, so three requests that arrive together and get no answer expire
        // after 12, 24 and 36 seconds.
        _activeInvite = next with { ExpireAt = Now + InviteSeconds };
        _hasActiveInvite = true;
        _inviteText!.Value = next.Message;
        _inviteTimerText!.Value = string.Format(CultureInfo.InvariantCulture, "{0}s", (int)InviteSeconds);
        Show(_inviteBanner);
    }

    /// <summary>"KABUL ET" (true) or "REDDET" (false): the next request shows before the answer runs.</summary>
    public void AnswerInvite(bool accept)
    {
        if (!_hasActiveInvite) return;
        // Taken out before the next request overwrites _activeInvite; reading it afterwards would
        // answer the wrong one.
        var act = accept ? _activeInvite.OnAccept : _activeInvite.OnDecline;
        ShowNextQueuedInvite();
        act?.Invoke();
    }

    /// <summary>
    /// Declining sends nothing to the server and only shows a toast, and so does letting the
    /// request run out.
    /// </summary>
    public void HandleDuelRequested(uint fromVid, string fromName)
    {
        var name = ShownName(fromName);
        // Captured when the request arrives, so the answer goes to the hub held at that time, not
        // to one bound later.
        var hub = _hub.Hub;
        // Accepting is asking back: the same request line answers the one who asked. The UI font
        // has no crossed-swords glyph, so the line starts with the name.
        EnqueueInvite(name + " size DUELLO teklif etti!", () => hub?.SendDuelRequest(fromVid), () => ShowToast(name + " duello teklifi reddedildi."));
    }

    /// <summary>
    /// Only the start of a duel matters here: it closes the player menu. The end of one changes
    /// nothing.
    /// </summary>
    public void HandleDuelStateChanged(uint oppVid, bool active)
    {
        if (active) HideBubbleMenu();
    }

    /// <summary>
    /// Both answers are sent, and since a timeout runs the decline callback, silence also reaches
    /// the leader as a refusal.
    /// </summary>
    public void HandlePartyInviteReceived(uint leaderVid, string leaderName)
    {
        var hub = _hub.Hub;
        EnqueueInvite(ShownName(leaderName) + " sizi GRUP'a davet etti!", () => hub?.SendPartyInviteAnswer(leaderVid, true), () => hub?.SendPartyInviteAnswer(leaderVid, false));
    }

    public void HandleGuildInviteReceived(uint guildId, string guildName)
    {
        var hub = _hub.Hub;
        EnqueueInvite("[" + ShownName(guildName) + "] loncasina davet edildiniz!", () => hub?.SendGuildInviteAnswer(guildId, true), () => hub?.SendGuildInviteAnswer(guildId, false));
    }

    /// <summary>
    /// The banner shows the escaped, shortened name, but the answer carries the raw sender so that
    /// it matches the one who asked.
    /// </summary>
    public void ShowFriendInvite(string sender)
    {
        var hub = _boundHub;
        EnqueueInvite(ShownName(sender) + " arkadaşlık isteği gönderdi.", () => hub?.AnswerFriendInvite(sender, true), () => hub?.AnswerFriendInvite(sender, false));
    }

    private void StepInvite()
    {
        if (!_hasActiveInvite) return;
        var left = _activeInvite.ExpireAt - Now;
        // Running out counts as declining. As in AnswerInvite, the callback is saved, the banner
        // moves on, and only then does the callback run, so a request it adds joins the queue
        // behind the one now shown.
        if (left <= 0)
        {
            var decline = _activeInvite.OnDecline;
            ShowNextQueuedInvite();
            decline?.Invoke();
            return;
        }
        // Rounded up, so the count starts at "12s" and 0.2 seconds left still reads "1s"; "0s"
        // never shows.
        _inviteTimerText!.Value = string.Format(CultureInfo.InvariantCulture, "{0}s", (int)Math.Ceiling(left));
    }

    // ---- Frame and reset -----------------------------------------------------------------------

    // After every frame: 1. the toast's time; 2. the invite clock; 3. the menu follows its target.
    protected override void LateUpdate()
    {
        if (Shown(_toastObj) && Now >= _toastHideAt) Hide(_toastObj);
        StepInvite();
        // The toast and invite clocks above run without a hub; only following a target needs one.
        if (_hub.Hub == null || _canvasRt == null) return;
        FollowMenuTarget();
    }

    /// <summary>The session reset: every view closes and no queued request is answered.</summary>
    public void ClearSessionViews()
    {
        CloseWhisperInbox();
        _confirmDelete = null;
        // Emptied directly and not through ShowNextQueuedInvite, so no waiting request flashes up
        // and no accept or decline is sent for the old session, including for the one on the
        // banner.
        _inviteQueue.Clear();
        _hasActiveInvite = false;
        _activeInvite = default;
        // With the target at 0, FollowMenuTarget stops early and cannot look up a vid left from
        // the old session.
        _menuTargetVid = 0;
        _menuTargetName = "";
        Hide(_bubbleMenuRt);
        Hide(_inviteBanner);
        Hide(_emotePanel);
        Hide(_toastObj);
    }
}
