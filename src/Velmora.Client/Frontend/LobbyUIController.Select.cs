/*
 * Builds and drives the character-select board: panel construction, slot display, per-frame
 * animation and the handover into the world. BuildSelectPanel creates the widgets once, then
 * SelectSlot fills them from _characterSlots, switches the buttons, sets the bar targets and asks
 * for the preview model. _selectedSlot is the shared state that the arrows, the banner, create and
 * play read. AnimateStage and EaseStatBars work per frame from stored rest positions and targets,
 * so SelectSlot never animates anything itself. Play hides the studio, sends the selection and
 * starts a timed guard, which restores the screen through OnSelectEnterFailed if no warp is under
 * way when it ends.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Frontend;

/// <summary>The character-select screen: the slot board with its stats, the slot arrows, play, delete and create, and the pedestal stage.</summary>
public sealed partial class LobbyUIController
{
    public const float EnterGiveUpSeconds = 14f;
    public const string EnterSubtitle = "Krallık kapıları açılıyor...";

    /// <summary>
    /// Row order is a contract: the row index also addresses _statBarFills, _statValTexts,
    /// _statCurFill and _statDstFill, and SelectSlot lists the slot's stats in this same order.
    /// Reordering rows here alone would put a value beside the wrong label.
    /// </summary>
    private static readonly (string Label, Color LabelColor, Color BarColor, string BarKey)[] StatRows =
    [
        ("VIT", new(0.9f, 0.59f, 0.56f), new(0.86f, 0.26f, 0.28f), "intro_stat_bar_vit"),
        ("INT", new(0.55f, 0.82f, 0.98f), new(0.24f, 0.58f, 0.96f), "intro_stat_bar_int"),
        ("STR", new(0.78f, 0.6f, 0.97f), new(0.68f, 0.42f, 0.94f), "intro_stat_bar_str"),
        ("DEX", new(0.96f, 0.61f, 0.88f), new(0.88f, 0.42f, 0.76f), "intro_stat_bar_dex"),
    ];

    private RawImage? _selClassBannerImg;
    private Text? _selEmpireVal, _selNameVal, _selGuildVal, _selLevelVal, _selPlayTimeVal;
    private readonly Image?[] _statBarFills = new Image?[4];
    private readonly Text?[] _statValTexts = new Text?[4];
    /// <summary>
    /// Fill now drawn per bar, from 0 to 1. It is kept between slot changes, so a bar glides from
    /// the previous character's value instead of restarting at zero.
    /// </summary>
    private readonly float[] _statCurFill = new float[4];
    /// <summary>
    /// Fill each bar is heading for. SelectSlot writes it and EaseStatBars only reads it.
    /// </summary>
    private readonly float[] _statDstFill = new float[4];
    private Text? _slotCounterTxt, _selStatusTxt;
    private Button? _enterBtn, _deleteCharBtn, _createCharNavBtn;
    private PedestalStage? _selectStage, _createStage;

    /// <summary>The four pictures of one screen's levitating pedestal and the preview picture above them.</summary>
    private sealed class PedestalStage
    {
        public RawImage? Shards, Island, Lantern, Ring;
        public RectTransform? ShardsRt, IslandRt, LanternRt, RingRt;
        /// <summary>
        /// Rest positions. AnimatePedestal adds the current offset to these instead of to the last
        /// position, so the movement cannot drift. The lantern has no base of its own because it
        /// rides on IslandBase.
        /// </summary>
        public Vector2 ShardsBase, IslandBase, RingBase;
        public RawImage? Preview;
    }

    /// <summary>The select screen's status line.</summary>
    public string SelectStatusText => _selStatusTxt?.Value ?? "";

    /// <summary>Target fills of the four stat bars (VIT, INT, STR, DEX) and what they draw now.</summary>
    public IReadOnlyList<float> StatTargetFills => _statDstFill;
    public IReadOnlyList<float> StatDrawnFills => _statCurFill;

    /// <summary>
    /// Numbers outside 1 to 3 give a dash, the same mark an empty slot shows.
    /// </summary>
    public static string KingdomName(int number) => number switch { 1 => "Toruvan", 2 => "Kelmar", 3 => "Vessa", _ => "-" };

    /// <summary>
    /// Races repeat the four classes, so only the remainder by 4 counts: race 5 gives 1, the
    /// assassin. C# keeps the sign of a remainder, hence the added 4: race -1 gives -1, then 3, and
    /// lands on the shaman instead of a negative number.
    /// </summary>
    public static string ClassBannerKey(int race) => (((race % 4) + 4) % 4) switch
    {
        0 => "intro_class_warrior",
        1 => "intro_class_assassin",
        2 => "intro_class_sura",
        _ => "intro_class_shaman",
    };

    private void BuildSelectPanel(RectTransform parent)
    {
        var (root, bg, fitter, safe) = CreateScreenRoot(parent, "QvSelectRoot");
        _selectRoot = root;
        _selectBgImg = bg;
        _selectBgFitter = fitter;
        _selectSafeRoot = safe;
        AddTopChrome(safe, "intro_hdr_select", true, OnExitSelectToLogin);
        // The stage takes _previewRT while it is being built, so the studio rig has to be set up
        // before this call for the model picture to show.
        _selectStage = BuildLevitatingPedestalStage(safe, 0.62f);

        var board = UiObjects.Create("SelectCharacterBoard", safe);
        // The size is the 332 by 544 panel art times 1.44, written out as numbers. The children
        // are placed in art pixels and scaled by SidePanelScale, so a change to that scale has to
        // be carried over here.
        board.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(88, 14), new Vector2(478.08f, 783.36f));
        const float s = SidePanelScale;
        BindArt(CreatePcRectArt(board, "PanelSelectLeftBg", 0, 0, 332, 544, s), "intro_panel_select_left", Color.White, false);
        _selClassBannerImg = CreatePcRectArt(board, "ClassBanner", 36, 72, 260, 44, s);
        // Transparent until RefreshSelectedClassBanner finds a texture, so no blank rectangle
        // shows meanwhile.
        _selClassBannerImg.Color = Color.Clear;
        _selEmpireVal = BuildSelectInfoRow(board, "KRALLIK:", 126, s);
        _selNameVal = BuildSelectInfoRow(board, "İSİM:", 159, s);
        _selGuildVal = BuildSelectInfoRow(board, "LONCA:", 192, s);
        _selLevelVal = BuildSelectInfoRow(board, "SEVİYE:", 225, s);
        _selPlayTimeVal = BuildSelectInfoRow(board, "SÜRE:", 258, s);
        for (var r = 0; r < 4; r++)
        {
            var y = 300 + 24 * r;
            var row = r.ToString(CultureInfo.InvariantCulture);
            CreatePcRectText(board, "StatLbl_" + row, 34, y, 38, 22, s, StatRows[r].Label, 18, FontStyle.Bold, TextAnchor.MiddleLeft, StatRows[r].LabelColor);
            BindArt(CreatePcRectArt(board, "StatTrack_" + row, 74, y + 6, 174, 10, s), "intro_stat_track", Color.White, false);
            var fillRt = UiObjects.Create("StatFill_" + row, board);
            PlacePcRect(fillRt, 74, y + 6, 174, 10, s);
            var fill = fillRt.SceneObject.AddComponent<Image>();
            // The white sprite lets the row's bar colour show as it is. ApplyStatBarSprites later
            // swaps in the art, and if that art is missing this plain coloured bar stays in use.
            fill.Sprite = Ui.Kit.VelmoraUiSprites.WhiteSprite;
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillOrigin = FillOrigin.Left;
            fill.FillAmount = 0;
            fill.Color = StatRows[r].BarColor;
            // Purely decorative, so it must not catch pointer input.
            fill.RaycastTarget = false;
            _statBarFills[r] = fill;
            _statValTexts[r] = CreatePcRectText(board, "StatVal_" + row, 252, y, 44, 22, s, "0", 18, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(0.9f, 0.92f, 0.88f));
        }
        BindArt(CreatePcRectArt(board, "SlotSwitcherBg", 42, 412, 248, 30, s), "intro_slot_switcher_bg", Color.White, false);
        var arrowBg = new Color(0.18f, 0.24f, 0.2f, 0.95f);
        CreatePcRectButton(board, "SlotLeftBtn", 42, 412, 32, 30, s, "intro_btn_arrow_left_normal", "intro_btn_arrow_left_over", "intro_btn_arrow_left_down", "◀", arrowBg)
            .OnClick.AddListener(() => SelectSlot((_selectedSlot + 3) % 4));
        _slotCounterTxt = CreatePcRectText(board, "SlotCounter", 74, 412, 184, 30, s, "Karakter: 1 / 4", 19, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(0.94f, 0.93f, 0.86f));
        CreatePcRectButton(board, "SlotRightBtn", 258, 412, 32, 30, s, "intro_btn_arrow_right_normal", "intro_btn_arrow_right_over", "intro_btn_arrow_right_down", "▶", arrowBg)
            .OnClick.AddListener(() => SelectSlot((_selectedSlot + 1) % 4));
        _enterBtn = CreatePcRectButton(board, "StartButton", 38, 458, 122, 36, s, "intro_btn_play_normal", "intro_btn_play_over", "intro_btn_play_down", "OYNA", new Color(0.64f, 0.44f, 0.1f, 0.98f));
        _enterBtn.OnClick.AddListener(OnEnterGameClicked);
        _deleteCharBtn = CreatePcRectButton(board, "DeleteButton", 172, 458, 122, 36, s, "intro_btn_delete_normal", "intro_btn_delete_over", "intro_btn_delete_down", "SİL", new Color(0.52f, 0.16f, 0.16f, 0.96f));
        _deleteCharBtn.OnClick.AddListener(OpenDeleteConfirmModal);
        // Sits centred on the row that play and delete share (105 + 61 = 166, half of 332) and
        // overlaps both. SelectSlot therefore shows either this button or the other two, never all
        // three.
        _createCharNavBtn = CreatePcRectButton(board, "CreateButton", 105, 458, 122, 36, s, "intro_btn_create_normal", "intro_btn_create_over", "intro_btn_create_down", "OLUŞTUR", new Color(0.16f, 0.42f, 0.26f, 0.98f));
        _createCharNavBtn.OnClick.AddListener(() => OnCreateSlotClicked(_selectedSlot));
        _createCharNavBtn.SceneObject.SetActive(false);
        _selStatusTxt = CreatePcRectText(board, "SelectStatus", 24, 502, 284, 28, s, "", 16, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(1f, 0.84f, 0.42f));
        BuildDeleteModal(safe);
    }

    /// <summary>
    /// Adds one label with its pill background and returns only the value text, which the caller
    /// keeps for SelectSlot to fill. The text is inset 4 art pixels on each side of the pill: 136
    /// to 286 inside 132 to 290.
    /// </summary>
    private Text BuildSelectInfoRow(RectTransform board, string label, float y, float s)
    {
        CreatePcRectText(board, "Lbl_" + label, 36, y, 92, 24, s, label, 18, FontStyle.Bold, TextAnchor.MiddleLeft, new Color(0.85f, 0.78f, 0.6f));
        BindArt(CreatePcRectArt(board, "Pill_" + label, 132, y, 158, 24, s), "intro_row_pill_value", Color.White, false);
        return CreatePcRectText(board, "Val_" + label, 136, y, 150, 24, s, "", 18, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(0.95f, 0.97f, 0.93f));
    }

    /// <summary>
    /// Creates the four pedestal pictures and the model picture around one horizontal anchor, a
    /// fraction of the parent's width, and wires the drag and tap input. The caller must keep the
    /// returned stage, since AnimateStage moves the pictures through it.
    /// </summary>
    private PedestalStage BuildLevitatingPedestalStage(RectTransform safeRoot, float anchorX)
    {
        var anchor = new Vector2(anchorX, 0.5f);
        var stage = new PedestalStage { ShardsBase = new Vector2(0, 430), IslandBase = new Vector2(0, 278), RingBase = new Vector2(0, 236) };
        RawImage Art(string name, Vector2 pos, Vector2 size, string key, float alpha)
        {
            var rt = UiObjects.Create(name, safeRoot);
            rt.Set(anchor, anchor, new Vector2(0.5f, 0.5f), pos, size);
            var img = rt.SceneObject.AddComponent<RawImage>();
            img.RaycastTarget = false;
            // Starts invisible; the tint passed to BindArt carries the alpha meant for the picture
            // once it has art.
            img.Color = Color.Clear;
            BindArt(img, key, new Color(1, 1, 1, alpha), true);
            return img;
        }
        stage.Shards = Art("PedestalShards", stage.ShardsBase, new Vector2(880, 184), "intro_pedestal_shards", 1f);
        stage.Island = Art("PedestalIsland", stage.IslandBase, new Vector2(880, 404), "intro_pedestal_island", 1f);
        // Shares IslandBase with the island, and AnimatePedestal gives both the same bob, so the
        // glow stays fixed to the island. The alpha given here is only a starting value, as the
        // pulse overwrites it.
        stage.Lantern = Art("PedestalLanternGlow", stage.IslandBase, new Vector2(880, 148), "intro_pedestal_lantern_glow", 0.72f);
        stage.Ring = Art("PedestalRuneRing", stage.RingBase, new Vector2(480, 130), "intro_pedestal_rune_ring", 0.78f);
        stage.ShardsRt = stage.Shards.RectTransform;
        stage.IslandRt = stage.Island.RectTransform;
        stage.LanternRt = stage.Lantern.RectTransform;
        stage.RingRt = stage.Ring.RectTransform;

        var preview = UiObjects.Create("CharacterPreview3D", safeRoot);
        preview.Set(anchor, anchor, new Vector2(0.5f, 0.5f), new Vector2(0, -24), new Vector2(760, 760));
        stage.Preview = preview.SceneObject.AddComponent<RawImage>();
        stage.Preview.RenderTexture = _previewRT;
        // Without a render texture the picture is kept transparent, otherwise it would cover the
        // stage as a white square.
        stage.Preview.Color = _previewRT != null ? Color.White : Color.Clear;
        var drag = preview.SceneObject.AddComponent<PreviewDragHandler>();
        // While the flag is set, TurnPreviewModel drops the idle sway, so it does not work against
        // the user's hand.
        drag.OnDragStateChanged = on => _previewDragging = on;
        drag.OnDragDeltaX = OnPreviewDragDelta;
        drag.OnTapped = TriggerIntroSelectAnimation;
        return stage;
    }

    /// <summary>
    /// Dragging 100 pixels to the right turns the model by -55 degrees. The remainder keeps the
    /// angle between -360 and 360 without changing the facing: -340 and a drag of 50 give -367.5,
    /// stored as -7.5. The new yaw is applied by the next TurnPreviewModel.
    /// </summary>
    private void OnPreviewDragDelta(float dx) => _previewUserYaw = (_previewUserYaw - 0.55f * dx) % 360f;

    /// <summary>
    /// Gives the bars their art. The colour goes to white along with the sprite because the row
    /// colour would otherwise tint it. A row whose sprite or fill is missing is skipped and keeps
    /// its look, so calling this again later can complete it.
    /// </summary>
    private void ApplyStatBarSprites()
    {
        for (var r = 0; r < 4; r++)
        {
            var sprite = GetUiSprite(StatRows[r].BarKey);
            if (sprite == null || _statBarFills[r] is not { } fill) continue;
            fill.Sprite = sprite;
            fill.Color = Color.White;
        }
    }

    /// <summary>Shows one slot: its board values, its buttons and its model; empty slots offer "OLUŞTUR".</summary>
    public void SelectSlot(int index)
    {
        // Out-of-range requests land on the nearest slot: -2 becomes 0 and 7 becomes 3.
        _selectedSlot = Math.Clamp(index, 0, 3);
        if (_slotCounterTxt != null) _slotCounterTxt.Value = string.Format(CultureInfo.InvariantCulture, "Karakter: {0} / {1}", _selectedSlot + 1, 4);
        // Clears the last message on each selection. A caller that wants to show one must set it
        // after this method, as OnSelectEnterFailed does.
        if (_selStatusTxt != null) _selStatusTxt.Value = "";
        // The slot array may hold fewer than four entries. A missing entry becomes the default
        // value, whose dwID of 0 marks it as empty, so the rest of the method needs no separate
        // case.
        var slot = _selectedSlot < _characterSlots.Length ? _characterSlots[_selectedSlot] : default;
        var occupied = slot.dwID != 0;
        foreach (var b in new[] { _enterBtn, _deleteCharBtn })
        {
            if (b == null) continue;
            b.SceneObject.SetActive(occupied);
            // Also undoes the disabling done by OnEnterGameClicked when the screen comes back
            // after a failed entry.
            b.Interactable = occupied;
        }
        _createCharNavBtn?.SceneObject.SetActive(!occupied);
        RefreshSelectedClassBanner();
        if (occupied)
        {
            // Without a hub the kingdom falls back to number 3, shown as Vessa.
            SetValue(_selEmpireVal, KingdomName(_hub?.SelectedEmpire ?? 3));
            SetValue(_selNameVal, slot.szName ?? "");
            var guild = _hub?.GetLoginSlotGuildName(_selectedSlot) ?? "";
            SetValue(_selGuildVal, guild.Length == 0 ? "Yok" : guild);
            SetValue(_selLevelVal, slot.byLevel.ToString(CultureInfo.InvariantCulture));
            SetValue(_selPlayTimeVal, slot.dwPlayMinutes.ToString(CultureInfo.InvariantCulture) + " dk");
            // Same order as StatRows: VIT, INT, STR, DEX.
            byte[] stats = [slot.byHT, slot.byIQ, slot.byST, slot.byDX];
            for (var r = 0; r < 4; r++)
            {
                SetValue(_statValTexts[r], stats[r].ToString(CultureInfo.InvariantCulture));
                // A stat of 95 fills the bar: 38 gives 0.4, and 120 is held at 1 while the number
                // beside the bar still reads 120. Only the target changes here; EaseStatBars moves
                // the bar.
                _statDstFill[r] = Math.Clamp(stats[r] / 95f, 0f, 1f);
            }
            // The last argument leaves out the salute, so browsing slots does not trigger it; a
            // tap on the picture does.
            SpawnCharacterPreview(slot.byJob, slot.wMainPart, slot.wHairPart, slot.wSashPart, false);
            return;
        }
        SetValue(_selEmpireVal, "-");
        SetValue(_selNameVal, "Boş Slot");
        SetValue(_selGuildVal, "-");
        SetValue(_selLevelVal, "-");
        SetValue(_selPlayTimeVal, "-");
        for (var r = 0; r < 4; r++)
        {
            SetValue(_statValTexts[r], "0");
            _statDstFill[r] = 0;
        }
        // An empty slot must not keep the previous character standing on the pedestal.
        ClearPreviewModel();
    }

    public void OnSelectSlotClicked(int slotIndex) => SelectSlot(slotIndex);

    private static void SetValue(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }

    private void RefreshSelectedClassBanner()
    {
        if (_selClassBannerImg == null) return;
        var occupied = _selectedSlot < _characterSlots.Length && _characterSlots[_selectedSlot].dwID != 0;
        // Checks occupancy again from the slot array, so it depends on _selectedSlot being set
        // first. An empty slot or missing art gives null, and the banner then turns transparent.
        var tex = occupied ? Data.OrvaneDatabase.GetUiTexture(ClassBannerKey(_characterSlots[_selectedSlot].byJob)) : null;
        _selClassBannerImg.Texture = tex;
        _selClassBannerImg.Color = tex != null ? Color.White : Color.Clear;
    }

    // ---- per frame

    private void AnimateStage(bool selectOn, bool createOn)
    {
        // Unscaled time keeps the stage moving when game time is slowed or paused.
        var t = (float)(Time.UnscaledTime - _animT0);
        var bob = 8.5f * MathF.Sin(1.45f * t);
        // The shards swing wider than the island and trail it by 0.85 radians, about 0.59 seconds
        // at this speed, so the two do not move as one block.
        var shardsBob = 13.5f * MathF.Sin(1.45f * t - 0.85f);
        // A fast flicker on top of a slow swell. The terms sum to between 0.36 and 0.96, so the
        // glow never goes out; at t = 0 it is 0.18 + 0.48 = 0.66.
        var lanternAlpha = Math.Clamp(0.12f * MathF.Sin(9.7f * t) + 0.36f * (0.5f * MathF.Sin(4.2f * t) + 0.5f) + 0.48f, 0f, 1f);
        // Swings between 0.45 and 0.9, slower than the lantern and without flicker.
        var ringAlpha = Math.Clamp(0.45f * (0.5f * MathF.Sin(2.1f * t) + 0.5f) + 0.45f, 0f, 1f);
        if (selectOn && _selectStage != null) AnimatePedestal(_selectStage, bob, shardsBob, lanternAlpha, ringAlpha);
        if (createOn && _createStage != null) AnimatePedestal(_createStage, bob, shardsBob, lanternAlpha, ringAlpha);
        // Runs whichever screen is on, since both show the one shared model; it returns at once
        // when there is none.
        TurnPreviewModel(t);
    }

    /// <summary>Raises the pictures by the bob (y down: a lift is a smaller y) and pulses the glow and the ring while they have art.</summary>
    private static void AnimatePedestal(PedestalStage st, float bobPx, float shdBobPx, float lanternAlpha, float ringAlpha)
    {
        if (st.ShardsRt != null) st.ShardsRt.AnchoredPosition = new Vector2(st.ShardsBase.X, st.ShardsBase.Y + shdBobPx);
        if (st.IslandRt != null) st.IslandRt.AnchoredPosition = new Vector2(st.IslandBase.X, st.IslandBase.Y + bobPx);
        if (st.LanternRt != null) st.LanternRt.AnchoredPosition = new Vector2(st.IslandBase.X, st.IslandBase.Y + bobPx);
        if (st.RingRt != null) st.RingRt.AnchoredPosition = new Vector2(st.RingBase.X, st.RingBase.Y + bobPx);
        // Only touched once a texture is bound. Raising the alpha earlier would reveal an
        // untextured rectangle that was deliberately left clear.
        if (st.Lantern is { Texture: not null } lan) lan.Color = new Color(1, 1, 1, lanternAlpha);
        if (st.Ring is { Texture: not null } ring) ring.Color = new Color(1, 1, 1, ringAlpha);
    }

    private void EaseStatBars()
    {
        // Share of the remaining distance covered this frame. At 60 frames a second it is about
        // 0.133, so a bar going from 0 to 0.4 first reaches 0.053. From 0.125 seconds a frame
        // upwards it is held at 1, which lands on the target and prevents overshoot.
        var k = Math.Clamp(8f * Time.UnscaledDeltaTime, 0f, 1f);
        for (var r = 0; r < 4; r++)
        {
            _statCurFill[r] += (_statDstFill[r] - _statCurFill[r]) * k;
            if (_statBarFills[r] is { } fill) fill.FillAmount = _statCurFill[r];
        }
    }

    // ---- entering the world

    /// <summary>"OYNA": shows the loading screen, selects the slot and starts the 14 s guard.</summary>
    public void OnEnterGameClicked()
    {
        // An empty or missing slot has nothing to enter, so the call ends before any state
        // changes.
        if (_selectedSlot >= _characterSlots.Length || _characterSlots[_selectedSlot].dwID == 0) return;
        var slot = _characterSlots[_selectedSlot];
        // Both buttons are locked while the entry is pending, so a second click can neither send
        // another selection nor open the delete dialog. OnSelectEnterFailed unlocks them.
        if (_enterBtn != null) _enterBtn.Interactable = false;
        if (_deleteCharBtn != null) _deleteCharBtn.Interactable = false;
        ClearPreviewModel();
        SetStudioActive(false);
        var mapIndex = ResolveMapIndex(slot.x, slot.y);
        VelmoraLoadingOverlay.EnsureInstance().Show(VelmoraLoadingOverlay.LoadingMode.EnterGame, (slot.szName ?? "") + " · Dünyaya Giriliyor", EnterSubtitle, mapIndex);
        _hub?.SendCharacterSelect((byte)_selectedSlot, true, true);
        // Ends an earlier guard first, so its older deadline cannot fail this new attempt.
        StopEnterGuard();
        // The guard starts even without a hub. Nothing was sent in that case, so the timeout is
        // what brings the select screen back.
        if (SceneObject.ActiveInHierarchy) _enterTimeoutRoutine = StartRoutine(EnterGameTimeoutGuard());
    }

    /// <summary>Enters a slot as the "OYNA" key does (tools and tests).</summary>
    public void EnterSelected(byte slot)
    {
        // Slot numbers above 3 are clamped by SelectSlot, so 200 enters the last slot. An empty
        // slot is selected but not entered.
        SelectSlot(slot);
        OnEnterGameClicked();
    }

    private IEnumerator EnterGameTimeoutGuard()
    {
        // Counts real seconds, so a changed time scale neither stretches nor shortens the wait.
        yield return new WaitForSecondsRealtime(EnterGiveUpSeconds);
        // Cleared before the failure path, which calls StopEnterGuard: this routine is already
        // finishing and should no longer be listed as pending.
        _enterTimeoutRoutine = null;
        // If the screen has been destroyed or hidden meanwhile, there is nothing to restore.
        if (!SceneObject.IsAlive() || !SceneObject.ActiveInHierarchy) yield break;
        // A map scene loading after the selection may take its time: the guard leaves it alone.
        if (_hub == null || !_hub.IsWarpInProgress) OnSelectEnterFailed(EnterTimeoutText);
    }

    /// <summary>
    /// Returns from the loading screen to a usable select screen and shows the reason. The studio
    /// is switched on before SelectSlot rebuilds the model that OnEnterGameClicked removed.
    /// </summary>
    private void OnSelectEnterFailed(string reason)
    {
        StopEnterGuard();
        VelmoraLoadingOverlay.Instance?.Hide(0.15f);
        SetStudioActive(true);
        if (_enterBtn != null) _enterBtn.Interactable = true;
        if (_deleteCharBtn != null) _deleteCharBtn.Interactable = true;
        SelectSlot(_selectedSlot);
        // Must follow SelectSlot, which blanks the status line; set any earlier, the reason would
        // vanish before it could be read.
        LastFailure = reason ?? "";
        if (_selStatusTxt != null) _selStatusTxt.Value = LastFailure;
    }
}
