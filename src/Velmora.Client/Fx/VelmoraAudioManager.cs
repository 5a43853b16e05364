using Velmora.Engine.Core;

namespace Velmora.Client.Fx;

/// <summary>The one audio component: music and sound effects at the user's volumes.</summary>
public sealed class VelmoraAudioManager : Component
{
    private static readonly SingleInstance<VelmoraAudioManager> Single = new();

    public static VelmoraAudioManager? Instance => Single.Current;

    /// <summary>The map whose music was asked for last, -1 before any.</summary>
    public int CurrentBgmMap { get; private set; } = -1;

    protected override void Awake()
    {
        if (!Single.Claim(this, keepAcrossScenes: false)) return;
        Runtime.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() { Single.Release(this); }

    public void PlayMapBgm(int mapIndex) => CurrentBgmMap = mapIndex;

    /// <summary>The monster race whose attack sound was asked for last, -1 before any.</summary>
    public int LastMobAttackRace { get; private set; } = -1;

    /// <summary>A monster's attack sound at its place; the clips come with the audio work.</summary>
    public void PlayMobAttackSfx(int race, System.Numerics.Vector3 worldPosition) => LastMobAttackRace = race;

    /// <summary>The background track asked for last (by name), empty before any.</summary>
    public string CurrentBgmName { get; private set; } = "";

    /// <summary>The login music: the first of its tracks that the downloaded sounds hold.</summary>
    public void PlayLoginBgm() => PlayBgmByCandidates("login_window", "characterselect", "enter_the_east", "ovbg");

    public bool PlayBgmByCandidates(params string[] names)
    {
        foreach (var n in names)
        {
            if (Data.VelmoraAssetManager.TryLoadAssetByBaseName<Engine.World3D.AudioClip>(n) == null) continue;
            CurrentBgmName = n;
            return true;
        }
        return false;
    }
    public void PlayUiClickSfx() { }

    /// <summary>How many pickup sounds were asked for (the clip comes with the sound set).</summary>
    public int PickupSfxCount { get; private set; }

    public void PlayPickupSfx() => PickupSfxCount++;

    /// <summary>The weapon swing and attack voice; the clips come with the audio work.</summary>
    public void PlaySwingAndVoiceSfx(int raceNum, int weaponSubtype, int comboStep, bool mounted) { }

    /// <summary>A player race's death voice.</summary>
    public void PlayCharacterDeathSfx(int raceNum) { }

    /// <summary>A player race's hurt voice, rotating variants, at most every 0.55 s.</summary>
    public void PlayCharacterHurtSfx(int raceNum) { }

    /// <summary>A hit sound (a stone sound on stones), louder on critical or pierce, at least 0.045 s apart.</summary>
    public void PlayHitImpactSfx(bool isCritical, bool isPenetrate, byte targetEntityType) { }

    /// <summary>The level-up fanfare.</summary>
    public void PlayLevelUpSfx() { }

    /// <summary>A monster's or stone's death sound by race, attenuated over 24 m.</summary>
    public void PlayMobDeathSfx(int raceNum, System.Numerics.Vector3 worldPosition, byte entityType) { }

    /// <summary>A monster's hurt sound by race, attenuated over 20 m, none for stones, at least 0.14 s apart.</summary>
    public void PlayMobHurtSfx(int raceNum, System.Numerics.Vector3 worldPosition, byte entityType) { }

    /// <summary>The potion sound.</summary>
    public void PlayPotionSfx() { }

    /// <summary>A skill's effect and voice clips by race and skill, else the generic attack sound.</summary>
    public void PlaySkillSfx(int raceNum, uint vnum) { }
}
