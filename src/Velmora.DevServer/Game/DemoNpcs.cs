/*
 * Keeps a fixed table of NPC records, built once for the whole process, and a lookup that scans it
 * by VID.
 */
using Velmora.DevServer.Game.Modules;

namespace Velmora.DevServer.Game;

/// <summary>The demo world's shopkeepers and scripted players, placed beside each character's start.</summary>
internal static class DemoNpcs
{
    public enum Kind { Smith, Merchant, StorageKeeper, BoothPlayer, Trader, QuestGiver }

    public sealed record Npc(uint Vid, byte EntityType, ushort Race, string Name, Kind Kind, int Dx, int Dy);

    /// <summary>
    /// VIDs must stay unique, because ByVid stops at the first match. The quest giver's row takes
    /// its VID and name from QuestModule, so the two cannot drift apart.
    /// </summary>
    public static readonly Npc[] All =
    {
        new(91001, 1, 7001, "Demirci Halil", Kind.Smith, 400, 0),
        new(91002, 1, 7002, "Tüccar Ayşe", Kind.Merchant, 300, 300),
        new(91003, 1, 7003, "Depocu Emre", Kind.StorageKeeper, -300, 300),
        new(91010, 6, 1, "Selin", Kind.BoothPlayer, -400, -100),
        new(91011, 6, 0, "Kaan", Kind.Trader, 150, -350),
        new(QuestModule.HeadmanVid, 1, 7004, QuestModule.HeadmanName, Kind.QuestGiver, -200, 500),
    };

    /// <summary>
    /// Gives null when no row has the VID.
    /// </summary>
    public static Npc? ByVid(uint vid) => Array.Find(All, n => n.Vid == vid);
}
