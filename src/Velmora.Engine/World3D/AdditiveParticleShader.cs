using Velmora.Engine.Rendering;

namespace Velmora.Engine.World3D;

/// <summary>
/// The effect shaders for glows, bursts and sprites on meshes: drawn unlit, after the solid world,
/// their main texture times their tint colour times their main colour; the additive one adds its
/// light to what is behind it (it only ever brightens), the alpha-blended one and the default
/// sprite shader cover it by their alpha. A material of the particle shaders starts with a white
/// tint and an empty main texture slot, so callers that set "a tint colour when it has one" find
/// both. Any thread may read; materials are changed on the main thread.
/// </summary>
public static class AdditiveParticleShader
{
    public const string Name = "Particles/Additive";
    public const string AlphaName = "Particles/Alpha Blended";
    public const string SpriteName = "Sprites/Default";
    public const string TintColorProperty = "_TintColor";

    public static Shader Shader => Shader.Find(Name)!;
    public static Shader AlphaShader => Shader.Find(AlphaName)!;

    /// <summary>Whether the material is drawn additively by the effect pass (and so not by the solid, lit pass).</summary>
    public static bool Draws(Material? material) => material != null && ReferenceEquals(material.Shader, Shader);

    /// <summary>Whether the material is an alpha-blended effect sprite, drawn unlit by the effect pass (and not by the lit pass).</summary>
    public static bool DrawsAlpha(Material? material) =>
        material != null && (ReferenceEquals(material.Shader, AlphaShader) || material.Shader.Name == SpriteName);

    /// <summary>Either kind of effect material.</summary>
    public static bool IsEffect(Material? material) => Draws(material) || DrawsAlpha(material);

    /// <summary>The colour a pixel of the texture is multiplied by: tint (when the shader has one) times main colour.</summary>
    public static Color ColorOf(Material material) =>
        (material.HasProperty(TintColorProperty) ? material.GetColor(TintColorProperty) : Color.White) * material.Color;

    /// <summary>A new material of this shader with the texture and the tint.</summary>
    public static Material Create(Texture2D? texture, Color tint, string name = "AdditiveParticle")
    {
        var m = new Material(Shader, name) { RenderQueue = 3000 };
        m.MainTexture = texture;
        m.SetColor(TintColorProperty, tint);
        return m;
    }
}

/// <summary>
/// The sphere-mapped shine of refined equipment: the lit look of the world with a reflection from
/// <c>_SphereMap</c> on top, as strong as <c>_SpecularPower</c> times <c>_SpecularGain</c>,
/// drifting with time at <c>_SpecularSpeed</c>. The drawing backend gives it a pass of its own
/// and never merges its renderers into static batches. Any thread may read.
/// </summary>
public static class SpecularShader
{
    public const string Name = "Velmora/OrvaneSpecular";
    public const string SphereMapProperty = "_SphereMap";
    public const string PowerProperty = "_SpecularPower";
    public const string SpeedProperty = "_SpecularSpeed";
    public const string GainProperty = "_SpecularGain";

    public static readonly string[] Properties = [Material.MainTexProperty, Material.ColorProperty, SphereMapProperty, PowerProperty, SpeedProperty, GainProperty];

    public static Shader Shader => Shader.Find(Name)!;

    public static bool Draws(Material? material) => material != null && ReferenceEquals(material.Shader, Shader);
}
