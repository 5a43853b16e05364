/*
 * Generates the demo content into a temporary folder, opens its characters bundle under a headless
 * runtime and checks that the drop names resolve to real models.
 */
using Velmora.DevServer.PatchData;
using Velmora.Engine.Assets;
using Velmora.Engine.Hosting;
using Velmora.Tools.Demo;

using Velmora.Tests.Support;

namespace Velmora.Tests.Tools;

/// <summary>The demo content's models of items on the ground: one per drop name of the catalog, gold and the bag.</summary>
[Trait(TestKinds.Key, TestKinds.Unit)]
public sealed class DropModelTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-drops-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Every_drop_name_of_the_catalog_has_a_model()
    {
        DemoContent.Generate(_dir);
        var host = new HeadlessHost();
        host.Runtime.Enter();
        var chars = AssetBundle.LoadFromFile(Path.Combine(_dir, "characters.bundle"))!;
        // The two appended names are added by hand, so they are checked whatever the catalog
        // holds; Distinct keeps a model shared by several items from being loaded again.
        var drops = DemoPatchData.CatalogItems().Select(i => i.Drop).Distinct().Append("money").Append("item_bag");
        foreach (var drop in drops)
        {
            var model = chars.LoadAsset<ModelAsset>($"itemtemplates/{drop}.glb");
            // The pattern fails on null as well as on a placeholder, and the drop name becomes the
            // failure message.
            Assert.True(model is { IsPlaceholder: false }, drop);
        }
    }
}
