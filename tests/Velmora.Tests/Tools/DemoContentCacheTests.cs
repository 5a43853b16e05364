/*
 * Checks that EnsureDemoContent fills a missing folder and leaves it alone on a second call, and
 * that the packaged building layout equals what the generator gives.
 */
using Velmora.Tools.Demo;
using Velmora.Tests.Support;

namespace Velmora.Tests.Tools;

[Trait(TestKinds.Key, TestKinds.Unit)]
public class DemoContentCacheTests
{
    [Fact]
    public void The_development_server_generates_the_demo_content_once_and_reuses_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-content-" + Guid.NewGuid().ToString("N"));
        using var log = new Support.TestLog();
        Velmora.App.DevServerRunner.EnsureDemoContent(folder);
        Assert.True(DemoContent.IsCurrent(folder));
        Assert.True(File.Exists(Path.Combine(folder, "map_41.bundle")));
        // Reuse shows in two ways: this write time stays the same, and the version line is logged
        // once over both calls.
        var stamp = File.GetLastWriteTimeUtc(Path.Combine(folder, "map_41.bundle"));
        Velmora.App.DevServerRunner.EnsureDemoContent(folder);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(folder, "map_41.bundle")));
        Assert.Equal(1, log.Count("Demo content version"));
    }

    [Fact]
    public void The_packaged_building_layout_is_the_generator_output()
    {
        // Compared as exact text, so a change to the generated layout needs the packaged file
        // renewed.
        var packaged = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", DemoContent.LayoutFile));
        Assert.Equal(DemoContent.LayoutJson(), packaged);
    }
}
