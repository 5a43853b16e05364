/*
 * Tests asset bundles from file to scene: refusal of damaged ones, direct and asynchronous
 * loading, templates, models, sounds, maps, unloading, and the packing and listing tool. Bundles
 * are written by BundleFixtures into a temporary folder that Dispose removes. Tests that build
 * objects first enter the headless host's runtime, and those that wait for an operation run that
 * host until the operation reports it is done. A TestLog gathers warnings, so a test can demand
 * exactly one or none, which is how silent failures and repeated messages are noticed.
 */
using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Assets;

[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class BundleTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of this class for each test case, so every case
    /// starts with an empty folder and a host of its own.
    /// </summary>
    private readonly BundleFixtures _files = new();
    private readonly HeadlessHost _host = new();

    public void Dispose() => _files.Dispose();

    /// <summary>Sets the uncompressed size of every entry in the ZIP's headers, as a hostile file would.</summary>
    private static void LieAboutSizes(string path, uint size)
    {
        var b = File.ReadAllBytes(path);
        // Finds headers by their signature instead of parsing the archive. The bound of 46 is the
        // fixed part of a central directory header; local headers are shorter and come before the
        // directory, so it does not cut them off.
        for (var i = 0; i + 46 < b.Length; i++)
        {
            // "PK" 1 2 starts a central directory header, with the uncompressed size at offset 24.
            if (b[i] == 0x50 && b[i + 1] == 0x4b && b[i + 2] == 0x01 && b[i + 3] == 0x02) BitConverter.GetBytes(size).CopyTo(b, i + 24);
            // "PK" 3 4 starts a local header, where the same field is at offset 22. Both are
            // changed so that the two agree, whichever one a reader consults.
            if (b[i] == 0x50 && b[i + 1] == 0x4b && b[i + 2] == 0x03 && b[i + 3] == 0x04) BitConverter.GetBytes(size).CopyTo(b, i + 22);
        }
        File.WriteAllBytes(path, b);
    }

    /// <summary>
    /// The first string picks a case in MakeDamaged; the second is a piece of the reason that must
    /// appear both in the load warning and in the listing. Two theories share the table, so a new
    /// row is tried by the direct and the asynchronous loader alike. A row without a matching case
    /// writes no file and would be reported as not found.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "not a zip", "not a ZIP" },
        { "no index", "no bundle.json" },
        { "index names a missing file", "missing file 'models/gone.glb'" },
        { "entry climbs out", "leaves the bundle" },
        { "index path climbs out", "leaves the bundle" },
        { "enormous entry", "too large" },
        { "index is not JSON", "not a valid index" },
        { "scene bundle without a scene", "without a scene" },
        { "missing file", "file not found" },
        { "asset list is null", "bundle.json has no list of assets" },
        { "asset path is null", "lists an empty asset path" },
        { "two entries with one name", "two entries are named 'a.txt'" },
        { "names that differ only in case", "entries 'Data/A.txt' and 'data/a.TXT' differ only in case" },
    };

    [Theory, MemberData(nameof(Damaged))]
    public void DamagedBundlesFailAsynchronouslyWithACompletedOperationAndAreListedAsRefused(string damage, string reason)
    {
        using var log = new TestLog(output);
        _host.Runtime.Enter();
        var path = _files.PathOf("bad.bundle");
        MakeDamaged(damage, path);
        var op = AssetBundle.LoadFromFileAsync(path);
        // If game time runs faster than the clock, a small game limit would end the wait before
        // the file work is done, so it is set to a million seconds and 20 real seconds bound the
        // wait.
        Assert.True(_host.RunUntil(() => op.IsDone, maxGameSeconds: 1e6, realTimeoutSeconds: 20), "the load never completed");
        Assert.Null(op.AssetBundle);
        // Checked before Describe runs, so the single warning counted here comes from the load
        // alone.
        Assert.Contains(reason, Assert.Single(log.Warnings).Text);

        var lines = BundleWriter.Describe(path, out var refused);
        Assert.True(refused);
        // A refused bundle is listed as one line, with no entries after it, and the tool turns the
        // refusal into exit code 1.
        var line = Assert.Single(lines);
        Assert.StartsWith("refused: ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line);
        Assert.Equal(1, Velmora.Tools.Program.Main(["bundle", "list", path]));
    }

    [Fact]
    public void A_big_file_that_is_not_a_zip_is_refused_without_being_read()
    {
        using var log = new TestLog(output);
        var path = _files.PathOf("big.bundle");
        // Sets the length without writing content, so a 200 MiB file costs the test almost nothing
        // to make.
        using (var f = File.Create(path)) f.SetLength(200L * 1024 * 1024);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.StartsWith("refused: not a ZIP", BundleWriter.Describe(path, out var refused)[0], StringComparison.Ordinal);
        Assert.True(refused);
        // The 2 MiB allowance covers the load and the listing together, where reading the file
        // whole would take 200 MiB. The counter sees just the current thread, so work moved to
        // another thread would escape this check.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 2 * 1024 * 1024);
        Assert.Contains("not a ZIP archive", Assert.Single(log.Warnings).Text);
    }

    /// <summary>
    /// WriteZip is given "bad.bundle" by name, so path must be PathOf("bad.bundle"), as both
    /// callers pass; with another path the archive and the loaded file would differ. The raw writer
    /// is used because it puts down entries and index text unchecked. Each case keeps the rest of
    /// the bundle in order, so that the expected reason is the one reported.
    /// </summary>
    private void MakeDamaged(string damage, string path)
    {
        switch (damage)
        {
            case "not a zip": File.WriteAllBytes(path, [1, 2, 3, 4, 5, 6, 7, 8]); break;
            case "no index": _files.WriteZip("bad.bundle", ("a.txt", "x")); break;
            case "index names a missing file": _files.WriteZip("bad.bundle", ("bundle.json", """{"kind":"assets","assets":["a.txt","models/gone.glb"]}"""), ("a.txt", "x")); break;
            // The index is valid and empty, so the refusal has to come from the entry's own name,
            // even though no asset refers to it.
            case "entry climbs out": _files.WriteZip("bad.bundle", ("bundle.json", """{"kind":"assets","assets":[]}"""), ("../../evil.txt", "x")); break;
            // The reverse of the case above: the entry's name is in order and the path in the
            // index climbs out.
            case "index path climbs out": _files.WriteZip("bad.bundle", ("bundle.json", """{"kind":"assets","assets":["../a.txt"]}"""), ("a.txt", "x")); break;
            case "enormous entry":
                _files.WriteZip("bad.bundle", ("bundle.json", """{"kind":"assets","assets":["a.txt"]}"""), ("a.txt", "x"));
                // Claims 4,026,531,840 bytes for an entry that holds one. The value stays below
                // 0xFFFFFFFF, which ZIP reserves to say that the real size is in a ZIP64 field.
                LieAboutSizes(path, 0xF0000000u);
                break;
            case "index is not JSON": _files.WriteZip("bad.bundle", ("bundle.json", "{ kind: ")); break;
            case "scene bundle without a scene": _files.WriteZip("bad.bundle", ("bundle.json", """{"kind":"scenes","assets":["a.txt"]}"""), ("a.txt", "x")); break;
            // Writes nothing on purpose, so that path names a file that does not exist.
            case "missing file": break;
            case "asset list is null": _files.WriteZip("bad.bundle", ("bundle.json", """{"kind":"assets","assets":null}"""), ("a.txt", "x")); break;
            case "asset path is null": _files.WriteZip("bad.bundle", ("bundle.json", """{"kind":"assets","assets":["a.txt",null]}"""), ("a.txt", "x")); break;
            case "two entries with one name":
                // The index lists the name once, yet it could mean either "x" or "y".
                _files.WriteZip("bad.bundle", ("bundle.json", """{"kind":"assets","assets":["a.txt"]}"""), ("a.txt", "x"), ("a.txt", "y"));
                break;
            case "names that differ only in case":
                // The index matches the first entry exactly, so what is refused is the pair of
                // entries, not a failed lookup.
                _files.WriteZip("bad.bundle", ("bundle.json", """{"kind":"assets","assets":["Data/A.txt"]}"""), ("Data/A.txt", "x"), ("data/a.TXT", "y"));
                break;
        }
    }

    [Theory, MemberData(nameof(Damaged))]
    public void DamagedBundlesAreRefusedWithOneWarningAndOthersStillLoad(string damage, string reason)
    {
        using var log = new TestLog(output);
        var path = _files.PathOf("bad.bundle");
        MakeDamaged(damage, path);
        Assert.Null(AssetBundle.LoadFromFile(path));
        var warnings = log.Warnings.ToList();
        Assert.Single(warnings);
        Assert.Contains("[AssetBundle] Refused", warnings[0].Text);
        Assert.Contains(reason, warnings[0].Text);

        // A refusal must leave nothing behind that hinders the next load. The last assertion
        // counts the warnings again, so loading, reading and unloading the good bundle has to be
        // silent.
        var good = AssetBundle.LoadFromFile(_files.PropsBundle());
        Assert.NotNull(good);
        Assert.Equal("hello", good.LoadAsset<TextAsset>("data/notes.txt")!.Text);
        good.Unload(true);
        Assert.Single(log.Warnings);
    }

    [Fact]
    public void TemplatesBuildTheirTreeWithComponentsAndModels()
    {
        using var log = new TestLog(output);
        _host.Runtime.Enter();
        var bundle = AssetBundle.LoadFromFile(_files.PropsBundle())!;
        // The names come back in the order in which PropsBundle passed them, and without
        // bundle.json, which is the index and not an asset.
        Assert.Equal(["prefabs/crate.prefab.json", "models/arm.glb", "anim/arm.controller.json", "data/notes.txt"], bundle.GetAllAssetNames());
        var template = bundle.LoadAsset<Template>("prefabs/crate.prefab.json")!;
        // A second load hands out the same object, so a change made to a loaded asset is seen by
        // everyone who holds it.
        Assert.Same(template, bundle.LoadAsset<Template>("prefabs/crate.prefab.json"));
        // Asking for a file as the wrong type, or for a path that is not there, gives null without
        // a warning; the log is still empty at the end of the test.
        Assert.Null(bundle.LoadAsset<Template>("data/notes.txt"));
        Assert.Null(bundle.LoadAsset<Template>("nothing/here.prefab.json"));

        var crate = template.Instantiate(null, new Vector3(5, 0, 5), null)!;
        Assert.Equal("Crate", crate.Name);
        Assert.Equal("Prop", crate.Tag);
        Assert.Equal(3, crate.Layer);
        Assert.NotNull(crate.GetComponent<MeshRenderer>());
        // The arm's own offset of (0, 1, 0) is added to the crate's position (5, 0, 5).
        Assert.Equal(new Vector3(5, 1, 5), crate.Transform.Find("Arm")!.Position);
        Assert.False(crate.Transform.Find("Glow")!.SceneObject.ActiveSelf);
        // The collider is live at once and the model's bones exist under the arm.
        Assert.True(WorldState.For(_host.Runtime).Physics.Raycast(new Vector3(5, 5, 5), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Crate", hit.Collider.Name);
        // The ray starts at y = 5 and points down; the one metre collider is centred on y = 0, so
        // its top is at 0.5 and the distance is 4.5.
        Assert.Equal(4.5f, hit.Distance, 3);
        // "Arm" is the template's child and "arm" the root of the model beneath it; the bones hang
        // from that one.
        var hand = crate.Transform.Find("Arm/arm/Shoulder/Hand")!;
        var animator = crate.Transform.Find("Arm")!.SceneObject.GetComponent<Animator>()!;
        Assert.NotNull(animator.PoseTarget);
        // Half of the one second clip, which turns the hand by 90 degrees, gives the 45 degrees
        // expected below.
        animator.Step(0.5f);
        Assert.Equal(45f, hand.LocalEulerAngles.Z, 1);
        Assert.Empty(log.Warnings);
    }

    /// <summary>A component whose fields name a descendant and bundle textures, and notes at its creation what it could see.</summary>
    private sealed class TreeReader : Component
    {
        public Transform? Target;
        public readonly List<Texture2D?> Frames = new();
        public bool SawRendererWhenCreated, SawFramesWhenCreated, TargetActiveWhenCreated;

        /// <summary>
        /// Notes what is visible at this moment, since a look after Instantiate could not tell
        /// early from late. The count of 2 matches the frames in the test's template and is needed
        /// because TrueForAll is true for an empty list.
        /// </summary>
        protected override void Awake()
        {
            SawRendererWhenCreated = Target?.SceneObject.GetComponent<MeshRenderer>() != null;
            SawFramesWhenCreated = Frames.Count == 2 && Frames.TrueForAll(f => f != null);
            TargetActiveWhenCreated = Target?.SceneObject.ActiveInHierarchy ?? false;
        }
    }

    [Fact]
    public void A_component_is_created_once_its_tree_exists_and_the_files_its_fields_name_outlive_the_bundle()
    {
        using var log = new TestLog(output);
        _host.Runtime.Enter();
        TemplateComponents.Register("TestTreeReader", (o, e, ctx) =>
        {
            // The component is added before its fields are filled, yet Awake must find them
            // filled. The test therefore holds only if creation waits until the factory has
            // returned.
            var r = o.AddComponent<TreeReader>();
            r.Target = TemplateContext.FindDescendant(o, Json.Str(e, "target"));
            foreach (var f in e.GetProperty("track").GetProperty("frames").EnumerateArray()) r.Frames.Add(ctx.Load<Texture2D>(f.GetString()));
        });
        // The template lies in fx/, so "tex/a.png" means fx/tex/a.png and "../shared/b.png" means
        // shared/b.png, the two images written below.
        const string fx = """
        { "name": "Fx", "components": [ { "type": "TestTreeReader", "target": "Body/Glow", "track": { "frames": ["tex/a.png", "../shared/b.png"] } } ],
          "children": [ { "name": "Body", "children": [ { "name": "Glow", "active": false, "components": [ { "type": "Mesh", "shape": "plane" } ] } ] } ] }
        """;
        var path = _files.Write("fx.bundle", BundleKind.Assets, ("fx/fx.prefab.json", BundleFixtures.Text(fx)),
            ("fx/tex/a.png", BundleFixtures.TinyPng()), ("shared/b.png", BundleFixtures.TinyPng()));
        var bundle = AssetBundle.LoadFromFile(path)!;
        var template = bundle.LoadAsset<Template>("fx/fx.prefab.json")!;
        // Closed before the first instance is built. The factory asks for its textures during
        // Instantiate, so the template must still be able to supply them without an open bundle.
        bundle.Unload(false);
        var parent = new SceneObject("Holder");
        var obj = template.Instantiate(parent.Transform)!;
        var reader = obj.GetComponent<TreeReader>()!;
        // The factory of the top object ran before the child's, yet at its creation the child's renderer was there.
        Assert.Same(obj.Transform.Find("Body/Glow"), reader.Target);
        Assert.True(reader.SawRendererWhenCreated && reader.SawFramesWhenCreated);
        // The target was reached and its renderer seen although it is inactive, so the search for
        // descendants does not skip inactive objects.
        Assert.False(reader.TargetActiveWhenCreated);
        Assert.False(reader.Target!.SceneObject.ActiveSelf);
        Assert.True(obj.ActiveInHierarchy);
        // A path that leads nowhere gives null, while the empty path below means the object
        // itself.
        Assert.Null(TemplateContext.FindDescendant(obj, "Body/Nothing"));
        Assert.Same(obj.Transform, TemplateContext.FindDescendant(obj, ""));
        Assert.Empty(log.Warnings);
    }

    private sealed class Counted : Component
    {
        public int Value;
    }

    [Fact]
    public void A_reading_factory_reads_each_component_once_and_every_instance_owns_what_it_may_change()
    {
        using var log = new TestLog(output);
        _host.Runtime.Enter();
        var reads = 0;
        // Registers in two steps: the first delegate turns the JSON into a value, the second
        // applies that value to an object. The counter rises before GetInt32 runs, and GetInt32
        // throws on the text "seven", so failed reads are counted as well.
        TemplateComponents.Register<int[]>("TestCounted", e => { reads++; return [e.GetProperty("value").GetInt32()]; }, (o, v, _) => o.AddComponent<Counted>().Value = v[0]);
        var root = TemplateNode.Parse("""
            { "name": "Fx", "components": [ { "type": "TestCounted", "value": 7 } ],
              "children": [ { "name": "ps0", "components": [ { "type": "ParticleSystem", "sizeCurve": [[0, 1], [1, 2]], "gradient": { "alphas": [[0, 1], [1, 0]] }, "bursts": [ { "time": 0, "count": 3 } ] } ] },
                            { "name": "Bad", "components": [ { "type": "TestCounted", "value": "seven" } ] } ] }
            """, "fx.prefab.json")!;
        var template = new Template("fx", root);
        var a = template.Instantiate()!;
        var b = template.Instantiate()!;
        Assert.Equal((7, 7), (a.GetComponent<Counted>()!.Value, b.GetComponent<Counted>()!.Value));
        // Two builds, one read of the good component; the bad one is read, and warned of, at each build.
        Assert.Equal(1 + 2, reads);
        Assert.Equal(2, log.Count("'TestCounted' of 'Bad'"));
        // A component that cannot be read is left out, but its object and the rest of the tree are
        // still built.
        Assert.Null(b.Transform.Find("Bad")!.SceneObject.GetComponent<Counted>());

        // One instance's curves, gradient and bursts change without touching the other's.
        var pa = a.Transform.Find("ps0")!.SceneObject.GetComponent<ParticleSystem>()!;
        var pb = b.Transform.Find("ps0")!.SceneObject.GetComponent<ParticleSystem>()!;
        // With shared data the checks on the other instance would read 9 for the size and 0 for
        // the alpha, and find no bursts. Its own curve from 1 to 2 gives 1.5 halfway, and its
        // alpha from 1 to 0 gives 0.5.
        pa.SizeOverLifetimeX!.AddKey(0.5f, 9);
        pa.ColorOverLifetime!.AlphaKeys = [new(0.25f, 0)];
        pa.Bursts.Clear();
        Assert.Equal(1.5f, pb.SizeOverLifetimeX!.Evaluate(0.5f), 4);
        Assert.Equal(0.5f, pb.ColorOverLifetime!.Evaluate(0.5f).A, 4);
        Assert.Equal([new ParticleBurst(0, 3)], pb.Bursts);

        // A factory registered again reads again.
        TemplateComponents.Register<int[]>("TestCounted", e => { reads++; return [e.GetProperty("value").GetInt32() * 2]; }, (o, v, _) => o.AddComponent<Counted>().Value = v[0]);
        // The same template object is used, so a value kept from the earlier factory would give 7
        // instead of 14.
        Assert.Equal(14, template.Instantiate()!.GetComponent<Counted>()!.Value);
        // Three reads from before, one for the good component under the new factory and one more
        // for the bad one: five.
        Assert.Equal(1 + 2 + 2, reads);
    }

    [Fact]
    public void ModelsCarryBonesClipsAndBoundsAndPoseTheirSkin()
    {
        _host.Runtime.Enter();
        var model = GltfLoader.Load(BundleFixtures.ArmGlb(), "arm.glb");
        Assert.False(model.IsPlaceholder, model.Problem);
        // Joints holds indices into Nodes, in the order given to SetSkin; the "Bar" node carries
        // the mesh and is not a joint.
        Assert.Equal(["Shoulder", "Hand"], model.Joints.Select(j => model.Nodes[j].Name));
        var clip = Assert.Single(model.Clips);
        Assert.Equal("wave", clip.Name);
        Assert.Equal(1f, clip.Duration, 4);
        Assert.Equal(new Vector3(1, 0, 0), model.Bounds.Center);
        Assert.Equal(new Vector3(2, 0.2f, 0.2f), model.Bounds.Size);

        var obj = model.Instantiate();
        var inst = obj.GetComponent<ModelInstance>()!;
        var smr = obj.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(["Shoulder", "Hand"], smr.BoneNames);
        // Looping is off so that one second means the last key, a full quarter turn, and cannot
        // wrap round to the start.
        inst.SampleClip("wave", 1f, loop: false);
        var baked = new Velmora.Engine.World3D.Mesh();
        smr.BakeMesh(baked);
        // The far end of the bar (x = 2) is bound to the hand, which now points up: it ends at (1, 1).
        Assert.Equal(1f, baked.Vertices.Max(v => v.Y), 3);
        // The bar is 0.2 thick, so once turned its far end spreads from x = 0.9 to 1.1; the range
        // leaves 0.01 on each side for rounding.
        Assert.All(baked.Vertices.Where(v => v.Y > 0.5f), v => Assert.InRange(v.X, 0.89f, 1.11f));
        // The near end belongs to the shoulder, which the clip does not move, so it stays at x =
        // 0.
        Assert.All(baked.Vertices.Where(v => v.Y < 0.5f), v => Assert.Equal(0f, v.X, 3));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_cross_fade_poses_each_node_between_the_two_clip_times(float blend)
    {
        _host.Runtime.Enter();
        var model = GltfLoader.Load(BundleFixtures.ArmGlb(), "arm.glb");
        var inst = model.Instantiate().GetComponent<ModelInstance>()!;
        var hand = inst.NodeTransforms.Single(t => t.SceneObject.Name == "Hand");
        inst.SampleClip("wave", 0.1f, loop: false);
        var from = hand.LocalRotation;
        inst.SampleClip("wave", 0.9f, loop: false);
        var to = hand.LocalRotation;
        // The two times lie about 72 degrees apart, which makes the dot product about 0.81. If the
        // hand stood still, the comparison below would pass for every blend.
        Assert.True(MathF.Abs(Quaternion.Dot(from, to)) < 0.99f, "the fixture's hand must turn between the two times");
        // The pose holds a clip, its time and loop flag, the same three for the next clip, and the
        // blend between them: 0 gives the first rotation, 1 the second, and 0.5 about 45 degrees
        // here.
        inst.ApplyPose(new AnimatorPose("wave", 0.1f, false, "wave", 0.9f, false, blend));
        // The same turn whichever sign the quaternion carries.
        var expected = Quaternion.Slerp(from, to, blend);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(expected, hand.LocalRotation)), 4);
    }

    /// <summary>
    /// Poses one instance through a run of names, where a remembered clip lookup could go stale,
    /// and compares it after each step with an instance that has no past. The last step passes an
    /// equal name held in a separate string object, so a lookup that compared references would show
    /// up.
    /// </summary>
    [Fact]
    public void One_instance_posed_by_changing_clip_names_matches_a_fresh_one_each_time()
    {
        _host.Runtime.Enter();
        var model = GltfLoader.Load(BundleFixtures.ArmGlb(), "arm.glb");
        var inst = model.Instantiate().GetComponent<ModelInstance>()!;
        Quaternion Hand(ModelInstance i) => i.NodeTransforms.Single(t => t.SceneObject.Name == "Hand").LocalRotation;
        // Names that differ by case find the same clip; an unknown one leaves the pose as it was.
        var steps = new (string clip, float t, string next, float blend)[]
        {
            ("wave", 0.1f, "", 0), ("WAVE", 0.9f, "", 0), ("nothing", 0.5f, "", 0), ("wave", 0.5f, "", 0),
            ("wave", 0.2f, "Wave", 0.5f), ("wave", 0.2f, "nothing", 0.5f), ("nothing", 0.3f, "wave", 0.5f), (new string("wave".AsSpan()), 0.7f, "", 0),
        };
        var previous = Hand(inst);
        // The order of the steps matters: an unknown name has to leave the pose of the step before
        // it, so each step relies on the previous one.
        foreach (var (clip, t, next, blend) in steps)
        {
            var pose = new AnimatorPose(clip, t, false, next, 0.8f, false, blend);
            inst.ApplyPose(pose);
            var fresh = model.Instantiate().GetComponent<ModelInstance>()!;
            fresh.ApplyPose(pose);
            // The next clip counts only with a blend above zero. For "nothing" into "wave" at 0.5
            // the pose is known, and the result must equal the fresh instance's, whatever the used
            // instance showed before.
            var known = model.FindClip(clip) != null || (blend > 0 && model.FindClip(next) != null);
            var want = known ? Hand(fresh) : previous;
            // The dot product is the cosine of half the angle between the rotations, so this
            // allows a difference of about half a degree. Its sign is dropped because a quaternion
            // and its negative are the same rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(want, Hand(inst))) > 0.99999f, $"{clip} at {t} into {next}: {Hand(inst)} instead of {want}");
            previous = Hand(inst);
        }
    }

    public static TheoryData<string, string> BadModels => new()
    {
        { "garbage", "not a valid glTF binary" },
        { "truncated", "not a valid glTF binary" },
        { "unskinned mesh in an animated model", "no bone weights" },
    };

    /// <summary>
    /// Loading bad bytes neither throws nor returns null: the caller gets a model marked as a
    /// placeholder, with the reason in Problem. The third kind is well-formed, and is refused
    /// because it has a clip but its mesh has no weights; the same mesh without a clip is accepted
    /// at the end.
    /// </summary>
    [Theory, MemberData(nameof(BadModels))]
    public void InvalidModelsBecomeAPlaceholderWithOneWarning(string kind, string problem)
    {
        using var log = new TestLog(output);
        var bytes = kind switch
        {
            "garbage" => "glTF nonsense"u8.ToArray(),
            "truncated" => BundleFixtures.ArmGlb()[..200],
            _ => BundleFixtures.ArmGlb(skinned: false, animated: true),
        };
        var model = GltfLoader.Load(bytes, "models/bad.glb");
        Assert.True(model.IsPlaceholder);
        Assert.Contains(problem, model.Problem);
        Assert.Single(log.Warnings);
        Assert.Contains("'models/bad.glb' is not a usable model", log.Warnings.Single().Text);
        // A still model without skin is fine.
        Assert.False(GltfLoader.Load(BundleFixtures.ArmGlb(skinned: false, animated: false), "still.glb").IsPlaceholder);
    }

    [Fact]
    public void AsyncLoadsCompleteOnTheMainThread()
    {
        using var log = new TestLog(output);
        _host.Runtime.Enter();
        var op = AssetBundle.LoadFromFileAsync(_files.PropsBundle());
        Assert.True(_host.RunUntil(() => op.IsDone, maxGameSeconds: 1e6, realTimeoutSeconds: 20));
        var bundle = op.AssetBundle!;
        var req = bundle.LoadAssetAsync<Template>("prefabs/crate.prefab.json");
        Assert.True(_host.RunUntil(() => req.IsDone, maxGameSeconds: 1e6, realTimeoutSeconds: 20));
        var template = Assert.IsType<Template>(req.Asset);
        // Both ways of loading give the same object, so a direct load after an asynchronous one
        // does not build the template twice.
        Assert.Same(template, bundle.LoadAsset<Template>("prefabs/crate.prefab.json"));
        var model = bundle.LoadAssetAsync<ModelAsset>("models/arm.glb");
        Assert.True(_host.RunUntil(() => model.IsDone, maxGameSeconds: 1e6, realTimeoutSeconds: 20));
        Assert.Equal(2, Assert.IsType<ModelAsset>(model.Asset).Joints.Length);
        // A damaged file fails asynchronously with its one warning.
        var bad = _files.PathOf("bad.bundle");
        File.WriteAllText(bad, "nope");
        var badOp = AssetBundle.LoadFromFileAsync(bad);
        Assert.True(_host.RunUntil(() => badOp.IsDone, maxGameSeconds: 1e6, realTimeoutSeconds: 20));
        Assert.Null(badOp.AssetBundle);
        // The log spans the whole test, so this also shows that the good bundle, its template and
        // its model loaded without a warning.
        Assert.Single(log.Warnings);
        bundle.Unload(true);
    }

    [Fact]
    public void A_mounted_bundle_reads_its_own_file_on_after_a_patch_renames_another_over_it_or_deletes_it()
    {
        using var log = new TestLog(output);
        _host.Runtime.Enter();
        var path = _files.Write("live.bundle", BundleKind.Assets, ("a.txt", BundleFixtures.Text("first")), ("b.txt", BundleFixtures.Text("second")));
        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Equal("first", bundle.ReadText("a.txt"));

        // A patch writes a new file beside it and renames it over (atomic replace), then the old one goes for good.
        var fresh = _files.Write("live.new", BundleKind.Assets, ("a.txt", BundleFixtures.Text("patched")));
        File.Move(fresh, path, overwrite: true);
        // The patched file has no b.txt, so "second" can come only from the file that was first
        // mounted. The bundle must therefore read through what it opened, not open the path again.
        Assert.Equal("second", bundle.ReadText("b.txt"));
        Assert.Equal("first", bundle.ReadText("a.txt"));
        File.Delete(path);
        Assert.Equal("second", bundle.LoadAsset<TextAsset>("b.txt")!.Text);

        // Mounted again, it is the patched file; unloading closes the old one.
        _files.Write("live.bundle", BundleKind.Assets, ("a.txt", BundleFixtures.Text("patched")));
        // The path was deleted above and written anew, so it now holds the patched bundle, while
        // the old bundle object still serves its first file until this call.
        bundle.Unload(false);
        var again = AssetBundle.LoadFromFile(path)!;
        Assert.Equal("patched", again.ReadText("a.txt"));
        // Reading from an unloaded bundle gives null, not an exception and not the new file's
        // text.
        Assert.Null(bundle.ReadText("a.txt"));
        again.Unload(true);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void A_sound_from_a_bundle_knows_its_length_and_reads_its_file_again_each_time_until_unloaded()
    {
        using var log = new TestLog(output);
        _host.Runtime.Enter();
        var tone = Velmora.Tools.Files.Wav.Tone(0.5f);
        var path = _files.Write("sounds.bundle", BundleKind.Assets, ("music/track.wav", tone));
        var bundle = AssetBundle.LoadFromFile(path)!;
        var clip = bundle.LoadAsset<AudioClip>("music/track.wav")!;
        Assert.Equal(0.5f, clip.Length, 2);
        Assert.Equal(tone, clip.Data);
        // The second read, after a patch renamed another file over the mounted one, is still its own.
        File.Move(_files.Write("sounds.new", BundleKind.Assets, ("music/track.wav", Velmora.Tools.Files.Wav.Tone(0.1f))), path, overwrite: true);
        // The file now at this path holds a tone of 0.1 seconds, so a read through the path would
        // give other bytes.
        Assert.Equal(tone, clip.Data);
        Assert.Same(clip, bundle.LoadAsset<AudioClip>("music/track.wav"));
        bundle.Unload(true);
        Assert.True(clip.IsReleased);
        // A released clip gives empty data instead of failing, so code that still holds it can go
        // on reading.
        Assert.Empty(clip.Data);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void UnloadingWithAndWithoutItsObjects()
    {
        using var log = new TestLog(output);
        _host.Runtime.Enter();
        var keep = AssetBundle.LoadFromFile(_files.PropsBundle("keep.bundle"))!;
        var kept = keep.LoadAsset<Template>("prefabs/crate.prefab.json")!;
        // Unloading with false closes the bundle but leaves what it loaded: the template can still
        // build its whole tree, while the bundle itself gives out nothing more.
        keep.Unload(false);
        Assert.True(keep.IsUnloaded);
        Assert.Null(keep.LoadAsset<Template>("prefabs/crate.prefab.json"));
        Assert.NotNull(kept.Instantiate());
        Assert.DoesNotContain(keep, AssetBundle.GetAllLoadedAssetBundles());

        var drop = AssetBundle.LoadFromFile(_files.PropsBundle("drop.bundle"))!;
        var dropped = drop.LoadAsset<Template>("prefabs/crate.prefab.json")!;
        var built = dropped.Instantiate()!;
        drop.Unload(true);
        // Unloading with true releases the assets too. Instantiate then returns null and logs the
        // one warning, but objects built earlier live on, so removing them is up to whoever built
        // them.
        Assert.True(dropped.IsReleased);
        Assert.Null(dropped.Instantiate());
        Assert.True(built.IsAlive());
        Assert.Contains("was released with its bundle", Assert.Single(log.Warnings).Text);
    }

    /// <summary>
    /// Writes a scene bundle whose terrain is a ramp along x. The resolution must be at least 2,
    /// since the heights are divided by res - 1.
    /// </summary>
    private string MapBundle(string name, int res = 5)
    {
        // Two bytes for each sample, lowest first, with x running fastest within each z row. At
        // the default resolution a row is 0, 16383, 32767, 49151 and 65535, and 65535 stands for
        // the terrain's full height of 8.
        var heights = new byte[res * res * 2];
        for (var z = 0; z < res; z++)
            for (var x = 0; x < res; x++)
                BitConverter.GetBytes((ushort)(x * 65535 / (res - 1))).CopyTo(heights, (z * res + x) * 2);
        // With two dollar signs, single braces are plain JSON and only doubled braces insert a
        // value.
        var scene = $$"""
        {
          "name": "{{name}}", "sky": "#88aacc",
          "fog": { "enabled": true, "color": "#c0c8d0", "start": 30, "end": 120 },
          "ambient": { "mode": "trilight", "sky": "#9eadc7", "equator": "#808580", "ground": "#524d42", "intensity": 1.1 },
          "terrains": [ { "name": "Terrain_0", "position": [0, 0, 0], "size": [40, 8, 40], "resolution": {{res}}, "heights": "terrain_0.r16",
                          "layers": [ { "name": "grass", "color": "#6a9a4a" } ] } ],
          "objects": [
            { "name": "Sun", "rotation": [50, 30, 0], "components": [ { "type": "Light", "kind": "directional", "intensity": 1.2 } ] },
            { "name": "Crate_1", "template": "prefabs/crate.prefab.json", "position": [10, 2, 10] }
          ]
        }
        """;
        // The crate template names the model, and the model's component names the controller, so
        // both must travel in this bundle along with the scene.
        return _files.Write(name + ".bundle", BundleKind.Scenes,
            (name + ".scene.json", BundleFixtures.Text(scene)), ("terrain_0.r16", heights),
            ("prefabs/crate.prefab.json", BundleFixtures.Text(BundleFixtures.CrateTemplate)),
            ("models/arm.glb", BundleFixtures.ArmGlb()), ("anim/arm.controller.json", BundleFixtures.Text(BundleFixtures.ArmController())));
    }

    [Fact]
    public void MapScenesLoadThroughTheSceneManagerWholeAndAsync()
    {
        using var log = new TestLog(output);
        _host.Runtime.Enter();
        // LoadScene is given a bare name and no bundle, and loaded bundles are listed in one
        // static place, so a random number makes a clash with another test's map unlikely.
        var name = "map_" + Random.Shared.Next(1000, 9999);
        var bundle = AssetBundle.LoadFromFile(MapBundle(name))!;
        Assert.True(bundle.IsStreamedSceneAssetBundle);
        Assert.Equal([name + ".scene.json"], bundle.GetAllScenePaths());

        // The direct load is finished on return: the new scene is already active and its settings,
        // terrain and objects can be read at once.
        var scene = _host.Runtime.Scenes.LoadScene(name)!;
        Assert.Same(scene, _host.Runtime.Scenes.ActiveScene);
        var world = WorldState.For(_host.Runtime);
        Assert.True(world.RenderSettings.Fog);
        Assert.Equal(AmbientMode.Trilight, world.RenderSettings.AmbientMode);
        Assert.NotNull(world.RenderSettings.Sun);
        var terrain = Assert.Single(world.ActiveTerrains);
        Assert.Equal(4f, terrain.SampleHeight(new Vector3(20, 0, 7)), 2); // the ramp rises 8 m over 40 m
        Assert.Equal("Crate_1", _host.Runtime.Find("Crate_1")!.Name);
        // The position is the one in the scene file; at x = 10 the ramp is also 2 metres high, so
        // the crate's origin lies on the ground.
        Assert.Equal(new Vector3(10, 2, 10), _host.Runtime.Find("Crate_1")!.Transform.Position);

        // The same map again, this time by its path with the extension; both forms find it.
        var op = _host.Runtime.Scenes.LoadSceneAsync(name + ".scene.json")!;
        Assert.True(_host.RunUntil(() => op.IsDone, maxGameSeconds: 1e6, realTimeoutSeconds: 20));
        Assert.NotSame(scene, _host.Runtime.Scenes.ActiveScene);
        // One terrain and one crate after the second load mean that the first scene's contents
        // went away and were not added to.
        Assert.Single(world.ActiveTerrains);
        Assert.Single(_host.Runtime.Scenes.ActiveScene.RootObjects, o => o.Name == "Crate_1");
        bundle.Unload(true);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void ToolPacksAFolderAndListsIt()
    {
        var folder = Path.Combine(_files.Root, "src");
        Directory.CreateDirectory(Path.Combine(folder, "fx"));
        File.WriteAllText(Path.Combine(folder, "fx", "spark.prefab.json"), """{"name":"Spark"}""");
        File.WriteAllText(Path.Combine(folder, "readme.txt"), "x");
        // Hides the constructor parameter of the same name within this test; here it is the path
        // of the bundle to write.
        var output = _files.PathOf("fx.bundle");
        Assert.Equal(0, Velmora.Tools.Program.Main(["bundle", "pack", folder, output]));
        var lines = BundleWriter.Describe(output);
        // The heading gives name, kind and number of assets. The name follows the output file, not
        // the packed folder "src", and the index is not counted.
        Assert.Equal("fx assets 2 assets", lines[0]);
        // Entry paths use forward slashes whatever separator the platform's folders have.
        Assert.EndsWith("fx/spark.prefab.json", lines[1]);
        Assert.Equal(0, Velmora.Tools.Program.Main(["bundle", "list", output]));
        File.WriteAllText(output, "broken");
        Assert.Equal(1, Velmora.Tools.Program.Main(["bundle", "list", output]));
    }

    /// <summary>Sets the compression method of an entry in both ZIP headers, as a bundle made by another packer might.</summary>
    private static void SetMethod(string path, string entry, ushort method)
    {
        var b = File.ReadAllBytes(path);
        var name = System.Text.Encoding.UTF8.GetBytes(entry);
        for (var i = 0; i + 46 < b.Length; i++)
        {
            // In a local header the name starts at offset 30 and the method is at offset 8. The
            // name is matched by its beginning, so an entry with a longer name that starts the
            // same would be changed too.
            if (b[i] == 0x50 && b[i + 1] == 0x4b && b[i + 2] == 0x03 && b[i + 3] == 0x04 && b.AsSpan(i + 30).StartsWith(name))
                BitConverter.GetBytes(method).CopyTo(b, i + 8);
            // In the central directory the name starts at offset 46 and the method is at offset
            // 10. Both copies are set so that they agree.
            if (b[i] == 0x50 && b[i + 1] == 0x4b && b[i + 2] == 0x01 && b[i + 3] == 0x02 && b.AsSpan(i + 46).StartsWith(name))
                BitConverter.GetBytes(method).CopyTo(b, i + 10);
        }
        File.WriteAllBytes(path, b);
    }

    [Fact]
    public void ListingUsesTheArchiveSizesAndSaysWhichEntriesCannotBeRead()
    {
        // 16 MiB of zeros shrink to a small entry, so its stored and its unpacked size are far
        // apart.
        var path = _files.Write("big.bundle", BundleKind.Assets,
            ("data/zeros.bin", new byte[16 * 1024 * 1024]), ("data/odd.txt", BundleFixtures.Text("başka bir paketleyici")));
        SetMethod(path, "data/odd.txt", 14); // a method this reader lacks
        var before = GC.GetAllocatedBytesForCurrentThread();
        var lines = BundleWriter.Describe(path, out var refused);
        // The allowance of 4 MiB is a quarter of the unpacked entry, so a listing that unpacked it
        // into memory to learn its size would fail here.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 * 1024 * 1024);
        // One entry that cannot be read does not make the whole bundle refused; it is only marked
        // as such in its own line.
        Assert.False(refused);
        // The first column is ten characters wide: sizes are aligned to the right in it, and
        // "unreadable" fills it exactly.
        Assert.Equal(["big assets 2 assets", "  16777216 data/zeros.bin", "unreadable data/odd.txt"], lines);
    }

    [Fact]
    public void ListingEscapesTheIndexNameAndTheExitCodeFollowsTheCheckNotTheText()
    {
        // The C# raw string leaves the backslashes alone, so it is the JSON reader that turns them
        // into a real escape character and a real line break inside the name.
        var path = _files.WriteZip("named.bundle",
            ("bundle.json", """{"name":"refused: x\u001b[2J\nforged 1 assets","kind":"assets","assets":["a.txt"]}"""), ("a.txt", "x"));
        var lines = BundleWriter.Describe(path, out var refused);
        Assert.False(refused);
        // Both characters are shown as text, so the name stays within its one heading line. The
        // line starts with "refused: " although the bundle was accepted, so callers must go by the
        // flag and not by the text.
        Assert.Equal(["refused: x\\u001B[2J\\nforged 1 assets assets 1 assets", "         1 a.txt"], lines);
        Assert.Equal(0, Velmora.Tools.Program.Main(["bundle", "list", path]));
    }
}
