/*
 * Turns lists of bones, boxes and key frames into the bytes of binary glTF models. Characters
 * supplies the data: each body method returns bones with their boxes, each clip method the
 * motions. RigBuilder.Build makes a node per bone, bakes the boxes into one skinned mesh in the
 * rest pose, then attaches the clips; RigBuilder.Static does the same merge for props without
 * bones. Bones, tracks and colours are tied together only by name strings, so a renamed bone must
 * be renamed in its clips too. A bone list starts with its root and puts every parent before its
 * children.
 */
using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.World3D;
using Color = Velmora.Engine.Rendering.Color;

namespace Velmora.Tools.Demo;

/// <summary>A bone of a generated rig: its parent, offset from the parent at rest, and the boxes it carries.</summary>
internal sealed record Bone(string Name, string? Parent, Vector3 Offset, params Part[] Parts);

/// <summary>A box riding on a bone: centre relative to the bone, size, colour key.</summary>
internal sealed record Part(Vector3 Center, Vector3 Size, string Color, float Taper = 1f);

/// <summary>Key frames of one bone in a clip: times with Euler degrees (and optional positions).</summary>
internal sealed record Track(string Bone, float[] Times, Vector3[] Euler, Vector3[]? Positions = null);

/// <summary>
/// Length sets only the span of the keys that Build puts on the first bone; nothing checks it
/// against the times in Tracks or trims a track that runs past it. When changing a clip's duration,
/// change both the number here and the last key of its tracks.
/// </summary>
internal sealed record Clip(string Name, float Length, params Track[] Tracks);

/// <summary>
/// Builds low-poly rigged models: rigid box parts, each fully weighted to its bone, so every mesh of
/// an animated model is skinned and stays far under the vertex limit; clips are linear keys.
/// </summary>
internal static class RigBuilder
{
    /// <summary>
    /// Needs each parent earlier in the list than its children, as the lookup of an unseen parent
    /// throws KeyNotFoundException. With any clip present there must also be at least one bone,
    /// because every clip keys bones[0]. A repeated bone name does not throw: the later bone
    /// replaces the earlier one in both dictionaries, and tracks then reach only the later.
    /// </summary>
    public static byte[] Build(IReadOnlyList<Bone> bones, IReadOnlyDictionary<string, Color> palette, IReadOnlyList<Clip> clips)
    {
        var g = new GlbBuilder();
        // Maps a bone's name to its node number in the file. That is not the same number as the
        // bone's position in the list, which the vertex weights use further down.
        var index = new Dictionary<string, int>();
        // Rest position of each bone in model space. Rest poses hold offsets only, no rotation or
        // scale, so adding up the offsets along the parents is enough; a rest rotation would need
        // full matrices here and in the skin.
        var world = new Dictionary<string, Vector3>();
        var armature = g.AddNode("Armature", -1, Vector3.Zero);
        foreach (var b in bones)
        {
            // Bones without a parent hang under the Armature node, which itself stays at the
            // origin and is not a joint of the skin.
            var parentNode = b.Parent == null ? armature : index[b.Parent];
            index[b.Name] = g.AddNode(b.Name, parentNode, b.Offset);
            // For the humanoid's Chest the sum is 0 + 0.95 + 0.12 + 0.18 = 1.25 m above the
            // ground, and the head bone ends at 1.25 + 0.24 + 0.08 = 1.57 m.
            world[b.Name] = (b.Parent == null ? Vector3.Zero : world[b.Parent]) + b.Offset;
        }
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var cols = new List<Color>();
        var tris = new List<int>(); var weights = new List<BoneWeight4>();
        // Counts by index rather than with foreach because bi is written into each vertex as its
        // joint number.
        for (var bi = 0; bi < bones.Count; bi++)
            foreach (var p in bones[bi].Parts)
            {
                var box = MeshBuilder.Box(p.Size);
                // Taken before this box adds its vertices, so it is the offset that turns the
                // box's own triangle indices into indices of the merged mesh.
                var start = verts.Count;
                // A colour key missing from the palette gives white instead of an error, so a
                // mistyped key shows up only as a white box in the model.
                var c = palette.TryGetValue(p.Color, out var pc) ? pc : Color.White;
                for (var i = 0; i < box.Vertices.Length; i++)
                {
                    // Still relative to the box's centre at this point, which is why the sign of Y
                    // can tell lower corners from upper ones. Only X and Z are scaled, so the
                    // height stays. A factor above 1 widens the bottom instead: the wolf's ears
                    // use 1.9, making a 0.07 m wide ear 0.133 m wide at its base and so pointed at
                    // the top.
                    var v = box.Vertices[i];
                    // Taper narrows the lower half (legs, arms) for a less boxy silhouette.
                    if (p.Taper != 1f && v.Y < 0) v = new Vector3(v.X * p.Taper, v.Y, v.Z * p.Taper);
                    // Vertices are stored in model space at the rest pose, not relative to their
                    // bone. The inverse bind matrices given to SetSkin take the bone's rest
                    // position off again, so both must use the same world table.
                    verts.Add(world[bones[bi].Name] + p.Center + v);
                    // The normal is the untapered box's, so a tapered side is lit and shaded as if
                    // it were upright.
                    norms.Add(box.Normals![i]);
                    // A little shading baked per face keeps flat colours readable.
                    var n = box.Normals[i];
                    // For faces along the axes: the top gets 0.82 + 0.18 = 1.0, the front (+Z)
                    // 0.88, the left, right and underside 0.82 and the back 0.76. None goes above
                    // 1, so the colour needs no clamping.
                    var shade = 0.82f + 0.18f * MathF.Max(0, n.Y) + 0.06f * n.Z;
                    cols.Add(new Color(c.R * shade, c.G * shade, c.B * shade));
                    // One joint with full weight makes the box move rigidly. B0 is the bone's
                    // position in the list, not its node number; SetSkin below receives the joints
                    // in the same order, and that order is what makes bi point to the right node.
                    weights.Add(new BoneWeight4 { B0 = bi, W0 = 1f });
                }
                foreach (var t in box.Triangles) tris.Add(start + t);
            }
        // The mesh sits on its own node beside the armature. The animal rigs also have a bone
        // called Body, but this node is not entered in the index table, so a track for Body still
        // finds the bone.
        var body = g.AddNode("Body", -1, Vector3.Zero);
        g.AddMesh(body, "Body", verts, norms, cols, tris, weights);
        // Both arrays run in the order of bones, matching the joint numbers in the weights. Each
        // matrix undoes a bone's rest position, for the Chest a move of -1.25 m in Y, so in the
        // rest pose joint and matrix cancel out and the vertices stay where they were baked. A
        // plain translation is enough because rest poses have no rotation.
        g.SetSkin(bones.Select(b => index[b.Name]).ToArray(), bones.Select(b => Matrix4x4.CreateTranslation(-world[b.Name])).ToArray());
        foreach (var clip in clips)
        {
            var cb = new GlbBuilder.ClipBuilder();
            foreach (var t in clip.Tracks)
            {
                // A track for a bone this rig lacks is skipped, which lets one clip set serve
                // several bodies: a Quadruped built without a tail can still take QuadrupedClips
                // with its Tail track. A misspelt bone name is dropped just as quietly.
                if (!index.TryGetValue(t.Bone, out var node)) continue;
                // Angles become quaternions here, and 0 and 360 degrees are the same orientation.
                // A full spin therefore needs a key in between, as emote10 has with Y(0), Y(180),
                // Y(360); with only the two outer keys the body would not turn.
                cb.Rotation(node, t.Times, t.Euler.Select(e => Velmora.Engine.Core.EulerMath.FromEuler(e)).ToArray());
                // Positions share the rotation's times, so they need one entry per time. They
                // replace the bone's offset from its parent rather than adding to it, which is why
                // the clips write the full rest height plus the movement.
                if (t.Positions != null) cb.Translation(node, t.Times, t.Positions);
            }
            // Every clip keys the root so its length is the clip's length.
            cb.Rotation(index[bones[0].Name], [0f, clip.Length], [Quaternion.Identity, Quaternion.Identity]);
            g.AddClip(clip.Name, cb);
        }
        return g.Build();
    }

    /// <summary>A rigid model without bones (hair, weapons, props): its parts merged into one mesh, so it costs one draw.</summary>
    public static byte[] Static(string name, params (Mesh mesh, Vector3 at, Color color)[] parts)
    {
        var g = new GlbBuilder();
        var root = g.AddNode(name, -1, Vector3.Zero);
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var cols = new List<Color>(); var tris = new List<int>();
        // Each part is only moved by its offset, never turned or scaled, so a mesh must already
        // have its final shape and direction when passed in.
        foreach (var (mesh, at, color) in parts)
        {
            var start = verts.Count;
            for (var k = 0; k < mesh.Vertices.Length; k++)
            {
                verts.Add(mesh.Vertices[k] + at);
                // Normals are required here: a mesh without them fails with a null reference
                // instead of getting a default normal.
                var nn = mesh.Normals![k];
                norms.Add(nn);
                // Upward faces keep their full colour (0.8 + 0.2), while vertical and downward
                // ones drop to 0.8. Unlike in Build there is no front-to-back term, so a prop
                // looks the same from every side.
                var shade = 0.8f + 0.2f * MathF.Max(0, nn.Y);
                cols.Add(new Color(color.R * shade, color.G * shade, color.B * shade));
            }
            foreach (var t in mesh.Triangles) tris.Add(start + t);
        }
        g.AddMesh(root, name, verts, norms, cols, tris);
        return g.Build();
    }
}

/// <summary>The humanoid and four-legged rigs with the clips the world code triggers.</summary>
internal static class Characters
{
    /// <summary>
    /// Left is -X and the face looks along +Z. The female flag changes only box sizes, never an
    /// offset, so both bodies have the same joints and can share clips. The leg offsets add up to
    /// the ground: 0.95 - 0.06 - 0.41 - 0.42 = 0.06 m for the foot bone, and its box, centred 0.02
    /// m lower and 0.07 m high, ends at 0.005 m. Changing a leg offset means adjusting the pelvis
    /// height and HipsRest as well.
    /// </summary>
    public static Bone[] Humanoid(bool female) =>
    [
        // The skeleton's root at the feet: a mount seat shifts it to put the pelvis on the saddle.
        new("Bip01", null, Vector3.Zero),
        new("Bip01 Pelvis", "Bip01", new Vector3(0, 0.95f, 0), new Part(new(0, 0, 0), new(0.34f, 0.2f, 0.2f), "cloth2")),
        new("Spine", "Bip01 Pelvis", new Vector3(0, 0.12f, 0), new Part(new(0, 0.08f, 0), new(female ? 0.28f : 0.32f, 0.18f, 0.2f), "cloth")),
        new("Chest", "Spine", new Vector3(0, 0.18f, 0), new Part(new(0, 0.1f, 0), new(female ? 0.36f : 0.42f, 0.26f, 0.24f), "cloth")),
        new("Neck", "Chest", new Vector3(0, 0.24f, 0), new Part(new(0, 0.03f, 0), new(0.1f, 0.08f, 0.1f), "skin")),
        new("Bip01 Head", "Neck", new Vector3(0, 0.08f, 0),
            new Part(new(0, 0.12f, 0), new(female ? 0.215f : 0.23f, 0.25f, 0.24f), "skin"),
            new Part(new(0, 0.03f, 0.005f), new(female ? 0.16f : 0.2f, 0.07f, 0.22f), "skin"),
            new Part(new(0, 0.23f, -0.02f), new(0.25f, 0.07f, 0.26f), "hair"),
            new Part(new(0, 0.16f, -0.12f), new(0.25f, 0.17f, 0.05f), "hair"),
            // The face: whites and pupils, brows, nose and mouth; ears at the sides.
            new Part(new(-0.052f, 0.13f, 0.119f), new(0.056f, 0.036f, 0.01f), "white"),
            new Part(new(0.052f, 0.13f, 0.119f), new(0.056f, 0.036f, 0.01f), "white"),
            new Part(new(-0.048f, 0.128f, 0.124f), new(0.026f, 0.03f, 0.01f), "eye"),
            new Part(new(0.048f, 0.128f, 0.124f), new(0.026f, 0.03f, 0.01f), "eye"),
            new Part(new(-0.052f, 0.166f, 0.122f), new(0.064f, female ? 0.012f : 0.02f, 0.012f), "brow"),
            new Part(new(0.052f, 0.166f, 0.122f), new(0.064f, female ? 0.012f : 0.02f, 0.012f), "brow"),
            new Part(new(0, 0.095f, 0.128f), new(0.032f, 0.055f, 0.026f), "skin2"),
            new Part(new(0, 0.05f, 0.121f), new(female ? 0.05f : 0.064f, female ? 0.016f : 0.012f, 0.01f), "lip"),
            new Part(new(-0.118f, 0.11f, 0), new(0.02f, 0.06f, 0.04f), "skin2"),
            new Part(new(0.118f, 0.11f, 0), new(0.02f, 0.06f, 0.04f), "skin2")),
        new("UpperArm_L", "Chest", new Vector3(-0.25f, 0.2f, 0), new Part(new(0, -0.14f, 0), new(0.1f, 0.3f, 0.1f), "cloth", 0.85f)),
        new("LowerArm_L", "UpperArm_L", new Vector3(0, -0.28f, 0), new Part(new(0, -0.13f, 0), new(0.085f, 0.27f, 0.085f), "skin", 0.85f)),
        new("Bip01 L Hand", "LowerArm_L", new Vector3(0, -0.27f, 0), new Part(new(0, -0.05f, 0), new(0.08f, 0.1f, 0.08f), "skin")),
        new("UpperArm_R", "Chest", new Vector3(0.25f, 0.2f, 0), new Part(new(0, -0.14f, 0), new(0.1f, 0.3f, 0.1f), "cloth", 0.85f)),
        new("LowerArm_R", "UpperArm_R", new Vector3(0, -0.28f, 0), new Part(new(0, -0.13f, 0), new(0.085f, 0.27f, 0.085f), "skin", 0.85f)),
        new("Bip01 R Hand", "LowerArm_R", new Vector3(0, -0.27f, 0), new Part(new(0, -0.05f, 0), new(0.08f, 0.1f, 0.08f), "skin")),
        new("UpperLeg_L", "Bip01 Pelvis", new Vector3(-0.1f, -0.06f, 0), new Part(new(0, -0.2f, 0), new(0.14f, 0.4f, 0.14f), "cloth2", 0.85f)),
        new("LowerLeg_L", "UpperLeg_L", new Vector3(0, -0.41f, 0), new Part(new(0, -0.2f, 0), new(0.12f, 0.4f, 0.12f), "boots", 0.9f)),
        new("Bip01 L Foot", "LowerLeg_L", new Vector3(0, -0.42f, 0), new Part(new(0, -0.02f, 0.05f), new(0.12f, 0.07f, 0.24f), "boots")),
        new("UpperLeg_R", "Bip01 Pelvis", new Vector3(0.1f, -0.06f, 0), new Part(new(0, -0.2f, 0), new(0.14f, 0.4f, 0.14f), "cloth2", 0.85f)),
        new("LowerLeg_R", "UpperLeg_R", new Vector3(0, -0.41f, 0), new Part(new(0, -0.2f, 0), new(0.12f, 0.4f, 0.12f), "boots", 0.9f)),
        new("Bip01 R Foot", "LowerLeg_R", new Vector3(0, -0.42f, 0), new Part(new(0, -0.02f, 0.05f), new(0.12f, 0.07f, 0.24f), "boots")),
    ];

    /// <summary>
    /// Shorthand for a key that turns about one axis only, in degrees.
    /// </summary>
    private static Vector3 X(float d) => new(d, 0, 0);
    private static Vector3 Z(float d) => new(0, 0, d);
    /// <summary>
    /// Serves two units: in a track's angles Y(25) is a turn of 25 degrees, in its positions
    /// Y(0.05f) is a lift of 5 cm.
    /// </summary>
    private static Vector3 Y(float d) => new(0, d, 0);
    /// <summary>
    /// Makes a track that only rotates. Positions stays null, so the bone keeps its rest offset.
    /// Give one angle vector per time; the counts are not compared here.
    /// </summary>
    private static Track T(string bone, float[] times, params Vector3[] euler) => new(bone, times, euler);
    /// <summary>
    /// The same value as the Bip01 Pelvis offset in Humanoid. Clips that move the pelvis start from
    /// it because their positions replace that offset; if the two differ, the body jumps up or down
    /// when such a clip plays.
    /// </summary>
    private static readonly Vector3 HipsRest = new(0, 0.95f, 0);

    /// <summary>Clip names match the states of the generated controllers.</summary>
    public static Clip[] HumanoidClips() =>
    [
        new("wait", 2f,
            T("Spine", [0, 1, 2], X(0), X(-3), X(0)),
            T("UpperArm_L", [0, 1, 2], Z(-6), Z(-9), Z(-6)),
            T("UpperArm_R", [0, 1, 2], Z(6), Z(9), Z(6))),
        new("run", 0.7f,
            T("UpperLeg_L", [0, 0.35f, 0.7f], X(-38), X(32), X(-38)),
            T("UpperLeg_R", [0, 0.35f, 0.7f], X(32), X(-38), X(32)),
            T("LowerLeg_L", [0, 0.175f, 0.35f, 0.525f, 0.7f], X(10), X(55), X(20), X(5), X(10)),
            T("LowerLeg_R", [0, 0.175f, 0.35f, 0.525f, 0.7f], X(20), X(5), X(10), X(55), X(20)),
            T("UpperArm_L", [0, 0.35f, 0.7f], X(30), X(-30), X(30)),
            T("UpperArm_R", [0, 0.35f, 0.7f], X(-30), X(30), X(-30)),
            T("LowerArm_L", [0, 0.7f], X(-40), X(-40)),
            T("LowerArm_R", [0, 0.7f], X(-40), X(-40)),
            T("Spine", [0, 0.7f], X(-8), X(-8)),
            new Track("Bip01 Pelvis", [0, 0.175f, 0.35f, 0.525f, 0.7f], [Y(0), Y(0), Y(0), Y(0), Y(0)], [HipsRest, HipsRest + Y(0.05f), HipsRest, HipsRest + Y(0.05f), HipsRest])),
        Swing("attack1", 0.8f, X(-140), X(20)),
        Swing("attack2", 0.75f, new Vector3(-90, 0, 80), new Vector3(-60, 0, -40)),
        Swing("attack3", 0.8f, new Vector3(-160, 0, 20), new Vector3(10, 0, 10)),
        Swing("attack4", 0.9f, new Vector3(-100, 0, -60), new Vector3(-80, 0, 70)),
        new("hit", 0.45f, T("Chest", [0, 0.1f, 0.45f], X(0), X(-18), X(0)), T("Bip01 Head", [0, 0.1f, 0.45f], X(0), X(-12), X(0))),
        new("knockdown", 2.2f,
            new Track("Bip01 Pelvis", [0, 0.4f, 1.4f, 2.2f], [X(0), X(-85), X(-85), X(0)], [HipsRest, new Vector3(0, 0.22f, -0.5f), new Vector3(0, 0.22f, -0.5f), HipsRest]),
            T("UpperLeg_L", [0, 0.4f, 1.4f, 2.2f], X(0), X(20), X(20), X(0))),
        new("dead", 1f, new Track("Bip01 Pelvis", [0, 1], [X(-88), X(-88)], [new Vector3(0, 0.18f, -0.5f), new Vector3(0, 0.18f, -0.5f)]),
            T("UpperArm_L", [0, 1], Z(-70), Z(-70)), T("UpperArm_R", [0, 1], Z(70), Z(70))),
        new("emote1", 1.6f, // wave
            T("UpperArm_R", [0, 0.3f, 1.3f, 1.6f], Z(0), Z(150), Z(150), Z(0)),
            T("LowerArm_R", [0, 0.3f, 0.55f, 0.8f, 1.05f, 1.3f, 1.6f], Z(0), Z(20), Z(-20), Z(20), Z(-20), Z(0), Z(0))),
        new("emote2", 1.5f, // bow
            T("Spine", [0, 0.5f, 1f, 1.5f], X(0), X(45), X(45), X(0)), T("Bip01 Head", [0, 0.5f, 1f, 1.5f], X(0), X(10), X(10), X(0))),
        new("emote3", 1.2f, // cheer
            T("UpperArm_L", [0, 0.3f, 0.6f, 0.9f, 1.2f], Z(0), Z(-160), Z(-140), Z(-160), Z(0)),
            T("UpperArm_R", [0, 0.3f, 0.6f, 0.9f, 1.2f], Z(0), Z(160), Z(140), Z(160), Z(0))),
        // The other emotes, one per index the server names (0 clap, 4 forgive, 5 angry, 6 kiss,
        // 7 sad, 8 shy, 9 to 11 the three dances).
        new("emote0", 1.4f,
            T("UpperArm_L", [0, 0.2f, 1.2f, 1.4f], X(0), X(-70), X(-70), X(0)), T("UpperArm_R", [0, 0.2f, 1.2f, 1.4f], X(0), X(-70), X(-70), X(0)),
            T("LowerArm_L", [0, 0.3f, 0.5f, 0.7f, 0.9f, 1.1f, 1.4f], Z(0), Z(40), Z(10), Z(40), Z(10), Z(40), Z(0)),
            T("LowerArm_R", [0, 0.3f, 0.5f, 0.7f, 0.9f, 1.1f, 1.4f], Z(0), Z(-40), Z(-10), Z(-40), Z(-10), Z(-40), Z(0))),
        new("emote4", 1.6f,
            T("Spine", [0, 0.5f, 1.1f, 1.6f], X(0), X(60), X(60), X(0)), T("UpperArm_L", [0, 0.5f, 1.1f, 1.6f], X(0), X(-60), X(-60), X(0)),
            T("UpperArm_R", [0, 0.5f, 1.1f, 1.6f], X(0), X(-60), X(-60), X(0))),
        new("emote5", 1.2f,
            T("UpperArm_L", [0, 0.3f, 0.9f, 1.2f], Z(0), Z(-30), Z(-30), Z(0)), T("UpperArm_R", [0, 0.3f, 0.9f, 1.2f], Z(0), Z(30), Z(30), Z(0)),
            T("Bip01 Head", [0, 0.3f, 0.5f, 0.7f, 0.9f, 1.2f], Y(0), Y(25), Y(-25), Y(25), Y(-25), Y(0)),
            new Track("Bip01 Pelvis", [0, 0.3f, 0.45f, 0.6f, 0.75f, 1.2f], [Y(0), Y(0), Y(0), Y(0), Y(0), Y(0)], [HipsRest, HipsRest + Y(0.06f), HipsRest, HipsRest + Y(0.06f), HipsRest, HipsRest])),
        new("emote6", 1.4f,
            T("UpperArm_R", [0, 0.4f, 0.8f, 1.4f], X(0), X(-120), X(-80), X(0)), T("LowerArm_R", [0, 0.4f, 0.8f, 1.4f], X(0), X(-90), X(-10), X(0)),
            T("Bip01 Head", [0, 0.4f, 0.8f, 1.4f], X(0), X(-10), X(5), X(0))),
        new("emote7", 1.8f,
            T("Spine", [0, 0.6f, 1.4f, 1.8f], X(0), X(25), X(25), X(0)), T("Bip01 Head", [0, 0.6f, 1.4f, 1.8f], X(0), X(30), X(30), X(0)),
            T("UpperArm_L", [0, 0.6f, 1.4f, 1.8f], Z(0), Z(8), Z(8), Z(0)), T("UpperArm_R", [0, 0.6f, 1.4f, 1.8f], Z(0), Z(-8), Z(-8), Z(0))),
        new("emote8", 1.5f,
            T("Bip01 Head", [0, 0.4f, 1.1f, 1.5f], new Vector3(0, 0, 0), new Vector3(20, 35, 0), new Vector3(20, 35, 0), new Vector3(0, 0, 0)),
            T("UpperArm_R", [0, 0.4f, 1.1f, 1.5f], X(0), X(30), X(30), X(0)), T("UpperArm_L", [0, 0.4f, 1.1f, 1.5f], X(0), X(30), X(30), X(0))),
        new("emote9", 2f,
            T("UpperArm_L", [0, 0.5f, 1f, 1.5f, 2f], Z(-150), Z(-20), Z(-150), Z(-20), Z(-150)),
            T("UpperArm_R", [0, 0.5f, 1f, 1.5f, 2f], Z(20), Z(150), Z(20), Z(150), Z(20)),
            new Track("Bip01 Pelvis", [0, 0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f, 1.75f, 2f], [Y(0), Y(0), Y(0), Y(0), Y(0), Y(0), Y(0), Y(0), Y(0)],
                [HipsRest, HipsRest + Y(0.07f), HipsRest, HipsRest + Y(0.07f), HipsRest, HipsRest + Y(0.07f), HipsRest, HipsRest + Y(0.07f), HipsRest])),
        new("emote10", 2f,
            T("UpperArm_L", [0, 2f], Z(-90), Z(-90)), T("UpperArm_R", [0, 2f], Z(90), Z(90)),
            new Track("Bip01 Pelvis", [0, 1f, 2f], [Y(0), Y(180), Y(360)], [HipsRest, HipsRest + Y(0.05f), HipsRest])),
        new("emote11", 1.6f,
            T("UpperArm_L", [0, 0.4f, 0.8f, 1.2f, 1.6f], Z(-60), Z(-120), Z(-60), Z(-120), Z(-60)),
            T("UpperArm_R", [0, 0.4f, 0.8f, 1.2f, 1.6f], Z(120), Z(60), Z(120), Z(60), Z(120)),
            T("Spine", [0, 0.4f, 0.8f, 1.2f, 1.6f], Z(0), Z(12), Z(0), Z(-12), Z(0))),
        new("fish_throw", 1f, T("UpperArm_R", [0, 0.4f, 0.6f, 1f], X(0), X(-170), X(-60), X(-60)), T("Chest", [0, 0.4f, 0.6f, 1f], Y(0), Y(-25), Y(10), Y(0))),
        new("fish_wait", 2f, T("UpperArm_R", [0, 1, 2], X(-60), X(-55), X(-60)), T("UpperArm_L", [0, 2], X(-50), X(-50))),
        new("fish_catch", 1f, T("UpperArm_R", [0, 0.3f, 1f], X(-60), X(-150), X(0)), T("UpperArm_L", [0, 0.3f, 1f], X(-50), X(-140), X(0))),
        new("dig", 1.1f,
            T("UpperArm_L", [0, 0.45f, 0.7f, 1.1f], X(-150), X(-150), X(-40), X(-150)),
            T("UpperArm_R", [0, 0.45f, 0.7f, 1.1f], X(-150), X(-150), X(-40), X(-150)),
            T("Spine", [0, 0.45f, 0.7f, 1.1f], X(-5), X(-5), X(30), X(-5))),
        new("skill", 1.2f,
            T("UpperArm_L", [0, 0.4f, 0.8f, 1.2f], Z(0), Z(-100), Z(-100), Z(0)),
            T("UpperArm_R", [0, 0.4f, 0.8f, 1.2f], Z(0), Z(100), Z(100), Z(0)),
            new Track("Bip01 Pelvis", [0, 0.4f, 0.8f, 1.2f], [Y(0), Y(180), Y(360), Y(360)], [HipsRest, HipsRest + Y(0.2f), HipsRest, HipsRest])),
        new("horse_wait", 2f,
            T("UpperLeg_L", [0, 2], new Vector3(-80, 0, -25), new Vector3(-80, 0, -25)), T("UpperLeg_R", [0, 2], new Vector3(-80, 0, 25), new Vector3(-80, 0, 25)),
            T("LowerLeg_L", [0, 2], X(80), X(80)), T("LowerLeg_R", [0, 2], X(80), X(80))),
        new("horse_attack", 0.8f,
            T("UpperLeg_L", [0, 0.8f], new Vector3(-80, 0, -25), new Vector3(-80, 0, -25)), T("UpperLeg_R", [0, 0.8f], new Vector3(-80, 0, 25), new Vector3(-80, 0, 25)),
            T("UpperArm_R", [0, 0.25f, 0.5f, 0.8f], X(0), X(-150), X(30), X(0))),
        new("intro", 2f, T("UpperArm_R", [0, 0.6f, 1.4f, 2f], Z(0), Z(60), Z(60), Z(0)), T("Bip01 Head", [0, 1, 2], Y(0), Y(15), Y(0))),
    ];

    /// <summary>
    /// The shared shape of the four weapon attacks: wind-up until 30% of the length, strike at 55%,
    /// then back to rest. With a length of 0.8 the keys fall at 0.24 and 0.44. Only the right upper
    /// arm differs between attacks, through raised and struck; forearm, chest and the step of the
    /// legs are common, with the step deepest at the moment of the strike. All tracks begin and end
    /// at zero, so an attack starts and finishes in the rest pose.
    /// </summary>
    private static Clip Swing(string name, float length, Vector3 raised, Vector3 struck) => new(name, length,
        T("UpperArm_R", [0, length * 0.3f, length * 0.55f, length], Vector3.Zero, raised, struck, Vector3.Zero),
        T("LowerArm_R", [0, length * 0.3f, length * 0.55f, length], X(0), X(-50), X(-10), X(0)),
        T("Chest", [0, length * 0.3f, length * 0.55f, length], Y(0), Y(-25), Y(30), Y(0)),
        T("UpperLeg_L", [0, length * 0.55f, length], X(0), X(-25), X(0)),
        T("UpperLeg_R", [0, length * 0.55f, length], X(0), X(15), X(0)));

    /// <summary>
    /// Every offset, box centre and box size is multiplied by size, so the proportions hold at any
    /// scale. Pass the same size to QuadrupedClips, whose body heights are absolute and would
    /// otherwise lift or sink the animal.
    /// </summary>
    public static Bone[] Quadruped(float size, bool tail = true, bool saddle = false)
    {
        var s = size;
        var bones = new List<Bone>
        {
            new("Body", null, new Vector3(0, 0.75f * s, 0), new Part(Vector3.Zero, new Vector3(0.5f, 0.45f, 1.1f) * s, "fur")),
            new("Neck", "Body", new Vector3(0, 0.15f, 0.5f) * s, new Part(new Vector3(0, 0.1f, 0.1f) * s, new Vector3(0.3f, 0.35f, 0.3f) * s, "fur")),
            new("Bip01 Head", "Neck", new Vector3(0, 0.25f, 0.2f) * s,
                new Part(new Vector3(0, 0, 0.12f) * s, new Vector3(0.3f, 0.28f, 0.4f) * s, "fur"),
                new Part(new Vector3(0, -0.04f, 0.35f) * s, new Vector3(0.2f, 0.16f, 0.18f) * s, "snout"),
                new Part(new Vector3(-0.1f, 0.16f, 0.02f) * s, new Vector3(0.07f, 0.12f, 0.05f) * s, "fur"),
                new Part(new Vector3(0.1f, 0.16f, 0.02f) * s, new Vector3(0.07f, 0.12f, 0.05f) * s, "fur"),
                new Part(new Vector3(-0.08f, 0.04f, 0.3f) * s, new Vector3(0.04f, 0.04f, 0.02f) * s, "eye"),
                new Part(new Vector3(0.08f, 0.04f, 0.3f) * s, new Vector3(0.04f, 0.04f, 0.02f) * s, "eye")),
        };
        // Negative x is left and positive z is front. The four names are the ones QuadrupedClips
        // animates. Each leg is a single box without a knee, narrowing to 0.8 of its width in the
        // lower half.
        foreach (var (n, x, z) in new[] { ("Leg_FL", -0.17f, 0.4f), ("Leg_FR", 0.17f, 0.4f), ("Leg_BL", -0.17f, -0.4f), ("Leg_BR", 0.17f, -0.4f) })
            bones.Add(new(n, "Body", new Vector3(x, -0.15f, z) * s, new Part(new Vector3(0, -0.22f, 0) * s, new Vector3(0.13f, 0.5f, 0.13f) * s, "leg", 0.8f)));
        if (tail) bones.Add(new("Tail", "Body", new Vector3(0, 0.12f, -0.55f) * s, new Part(new Vector3(0, -0.05f, -0.15f) * s, new Vector3(0.08f, 0.08f, 0.35f) * s, "fur")));
        // A riding beast's seat: the mount seat looks for a bone named exactly "saddle".
        if (saddle) bones.Add(new("saddle", "Body", new Vector3(0, 0.25f, -0.05f) * s, new Part(Vector3.Zero, new Vector3(0.44f, 0.06f, 0.38f) * s, "snout")));
        return bones.ToArray();
    }

    /// <summary>A wolf: long and lean, a long snout, tall pointed ears and a bushy tail held low.</summary>
    public static Bone[] Wolf()
    {
        // Built at a fixed size, with the body bone 0.72 m high. QuadrupedClips puts the body at
        // 0.75 times its size, so a size of 0.96 keeps this height (0.75 * 0.96 = 0.72). The
        // second box on the body thickens the shoulders.
        var bones = new List<Bone>
        {
            new("Body", null, new Vector3(0, 0.72f, 0), new Part(Vector3.Zero, new Vector3(0.4f, 0.42f, 1.15f), "fur"), new Part(new Vector3(0, 0.05f, 0.38f), new Vector3(0.46f, 0.5f, 0.42f), "fur")),
            new("Neck", "Body", new Vector3(0, 0.15f, 0.55f), new Part(new Vector3(0, 0.08f, 0.08f), new Vector3(0.26f, 0.32f, 0.28f), "fur")),
            new("Bip01 Head", "Neck", new Vector3(0, 0.22f, 0.18f),
                new Part(new Vector3(0, 0, 0.08f), new Vector3(0.28f, 0.24f, 0.3f), "fur"),
                new Part(new Vector3(0, -0.04f, 0.32f), new Vector3(0.14f, 0.12f, 0.26f), "snout"),
                new Part(new Vector3(0, -0.02f, 0.46f), new Vector3(0.06f, 0.05f, 0.03f), "pupil"),
                new Part(new Vector3(-0.09f, 0.2f, 0.0f), new Vector3(0.07f, 0.18f, 0.05f), "fur", 1.9f),
                new Part(new Vector3(0.09f, 0.2f, 0.0f), new Vector3(0.07f, 0.18f, 0.05f), "fur", 1.9f),
                new Part(new Vector3(-0.075f, 0.05f, 0.22f), new Vector3(0.05f, 0.035f, 0.02f), "eye"),
                new Part(new Vector3(0.075f, 0.05f, 0.22f), new Vector3(0.05f, 0.035f, 0.02f), "eye")),
            new("Tail", "Body", new Vector3(0, 0.12f, -0.58f), new Part(new Vector3(0, -0.14f, -0.2f), new Vector3(0.12f, 0.12f, 0.5f), "fur", 1.3f)),
        };
        foreach (var (n, x, z) in new[] { ("Leg_FL", -0.14f, 0.42f), ("Leg_FR", 0.14f, 0.42f), ("Leg_BL", -0.14f, -0.42f), ("Leg_BR", 0.14f, -0.42f) })
            bones.Add(new(n, "Body", new Vector3(x, -0.15f, z), new Part(new Vector3(0, -0.22f, 0), new Vector3(0.1f, 0.52f, 0.11f), "leg", 0.7f)));
        return bones.ToArray();
    }

    /// <summary>A boar: low, heavy and round-backed, a big wedge of a head with tusks, a bristle ridge, short legs.</summary>
    public static Bone[] Boar()
    {
        // Colour keys are shared between features: "leg" also colours the bristle ridge, ears and
        // tail, and "pupil" the eyes, so changing one palette entry changes all of them. The body
        // bone rests at 0.55 m, which corresponds to a QuadrupedClips size of about 0.733.
        var bones = new List<Bone>
        {
            new("Body", null, new Vector3(0, 0.55f, 0), new Part(Vector3.Zero, new Vector3(0.62f, 0.58f, 1.0f), "fur"), new Part(new Vector3(0, 0.32f, 0.1f), new Vector3(0.14f, 0.12f, 0.8f), "leg")),
            new("Neck", "Body", new Vector3(0, 0.05f, 0.5f), new Part(new Vector3(0, 0, 0.06f), new Vector3(0.5f, 0.5f, 0.22f), "fur")),
            new("Bip01 Head", "Neck", new Vector3(0, -0.02f, 0.16f),
                new Part(new Vector3(0, 0, 0.1f), new Vector3(0.42f, 0.4f, 0.32f), "fur", 0.8f),
                new Part(new Vector3(0, -0.08f, 0.32f), new Vector3(0.2f, 0.16f, 0.16f), "snout"),
                new Part(new Vector3(-0.12f, -0.06f, 0.34f), new Vector3(0.04f, 0.16f, 0.04f), "tusk", 0.5f),
                new Part(new Vector3(0.12f, -0.06f, 0.34f), new Vector3(0.04f, 0.16f, 0.04f), "tusk", 0.5f),
                new Part(new Vector3(-0.16f, 0.2f, 0.02f), new Vector3(0.1f, 0.1f, 0.05f), "leg"),
                new Part(new Vector3(0.16f, 0.2f, 0.02f), new Vector3(0.1f, 0.1f, 0.05f), "leg"),
                new Part(new Vector3(-0.11f, 0.08f, 0.24f), new Vector3(0.05f, 0.04f, 0.02f), "pupil"),
                new Part(new Vector3(0.11f, 0.08f, 0.24f), new Vector3(0.05f, 0.04f, 0.02f), "pupil")),
            new("Tail", "Body", new Vector3(0, 0.1f, -0.5f), new Part(new Vector3(0, -0.05f, -0.05f), new Vector3(0.04f, 0.12f, 0.04f), "leg")),
        };
        foreach (var (n, x, z) in new[] { ("Leg_FL", -0.2f, 0.34f), ("Leg_FR", 0.2f, 0.34f), ("Leg_BL", -0.2f, -0.34f), ("Leg_BR", 0.2f, -0.34f) })
            bones.Add(new(n, "Body", new Vector3(x, -0.22f, z), new Part(new Vector3(0, -0.14f, 0), new Vector3(0.13f, 0.3f, 0.14f), "leg", 0.8f)));
        return bones.ToArray();
    }

    /// <summary>
    /// The order matters: SpiderClips takes entries 0 to 3 as the left side and 4 to 7 as the
    /// right, each from front to back. The names must equal those Spider puts together from side
    /// and number.
    /// </summary>
    private static readonly string[] SpiderLegs = ["Leg_L1", "Leg_L2", "Leg_L3", "Leg_L4", "Leg_R1", "Leg_R2", "Leg_R3", "Leg_R4"];

    /// <summary>A giant spider: a flat head-chest and a round striped abdomen on eight bent legs.</summary>
    public static Bone[] Spider()
    {
        var bones = new List<Bone>
        {
            new("Body", null, new Vector3(0, 0.42f, 0), new Part(Vector3.Zero, new Vector3(0.5f, 0.26f, 0.5f), "fur")),
            new("Abdomen", "Body", new Vector3(0, 0.1f, -0.42f), new Part(new Vector3(0, 0.05f, -0.15f), new Vector3(0.7f, 0.55f, 0.72f), "fur", 0.85f),
                new Part(new Vector3(0, 0.33f, -0.15f), new Vector3(0.3f, 0.02f, 0.45f), "snout")),
            new("Bip01 Head", "Body", new Vector3(0, 0.02f, 0.3f), new Part(new Vector3(0, 0, 0.05f), new Vector3(0.32f, 0.2f, 0.2f), "fur"),
                new Part(new Vector3(-0.07f, 0.06f, 0.16f), new Vector3(0.05f, 0.05f, 0.02f), "tusk"), new Part(new Vector3(0.07f, 0.06f, 0.16f), new Vector3(0.05f, 0.05f, 0.02f), "tusk"),
                new Part(new Vector3(-0.03f, 0.1f, 0.15f), new Vector3(0.03f, 0.03f, 0.02f), "tusk"), new Part(new Vector3(0.03f, 0.1f, 0.15f), new Vector3(0.03f, 0.03f, 0.02f), "tusk"),
                new Part(new Vector3(-0.05f, -0.1f, 0.15f), new Vector3(0.04f, 0.12f, 0.04f), "leg", 0.4f), new Part(new Vector3(0.05f, -0.1f, 0.15f), new Vector3(0.04f, 0.12f, 0.04f), "leg", 0.4f)),
        };
        // Adds the legs in left and right pairs, front to back, so they are listed as L1, R1, L2,
        // R2 and so on. That differs from SpiderLegs without harm, since tracks find bones by
        // name.
        for (var i = 0; i < 4; i++)
            foreach (var side in new[] { -1f, 1f })
            {
                var name = (side < 0 ? "Leg_L" : "Leg_R") + (i + 1);
                // Spaces the four pairs 0.14 m apart along the body: 0.18, 0.04, -0.10 and -0.24.
                var z = 0.18f - i * 0.14f;
                // Each leg reaches out and down: an upper part rising, a long lower part to the ground.
                bones.Add(new(name, "Body", new Vector3(side * 0.22f, 0.02f, z),
                    new Part(new Vector3(side * 0.22f, 0.14f, 0), new Vector3(0.42f, 0.07f, 0.07f), "leg"),
                    new Part(new Vector3(side * 0.44f, -0.12f, 0), new Vector3(0.07f, 0.5f, 0.07f), "leg", 0.5f)));
            }
        return bones.ToArray();
    }

    public static Clip[] SpiderClips()
    {
        var legs = new List<Track>();
        for (var i = 0; i < 8; i++)
        {
            // Alternates the sign along each side and flips it for the right side: L1, L3, R2 and
            // R4 start at +25, the others at -25. Left and right legs point in opposite
            // directions, so opposite signs carry both legs of a pair the same way, while
            // neighbours on one side swing against each other.
            var swing = (i % 2 == 0) ^ (i >= 4) ? 25f : -25f;
            // The last key repeats the first, so the gait loops without a jump; its 0.5 must stay
            // equal to the length of the run clip below.
            legs.Add(T(SpiderLegs[i], [0, 0.25f, 0.5f], Y(swing), Y(-swing), Y(swing)));
        }
        // Body positions are absolute heights: the 0.42 that begins and ends knockdown is the rest
        // height from Spider, so change them together. The dead clip has two equal keys, which
        // hold the spider on its back for the whole clip rather than show it falling.
        return
        [
            new("wait", 2f, T("Abdomen", [0, 1, 2], X(0), X(6), X(0)), T("Leg_L1", [0, 1, 2], Z(0), Z(8), Z(0)), T("Leg_R1", [0, 1, 2], Z(0), Z(-8), Z(0))),
            new("run", 0.5f, legs.ToArray()),
            new("attack1", 0.8f, T("Body", [0, 0.3f, 0.45f, 0.8f], X(0), X(-25), X(15), X(0)), T("Leg_L1", [0, 0.3f, 0.8f], Z(0), Z(-50), Z(0)), T("Leg_R1", [0, 0.3f, 0.8f], Z(0), Z(50), Z(0))),
            new("hit", 0.45f, T("Body", [0, 0.1f, 0.45f], X(0), X(12), X(0))),
            new("dead", 1f, new Track("Body", [0, 1], [Z(180), Z(180)], [Y(0.3f), Y(0.3f)])),
            new("knockdown", 1.6f, new Track("Body", [0, 0.3f, 1.1f, 1.6f], [Z(0), Z(60), Z(60), Z(0)], [Y(0.42f), Y(0.3f), Y(0.3f), Y(0.42f)])),
        ];
    }

    /// <summary>A goblin: a small stooped man, a big head with long pointed ears and a long nose; the humanoid's bones and clips.</summary>
    public static Bone[] Goblin()
    {
        // Scale from the humanoid to the goblin, applied to offsets and boxes alike; the pelvis,
        // for example, comes to rest at 0.95 * 0.74 = 0.703 m.
        const float k = 0.74f;
        // Returns a scaled copy that keeps the colour key and the taper, which is a ratio and must
        // not be scaled.
        Part Sc(Part p, float f) => p with { Center = p.Center * f, Size = p.Size * f };
        var bones = Humanoid(false).Select(b => b with { Offset = b.Offset * k, Parts = b.Parts.Select(p => Sc(p, k)).ToArray() }).ToList();
        // The head's boxes are replaced after the scaling and are given in final metres. That
        // makes the head large for the body: 0.26 m wide, where the scaled male head would be 0.23
        // * 0.74 = 0.17 m. The bone keeps its scaled offset. If the name were not found, the index
        // would be -1 and the next access would throw.
        var head = bones.FindIndex(b => b.Name == "Bip01 Head");
        bones[head] = bones[head] with
        {
            Parts =
            [
                new Part(new(0, 0.12f, 0.01f), new(0.26f, 0.24f, 0.26f), "skin"),
                new Part(new(0, 0.23f, -0.02f), new(0.24f, 0.05f, 0.24f), "hair"),
                new Part(new(-0.2f, 0.15f, -0.02f), new(0.16f, 0.06f, 0.03f), "skin2", 0.4f),
                new Part(new(0.2f, 0.15f, -0.02f), new(0.16f, 0.06f, 0.03f), "skin2", 0.4f),
                new Part(new(0, 0.1f, 0.16f), new(0.05f, 0.05f, 0.1f), "skin2", 0.6f),
                new Part(new(-0.06f, 0.15f, 0.135f), new(0.05f, 0.04f, 0.01f), "eye"),
                new Part(new(0.06f, 0.15f, 0.135f), new(0.05f, 0.04f, 0.01f), "eye"),
                new Part(new(0, 0.04f, 0.135f), new(0.1f, 0.02f, 0.01f), "lip"),
            ],
        };
        // Stooped: the chest leans forward over short legs.
        var chest = bones.FindIndex(b => b.Name == "Chest");
        // The stoop is a shift, not a rotation, because Build assumes rest poses without rotation.
        // Neck, head and arms hang from the chest and move along with it, 6 cm forward and 2 cm
        // down; the values come after the scaling and are final metres.
        bones[chest] = bones[chest] with { Offset = bones[chest].Offset + new Vector3(0, -0.02f, 0.06f) };
        return bones.ToArray();
    }

    /// <summary>
    /// The size sets only the body's heights, since angles do not depend on scale. At size 2 the
    /// run bobs between 1.5 and 1.6 m, twice per stride. Diagonal legs swing together, front left
    /// with back right, as in a trot. The other body heights are fractions of the same kind, so a
    /// new rest height in Quadruped must be carried over to each 0.75 here.
    /// </summary>
    public static Clip[] QuadrupedClips(float size) =>
    [
        new("wait", 2f, T("Neck", [0, 1, 2], X(0), X(6), X(0)), T("Tail", [0, 1, 2], Y(-10), Y(10), Y(-10))),
        new("run", 0.6f,
            T("Leg_FL", [0, 0.3f, 0.6f], X(-35), X(35), X(-35)), T("Leg_BR", [0, 0.3f, 0.6f], X(-35), X(35), X(-35)),
            T("Leg_FR", [0, 0.3f, 0.6f], X(35), X(-35), X(35)), T("Leg_BL", [0, 0.3f, 0.6f], X(35), X(-35), X(35)),
            new Track("Body", [0, 0.15f, 0.3f, 0.45f, 0.6f], [X(0), X(-3), X(0), X(3), X(0)],
                [Y(0.75f * size), Y(0.8f * size), Y(0.75f * size), Y(0.8f * size), Y(0.75f * size)])),
        new("attack1", 0.8f, T("Neck", [0, 0.3f, 0.45f, 0.8f], X(0), X(-30), X(35), X(0)), T("Leg_FL", [0, 0.3f, 0.8f], X(0), X(-40), X(0))),
        new("hit", 0.45f, T("Body", [0, 0.1f, 0.45f], X(0), X(-10), X(0))),
        new("dead", 1f, new Track("Body", [0, 1], [Z(90), Z(90)], [Y(0.3f * size), Y(0.3f * size)])),
        new("knockdown", 1.6f, new Track("Body", [0, 0.3f, 1.1f, 1.6f], [Z(0), Z(80), Z(80), Z(0)], [Y(0.75f * size), Y(0.35f * size), Y(0.35f * size), Y(0.75f * size)])),
    ];
}
