using System.Numerics;
using Velmora.Client.Fx;
using Velmora.Client.World;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.World3D;
using Velmora.Tests.Hud;
using Velmora.Tests.Session;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.World;

/// <summary>
/// Fishing, digging and emotes as the server's packets play them on the local player and on a
/// player in view: the motions on their animators and the fishing water effects around them.
/// </summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
// The whole client loads the static catalog and fills the static window stack: these run alone.
[Collection("OrvaneDatabase")]
public sealed class GatheringMotionTests(ITestOutputHelper output)
{
    private const uint Defne = SocialModule.DefneVid, Vein = 777;

    private static Animator Body(SceneObject owner)
    {
        var a = new SceneObject(owner.Runtime, "Body").AddComponent<Animator>();
        a.Controller = StartSceneContent.PlayerController();
        a.Transform.SetParent(owner.Transform, false);
        return a;
    }

    private static bool Fired(Animator a, string trigger)
    {
        var set = a.IsTriggerSet(trigger);
        a.ResetTrigger(trigger);
        return set;
    }

    private static int Loops(SceneObject actor) => actor.Transform.Children.Count(c => c.SceneObject.Name == VelmoraEffectsManager.FishingWaterLoopName);

    [Fact]
    public async Task The_server_fishing_dig_and_emote_states_play_on_the_local_player_and_a_player_in_view()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var hub = h.Hub;
        hub.Runtime.Enter();
        // The water effects are templates of the bundles: stand-ins of their keys here.
        foreach (var key in new[] { "etc_fishing_throw", "etc_fishing_fishing_wait", "etc_fishing_fishing_wait_react", "etc_fishing_fishing_catch", "etc_fishing_fishing_fail", "etc_fishing_fishing_cancel", VelmoraEffectsManager.FishingEmoticonKey })
            VelmoraEffectsManager.RegisterBuiltInTemplate(key, new Velmora.Engine.Assets.Template(key, new Velmora.Engine.Assets.TemplateNode { Name = key }));
        var me = hub.mainCharacterVID;
        var local = hub.LocalPlayerObject!;
        var mine = Body(local);
        local.GetComponent<PlayerMovement>()!.RefreshAnimators();
        hub.Receive(ServerPackets.CharacterAddFull(Defne, 6, 1, 420300, 900200, 0), ServerPackets.CharacterAdditionalInfo(Defne, "Defne", new ushort[6], 1, 0, 30));
        h.WaitUntil(() => hub.GetEntitySceneObject(Defne) != null, "Defne's object");
        var remoteObj = hub.GetEntitySceneObject(Defne)!;
        // Her body is whatever the catalog built; a bare one gets the player's animation parameters.
        var ne = remoteObj.GetComponent<NetworkedEntity>()!;
        ne.RefreshAnimators();
        if (ne.CharacterAnimator == null) Body(remoteObj);
        ne.RefreshAnimators();
        var hers = ne.CharacterAnimator!;
        hers.Controller = StartSceneContent.PlayerController();

        // The cast: the throw, the waiting ripple ahead of the fisher; the bite shows its mark.
        hub.Receive(ServerPackets.Fishing(0, me, 18));
        Assert.True(mine.GetBool("IsFishing") && Fired(mine, "FishThrow"));
        Assert.Equal(1, Loops(local));
        var loop = local.Transform.Find(VelmoraEffectsManager.FishingWaterLoopName)!;
        var ahead = loop.Position - local.Transform.Position;
        Assert.Equal(VelmoraEffectsManager.FishingWaterAhead, new Vector2(ahead.X, ahead.Z).Length(), 3);
        Assert.NotNull(h.Ui.TryFind("etc_fishing_throw"));
        hub.Receive(ServerPackets.Fishing(2, me));
        Assert.Equal(1, Loops(local));
        Assert.NotNull(VelmoraEffectsManager.FindLiveNamed(local, VelmoraEffectsManager.FishingEmoticonName));

        // The catch ends the loop and the mark with its own splash.
        hub.Receive(ServerPackets.Fishing(3, me));
        Assert.True(!mine.GetBool("IsFishing") && Fired(mine, "FishCatch"));
        h.RunFor(0.05);
        Assert.Equal(0, Loops(local));
        Assert.Null(VelmoraEffectsManager.FindLiveNamed(local, VelmoraEffectsManager.FishingEmoticonName));
        Assert.NotNull(h.Ui.TryFind("etc_fishing_fishing_catch"));

        // Walking off a cast line cancels it on the spot.
        hub.Receive(ServerPackets.Fishing(0, me));
        hub.CancelLocalFishingOnMove();
        Assert.True(Fired(mine, "FishCancel"));
        h.RunFor(0.05);
        Assert.Equal(0, Loops(local));

        // Another fisher turns to the line's direction and plays the same states.
        hub.Receive(ServerPackets.Fishing(0, Defne, 36));
        Assert.True(hers.GetBool("IsFishing") && Fired(hers, "FishThrow"));
        Assert.Equal(0f, remoteObj.Transform.Rotation.Y, 3);
        Assert.Equal(1, Loops(remoteObj));
        hub.Receive(ServerPackets.Fishing(4, Defne));
        Assert.True(Fired(hers, "FishFail"));

        // Dig swings on both, one a swing apart; emotes named back by the server.
        hub.Receive(ServerPackets.DigMotion(me, Vein, 2), ServerPackets.DigMotion(Defne, Vein, 2));
        h.RunFor(0.05);
        Assert.True(Fired(mine, "Dig") && Fired(hers, "Dig"));
        h.RunFor(1.2);
        Assert.True(Fired(mine, "Dig") && Fired(hers, "Dig"));
        h.RunFor(1.2);
        Assert.False(Fired(mine, "Dig") || Fired(hers, "Dig"));
        hub.Receive(ServerPackets.ChatLine(5, 0, 0, "Dance2 " + Defne), ServerPackets.ChatLine(5, 0, 0, "clap " + me));
        Assert.True(Fired(hers, "Emote") && Fired(mine, "Emote"));
        Assert.Equal((10, 0), (hers.GetInteger("EmoteIdx"), mine.GetInteger("EmoteIdx")));
    }

    [Fact]
    public async Task A_press_of_the_space_key_casts_the_rod_in_hand_once_and_holding_it_casts_no_more()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        h.Hub.Entities.MainCharacterWeaponVnum = (ushort)GatheringModule.Rod;
        h.Ui.Press(Key.Space);
        h.WaitUntil(() => h.Seen(GatheringModule.FishingHeader).Count == 1, "the cast");
        h.Session.Host.Input.KeysHeld.Add(Key.Space);
        h.RunFor(1.2);
        h.Session.Host.Input.KeysHeld.Remove(Key.Space);
        h.RunFor(0.1);
        Assert.Single(h.Seen(GatheringModule.FishingHeader));
    }
}
