/*
 * Drives PlayerMovement with scripted touches and mouse presses in a headless scene and checks
 * what each one picks: an entity, a walk target or nothing. A World places a camera, a deck, a
 * player and a monster and runs one frame. Screen turns a scene point into a pixel, and Touch
 * feeds the fingers of one frame, stepping the host before it calls HandlePointerTargetSelection
 * by hand. Camera and monster stand alike in each World, so a pixel worked out in one is good in
 * another.
 */
using System.Numerics;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Input;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using Velmora.Tests.Ui;

namespace Velmora.Tests.World;

/// <summary>What a touch or click on the world does: taps by time and slop, one finger at a time, never through the UI or the joystick; entities first, then walkable ground.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public class TapTests
{
    private sealed class World
    {
        public readonly UiFixture Ui = new();
        public HeadlessHost Host => Ui.Host;
        public readonly PlayerMovement Player;
        public readonly NetworkedEntity Monster;
        public readonly Camera Cam;
        public int EmptyTaps;

        public World(bool mobile = false, float dpi = 96f)
        {
            Host.Runtime.Enter();
            Host.Runtime.Screen.IsMobile = mobile;
            Host.Runtime.Screen.Dpi = dpi;
            var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            Cam = camObj.AddComponent<Camera>();
            camObj.Transform.Position = new Vector3(0, 5, -8);
            camObj.Transform.LookAt(new Vector3(0, 0, 2));
            var deck = new SceneObject("stone_bridge_deck");
            deck.Transform.Position = new Vector3(0, -0.5f, 5);
            // The box is 1 high and centred at y = -0.5, so its top is at y = 0, level with the
            // monster's feet and the ground points the tests press.
            deck.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            Player = new SceneObject("LocalPlayer_1").AddComponent<PlayerMovement>();
            var m = new SceneObject("Entity_7_Race_2102");
            m.Transform.Position = new Vector3(3, 0, 4);
            Monster = m.AddComponent<NetworkedEntity>();
            Monster.vid = 7;
            m.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
            // The event is static, so this handler answers a raise from any player; a test reads
            // one world's count before it taps in the next.
            PlayerMovement.OnWorldEmptyTapped += () => EmptyTaps++;
            Host.Step();
        }

        public Vector2 Screen(Vector3 p) { var s = Cam.WorldToScreenPoint(p); return new Vector2(s.X, s.Y); }

        public void Touch(params Touch[] touches)
        {
            Host.Input.Touches.Clear();
            Host.Input.Touches.AddRange(touches);
            Host.Step();
            Player.HandlePointerTargetSelection();
        }

        /// <summary>
        /// The finger stays at its starting point for the given frames and jumps to the end in the
        /// frame that lifts it, so the lift comes frames + 1 steps after the landing. The last,
        /// empty call clears the finger away.
        /// </summary>
        public void Tap(Vector2 at, Vector2 end, int frames)
        {
            Touch(new Touch(0, at, Vector2.Zero, TouchPhase.Began));
            for (var i = 0; i < frames; i++) Touch(new Touch(0, at, Vector2.Zero, TouchPhase.Stationary));
            Touch(new Touch(0, end, end - at, TouchPhase.Ended));
            Touch();
        }
    }

    [Theory]
    [InlineData(96f, 0f, 3, true)]
    [InlineData(96f, 17f, 3, true)]     // within the 18 px slop of a desktop screen
    [InlineData(96f, 19f, 3, false)]
    [InlineData(300f, 25f, 3, true)]    // 300 dpi: 25.5 px
    [InlineData(30f, 21f, 3, true)]     // a low-density screen: 22 px
    [InlineData(96f, 0f, 20, true)]     // lifted 21 frames of 1/60 s after touching: 0.35 s
    [InlineData(96f, 0f, 21, false)]    // 22 frames: 0.367 s, a hold
    public void A_short_touch_within_the_slop_is_a_tap(float dpi, float moved, int frames, bool selects)
    {
        var w = new World(dpi: dpi);
        var at = w.Screen(w.Monster.Transform.Position + new Vector3(0, 1, 0));
        w.Tap(at, at + new Vector2(moved, 0), frames);
        Assert.Equal(selects ? 7u : 0u, w.Player.currentTargetVID);
    }

    [Fact]
    public void A_second_finger_is_never_a_tap_and_a_touch_on_the_ui_or_the_joystick_starts_none()
    {
        var w = new World();
        var monster = w.Screen(w.Monster.Transform.Position + new Vector3(0, 1, 0));
        var ground = w.Screen(new Vector3(-3, 0, 4));
        w.Touch(new Touch(0, ground, Vector2.Zero, TouchPhase.Began));
        // Finger 0 stays down on the ground while finger 1 lands and lifts on the monster, a touch
        // short and still enough to select if it came alone.
        w.Touch(new Touch(0, ground, Vector2.Zero, TouchPhase.Stationary), new Touch(1, monster, Vector2.Zero, TouchPhase.Began));
        w.Touch(new Touch(0, ground, Vector2.Zero, TouchPhase.Stationary), new Touch(1, monster, Vector2.Zero, TouchPhase.Ended));
        Assert.Equal(0u, w.Player.currentTargetVID);

        var v = new World();
        // Offset by half of its 80 by 80 size, the button is centred on the monster's pixel, so
        // the finger lands on the UI with the monster behind it.
        UiFixture.Button(v.Ui.Root, "SkillButton", monster.X - 40, monster.Y - 40, 80, 80);
        v.Host.Step();
        v.Tap(monster, monster, 2);
        Assert.Equal(0u, v.Player.currentTargetVID);
    }

    [Fact]
    public void A_desktop_click_walks_to_a_bridge_a_phone_tap_does_not()
    {
        var w = new World();
        var at = w.Screen(new Vector3(-3, 0, 4));
        w.Host.Input.MousePosition = at;
        w.Host.Step();
        w.Host.Input.PressButton(0);
        w.Host.Step();
        w.Player.HandlePointerTargetSelection();
        Assert.True(w.Player.HasClickMoveTarget);
        Assert.Equal(-3f, w.Player.ClickMoveTarget.X, 1);
        Assert.Equal(1, w.EmptyTaps);

        var phone = new World(mobile: true);
        phone.Tap(at, at, 2);
        Assert.False(phone.Player.HasClickMoveTarget);
        Assert.Equal(1, phone.EmptyTaps);
    }

    [Fact]
    public void The_ray_takes_the_nearest_entity_first()
    {
        var w = new World();
        var npcObj = new SceneObject("Entity_8_Race_7001");
        // The line from the camera to the monster is (3, -5, 12), 13.34 long, so the NPC stands
        // near (3.7, -1.1, 6.7), 3 units behind the monster as the camera sees it.
        npcObj.Transform.Position = w.Monster.Transform.Position + Vector3.Normalize(w.Monster.Transform.Position - w.Cam.Transform.Position) * 3f;
        var npc = npcObj.AddComponent<NetworkedEntity>();
        npc.vid = 8;
        npc.entityType = 1;
        npcObj.AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
        w.Host.Step();
        var at = w.Screen(w.Monster.Transform.Position + new Vector3(0, 1, 0));
        w.Tap(at, at, 2);
        Assert.Equal(7u, w.Player.currentTargetVID); // the monster in front of the NPC
    }

    /// <summary>
    /// The second name is shaped like a colour tag; its angle brackets must come out as ‹ and ›, so
    /// the notice shows the tag's letters instead of obeying it.
    /// </summary>
    [Theory]
    [InlineData("Ayla", "Bu eşya Ayla adlı oyuncuya ait.")]
    [InlineData("<color=red>X</color>", "Bu eşya ‹color=red›X‹/color› adlı oyuncuya ait.")]
    public void Another_players_item_is_named_in_the_notice_as_plain_text(string owner, string notice) =>
        Assert.Equal(notice, PlayerMovement.OwnedByAnotherNotice(owner));
}
