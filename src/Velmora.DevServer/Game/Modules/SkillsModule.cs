using System.Globalization;
using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// The character's skills: its group and the levels of its class's six skills of that group on
/// entering, and the use-skill request (SP drops by the skill's cost; every third skill number
/// gets its cooldown ended early by the server).
/// </summary>
internal sealed class SkillsModule : IGameModule
{
    public const byte UseSkillHeader = 52;
    public const double EarlyCooldownEndSeconds = 2;
    public static readonly byte[] StartLevels = [20, 17, 11, 8, 5, 1];

    public void Register(GameHandlerTable table)
    {
        table.OnEnteredGame(EnteredAsync);
        table.Packet(UseSkillHeader, UseSkillAsync);
    }

    /// <summary>The SP a cast costs at a level: 40 + 6 × level/40, to the nearest whole number.</summary>
    public static long Cost(byte level) => (long)Math.Round(40 + 6.0 * Math.Clamp((int)level, 1, 40) / 40);

    private static async Task EnteredAsync(GameSession s)
    {
        var c = s.AccountRecord.Slots[s.SelectedSlot]!;
        var group = c.SkillGroup is 1 or 2 ? c.SkillGroup : (byte)1;
        var first = 30u * (c.Job % 4u) + (group == 2 ? 16u : 1u);
        var hero = s.State<HeroState>();
        var skills = new WireValues[255];
        lock (hero.Gate)
        {
            if (hero.SkillLevels.Count == 0)
                for (var i = 0; i < 6; i++) hero.SkillLevels[first + (uint)i] = StartLevels[i];
            for (var v = 0; v < 255; v++)
                skills[v] = new WireValues { ["bMasterType"] = (byte)(v == first ? 1 : 0), ["bLevel"] = hero.SkillLevels.GetValueOrDefault((uint)v) };
        }
        await s.SendAsync(
            ServerPackets.Fixed(112, new WireValues { ["skill_group"] = group }),
            ServerPackets.Fixed(76, new WireValues { ["skills"] = skills })).ConfigureAwait(false);
    }

    private static async Task UseSkillAsync(GameSession s, ClientPacket p)
    {
        var v = ClientLayouts.Decode("TPacketCGUseSkill", p.Payload);
        var vnum = Convert.ToUInt32(v["dwVnum"], CultureInfo.InvariantCulture);
        var target = Convert.ToUInt32(v["dwTargetVID"], CultureInfo.InvariantCulture);
        s.Saw(UseSkillHeader, string.Create(CultureInfo.InvariantCulture, $"{vnum} {target}"));
        var hero = s.State<HeroState>();
        long sp;
        lock (hero.Gate)
        {
            if (hero.Dead || !hero.SkillLevels.TryGetValue(vnum, out var level) || level == 0) return;
            var cost = Cost(level);
            if (hero.Sp < cost) return;
            sp = hero.Sp -= cost;
        }
        await s.SendAsync(PointsModule.PointChange(s.Vid, 7, sp, 0)).ConfigureAwait(false);
        // Beside the packet loop, so the wait holds up nothing else.
        if (vnum % 3 == 0 && vnum < 256) _ = EndCooldownLaterAsync(s, (byte)vnum);
    }

    private static async Task EndCooldownLaterAsync(GameSession s, byte vnum)
    {
        await Task.Delay(TimeSpan.FromSeconds(EarlyCooldownEndSeconds)).ConfigureAwait(false);
        try
        {
            if (!s.Connection.Closed) await s.SendAsync(new byte[] { 73, vnum }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
    }
}
