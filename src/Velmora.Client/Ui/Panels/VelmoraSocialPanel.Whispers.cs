/*
 * Runs the whispers and friends window over the hub and its whisper inbox, which hold the
 * conversations and the friends. BindWhisperInbox subscribes to their events and
 * UnbindWhisperInbox detaches again; a change of data comes back through RefreshWhisperPanel,
 * which redraws the window from that data. The inbox's LastOpened conversation is the one on the
 * right, and sending, deleting and removing a friend act on it. The window itself keeps the chosen
 * tab, two pending confirmations, a pool of list rows and the conversation it drew last.
 * BuildWhisperPanel has to run before the window can open.
 */
using System.Numerics;
using System.Text;
using Velmora.Client.Session;
using Velmora.Client.Session.Features;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Ui;
using Color = Velmora.Engine.Rendering.Color;

namespace Velmora.Client.Ui.Panels;

// The whispers-and-friends window: the left column lists conversations or friends, the right side
// the opened conversation with its field, a name field to open any conversation, delete and
// friend keys. It publishes the inbox's unread count for the HUD's badge.
public sealed partial class VelmoraSocialPanel
{
    /// <summary>
    /// The hub whose events are subscribed to, kept so that unbinding detaches from that same
    /// object. While it is null the window cannot be opened.
    /// </summary>
    private GameNetworkManager? _boundHub;
    private RectTransform? _whisperPanel;
    private Text? _whisperHeader, _whisperLog;
    private InputField? _whisperInput, _whisperNameInput;
    private ScrollRect? _whisperList, _whisperScroll;
    private Button? _inboxTab, _friendsTab, _whisperSend, _friendAdd, _friendRemove, _deleteConversation, _cancelDelete;
    /// <summary>
    /// A pool that grows and does not shrink: rows are bound again by index at each refresh, and
    /// spare ones are hidden.
    /// </summary>
    private readonly List<Button> _whisperRows = new();
    private bool _showFriends;
    /// <summary>
    /// The friend whose removal waits for a second press; null when none does.
    /// </summary>
    private string? _pendingFriendRemoval;
    /// <summary>
    /// The conversation whose deletion waits for a second press. A refresh drops it once another
    /// conversation is open.
    /// </summary>
    private VelmoraWhisperInbox.Conversation? _confirmDelete;
    /// <summary>
    /// What the last refresh drew. Comparing it with the open conversation tells a switch from a
    /// mere update, which decides whether the draft is loaded and where the log scrolls.
    /// </summary>
    private VelmoraWhisperInbox.Conversation? _renderedConversation;

    public bool IsWhisperInboxOpen => Shown(_whisperPanel);
    public bool IsFriendsOpen => IsWhisperInboxOpen && _showFriends;
    public string WhisperLogText => _whisperLog?.Value ?? "";
    public string WhisperHeaderText => _whisperHeader?.Value ?? "";
    public IReadOnlyList<Button> WhisperRows => _whisperRows;

    /// <summary>
    /// Does not detach from an earlier hub, so UnbindWhisperInbox must come first when the hub
    /// changes; otherwise the old hub's events would go on reaching this panel. A null hub leaves
    /// the binding as it is.
    /// </summary>
    private void BindWhisperInbox(GameNetworkManager? net)
    {
        if (net == null) return;
        _boundHub = net;
        _boundInbox = net.WhisperInbox;
        _boundInbox.Changed += RefreshWhisperPanel;
        net.OnFriendsChanged += RefreshWhisperPanel;
        net.OnFriendInvite += ShowFriendInvite;
    }

    /// <summary>
    /// Mirrors the three subscriptions and clears both fields, so a second call returns at once and
    /// a later refresh reports zero unread.
    /// </summary>
    private void UnbindWhisperInbox()
    {
        if (_boundHub == null) return;
        _boundInbox?.Hide();
        if (_boundInbox != null) _boundInbox.Changed -= RefreshWhisperPanel;
        _boundHub.OnFriendsChanged -= RefreshWhisperPanel;
        _boundHub.OnFriendInvite -= ShowFriendInvite;
        _boundHub = null;
        _boundInbox = null;
    }

    private void BuildWhisperPanel(RectTransform parent)
    {
        var centre = new Vector2(0.5f, 0.5f);
        _whisperPanel = CreatePanel(parent, "WhisperInbox", centre, Vector2.Zero, new Vector2(858, 560), VelmoraUiSprites.Surface);
        // The bar is looked up by name. If there is none, the title and the close key are left out
        // and the rest of the window is still built.
        var bar = _whisperPanel.Find("TitleBar") as RectTransform;
        if (bar != null)
        {
            VelmoraServiceWindow.Place(bar, new Vector2(0, 1), new Vector2(1, 1), 7, -58, -7, -5);
            var title = VelmoraServiceWindow.Label(bar, "Başlık", "Mesajlar", 26, VelmoraUiSprites.Brass, TextAnchor.MiddleLeft, true);
            VelmoraServiceWindow.Place(title.RectTransform, Vector2.Zero, Vector2.One, 17, 0, -62, 0);
            var close = VelmoraServiceWindow.ButtonAt(bar, "×", VelmoraUiSprites.Raised, () => CloseWhisperInbox());
            VelmoraServiceWindow.Place(close.RectTransform(), new Vector2(1, 0), new Vector2(1, 1), -54, 5, -7, -5);
            // Turns off the key's text, so the × given above is not drawn as a letter.
            if (close.RectTransform().Find("Label")?.SceneObject.GetComponent<Text>() is { } glyphless) glyphless.Enabled = false;
            VelmoraServiceWindow.BronzeClose(close);
        }
        _inboxTab = CreateBtn(_whisperPanel, "Konuşmalar", new Vector2(-354, 185), new Vector2(119, 45), VelmoraUiSprites.Raised);
        // A tab key changes what the left column lists; the conversation on the right stays open.
        _inboxTab.OnClick.AddListener(() => { _showFriends = false; RefreshWhisperPanel(); });
        _friendsTab = CreateBtn(_whisperPanel, "Arkadaşlar", new Vector2(-231, 185), new Vector2(119, 45), VelmoraUiSprites.Raised);
        _friendsTab.OnClick.AddListener(() => { _showFriends = true; RefreshWhisperPanel(); });

        _whisperList = CreateWhisperScroll(_whisperPanel, "Contacts", new Vector2(-292, -29), new Vector2(244, 374));
        var listLayout = _whisperList.Content!.SceneObject.AddComponent<VerticalLayoutGroup>();
        listLayout.Spacing = 5;
        listLayout.Padding = RectOffset.All(4);
        // Rows keep their own 224 x 51, as the layout sets their positions and not their sizes.
        listLayout.ChildControlWidth = listLayout.ChildControlHeight = false;
        listLayout.ChildForceExpandWidth = listLayout.ChildForceExpandHeight = false;
        listLayout.ChildAlignment = TextAnchor.UpperCenter;

        _friendAdd = CreateBtn(_whisperPanel, "Arkadaş ekle", new Vector2(-354, -243), new Vector2(119, 43), VelmoraUiSprites.Raised);
        _friendAdd.OnClick.AddListener(AddFriendFromField);
        _friendRemove = CreateBtn(_whisperPanel, "Kaldır", new Vector2(-231, -243), new Vector2(119, 43), VelmoraUiSprites.Raised);
        _friendRemove.OnClick.AddListener(RemoveFriendPressed);

        _whisperNameInput = CreateInput(_whisperPanel, "Oyuncu adı", new Vector2(-7, 185), new Vector2(280, 45));
        _whisperNameInput.SceneObject.Name = "NameInput";
        // The same limit is tested in OpenWhisperWith, because names also reach it from the list
        // rows and from other callers.
        _whisperNameInput.CharacterLimit = SocialFeature.MaxWhisperNameLength;
        CreateBtn(_whisperPanel, "Konuşma aç", new Vector2(221, 185), new Vector2(162, 45), VelmoraUiSprites.Raised)
            .OnClick.AddListener(() => OpenWhisperWith(_whisperNameInput.Value));

        _whisperHeader = CreateText(_whisperPanel, "Yeni fısıltı", 22, FontStyle.Bold, TextAnchor.MiddleLeft, new Vector2(-15, 133), new Vector2(290, 43), VelmoraUiSprites.Brass);
        // The partner's name goes in unescaped, so markup is switched off here and tags in a name
        // appear as plain letters.
        _whisperHeader.SupportRichText = false;
        _whisperHeader.SceneObject.Name = "Header";
        _cancelDelete = CreateBtn(_whisperPanel, "Vazgeç", new Vector2(185, 133), new Vector2(96, 44), VelmoraUiSprites.Raised);
        _cancelDelete.OnClick.AddListener(() => { _confirmDelete = null; RefreshWhisperPanel(); });
        _deleteConversation = CreateBtn(_whisperPanel, "Konuşmayı sil", new Vector2(328, 133), new Vector2(166, 44), VelmoraUiSprites.Raised);
        _deleteConversation.Image!.Color = VelmoraUiSprites.KeyDanger;
        _deleteConversation.OnClick.AddListener(DeletePressed);

        _whisperScroll = CreateWhisperScroll(_whisperPanel, "Conversation", new Vector2(122, -27), new Vector2(578, 270));
        var content = _whisperScroll.Content!;
        var logLayout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Unlike in the list, the layout sets the height here: the log takes the height of its
        // text, and the content grows with it and can be scrolled.
        logLayout.ChildControlWidth = logLayout.ChildControlHeight = true;
        logLayout.ChildForceExpandWidth = true;
        logLayout.ChildForceExpandHeight = false;
        var logRt = UiObjects.Create("Log", content);
        _whisperLog = logRt.SceneObject.AddComponent<Text>();
        _whisperLog.Font = _font;
        _whisperLog.FontSize = 21;
        _whisperLog.LineSpacing = 1.14f;
        _whisperLog.Alignment = TextAnchor.UpperLeft;
        _whisperLog.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _whisperLog.VerticalOverflow = VerticalWrapMode.Overflow;
        _whisperLog.Color = new Color(0.898f, 0.906f, 0.914f, 1f);
        // Needed for the colour tags that FormatWhisper writes, which is also why it escapes what
        // players typed.
        _whisperLog.SupportRichText = true;
        _whisperLog.RaycastTarget = false;

        _whisperInput = CreateInput(_whisperPanel, "Fısıltı yaz…", new Vector2(48, -215), new Vector2(430, 57));
        _whisperInput.SceneObject.Name = "MessageInput";
        _whisperInput.CharacterLimit = SocialFeature.MaxWhisperTextLength - 1;
        // Each edit is stored with the open conversation, so an unsent text is there again after
        // switching away and back.
        _whisperInput.OnValueChanged.AddListener(v => { if (_boundInbox?.LastOpened is { } c) c.Draft = v; });
        _whisperInput.OnSubmit.AddListener(_ => SendPressed());
        _whisperSend = CreateBtn(_whisperPanel, "Gönder", new Vector2(340, -215), new Vector2(140, 57), VelmoraUiSprites.Accent);
        _whisperSend.OnClick.AddListener(SendPressed);
        Hide(_whisperPanel);
    }

    /// <summary>
    /// Builds a clipped box that scrolls up and down. The content is pinned to the top at full
    /// width and starts with no height; the size fitter takes the height from the layout group,
    /// which the caller has to add to Content.
    /// </summary>
    private ScrollRect CreateWhisperScroll(RectTransform root, string name, Vector2 position, Vector2 size)
    {
        var box = UiObjects.Create(name, root);
        box.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        box.SceneObject.AddComponent<Image>().Color = VelmoraUiSprites.Well;
        var scroll = box.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Clamped;
        var viewport = UiObjects.CreateStretched("Viewport", box);
        viewport.PlaceYUp(Vector2.Zero, Vector2.One, 9, 8, -9, -8);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = UiObjects.Create("Content", viewport);
        content.SetYUp(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }

    // ---- Opening and closing -------------------------------------------------------------------

    public bool CloseWhisperInbox()
    {
        // False means that there was nothing to close, which lets ToggleWhisperInbox use one call
        // both to test and to close.
        if (!Shown(_whisperPanel)) return false;
        _whisperInput?.DeactivateInputField();
        _whisperNameInput?.DeactivateInputField();
        _boundInbox?.Hide();
        // A half-made confirmation does not outlive the window, so the first press after reopening
        // cannot remove or delete anything.
        _pendingFriendRemoval = null;
        _confirmDelete = null;
        Hide(_whisperPanel);
        return true;
    }

    private void ShowWhisperPanel() => Show(_whisperPanel);

    /// <summary>
    /// Closes an open window. Otherwise it opens on the conversation used last, or else on the
    /// first in the list, or else with none.
    /// </summary>
    public void ToggleWhisperInbox()
    {
        if (CloseWhisperInbox()) return;
        if (_boundHub == null || _boundInbox is not { } inbox || _whisperPanel == null) return;
        _showFriends = false;
        // The window is shown first because RefreshWhisperPanel draws nothing while it is hidden.
        ShowWhisperPanel();
        // With no conversation to open, the inbox has no reason to report a change, so the empty
        // case asks for the redraw itself.
        if (inbox.LastOpened is { } last) OpenWhisperWith(last.Partner);
        else if (inbox.Conversations.Count == 0) RefreshWhisperPanel();
        else OpenWhisperWith(inbox.Conversations[0].Partner);
    }

    /// <summary>
    /// Opens on the friends tab and keeps the conversation used last on the right. If there is none
    /// it opens without one, where ToggleWhisperInbox would take the first in the list.
    /// </summary>
    public void OpenFriends()
    {
        if (_boundHub == null || _boundInbox is not { } inbox || _whisperPanel == null) return;
        _showFriends = true;
        ShowWhisperPanel();
        if (inbox.LastOpened is { } last) inbox.Open(last.Partner);
        else RefreshWhisperPanel();
    }

    public void OpenWhisperWith(string? playerName)
    {
        if (_boundHub is not { } hub || _boundInbox is not { } inbox || string.IsNullOrWhiteSpace(playerName)) return;
        var name = playerName.Trim();
        // Names that are too long and the player's own, in any letter case, are dropped without a
        // message, before the window is shown.
        if (name.Length > SocialFeature.MaxWhisperNameLength || string.Equals(name, hub.mainCharacterName, StringComparison.OrdinalIgnoreCase)) return;
        ShowWhisperPanel();
        _pendingFriendRemoval = null;
        _confirmDelete = null;
        // No redraw is asked for here; it depends on the inbox raising Changed.
        inbox.Open(name);
    }

    // ---- Keys ----------------------------------------------------------------------------------

    private void SendPressed()
    {
        if (_boundHub is not { } hub || _boundInbox?.LastOpened is not { } conv || _whisperInput == null) return;
        var text = _whisperInput.Value;
        // The field is emptied when the hub takes the message. After a refusal the text stays to
        // be sent again, with a toast unless it was blank.
        if (hub.SendWhisper(conv.Partner, text)) _whisperInput.Value = "";
        else if (!string.IsNullOrWhiteSpace(text)) ShowToast("Bağlantı hazır olduğunda yeniden gönder.");
    }

    private void DeletePressed()
    {
        if (_boundInbox is not { LastOpened: { } current } inbox) return;
        // The first press arms the deletion and the second carries it out, provided that the same
        // conversation is still open. After a switch the press counts as a first one again.
        if (_confirmDelete == current)
        {
            // Cleared before the deletion, so a redraw set off by it no longer shows the
            // confirming caption.
            _confirmDelete = null;
            inbox.Delete(current.Partner);
            return;
        }
        _confirmDelete = current;
        RefreshWhisperPanel();
    }

    private void AddFriendFromField()
    {
        if (_boundHub is not { } hub) return;
        // The name comes from the field above and not from the open conversation. The second
        // argument is false to ask for a friend and true to remove one, as in RemoveFriendPressed.
        ShowToast(hub.SendFriendChange(_whisperNameInput?.Value ?? "", false) ? "Arkadaşlık isteği gönderildi." : "Geçerli bir oyuncu adı yaz.");
    }

    private void RemoveFriendPressed()
    {
        // Acts on the partner of the open conversation, who must be in the friends table;
        // otherwise the press does nothing.
        if (_boundHub is not { } hub || _boundInbox?.LastOpened is not { } current || !hub.Friends.ContainsKey(current.Partner)) return;
        // Takes two presses, like deleting. OpenWhisperWith clears the pending name, so picking
        // another row in between cancels the removal.
        if (string.Equals(_pendingFriendRemoval, current.Partner, StringComparison.OrdinalIgnoreCase))
        {
            _pendingFriendRemoval = null;
            // The friend stays listed until the hub changes its table and raises OnFriendsChanged.
            hub.SendFriendChange(current.Partner, true);
        }
        else _pendingFriendRemoval = current.Partner;
        RefreshWhisperPanel();
    }

    // ---- Drawing -------------------------------------------------------------------------------

    public void RefreshWhisperPanel()
    {
        // 1. The badge hears every change, shown or not.
        UnreadWhispersChanged?.Invoke(_boundInbox?.UnreadCount ?? 0);
        // 2.
        if (_boundInbox is not { } inbox || _boundHub is not { } hub || !Shown(_whisperPanel)) return;
        // 3.
        var current = inbox.LastOpened;
        // A confirmation belongs to one conversation and lapses when another is open or none is.
        if (_confirmDelete != current) _confirmDelete = null;
        // Read now because the field is overwritten further down. The draft is loaded on a switch
        // alone; doing so at each update would write over the field while the player types.
        var previous = _renderedConversation;
        // 4.
        VelmoraServiceWindow.SelectTab(_inboxTab, !_showFriends);
        VelmoraServiceWindow.SelectTab(_friendsTab, _showFriends);
        // 5.
        var n = 0;
        if (_showFriends)
            foreach (var (name, online) in hub.Friends) BindWhisperRow(n++, name, online ? "Çevrimiçi" : "Çevrimdışı", current);
        else
            foreach (var c in inbox.Conversations) BindWhisperRow(n++, c.Partner, c.Unread > 0 ? c.Unread.ToString(System.Globalization.CultureInfo.InvariantCulture) : "", current);
        // An empty partner makes a row that shows its detail text and cannot be clicked.
        if (n == 0) BindWhisperRow(n++, "", _showFriends ? "Arkadaş listesi boş" : "Konuşma yok", current);
        // With five rows in the pool and three conversations, rows 0 to 2 are bound and 3 and 4
        // hidden.
        for (var i = n; i < _whisperRows.Count; i++) _whisperRows[i].SceneObject.SetActive(false);
        // 6.
        _friendAdd!.SceneObject.SetActive(_showFriends);
        _friendRemove!.SceneObject.SetActive(_showFriends);
        // The same test as in RemoveFriendPressed, so the key is dead for a partner who is not a
        // friend.
        _friendRemove.Interactable = current != null && hub.Friends.ContainsKey(current.Partner);
        SetCaption(_friendRemove, _pendingFriendRemoval != null ? "Onayla" : "Kaldır");
        // 7.
        _whisperHeader!.Value = current != null ? current.Partner : "Yeni fısıltı";
        // 8.
        _deleteConversation!.SceneObject.SetActive(current != null);
        SetCaption(_deleteConversation, _confirmDelete != null ? "Silmeyi onayla" : "Konuşmayı sil");
        _cancelDelete!.SceneObject.SetActive(_confirmDelete != null);
        // 9.
        _whisperInput!.Interactable = current != null;
        // Without an open conversation there is nobody to send to, so the field and the key are
        // both off.
        _whisperSend!.Interactable = current != null;
        // 10.
        if (current != previous) _whisperInput.SetTextWithoutNotify(current?.Draft ?? "");
        // 11.
        var scroll = _whisperScroll!;
        // Read before the text is replaced, because a new content height shifts the normalized
        // position. 0 is the bottom, where the newest line stands.
        var position = scroll.VerticalNormalizedPosition;
        var sb = new StringBuilder();
        if (current != null)
            foreach (var m in current.Messages)
            {
                if (sb.Length > 0) sb.Append('\n');
                sb.Append(FormatWhisper(m, current.Partner));
            }
        // An open conversation without messages and no open conversation at all get different
        // hints.
        _whisperLog!.Value = sb.Length > 0 ? sb.ToString() : current != null ? "Henüz mesaj yok." : "Kişi adını yaz veya listeden seç.";
        // 12. A reader who scrolled up stays where they are.
        _renderedConversation = current;
        // The layout is brought up to date first, so the position set below applies to the height
        // of the new text and not of the old.
        UiSystem.For(Runtime).EnsureLayout();
        // A switch goes to the newest line, and so does an update when the reader was at the
        // bottom or within 0.025 of it: 0.01 becomes 0, while 0.4 stays 0.4.
        if (current != previous || position <= 0.025f) scroll.VerticalNormalizedPosition = 0f;
        else scroll.VerticalNormalizedPosition = position;
    }

    private static void SetCaption(Button b, string caption)
    {
        // A button without a Caption child is left as it is.
        if (b.RectTransform().Find("Caption")?.SceneObject.GetComponent<Text>() is { } t) t.Value = caption;
    }

    private void BindWhisperRow(int index, string partner, string detail, VelmoraWhisperInbox.Conversation? current)
    {
        // The pool grows by one row at a time, so indices must come in order from 0: an index past
        // the count would fail at the lookup below.
        if (index == _whisperRows.Count)
        {
            var b = CreateBtn(_whisperList!.Content!, "", Vector2.Zero, new Vector2(224, 51), VelmoraUiSprites.Raised);
            b.SceneObject.Name = "Row_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (b.RectTransform().Find("Caption")?.SceneObject.GetComponent<Text>() is { } caption)
            {
                caption.FontSize = 17;
                caption.FontStyle = FontStyle.Normal;
                caption.Alignment = TextAnchor.MiddleLeft;
                caption.SupportRichText = false;
                caption.RectTransform.SizeDelta = new Vector2(198, 47);
            }
            b.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 51;
            _whisperRows.Add(b);
        }
        var row = _whisperRows[index];
        row.SceneObject.SetActive(true);
        // ShownName serves the display alone; the selection and the click below use the name as
        // given.
        var shown = ShownName(partner);
        // A partner with two unread messages shows the name with 2 beneath it, one with none shows
        // the name alone, and the placeholder row shows just its detail.
        SetCaption(row, shown.Length == 0 ? detail : detail.Length == 0 ? shown : shown + "\n" + detail);
        var selected = current != null && partner.Length > 0 && string.Equals(current.Partner, partner, StringComparison.OrdinalIgnoreCase);
        row.Image!.Color = selected ? VelmoraUiSprites.KeySelected : Color.White;
        row.Interactable = partner.Length > 0;
        // A reused row still carries the handler of the partner it showed before; without this a
        // click would open that conversation as well.
        row.OnClick.RemoveAllListeners();
        if (partner.Length > 0) row.OnClick.AddListener(() => OpenWhisperWith(partner));
    }

    /// <summary>One line of the conversation log; the text and the partner's name are escaped.</summary>
    public static string FormatWhisper(VelmoraWhisperInbox.Message message, string partner)
    {
        var text = EscapeRichText(message.Text);
        var who = EscapeRichText(partner);
        // Tested before the type, so the player's own message reads "Sen" whatever its type.
        if (message.Outgoing) return "<color=#A9D8AF>Sen</color>  " + text;
        // Types 1 to 4 give a fixed notice and leave out the message text. 255 shows the text
        // without a name, and a type not listed here falls through to the plain form, so its text
        // is still shown.
        return message.Type switch
        {
            1 => "<color=#E9A497>Oyuncu çevrimdışı veya bulunamadı.</color>",
            2 => "<color=#E9A497>Oyuncu fısıltıları engelliyor.</color>",
            3 => "<color=#E9A497>Engelli oyuncuya mesaj gönderilemedi.</color>",
            4 => "<color=#E9A497>Fısıltı gönderilemedi.</color>",
            5 => "<color=#F2D4A3>[GM] " + who + "</color>  " + text,
            255 => "<color=#A6C6DB>" + text + "</color>",
            _ => "<color=#F2D4A3>" + who + "</color>  " + text,
        };
    }
}
