using Velmora.Tools.Demo;

namespace Velmora.Tests.Tools;

/// <summary>The demo content and the legacy files written from it, generated once for a test class.</summary>
public sealed class LegacyFixture : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "velmora-legacy-" + Guid.NewGuid().ToString("N"));
    public string Content => Path.Combine(Root, "content");
    public string Legacy => Path.Combine(Root, "legacy");
    public string Scripts => Path.Combine(Legacy, LegacyContent.ScriptsFolder);
    public string Maps => Path.Combine(Legacy, LegacyContent.MapsFolder);

    public LegacyFixture()
    {
        DemoContent.Generate(Content);
        LegacyContent.Generate(Content, Legacy);
    }

    public void Dispose() { try { Directory.Delete(Root, true); } catch (IOException) { } }
}

/// <summary>Every file under a folder with its size and bytes' hash, to show that a run changed nothing it should not.</summary>
public static class FolderTree
{
    public static Dictionary<string, string> Snapshot(string root)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in new DirectoryInfo(root).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            var rel = Path.GetRelativePath(root, e.FullName);
            if (e.LinkTarget != null) d[rel] = "link " + e.LinkTarget;
            else if (e is FileInfo f) d[rel] = f.Length + " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f.FullName)));
            else d[rel] = "dir";
        }
        return d;
    }
}
