using System.IO.Compression;
using Velmora.DevServer.Web;
using Velmora.Engine.Rendering;
using Velmora.Tests.Support;
using Velmora.Tools.Demo;

namespace Velmora.Tests.Tools;

/// <summary>The demo maps' pictures: drawn from their terrain north up, and served in the patch server's minimap pack.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class DemoMinimapTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-minimaps-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Map_pictures_show_the_terrain_north_up_and_reach_the_minimap_pack()
    {
        Assert.False(DemoContent.HasMinimaps(_dir));
        Assert.Equal(2, DemoContent.WriteMinimaps(_dir).Count);
        Assert.True(DemoContent.HasMinimaps(_dir));
        var pic = Texture2D.Decode(File.ReadAllBytes(DemoContent.MinimapPath(_dir, 41)), "map_41")!;
        // Four blocks across, five down, as the map's terrain.
        Assert.Equal((256, 320), (pic.Width, pic.Height));
        // The lake lies north-west of the village square: near the top-left of the picture, and
        // not where a picture drawn south up would put it.
        static bool Water(Color c) => c.B > c.R + 0.2f && c.B > c.G;
        Assert.True(Water(pic.GetPixel(100, 132)), $"lake pixel {pic.GetPixel(100, 132)}");
        Assert.False(Water(pic.GetPixel(100, 320 - 132)));

        await using var server = PatchServer.Start(new PatchServerOptions { Port = 0, ContentDir = _dir });
        using var http = new HttpClient();
        var pack = await http.GetByteArrayAsync(server.BaseUrl + "/data/minimap_pack.zip");
        using var zip = new ZipArchive(new MemoryStream(pack));
        byte[] Entry(string name)
        {
            using var s = zip.GetEntry("pack/" + name)!.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            return ms.ToArray();
        }
        Assert.Equal(File.ReadAllBytes(DemoContent.MinimapPath(_dir, 41)), Entry("map_41.png"));
        Assert.Equal(File.ReadAllBytes(DemoContent.MinimapPath(_dir, 1)), Entry("map_1.png"));
        // A map the demo content has no terrain for keeps its plain picture.
        Assert.NotNull(zip.GetEntry("pack/map_21.png"));
    }
}
