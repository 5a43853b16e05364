/*
 * Keeps the particle table as JSON inside a compile-time string, so it is available without any
 * file being read. The compiler checks only the string's form, not the JSON in it: a stray comma
 * or misspelt key still builds and shows up only once the text is parsed.
 */
namespace Velmora.Client.Fx;

/// <summary>
/// The skill particle table the client ships with (the packaged "ClassicSkillParticles" when no
/// file of that name is packaged): the size curves of the effect layers the demo and classic
/// templates carry, and the two blade auras' velocity and stretch.
/// </summary>
internal static class ClassicSkillParticlesText
{
    /// <summary>
    /// Each curve is a flat list of position and value pairs, positions rising within 0 to 1: [0,
    /// 0.05, 0.5, 0.09, 1, 0.05] gives 0.05 at 0, 0.09 at 0.5 and 0.05 at 1. Keep the count even,
    /// or later numbers change roles. Width and height match in each layer that has them, as do
    /// scaleX and scaleY, so change them in pairs to keep the proportions. Layers carry no name,
    /// only their place in the list tells them apart. A layer may leave curves out, as the second
    /// of warrior_samyeon_2 does.
    /// </summary>
    public const string Json = """
    {
      "effects": [
        { "name": "warrior_geom_sword_loop", "layers": [
            { "width": [0, 0.05, 0.5, 0.09, 1, 0.05], "height": [0, 0.05, 0.5, 0.09, 1, 0.05], "scaleX": [0, 0.6, 0.35, 1, 1, 0.15], "scaleY": [0, 0.6, 0.35, 1, 1, 0.15],
              "bladeVelocity": { "x": 0, "y": 0.62, "z": 0 }, "stretch": true },
            { "width": [0, 0.16, 1, 0.16], "height": [0, 0.16, 1, 0.16], "scaleX": [0, 0.3, 0.5, 1, 1, 0], "scaleY": [0, 0.3, 0.5, 1, 1, 0] } ] },
        { "name": "warrior_geom_spear_loop", "layers": [
            { "width": [0, 0.06, 0.5, 0.1, 1, 0.06], "height": [0, 0.06, 0.5, 0.1, 1, 0.06], "scaleX": [0, 0.6, 0.35, 1, 1, 0.15], "scaleY": [0, 0.6, 0.35, 1, 1, 0.15],
              "bladeVelocity": { "x": 0, "y": 0.9, "z": 0 }, "stretch": true },
            { "width": [0, 0.18, 1, 0.18], "height": [0, 0.18, 1, 0.18], "scaleX": [0, 0.3, 0.5, 1, 1, 0], "scaleY": [0, 0.3, 0.5, 1, 1, 0] } ] },
        { "name": "warrior_samyeon_2", "layers": [
            { "width": [0, 0.3, 0.25, 1.2, 0.5, 0.6], "height": [0, 0.3, 0.25, 1.2, 0.5, 0.6], "scaleX": [0, 0.5, 0.4, 1.3, 1, 0.2], "scaleY": [0, 0.5, 0.4, 1.3, 1, 0.2] },
            { "scaleX": [0, 1, 1, 0.3], "scaleY": [0, 1, 1, 0.3] } ] },
        { "name": "warrior_palbang_spin", "layers": [
            { "width": [0, 0.4, 0.6, 1.4], "height": [0, 0.4, 0.6, 1.4], "scaleX": [0, 1, 1, 0.2], "scaleY": [0, 1, 1, 0.2] } ] },
        { "name": "warrior_cheongeun", "layers": [
            { "width": [0, 0.22, 0.5, 0.32, 1, 0.22], "height": [0, 0.22, 0.5, 0.32, 1, 0.22], "scaleX": [0, 0.2, 0.3, 1, 1, 0], "scaleY": [0, 0.2, 0.3, 1, 1, 0] } ] },
        { "name": "hit_critical", "layers": [
            { "width": [0, 0.5, 0.2, 1.4], "height": [0, 0.5, 0.2, 1.4], "scaleX": [0, 1.4, 1, 0.1], "scaleY": [0, 1.4, 1, 0.1] } ] },
        { "name": "etc_levelup_1_level_up", "layers": [
            { "width": [0, 0.3, 1, 0.5], "height": [0, 0.3, 1, 0.5], "scaleX": [0, 0.2, 0.2, 1, 1, 0.4], "scaleY": [0, 0.2, 0.2, 1, 1, 0.4] } ] }
      ]
    }
    """;
}
