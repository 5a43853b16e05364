/*
 * Builds models from simple coloured shapes and returns each as a byte array. Each builder method
 * makes its own MeshKit, adds shapes to it and ends with Glb, which is given the model's name, so
 * no mesh state passes between calls. Where a builder takes a seed, it drives a local Random or a
 * remainder test, so equal arguments choose equal shapes. The offsets throughout treat Box, Taper
 * and Sphere positions as centres, but Cylinder and Prism positions as the middle of the base.
 * Changing a size therefore usually means moving the centre of a box by half as much.
 */
using System.Numerics;
using static Velmora.Tools.Demo.MeshKit;
using Color = Velmora.Engine.Rendering.Color;

namespace Velmora.Tools.Demo;

// The village's own models: houses, well, lamps, fences, market stalls, three kinds of trees, rocks,
// the portal gate, the spirit stones and the ore veins. Each is one merged low-poly mesh, made for
// people 1.8 m tall (the scenes scale them to the world).
public static partial class DemoContent
{
    private static Color Hexc(string hex) => C(hex);

    /// <summary>
    /// A house 6 m by 5 m on a stone footing: plastered walls in a timber frame, a door with its
    /// frame and step, shuttered windows on every side, a gable roof with eaves and a ridge beam,
    /// and a chimney. <paramref name="storey"/> adds an upper floor under the roof.
    /// </summary>
    internal static byte[] HouseMesh(string wallHex, string roofHex, bool storey, int seed)
    {
        var k = new MeshKit();
        var wall = Hexc(wallHex); var roof = Hexc(roofHex);
        var timber = Hexc("#5a3b24"); var stone = Hexc("#8c8478"); var stoneDark = Hexc("#6e685f");
        // The seed picks the shutter colour by its remainder by 2 and the item beside the door by
        // its remainder by 3, so the two vary separately. Seed 4 gives the first colour and a
        // bench, seed 6 the first colour and a barrel, seed 3 the second colour and a barrel.
        var glass = Hexc("#2f4f6a"); var shutter = Hexc(seed % 2 == 0 ? "#3f6a4a" : "#7a3a2a"); var door = Hexc("#6a4424");
        const float w = 6f, d = 5f;
        // Wall height counts from the top of the 0.4 m footing, so the walls end at 3.2 m, or at
        // 4.6 m with a storey. The frame, gable and chimney are placed from that same sum and
        // follow a change here; the windows have fixed heights and do not.
        var h = storey ? 4.2f : 2.8f;
        // Footing and walls.
        k.Box(new Vector3(0, 0.2f, 0), new Vector3(w + 0.4f, 0.4f, d + 0.4f), stone);
        k.Box(new Vector3(0, 0.4f + h / 2, 0), new Vector3(w, h, d), wall);
        // Timber frame: corner posts, sill and head beams, braces on the long sides.
        foreach (var (x, z) in new[] { (-w / 2, -d / 2), (w / 2, -d / 2), (w / 2, d / 2), (-w / 2, d / 2) })
            k.Box(new Vector3(x, 0.4f + h / 2, z), new Vector3(0.26f, h + 0.02f, 0.26f), timber);
        // Beam heights are 0.5 and 3.1 m for one floor, or 0.5, 2.6 and 4.5 m for two, where the
        // middle beam marks the line between the floors.
        foreach (var y in storey ? new[] { 0.5f, 2.6f, 0.4f + h - 0.1f } : new[] { 0.5f, 0.4f + h - 0.1f })
        {
            // A beam 0.08 thick, centred 0.02 outside the wall, reaches from 0.02 inside it to
            // 0.06 outside. Sunk in this way it leaves no gap, and its face does not share the
            // wall's plane, which would flicker.
            k.Box(new Vector3(0, y, d / 2 + 0.02f), new Vector3(w + 0.1f, 0.2f, 0.08f), timber);
            k.Box(new Vector3(0, y, -d / 2 - 0.02f), new Vector3(w + 0.1f, 0.2f, 0.08f), timber);
            k.Box(new Vector3(w / 2 + 0.02f, y, 0), new Vector3(0.08f, 0.2f, d + 0.1f), timber);
            k.Box(new Vector3(-w / 2 - 0.02f, y, 0), new Vector3(0.08f, 0.2f, d + 0.1f), timber);
        }
        // Braces lean opposite ways at the two ends, by the sign of x. The factor 1.12 makes up
        // for the 28 degree lean: 2.8 * 1.12 * cos 28 is about 2.77, nearly the full wall height.
        // With a storey they use 2.2 m instead and stop near the middle beam.
        foreach (var side in new[] { -1f, 1f })
            foreach (var x in new[] { -w / 2 + 0.7f, w / 2 - 0.7f })
                k.Box(new Vector3(x, 0.4f + (storey ? 1.1f : h / 2), side * (d / 2 + 0.03f)), new Vector3(0.12f, (storey ? 2.2f : h) * 1.12f, 0.06f), timber, Euler(0, 0, (x < 0 ? 1 : -1) * 28));
        // The door on the front (+Z), with frame, lintel and a stone step.
        k.Box(new Vector3(0, 0.4f + 1.05f, d / 2 + 0.04f), new Vector3(1.1f, 2.1f, 0.08f), door);
        // Five dark strips, from -0.44 to 0.44 across the door, stand 0.015 proud of its face so
        // that they show as gaps between planks.
        for (var i = -2; i <= 2; i++) k.Box(new Vector3(i * 0.22f, 0.4f + 1.05f, d / 2 + 0.085f), new Vector3(0.03f, 2.0f, 0.02f), Hexc("#4a2e18"));
        k.Box(new Vector3(0, 0.4f + 2.18f, d / 2 + 0.06f), new Vector3(1.5f, 0.18f, 0.14f), timber);
        foreach (var x in new[] { -0.64f, 0.64f }) k.Box(new Vector3(x, 0.4f + 1.05f, d / 2 + 0.06f), new Vector3(0.16f, 2.2f, 0.14f), timber);
        k.Box(new Vector3(0.32f, 0.4f + 1.0f, d / 2 + 0.12f), new Vector3(0.08f, 0.08f, 0.06f), Hexc("#d4af37"));
        // The step starts 0.2 m out from the wall, exactly where the footing ends, and rises to
        // 0.24 m, below the footing's 0.4 m.
        k.Box(new Vector3(0, 0.12f, d / 2 + 0.55f), new Vector3(1.6f, 0.24f, 0.7f), stoneDark);
        // Windows: glass in a frame with a sill and two open shutters.
        void Window(Vector3 at, Quaternion facing)
        {
            // Turns an offset in the window's own axes (x across, y up, z out of the wall) into a
            // house position. The offset is rotated before the move to the window's centre, and
            // each box takes the same rotation. For the back wall, Yaw(180) turns z 0.03 into
            // -0.03, which is still outwards.
            Vector3 O(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), facing);
            k.Box(O(0, 0, 0.03f), new Vector3(0.8f, 0.8f, 0.04f), glass, facing);
            k.Box(O(0, 0, 0.06f), new Vector3(0.06f, 0.8f, 0.03f), timber, facing);
            k.Box(O(0, 0, 0.06f), new Vector3(0.8f, 0.06f, 0.03f), timber, facing);
            k.Box(O(0, 0.44f, 0.06f), new Vector3(0.96f, 0.1f, 0.08f), timber, facing);
            k.Box(O(0, -0.46f, 0.1f), new Vector3(1.0f, 0.08f, 0.2f), timber, facing);
            k.Box(O(-0.62f, 0, 0.07f), new Vector3(0.4f, 0.86f, 0.04f), shutter, facing);
            k.Box(O(0.62f, 0, 0.07f), new Vector3(0.4f, 0.86f, 0.04f), shutter, facing);
        }
        var front = Quaternion.Identity; var back = Yaw(180); var right = Yaw(90); var left = Yaw(-90);
        // With its shutters a window reaches 0.82 m to each side of its centre. At 1.9 it covers
        // 1.08 to 2.72, clear of the door lintel's end at 0.75 and of the wall's end at 3.
        foreach (var x in new[] { -1.9f, 1.9f }) Window(new Vector3(x, 1.9f, d / 2), front);
        foreach (var x in new[] { -1.5f, 1.5f }) Window(new Vector3(x, 1.9f, -d / 2), back);
        Window(new Vector3(w / 2, 1.9f, 0), right);
        Window(new Vector3(-w / 2, 1.9f, 0), left);
        if (storey)
        {
            foreach (var x in new[] { -1.6f, 0f, 1.6f }) Window(new Vector3(x, 3.5f, d / 2), front);
            foreach (var x in new[] { -1.2f, 1.2f }) Window(new Vector3(x, 3.5f, -d / 2), back);
        }
        // Gable roof along X: two slabs with eaves, the gable ends in the wall colour, a ridge beam.
        var top = 0.4f + h;
        const float rise = 1.9f;
        k.Prism(new Vector3(0, top, 0), w, d, rise, wall);
        // The roof's pitch in degrees, as Euler is given here: a rise of 1.9 over half the depth,
        // 2.5, is about 37.2 degrees.
        var slope = MathF.Atan2(rise, d / 2) * 180 / MathF.PI;
        // The root is the sloping distance from wall top to ridge, about 3.14 m; the added 0.55
        // gives the overhang at the eaves.
        var slab = MathF.Sqrt(rise * rise + d * d / 4) + 0.55f;
        foreach (var side in new[] { -1f, 1f })
        {
            // The middle of the sloping side, pushed up and outwards so the slab lies over the
            // gable prism instead of inside it. The sign of side mirrors both this offset and the
            // tilt for the back slab.
            var centre = new Vector3(0, top + rise / 2 + 0.08f, side * (d / 4 + 0.1f));
            k.Box(centre, new Vector3(w + 0.8f, 0.18f, slab), roof, Euler(side * slope, 0, 0));
            // Rows of shingles: darker strips across the slab.
            for (var r = 0; r < 4; r++)
            {
                // Distances along the slab from its middle: with a slab of about 3.69 m the four
                // rows fall near -1.55, -0.75, 0.05 and 0.85.
                var along = -slab / 2 + 0.3f + r * (slab - 0.5f) / 4;
                // Multiplying by -side puts row 0 near the eave on both slabs. The 0.1 is measured
                // at right angles to the slab, whose half thickness is 0.09, so the strips lie on
                // its surface; rotating the offset first keeps that true at any pitch.
                var p = centre + Vector3.Transform(new Vector3(0, 0.1f, along * -side), Euler(side * slope, 0, 0));
                k.Box(p, new Vector3(w + 0.82f, 0.04f, 0.12f), Color.Lerp(roof, Color.Black, 0.25f), Euler(side * slope, 0, 0));
            }
        }
        k.Box(new Vector3(0, top + rise + 0.12f, 0), new Vector3(w + 0.9f, 0.2f, 0.24f), timber);
        // The chimney, of stone, through the back slab.
        k.Box(new Vector3(1.9f, top + rise * 0.6f, -0.9f), new Vector3(0.65f, rise * 1.5f, 0.65f), stone);
        // The cap sits on the chimney's end: a centre at 0.6 of the rise plus half of the 1.5 rise
        // height makes 1.35, or 2.565 m above the walls and about 0.67 m above the gable's peak.
        k.Box(new Vector3(1.9f, top + rise * 1.35f, -0.9f), new Vector3(0.8f, 0.16f, 0.8f), stoneDark);
        // A bench or a barrel by the door, by the house's seed.
        if (seed % 3 == 0) k.Cylinder(new Vector3(2.4f, 0.4f, d / 2 + 0.55f), 0.35f, 0.35f, 0.85f, 8, Hexc("#7a5230"));
        else k.Box(new Vector3(-2.1f, 0.65f, d / 2 + 0.45f), new Vector3(1.4f, 0.12f, 0.45f), Hexc("#7a5230"));
        return k.Glb("house");
    }

    /// <summary>
    /// Built around the origin with its foot on the ground. The posts run from 0.8 to 2.6 m, from
    /// inside the rim up to the roof's base. The rope spans 1.6 to 2.3 m, so it joins the crossbar
    /// to the bucket, whose top is at 1.82 m; moving one of these means moving the others. The
    /// quarter turn makes the ridge run along Z, not along X as on the house.
    /// </summary>
    internal static byte[] WellModel()
    {
        var k = new MeshKit();
        var stone = Hexc("#9a938a"); var dark = Hexc("#6e685f"); var wood = Hexc("#6b4a2f");
        k.Cylinder(Vector3.Zero, 1.25f, 1.2f, 0.85f, 10, stone);
        k.Cylinder(new Vector3(0, 0.85f, 0), 1.32f, 1.32f, 0.14f, 10, dark);
        k.Cylinder(new Vector3(0, 0.78f, 0), 1.0f, 1.0f, 0.05f, 10, Hexc("#3f86c4"));
        foreach (var x in new[] { -1.05f, 1.05f }) k.Box(new Vector3(x, 1.7f, 0), new Vector3(0.16f, 1.8f, 0.16f), wood);
        k.Box(new Vector3(0, 2.3f, 0), new Vector3(2.2f, 0.12f, 0.12f), wood);
        k.Cylinder(new Vector3(0, 1.5f, 0), 0.2f, 0.24f, 0.32f, 8, Hexc("#8a6a3a"));
        k.Box(new Vector3(0, 1.95f, 0), new Vector3(0.03f, 0.7f, 0.03f), Hexc("#c8b890"));
        k.Prism(new Vector3(0, 2.6f, 0), 2.9f, 2.3f, 0.9f, Hexc("#b5473a"), Yaw(90));
        return k.Glb("well");
    }

    /// <summary>
    /// The post stands at the origin, but the lantern hangs 0.5 m towards +X on the arm, so turning
    /// the model swings the lantern round the post. The lantern ends at 2.65 m and its cap starts
    /// at 2.64 m, which closes the joint.
    /// </summary>
    internal static byte[] LampModel()
    {
        var k = new MeshKit();
        var iron = Hexc("#333338");
        k.Cylinder(Vector3.Zero, 0.22f, 0.18f, 0.3f, 6, Hexc("#6e685f"));
        k.Box(new Vector3(0, 1.45f, 0), new Vector3(0.12f, 2.6f, 0.12f), iron);
        k.Box(new Vector3(0.25f, 2.7f, 0), new Vector3(0.6f, 0.08f, 0.08f), iron);
        k.Taper(new Vector3(0.5f, 2.45f, 0), new Vector3(0.32f, 0.4f, 0.32f), 0.8f, Hexc("#ffe7a3"));
        k.Taper(new Vector3(0.5f, 2.72f, 0), new Vector3(0.4f, 0.16f, 0.4f), 0.2f, iron);
        return k.Glb("lamp");
    }

    /// <summary>A fence section 3 m long: three posts and two rails.</summary>
    internal static byte[] FenceModel()
    {
        var k = new MeshKit();
        var wood = Hexc("#8a6a44"); var dark = Hexc("#6b4e30");
        // End posts stand exactly at -1.5 and 1.5, so sections set 3 m apart in a line share a
        // post position, and the 3.1 m rails overlap by 0.1 m there.
        foreach (var x in new[] { -1.5f, 0f, 1.5f }) k.Taper(new Vector3(x, 0.55f, 0), new Vector3(0.16f, 1.1f, 0.16f), 0.7f, dark);
        foreach (var y in new[] { 0.45f, 0.85f }) k.Box(new Vector3(0, y, 0.06f), new Vector3(3.1f, 0.1f, 0.06f), wood);
        return k.Glb("fence");
    }

    /// <summary>A market stall: a counter with goods under a striped cloth on four poles.</summary>
    internal static byte[] StallModel(string clothA, string clothB, int goods)
    {
        var k = new MeshKit();
        var wood = Hexc("#7a5230"); var a = Hexc(clothA); var b = Hexc(clothB);
        // The two back poles are 2.7 m tall and the front ones 2.3 m. Each centre is half the
        // pole's height, which keeps the feet on the ground.
        foreach (var (x, z) in new[] { (-1.4f, -0.8f), (1.4f, -0.8f), (1.4f, 0.8f), (-1.4f, 0.8f) })
            k.Box(new Vector3(x, z < 0 ? 1.35f : 1.15f, z), new Vector3(0.12f, z < 0 ? 2.7f : 2.3f, 0.12f), wood);
        k.Box(new Vector3(0, 0.5f, 0.55f), new Vector3(2.8f, 1.0f, 0.6f), wood);
        k.Box(new Vector3(0, 1.03f, 0.55f), new Vector3(3.0f, 0.08f, 0.75f), Hexc("#9a6a3a"));
        // A slanted striped roof cloth and its scalloped front edge.
        for (var i = 0; i < 6; i++)
        {
            // Six strips 0.5 m wide with centres from -1.25 to 1.25 cover -1.5 to 1.5 without
            // gaps. The strip and the flap below it choose their colour by the same test, so the
            // stripes run on over the edge.
            var x = -1.5f + 0.25f + i * 0.5f;
            k.Box(new Vector3(x, 2.5f, 0), new Vector3(0.5f, 0.06f, 1.9f), i % 2 == 0 ? a : b, Euler(-8, 0, 0));
            k.Taper(new Vector3(x, 2.18f, 0.98f), new Vector3(0.5f, 0.3f, 0.04f), 1f, i % 2 == 0 ? a : b);
        }
        var colours = new[] { "#d8402e", "#e8c040", "#6aa84f", "#e08030", "#b05ad8" };
        // The goods number serves twice: its parity chooses round goods or boxes, and it seeds the
        // colours of the round ones. Goods 2 gives spheres in random colours; goods 3 gives boxes
        // in two alternating browns and draws no random numbers.
        var rnd = new Random(goods);
        for (var i = 0; i < 7; i++)
        {
            var x = -1.2f + i * 0.4f;
            if (goods % 2 == 0) k.Sphere(new Vector3(x, 1.2f, 0.55f + (i % 2) * 0.15f), new Vector3(0.14f), Hexc(colours[rnd.Next(colours.Length)]), 6, 4);
            else k.Box(new Vector3(x, 1.2f, 0.55f), new Vector3(0.26f, 0.26f, 0.26f), Hexc(i % 2 == 0 ? "#a07840" : "#8a6a3a"));
        }
        k.Box(new Vector3(1.9f, 0.3f, -0.2f), new Vector3(0.6f, 0.6f, 0.6f), Hexc("#8a6a3a"));
        k.Box(new Vector3(1.9f, 0.75f, -0.2f), new Vector3(0.45f, 0.3f, 0.45f), Hexc("#a07840"));
        return k.Glb("stall");
    }

    /// <summary>Three kinds of tree: a pine of stacked cones, a broad oak of lumps, a slim birch.</summary>
    internal static byte[] TreeModel(string kind, int seed)
    {
        var k = new MeshKit();
        var rnd = new Random(seed);
        // Gives an offset between -s and s; a draw of 0.75 becomes half of s. Each call takes the
        // next number of the seeded sequence, so adding, removing or reordering calls changes the
        // later parts of the same tree.
        float J(float s) => (float)(rnd.NextDouble() * 2 - 1) * s;
        switch (kind)
        {
            case "pine":
                k.Cylinder(Vector3.Zero, 0.24f, 0.16f, 2.2f, 6, Hexc("#5e3f26"));
                var greens = new[] { "#2a5e34", "#2f6b3a", "#357a41", "#3b8648" };
                // Cones start 1.05 m apart but are 1.8 down to 1.35 m tall, so each reaches into
                // the next and no trunk shows between them. The last starts at 4.45 m with radius
                // 0.7 and ends at 5.8 m. The loop count must not exceed the number of greens.
                for (var i = 0; i < 4; i++)
                    k.Cylinder(new Vector3(J(0.05f), 1.3f + i * 1.05f, J(0.05f)), 1.75f - i * 0.35f, 0f, 1.8f - i * 0.15f, 7, Hexc(greens[i]), null, i * 0.4f);
                break;
            case "birch":
                k.Cylinder(Vector3.Zero, 0.16f, 0.11f, 4.2f, 6, Hexc("#e8e4da"));
                for (var i = 0; i < 6; i++) k.Box(new Vector3(0, 0.5f + i * 0.6f, 0.13f - 0.01f * i), new Vector3(0.14f, 0.06f, 0.05f), Hexc("#3a3630"), Yaw(i * 55));
                // Each entry is a leaf lump's x, height, z and radius. Only x and z are jittered;
                // the height stays fixed so the crown keeps its outline and stays joined to the
                // trunk.
                foreach (var (x, y, z, r) in new[] { (0f, 4.3f, 0f, 1.0f), (0.6f, 3.6f, 0.2f, 0.75f), (-0.5f, 3.4f, -0.3f, 0.7f), (0.1f, 4.9f, 0.1f, 0.6f) })
                    k.Sphere(new Vector3(x + J(0.1f), y, z + J(0.1f)), new Vector3(r, r * 1.2f, r), Hexc(rnd.Next(2) == 0 ? "#8ab84a" : "#9cc458"), 7, 4);
                break;
            // A kind other than pine or birch gets the oak shape, though the model's name still
            // carries the kind that was passed in.
            default:
                k.Cylinder(Vector3.Zero, 0.34f, 0.24f, 2.3f, 7, Hexc("#6b4a2f"));
                k.Box(new Vector3(0.5f, 2.0f, 0), new Vector3(1.1f, 0.18f, 0.18f), Hexc("#6b4a2f"), Euler(0, 0, 35));
                foreach (var (x, y, z, r) in new[] { (0f, 3.3f, 0f, 1.6f), (1.0f, 3.0f, 0.4f, 1.1f), (-0.9f, 3.1f, -0.3f, 1.15f), (0.2f, 4.1f, 0.3f, 1.05f), (-0.3f, 3.0f, 0.9f, 0.95f) })
                    k.Sphere(new Vector3(x + J(0.15f), y, z + J(0.15f)), new Vector3(r, r * 0.85f, r), Hexc(rnd.Next(2) == 0 ? "#4f8f3a" : "#5ba044"), 7, 4);
                break;
        }
        return k.Glb("tree_" + kind);
    }

    /// <summary>A boulder: a lumpy low sphere, each corner pushed in or out.</summary>
    internal static byte[] RockModel(int seed, string hex)
    {
        var k = new MeshKit();
        var rnd = new Random(seed);
        var bumps = Enumerable.Range(0, 64).Select(_ => 0.8f + (float)rnd.NextDouble() * 0.35f).ToArray();
        // The factor, 0.8 to 1.15, is looked up from the corner's position, not drawn afresh.
        // Corners at the same position in neighbouring faces thus move together and the surface
        // does not tear. For (0.5, 0, 0) the sum is 6.5, times 10 is 65, and the remainder by 64
        // picks entry 1. Abs keeps the index from going negative.
        k.Sphere(new Vector3(0, 0.3f, 0), new Vector3(0.75f, 0.5f, 0.65f), Hexc(hex), 7, 4, null,
            p => p * bumps[(int)(MathF.Abs(p.X * 13 + p.Y * 7 + p.Z * 5) * 10) % bumps.Length]);
        k.Sphere(new Vector3(0.45f, 0.15f, 0.3f), new Vector3(0.35f, 0.25f, 0.3f), Color.Lerp(Hexc(hex), Color.Black, 0.15f), 6, 3);
        return k.Glb("rock");
    }

    /// <summary>The portal's gate: two stone pillars with glowing runes under an arch.</summary>
    internal static byte[] PortalModel()
    {
        var k = new MeshKit();
        var stone = Hexc("#7c7a86"); var dark = Hexc("#5a5866"); var rune = Hexc("#7ad8ff");
        k.Cylinder(Vector3.Zero, 2.4f, 2.2f, 0.3f, 10, dark);
        foreach (var x in new[] { -1.7f, 1.7f })
        {
            k.Box(new Vector3(x, 2.0f, 0), new Vector3(0.7f, 3.6f, 0.7f), stone);
            k.Box(new Vector3(x, 0.45f, 0), new Vector3(0.9f, 0.3f, 0.9f), dark);
            // Squares turned by 45 degrees become diamonds. They stand just proud of the pillar's
            // +Z face at 0.35, so the gate shows runes on that side only.
            for (var i = 0; i < 3; i++) k.Box(new Vector3(x, 1.2f + i * 0.9f, 0.36f), new Vector3(0.3f, 0.3f, 0.04f), rune, Euler(0, 0, 45));
        }
        for (var i = 0; i < 7; i++)
        {
            // Dividing by 6 for seven blocks includes both ends of the half circle: block 0 sits
            // on the right pillar at (1.7, 3.8), block 3 at the crown (0, 4.9) and block 6 on the
            // left pillar.
            var a = MathF.PI * i / 6;
            var p = new Vector3(MathF.Cos(a) * 1.7f, 3.8f + MathF.Sin(a) * 1.1f, 0);
            // Taking a quarter turn from the angle lays each block along the arch: the crown block
            // gets 0 degrees, the end blocks -90 and 90. Block 3 is the glowing keystone.
            k.Box(p, new Vector3(0.75f, 0.55f, 0.75f), i == 3 ? rune : stone, Euler(0, 0, (a - MathF.PI / 2) * 180 / MathF.PI));
        }
        return k.Glb("portal_gate");
    }

    /// <summary>A spirit stone: a tall faceted block on a rubble base, its cracks glowing in the stone's colour.</summary>
    internal static byte[] SpiritStoneModel(string stoneHex, string glowHex)
    {
        var k = new MeshKit();
        var stone = Hexc(stoneHex); var glow = Hexc(glowHex);
        k.Cylinder(Vector3.Zero, 0.9f, 0.7f, 0.3f, 7, Color.Lerp(stone, Color.Black, 0.25f));
        k.Cylinder(new Vector3(0, 0.25f, 0), 0.62f, 0.42f, 1.5f, 6, stone, null, 0.3f);
        // The point continues the body, so its start height 1.75, radius 0.42, six sides and last
        // argument must match the body's top; otherwise the facets no longer meet.
        k.Cylinder(new Vector3(0, 1.75f, 0), 0.42f, 0f, 0.55f, 6, stone, null, 0.3f);
        // Thin square slabs pass right through the body and show only where they stick out past
        // its facets. Their sides shrink from 1.18 to 0.86 because the body narrows upwards.
        for (var i = 0; i < 3; i++) k.Box(new Vector3(0, 0.55f + i * 0.45f, 0), new Vector3(1.18f - i * 0.16f, 0.06f, 1.18f - i * 0.16f), glow, Yaw(i * 25));
        foreach (var (x, z, r) in new[] { (0.7f, 0.3f, 0.25f), (-0.6f, -0.5f, 0.3f), (0.2f, -0.8f, 0.2f) })
            k.Sphere(new Vector3(x, 0.15f, z), new Vector3(r), Color.Lerp(stone, Color.Black, 0.1f), 5, 3);
        return k.Glb("spirit_stone");
    }

    /// <summary>An ore vein: a heap of rock with clusters of the ore's crystals breaking out of it.</summary>
    internal static byte[] VeinModel(string oreHex, int seed)
    {
        var k = new MeshKit();
        var rnd = new Random(seed);
        var ore = Hexc(oreHex);
        // Takes the first 64 numbers of the sequence before any crystal is placed, so changing the
        // count also moves the crystals.
        var bumps = Enumerable.Range(0, 64).Select(_ => 0.82f + (float)rnd.NextDouble() * 0.3f).ToArray();
        k.Sphere(new Vector3(0, 0.4f, 0), new Vector3(1.4f, 0.85f, 1.15f), Hexc("#6e6a64"), 8, 4, null,
            p => p * bumps[(int)(MathF.Abs(p.X * 11 + p.Y * 5 + p.Z * 7) * 10) % bumps.Length]);
        k.Sphere(new Vector3(-0.8f, 0.25f, 0.6f), new Vector3(0.6f, 0.45f, 0.5f), Hexc("#5e5a55"), 6, 3);
        for (var i = 0; i < 6; i++)
        {
            var a = (float)(rnd.NextDouble() * MathF.Tau);
            // Places the cluster on an ellipse of 0.8 by 0.65, well within the heap's 1.4 by 1.15,
            // so the crystals' feet stay buried.
            var at = new Vector3(MathF.Cos(a) * 0.8f, 0.55f + (float)rnd.NextDouble() * 0.4f, MathF.Sin(a) * 0.65f);
            // Leans the crystals outwards from the middle. At angle 0 the cluster is on +X and
            // turns -35 degrees about Z, which tips its point towards +X; at a quarter turn it
            // tips towards +Z.
            var tilt = Euler(MathF.Sin(a) * 35, 0, -MathF.Cos(a) * 35);
            k.Cylinder(at, 0.16f, 0f, 0.6f + (float)rnd.NextDouble() * 0.3f, 5, ore, tilt);
            k.Cylinder(at + new Vector3(0.12f, -0.05f, 0.08f), 0.1f, 0f, 0.4f, 5, Color.Lerp(ore, Color.White, 0.3f), tilt);
        }
        return k.Glb("ore_vein");
    }
}

// Hair styles and weapons: small static models that ride on a character's head and hand.
public static partial class DemoContent
{
    /// <summary>Hair style 0 short, 1 long (a woman's down her back, a man's tied in a tail), 2 a knot on top; at the head bone.</summary>
    internal static byte[] HairModel(int style, bool female, Color hair)
    {
        var k = new MeshKit();
        var light = Color.Lerp(hair, Color.White, 0.12f);
        k.Box(new Vector3(0, 0.252f, -0.015f), new Vector3(0.27f, 0.085f, 0.285f), hair);
        k.Box(new Vector3(0, 0.212f, 0.118f), new Vector3(0.25f, 0.05f, 0.04f), light, Euler(-12, 0, 0));
        // The side pieces end at 0.23 for both sexes, under the cap; only the lower end differs,
        // 0.03 for a woman and 0.11 for a man.
        foreach (var x in new[] { -0.128f, 0.128f }) k.Box(new Vector3(x, female ? 0.13f : 0.17f, -0.01f), new Vector3(0.03f, female ? 0.2f : 0.12f, 0.23f), hair);
        switch (style)
        {
            // The guarded case has to stand before the plain one, which takes style 1 for men.
            case 1 when female:
                k.Taper(new Vector3(0, 0.04f, -0.135f), new Vector3(0.27f, 0.42f, 0.08f), 1.15f, hair);
                foreach (var x in new[] { -0.12f, 0.12f }) k.Box(new Vector3(x, 0.0f, 0.06f), new Vector3(0.04f, 0.22f, 0.06f), light);
                break;
            case 1:
                k.Box(new Vector3(0, 0.16f, -0.135f), new Vector3(0.25f, 0.16f, 0.05f), hair);
                k.Taper(new Vector3(0, 0.02f, -0.17f), new Vector3(0.06f, 0.24f, 0.06f), 1.4f, light, Euler(14, 0, 0));
                break;
            case 2:
                k.Sphere(new Vector3(0, 0.33f, -0.05f), new Vector3(0.075f, 0.065f, 0.075f), light, 6, 4);
                k.Box(new Vector3(0, 0.3f, -0.05f), new Vector3(0.05f, 0.04f, 0.05f), Color.Lerp(hair, Color.Black, 0.3f));
                if (female) k.Box(new Vector3(0, 0.12f, -0.13f), new Vector3(0.25f, 0.22f, 0.05f), hair);
                break;
            // Style 0 and numbers without a case of their own get short hair, while the name still
            // carries the number passed in.
            default:
                if (female) k.Box(new Vector3(0, 0.1f, -0.13f), new Vector3(0.26f, 0.26f, 0.05f), hair);
                else for (var i = -1; i <= 1; i++) k.Taper(new Vector3(i * 0.07f, 0.3f, 0.02f - 0.05f * MathF.Abs(i)), new Vector3(0.06f, 0.06f, 0.06f), 0f, light);
                break;
        }
        return k.Glb("hair_style_" + style);
    }

    /// <summary>Each weapon kind's own shape, held at its grip (the origin), pointing up.</summary>
    internal static byte[] WeaponModel(string kind)
    {
        var k = new MeshKit();
        var steel = C("#c8ccd2"); var dark = C("#8d939c"); var wood = C("#7a5230"); var gold = C("#d4af37"); var leather = C("#4a3220");
        // There is no default branch, so a new weapon kind needs its own case here to get a shape.
        switch (kind)
        {
            case "sword":
            case "twohand":
            {
                var big = kind == "twohand";
                // Blade width, blade length and grip length set the rest. For a sword the grip
                // runs from -0.17 to 0.02, where the guard begins, and the blade from 0.06 to
                // 0.81.
                float w = big ? 0.085f : 0.055f, len = big ? 1.15f : 0.75f, grip = big ? 0.3f : 0.17f;
                k.Cylinder(new Vector3(0, -grip, 0), 0.018f, 0.018f, grip + 0.02f, 6, leather);
                k.Sphere(new Vector3(0, -grip - 0.03f, 0), new Vector3(0.035f), gold, 6, 3);
                k.Box(new Vector3(0, 0.04f, 0), new Vector3(big ? 0.32f : 0.2f, 0.04f, 0.05f), gold);
                if (big) foreach (var x in new[] { -0.17f, 0.17f }) k.Box(new Vector3(x, 0.07f, 0), new Vector3(0.04f, 0.08f, 0.05f), gold);
                k.Taper(new Vector3(0, 0.06f + len / 2, 0), new Vector3(w, len, 0.016f), 0.82f, steel);
                // The tip begins where the blade ends. Its base width repeats the blade's 0.82
                // taper and its centre is half its own height up, so these factors must change
                // together or a step appears.
                k.Taper(new Vector3(0, 0.06f + len + w * 0.6f, 0), new Vector3(w * 0.82f, w * 1.2f, 0.016f), 0f, steel);
                k.Box(new Vector3(0, 0.06f + len * 0.45f, 0.009f), new Vector3(w * 0.25f, len * 0.8f, 0.004f), dark);
                break;
            }
            case "dagger":
                k.Cylinder(new Vector3(0, -0.1f, 0), 0.017f, 0.017f, 0.11f, 6, C("#2b2b30"));
                k.Sphere(new Vector3(0, -0.11f, 0), new Vector3(0.025f), dark, 5, 3);
                k.Box(new Vector3(0, 0.015f, 0), new Vector3(0.12f, 0.025f, 0.035f), dark);
                k.Taper(new Vector3(0, 0.15f, 0), new Vector3(0.045f, 0.25f, 0.012f), 0.7f, steel);
                k.Taper(new Vector3(0, 0.3f, 0), new Vector3(0.032f, 0.06f, 0.012f), 0f, steel);
                break;
            case "bow":
            {
                // Two limbs bending away from a straight string, a wrapped grip in the middle.
                Vector3 Limb(float t) => new(0, t * 0.56f, 0.12f * (1 - t * t));
                // Twelve straight pieces follow the curve from t = -1 to 1. It is 0.12 away from
                // the string at the grip and meets the string's line at the tips, 0.56 up and
                // down.
                for (var i = -6; i < 6; i++)
                {
                    var a = Limb(i / 6f); var b = Limb((i + 1) / 6f);
                    var mid = (a + b) / 2; var dir = b - a;
                    var tilt = MathF.Atan2(dir.Z, dir.Y) * 180 / MathF.PI;
                    // The extra 0.01 of length overlaps neighbouring pieces to hide the cracks at
                    // the bends. Adding 0.5 to i measures from the piece's middle, so both limbs
                    // thin equally, from 0.029 to 0.019.
                    k.Box(mid, new Vector3(0.035f, dir.Length() + 0.01f, 0.03f - 0.012f * MathF.Abs(i + 0.5f) / 6f), wood, Euler(tilt, 0, 0));
                }
                k.Box(new Vector3(0, 0, 0.12f), new Vector3(0.045f, 0.14f, 0.045f), leather);
                k.Box(new Vector3(0, 0, 0), new Vector3(0.006f, 1.1f, 0.006f), C("#eeeeee"));
                break;
            }
            case "fan":
            {
                k.Cylinder(Vector3.Zero, 0.016f, 0.016f, 0.12f, 6, wood);
                for (var i = 0; i < 9; i++)
                {
                    var a = (-60 + i * 15f);
                    var turn = Euler(0, 0, a);
                    // The rib is turned about the origin and then lifted by 0.1, so the nine ribs,
                    // from -60 to 60 degrees, spread from one pivot at the gold pin.
                    k.Box(Vector3.Transform(new Vector3(0, 0.2f, 0), turn) + new Vector3(0, 0.1f, 0), new Vector3(0.012f, 0.24f, 0.006f), C("#6a3a20"), turn);
                    k.Taper(Vector3.Transform(new Vector3(0, 0.23f, 0.004f), turn) + new Vector3(0, 0.1f, 0), new Vector3(0.07f, 0.19f, 0.004f), 1.5f, i % 2 == 0 ? C("#c23a4a") : C("#d8505c"), turn);
                }
                k.Sphere(new Vector3(0, 0.1f, 0), new Vector3(0.02f), gold, 5, 3);
                break;
            }
            case "bell":
                k.Cylinder(new Vector3(0, -0.02f, 0), 0.016f, 0.016f, 0.2f, 6, wood);
                k.Cylinder(new Vector3(0, 0.18f, 0), 0.1f, 0.05f, 0.14f, 10, gold);
                k.Sphere(new Vector3(0, 0.33f, 0), new Vector3(0.05f, 0.04f, 0.05f), gold, 8, 3);
                k.Cylinder(new Vector3(0, 0.17f, 0), 0.115f, 0.115f, 0.025f, 10, C("#b8922a"));
                k.Sphere(new Vector3(0, 0.16f, 0), new Vector3(0.025f), dark, 5, 3);
                k.Box(new Vector3(0, 0.4f, 0), new Vector3(0.02f, 0.06f, 0.02f), C("#b03a48"));
                break;
            case "rod":
                k.Cylinder(Vector3.Zero, 0.022f, 0.008f, 1.5f, 6, C("#a07840"));
                // Rings shrink with the rod but stay slightly wider, or they would vanish inside
                // it: at 0.3 m the ring is 0.021 against about 0.019, at 1.2 m 0.012 against about
                // 0.011.
                for (var i = 1; i < 5; i++) k.Cylinder(new Vector3(0, i * 0.3f, 0), 0.024f - i * 0.003f, 0.024f - i * 0.003f, 0.02f, 6, C("#6a4a20"));
                k.Cylinder(new Vector3(0.03f, 0.2f, 0), 0.04f, 0.04f, 0.03f, 8, C("#3b3b3b"), Euler(0, 0, 90));
                break;
            case "pickaxe":
                k.Cylinder(Vector3.Zero, 0.022f, 0.02f, 0.82f, 6, wood);
                for (var i = 0; i < 5; i++)
                {
                    var a = -50 + i * 25f;
                    // Five pieces from -50 to 50 degrees form the curved head. The middle one is
                    // at (0, 0.78) and the outer ones at about 0.21 to each side and 0.07 lower;
                    // the negative angle in the box's turn makes both ends slope down.
                    var p = new Vector3(MathF.Sin(a * MathF.PI / 180) * 0.28f, 0.78f - (1 - MathF.Cos(a * MathF.PI / 180)) * 0.2f, 0);
                    k.Box(p, new Vector3(0.13f, 0.05f - MathF.Abs(i - 2) * 0.008f, 0.05f), steel, Euler(0, 0, -a));
                }
                k.Box(new Vector3(0, 0.78f, 0), new Vector3(0.07f, 0.1f, 0.07f), dark);
                break;
        }
        return k.Glb(kind);
    }
}
