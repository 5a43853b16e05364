/*
 * Checks how the static VelmoraSettings reads, limits, stores and announces the player's options.
 * The constructor resets it, binds a fresh in-memory store and counts change events; the store
 * counts saves, so tests can tell a real change from a no-op. Values are loaded together by the
 * first getter, so a test that plants stored values must do it before it reads any setting.
 */
using Velmora.Client.Data;
using Velmora.Tests.Support;
using Velmora.Engine.Core;
using Velmora.Engine.Storage;

namespace Velmora.Tests.Data;

[Trait(TestKinds.Key, TestKinds.Unit)]
[Collection("VelmoraSettings")]
public sealed class SettingsTests : IDisposable
{
    private sealed class CountingStore : MemoryKeyValueStore
    {
        /// <summary>
        /// Counts calls to Save, not keys written, so one accepted change shows as one.
        /// </summary>
        public int Saves;
        public override void Save() { Saves++; base.Save(); }
    }

    private readonly CountingStore _store = new();
    private int _events;

    public SettingsTests()
    {
        // The reset comes first so that values loaded by an earlier test are forgotten before the
        // new store is bound. xunit builds a new instance for each test, so both counters start at
        // 0.
        VelmoraSettings.ResetForTests();
        VelmoraSettings.Bind(_store, mobileVisualSuite: false);
        VelmoraSettings.OnSettingsChanged += () => _events++;
    }

    public void Dispose() => VelmoraSettings.ResetForTests();

    [Fact]
    public void Unwritten_keys_read_their_defaults()
    {
        Assert.Equal((0.42f, 0.78f, false, 1f, 60), (VelmoraSettings.BgmVolume, VelmoraSettings.SfxVolume, VelmoraSettings.Muted, VelmoraSettings.CameraSensitivity, VelmoraSettings.TargetFps));
        Assert.True(VelmoraSettings.ShowNameplates && VelmoraSettings.ShowGroundItemLabels && VelmoraSettings.ShowDamageNumbers
                    && VelmoraSettings.ShowEquipmentEffects && VelmoraSettings.ShowAtmosphericFog && VelmoraSettings.EnableEventNotifications);
        Assert.False(VelmoraSettings.AutoPickup);
        // Falling back to a default must not write it to the store.
        Assert.Equal(0, _store.Saves);
    }

    /// <summary>
    /// Anything above 30 becomes 60 and the rest becomes 30, so 31 already loads as 60.
    /// </summary>
    [Theory]
    [InlineData(45, 60)]
    [InlineData(31, 60)]
    [InlineData(30, 30)]
    [InlineData(0, 30)]
    [InlineData(-7, 30)]
    public void Stored_frame_rates_load_as_30_or_60(int stored, int loaded)
    {
        _store.SetInt(VelmoraSettings.KeyTargetFps, stored);
        Assert.Equal(loaded, VelmoraSettings.TargetFps);
    }

    /// <summary>
    /// Volumes are held to 0..1 and sensitivity to 0.5..2. NaN has no nearest limit, so it loads as
    /// the default, 0.78 for the effects volume.
    /// </summary>
    [Theory]
    [InlineData(VelmoraSettings.KeyBgmVolume, 3.5f, 1f)]
    [InlineData(VelmoraSettings.KeyBgmVolume, -1f, 0f)]
    [InlineData(VelmoraSettings.KeySfxVolume, float.NaN, 0.78f)]
    [InlineData(VelmoraSettings.KeyCameraSensitivity, 0.1f, 0.5f)]
    [InlineData(VelmoraSettings.KeyCameraSensitivity, 9f, 2f)]
    public void Stored_floats_are_clamped_on_load(string key, float stored, float loaded)
    {
        _store.SetFloat(key, stored);
        var value = key == VelmoraSettings.KeyBgmVolume ? VelmoraSettings.BgmVolume
            : key == VelmoraSettings.KeySfxVolume ? VelmoraSettings.SfxVolume : VelmoraSettings.CameraSensitivity;
        Assert.Equal(loaded, value);
    }

    [Fact]
    public void Setters_store_save_and_announce_only_real_changes()
    {
        // Only 0.0005 away from the default 0.42, which is too small to count as a change.
        VelmoraSettings.BgmVolume = 0.4205f;
        Assert.Equal((0, 0), (_store.Saves, _events));

        // Limited before it is stored: 5 is kept, saved and read back as 1.
        VelmoraSettings.BgmVolume = 5f;
        Assert.Equal((1f, 1f, 1, 1), (VelmoraSettings.BgmVolume, _store.GetFloat(VelmoraSettings.KeyBgmVolume), _store.Saves, _events));

        VelmoraSettings.Muted = true;
        VelmoraSettings.Muted = true;
        Assert.Equal((1, 2, 2), (_store.GetInt(VelmoraSettings.KeyMuted), _store.Saves, _events));

        // 59 rounds to 60, which is already the current value, so no event follows; 12 becomes 30
        // and does count.
        VelmoraSettings.TargetFps = 59;
        Assert.Equal((60, 2), (VelmoraSettings.TargetFps, _events));
        VelmoraSettings.TargetFps = 12;
        Assert.Equal((30, 30, 3), (VelmoraSettings.TargetFps, _store.GetInt(VelmoraSettings.KeyTargetFps), _events));

        VelmoraSettings.CameraSensitivity = 0.2f;
        Assert.Equal((0.5f, 4), (VelmoraSettings.CameraSensitivity, _events));
    }

    [Fact]
    public void The_mobile_visual_options_exist_only_on_phones()
    {
        // The stored 1 is ignored while the mobile suite is off, and the setter below neither
        // saves nor raises the event.
        _store.SetInt(VelmoraSettings.KeyEnableSnowMode, 1);
        Assert.False(VelmoraSettings.EnableSnowMode);
        Assert.False(VelmoraSettings.EnableHdSkyboxes);
        VelmoraSettings.EnableSnowMode = true;
        Assert.Equal((false, 0, 0), (VelmoraSettings.EnableSnowMode, _store.Saves, _events));

        VelmoraSettings.ResetForTests();
        var phone = new CountingStore();
        VelmoraSettings.Bind(phone, mobileVisualSuite: true);
        var events = 0;
        VelmoraSettings.OnSettingsChanged += () => events++;
        Assert.True(VelmoraSettings.EnableHdSkyboxes);
        VelmoraSettings.EnableSnowMode = true;
        Assert.Equal((true, 1, 1), (VelmoraSettings.EnableSnowMode, phone.GetInt(VelmoraSettings.KeyEnableSnowMode), events));
    }

    [Fact]
    public void The_first_getter_loads_every_key_and_applies_the_frame_rate()
    {
        // The runtime has to exist before the first getter, since that load also hands the frame
        // rate to its screen, even though the getter asks for another setting.
        var runtime = new Runtime(new RuntimeOptions { Store = _store });
        _store.SetInt(VelmoraSettings.KeyTargetFps, 30);
        _store.SetInt(VelmoraSettings.KeyAutoPickup, 1);
        _store.SetInt(VelmoraSettings.KeyShowNameplates, 0);
        Assert.True(VelmoraSettings.AutoPickup);
        Assert.Equal(30, runtime.Screen.TargetFrameRate);
        _store.SetInt(VelmoraSettings.KeyShowNameplates, 1);
        Assert.False(VelmoraSettings.ShowNameplates); // read once per run
    }

    [Fact]
    public void The_fog_switch_runs_before_the_value_is_saved()
    {
        var savesAtSwitch = -1;
        // The number records when the switch ran: -1 means never, 100 means it was told to turn
        // on, and 0 means it was turned off before the save.
        VelmoraSettings.SceneFogSwitch = on => savesAtSwitch = on ? 100 : _store.Saves;
        VelmoraSettings.ShowAtmosphericFog = false;
        // The fallback of 9 tells a stored 0 from a key that was never written.
        Assert.Equal((0, 1, 0), (savesAtSwitch, _store.Saves, _store.GetInt(VelmoraSettings.KeyShowAtmosphericFog, 9)));
    }
}
