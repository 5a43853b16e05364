using Velmora.Engine.Rendering;

namespace Velmora.Engine.World3D;

/// <summary>
/// The effect shader for glows and bursts on meshes: drawn unlit, after the solid world, with
/// additive blending (it only ever brightens what is behind it), its main texture times its tint
/// colour times its main colour. A material made with it starts with a white tint and an empty main
/// texture slot, so callers that set "a tint colour when it has one" find both. Any thread may read;
/// materials are changed on the main thread.
/// </summary>
public static class AdditiveParticleShader
{
    public const string Name = "Particles/Additive";
    public const string TintColorProperty = "_TintColor";

    public static Shader Shader => Shader.Find(Name)!;

    /// <summary>Whether the material is drawn by this shader (and so not by the solid, lit pass).</summary>
    public static bool Draws(Material? material) => material != null && ReferenceEquals(material.Shader, Shader);

    /// <summary>The colour a pixel of the texture is multiplied by: tint times main colour.</summary>
    public static Color ColorOf(Material material) => material.GetColor(TintColorProperty) * material.Color;

    /// <summary>A new material of this shader with the texture and the tint.</summary>
    public static Material Create(Texture2D? texture, Color tint, string name = "AdditiveParticle")
    {
        var m = new Material(Shader, name) { RenderQueue = 3000 };
        m.MainTexture = texture;
        m.SetColor(TintColorProperty, tint);
        return m;
    }
}
