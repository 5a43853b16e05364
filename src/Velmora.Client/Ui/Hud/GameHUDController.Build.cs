/*
 * Builds the in-game HUD in one pass. BuildHUD creates the overlay canvas, a nameplate layer
 * behind a safe-area root, and then the widget groups, largely under that root. The groups share
 * fields, so a step can use what an earlier one stored, and the order of the calls decides what
 * draws on top. Near the end the finished panels go through Bind to the window stack and some get
 * title strips, so those steps must follow the panel builders. It is meant to run once per
 * controller, since each call creates a new canvas and adds new components.
 */
using System.Numerics;
using Velmora.Client.Ui.Kit;
using Velmora.Client.Ui.Panels;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

// The build order: a group built later draws above one built earlier under the same parent, and
// finds the widgets of the groups before it.
public sealed partial class GameHUDController
{
    /// <summary>
    /// Null until BuildHUD has run. All four start hidden, so whatever uses one must activate it as
    /// well as fill it.
    /// </summary>
    private SceneObject? _targetPanel, _fishBiteBubbleRoot, _questPanel, _lettersToggle;
    private RectTransform? _questsGroupRt;

    /// <summary>
    /// 1 canvas; 2 nameplate layer; 3 safe-area root; 4 font; 5 overlay pools; 6 quest group;
    /// 7 taskbar; 8 target bar; 9 minimap frame; 10 game menu; 11 touch controls and combat arc;
    /// 12 fish bite bubble; 13 bait HUD; 14 the menu's last action; 15 hunt, dungeon and NPC panels;
    /// 16 touch controls shown; 17 chat; 18 security keypad; 19 inventory sheet; 20 death panel;
    /// 21 big map; 22 NPC shop; 23 NPC dialog; 24 social panel; 25 character panels; 26 loot
    /// drawer; 27 settings; 28 window stack; 29 title strips; 30 layout editor.
    /// </summary>
    public void BuildHUD()
    {
        // The canvas hangs under the controller's own scene object, so it shares that object's
        // lifetime and active state.
        var canvasRt = UiObjects.Create("GameHUD_Canvas", SceneObject.Transform);
        _canvasObj = canvasRt.SceneObject;
        var canvas = _canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 50;
        canvas.PixelPerfect = true;
        var scaler = _canvasObj.AddComponent<CanvasScaler>();
        // The positions and sizes below are written against a 1920 by 1080 reference, and the
        // scaler maps them to the real screen.
        scaler.ScaleWithScreen(1920, 1080, 0.5f);
        scaler.DynamicPixelsPerUnit = 2;
        _canvasObj.AddComponent<GraphicRaycaster>();

        _nameplateLayer = UiObjects.CreateStretched("NameplateAndDamageLayer", canvasRt);
        _nameplateLayer.Pivot = new Vector2(0.5f, 0.5f);
        // First sibling means drawn first: nameplates and damage numbers stay behind every widget
        // under the safe-area root, which is created next.
        _nameplateLayer.SetAsFirstSibling();

        _safeRt = UiObjects.CreateStretched("SafeAreaRoot", canvasRt);
        var screen = Runtime.Screen;
        // Remembers the screen state this layout was made for, in the same step that applies it,
        // so the stored values and the applied inset agree.
        _lastSafeArea = screen.SafeArea;
        _lastScreenW = screen.Width;
        _lastScreenH = screen.Height;
        VelmoraUiSprites.ApplySafeArea(_safeRt);
        // The same node as _safeRt, held as a scene object because the card and panel helpers take
        // that type while other builders take the RectTransform.
        var safe = _safeRt.SceneObject;

        _uiFont = GetUIFont();
        var font = _uiFont;

        // 5. Overlay pools.
        InitializeNameplateAndDamagePools();
        InitializeGroundItemLabelPool();

        // 6. Quest group: the letters toggle and the letters list.
        _questsGroupRt = UiObjects.Create("QuestsHudGroup", _safeRt);
        // Anchored and pivoted at the top left with Y pointing up, so -214 places the group 214
        // units below the safe area's top edge.
        _questsGroupRt.SetYUp(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(92, -214), new Vector2(244, 252));
        var letters = CreateModernButton(_questsGroupRt.SceneObject, font, "Görevler ▾", new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(168, 30), new(0.08f, 0.1f, 0.14f, 0.86f), 13);
        _lettersToggle = letters.SceneObject;
        // Hidden at the start, although the list behind it is built straight away from this same
        // button.
        _lettersToggle.SetActive(false);
        BuildQuestLetters(letters);

        BuildClassicTaskbar(_safeRt, font);

        // 8. Target bar (its behaviour comes with the nameplate work).
        _targetPanel = CreateModernCard(safe, "TargetPanel", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(376, 72), new(0.12f, 0.07f, 0.08f, 0.88f), default);
        // The contents fit the 72-unit height: the name runs from 7 to 33 below the top and the
        // bar from 37 to 61. The bar's 348 units leave 14 on either side of the 376 width.
        _targetNameText = CreateText(_targetPanel, font, "Hedef", 18, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(0, -7), new Vector2(352, 26), new Vector2(0.5f, 1));
        _targetNameText.Color = new(1, 0.92f, 0.76f, 1);
        (_targetHpFill, _targetHpText) = CreateModernBar(_targetPanel, font, new Vector2(14, -37), new Vector2(348, 24), new(0.86f, 0.2f, 0.2f, 1), "100%", 14);
        _targetPanel.SetActive(false);

        // 9. Minimap frame.
        var mm = UiObjects.Create("MinimapFrame", _safeRt);
        mm.SetYUp(Vector2.One, Vector2.One, Vector2.One, new Vector2(-16, -12), new Vector2(198, 222));
        var disc = UiObjects.Create("MinimapCircleMask", mm);
        // The disc hangs 5 units below the frame's top and is 180 across, so its centre lies at 5
        // + 90 = 95. The rim below is pivoted at its own centre and uses that same -95; move or
        // resize one and the other must follow.
        disc.SetYUp(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -5), new Vector2(180, 180));
        var discImg = disc.SceneObject.AddComponent<Image>();
        discImg.Sprite = GetCircleSprite();
        discImg.Color = new(0.05f, 0.06f, 0.08f, 0.98f);
        // The mask clips children to the circle sprite of the image on this object. Showing the
        // mask graphic keeps that image visible as the dark backdrop of the map.
        disc.SceneObject.AddComponent<Mask>().ShowMaskGraphic = true;
        var rim = UiObjects.Create("MinimapRingBorder", mm);
        // At 192 across, the rim reaches 6 units past the disc on every side and so covers its
        // edge.
        rim.SetYUp(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -95), new Vector2(192, 192));
        var rimImg = rim.SceneObject.AddComponent<Image>();
        rimImg.Sprite = VelmoraUiSprites.Ornament("CompassRim");
        // The rim lies over the disc, so it must let the pointer through to what is beneath it.
        rimImg.RaycastTarget = false;
        // Sits on the frame's bottom edge. With a height of 222 its top is at 196, just under the
        // rim, which ends at 95 + 96 = 191.
        var pill = CreateModernCard(mm.SceneObject, "MinimapTitlePill", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(196, 26), ColGlassDark, default);
        var title = CreateText(pill, font, "Vessa 1 (0, 0)", 12, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(0, 1), new Vector2(184, 22), new Vector2(0.5f, 0.5f));
        title.Color = ColGoldText;
        // The two factors are reciprocal, 2 and 0.5. The loop variables are new in each round, so
        // each button's click keeps its own factor. The tops differ by 35 for buttons 34 high,
        // which leaves a gap of one unit.
        foreach (var (name, top, factor, glyph) in new[] { ("ZoomIn", 79f, 2f, VelmoraHudButton.Glyph.Plus), ("ZoomOut", 114f, 0.5f, VelmoraHudButton.Glyph.Minus) })
        {
            var zoom = HudButton(mm, name, Vector2.One, -35, top, 34, 34, glyph, () => ZoomMinimap(factor));
            // The medal replaces the button's own sprite only where the button has an image. It is
            // drawn as a simple image, stretched whole and not sliced.
            if (zoom.Image is { } medal)
            {
                medal.Sprite = VelmoraUiSprites.Ornament("BronzeMedal");
                medal.Type = ImageType.Simple;
            }
        }
        // Comes last in this group because it is handed the finished frame, disc and title.
        BuildMinimapContents(mm, disc, title);

        BuildGameMenu(safe, font);

        // 11. Touch controls and the combat arc. Only the joystick is touch-only: the arc's skill
        // buttons click and the attack button holds with the mouse too.
        var mobileRt = UiObjects.CreateStretched("MobileControlsRoot", _safeRt);
        _mobileControlsRoot = mobileRt.SceneObject;
        BuildJoystick(mobileRt);
        // The arc is a child of the mobile controls root, so hiding that root would take the
        // attack and skill buttons with it. That is why step 16 switches the joystick and not the
        // root.
        var arcRt = UiObjects.CreateStretched("CombatArc", mobileRt);
        _combatArc = arcRt.SceneObject;
        BuildAttackButton(arcRt, font);
        // SkillSlotCentres must hold at least SkillSlotCount entries, since the slot number
        // indexes it directly.
        for (var s = 0; s < SkillSlotCount; s++) BuildSkillButton(_combatArc, font, s, SkillSlotCentres[s], 94);

        // 12. Fish bite bubble.
        _fishBiteBubbleRoot = CreatePanel(safe, "FishBiteBubble", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(74, 74), new(0.06f, 0.14f, 0.24f, 0.92f));
        // Swapping the sprite turns the square 74 by 74 panel into a round bubble. The lookup
        // relies on CreatePanel having put an image on the object.
        _fishBiteBubbleRoot.GetComponent<Image>()!.Sprite = GetCircleSprite();
        _fishBiteBubbleRt = _fishBiteBubbleRoot.RectTransform();
        var biteRing = _fishBiteBubbleRoot.AddComponent<Outline>();
        biteRing.EffectColor = new Color(1, 0.84f, 0.22f, 0.98f);
        biteRing.EffectDistance = new Vector2(2.2f, 2.2f);
        var fishIcon = UiObjects.Create("FishIcon", _fishBiteBubbleRt);
        // Stretched over the bubble with 10 units kept free on each side, which leaves 54 by 54
        // for the icon. It takes no pointer hits, so they reach the bubble.
        fishIcon.PlaceYUp(Vector2.Zero, Vector2.One, 10, 10, -10, -10);
        _fishBiteIconImg = fishIcon.SceneObject.AddComponent<RawImage>();
        _fishBiteIconImg.RaycastTarget = false;
        _fishBiteBubbleRoot.SetActive(false);

        // 13. The bait badge belongs to the attack button: it hides with the combat arc.
        BuildFishingBaitHud(arcRt, font);

        AddMenuAction(font, 18, "Otomatik av", ToggleAutoHunt);
        ShowExpandedGroup(0);

        // 15.
        BuildAutoHuntPanel(_safeRt, font);
        BuildDungeonTrackerPanel(_safeRt, font);
        BuildRemoteNpcPanel(_safeRt, font);

        // 16. The joystick alone waits for a touch screen.
        if (_joystick != null) _joystick.SceneObject.SetActive(_mobileControlsVisible);

        // 17-22.
        BuildChatSystemUI(_safeRt, font);
        BuildSecurityModal(_safeRt, font);
        BuildInventoryAndEquipmentUI(_safeRt, font);
        BuildDeathPanel(safe, font);
        BuildAtlas(_safeRt, font);
        _bigMapPanel?.SetActive(false);
        BuildShopPanelUI(_safeRt, font);

        // 23. NPC dialog.
        _questPanel = CreateModernCard(safe, "QuestPanel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(516, 240), ColModalBg, default);
        var questTitle = CreateText(_questPanel, font, "Konuşma", 18, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(0, -10), new Vector2(420, 28), new Vector2(0.5f, 1));
        questTitle.Color = ColGoldText;
        var questClose = CreateModernButton(_questPanel, font, "X", Vector2.One, Vector2.One, new Vector2(-10, -8), new Vector2(32, 28), ColCrimson, 14);
        // The button is kept so that the window stack can invoke its click. Closing by the back
        // key and by the button then runs the same listeners.
        _questCloseBtn = questClose;
        BuildQuestDialogContents(font);
        _questPanel.SetActive(false);

        _socialPanel = SceneObject.AddComponent<VelmoraSocialPanel>();
        // The event reports later changes only, so the shortcut is also drawn once by hand with
        // the count as it stands now.
        _socialPanel.UnreadWhispersChanged += RenderWhisperShortcut;
        RenderWhisperShortcut(_socialPanel.UnreadWhisperCount);
        _panelsOverlay = SceneObject.AddComponent<VelmoraPanelsOverlay>();
        _panelsOverlay.Initialize(canvasRt, font, _safeRt);
        _panelsOverlay.OnSkillSlotsAssignmentChanged = OnSkillSlotsAssignmentChanged;

        // 26, 27.
        BuildGroundLootDrawer(_safeRt, font);
        BuildSettingsPanel(_safeRt, font);

        // 28. The window stack: the back key closes the topmost; the keypad and the death panel have no back action.
        Bind(_inventoryPanel, CloseUnifiedInventory, false);
        Bind(_shopPanel, CloseShopPanel, false);
        Bind(_quickInspector, () => _quickInspector?.SetActive(false), false);
        Bind(_bigMapPanel, () => _bigMapPanel?.SetActive(false), false);
        Bind(_questPanel, () => _questCloseBtn?.OnClick.Invoke(), false);
        Bind(_chatHistoryPanel, CloseChatHistoryPanel, false);
        Bind(_settingsPanel, () => _settingsPanel?.SetActive(false), false);
        Bind(_huntPanel, () => _huntPanel?.SetActive(false), false);
        Bind(_huntPicker, () => _huntPicker?.SetActive(false), true);
        Bind(_dungeonTrackerPanel, () => _dungeonTrackerPanel?.SetActive(false), false);
        Bind(_remoteNpcPanel, () => _remoteNpcPanel?.SetActive(false), false);
        Bind(_splitModal, () => _splitModal?.SetActive(false), true);
        Bind(_dropConfirmModal, () => _dropConfirmModal?.SetActive(false), true);
        Bind(_deleteConfirmModal, () => _deleteConfirmModal?.SetActive(false), true);
        // Cancelling also drops the action waiting for confirmation, so it cannot linger after the
        // dialog has gone.
        Bind(_sessionConfirmModal, () => { _pendingSessionAction = null; _sessionConfirmModal?.SetActive(false); }, true);
        Bind(_securityOverlay, null, true);
        Bind(_deathPanel, null, true);

        // 29. Draggable title strips.
        foreach (var panel in new[] { _shopPanel, _bigMapPanel, _questPanel, _chatHistoryPanel, _settingsPanel, _huntPanel, _dungeonTrackerPanel, _remoteNpcPanel })
            if (panel != null) VelmoraWindowGrip.AddTitle(panel.RectTransform());

        // 30.
        InitHudLayoutCustomizer(_safeRt, font);
    }

    /// <summary>
    /// Registers a panel with the window stack and passes over one that was not built. A null back
    /// action is handed on as it is, for panels the back key must not close.
    /// </summary>
    private static void Bind(SceneObject? panel, Action? back, bool modal)
    {
        if (panel != null) VelmoraWindowStack.Bind(panel.RectTransform(), back, modal);
    }
}
