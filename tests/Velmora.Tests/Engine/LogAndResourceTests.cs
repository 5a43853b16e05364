using Velmora.Engine.Diagnostics;
using Velmora.Engine.Storage;

namespace Velmora.Tests.Engine;

public class LogAndResourceTests
{
    [Fact]
    public void Captures_see_their_own_lines_including_those_from_threads_they_start()
    {
        using var outer = Log.Capture();
        LogCapture? inner;
        using (inner = Log.Capture())
        {
            var t = new Thread(() => Log.Warning("[Test] from a thread"));
            t.Start();
            Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        }
        Log.Info("[Test] after");
        Assert.True(inner.Contains("from a thread"));
        Assert.False(inner.Contains("after"));
        Assert.True(outer.Contains("from a thread"));
        Assert.True(outer.Contains("after"));
    }

    [Fact]
    public void Secrets_are_masked_before_any_sink_sees_them()
    {
        var mask = new SecretMask();
        mask.Register("hunter22");
        mask.RegisterCommand("/input_security");
        Assert.Equal("login user=ali pass=***", mask.Apply("login user=ali pass=hunter22"));
        Assert.Equal("send /input_security ***", mask.Apply("send /input_security 123456"));
        Assert.Equal("/input_securityX 1", mask.Apply("/input_securityX 1"));
        Assert.True(mask.IsSecretCommand("/INPUT_SECURITY 1"));
    }

    [Fact]
    public void Resources_load_by_name_without_extension_and_refuse_climbing_names()
    {
        var root = Path.Combine(Path.GetTempPath(), "velmora-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "ForgeHUD"));
        File.WriteAllText(Path.Combine(root, "ForgeHUD", "panel.json"), "{}");
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "outside-" + Path.GetFileName(root) + ".txt"), "secret");
        var res = new PackagedResources(root);
        Assert.Equal("{}", res.LoadText("ForgeHUD/panel"));
        Assert.Null(res.LoadText("ForgeHUD/missing"));
        Assert.Null(res.LoadBytes("../outside-" + Path.GetFileName(root)));
        res.Add("ForgeHUD/panel", "{\"memory\":1}");
        Assert.Equal("{\"memory\":1}", res.LoadText("ForgeHUD/panel"));
    }
}
