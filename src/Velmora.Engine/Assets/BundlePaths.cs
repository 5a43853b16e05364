namespace Velmora.Engine.Assets;

/// <summary>Names of files inside bundles: forward slashes, no leading slash, never climbing out.</summary>
public static class BundlePaths
{
    /// <summary>Extensions made of two parts; the stem of "tree.prefab.json" is "tree".</summary>
    public static readonly string[] CompoundExtensions = [".prefab.json", ".scene.json", ".mat.json", ".controller.json"];

    public const string TemplateExtension = ".prefab.json";
    public const string SceneExtension = ".scene.json";
    public const string MaterialExtension = ".mat.json";
    public const string ControllerExtension = ".controller.json";
    public const string ModelExtension = ".glb";

    /// <summary>The extension including compound ones, lower case ("" when none).</summary>
    public static string Extension(string path)
    {
        foreach (var c in CompoundExtensions)
            if (path.EndsWith(c, StringComparison.OrdinalIgnoreCase)) return c;
        var name = FileName(path);
        var dot = name.LastIndexOf('.');
        return dot <= 0 ? "" : name[dot..].ToLowerInvariant();
    }

    public static string FileName(string path)
    {
        var slash = path.LastIndexOfAny(['/', '\\']);
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>Name without folders and extension.</summary>
    public static string Stem(string path)
    {
        var name = FileName(path);
        var ext = Extension(name);
        return ext.Length > 0 && name.Length > ext.Length ? name[..^ext.Length] : name;
    }

    /// <summary>The name of the folder holding the file ("" at the top).</summary>
    public static string ParentFolderName(string path)
    {
        var p = path.Replace('\\', '/');
        var slash = p.LastIndexOf('/');
        if (slash <= 0) return "";
        var dir = p[..slash];
        var prev = dir.LastIndexOf('/');
        return prev < 0 ? dir : dir[(prev + 1)..];
    }

    /// <summary>
    /// Whether an entry name is a plain relative path that stays inside the bundle: no "..",
    /// no rooted or drive path, no backslash, no empty or "." segment, no control characters.
    /// </summary>
    public static bool IsSafe(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 512) return false;
        if (path.Contains('\\') || path.Contains(':') || path[0] == '/') return false;
        foreach (var ch in path) if (char.IsControl(ch)) return false;
        var parts = path.TrimEnd('/').Split('/');
        foreach (var part in parts)
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    /// <summary>A path relative to the folder of <paramref name="from"/>; null when it would leave the bundle.</summary>
    public static string? Resolve(string from, string relative)
    {
        if (relative.StartsWith('/')) relative = relative[1..];
        var baseParts = from.Split('/').SkipLast(1).ToList();
        foreach (var part in relative.Split('/'))
        {
            if (part == "." || part.Length == 0) continue;
            if (part == "..")
            {
                if (baseParts.Count == 0) return null;
                baseParts.RemoveAt(baseParts.Count - 1);
            }
            else baseParts.Add(part);
        }
        var p = string.Join('/', baseParts);
        return IsSafe(p) ? p : null;
    }
}
