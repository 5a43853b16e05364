/*
 * Exercises the controller that turns two 32-bit flag words and timed states into action gates,
 * attached effects and renderer visibility. Each test builds a Fixture, which prepares a character
 * on its own headless host, then feeds it words or states and reads the outcome. Timed states end
 * only as the host is stepped, through Advance for fine timing or whole 0.1 s frames otherwise.
 * Each call with new words replaces the previous pair, so a bit left out is a status that ends.
 */
using Velmora.Client.Fx;
using Velmora.Client.World;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;

namespace Velmora.Tests.World;

[Trait(TestKinds.Key, TestKinds.Unit)]
public class StatusStateTests
{
    private sealed class Fixture
    {
        public readonly HeadlessHost Host = new(new HeadlessOptions { FrameSeconds = 0.1 });
        public readonly SceneObject Character;
        public readonly VelmoraStatusStateController Status;

        /// <summary>
        /// The runtime is entered, the templates registered and the optional parts added before
        /// Ensure creates the controller, so it starts on a complete character. A null entityType
        /// leaves NetworkedEntity off altogether, and withHead false leaves out both bones.
        /// </summary>
        public Fixture(bool local, bool withHead = true, byte? entityType = null)
        {
            Host.Runtime.Enter();
            foreach (var key in new[] { "etc_stun_stun_loop", "affect_poison_loop", "affect_slow", "hit_blow_flame_flame_loop", "warrior_cheongeun", "sura_gwigeom_loop" })
                VelmoraEffectsManager.RegisterBuiltInTemplate(key, new Template(key, new TemplateNode { Name = key }));
            Character = new SceneObject("char");
            new SceneObject("body").AddComponent<MeshRenderer>().Transform.SetParent(Character.Transform);
            if (withHead)
            {
                var bip = new SceneObject("Bip01");
                bip.Transform.SetParent(Character.Transform);
                new SceneObject("bip01 head").Transform.SetParent(bip.Transform);
            }
            if (entityType is { } t) Character.AddComponent<NetworkedEntity>().entityType = t;
            if (local) Character.AddComponent<PlayerMovement>();
            Status = VelmoraStatusStateController.Ensure(Character, local)!;
            Host.Step();
        }

        /// <summary>Frames of at most 0.01 s, so the frame clock's step cap never bites.</summary>
        public void Advance(float seconds)
        {
            // The remainder is kept in double and anything under 1e-9 counts as done, so rounding
            // cannot add a sliver of a frame. For example, 0.025 s runs as 0.01, 0.01 and 0.005.
            var left = (double)seconds;
            while (left > 1e-9) { var d = Math.Min(0.01, left); Host.StepSeconds(d); left -= d; }
        }

        public string[] Effects() => Character.GetComponentsInChildren<Transform>(true) is var _ ? Collect(Character.Transform).ToArray() : Array.Empty<string>();

        /// <summary>
        /// Walks the tree depth first and yields "parent&gt;effect", so a test checks the bone as
        /// well as the effect. Destroyed objects are passed over, but their children are still
        /// visited.
        /// </summary>
        private static IEnumerable<string> Collect(Transform t)
        {
            foreach (var c in t.Children)
            {
                if (c.SceneObject.Name.StartsWith("VelmoraStatusVFX_", StringComparison.Ordinal) && !c.SceneObject.IsDestroyed) yield return c.Parent!.SceneObject.Name + ">" + c.SceneObject.Name;
                foreach (var n in Collect(c)) yield return n;
            }
        }
    }

    /// <summary>
    /// Bit 5 of the first word, value 32.
    /// </summary>
    private const uint Stun = 1u << 5;

    [Fact]
    public void Gates_close_for_stun_knockdown_pre_death_and_death_but_not_stiffen()
    {
        var f = new Fixture(local: false);
        Assert.True(f.Status.CanMove && f.Status.CanNormalAttack && f.Status.CanUseSkill && f.Status.CanInteract && f.Status.CanAutoHunt);
        f.Status.EnterStiffen(1f);
        Assert.True(f.Status.IsStiffened && f.Status.CanMove);
        f.Status.ApplyAffectFlags(Stun, 0);
        // The two gates are joined with "or", so this passes only when both are closed.
        Assert.False(f.Status.CanMove || f.Status.CanUseSkill);
        f.Status.ApplyAffectFlags(1u << 3 | 1u << 4 | 1u << 30, 0xFFFFFFFF); // any other bits leave the gates open
        Assert.True(f.Status.CanMove);
        // The words now hold no stun, so the knockdown alone closes the gate.
        f.Status.EnterKnockdown(1f);
        Assert.False(f.Status.CanMove);
        // Eleven frames of 0.1 s make 1.1 s, one frame past the 1 s knockdown.
        f.Host.Step(11);
        Assert.True(f.Status.CanMove);
        f.Status.EnterPreDeadStun();
        Assert.False(f.Status.CanInteract);
        f.Status.EnterRevive();
        Assert.True(f.Status.CanInteract);
    }

    [Theory]
    [InlineData(5f, 2.2f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(1.25f, 1.25f)]
    public void Knockdown_lasts_its_clamped_length(float asked, float lasts)
    {
        var f = new Fixture(local: false);
        f.Status.EnterKnockdown(asked);
        // Lengths are held between 0.7 and 2.2 s, and the end is bracketed by 0.03 s on either
        // side: a request for 5 s is still down at 2.17 s and over at 2.23 s.
        f.Advance(lasts - 0.03f);
        Assert.True(f.Status.IsKnockedDown);
        f.Advance(0.06f);
        Assert.False(f.Status.IsKnockedDown);
    }

    [Fact]
    public void A_shorter_knockdown_never_cuts_a_longer_one_and_resistance_refuses_it()
    {
        var f = new Fixture(local: false);
        f.Status.EnterKnockdown(2f);
        f.Status.EnterKnockdown(0.7f);
        // At 1.5 s the 0.7 s request would have run out, while the 2 s one still has 0.5 s left.
        f.Advance(1.5f);
        Assert.True(f.Status.IsKnockedDown);
        var g = new Fixture(local: false);
        // Bit 18 has to be set before the knockdown is asked for, because the refusal is made on
        // entry.
        g.Status.ApplyAffectFlags(1u << 18, 0);
        g.Status.EnterKnockdown(2f);
        Assert.False(g.Status.IsKnockedDown);
    }

    /// <summary>
    /// A request of 0.01 s is refused outright, 0.02 s is raised to 0.05 s and 1 s is cut to 0.45
    /// s, so the last is still stiff at 0.44 s and free at 0.46 s.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0f)]
    [InlineData(1f, 0.45f)]
    [InlineData(0.02f, 0.05f)]
    public void Stiffen_lasts_its_clamped_length(float asked, float lasts)
    {
        var f = new Fixture(local: false);
        f.Status.EnterStiffen(asked);
        if (lasts == 0f) { Assert.False(f.Status.IsStiffened); return; }
        f.Advance(lasts - 0.01f);
        Assert.True(f.Status.IsStiffened);
        f.Advance(0.02f);
        Assert.False(f.Status.IsStiffened);
    }

    [Fact]
    public void The_stun_entry_runs_once_per_stun_and_only_for_the_local_player()
    {
        var f = new Fixture(local: true);
        var pm = f.Character.GetComponent<PlayerMovement>()!;
        // The entry cancels the controller's actions, the joystick input among them.
        bool Entered(Action a)
        {
            // A non-zero input is planted before each action, so a zero afterwards shows that this
            // very action ran the entry.
            pm.SetMobileMoveInput(new System.Numerics.Vector2(0.1f, 0));
            a();
            return pm.MobileMoveInput == System.Numerics.Vector2.Zero;
        }
        Assert.True(Entered(() => f.Status.ApplyAffectFlags(Stun, 0)));
        Assert.False(Entered(() => f.Status.ApplyAffectFlags(Stun | 1u << 3, 0))); // bit 5 kept set
        Assert.False(Entered(() => f.Status.SetLocalAffectStun(true)));             // bit 5 set: stored only
        // Clears bit 5 only; the local stun stored just above is a separate source, and either one
        // keeps IsStunned true.
        f.Status.ApplyAffectFlags(0, 0);
        Assert.True(f.Status.IsStunned);                                              // the local stun still holds
        Assert.False(Entered(() => f.Status.ApplyAffectFlags(Stun, 0)));            // local stun set: no entry either
        f.Status.ApplyAffectFlags(0, 0);
        // Both sources are now clear, which is what lets the next stun count as a new one.
        f.Status.SetLocalAffectStun(false);
        Assert.True(Entered(() => f.Status.SetLocalAffectStun(true)));              // a fresh local stun enters again

        var remote = new Fixture(local: false);
        var other = remote.Character.AddComponent<PlayerMovement>(); // a controller on a remote character is never cancelled
        other.SetMobileMoveInput(new System.Numerics.Vector2(0.1f, 0));
        remote.Status.ApplyAffectFlags(Stun, 0);
        Assert.NotEqual(System.Numerics.Vector2.Zero, other.MobileMoveInput);
    }

    [Fact]
    public void Status_effects_attach_to_bones_or_the_root_and_follow_the_words()
    {
        var f = new Fixture(local: false);
        f.Status.ApplyAffectFlags(Stun | 1u << 3 | 1u << 18, 0);
        // Stun sits on the head bone and the other two on Bip01. Both sides are sorted because the
        // walk's order follows the order of children.
        Assert.Equal(new[] { "bip01 head>VelmoraStatusVFX_5_etc_stun_stun_loop", "Bip01>VelmoraStatusVFX_3_affect_poison_loop", "Bip01>VelmoraStatusVFX_18_warrior_cheongeun" }.Order(), f.Effects().Order());
        f.Status.ApplyAffectFlags(1u << 3, 0);
        // A frame passes before the dropped effects are checked.
        f.Host.Step();
        Assert.Equal(new[] { "Bip01>VelmoraStatusVFX_3_affect_poison_loop" }, f.Effects());

        var bare = new Fixture(local: true, withHead: false);
        bare.Status.ApplyAffectFlags(1u << 30 | 1u << 21, 0); // buff effects are not shown on the local player
        // With no bones the effect hangs directly under the character's root, raised by 0.8.
        var fx = bare.Character.Transform.Find("VelmoraStatusVFX_30_hit_blow_flame_flame_loop")!;
        Assert.Equal(0.8f, fx.LocalPosition.Y, 4);
        Assert.Single(bare.Effects());
    }

    [Fact]
    public void Death_removes_effects_and_revival_brings_none_back()
    {
        var f = new Fixture(local: false);
        // Bit 3 brings an effect and bit 20 hides the renderer, so death has both to undo.
        f.Status.ApplyAffectFlags(1u << 3 | 1u << 20, 0);
        Assert.False(f.Character.GetComponentInChildren<MeshRenderer>(true)!.Enabled);
        f.Status.EnterDead();
        f.Host.Step();
        Assert.Empty(f.Effects());
        Assert.True(f.Character.GetComponentInChildren<MeshRenderer>(true)!.Enabled);
        f.Status.EnterRevive();
        f.Host.Step();
        Assert.Empty(f.Effects());
        // The stored word is zero as well, so no old bit is left from which an effect could be
        // rebuilt.
        Assert.Equal(0u, f.Status.Flag0);
    }

    /// <summary>
    /// Bit 20 leaves the local player visible at alpha 0.38 but switches a remote character's
    /// renderer off with alpha 0, as bit 1 does. Bit 29 only fades a remote character to 0.55.
    /// </summary>
    [Theory]
    [InlineData(true, 1u << 20, true, 0.38f)]
    [InlineData(false, 1u << 20, false, 0f)]
    [InlineData(false, 1u << 1, false, 0f)]
    [InlineData(false, 1u << 29, true, 0.55f)]
    public void Stealth_hides_only_remote_characters(bool local, uint word, bool visible, float alpha)
    {
        var f = new Fixture(local);
        f.Status.ApplyAffectFlags(word, 0);
        Assert.Equal(visible, f.Character.GetComponentInChildren<MeshRenderer>(true)!.Enabled);
        Assert.Equal(alpha, f.Status.AppliedAlpha, 4);
    }

    [Fact]
    public void A_stone_only_stores_its_words()
    {
        // Entity type 2 keeps the word readable through Flag0, yet bits that would attach effects
        // or hide another character change nothing on it.
        var f = new Fixture(local: false, entityType: 2);
        f.Status.ApplyAffectFlags(Stun | 1u << 3 | 1u << 20, 0);
        Assert.Equal(Stun | 1u << 3 | 1u << 20, f.Status.Flag0);
        Assert.Empty(f.Effects());
        Assert.True(f.Character.GetComponentInChildren<MeshRenderer>(true)!.Enabled);
    }

    [Fact]
    public void The_same_words_twice_sync_again_only_while_nothing_is_attached()
    {
        var f = new Fixture(local: false);
        var key = "affect_slow";
        f.Status.ApplyAffectFlags(0, 0);
        VelmoraEffectsManager.RegisterBuiltInTemplate(key, new Template(key, new TemplateNode { Name = key }));
        f.Status.ApplyAffectFlags(1u << 4, 0);
        Assert.Single(f.Effects());
        // The effect is already attached, so repeating the word must not add a second copy.
        f.Status.ApplyAffectFlags(1u << 4, 0);
        Assert.Single(f.Effects());
    }

    [Theory]
    [InlineData(64, false)]
    [InlineData(-1, false)]
    [InlineData(32, true)]
    [InlineData(0, false)]
    public void Bits_above_31_come_from_the_second_word(int bit, bool set)
    {
        var f = new Fixture(local: false);
        // Bit 0 of the second word is bit 32 overall. C# masks a uint's shift count to five bits,
        // so an unchecked 64 would land on that same set bit; the expected false requires a range
        // check. Bit 0 reads the first word, which is zero.
        f.Status.ApplyAffectFlags(0, 1);
        Assert.Equal(set, f.Status.HasBit(bit));
    }
}
