using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;

namespace Velmora.Tests.World3D;

/// <summary>The quad primitive and the additive particle material that effect cards are made of.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public class AdditiveParticleShaderTests
{
    [Fact]
    public void The_quad_is_a_unit_card_facing_minus_z_with_full_texture_coordinates_and_a_removable_collider()
    {
        var runtime = new Runtime();
        runtime.Enter();
        var quad = Primitives.Create(PrimitiveType.Quad);
        var mesh = quad.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(new Vector3(1, 1, 0), mesh.Bounds.Size);
        Assert.All(mesh.Normals!, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.Equal([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], mesh.UV!);
        // Its triangles face the way its normals say (the engine's front faces wind clockwise seen from the front).
        var v = mesh.Vertices; var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Dot(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]), -Vector3.UnitZ) > 0);
        Assert.NotNull(quad.GetComponent<Collider>());
    }

    [Fact]
    public void An_additive_material_has_a_tint_and_a_texture_slot_multiplies_them_and_only_it_is_drawn_additively()
    {
        var plain = new Material(Shader.Find("Standard"));
        // The shader is asked: Standard has a texture slot before one was set, and never a tint.
        Assert.True(plain.HasProperty(Material.MainTexProperty));
        plain.SetColor(AdditiveParticleShader.TintColorProperty, Color.White);
        Assert.False(plain.HasProperty(AdditiveParticleShader.TintColorProperty));
        // A shader the content brings declares nothing: what was set is what it has.
        var content = new Material(Shader.Register("Content/Glow"));
        Assert.False(content.HasProperty("_Glow"));
        content.SetFloat("_Glow", 1f);
        Assert.True(content.HasProperty("_Glow"));
        Assert.False(AdditiveParticleShader.Draws(plain) || AdditiveParticleShader.Draws(null));
        var bare = new Material(Shader.Find(AdditiveParticleShader.Name));
        Assert.True(bare.HasProperty(AdditiveParticleShader.TintColorProperty) && bare.HasProperty(Material.MainTexProperty));
        var glow = new Texture2D(2, 2);
        var m = AdditiveParticleShader.Create(glow, new Color(1f, 0.5f, 0.25f, 0.8f));
        m.Color = new Color(0.5f, 1f, 1f, 0.5f);
        Assert.True(AdditiveParticleShader.Draws(m) && AdditiveParticleShader.Draws(new Material(m)));
        Assert.Same(glow, m.MainTexture);
        Assert.Equal(new Color(0.5f, 0.5f, 0.25f, 0.4f), AdditiveParticleShader.ColorOf(m));
    }
}
