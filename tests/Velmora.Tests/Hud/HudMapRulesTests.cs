/*
 * Pins down the arithmetic and drawing data behind the HUD's two maps with tables of inputs and
 * expected results. Nearly all cases call static functions of GameHUDController directly, so they
 * need no scene, server or window; the marker mesh test alone enters a Runtime and builds a
 * component. The cases share no state and may run in any order. Distances start as metres or
 * centimetres and become canvas units through MinimapUnitsPerCm, which the scale, dot radius and
 * quest marker cases all rely on.
 */
using System.Numerics;
using Velmora.Client.Ui.Hud;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Tests.Support;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Tests.Hud;

/// <summary>The minimap's and the big map's rules: scale and radius per zoom, dot colours, title, fit, tap caption, rim markers and the marker meshes.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class HudMapRulesTests
{
    /// <summary>
    /// The dot radius is the smaller of 64 m and 84.375 units. At zoom 1, 64 m is 45 units, so the
    /// metres decide; at zoom 2 it would be 90 units, so the cap decides and leaves 84.375 /
    /// 1.40625 = 60 m.
    /// </summary>
    [Theory]
    // zoom, canvas units per metre, dot radius in units, dot radius in metres
    [InlineData(0.5f, 0.3515625f, 22.5f, 64f)]
    [InlineData(1f, 0.703125f, 45f, 64f)]
    [InlineData(2f, 1.40625f, 84.375f, 60f)]
    [InlineData(4f, 2.8125f, 84.375f, 30f)]
    public void Each_zoom_step_has_its_scale_and_dot_radius(float zoom, float unitsPerMetre, float radius, float metres)
    {
        Assert.Equal(unitsPerMetre, GameHUDController.MinimapUnitsPerCm(zoom) * 100, 4);
        Assert.Equal(radius, GameHUDController.MinimapDotRadius(zoom), 4);
        // Compares two columns of the table with each other, so a row edited in one place only
        // fails here.
        Assert.Equal(metres, radius / unitsPerMetre, 3);
        // One 25,600 cm block fills the 180-unit disc at zoom 1.
        if (zoom == 1) Assert.Equal(180f, 25600 * GameHUDController.MinimapUnitsPerCm(zoom), 3);
    }

    /// <summary>
    /// Each row isolates one step of the precedence: type first, then duel or party, then kingdom,
    /// with gold as the fallback. Kingdom 1 is red to a player of kingdom 2 but gold to one of
    /// kingdom 1, and gold as well while the local kingdom is 0. The party colour at time 0 is 0.8
    /// of its value at π/12.
    /// </summary>
    public static TheoryData<string, MinimapBlip, byte, double, Color> DotRows() => new()
    {
        { "monster", Blip(0), 1, 0, new Color(0.9216f, 0.0863f, 0.0353f, 1) },
        { "NPC", Blip(1), 1, 0, new Color(0.4784f, 0.9059f, 0.3647f, 1) },
        { "stone", Blip(2), 1, 0, new Color(0.9412f, 1f, 1f, 1) },
        { "portal", Blip(3), 1, 0, new Color(0.5333f, 0.8549f, 0.9451f, 1) },
        { "NPC in a party still an NPC", Blip(1, party: true), 1, 0, new Color(0.4784f, 0.9059f, 0.3647f, 1) },
        { "party member, pulse low", Blip(6, party: true, empire: 2), 1, 0, new Color(0.4f, 0.6f, 0.8f, 1) },
        { "party member, pulse high", Blip(6, party: true), 1, Math.PI / 12, new Color(0.5f, 0.75f, 1f, 1) },
        { "duel before kingdom", Blip(6, duel: true, empire: 3), 1, 0, new Color(0.9333f, 0.2118f, 0.8745f, 1) },
        { "kingdom 1", Blip(6, empire: 1), 2, 0, new Color(0.6157f, 0, 0, 1) },
        { "kingdom 2", Blip(7, empire: 2), 1, 0, new Color(0.8706f, 0.6275f, 0.1843f, 1) },
        { "kingdom 3", Blip(6, empire: 3), 1, 0, new Color(0.0902f, 0.1176f, 0.5412f, 1) },
        { "own kingdom", Blip(6, empire: 1), 1, 0, new Color(1, 0.8431f, 0.298f, 1) },
        { "own kingdom unknown", Blip(6, empire: 2), 0, 0, new Color(1, 0.8431f, 0.298f, 1) },
        { "no such kingdom", Blip(6, empire: 4), 1, 0, new Color(1, 0.8431f, 0.298f, 1) },
    };

    private static MinimapBlip Blip(byte type, bool party = false, bool duel = false, byte empire = 0) => new(Vector2.Zero, type, party, duel, empire, "x");

    [Theory]
    [MemberData(nameof(DotRows))]
    public void Dots_take_the_colour_of_the_first_rule_that_matches(string what, MinimapBlip blip, byte localEmpire, double now, Color expected)
    {
        var c = GameHUDController.MapDotColor(blip, localEmpire, now);
        // The expected colours are rounded to four decimals, hence the tolerance; alpha must be
        // exactly 1.
        Assert.True(Math.Abs(c.R - expected.R) < 1e-3 && Math.Abs(c.G - expected.G) < 1e-3 && Math.Abs(c.B - expected.B) < 1e-3 && c.A == 1, $"{what}: {c}");
    }

    /// <summary>
    /// Channel 0 is shown as CH1, the same as channel 1; other numbers pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(99, "CH99 · Vessa 1 (12, 34)")]
    [InlineData(0, "CH1 · Vessa 1 (12, 34)")]
    [InlineData(1, "CH1 · Vessa 1 (12, 34)")]
    [InlineData(3, "CH3 · Vessa 1 (12, 34)")]
    public void The_title_names_channel_map_and_cell(int channel, string expected) =>
        Assert.Equal(expected, GameHUDController.MinimapTitleText(channel, "Vessa 1", 12, 34));

    /// <summary>
    /// The longer side of the image is at most 520 and the other keeps the map's proportions:
    /// 102400 × 128000 gives 416 × 520. The window adds 34 to the width and 100 to the height but
    /// is at least 300 wide, so a 52-wide image still gets 300. On a 480-high area the window stops
    /// at 448, which leaves 348 for the image. A map of size zero is treated as square.
    /// </summary>
    [Theory]
    // map cm, safe area (0 = not playing), image, window
    [InlineData(25600, 25600, 1280, 720, 520, 520, 554, 620)]
    [InlineData(25600, 25600, 280, 720, 520, 520, 554, 620)]
    [InlineData(25600, 25600, 0, 0, 520, 520, 554, 620)]
    [InlineData(102400, 128000, 1920, 1080, 416, 520, 450, 620)]
    [InlineData(25600, 25600, 800, 480, 348, 348, 382, 448)]
    [InlineData(128000, 12800, 1920, 1080, 520, 52, 554, 152)]
    [InlineData(12800, 128000, 1920, 1080, 52, 520, 300, 620)]
    [InlineData(0, 0, 1920, 1080, 520, 520, 554, 620)]
    public void The_big_map_fits_the_map_into_what_the_safe_area_leaves(float mapW, float mapH, float safeW, float safeH, float imgW, float imgH, float winW, float winH)
    {
        // A zero width in the table stands for a null safe area, which must give the same result
        // as a roomy one.
        var fit = GameHUDController.FitAtlas(new Vector2(mapW, mapH), safeW > 0 ? new Vector2(safeW, safeH) : null);
        Assert.Equal(new Vector2(imgW, imgH), Round(fit.Image));
        Assert.Equal(Round(fit.Image) + new Vector2(6), Round(fit.Frame));
        Assert.Equal(new Vector2(winW, winH), Round(fit.Window));
    }

    /// <summary>
    /// Rounding to two decimals lets the exact Vector2 comparisons above ignore float noise.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    /// <summary>
    /// Taps are measured from the image centre with y up, while place fractions run from the top
    /// left with y down. One unit is 0.64 m here, so a tap at (20, 0) lies 12.8 m east of 128 and
    /// 140.8 is cut to 140. A tap that snaps shows the place's own cell, not the tapped one.
    /// </summary>
    public static TheoryData<string, Vector2, string> TapRows() => new()
    {
        // image 400 × 400 over a 25,600 cm map; "Halil" at the centre, "Depo" at the top-left quarter.
        { "10 units from an NPC snaps to it", new Vector2(10, 0), "Halil (128, 128)" },
        { "under 16 units", new Vector2(0, -15.9f), "Halil (128, 128)" },
        { "20 units from everything", new Vector2(20, 0), "(140, 128)" },
        { "the nearer of two", new Vector2(-95, 95), "Depo (64, 64)" },
        { "a quest target comes first on a tie", new Vector2(100, -100), "Kurt (192, 192)" },
        { "an unnamed place is no answer", new Vector2(100, 100), "(192, 64)" },
    };

    [Theory]
    [MemberData(nameof(TapRows))]
    public void A_tap_on_the_big_map_names_the_nearest_place_within_16_units(string what, Vector2 tap, string caption)
    {
        // Order matters: Kurt and Kurt2 share a spot and the earlier entry must win. The null and
        // empty names sit exactly under the last tap, so they prove that unnamed places are passed
        // over.
        var places = new GameHUDController.AtlasPlace[]
        {
            new("Kurt", new Vector2(0.75f, 0.75f)),
            new("Halil", new Vector2(0.5f, 0.5f)),
            new("Depo", new Vector2(0.25f, 0.25f)),
            new("Kurt2", new Vector2(0.75f, 0.75f)),
            new(null, new Vector2(0.75f, 0.25f)),
            new("", new Vector2(0.75f, 0.25f)),
        };
        Assert.True(caption == GameHUDController.AtlasTapCaption(tap, new Vector2(400, 400), new Vector2(25600, 25600), places), what);
    }

    [Theory]
    // metres east and north of the player, zoom, on the rim
    [InlineData(100, 0, 2, true)]
    [InlineData(0, -300, 0.5f, true)]
    [InlineData(0, -100, 0.5f, false)]
    [InlineData(20, 0, 2, false)]
    [InlineData(-14, 14, 2, false)]
    [InlineData(30, 0, 4, true)]
    public void Quest_targets_beyond_the_rim_become_arrows_pointing_at_them(float east, float north, float zoom, bool rim)
    {
        // Turns metres into canvas units: 30 m at zoom 4 is 84.375 units and lands on the rim,
        // while 100 m at zoom 0.5 is about 35 units and stays inside.
        var offset = new Vector2(east, north) * 100 * GameHUDController.MinimapUnitsPerCm(zoom);
        var (pos, dir) = GameHUDController.QuestMarkerPlacement(offset);
        if (rim)
        {
            Assert.Equal(GameHUDController.QuestRimRadius, pos.Length(), 3);
            Assert.Equal(Vector2.Normalize(offset), dir);
        }
        else
        {
            // Inside the rim the offset comes back untouched, and a zero direction tells the
            // caller that no arrow is needed.
            Assert.Equal(offset, pos);
            Assert.Equal(Vector2.Zero, dir);
        }
    }

    [Theory]
    // shape, vertices, triangles, the colours in order (O outline, C own, T transparent centre colour)
    [InlineData(VelmoraMinimapIcon.Shape.Player, 8, 4, "OOOOCCCC")]
    [InlineData(VelmoraMinimapIcon.Shape.TargetDirection, 8, 4, "OOOOCCCC")]
    [InlineData(VelmoraMinimapIcon.Shape.Target, 16, 8, "OOOOCCCCOOOOCCCC")]
    [InlineData(VelmoraMinimapIcon.Shape.Camera, 14, 12, "TTCCCCCCCCCCCT")]
    public void Marker_meshes_draw_their_shapes_within_16_vertices(VelmoraMinimapIcon.Shape shape, int vertices, int triangles, string colours)
    {
        new Runtime().Enter();
        // Must differ from the outline and cone centre colours, or the letters built below could
        // not tell them apart.
        var own = new Color(0.2f, 0.4f, 0.6f, 1);
        var icon = new SceneObject("icon").AddComponent<VelmoraMinimapIcon>();
        icon.SetShape(shape);
        icon.Color = own;
        Assert.Equal(vertices, icon.MeshVertices.Length);
        Assert.True(vertices <= VelmoraMinimapIcon.MaxVertices);
        Assert.Equal(triangles * 3, icon.MeshTriangles.Length);
        // Turns each vertex colour into a letter, so a failure shows the whole order at once; an
        // unexpected colour becomes '?'.
        var got = string.Concat(icon.MeshColors.ToArray().Select(c =>
            c == own ? 'C' : c == VelmoraMinimapIcon.OutlineColor ? 'O' : c == VelmoraMinimapIcon.ConeCentreColor ? 'T' : '?'));
        Assert.Equal(colours, got);
        var v = icon.MeshVertices;
        switch (shape)
        {
            case VelmoraMinimapIcon.Shape.Player:
                Assert.Equal(new Vector2(0, 0.5f), v[0]);
                Assert.Equal(new Vector2(-0.43f, -0.42f), v[1]);
                // The second ring of four repeats the outline scaled toward the origin, by 0.73
                // here and 0.71 for the direction arrow.
                Assert.Equal(new Vector2(0, 0.5f * 0.73f), v[4]);
                break;
            case VelmoraMinimapIcon.Shape.TargetDirection:
                Assert.Equal(new Vector2(0.43f * 0.71f, -0.42f * 0.71f), v[7]);
                break;
            case VelmoraMinimapIcon.Shape.Target:
                // The first vertex of each ring gives its half height; the four nested diamonds
                // shrink while outline and own colour alternate.
                Assert.Equal([0.5f, 0.4f, 0.24f, 0.11f], new[] { v[0].Y, v[4].Y, v[8].Y, v[12].Y });
                break;
            case VelmoraMinimapIcon.Shape.Camera:
                // A cone of about 61 degrees pointing up, its rim on a circle of radius 0.5.
                Assert.Equal(Vector2.Zero, v[0]);
                // Vertex 0 is the apex and 1 to 13 run along the arc from -0.53 radians, so vertex
                // 7 is the middle and points straight up.
                Assert.Equal(0.5f * MathF.Sin(-0.53f), v[1].X, 5);
                Assert.Equal(new Vector2(0, 0.5f), v[7]);
                Assert.All(v[1..].ToArray(), p => Assert.Equal(0.5f, p.Length(), 4));
                break;
        }
        // A colour change rebuilds the mesh; setting the same shape again keeps it.
        icon.Color = Color.White;
        icon.SetShape(shape);
        Assert.Contains(Color.White, icon.MeshColors.ToArray());
    }

    /// <summary>
    /// Angles grow counter-clockwise from north (+z), so east (+x) is -90.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 0, -90)]
    [InlineData(-1, 0, 90)]
    [InlineData(0, -1, 180)]
    public void Bearings_turn_north_up_markers_toward_a_world_direction(float x, float z, float degrees)
    {
        var got = GameHUDController.MapBearing(new Vector3(x, 0, z));
        // Compares modulo a full turn, so -180 is accepted where 180 is expected.
        Assert.Equal(0, MathF.IEEERemainder(got - degrees, 360), 3);
    }
}
