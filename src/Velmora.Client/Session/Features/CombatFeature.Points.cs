/*
 * Keeps the local character's figures in two forms, the raw AllPoints array and the named fields,
 * and applies speed and level changes to other entities. A full points packet replaces the whole
 * array, while a point change touches one entry; both then pass values through SetNamedPoint,
 * which maps a type number to its field and limits gold and speeds. Each handler updates the data
 * before raising the hub's events, so listeners read the new values. Level rises are judged by
 * LevelRose against the level held before the update. A full packet with hit points also ends the
 * local character's death, and SpawnCombatFx draws the burst for a rise found there.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Fx;
using Velmora.Client.Net;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.Session.Features;

// The local character's points, speeds, level-ups and revival.
internal sealed partial class CombatFeature
{
    /// <summary>
    /// Indexed by point type and holding the values as received. A gold value of -5 stays -5 here
    /// while PlayerGold becomes 0.
    /// </summary>
    public readonly long[] AllPoints = new long[255];
    public long PlayerLevel, PlayerExp, PlayerNextExp, PlayerHP, PlayerMaxHP, PlayerSP, PlayerMaxSP, PlayerGold;
    public long PlayerST, PlayerHT, PlayerDX, PlayerIQ, PlayerStatPoints, PlayerSkillPoints;
    public int AttackSpeedPoint = 100, MovingSpeedPoint = 100;

    // Points outlive a change of character; a level only counts as risen against the same
    // character's last one.
    private string _levelOwner = "";

    /// <summary>The golden level-up burst: colour, scale and seconds.</summary>
    public static readonly Color LevelUpBurstColor = new(1f, 0.92f, 0.35f, 0.95f);
    public const float LevelUpBurstScale = 2.6f, LevelUpBurstSeconds = 1.1f;

    /// <summary>
    /// Records the owner on each call, so the first level seen after a change of character never
    /// counts as a rise: going from a level 40 character to a level 55 one shows nothing, and 55 to
    /// 56 then does. An old level of 0 means none was known yet.
    /// </summary>
    private bool LevelRose(long oldLevel, long newLevel)
    {
        var owner = Hub.Entities.MainCharacterName;
        var same = owner == _levelOwner;
        _levelOwner = owner;
        return same && oldLevel > 0 && oldLevel < newLevel;
    }

    internal void HandleCharacterPointsPacket(byte header, PacketReader reader)
    {
        // The packet must carry all 255 values of 8 bytes; a shorter one changes nothing.
        if (!Has(reader, 255 * 8, "points")) return;
        var p = TPacketGCCharacterPoints.Read(header, reader);
        // Read before the loop below overwrites PlayerLevel; afterwards there would be nothing to
        // compare with.
        var oldLevel = PlayerLevel;
        Array.Copy(p.points, AllPoints, Math.Min(p.points.Length, AllPoints.Length));
        // Covers types 1 to 28, the range SetNamedPoint maps. A named point with a higher number
        // needs this bound raised too.
        for (byte type = 1; type < 29; type++) SetNamedPoint(type, AllPoints[type]);
        // A speed of 0 or below in the full packet counts as not given and becomes the normal 100.
        // Only the named field changes, not AllPoints.
        if (AttackSpeedPoint < 1) AttackSpeedPoint = 100;
        if (MovingSpeedPoint < 1) MovingSpeedPoint = 100;
        if (LevelRose(oldLevel, PlayerLevel))
        {
            Presentation.LevelUpSound();
            if (Hub.LocalPlayerObject is { } lp)
                SpawnCombatFx(lp.Transform.Position + new Vector3(0, 1.1f, 0), LevelUpBurstColor, LevelUpBurstScale, LevelUpBurstSeconds);
        }
        // Runs after the copy because it needs the new PlayerHP. A single point change of hit
        // points does not revive.
        if (IsLocalPlayerDead && PlayerHP > 0) CompleteLocalPlayerRevive();
        Hub.RaisePlayerStatsChanged();
        Hub.RaiseSkillsUpdated();
    }

    internal void HandlePointChangePacket(byte header, PacketReader reader)
    {
        if (!Has(reader, 24, "point change")) return;
        var p = TPacketGCPointChange.Read(header, reader);
        var entities = Hub.Entities;
        // VID 0 stands for the local character here, as does its own VID.
        if (p.dwVID == 0 || p.dwVID == entities.MainCharacterVid)
        {
            var oldLevel = PlayerLevel;
            AllPoints[p.type] = p.value;
            SetNamedPoint(p.type, p.value);
            // LevelRose is asked before the scene check, so the owner is recorded even when no
            // effect can be shown.
            if (p.type == 1 && LevelRose(oldLevel, p.value) && IsWorldSceneActive && Hub.LocalPlayerObject is { } lp)
                VelmoraEffectsManager.SpawnLevelUpEffect(Hub, lp);
            if (p.type == 28) Hub.RaiseSkillsUpdated();
            Hub.RaisePlayerStatsChanged();
            return;
        }
        // For other entities only known records and values above 0 count, so a level or speed of 0
        // never replaces a good one.
        if (!entities.EntityRecords.TryGetValue(p.dwVID, out var rec) || p.value <= 0) return;
        var ne = GetEntitySceneObject(p.dwVID)?.GetComponent<NetworkedEntity>();
        switch (p.type)
        {
            case 1:
                var old = rec.Level;
                // The record is updated even when the entity has no scene object. An old level of
                // 0 was not known, so filling it in shows no level-up.
                rec.Level = (uint)Math.Min(p.value, uint.MaxValue);
                if (ne == null) break;
                ne.entityLevel = rec.Level;
                if (old != 0 && old < rec.Level && IsWorldSceneActive) VelmoraEffectsManager.SpawnLevelUpEffect(Hub, ne.SceneObject);
                break;
            case 19:
                // Clamped before the cast, which would otherwise wrap: 300 becomes 255 instead of
                // 44.
                rec.MovingSpeed = (byte)Math.Clamp(p.value, 1, 255);
                ne?.SetMovingSpeed(rec.MovingSpeed);
                break;
            case 17:
                rec.AttackSpeed = (byte)Math.Clamp(p.value, 1, 255);
                if (ne != null) ne.attackSpeed = rec.AttackSpeed;
                break;
        }
    }

    internal void HandleChangeSpeedPacket(byte header, PacketReader reader)
    {
        if (!Has(reader, 6, "speed change")) return;
        var p = TPacketGCChangeSpeed.Read(header, reader);
        // Sets the named field alone; AllPoints[19] keeps its value until a points or point change
        // packet writes it.
        if (p.vid == Hub.Entities.MainCharacterVid)
        {
            MovingSpeedPoint = p.moving_speed;
            Hub.RaisePlayerStatsChanged();
            return;
        }
        if (p.vid == 0 || !Hub.Entities.EntityRecords.TryGetValue(p.vid, out var rec)) return;
        rec.MovingSpeed = (byte)Math.Clamp((int)p.moving_speed, 1, 255);
        GetEntitySceneObject(p.vid)?.GetComponent<NetworkedEntity>()?.SetMovingSpeed(rec.MovingSpeed);
    }

    /// <summary>Gold below 0 is no amount a view can show or a trade can offer: it becomes 0, with a warning.</summary>
    private static long GoldShown(long value)
    {
        if (value >= 0) return value;
        Log.Warning($"[Network] Gold {value} from the server; shown as 0.");
        return 0;
    }

    /// <summary>A 64-bit speed beyond what a 32-bit speed holds is cut to its end, with one warning.</summary>
    private int Speed(byte type, long value)
    {
        // 5,000,000,000 becomes 2,147,483,647, where a plain cast would wrap to 705,032,704. A
        // value too far below zero ends at int.MinValue, which the full packet handler then turns
        // into 100.
        if (value is >= int.MinValue and <= int.MaxValue) return (int)value;
        if (ShouldWarn("speed", type)) Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Combat] Speed point {0} of {1} from the server; saturated.", type, value));
        return value < 0 ? int.MinValue : int.MaxValue;
    }

    /// <summary>
    /// Types without a case are ignored here and remain readable through AllPoints.
    /// </summary>
    private void SetNamedPoint(byte type, long value)
    {
        switch (type)
        {
            case 1: PlayerLevel = value; break;
            case 3: PlayerExp = value; break;
            case 4: PlayerNextExp = value; break;
            case 5: PlayerHP = value; break;
            case 6: PlayerMaxHP = value; break;
            case 7: PlayerSP = value; break;
            case 8: PlayerMaxSP = value; break;
            case 11: PlayerGold = GoldShown(value); break;
            case 12: PlayerST = value; break;
            case 13: PlayerHT = value; break;
            case 14: PlayerDX = value; break;
            case 15: PlayerIQ = value; break;
            case 17: AttackSpeedPoint = Speed(type, value); break;
            case 19: MovingSpeedPoint = Speed(type, value); break;
            case 26: PlayerStatPoints = value; break;
            case 28: PlayerSkillPoints = value; break;
        }
    }

    /// <summary>Revives a dead local character: a points packet with hit points, or the server's word.</summary>
    public void CompleteLocalPlayerRevive()
    {
        // Makes a second call harmless: when both a points packet and the server's word arrive,
        // the revived event is raised once per death.
        if (!IsLocalPlayerDead) return;
        // Cleared before the components and listeners run, so they already see a living character.
        // The event below is raised even when there is no scene object.
        IsLocalPlayerDead = false;
        if (Hub.LocalPlayerObject is { } lp)
        {
            lp.GetComponent<PlayerMovement>()?.HandleRevived();
            VelmoraStatusStateController.Ensure(lp, true)?.EnterRevive();
            // A networked entity resets itself at the place where it stands; the animator is reset
            // by hand only when that component is missing.
            if (lp.GetComponent<NetworkedEntity>() is { } ne) ne.Revive(lp.Transform.Position);
            else if (CharacterAssembly.GetCharacterOwnAnimator(lp) is { } animator)
            {
                animator.Speed = 1f;
                animator.SetBool("IsMoving", false);
                animator.SetBool("IsDead", false);
                animator.Play("Wait", 0, 0f);
                animator.Step(0f);
            }
        }
        Hub.RaiseLocalPlayerRevived();
    }

    // ---- The level-up burst ----------------------------------------------------------------

    public const string CombatFxName = "VelmoraCombatFx";

    /// <summary>A glowing quad that grows and faces the camera for its lifetime, then goes.</summary>
    public SceneObject SpawnCombatFx(Vector3 position, Color color, float scale, float duration)
    {
        var quad = Primitives.Create(PrimitiveType.Quad, CombatFxName);
        // The burst is only a picture, so it must not take part in collisions.
        if (quad.GetComponent<Collider>() is { } col) Component.Destroy(col);
        quad.Transform.Position = position;
        quad.Transform.LocalScale = new Vector3(scale);
        if (quad.GetComponent<MeshRenderer>() is { } renderer)
        {
            // Takes the first shader that is found. Since their properties differ, the texture is
            // set only where it exists, and the colour goes to the tint property or else to the
            // material's own colour.
            var shader = Shader.Find(AdditiveParticleShader.Name) ?? Shader.Find("Sprites/Default") ?? Shader.Find("Standard");
            var material = new Material(shader, CombatFxName);
            if (material.HasProperty("_MainTex")) material.MainTexture = VelmoraEffectsManager.GetSoftGlowTexture();
            if (material.HasProperty(AdditiveParticleShader.TintColorProperty)) material.SetColor(AdditiveParticleShader.TintColorProperty, color);
            else material.Color = color;
            renderer.Material = material;
        }
        // The routine owns the quad's end and rescales it while it runs; a caller may destroy the
        // returned object earlier.
        Hub.StartRoutine(GrowBurst(quad, scale, duration));
        return quad;
    }

    private System.Collections.IEnumerator GrowBurst(SceneObject quad, float scale, float duration)
    {
        var elapsed = 0f;
        // A duration of 0 or less skips the loop and removes the quad at once. The alive check
        // ends the routine quietly if something else destroyed it.
        while (elapsed < duration && quad.IsAlive())
        {
            elapsed += Hub.Time.DeltaTime;
            var k = Math.Clamp(elapsed / MathF.Max(duration, 0.0001f), 0f, 1f);
            // Grows from 0.6 to 1.7 times the given scale: the level-up burst, at 2.6, goes from
            // about 1.56 to 4.42.
            quad.Transform.LocalScale = new Vector3(scale * (0.6f + 1.1f * k));
            if (Camera.Main is { } cam)
                quad.Transform.Rotation = EulerMath.LookRotation(cam.Transform.Forward, cam.Transform.Up);
            yield return null;
        }
        if (quad.IsAlive()) SceneObject.Destroy(quad);
    }
}
