/*
 * Boots the client on a headless host with generated demo bundles and checks the character preview
 * through the lobby's public state and driven clicks. The constructor prepares the static asset
 * manager, boots the game and closes the launcher to the login; the tests then call
 * OnCreateSlotClicked to reach the create screen. Since the asset manager is static, Dispose
 * unloads it and clears its overrides, and the xUnit collection keeps these tests from running
 * beside others of the same collection.
 */
using System.Numerics;
using Velmora.Client;
using Velmora.Client.Data;
using Velmora.Client.Frontend;
using Velmora.Engine.Hosting;
using Velmora.Engine.Storage;
using Velmora.Engine.Ui.Testing;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using Velmora.Tools.Demo;

namespace Velmora.Tests.Frontend;

/// <summary>The pedestal preview on the create screen, with the demo bodies mounted: studio, turn, drag, salute, respawn.</summary>
[Collection("OrvaneDatabase")]
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class PreviewTests : IDisposable
{
    /// <summary>
    /// Generated once, when the first test is constructed, and shared by the later ones, as each
    /// test case builds its own PreviewTests.
    /// </summary>
    private static readonly Lazy<string> Content = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmora-preview-" + Guid.NewGuid().ToString("N")[..8]);
        DemoContent.Generate(dir);
        return dir;
    });

    private readonly HeadlessHost _host;
    private readonly UiDriver _ui;

    public PreviewTests()
    {
        _host = new HeadlessHost(new HeadlessOptions { Store = new MemoryKeyValueStore(), Paths = AppPaths.ForTests(Path.Combine(Path.GetTempPath(), "velmora-pv-" + Guid.NewGuid().ToString("N")[..8])) });
        _host.Runtime.Enter();
        // Bundles left by earlier tests go first; folder and platform override are set before the
        // load, and the load comes before the boot.
        VelmoraAssetManager.UnloadAll();
        VelmoraAssetManager.PatchBundlesDir = Content.Value;
        VelmoraAssetManager.IsMobileOverride = false;
        VelmoraAssetManager.LoadAllDownloadedBundles();
        VelmoraGame.Boot(_host.Runtime);
        _host.Step(2);
        VelmoraLauncherOverlay.Instance?.CloseLauncherToLogin();
        _ui = new UiDriver(_host);
    }

    public void Dispose()
    {
        VelmoraAssetManager.UnloadAll();
        VelmoraAssetManager.PatchBundlesDir = null!;
        VelmoraAssetManager.IsMobileOverride = null;
    }

    private LobbyUIController Lobby => _host.Runtime.FindObjectOfType<LobbyUIController>()!;

    [Fact]
    public void The_studio_stands_apart_with_its_camera_lights_and_sparks_and_shows_only_on_select_and_create()
    {
        var studio = Lobby.StudioRoot!;
        Assert.Equal(new Vector3(2500, 500, 2500), studio.Transform.Position);
        Assert.False(studio.ActiveSelf);
        var cam = studio.Transform.Find("SelectPreviewCamera")!.SceneObject.GetComponent<Camera>()!;
        Assert.Equal((1024, 1024), (cam.TargetTexture!.Width, cam.TargetTexture.Height));
        Assert.Equal(32f, cam.FieldOfView);
        Assert.Equal(new[] { "KeyLight", "FillLight", "RimLight" }, studio.GetComponentsInChildren<Light>(true).Select(l => l.SceneObject.Name));
        Assert.NotNull(studio.Transform.Find("SelectBackdropAura/SelectSparks"));
        Lobby.OnCreateSlotClicked(0);
        Assert.True(studio.ActiveSelf);
    }

    /// <summary>
    /// In these rows the race is the class index or that index plus 4, and which gender adds the 4
    /// differs: class 0 gives 0 for male and 4 for female, class 1 gives 1 for female, class 3
    /// gives 7 for male.
    /// </summary>
    public static TheoryData<string, string, int, float> Bodies => new()
    {
        { "ClassBtn_0", "GenderMaleBtn", 0, -18f },
        { "ClassBtn_1", "GenderFemaleBtn", 1, -42f },
        { "ClassBtn_3", "GenderMaleBtn", 7, -8f },
        { "ClassBtn_0", "GenderFemaleBtn", 4, -48f },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Each_choice_spawns_its_race_turned_by_its_base_yaw_with_the_entry_spin(string cls, string gender, int race, float yaw)
    {
        Lobby.OnCreateSlotClicked(0);
        _host.Step(20); // the fade
        _ui.Click(cls);
        _ui.Click(gender);
        var model = Lobby.PreviewModel;
        Assert.NotNull(model);
        Assert.Equal(LobbyUIController.PreviewModelName, model!.Name);
        Assert.Equal(yaw, Lobby.PreviewBaseYaw);
        Assert.Equal(yaw, LobbyUIController.GetPreviewBaseYaw(race));
        // The spin starts near -14 and decays while the clicks use up frames, hence a range here.
        Assert.InRange(Lobby.PreviewEnterSpinNow, -14f, -5f);
        _host.Step(120);
        Assert.Equal(0f, Lobby.PreviewEnterSpinNow); // decayed away
    }

    [Fact]
    public void A_drag_turns_the_model_without_a_salute_and_a_tap_salutes_and_a_respawn_resets()
    {
        Lobby.OnCreateSlotClicked(0);
        _host.Step(20);
        var animator = Lobby.PreviewModel!.GetComponentInChildren<Animator>()!;
        Assert.True(animator.GetBool("IsIntro"));
        // Steps of 10 units pass the threshold of 5, so the gesture is a drag and not a tap. 100
        // units giving -55 degrees means -0.55 degrees a unit.
        _ui.EventSystemThreshold(5);
        _ui.Drag("CharacterPreview3D", new Vector2(100, 0), steps: 10);
        Assert.Equal(-55f, Lobby.PreviewUserYaw, 1);
        Assert.False(Saluting(animator));

        _ui.Click("CharacterPreview3D");
        Assert.True(Saluting(animator));

        // Changing the style respawns the model, so the drag's -55 must be gone and the entry spin
        // back at its start.
        _ui.Click("Style2Btn");
        Assert.Equal(0f, Lobby.PreviewUserYaw);
        Assert.Equal(-14f, Lobby.PreviewEnterSpinNow, 0);
    }

    /// <summary>
    /// A salute may be waiting as a trigger, playing, or blending in as the next state; checking
    /// all three keeps the answer independent of the exact frame.
    /// </summary>
    private static bool Saluting(Animator a) =>
        a.IsTriggerSet("IntroSelect") || a.GetCurrentAnimatorStateInfo(0).IsName("Intro") || a.GetNextAnimatorStateInfo(0).IsName("Intro");
}
