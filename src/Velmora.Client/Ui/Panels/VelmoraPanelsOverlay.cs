using Velmora.Engine.Core;

namespace Velmora.Client.Ui.Panels;

/// <summary>The character panels overlay: status sheet, skills, emotes, quests, buffs.</summary>
public sealed class VelmoraPanelsOverlay : Component
{
    /// <summary>Player-kill modes offered by the status sheet, in order, with their labels; mode 3 shows as "Baris".</summary>
    public static readonly (byte Code, string Label)[] PkModeCodes = { (0, "Baris"), (1, "Dusman"), (4, "Lonca"), (2, "Serbest") };

    public static string PkModeLabel(byte mode) => mode == 3 ? "Baris" : PkModeCodes.FirstOrDefault(p => p.Code == mode).Label ?? "Baris";

    // ---- Skill slots of the HUD's skill arc ------------------------------------------------
    // The panels themselves come with the character-panels work; the HUD needs the six slots.

    public const int SkillSlotCount = 6;

    /// <summary>The skill shown by each of the six HUD skill buttons; 0 for an empty slot.</summary>
    public int[] AssignedSkillSlots { get; } = new int[SkillSlotCount];

    /// <summary>Raised after the slots changed; the HUD redraws its skill arc.</summary>
    public Action? OnSkillSlotsAssignmentChanged { get; set; }

    private readonly Dictionary<string, int[]> _slotsByCharacter = new(StringComparer.Ordinal);
    private string _loadedFor = "";
    private int _loadedDefaultsBase = -1;

    /// <summary>
    /// Loads the current character's slots; a character with none gets its skill group's six
    /// skills in order (the group of its class: 1, 31, 61 or 91, plus 15 in group 2).
    /// </summary>
    public void LoadAssignedSkillSlotsForCurrentChar()
    {
        var hub = Session.GameNetworkManager.In(Runtime);
        if (hub == null) return;
        var name = hub.mainCharacterName;
        var defaultsBase = DefaultSkillBase(hub.mainCharacterRaceNum, hub.mainCharacterSkillGroup);
        if (!_slotsByCharacter.TryGetValue(name, out var slots))
        {
            slots = new int[SkillSlotCount];
            for (var i = 0; i < SkillSlotCount; i++) slots[i] = defaultsBase + i;
            _slotsByCharacter[name] = slots;
        }
        else if (name == _loadedFor && defaultsBase != _loadedDefaultsBase && IsDefaultRow(slots, _loadedDefaultsBase))
        {
            // The group became known after the first load: the untouched default row follows it.
            for (var i = 0; i < SkillSlotCount; i++) slots[i] = defaultsBase + i;
        }
        var changed = !slots.AsSpan().SequenceEqual(AssignedSkillSlots);
        _loadedFor = name;
        _loadedDefaultsBase = defaultsBase;
        slots.CopyTo(AssignedSkillSlots, 0);
        if (changed) OnSkillSlotsAssignmentChanged?.Invoke();
    }

    private static bool IsDefaultRow(int[] slots, int baseId)
    {
        for (var i = 0; i < slots.Length; i++) if (slots[i] != baseId + i) return false;
        return true;
    }

    public static int DefaultSkillBase(ushort race, byte skillGroup) => (race % 4) switch { 1 => 31, 2 => 61, 3 => 91, _ => 1 } + (skillGroup == 2 ? 15 : 0);

    /// <summary>Puts a skill on a slot (0 empties it).</summary>
    public void AssignSkillSlot(int slot, int skillId)
    {
        if ((uint)slot >= SkillSlotCount) return;
        AssignedSkillSlots[slot] = Math.Max(0, skillId);
        Store();
    }

    public void SwapSkillSlots(int a, int b)
    {
        if ((uint)a >= SkillSlotCount || (uint)b >= SkillSlotCount || a == b) return;
        (AssignedSkillSlots[a], AssignedSkillSlots[b]) = (AssignedSkillSlots[b], AssignedSkillSlots[a]);
        Store();
    }

    private void Store()
    {
        _slotsByCharacter[_loadedFor] = (int[])AssignedSkillSlots.Clone();
        OnSkillSlotsAssignmentChanged?.Invoke();
    }

    // ---- Panels (the least the HUD's menu and keys call) -------------------------------------

    public bool IsStatusPanelOpen { get; private set; }
    public bool IsSkillPanelOpen { get; private set; }
    public bool IsEmotesPanelOpen { get; private set; }
    public bool IsQuestsPanelOpen { get; private set; }
    public bool AnyPanelOpen => IsStatusPanelOpen || IsSkillPanelOpen || IsEmotesPanelOpen || IsQuestsPanelOpen;

    public void ToggleStatusPanel() => IsStatusPanelOpen = !IsStatusPanelOpen;
    public void ToggleSkillPanel() => IsSkillPanelOpen = !IsSkillPanelOpen;
    public void ToggleEmotesPanel() => IsEmotesPanelOpen = !IsEmotesPanelOpen;
    public void ToggleQuestsPanel() => IsQuestsPanelOpen = !IsQuestsPanelOpen;
    public void CloseAllPanels() => IsStatusPanelOpen = IsSkillPanelOpen = IsEmotesPanelOpen = IsQuestsPanelOpen = false;
}
