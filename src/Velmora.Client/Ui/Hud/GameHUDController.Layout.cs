/*
 * Hands the HUD's movable rectangles to a VelmoraHudLayoutCustomizer component and opens its edit
 * mode. InitHudLayoutCustomizer reads widget fields that other parts of the HUD class fill, so
 * those widgets must be built before it runs. It keeps the component in _hudCustomizer, which
 * OpenHudLayoutCustomizer works on later; until then, opening does no more than close the settings
 * windows.
 */
using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

// The HUD layout editor's registrations: which rectangle each stored key moves.
public sealed partial class GameHUDController
{
    private VelmoraHudLayoutCustomizer? _hudCustomizer;

    /// <summary>The layout editor on the HUD's own object (none before the build).</summary>
    public VelmoraHudLayoutCustomizer? HudCustomizer => _hudCustomizer;

    private void InitHudLayoutCustomizer(RectTransform? safeRt, Font? font)
    {
        if (safeRt == null) return;
        // Reuses the component when the object already has one, so a second call does not attach
        // another editor.
        _hudCustomizer = SceneObject.GetComponent<VelmoraHudLayoutCustomizer>() ?? SceneObject.AddComponent<VelmoraHudLayoutCustomizer>();
        _hudCustomizer.Initialize(safeRt, font);
        _hudCustomizer.AddExtraVisibilityObject(_mobileControlsRoot);
        _hudCustomizer.AddExtraVisibilityObject(_combatArc);
        (string Key, string Name, RectTransform? Rect)[] elements =
        [
            ("hud_status", "Karakter Durumu", _statusPanelRt),
            ("hud_minimap", "Mini Harita", safeRt.Find("MinimapFrame") as RectTransform),
            ("hud_target", "Hedef Çubuğu", _targetPanel?.RectTransform()),
            ("hud_chat", "Sohbet Kutusu", _compactChat?.RectTransform()),
            ("hud_quests", "Görev Listesi", _questsGroupRt),
            ("hud_left_shortcuts", "Sol Kısayollar", _leftShortcutsRt),
            ("hud_top_shortcuts", "Üst Kısayollar", _topShortcutsRt),
            ("hud_nav_dock", "Alt Gezinme", _navDockRt),
            ("hud_item_belt", "Eşya Kemeri", _itemBeltRt),
            ("hud_messages", "Mesajlar", _messagesBtnRt),
            ("hud_bag", "Çanta Butonu", bagShortcut?.RectTransform()),
            ("hud_bait", "Balık Yemi", _baitBtnRoot?.RectTransform()),
            ("hud_joystick", "Hareket Çubuğu", _joystick?.SceneObject.RectTransform()),
            ("hud_attack", "Saldırı Butonu", _combatAttackRt),
        ];
        // A widget that was not built passes a null rect on to Register, whereas the loop below
        // skips skill slots it cannot find.
        foreach (var (key, name, rect) in elements) _hudCustomizer.Register(key, name, rect, true);
        for (var i = 0; i < SkillSlotCount; i++)
        {
            var slot = _combatArc?.Transform.Find("SkillSlot_" + i.ToString(CultureInfo.InvariantCulture)) as RectTransform;
            if (slot == null) continue;
            // The key counts from 0 and the caption from 1: slot 0 is registered as "hud_skill_0"
            // and shown as "Beceri 1".
            _hudCustomizer.Register("hud_skill_" + i.ToString(CultureInfo.InvariantCulture), "Beceri " + (i + 1).ToString(CultureInfo.InvariantCulture), slot, true);
        }
    }

    /// <summary>"Düzenle": the settings windows close and the editor's edit mode begins.</summary>
    public void OpenHudLayoutCustomizer()
    {
        CloseSettingsModals();
        _hudCustomizer?.EnterEditMode();
    }
}
