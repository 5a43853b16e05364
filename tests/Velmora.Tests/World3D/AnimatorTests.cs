/*
 * Drives the animator through its public calls and checks the resulting states, fades, triggers
 * and parameter values. Each test starts from the same small fighter controller, in most cases
 * sent through its JSON form first, and moves time by calling Step itself, as the host is never
 * stepped. A table of short scripts covers the state machine. The other tests cover lookups by
 * name and hash, parameter types, rebinding, a controller edited while animators use it, and files
 * that must be refused.
 */
using Velmora.Engine.Core;
using Velmora.Tests.Support;
using Velmora.Engine.Hosting;
using Velmora.Engine.World3D;

namespace Velmora.Tests.World3D;

[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class AnimatorTests
{
    /// <summary>
    /// Builds a new object tree on each call, which matters because some tests edit what they get.
    /// Those tests reach in by position: States[0] must stay Wait and its Transitions[0] must stay
    /// the one to Run under IsMoving.
    /// </summary>
    private static AnimatorController Controller() => new()
    {
        Name = "Fighter",
        Parameters =
        [
            new() { Name = "IsMoving", Type = AnimatorParameterType.Bool },
            new() { Name = "WeaponStyle", Type = AnimatorParameterType.Int },
            new() { Name = "Speed", Type = AnimatorParameterType.Float, DefaultFloat = 1f },
            new() { Name = "Attack", Type = AnimatorParameterType.Trigger },
            new() { Name = "Hit", Type = AnimatorParameterType.Trigger },
            new() { Name = "Unused", Type = AnimatorParameterType.Trigger },
        ],
        Layers =
        [
            new()
            {
                // The layer name is also the prefix of full state paths, so "Base Layer.Run" in
                // the tests depends on this text.
                Name = "Base Layer",
                DefaultState = "Wait",
                States =
                [
                    new() { Name = "Wait", Clip = "wait", Length = 2f, Loop = true, Transitions = [
                        new() { To = "Run", Duration = 0.1f, Conditions = [new() { Parameter = "IsMoving", Mode = AnimatorConditionMode.If }] },
                        new() { To = "Wait_W2", Duration = 0f, Conditions = [new() { Parameter = "WeaponStyle", Mode = AnimatorConditionMode.Equals, Threshold = 2 }] },
                    ] },
                    new() { Name = "Wait_W2", Length = 2f, Loop = true },
                    new() { Name = "Run", Clip = "run", Length = 0.8f, Loop = true, Transitions = [
                        new() { To = "Wait", Duration = 0.1f, Conditions = [new() { Parameter = "IsMoving", Mode = AnimatorConditionMode.IfNot }] },
                    ] },
                    new() { Name = "NormalAttack", Tag = "Attack", Clip = "attack", Length = 1f, Transitions = [
                        new() { To = "Wait", Duration = 0.2f, HasExitTime = true, ExitTime = 0.9f },
                    ] },
                    new() { Name = "Damage", Tag = "Hit", Length = 0.5f, Transitions = [
                        new() { To = "Wait", Duration = 0f, HasExitTime = true, ExitTime = 1f },
                    ] },
                ],
                AnyState =
                [
                    new() { To = "NormalAttack", Duration = 0.1f, Conditions = [new() { Parameter = "Attack", Mode = AnimatorConditionMode.If }] },
                    new() { To = "Damage", Duration = 0f, Conditions = [new() { Parameter = "Hit", Mode = AnimatorConditionMode.If }] },
                ],
            },
        ],
    };

    /// <summary>
    /// Gives an animator standing in Wait at time zero with default parameters. FromJson answers
    /// null when it refuses a controller, and that is turned into a test failure carrying the
    /// reader's own message, so a broken fixture is not mistaken for an animator fault.
    /// </summary>
    private static Animator Make()
    {
        var host = new HeadlessHost();
        host.Runtime.Enter();
        var a = new SceneObject("Fighter").AddComponent<Animator>();
        // A round trip through the stored form, so the file format is covered too.
        a.Controller = AnimatorController.FromJson(Controller().ToJson(), out var error) ?? throw new Xunit.Sdk.XunitException(error);
        return a;
    }

    /// <summary>
    /// Script steps: "bool:Name=true", "int:Name=2", "trigger:Name", "reset:Name", "step:seconds", "play:State",
    /// "fade:State:seconds". Expected: the current state, the state being blended into (or ""), the current state's
    /// normalised time, and whether the "Attack" trigger is still set.
    /// </summary>
    public static TheoryData<string, string, string, float, bool> Scripts => new()
    {
        { "step:0.5", "Wait", "", 0.25f, false },
        { "step:2.5", "Wait", "", 1.25f, false },                                     // looping keeps counting
        { "bool:IsMoving=true|step:0.01", "Wait", "Run", 0.005f, false },             // fade has begun
        { "bool:IsMoving=true|step:0.01|step:0.1", "Run", "", 0.1f / 0.8f, false },   // fade done
        { "bool:IsMoving=true|step:0.01|step:0.2|bool:IsMoving=false|step:0.01", "Run", "Wait", 0.21f / 0.8f, false },
        { "trigger:Attack|step:0.01", "Wait", "NormalAttack", 0.005f, false },        // trigger used up
        { "trigger:Attack|step:0.01|step:0.1", "NormalAttack", "", 0.1f, false },
        { "trigger:Attack|step:0.01|step:0.1|step:0.79", "NormalAttack", "", 0.89f, false },
        { "trigger:Attack|step:0.01|step:0.1|step:0.8", "NormalAttack", "Wait", 0.9f, false }, // exit time reached
        { "trigger:Attack|step:0.01|step:0.1|step:0.8|step:0.2", "Wait", "", 0.1f, false },
        { "trigger:Attack|reset:Attack|step:0.1", "Wait", "", 0.05f, false },
        { "trigger:Attack|trigger:Attack|step:0.01|step:0.1|trigger:Attack", "NormalAttack", "", 0.1f, true }, // set again while no transition can use it
        { "trigger:Unused|step:1", "Wait", "", 0.5f, false },
        { "trigger:Hit|step:0.1", "Damage", "", 0f, false },                           // zero-length fade switches at once
        { "trigger:Hit|step:0.1|step:0.5", "Wait", "", 0f, false },
        { "int:WeaponStyle=2|step:0.1", "Wait_W2", "", 0f, false },
        { "bool:IsMoving=true|play:Run|step:0.4", "Run", "", 0.5f, false },
        { "play:Run|step:0.4", "Run", "Wait", 0.5f, false },                           // not moving: straight back
        { "play:Base Layer.NormalAttack", "NormalAttack", "", 0f, false },
        { "fade:Run:0.25|step:0.1", "Wait", "Run", 0.05f, false },
        { "bool:IsMoving=true|fade:Run:0.25|step:0.25", "Run", "", 0.25f / 0.8f, false },
        { "play:NoSuchState|step:0.2", "Wait", "", 0.1f, false },
        { "bool:NoSuchParam=true|step:0.2", "Wait", "", 0.1f, false },
    };

    /// <summary>
    /// Plays one script and then looks at layer 0 only once, at the end. Take
    /// "trigger:Attack|step:0.01|step:0.1|step:0.8": the first step starts the 0.1 s fade out of
    /// Wait, the second ends it with NormalAttack at 0.1, and the third brings it to 0.9 of its 1 s
    /// length. That meets the exit time, so the fade to Wait begins while NormalAttack is still the
    /// current state.
    /// </summary>
    [Theory, MemberData(nameof(Scripts))]
    public void StateAndTriggerTable(string script, string current, string next, float normalized, bool attackStillSet)
    {
        var a = Make();
        // "|" parts the operations and ":" their arguments, so neither character can appear in a
        // state or parameter name used by a script.
        foreach (var op in script.Split('|'))
        {
            var parts = op.Split(':');
            switch (parts[0])
            {
                // Only the exact text "true" sets the flag; any other value clears it.
                case "bool": { var kv = parts[1].Split('='); a.SetBool(kv[0], kv[1] == "true"); break; }
                case "int": { var kv = parts[1].Split('='); a.SetInteger(kv[0], int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture)); break; }
                case "trigger": a.SetTrigger(parts[1]); break;
                case "reset": a.ResetTrigger(parts[1]); break;
                // Numbers are read with the invariant culture, so "0.01" means the same on a
                // machine that writes decimals with a comma. A step moves the current state's time
                // before it takes a transition: with Hit set, step 0.1 ends in Damage at 0, not at
                // 0.1.
                case "step": a.Step(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)); break;
                case "play": a.Play(parts[1]); break;
                case "fade": a.CrossFadeInFixedTime(parts[1], float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        // During a fade the current state is still the one being left, so the time checked below
        // is the source's: 0.01 s into the 2 s Wait gives 0.005 although Run is already coming in.
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName(current), $"current state is {info.Name}, wanted {current}");
        // An empty next state is itself a check: no fade may be running.
        Assert.Equal(next != "", a.IsInTransition(0));
        if (next != "") Assert.True(a.GetNextAnimatorStateInfo(0).IsName(next), $"next state is {a.GetNextAnimatorStateInfo(0).Name}, wanted {next}");
        // The tolerance absorbs the rounding of summed float steps, such as 0.01 + 0.2 over Run's
        // 0.8 s length, which should be 0.2625.
        Assert.Equal(normalized, info.NormalizedTime, 1e-3f);
        Assert.Equal(attackStillSet, a.IsTriggerSet("Attack"));
    }

    /// <summary>
    /// Guards the name lookup against answers left over from another name, an earlier round or the
    /// previous controller.
    /// </summary>
    [Fact]
    public void Names_asked_again_and_again_find_their_own_parameters_until_the_controller_changes()
    {
        var a = Make();
        // More names than the animator keeps at hand, asked round and round by the same strings.
        for (var round = 0; round < 3; round++)
        {
            // The values differ from round to round (true, 1, 0.5, then false, 2, 1.5), so a write
            // that missed its parameter shows up as the value of the round before.
            a.SetBool("IsMoving", round % 2 == 0);
            a.SetInteger("WeaponStyle", round + 1);
            a.SetFloat("Speed", round + 0.5f);
            a.SetTrigger("Hit");
            a.SetBool("NoSuchParam", true);
            // Attack is a trigger, so this write must be dropped; the last check of the round
            // relies on it.
            a.SetBool("Attack", true);
            Assert.Equal(round % 2 == 0, a.GetBool("IsMoving"));
            Assert.Equal(round + 1, a.GetInteger("WeaponStyle"));
            Assert.Equal(round + 0.5f, a.GetFloat("Speed"));
            Assert.True(a.IsTriggerSet("Hit"));
            a.ResetTrigger("Hit");
            Assert.False(a.IsTriggerSet("Hit"));
            Assert.False(a.GetBool("NoSuchParam"));
            Assert.False(a.IsTriggerSet("Attack"), "a trigger is not set as a bool");
        }
        // The same names, just asked, in a new controller as other types or not at all.
        Assert.True(a.GetFloat("Speed") > 0 && a.GetBool("IsMoving"));
        // Assigning a controller binds the animator to the new parameter list. IsMoving and Speed
        // keep their names but change type and Hit disappears, so any lookup remembered from the
        // old list would now give a wrong answer.
        a.Controller = new AnimatorController
        {
            Parameters = [new() { Name = "IsMoving", Type = AnimatorParameterType.Int }, new() { Name = "Speed", Type = AnimatorParameterType.Bool }],
            Layers = [new() { Name = "Base Layer", DefaultState = "Idle", States = [new() { Name = "Idle" }] }],
        };
        // These two writes fit the old types only. They must leave no trace, and reading by the
        // wrong type gives false or 0 instead of converting.
        a.SetBool("IsMoving", true);
        a.SetFloat("Speed", 3f);
        Assert.False(a.GetBool("IsMoving"));
        Assert.Equal(0f, a.GetFloat("Speed"));
        // The same names accept values again once the setter matches the new type.
        a.SetInteger("IsMoving", 7);
        a.SetBool("Speed", true);
        Assert.Equal(7, a.GetInteger("IsMoving"));
        Assert.True(a.GetBool("Speed"));
        Assert.Equal(0, a.GetInteger("WeaponStyle"));
        Assert.False(a.HasParameter("Hit"));
    }

    [Fact]
    public void HashesTagsAndQueries()
    {
        var a = Make();
        Assert.True(a.HasState(0, Animator.StringToHash("Run")));
        // A state answers to the hash of its short name and to that of its layer-qualified path.
        Assert.True(a.HasState(0, Animator.StringToHash("Base Layer.Run")));
        Assert.False(a.HasState(0, Animator.StringToHash("Fly")));
        // There is only one layer, so an index past it is answered with false and not with an
        // exception.
        Assert.False(a.HasState(1, Animator.StringToHash("Run")));
        Assert.Equal(Animator.StringToHash("Run"), Animator.StringToHash("Run"));
        Assert.NotEqual(Animator.StringToHash("Run"), Animator.StringToHash("run"));

        // Play switches at once: the state is read below with no Step in between.
        a.Play("NormalAttack");
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsTag("Attack"));
        Assert.False(info.IsTag("Hit"));
        Assert.Equal(Animator.StringToHash("NormalAttack"), info.ShortNameHash);
        Assert.Equal(Animator.StringToHash("Base Layer.NormalAttack"), info.FullPathHash);
        Assert.Equal(1f, info.Length);

        // Playback speed scales time; parameters read back.
        a.Speed = 2f;
        // 0.25 s at double speed is 0.5 s of a 1 s state, hence 0.5. That is short of the 0.9 exit
        // time, so NormalAttack is still current.
        a.Step(0.25f);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        a.SetInteger("WeaponStyle", 3);
        // This is the controller's parameter called Speed, which is separate from the animator's
        // own Speed property set above.
        a.SetFloat("Speed", 1.5f);
        Assert.Equal(3, a.GetInteger(Animator.StringToHash("WeaponStyle")));
        Assert.Equal(1.5f, a.GetFloat("Speed"));
        // An animator on which nothing was set must report the parameter's DefaultFloat of 1. The
        // 0 in the other branch makes the check fail if no component or controller came back.
        Assert.Equal(1f, new SceneObject("Fresh").AddComponent<Animator>() is { } f && (f.Controller = Controller()) != null ? f.GetFloat("Speed") : 0f);
    }

    [Fact]
    public void ParametersTakeValuesOfTheirOwnTypeOnlyAndRebindRestoresTheDefaults()
    {
        var a = Make();
        (bool, int, float, bool) Read(string n) => (a.GetBool(n), a.GetInteger(n), a.GetFloat(n), a.IsTriggerSet(n));
        // Every setter on every name, by name and by hash: only the one of its type sticks.
        foreach (var name in new[] { "IsMoving", "WeaponStyle", "Speed", "Attack", "NoSuch" })
        {
            // Each name gets all four kinds of write, so every parameter sees three that do not
            // fit it, and NoSuch sees only writes without a target.
            a.SetBool(name, true); a.SetInteger(name, 7); a.SetFloat(name, 2.5f); a.SetTrigger(name);
            var h = Animator.StringToHash(name);
            a.SetBool(h, true); a.SetInteger(h, 7); a.SetFloat(h, 2.5f); a.SetTrigger(h);
        }
        // The tuple reads as bool, int, float, trigger. A getter of the wrong type gives its zero
        // value, so each row may hold at most one value that was set.
        Assert.Equal((true, 0, 0f, false), Read("IsMoving"));
        Assert.Equal((false, 7, 0f, false), Read("WeaponStyle"));
        Assert.Equal((false, 0, 2.5f, false), Read("Speed"));
        Assert.Equal((false, 0, 0f, true), Read("Attack"));
        Assert.Equal((false, 0, 0f, false), Read("NoSuch"));
        Assert.Equal(7, a.GetInteger(Animator.StringToHash("WeaponStyle")));
        Assert.True(a.GetBool(Animator.StringToHash("IsMoving")));

        // A trigger reset by hand is gone; one a transition takes is used up, the others stay.
        a.ResetTrigger(Animator.StringToHash("Attack"));
        Assert.False(a.IsTriggerSet("Attack"));
        a.SetTrigger("Hit");
        a.SetTrigger("Unused");
        // IsMoving is still true from the loop, so Wait's own transition to Run could fire in this
        // step as well. Ending in Damage shows that the any-state transition goes first, and its
        // zero duration makes the switch immediate.
        a.Step(0.01f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Damage"));
        Assert.False(a.IsTriggerSet("Hit"));
        Assert.True(a.IsTriggerSet("Unused"));

        // The second bind starts from the controller's defaults again.
        a.SetFloat("Speed", 4f);
        // Speed goes back to its declared default of 1, not to zero; the parameters without a
        // declared default go back to false and 0.
        a.Rebind();
        Assert.Equal((false, 0, 1f, false), Read("Speed"));
        Assert.Equal((false, 0, 0f, false), Read("WeaponStyle"));
        Assert.Equal((false, 0, 0f, false), Read("IsMoving"));
    }

    [Fact]
    public void ConditionsFollowARenamedParameterAndAControllerChangedBetweenBinds()
    {
        _ = new HeadlessHost();
        var c = Controller();
        var a = new SceneObject("A").AddComponent<Animator>();
        var b = new SceneObject("B").AddComponent<Animator>();
        // Both animators hold the same controller object, with no JSON copy between them, so an
        // edit to its condition reaches both. Parameter values remain each animator's own.
        a.Controller = c;
        b.Controller = c;
        // Counts Run as reached while it is still fading in, because a 0.01 s step only starts the
        // 0.1 s fade and leaves Wait current.
        bool Runs(Animator x) => x.IsInTransition(0) ? x.GetNextAnimatorStateInfo(0).IsName("Run") : x.GetCurrentAnimatorStateInfo(0).IsName("Run");

        // 1. Both read the shared condition, the second time too.
        a.SetBool("IsMoving", true);
        a.Step(0.01f);
        b.Step(0.01f);
        Assert.True(Runs(a));
        Assert.False(Runs(b));
        a.Rebind();
        b.Rebind();

        // 2. The controller gains a parameter and the condition is pointed at it; only a bind sees
        // the new parameter, so the animator bound before it never walks.
        c.Parameters.Insert(0, new AnimatorParameter { Name = "Walking", Type = AnimatorParameterType.Bool });
        // The insertion at the front moved IsMoving from index 0 to 1, so a position remembered
        // from the first part no longer fits the list.
        var wait = c.Layers[0].States[0];
        wait.Transitions[0].Conditions[0].Parameter = "Walking";
        // Assigning the same object again still binds anew, which is how a learns of Walking; b is
        // left on its old binding.
        a.Controller = c;
        a.SetBool("Walking", true);
        b.SetBool("Walking", true);
        // In b's binding IsMoving still sits at index 0, where Walking now stands in the
        // controller. With it true, a condition resolved by the new position would wrongly send b
        // to Run.
        b.SetBool("IsMoving", true);
        a.Step(0.01f);
        b.Step(0.01f);
        Assert.True(Runs(a));
        Assert.False(Runs(b));

        // 3. Read once more while standing, then pointed back at the old name, under a string of
        // the same text made anew.
        a.Rebind();
        a.Step(0.01f);
        Assert.False(Runs(a));
        // The text equals the earlier name but the string is another instance, so a lookup that
        // compares references alone would not recognise it.
        wait.Transitions[0].Conditions[0].Parameter = new string("IsMoving".AsSpan());
        // Walking is set although the condition no longer names it; if a ran now, it would be
        // using the previous lookup.
        a.SetBool("Walking", true);
        a.Step(0.01f);
        Assert.False(Runs(a));
        a.SetBool("IsMoving", true);
        a.Step(0.01f);
        Assert.True(Runs(a));
        // b's IsMoving has been true since the second part, so it starts to run as soon as the
        // condition names a parameter it knows, with no new bind.
        b.Step(0.01f);
        Assert.True(Runs(b));
    }

    [Fact]
    public void ControllerFilesWithUnknownTargetsAreRefused()
    {
        var c = Controller();
        // Breaks one transition target and leaves the rest valid, so the refusal can only come
        // from the missing state, which the error has to name.
        c.Layers[0].States[0].Transitions[0].To = "Nowhere";
        Assert.Null(AnimatorController.FromJson(c.ToJson(), out var error));
        Assert.Contains("Nowhere", error);
        // Text that is not JSON gives null instead of an exception, and well-formed JSON without
        // any content is refused too.
        Assert.Null(AnimatorController.FromJson("{ not json", out _));
        Assert.Null(AnimatorController.FromJson("{}", out _));
    }
}
