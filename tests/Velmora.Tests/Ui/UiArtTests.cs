using Velmora.Client.Fx;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Rendering;
using Velmora.Tests.Support;

namespace Velmora.Tests.Ui;

/// <summary>The art loader's cache of generated stand-ins.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class UiArtTests
{
    [Fact]
    public void A_picture_registered_after_a_look_up_missed_it_is_found_from_then_on()
    {
        const string name = "Tests/late_registered_art";
        Assert.Null(VelmoraUiArt.LoadTexture(name, _ => null));
        VelmoraUiArt.Register(name, () => new Texture2D(4, 4, null, "late"));
        var found = VelmoraUiArt.LoadTexture(name, _ => null);
        Assert.NotNull(found);
        Assert.Same(found, VelmoraUiArt.LoadTexture(name, _ => null));
    }

    [Fact]
    public void Every_thread_asking_for_an_effect_stand_in_at_once_gets_it()
    {
        // The first callers register the stand-ins; none may look one up before that is done.
        var seen = new Texture2D?[16];
        Parallel.For(0, seen.Length, i => seen[i] = FxArt.Texture(FxArt.Badge));
        Assert.All(seen, Assert.NotNull);
    }
}
