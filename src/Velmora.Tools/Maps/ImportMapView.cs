using System.Globalization;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.World3D;

namespace Velmora.Tools.Maps;

/// <summary>
/// The importer's scene side: the list of map folders, stepping through it, and building the chosen
/// map as sector terrains (tagged "map") and buildings from the content bundles (tagged "building").
/// </summary>
public sealed class ImportMapView : Windows.ListStepper
{
    protected override string LogTag => "[Maps]";

    public const string MapTag = "map";
    public const string BuildingTag = "building";

    // Building templates that stand alone (shapes, colliders, lights) are read from the content
    // bundles without mounting them, which would put their scenes among the loadable ones.
    private readonly Dictionary<string, Template?> _templates = new(StringComparer.Ordinal);
    private ImportMap? _tool;
    private ContentLibrary? _content;

    public string CountText { get; private set; } = "/0";
    public ImportedMap? Shown { get; private set; }

    public void Init(string root, string contentFolder)
    {
        _tool = new ImportMap(root);
        _content = new ContentLibrary(contentFolder);
        Entries.AddRange(_tool.MapFolders());
        CountText = "/" + (Entries.Count - 1);
        RaiseChanged();
    }

    public override void SetValue(int value)
    {
        value = Math.Clamp(value, 0, Entries.Count - 1);
        if (value == Value) return;
        Value = value;
        OnDropDown(value);
    }

    public void OnDropDown(int index)
    {
        foreach (var d in SceneObject.GetComponentsInChildren<ControlDropdown>()) d.SetPreviousIndex(index);
        // The list locked the camera while it was in use; a choice gives it back.
        MouseLook.isLocked = false;
        if (index == 0) { RaiseChanged(); return; }
        CurrentText = Value.ToString(CultureInfo.InvariantCulture);
        foreach (var o in Runtime.FindAllWithTag(BuildingTag)) Destroy(o);
        foreach (var o in Runtime.FindAllWithTag(MapTag)) Destroy(o);
        Shown = _tool!.Read(Entries[index]);
        LoadMaps(Shown);
        Loadbuildings(Shown);
        RaiseChanged();
    }




    public void Quit() => Runtime.RequestQuit();

    private void LoadMaps(ImportedMap map)
    {
        var layers = new List<TerrainLayer>();
        for (var i = 0; i < map.Layers.Count; i++)
            layers.Add(new TerrainLayer
            {
                Name = MapSceneWriter.LayerName(map.Layers[i], i),
                Texture = map.LayerFiles[i] ?? "",
                Color = MapSceneWriter.AverageColor(map.LayerFiles[i]),
                DiffuseTexture = map.LayerFiles[i] is { } file ? Engine.Rendering.Texture2D.Decode(File.ReadAllBytes(file), Path.GetFileName(file)) : null,
                TileSize = new System.Numerics.Vector2(map.Layers[i].sizeX, map.Layers[i].sizeY),
            });
        foreach (var s in map.Sectors)
        {
            var data = new TerrainData(ImportedSector.HeightResolution, new System.Numerics.Vector3(ImportedSector.Size, ImportedSector.FullHeight, ImportedSector.Size)) { Name = s.Folder };
            data.SetHeights(s.Heights);
            data.Layers.AddRange(layers);
            if (layers.Count > 0) data.Alphamaps = s.Splat;
            var o = new SceneObject("Sector_" + s.Folder) { Tag = MapTag };
            o.Transform.Position = s.Offset;
            o.AddComponent<Terrain>().Data = data;
            o.AddComponent<TerrainCollider>();
        }
    }

    private void Loadbuildings(ImportedMap map)
    {
        // Buildings whose templates draw models of their bundle are built from that bundle, opened
        // for the moment of building and closed again, so its scenes never join the loadable ones.
        var opened = new Dictionary<string, AssetBundle?>(StringComparer.Ordinal);
        try
        {
            foreach (var obj in map.Objects)
            {
                var entry = _content!.Resolve(obj.ModelPath);
                if (entry == null || !entry.EndsWith(BundlePaths.TemplateExtension, StringComparison.Ordinal)) continue;
                if (!_templates.TryGetValue(entry, out var template))
                    _templates[entry] = template = _content.Read(entry) is { } bytes && TemplateNode.Parse(System.Text.Encoding.UTF8.GetString(bytes), entry) is { } node
                        ? new Template(BundlePaths.Stem(entry), node) : null;
                if (template == null) continue;
                if (DrawsModels(entry) && _content.BundleOf(entry) is { } file && _content.EntryOf(entry) is { } inner)
                {
                    if (!opened.TryGetValue(file, out var bundle)) opened[file] = bundle = AssetBundle.LoadFromFile(file);
                    if (bundle?.LoadAsset<Template>(inner) is { } bundled) template = bundled;
                }
                var placed = template.Instantiate(null, obj.Position, obj.Rotation);
                if (placed != null) placed.Tag = BuildingTag;
            }
        }
        finally
        {
            foreach (var b in opened.Values) b?.Unload(false);
        }
    }

    private readonly Dictionary<string, bool> _drawsModels = new(StringComparer.Ordinal);

    private bool DrawsModels(string entry)
    {
        if (_drawsModels.TryGetValue(entry, out var known)) return known;
        var text = _content!.Read(entry) is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : "";
        return _drawsModels[entry] = text.Contains("\"Model\"", StringComparison.Ordinal);
    }
}
