/*
 * Puts a button over the whole of a masked 200 by 200 box, then probes the box with hit tests and
 * looks in the draw list for shape mask commands. One test gives the mask's image a circle sprite,
 * the other leaves it without one. Host.Step runs before either check, so that the layout is in
 * place.
 */
using System.Numerics;
using Velmora.Client.Ui.Hud;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;
using Velmora.Tests.Support;

namespace Velmora.Tests.Ui;

/// <summary>A mask whose image has a sprite clips its children's drawing and hits to the sprite's alpha, drawn or not.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class ShapeMaskTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Children_of_a_disc_mask_draw_inside_it_and_take_hits_only_on_the_disc(bool showMaskGraphic)
    {
        var ui = new UiFixture();
        ui.Host.Runtime.Enter();
        var disc = UiFixture.Box(ui.Root, "Disc", 100, 100, 200, 200);
        var discImage = disc.SceneObject.GetComponent<Image>()!;
        discImage.Sprite = GameHUDController.GetCircleSprite();
        // The disc itself takes no hits, so each hit comes from the child and a null means that
        // the mask cut the child off.
        discImage.RaycastTarget = false;
        disc.SceneObject.AddComponent<Mask>().ShowMaskGraphic = showMaskGraphic;
        var child = UiFixture.Button(disc, "Inside", 0, 0, 200, 200);
        ui.Host.Step();

        Assert.Equal(child.SceneObject, ui.Driver.HitAt(new Vector2(200, 200)));   // the centre
        // This point is about 130 from the centre, beyond the radius of 100 but still inside the
        // box.
        Assert.Null(ui.Driver.HitAt(new Vector2(108, 108)));                         // a corner, outside the disc
        Assert.Null(ui.Driver.HitAt(new Vector2(350, 200)));                         // outside the mask

        var list = new DrawList();
        ui.Host.Runtime.BuildDrawList(list);
        var kinds = list.Commands.Select(c => c.Kind).ToList();
        var push = kinds.IndexOf(DrawKind.PushShapeMask);
        var pop = kinds.IndexOf(DrawKind.PopShapeMask);
        // IndexOf gives -1 for a missing command, which fails this check. At least one command
        // must lie between push and pop, or the child was not drawn inside the mask.
        Assert.True(push >= 0 && pop > push + 1, string.Join(",", kinds));
        Assert.Equal(new RectF(100, 100, 200, 200), list.Commands[push].Rect);
        Assert.Same(GameHUDController.GetCircleSprite().Texture, list.Commands[push].Texture);
    }

    [Fact]
    public void A_mask_without_a_sprite_stays_a_rectangle()
    {
        var ui = new UiFixture();
        ui.Host.Runtime.Enter();
        var box = UiFixture.Box(ui.Root, "Box", 100, 100, 200, 200);
        box.SceneObject.AddComponent<Mask>();
        var child = UiFixture.Button(box, "Inside", 0, 0, 200, 200);
        ui.Host.Step();
        // The same corner that misses on the disc hits here.
        Assert.Equal(child.SceneObject, ui.Driver.HitAt(new Vector2(108, 108)));
        var list = new DrawList();
        ui.Host.Runtime.BuildDrawList(list);
        Assert.DoesNotContain(list.Commands.ToArray(), c => c.Kind == DrawKind.PushShapeMask);
    }
}
