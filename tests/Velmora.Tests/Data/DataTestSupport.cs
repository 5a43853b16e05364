using Velmora.Client.Data;
using Velmora.Engine.Storage;

namespace Velmora.Tests.Data;

/// <summary>Tests that use the catalog's or the walkability grids' static state (they share the patch folder binding).</summary>
[CollectionDefinition("OrvaneDatabase", DisableParallelization = true)]
public sealed class OrvaneDatabaseCollection;

/// <summary>Tests that use the settings' static state.</summary>
[CollectionDefinition("VelmoraSettings", DisableParallelization = true)]
public sealed class VelmoraSettingsCollection;

/// <summary>
/// A temporary persistent data folder bound to the catalog, with the app's packaged resources
/// (or an empty set). Resets the catalog and the grids before and after.
/// </summary>
public sealed class TempPatch : IDisposable
{
    public TempPatch(bool packaged = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "velmora-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Resources = packaged ? new PackagedResources(Path.Combine(AppContext.BaseDirectory, "Resources")) : new PackagedResources(null);
        OrvaneDatabase.ResetForTests();
        VelmoraMapCollision.ResetForTests();
        OrvaneDatabase.Bind(Root, Resources);
    }

    public string Root { get; }
    public PackagedResources Resources { get; }
    public string PatchRoot => Path.Combine(Root, "VelmoraPatch");
    public string DataDir => Path.Combine(PatchRoot, "data");

    /// <summary>Writes a file under the patch root ("data/x.json", "icons/1.png").</summary>
    public string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(PatchRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        OrvaneDatabase.ResetForTests();
        VelmoraMapCollision.ResetForTests();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
