/*
 * Runs equipment attachment and floating text on a headless host with a fixed frame time, so a
 * count of frames gives an exact age. Each test enters the runtime, builds scene objects, sets the
 * component's fields and then steps the host. The results are read from the scene tree, the
 * captured log and the text's colour.
 */
using Velmora.Client.World;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Hosting;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;
using Velmora.Tests.Support;

namespace Velmora.Tests.World;

[Trait(TestKinds.Key, TestKinds.Unit)]
public class SmallWorldComponentTests
{
    [Fact]
    public void Equipment_goes_on_exactly_named_bones_and_a_missing_bone_is_one_warning()
    {
        using var log = Log.Capture();
        var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 0.1 });
        host.Runtime.Enter();
        var figure = new SceneObject("figure");
        var bip = new SceneObject("Bip01");
        bip.Transform.SetParent(figure.Transform);
        new SceneObject("Bip01 HeadNub").Transform.SetParent(bip.Transform);
        new SceneObject("Equip_Right_Hand").Transform.SetParent(bip.Transform);   // differs only in case: not found
        var eq = figure.AddComponent<CharacterEquipmentManager>();
        eq.hairTemplate = new Template("hair", new TemplateNode { Name = "Hair" });
        eq.weaponTemplate = new Template("sword", new TemplateNode { Name = "Sword" });
        host.Step();
        Assert.NotNull(figure.Transform.Find("Bip01")!.Find("Bip01 HeadNub")!.Find("Hair"));
        // The hair finds its bone and logs nothing, so the single warning belongs to the weapon.
        Assert.Equal(1, log.Count("Bağlanacak nesne veya kemik bulunamadı: equip_right_hand"));
        Assert.Null(CharacterEquipmentManager.FindChildByRecursion(figure.Transform, "equip_right_hand"));
    }

    [Fact]
    public void A_floating_text_rises_fades_and_is_gone_after_its_life()
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 0.05 });
        host.Runtime.Enter();
        var obj = new SceneObject("hit");
        var text = obj.AddComponent<WorldText>();
        var ft = obj.AddComponent<FloatingText>();
        ft.targetColor = new Color(1, 0.5f, 0, 1);
        host.Step();                                                  // first frame: 0.05 s
        Assert.Equal(0.95f, text.Color.A, 3);
        // With the first frame this makes ten, or 0.5 s: alpha falls by 1 per second (0.95, then
        // 0.5) and height grows by 1.5 per second (0.75).
        for (var i = 0; i < 9; i++) host.Step();                     // 0.5 s
        Assert.Equal(0.5f, text.Color.A, 3);
        Assert.Equal(0.75f, obj.Transform.Position.Y, 3);
        // Twenty frames make 1 s, the moment alpha would reach zero.
        for (var i = 0; i < 10; i++) host.Step();
        Assert.True(obj.IsDestroyed);
    }
}
