/*
 * Builds the chat widgets, turns the hub's history into rich text and sends typed lines back to
 * the hub. An incoming message reaches OnChatReceived, which raises the banner for notice types
 * and redraws the preview and, if open, the history panel from the hub's list. Outgoing text from
 * either input passes through SendChatFromUI and ResolveChatInput, which choose the message type.
 * The two inputs hand a draft to each other when the panel opens or closes.
 * UpdateServerNoticeBanner has to be called regularly, as it alone fades the banner and hides it
 * when its time is up.
 */
using System.Numerics;
using System.Text;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Ui.Hud;

// The chat window: the compact preview and input of the taskbar, the history panel with its seven
// filter tabs and send channels, and the server notice banner. The history itself lives in the hub.
public sealed partial class GameHUDController
{
    /// <summary>
    /// The fade is part of the total: a notice stands at full strength for 5.3 seconds and fades
    /// during the last 1.2.
    /// </summary>
    public const float NoticeSeconds = 6.5f, NoticeFadeSeconds = 1.2f;

    private InputField? _compactChatInput, _chatInput;
    private SceneObject? _chatHistoryPanel, _chatScrollBottomBtn, _serverNoticeBanner;
    private ScrollRect? _chatHistoryScroll;
    private RectTransform? _chatHistoryContentRt;
    private Text? _chatHistoryText, _chatModeBtnTxt, _serverNoticeText;
    private Image? _chatModeBtnImg;
    private CanvasGroup? _serverNoticeCanvasGroup;
    /// <summary>
    /// Filled in step with the image list below. The index in both is the numeric value of the
    /// ChatFilterTab.
    /// </summary>
    private readonly List<Button> _chatFilterBtns = new(7);
    private readonly List<Image> _chatFilterImgs = new(7);
    private ChatFilterTab _activeChatTab = ChatFilterTab.All;
    /// <summary>
    /// An index into the send channel tables, not a message type. SetChatSendChannel keeps it
    /// within their range.
    /// </summary>
    private int _sendChannelIdx;
    /// <summary>
    /// True while the view should follow new lines. Scrolling up clears it; opening the panel,
    /// choosing a tab or returning to the bottom sets it.
    /// </summary>
    private bool _chatHistoryPinnedToBottom = true;
    private bool _chatExpanded;
    /// <summary>
    /// The moment the banner goes, in unscaled time, so pausing or slowing the game does not hold
    /// it on screen.
    /// </summary>
    private float _serverNoticeHideAt;

    /// <summary>The texts the chat shows (tests and screenshots).</summary>
    public string CompactPreviewText => _chatLogText?.Value ?? "";
    public string HistoryText => _chatHistoryText?.Value ?? "";
    public bool IsChatHistoryOpen => _chatHistoryPanel != null && _chatHistoryPanel.ActiveSelf;
    public bool IsScrollToBottomShown => _chatScrollBottomBtn != null && _chatScrollBottomBtn.ActiveSelf;
    /// <summary>
    /// Reads as empty once the banner is hidden, although the text widget still holds the last
    /// notice.
    /// </summary>
    public string NoticeBanner => _serverNoticeBanner != null && _serverNoticeBanner.ActiveSelf ? _serverNoticeText?.Value ?? "" : "";
    public float NoticeBannerAlpha => _serverNoticeCanvasGroup?.Alpha ?? 0;
    public InputField? CompactChatInput => _compactChatInput;
    public InputField? HistoryChatInput => _chatInput;
    public ScrollRect? ChatHistoryScroll => _chatHistoryScroll;

    /// <summary>
    /// Builds the input row of the taskbar. Within the 321-unit row the field spans 2 to 270 and
    /// the send button 273 to 319. The field's numbers are multiplied by ReferenceScale here, while
    /// the row and the button are given theirs unscaled.
    /// </summary>
    public void BuildCompactChatInput(RectTransform parent, Font? font)
    {
        const float k = ReferenceScale;
        var row = HudSurface(parent, "Mesaj alanı", new Vector2(0, 1), 6, 155, 321, 41, 1f);
        _compactChatInput = CreateInput(row.SceneObject, font, "Mesaj yaz…", new Vector2(2 * k, 2 * k), new Vector2(268 * k, 37 * k));
        var bg = _compactChatInput.SceneObject.GetComponent<Image>()!;
        bg.Sprite = VelmoraUiSprites.Ornament("BronzeKey");
        bg.Type = ImageType.Sliced;
        bg.Color = Color.White;
        if (_compactChatInput.Placeholder is Text hint) hint.Color = Color.FromBytes(208, 187, 155, 255);
        // The local gives both listeners this very field, not whatever the member holds later.
        // Enter goes through SubmitChat, which also records the frame; the button has no key press
        // to guard against and sends directly.
        var compact = _compactChatInput;
        compact.OnSubmit.AddListener(_ => SubmitChat(compact));
        HudButton(row, "Gönder", new Vector2(0, 1), 273, 2, 46, 37, VelmoraHudButton.Glyph.Send, () => SendChatFromUI(compact));
    }

    /// <summary>
    /// Builds the history panel and the notice banner, both hidden at the end. The closing refresh
    /// therefore fills only the compact preview; the history text is made when the panel opens.
    /// </summary>
    public void BuildChatSystemUI(RectTransform safeParent, Font? font)
    {
        const float k = ReferenceScale;
        var safe = safeParent.SceneObject;
        // Emptied first so that list positions match tab values even if the UI is built again.
        _chatFilterBtns.Clear();
        _chatFilterImgs.Clear();
        _chatHistoryPanel = CreateModernCard(safe, "ChatHistoryPanel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(12 * k, 240 * k), new Vector2(584, 338), ColModalBg, default);
        DockSurface(_chatHistoryPanel.GetComponent<Image>(), DockInk);
        // The label order must follow the ChatFilterTab values, because the index is cast to the
        // tab. With seven labels the last button starts at 10 + 76 * 6 = 466 and ends at 538,
        // exactly where the close button begins in the 584-unit panel.
        for (var i = 0; i < FilterTabLabels.Length; i++)
        {
            // Declared inside the loop so each listener keeps its own tab; capturing the loop
            // counter would give them all its final value.
            var tab = (ChatFilterTab)i;
            var b = CreateModernButton(_chatHistoryPanel, font, FilterTabLabels[i], new Vector2(0, 1), new Vector2(0, 1), new Vector2(10 + 76 * i, -10), new Vector2(72, 32), ColTabOff, 14);
            b.OnClick.AddListener(() => SelectChatFilterTab(tab));
            _chatFilterBtns.Add(b);
            _chatFilterImgs.Add(b.Image!);
        }
        var close = CreateModernButton(_chatHistoryPanel, font, "✕", Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(36, 32), ColCrimson, 15);
        close.OnClick.AddListener(CloseChatHistoryPanel);

        var frame = CreateModernCard(_chatHistoryPanel, "ChatScrollFrame", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Color.FromBytes(39, 29, 23, 243), default);
        var frameRt = frame.RectTransform();
        // The insets leave room for the neighbours: the input row ends 52 above the bottom and the
        // frame starts at 60, while the tabs end 42 below the top and the frame starts at 48.
        frameRt.PlaceYUp(Vector2.Zero, Vector2.One, 10, 60, -10, -48);
        frame.GetComponent<Image>()!.Color = Color.FromBytes(39, 29, 23, 243);
        var viewport = VelmoraServiceWindow.Node(frameRt, "Viewport");
        viewport.PlaceYUp(Vector2.Zero, Vector2.One, 8, 6, -20, -6);
        viewport.SceneObject.AddComponent<RectMask2D>();
        // Practically invisible at an alpha of 0.001, yet it gives the viewport a graphic of its
        // own for the pointer to hit.
        viewport.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.001f);
        _chatHistoryContentRt = UiObjects.Create("Content", viewport);
        // Stretched across the viewport's width and pinned to its top, so added lines make the
        // content grow downwards.
        _chatHistoryContentRt.SetYUp(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var layout = _chatHistoryContentRt.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        layout.Padding = new RectOffset(4, 4, 4, 6);
        // The scroll range comes from here: the wrapped text reports its preferred height, the
        // layout group passes it on and the fitter sets the content to it.
        _chatHistoryContentRt.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        _chatHistoryText = VelmoraServiceWindow.Label(_chatHistoryContentRt, "HistoryText", "<color=#9FB2C4>Mesaj geçmişi burada görüntülenir.</color>", 14, ColSoftText, TextAnchor.UpperLeft, false);
        _chatHistoryText.Font = font;
        _chatHistoryText.SupportRichText = true;
        _chatHistoryText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _chatHistoryText.VerticalOverflow = VerticalWrapMode.Overflow;
        _chatHistoryText.LineSpacing = 1.16f;
        _chatHistoryScroll = frame.AddComponent<ScrollRect>();
        _chatHistoryScroll.Horizontal = false;
        _chatHistoryScroll.Vertical = true;
        _chatHistoryScroll.MovementType = MovementType.Clamped;
        _chatHistoryScroll.ScrollSensitivity = 28;
        _chatHistoryScroll.Viewport = viewport;
        _chatHistoryScroll.Content = _chatHistoryContentRt;
        _chatHistoryScroll.OnValueChanged.AddListener(_ => OnChatScrolled());

        var toBottom = CreateModernButton(frame, font, "En Alta İn ↓", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 10), new Vector2(118, 30), ColSapphire, 12);
        _chatScrollBottomBtn = toBottom.SceneObject;
        toBottom.OnClick.AddListener(() =>
        {
            // With the flag already set, OnChatScrolled sees no change from unpinned to pinned and
            // leaves the button alone, so it is hidden here.
            _chatHistoryPinnedToBottom = true;
            _chatScrollBottomBtn.SetActive(false);
            ScrollChatHistoryToBottom();
        });
        _chatScrollBottomBtn.SetActive(false);

        var row = VelmoraServiceWindow.Node(_chatHistoryPanel.RectTransform(), "ChatInputRow");
        row.PlaceYUp(Vector2.Zero, new Vector2(1, 0), 10, 10, -10, 52);
        var mode = CreateModernButton(row.SceneObject, font, "Genel", new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(78, 38), SendChannelColors[0], 13);
        VelmoraServiceWindow.BronzeButton(mode);
        _chatModeBtnImg = mode.Image;
        _chatModeBtnTxt = mode.SceneObject.GetComponentInChildren<Text>();
        mode.OnClick.AddListener(CycleChatSendChannel);
        // The row is 564 units wide. The channel button ends at 78, this field spans 84 to 470 and
        // the send button starts at 478.
        _chatInput = CreateInput(row.SceneObject, font, "Mesaj yaz (!bağır, %lonca, #grup)...", new Vector2(84, 2), new Vector2(386, 38));
        DockSurface(_chatInput.SceneObject.GetComponent<Image>(), DockInk);
        var panelInput = _chatInput;
        panelInput.OnSubmit.AddListener(_ => SubmitChat(panelInput));
        var send = CreateModernButton(row.SceneObject, font, "Gönder", new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(86, 38), ColEmerald, 14);
        VelmoraServiceWindow.BronzeButton(send);
        send.OnClick.AddListener(() => SendChatFromUI(panelInput));
        VelmoraServiceWindow.BronzeButton(close);
        _chatHistoryPanel.SetActive(false);
        UpdateChatFilterTabVisuals();

        _serverNoticeBanner = CreateModernCard(safe, "ServerNoticeBanner", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(760, 48), new Color(0.08f, 0.06f, 0.04f, 0.88f), default);
        _serverNoticeCanvasGroup = _serverNoticeBanner.AddComponent<CanvasGroup>();
        // The banner lies over the play area, so it must not catch clicks meant for what is
        // beneath it.
        _serverNoticeCanvasGroup.BlocksRaycasts = false;
        _serverNoticeCanvasGroup.Interactable = false;
        _serverNoticeText = CreateText(_serverNoticeBanner, font, "", 17, FontStyle.Bold, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(736, 42), new Vector2(0.5f, 0.5f));
        _serverNoticeText.Color = new Color(1, 0.87f, 0.42f, 1);
        // The notice is set without escaping, so markup is switched off and any tags in it appear
        // as plain characters.
        _serverNoticeText.SupportRichText = false;
        _serverNoticeText.RaycastTarget = false;
        _serverNoticeBanner.SetActive(false);
        RefreshChatPreviewAndHistory();
    }

    // ---- Views ---------------------------------------------------------------------------------

    private readonly StringBuilder _chatBuilder = new();

    /// <summary>
    /// Redraws the preview each time, but the history only while its panel is open. A reader who
    /// has scrolled up keeps their place and gets the button to the bottom instead. Without a hub
    /// nothing changes.
    /// </summary>
    public void RefreshChatPreviewAndHistory()
    {
        var hub = Hub;
        if (hub == null) return;
        // The builder is shared with RefreshChatHistoryText. That works because each user clears
        // it first and has taken its string before the other starts.
        if (_chatLogText != null) _chatLogText.Value = CompactPreview(hub.ChatHistory, compactChannel, _chatBuilder);
        if (_chatHistoryPanel == null || !_chatHistoryPanel.ActiveSelf) return;
        RefreshChatHistoryText();
        if (_chatHistoryPinnedToBottom) ScrollChatHistoryToBottom();
        else _chatScrollBottomBtn?.SetActive(true);
    }

    /// <summary>The last four lines of the tab, oldest first, without times; the welcome line for an empty history.</summary>
    public static string CompactPreview(IReadOnlyList<ChatEntry> history, ChatFilterTab tab, StringBuilder? sb = null)
    {
        // Only a wholly empty history gives the welcome line. If there are entries but none match
        // the tab, the result is an empty string.
        if (history.Count == 0) return "<color=#B8C8D8>Velmora dünyasına hoş geldin.</color>";
        // Walks back from the newest entry until four match. With types 0, 6, 0, 0, 1, 0, 0 and
        // the General tab, indices 6, 5, 3 and 2 count, so start ends at 2. With fewer than four
        // matches it ends at 0.
        var start = history.Count;
        var counted = 0;
        while (start > 0 && counted < 4)
        {
            start--;
            if (MatchesChatFilterTab(history[start].Type, tab)) counted++;
        }
        sb ??= new StringBuilder();
        sb.Clear();
        for (var i = start; i < history.Count; i++)
        {
            // The range found above can still hold entries of other tabs, such as index 4 in that
            // example, so the filter is applied again.
            if (!MatchesChatFilterTab(history[i].Type, tab)) continue;
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(FormatChatEntryRichText(history[i], false));
        }
        return sb.ToString();
    }

    // The history's lines as formatted last time, so a received line formats only itself. What the
    // next refresh no longer shows is dropped with the older generation.
    private Dictionary<ChatEntry, string> _historyLines = new(), _historyLinesNext = new();

    /// <summary>
    /// Rebuilds the text of the active tab, reusing lines formatted last time. Only lines shown now
    /// are carried over, so going from All to Guild and back formats the other lines again.
    /// </summary>
    public void RefreshChatHistoryText()
    {
        var hub = Hub;
        if (_chatHistoryText == null || hub == null) return;
        _chatBuilder.Clear();
        var history = hub.ChatHistory;
        for (var i = 0; i < history.Count; i++)
        {
            var e = history[i];
            if (!MatchesChatFilterTab(e.Type, _activeChatTab)) continue;
            if (_chatBuilder.Length > 0) _chatBuilder.Append('\n');
            if (!_historyLines.TryGetValue(e, out var line)) line = FormatChatEntryRichText(e, true);
            // Set through the indexer, so two equal entries in the history share one line instead
            // of throwing as Add would.
            _historyLinesNext[e] = line;
            _chatBuilder.Append(line);
        }
        (_historyLines, _historyLinesNext) = (_historyLinesNext, _historyLines);
        // After the swap this is the older generation. It must be empty before the next refresh,
        // or lines that are no longer shown would be kept.
        _historyLinesNext.Clear();
        _chatHistoryText.Value = _chatBuilder.Length > 0
            ? _chatBuilder.ToString()
            : "<color=#7E8E9E>Bu sekmede (" + FilterTabLabels[(int)_activeChatTab] + ") henüz mesaj yok.</color>";
        // Applies the new text height at once, so a scroll right after this works with the real
        // content size.
        if (_chatHistoryContentRt != null) LayoutRebuilder.ForceRebuildLayoutImmediate(_chatHistoryContentRt);
    }

    /// <summary>
    /// Moves the view to the newest line, which is position 0. The layout is rebuilt first because
    /// the position is a fraction of the content's height, and an outdated height would stop short
    /// of the end.
    /// </summary>
    public void ScrollChatHistoryToBottom()
    {
        if (_chatHistoryScroll == null || _chatHistoryContentRt == null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(_chatHistoryContentRt);
        _chatHistoryScroll.VerticalNormalizedPosition = 0;
    }

    private void OnChatScrolled()
    {
        if (_chatHistoryScroll == null) return;
        // The tolerance is five percent of the scrollable distance: with 1000 units out of view,
        // anything within 50 of the bottom counts as pinned.
        var pinned = _chatHistoryScroll.VerticalNormalizedPosition <= 0.05f;
        if (pinned && !_chatHistoryPinnedToBottom) _chatScrollBottomBtn?.SetActive(false);
        _chatHistoryPinnedToBottom = pinned;
    }

    /// <summary>
    /// Types 2, 8 and 9 share the Notice tab. A type no tab names, such as 5, shows only under All,
    /// which the default arm lets match everything.
    /// </summary>
    public static bool MatchesChatFilterTab(byte type, ChatFilterTab tab) => tab switch
    {
        ChatFilterTab.General => type == 0,
        ChatFilterTab.Shout => type == 6,
        ChatFilterTab.Guild => type == 4,
        ChatFilterTab.Party => type == 3,
        ChatFilterTab.Notice => type is 2 or 8 or 9,
        ChatFilterTab.Info => type == 1,
        _ => true,
    };

    /// <summary>
    /// Wraps one entry in its type's colour and prefix; unlisted types get the plain colour and no
    /// prefix. Type 4 with the text "selam" at "12:05" reads "[12:05] [Lonca] selam", or without
    /// the first bracket when the time is left out or empty. The message is escaped before the
    /// colour tags go round it.
    /// </summary>
    public static string FormatChatEntryRichText(ChatEntry entry, bool includeTimestamp)
    {
        var (colour, prefix) = entry.Type switch
        {
            1 => ("#FFBE9E", ""),
            2 or 8 or 9 => ("#FFD86B", "[Duyuru] "),
            3 => ("#7EE8FA", "[Grup] "),
            4 => ("#D8B4FF", "[Lonca] "),
            6 => ("#7CFFB2", "[Bağır] "),
            _ => ("#F5F7FA", ""),
        };
        var time = includeTimestamp && !string.IsNullOrEmpty(entry.Timestamp) ? "<color=#7E8E9E>[" + entry.Timestamp + "]</color> " : "";
        return time + "<color=" + colour + ">" + prefix + EscapeRichText(entry.Text) + "</color>";
    }

    /// <summary>Angle brackets become single angle quotation marks, so no line can bring its own markup.</summary>
    public static string EscapeRichText(string? text) => RichText.Escape(text);

    /// <summary>A refusal or hint of the client's own, recorded by the hub as an info line.</summary>
    public void AppendLocalSystemChat(string msg)
    {
        // Empty messages are dropped here. Others go through the hub and not straight into the
        // text widgets, since the views are always rebuilt from the hub's history.
        if (string.IsNullOrEmpty(msg)) return;
        Hub?.PushLocalSystemNotice(msg);
    }

    // ---- History panel -------------------------------------------------------------------------

    public void ToggleChatInputRow() => ToggleChatHistoryPanel(true);

    /// <summary>
    /// Opens the panel or closes it. An open panel closes unless the caller wants focus and the
    /// input lacks it; then it stays open and the input is focused. A second press while typing
    /// therefore closes it.
    /// </summary>
    public void ToggleChatHistoryPanel(bool focusInput)
    {
        if (_chatHistoryPanel == null) return;
        var shown = _chatHistoryPanel.ActiveSelf;
        if (shown && (!focusInput || _chatInput == null || _chatInput.IsFocused)) { CloseChatHistoryPanel(); return; }
        // The draft moves over only when the panel was closed; otherwise the compact field's older
        // text would replace what is being typed here.
        if (!shown && _chatInput != null && _compactChatInput != null) _chatInput.SetTextWithoutNotify(_compactChatInput.Value);
        // Activated before the fitting and the refresh, because FitExpandedChat returns at once
        // for an inactive panel.
        _chatHistoryPanel.SetActive(true);
        _compactChat?.SetActive(false);
        _chatExpanded = true;
        FitExpandedChat();
        _chatHistoryPanel.Transform.SetAsLastSibling();
        _chatHistoryPinnedToBottom = true;
        RefreshChatHistoryText();
        ScrollChatHistoryToBottom();
        if (focusInput && _chatInput != null)
        {
            EventSystem.Current?.SetSelectedGameObject(_chatInput.SceneObject);
            _chatInput.ActivateInputField();
        }
    }

    /// <summary>
    /// Restores the compact chat. The draft is copied back before the panel is hidden and only if
    /// it was open, so closing it twice cannot overwrite newer text in the compact field.
    /// </summary>
    public void CloseChatHistoryPanel()
    {
        _chatExpanded = false;
        if (_chatInput != null && _compactChatInput != null && _chatHistoryPanel != null && _chatHistoryPanel.ActiveSelf)
            _compactChatInput.SetTextWithoutNotify(_chatInput.Value);
        _compactChat?.SetActive(true);
        _chatHistoryPanel?.SetActive(false);
    }

    /// <summary>
    /// Fits the open panel's height to the safe area and leaves its width alone. The panel's offset
    /// from the bottom and a fixed 476.30182 are taken off the safe height, then the result is held
    /// between 175 and 338. With an offset of 300, a safe height of 1080 gives about 303.7, while
    /// 940 gives 163.7 and so 175.
    /// </summary>
    public void FitExpandedChat()
    {
        if (_chatHistoryPanel == null || !_chatHistoryPanel.ActiveSelf || _safeRt == null) return;
        var rt = _chatHistoryPanel.RectTransform();
        var height = Math.Clamp(_safeRt.Size.Y - (-rt.AnchoredPosition.Y) - 476.30182f, 175f, 338f);
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
    }

    /// <summary>
    /// Switches the filter and always jumps to the newest line, since a scroll position in the old
    /// tab means nothing in the new one.
    /// </summary>
    public void SelectChatFilterTab(ChatFilterTab tab)
    {
        _activeChatTab = tab;
        _chatHistoryPinnedToBottom = true;
        UpdateChatFilterTabVisuals();
        RefreshChatHistoryText();
        ScrollChatHistoryToBottom();
        Fx.VelmoraAudioManager.Instance?.PlayUiClickSfx();
    }

    public void UpdateChatFilterTabVisuals()
    {
        for (var i = 0; i < _chatFilterImgs.Count; i++)
        {
            var active = i == (int)_activeChatTab;
            DockSurface(_chatFilterImgs[i], DockInk);
            // Tinted after DockSurface, which is handed a colour of its own, so that this one is
            // the colour that remains.
            _chatFilterImgs[i].Color = active ? Color.White : Color.FromBytes(169, 158, 148, 255);
            if (_chatFilterBtns[i].SceneObject.GetComponentInChildren<Text>() is { } label) label.Color = active ? DockGold : Color.White;
        }
    }

    /// <summary>
    /// The remainder takes the step after the last channel back to index 0.
    /// </summary>
    public void CycleChatSendChannel() => SetChatSendChannel((_sendChannelIdx + 1) % SendChannelTypes.Length);

    /// <summary>
    /// Out-of-range values are pulled to the nearest channel, so -1 selects the first. Labels and
    /// colours are read at the same index, so both tables need an entry for each send type.
    /// </summary>
    public void SetChatSendChannel(int channel)
    {
        _sendChannelIdx = Math.Clamp(channel, 0, SendChannelTypes.Length - 1);
        if (_chatModeBtnTxt != null) _chatModeBtnTxt.Value = SendChannelLabels[_sendChannelIdx];
        if (_chatModeBtnImg != null) _chatModeBtnImg.Color = SendChannelColors[_sendChannelIdx];
        Fx.VelmoraAudioManager.Instance?.PlayUiClickSfx();
    }

    // ---- Sending and receiving ---------------------------------------------------------------

    private void SubmitChat(InputField field)
    {
        // The Enter that sent the line must not focus the input again this frame.
        _chatSubmittedFrame = Time.FrameCount;
        SendChatFromUI(field);
    }

    /// <summary>Sends the text of one of the two inputs; a line that cannot go stays in its field.</summary>
    public void SendChatFromUI(InputField? field)
    {
        var hub = Hub;
        // With the keypad up a line could only be a PIN typed into the wrong place: it stays.
        if (field == null || string.IsNullOrWhiteSpace(field.Value) || hub == null || !hub.IsConnected || hub.IsGameplayNetworkPaused || IsSecurityModalOpen) return;
        // The channel number depends on the input: a ChatFilterTab value for the compact field, an
        // index into SendChannelTypes for the panel's. The flag tells ResolveChatInput which of
        // the two it has.
        var compact = ReferenceEquals(field, _compactChatInput);
        var (text, type) = ResolveChatInput(field.Value, compact, compact ? (int)compactChannel : _sendChannelIdx);
        if (!string.IsNullOrWhiteSpace(text)) hub.SendChat(text, type);
        field.SetTextWithoutNotify("");
    }

    /// <summary>The starting type from the channel, then the leading marks "/", "!", "%" and "#" on lines longer than the mark.</summary>
    public static (string Text, byte Type) ResolveChatInput(string raw, bool compact, int channel)
    {
        // Null counts as empty text. Trimming comes first, so a mark is recognised behind leading
        // spaces: "  ! selam" gives "selam" with type 6. A lone "!" is not longer than its mark
        // and keeps the starting type.
        var text = (raw ?? "").Trim();
        // In compact mode only Guild and Party choose a type of their own; the other tabs, Shout
        // and Notice among them, start from 0.
        byte type = compact
            ? channel switch { (int)ChatFilterTab.Guild => (byte)4, (int)ChatFilterTab.Party => (byte)3, _ => (byte)0 }
            : SendChannelTypes[Math.Clamp(channel, 0, SendChannelTypes.Length - 1)];
        if (text.Length > 1)
        {
            switch (text[0])
            {
                // The slash stays in the text and the type is 0 whatever the channel, whereas the
                // other marks are cut off.
                case '/': return (text, 0);
                case '!': return (text[1..].Trim(), 6);
                case '%': return (text[1..].Trim(), 4);
                case '#': return (text[1..].Trim(), 3);
            }
        }
        return (text, type);
    }

    /// <summary>
    /// The redraw reads the hub's history and not this message, so the entry must already be in
    /// there when this is called.
    /// </summary>
    public void OnChatReceived(uint senderVid, byte type, string message)
    {
        if (type is 2 or 8 or 9) ShowServerNoticeBanner(message);
        RefreshChatPreviewAndHistory();
    }

    /// <summary>
    /// A later notice replaces the one on show and restarts its time. Alpha goes back to 1 because
    /// an earlier fade may have lowered it. Blank messages leave the current banner as it is.
    /// </summary>
    public void ShowServerNoticeBanner(string message)
    {
        if (_serverNoticeBanner == null || _serverNoticeText == null || string.IsNullOrWhiteSpace(message)) return;
        _serverNoticeText.Value = "★  " + message + "  ★";
        _serverNoticeHideAt = (float)Time.UnscaledTime + NoticeSeconds;
        if (_serverNoticeCanvasGroup != null) _serverNoticeCanvasGroup.Alpha = 1;
        _serverNoticeBanner.SetActive(true);
        _serverNoticeBanner.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// Meant to run every frame; it does nothing while the banner is hidden.
    /// </summary>
    public void UpdateServerNoticeBanner()
    {
        if (_serverNoticeBanner == null || !_serverNoticeBanner.ActiveSelf) return;
        var r = _serverNoticeHideAt - (float)Time.UnscaledTime;
        if (r <= 0) { _serverNoticeBanner.SetActive(false); return; }
        // Alpha is left alone until 1.2 seconds remain and then falls evenly: with 0.6 seconds to
        // go it is 0.5.
        if (r < NoticeFadeSeconds && _serverNoticeCanvasGroup != null) _serverNoticeCanvasGroup.Alpha = Math.Clamp(r / NoticeFadeSeconds, 0f, 1f);
    }
}
