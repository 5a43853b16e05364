using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Client.Frontend;

/// <summary>
/// The patch server's manifest. Keys map onto the fields by name; a missing key leaves its
/// field at the zero value and unknown keys are ignored.
/// </summary>
public sealed class PatchManifest
{
    public int patch_version;
    public string latest_apk_version = "";
    public int latest_apk_code;
    public int min_apk_code;
    public bool apk_available;
    public string apk_url = "";
    public long apk_size;
    public string apk_sha256 = "";
    public string news_title = "";
    public string news_body = "";
    public List<PatchFileEntry?>? files;

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    /// <summary>Reads a manifest; throws <see cref="JsonException"/> on text that is not one.</summary>
    public static PatchManifest Parse(string json)
    {
        var m = JsonSerializer.Deserialize<PatchManifest>(json, Options) ?? throw new JsonException("The manifest is null.");
        // An explicit null reads as empty, the same as a missing key.
        m.latest_apk_version ??= "";
        m.apk_url ??= "";
        m.apk_sha256 ??= "";
        m.news_title ??= "";
        m.news_body ??= "";
        if (m.files != null)
            foreach (var f in m.files)
                if (f != null) { f.path ??= ""; f.url ??= ""; f.sha256 ??= ""; }
        return m;
    }
}

/// <summary>One data file of the manifest.</summary>
public sealed class PatchFileEntry
{
    public string path = "";
    public string url = "";
    public long size;
    public string sha256 = "";

    [JsonIgnore]
    public bool HasValidDigest => sha256 != null && sha256.Trim().Length == 64;
}
