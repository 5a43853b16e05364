/*
 * Assembles a repeatable scene inside a Runtime and hands back the objects a caller needs to drive
 * it. Build works in a fixed order: it enters the runtime, loads both bundles, then loads the map,
 * because the later placement steps read that map's terrain and chimneys. Placement figures are
 * written in village coordinates; Build adds the village origin to reach world space and samples
 * the terrain for height. Attach and FindBone hang hair and weapons on a character's skeleton,
 * while AddChimneySmoke works from the map's own renderers. Fixed random seeds keep the layout the
 * same between runs with equal arguments and content.
 */
using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.World3D;

namespace Velmora.Tools.Demo;

/// <summary>
/// The demo map with characters standing in it, for the screenshot and the benchmarks: loads map
/// 41 and the characters bundle from a content folder, places players of every race (hair and a
/// weapon on their bones), a few monsters and NPCs around the plaza, and a camera.
/// </summary>
public static class DemoScene
{
    private static readonly string[] Names = ["Çağrı", "Işıl", "Gülşen", "İlkay", "Öykü", "Şahin", "Ümit", "Doğan"];

    /// <summary>
    /// Bodies, Controllers and Weapons are parallel: one index, the race, picks from all three, so
    /// reorder or extend them together. The race is taken modulo a literal 8, which must follow
    /// their length. The folder part of each entry also locates the hair model.
    /// </summary>
    private static readonly string[] Bodies =
    [
        "warrior 1/male/sk_warrior_4_1", "assassin/female/sk_assassin_novice", "sura/male/sk_sura_4_1", "shaman/female/sk_shaman_novice",
        "warrior 1/female/sk_warrior_novice", "assassin/male/sk_assassin_4_1", "sura/female/sk_sura_novice", "shaman/male/sk_shaman_4_1",
    ];
    private static readonly string[] Controllers = ["WarriorM", "AssassinF", "SuraM", "ShamanF", "WarriorF", "AssassinM", "SuraF", "ShamanM"];
    private static readonly string[] Weapons = ["twohand", "dagger", "sword", "fan", "sword", "bow", "sword", "bell"];

    /// <summary>
    /// In village coordinates, not world ones; the village origin still has to be added.
    /// </summary>
    public static readonly Vector3 Plaza = new(128, 0, 128);

    public sealed class Handles
    {
        public required AssetBundle Map { get; init; }
        public required AssetBundle Characters { get; init; }
        public required List<Animator> Animators { get; init; }
        public required Camera Camera { get; init; }
    }

    /// <summary>Builds the scene in <paramref name="runtime"/> (made current); null with an error line when the content is missing.</summary>
    public static Handles? Build(Runtime runtime, string contentFolder, int characterCount = 12, string view = "plaza")
    {
        runtime.Enter();
        var map = AssetBundle.LoadFromFile(Path.Combine(contentFolder, "map_41.bundle"));
        var chars = AssetBundle.LoadFromFile(Path.Combine(contentFolder, "characters.bundle"));
        if (map == null || chars == null)
        {
            Log.Error($"[Demo] No demo content in '{contentFolder}'; run 'demo generate' first.");
            return null;
        }
        runtime.Scenes.LoadScene("map_41");
        var terrain = WorldState.For(runtime).ActiveTerrains[0];
        // The scene is laid out in the village square's frame; the map's own camera makes way for the demo's.
        var o = DemoContent.VillageOrigin(41);
        // ToList takes a snapshot, so destroying cameras cannot disturb the collection being
        // walked.
        foreach (var c in WorldState.For(runtime).Cameras.ToList()) SceneObject.Destroy(c.SceneObject);
        // Takes village coordinates and adds the origin itself, so pass x and z unshifted; the
        // result is a world height.
        float Ground(float x, float z) => terrain.Transform.Position.Y + terrain.SampleHeight(new Vector3(x + o.X, 0, z + o.Z));

        var animators = new List<Animator>();
        // Every placement draws from this one sequence, so adding, removing or reordering a draw
        // changes all the later ones.
        var rnd = new Random(5);
        for (var i = 0; i < characterCount; i++)
        {
            var race = i % 8;
            // The first ring faces the camera side of the plaza; further ones spread out.
            var ring = i < 8 ? 3.2f : 5f + (i - 8) / 16 * 1.6f;
            // The first eight fan out from 0.15 pi (27 degrees) at i = 0 to 0.85 pi (153 degrees)
            // at i = 7; subtracting the sine below puts them on the low-Z side, where the default
            // camera stands. Later ones get a random angle, and the integer division in their
            // radius keeps 8 to 23 at 5 and moves 24 to 39 out to 6.6.
            var angle = i < 8 ? MathF.PI * (0.15f + 0.7f * i / 7f) : (float)rnd.NextDouble() * MathF.Tau;
            var x = Plaza.X + MathF.Cos(angle) * ring; var z = Plaza.Z - MathF.Sin(angle) * ring;
            var body = chars.LoadAsset<ModelAsset>(Bodies[race] + ".glb")!;
            var obj = body.Instantiate($"Entity_{1000 + i}_Race_{race}");
            obj.Transform.Position = new Vector3(x + o.X, Ground(x, z), z + o.Z);
            // The first eight keep a yaw between 160 and 200 degrees; later ones add a random
            // whole number of degrees from 0 to 359.
            obj.Transform.EulerAngles = new Vector3(0, 180f + (float)rnd.NextDouble() * 40 - 20 + (i < 8 ? 0 : rnd.Next(360)), 0);
            var animator = obj.AddComponent<Animator>();
            animator.Controller = chars.LoadAsset<AnimatorController>($"controllers/{Controllers[race]}.controller.json");
            animator.PoseTarget = obj.GetComponent<ModelInstance>();
            // GetDirectoryName returns backslashes on Windows, while asset paths here use forward
            // slashes. "warrior 1/male/sk_warrior_4_1" gives "warrior 1/male/hair/hair_1.glb".
            Attach(chars, obj, "Bip01 Head", $"{Path.GetDirectoryName(Bodies[race])!.Replace('\\', '/')}/hair/hair_1.glb", "EquippedHair_1", Vector3.Zero);
            Attach(chars, obj, "Bip01 R Hand", $"weapontemplates/{Weapons[race]}.glb", "EquippedWeapon_" + Weapons[race], new Vector3(0, -0.08f, 0.02f), new Vector3(90, 0, 0));
            // Remainders 0 and 4 have no case, so those characters stay in whatever state their
            // controller starts in.
            switch (i % 6)
            {
                case 1: animator.SetBool("IsMoving", true); break;
                case 2: animator.SetInteger("EmoteIdx", 1); animator.SetTrigger("Emote"); break;
                case 3: animator.Play("NormalAttack"); break;
                case 5: animator.Play("Combo2"); break;
            }
            // Runs after the state is chosen and advances each animator by a random time below
            // half a second, so characters sharing an animation are not in step.
            animator.Step((float)rnd.NextDouble() * 0.5f);
            animators.Add(animator);
            if (i < Names.Length)
            {
                // Name plates show that world text carries the Turkish letters.
                var plate = new SceneObject("NamePlate");
                plate.Transform.SetParent(obj.Transform, worldPositionStays: false);
                plate.Transform.LocalPosition = new Vector3(0, 2.05f, 0);
                var label = plate.AddComponent<WorldText>();
                label.Text = Names[i];
                label.Size = 0.12f;
                label.Color = new Velmora.Engine.Rendering.Color(1f, 0.93f, 0.7f);
                label.OutlineWidth = 1f;
            }
        }
        Creature(chars, "monsters/wolf.prefab.json", 136, 121, 220, animators);
        Creature(chars, "monsters/boar.prefab.json", 139, 126, 250, animators);
        Creature(chars, "npc/merchant.prefab.json", 121, 124, 120, animators);
        Creature(chars, "mounts/horse.prefab.json", 117, 131, 150, animators);

        AddChimneySmoke(runtime);

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        // Any unrecognised view name falls through to the plaza shot.
        switch (view)
        {
            case "lake":
                // The lake from its east shore, over the ore veins' heaps.
                camObj.Transform.Position = new Vector3(104f + o.X, Ground(104, 196) + 4.5f, 196f + o.Z);
                camObj.Transform.LookAt(new Vector3(72f + o.X, Ground(72, 184) + 1f, 184f + o.Z));
                break;
            // This view adds four creatures to those already placed, so the returned animator list
            // can be longer than in the other views. The camera's Z of 128 is the middle of the
            // row, which runs from 122 to 134.
            case "creatures":
                // The four kinds of monster in a row, 30 m off: told apart by their outlines alone.
                foreach (var (file, z) in new[] { ("monsters/wolf", 122f), ("monsters/boar", 126f), ("monsters/spider", 130f), ("monsters/goblin", 134f) })
                    Creature(chars, file + ".prefab.json", 161, z, 270, animators);
                camObj.Transform.Position = new Vector3(131f + o.X, Ground(131, 128) + 1.6f, 128f + o.Z);
                camObj.Transform.LookAt(new Vector3(161f + o.X, Ground(161, 128) + 0.5f, 128f + o.Z));
                break;
            default:
                camObj.Transform.Position = new Vector3(128.5f + o.X, Ground(128, 117) + 3.6f, 117f + o.Z);
                camObj.Transform.LookAt(new Vector3(128.5f + o.X, Ground(128, 128) + 1.1f, 128.5f + o.Z));
                break;
        }
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 400f;
        return new Handles { Map = map, Characters = chars, Animators = animators, Camera = cam };

        // Takes village coordinates and a yaw in degrees. A prefab without an Animator is still
        // placed but not listed.
        void Creature(AssetBundle bundle, string path, float cx, float cz, float heading, List<Animator> list)
        {
            var made = bundle.LoadAsset<Template>(path)!.Instantiate(null, new Vector3(cx + o.X, Ground(cx, cz), cz + o.Z), EulerMath.FromEuler(0, heading, 0))!;
            if (made.GetComponent<Animator>() is { } a) list.Add(a);
        }
    }

    /// <summary>Smoke rising from every house's chimney, already drifting when the first frame is drawn.</summary>
    private static void AddChimneySmoke(Runtime runtime)
    {
        // Each chimney takes the next seed, so the plumes differ from one another.
        var seed = 11;
        foreach (var r in runtime.FindObjectsOfType<MeshRenderer>())
        {
            // The exact object name is the only link to the map; a renamed chimney gets no smoke
            // and raises no error.
            if (r.SceneObject.Name != "Chimney") continue;
            var o = new SceneObject("ChimneySmoke");
            o.Transform.SetParent(r.Transform, worldPositionStays: false);
            o.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
            var smoke = o.AddComponent<ParticleSystem>();
            smoke.Seed = seed++;
            smoke.Loop = true;
            smoke.Duration = 4f;
            smoke.RateOverTime = 7f;
            // Seven particles a second living at most 5 seconds makes about 35 alive, so this cap
            // leaves headroom. Raise it along with the rate or lifetime.
            smoke.MaxParticles = 48;
            smoke.StartLifetime = new MinMax(3.5f, 5f);
            smoke.StartSpeed = new MinMax(0.5f, 0.9f);
            smoke.StartSize = new MinMax(0.6f, 0.9f);
            smoke.EndSizeMultiplier = 3.6f;
            smoke.StartRotation = new MinMax(0f, 360f);
            smoke.AngularVelocity = new MinMax(-25f, 25f);
            smoke.StartColor = new Velmora.Engine.Rendering.Color(0.66f, 0.66f, 0.68f, 0.9f);
            smoke.StartColorB = new Velmora.Engine.Rendering.Color(0.52f, 0.52f, 0.55f, 0.85f);
            smoke.EndColor = new Velmora.Engine.Rendering.Color(0.86f, 0.87f, 0.9f, 0f);
            smoke.Shape = ParticleShape.Cone;
            smoke.ShapeAngle = 10f;
            smoke.ShapeRadius = 0.15f;
            // A light wind bends the plume.
            smoke.VelocityOverLifetime = new Vector3(0.22f, 0.05f, 0.1f);
            smoke.Drag = 0.15f;
            smoke.Play();
            // Fifty steps of 0.1 cover 5 seconds, the longest lifetime, so the plume has reached
            // its full extent. Keep this in line with StartLifetime.
            for (var i = 0; i < 50; i++) smoke.Simulate(0.1f);
        }
    }

    /// <summary>
    /// Hangs a model on a named bone, with offset and angles in the bone's own space. If the bone
    /// or the model is missing it does nothing, and the character simply goes without the piece.
    /// </summary>
    private static void Attach(AssetBundle bundle, SceneObject character, string bone, string path, string name, Vector3 offset, Vector3? euler = null)
    {
        var socket = FindBone(character.Transform, bone);
        var model = bundle.LoadAsset<ModelAsset>(path);
        if (socket == null || model == null) return;
        var piece = model.Instantiate(name);
        piece.Transform.SetParent(socket, false);
        piece.Transform.LocalPosition = offset;
        // Without angles, the piece keeps the local rotation it already has.
        if (euler is { } e) piece.Transform.LocalEulerAngles = e;
    }

    /// <summary>
    /// Depth-first search that tests the starting transform too and returns the first exact match,
    /// or null when no name matches.
    /// </summary>
    private static Transform? FindBone(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        foreach (var c in t.Children) if (FindBone(c, name) is { } f) return f;
        return null;
    }
}
