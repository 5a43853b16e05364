using Velmora.Engine.Core;

namespace Velmora.Client.Ui.Panels;

/// <summary>The character panels overlay: status sheet, skills, emotes, quests, buffs.</summary>
public sealed class VelmoraPanelsOverlay : Component
{
    /// <summary>Player-kill modes offered by the status sheet, in order, with their labels; mode 3 shows as "Baris".</summary>
    public static readonly (byte Code, string Label)[] PkModeCodes = { (0, "Baris"), (1, "Dusman"), (4, "Lonca"), (2, "Serbest") };

    public static string PkModeLabel(byte mode) => mode == 3 ? "Baris" : PkModeCodes.FirstOrDefault(p => p.Code == mode).Label ?? "Baris";
}
