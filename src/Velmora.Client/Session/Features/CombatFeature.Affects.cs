using System.Globalization;
using Velmora.Client.Fx;
using Velmora.Client.Net;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Session.Features;

// The local character's affects: buffs, stuns and other timed states, with what they show.
internal sealed partial class CombatFeature
{
    /// <summary>The stun affect type, and the flag number that stuns whatever the type.</summary>
    public const uint StunAffectType = 210, StunAffectFlag = 6;

    /// <summary>The blade aura buff.</summary>
    public const uint BladeAuraAffectType = 4;

    /// <summary>How long a confirmed buff shows when the server gives no duration.</summary>
    public const float DefaultBuffSeconds = 180f;

    /// <summary>Longest affect duration taken as a timer; longer (or negative) ones last until removed.</summary>
    public const int MaxTimedAffectSeconds = 24 * 60 * 60;

    /// <summary>The buff time of an affect that lasts until removed: a year, finite so every timer downstream stays sound.</summary>
    public const float UntilRemovedSeconds = 365f * 24 * 60 * 60;

    private readonly Dictionary<ulong, ActiveAffectInfo> _activeAffects = new();
    private readonly HashSet<uint> _activeAffectTypes = new();

    public IReadOnlyDictionary<ulong, ActiveAffectInfo> ActiveAffects => _activeAffects;
    public IReadOnlySet<uint> ActiveAffectTypes => _activeAffectTypes;

    /// <summary>The key of one affect entry: one type may hold one entry per applied point.</summary>
    public static ulong MakeAffectKey(uint type, byte applyOn) => ((ulong)type << 8) | applyOn;

    private void ClearAffects()
    {
        _activeAffects.Clear();
        _activeAffectTypes.Clear();
    }

    internal void HandleAffectAddPacket(byte header, PacketReader reader)
    {
        if (!Has(reader, 21, "affect add")) return;
        var e = TPacketGCAffectAdd.Read(header, reader).elem;
        _activeAffectTypes.Add(e.dwType);
        _activeAffects[MakeAffectKey(e.dwType, e.bApplyOn)] =
            new ActiveAffectInfo(e.dwType, e.bApplyOn, e.lApplyValue, e.dwFlag, e.lDuration, (float)Hub.Time.RealtimeSinceStartup);
        Hub.RaiseAffectsChanged();
        Hub.RaiseSkillAffectAdded(e.dwType);
        var lp = Hub.LocalPlayerObject;
        if (lp == null || !IsWorldSceneActive) return;
        if (e.dwType == StunAffectType || e.dwFlag == StunAffectFlag) VelmoraStatusStateController.Ensure(lp, true)?.SetLocalAffectStun(true);
        if (!VelmoraEffectsManager.IsSelfBuffSkill(e.dwType)) return;
        if (e.dwType == BladeAuraAffectType)
        {
            EntityFeature.RefreshBladeAura(lp, true, Hub.Entities.MainCharacterIsGM);
            return;
        }
        ShowBuff(lp, e.dwType, e.lDuration);
    }

    // Apart, so the still-active test's closure is only made for a buff.
    private void ShowBuff(SceneObject caster, uint type, int duration) =>
        Presentation.Buff(Hub, caster, type, GetSkillMasterType(type), BuffSeconds(duration, type), () => _activeAffectTypes.Contains(type) && !IsLocalPlayerDead);

    /// <summary>
    /// The seconds a buff shows: its duration, 180 s without one; a duration below 0 or over a day
    /// is no timer a server means, so the buff shows until the affect is removed.
    /// </summary>
    private float BuffSeconds(int duration, uint type)
    {
        if (duration is < 0 or > MaxTimedAffectSeconds)
        {
            if (ShouldWarn("affect duration", type)) Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Combat] Affect {0} with a duration of {1} s; shown until removed.", type, duration));
            return UntilRemovedSeconds;
        }
        return duration > 0 ? duration : DefaultBuffSeconds;
    }

    internal void HandleAffectRemovePacket(byte header, PacketReader reader)
    {
        if (!Has(reader, 5, "affect remove")) return;
        var p = TPacketGCAffectRemove.Read(header, reader);
        _activeAffects.Remove(MakeAffectKey(p.dwType, p.bApplyOn));
        foreach (var a in _activeAffects.Values)
        {
            if (a.Type != p.dwType) continue;
            Hub.RaiseAffectsChanged();
            return;
        }
        _activeAffectTypes.Remove(p.dwType);
        Hub.RaiseSkillAffectRemoved(p.dwType);
        if (Hub.LocalPlayerObject is { } lp)
        {
            if (p.dwType == StunAffectType) lp.GetComponent<VelmoraStatusStateController>()?.SetLocalAffectStun(false);
            if (VelmoraEffectsManager.IsSelfBuffSkill(p.dwType))
            {
                Presentation.RemoveBuff(lp, p.dwType);
                if (p.dwType == BladeAuraAffectType) EntityFeature.RefreshBladeAura(lp, false, false);
            }
        }
        Hub.RaiseAffectsChanged();
    }
}
