using System.Globalization;
using Velmora.Client.Ui.Art;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Rendering;

namespace Velmora.Client.Data;

// Texture caches over the patch image folders. Every texture decoded here belongs to its cache and
// is destroyed by ClearTextureCaches; UI textures lent by asset bundles are only forgotten.
public static partial class OrvaneDatabase
{
    private static readonly Dictionary<uint, Texture2D?> ItemIcons = new();
    private static readonly Dictionary<string, Texture2D?> SkillIcons = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, Texture2D?> Minimaps = new();
    private static readonly Dictionary<int, Texture2D> LoadingScreens = new();
    private static readonly Dictionary<uint, Texture2D?> GuildMarks = new();
    private static readonly Dictionary<string, Texture2D> UiTextures = new(StringComparer.OrdinalIgnoreCase);
    private static readonly HashSet<Texture2D> OwnedUiTextures = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<string> _refusedPaths = new(StringComparer.Ordinal);

    // Icons go onto shared pages by size, so a window full of them costs the backend one texture.
    private static readonly TextureAtlasSet IconAtlases = new("Icons");
    // One decode per icon file, however many vnums or grades name it (null: it did not decode).
    private static readonly Dictionary<string, Texture2D?> IconFiles = new(StringComparer.Ordinal);
    // Drawn icons by look (items) and by skill id, for entries without a readable picture.
    private static readonly Dictionary<string, Texture2D> DrawnItemIcons = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, Texture2D> DrawnSkillIcons = new();

    /// <summary>Icons this wide or wider are smoothed when drawn smaller; small ones keep their pixels sharp.</summary>
    private const int SmoothIconWidth = 48;

    // The caches are shared by every runtime of the process (parallel tests run several clients),
    // so each lookup and the clear hold this while they read or change them.
    private static readonly Lock CacheGate = new();

    private static readonly RuntimeEvent TextureCachesCleared = new();

    /// <summary>
    /// Raised after <see cref="ClearTextureCaches"/>: every texture handed out before is gone. Each
    /// handler runs on the main thread of the runtime that added it.
    /// </summary>
    public static event Action? OnTextureCachesCleared
    {
        add => TextureCachesCleared.Add(value);
        remove => TextureCachesCleared.Remove(value);
    }

    private static int _textureCacheGeneration;

    /// <summary>Counts the clears of the texture caches: a holder of a kept lookup (or a kept miss) compares it to know when to look again.</summary>
    public static int TextureCacheGeneration => Volatile.Read(ref _textureCacheGeneration);

    /// <summary>
    /// Texture lookups in the mounted asset bundles by base name and by a name fragment, filled in
    /// by the asset manager; the UI texture cache asks them when the patch folder has no file.
    /// </summary>
    public static Func<string, Texture2D?>? BundleTextureByBaseName { get; set; }
    public static Func<string, Texture2D?>? BundleTextureContaining { get; set; }

    private enum TextureKind { Icon, Minimap, LoadingScreen, UiFile }

    // ---- Paths from downloaded data -------------------------------------------------------------

    /// <summary>
    /// The file that a name from downloaded data points at inside <paramref name="folder"/>, or null
    /// (logged once) when the name is rooted or climbs out: a patch file must not make the client
    /// read anywhere else.
    /// </summary>
    internal static string? ResolveInside(string folder, string? name, string what)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var safe = !Path.IsPathRooted(name) && name.IndexOf(':') < 0 && name.IndexOf('\0') < 0
                   && !name.Split('/', '\\').Any(p => p == "..");
        string? full = null;
        if (safe)
        {
            var root = Path.GetFullPath(folder);
            full = Path.GetFullPath(Path.Combine(root, name));
            safe = full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        }
        if (safe) return full;
        bool first;
        lock (CacheGate) first = _refusedPaths.Add(what + "\n" + name);
        if (first)
            Log.Warning($"{Tag}Refused {what} '{name}': it points outside {Path.GetFileName(folder)}.");
        return null;
    }

    private static Texture2D? DecodeFile(string path, TextureKind kind)
    {
        byte[] bytes;
        try
        {
            var read = ReadFileBytes(path);
            if (read == null) return null;
            bytes = read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{Tag}Failed reading image {path}: {e.Message}");
            return null;
        }
        var stem = Path.GetFileNameWithoutExtension(path);
        Texture2D? tex;
        try { tex = Texture2D.Decode(bytes, stem); }
        catch (Exception e)
        {
            // The decoder is outside code; whatever a hostile picture makes it throw stays a miss.
            Log.Warning($"{Tag}Image {path} could not be decoded: {e.Message}");
            return null;
        }
        if (tex == null) return null;
        tex.Repeat = false;
        tex.Filter = kind == TextureKind.Icon && tex.Width < SmoothIconWidth ? FilterMode.Point : FilterMode.Bilinear;
        if (kind is TextureKind.Minimap or TextureKind.LoadingScreen)
        {
            // These are stored without alpha.
            var px = tex.Pixels;
            for (var i = 3; i < px.Length; i += 4) px[i] = 255;
        }
        // The file gives the same pixels again, so the drawing side need not keep them twice.
        return tex.WithPixelSource(() => DecodeFile(path, kind)?.Pixels);
    }

    private static Texture2D? DecodeIfExists(string? path, TextureKind kind) =>
        path != null && File.Exists(path) ? DecodeFile(path, kind) : null;

    // ---- Getters --------------------------------------------------------------------------------

    /// <summary>
    /// The item's picture: its icon file, or, when the catalog knows the item but its file is
    /// missing or does not decode, a picture drawn for its kind and name. Null only for a vnum the
    /// catalog knows nothing of. Cached, misses too.
    /// </summary>
    public static Texture2D? GetItemIcon(uint vnum)
    {
        EnsureLoaded();
        lock (CacheGate)
        {
            if (ItemIcons.TryGetValue(vnum, out var cached)) return cached;
            Texture2D? tex = null;
            var named = false;
            if (_iconMap.TryGetValue(vnum, out var file) && file.Length > 0 && ResolveInside(PatchIconsDir, file, "icon file") is { } path && File.Exists(path))
            {
                named = true;
                tex = IconFile(path);
            }
            if (tex == null && (named || _itemNames.ContainsKey(vnum) || _itemProtoMeta.ContainsKey(vnum))) tex = DrawnItemIcon(vnum);
            ItemIcons[vnum] = tex;
            return tex;
        }
    }

    /// <summary>The skill's picture for its master grade (grade files first), else one drawn for a skill the catalog knows; null otherwise.</summary>
    public static Texture2D? GetSkillIcon(int skillId, byte masterType)
    {
        EnsureLoaded();
        lock (CacheGate)
        {
            var key = string.Create(CultureInfo.InvariantCulture, $"{skillId}_{masterType}");
            if (SkillIcons.TryGetValue(key, out var cached)) return cached;
            var path = FindSkillIconFile(skillId, masterType);
            var tex = path != null ? IconFile(path) : null;
            if (tex == null && (_skillMeta.ContainsKey(skillId) || _skillNames.ContainsKey(skillId))) tex = DrawnSkillIcon(skillId);
            SkillIcons[key] = tex;
            return tex;
        }
    }

    /// <summary>An icon file decoded once and put on its atlas page; a file that does not decode costs one warning.</summary>
    private static Texture2D? IconFile(string path)
    {
        if (IconFiles.TryGetValue(path, out var known)) return known;
        var tex = DecodeFile(path, TextureKind.Icon);
        if (tex != null) IconAtlases.Place(tex);
        IconFiles[path] = tex;
        return tex;
    }

    private static Texture2D DrawnItemIcon(uint vnum)
    {
        var meta = _itemProtoMeta.TryGetValue(vnum, out var m) ? m : default;
        var subject = new ItemArtSubject(vnum, _itemNames.TryGetValue(vnum, out var name) ? name : "", meta.Type, meta.SubType, GetItemSize(vnum), meta.AntiFlag);
        var look = ItemIconArt.LookKey(subject);
        if (DrawnItemIcons.TryGetValue(look, out var drawn)) return drawn;
        drawn = ItemIconArt.Paint(subject).ToTexture("drawn_item_" + vnum.ToString(CultureInfo.InvariantCulture));
        drawn.Filter = FilterMode.Bilinear;
        IconAtlases.Place(drawn);
        DrawnItemIcons[look] = drawn;
        return drawn;
    }

    private static Texture2D DrawnSkillIcon(int skillId)
    {
        if (DrawnSkillIcons.TryGetValue(skillId, out var drawn)) return drawn;
        var meta = _skillMeta.TryGetValue(skillId, out var m) ? m : default;
        var name = !string.IsNullOrEmpty(meta.Name) ? meta.Name : _skillNames.GetValueOrDefault(skillId, "");
        drawn = SkillIconArt.Paint(new SkillArtSubject(skillId, meta.Job, name, meta.IsBuff)).ToTexture("drawn_skill_" + skillId.ToString(CultureInfo.InvariantCulture));
        drawn.Filter = FilterMode.Bilinear;
        IconAtlases.Place(drawn);
        DrawnSkillIcons[skillId] = drawn;
        return drawn;
    }

    /// <summary>The first existing icon file of a skill for its master grade, or null.</summary>
    internal static string? FindSkillIconFile(int skillId, byte masterType)
    {
        var dir = PatchSkillIconsDir;
        var id = skillId.ToString(CultureInfo.InvariantCulture);
        var names = new List<string>(4);
        if (masterType >= 2) names.Add($"skill_{id}_03.png");
        if (masterType >= 1) names.Add($"skill_{id}_02.png");
        names.Add($"skill_{id}.png");
        names.Add($"affect_{id}.png");
        foreach (var n in names)
        {
            var p = Path.Combine(dir, n);
            if (File.Exists(p)) return p;
        }
        if (_skillMeta.TryGetValue(skillId, out var meta) && !string.IsNullOrEmpty(meta.IconStem)
            && ResolveInside(dir, meta.IconStem, "skill icon stem") is { } stem)
        {
            var grade = masterType >= 2 ? "_03.png" : masterType == 1 ? "_02.png" : "_01.png";
            foreach (var p in new[] { stem + grade, stem + ".png" })
                if (File.Exists(p)) return p;
        }
        return null;
    }

    public static Texture2D? GetMinimapTexture(int mapIndex)
    {
        EnsureLoaded();
        lock (CacheGate)
        {
            if (Minimaps.TryGetValue(mapIndex, out var cached)) return cached;
            var tex = DecodeIfExists(Path.Combine(PatchMinimapsDir, string.Create(CultureInfo.InvariantCulture, $"map_{mapIndex}.png")), TextureKind.Minimap);
            // Drawn shrunk at the wider zoom steps: mipmaps, sampled trilinearly, keep it from shimmering.
            if (tex != null) tex.MipMaps = true;
            Minimaps[mapIndex] = tex;
            return tex;
        }
    }

    /// <summary>Picture number |preferredIndex| mod count of the loading-screen folder, by name; failures are not remembered.</summary>
    public static Texture2D? GetLoadingScreenTexture(int preferredIndex)
    {
        lock (CacheGate)
        {
            try
            {
                var dir = PatchLoadingScreensDir;
                if (!Directory.Exists(dir)) return null;
                var files = Directory.GetFiles(dir, "*.png");
                if (files.Length == 0) return null;
                Array.Sort(files, StringComparer.OrdinalIgnoreCase);
                // Through long, so that int.MinValue has a magnitude too.
                var index = (int)(Math.Abs((long)preferredIndex) % files.Length);
                if (LoadingScreens.TryGetValue(index, out var cached)) return cached;
                var tex = DecodeFile(files[index], TextureKind.LoadingScreen);
                if (tex != null) LoadingScreens[index] = tex;
                return tex;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    public static Texture2D? GetGuildMarkTexture(uint guildId)
    {
        if (guildId == 0) return null;
        EnsureLoaded();
        lock (CacheGate)
        {
            if (GuildMarks.TryGetValue(guildId, out var cached)) return cached;
            var dir = PatchGuildMarksDir;
            var own = Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"guild_{guildId}.png"));
            var tex = DecodeIfExists(File.Exists(own) ? own : Path.Combine(dir, "guild_default.png"), TextureKind.Icon);
            GuildMarks[guildId] = tex;
            return tex;
        }
    }

    /// <summary>Keeps a guild mark the hub downloaded; the cache owns it from now on.</summary>
    public static void RegisterLiveGuildMark(uint guildId, Texture2D? texture)
    {
        if (guildId == 0 || texture == null) return;
        lock (CacheGate)
        {
            if (GuildMarks.TryGetValue(guildId, out var old) && old != null && !ReferenceEquals(old, texture)) old.Destroy();
            texture.Filter = FilterMode.Point;
            texture.Repeat = false;
            GuildMarks[guildId] = texture;
        }
    }

    /// <summary>A UI picture by key: the patch folder's file first, then an asset-bundle texture. Misses are not remembered. No catalog load.</summary>
    public static Texture2D? GetUiTexture(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        lock (CacheGate)
        {
            if (UiTextures.TryGetValue(key, out var cached)) return cached;
            var file = key.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? key : key + ".png";
            var tex = DecodeIfExists(ResolveInside(PatchEtcUiDir, file, "UI texture key"), TextureKind.UiFile);
            if (tex != null)
            {
                UiTextures[key] = tex;
                OwnedUiTextures.Add(tex);
                return tex;
            }
            var stem = Path.GetFileNameWithoutExtension(key.Replace('\\', '/'));
            if (stem.Length == 0) return null;
            tex = BundleTextureByBaseName?.Invoke(stem) ?? BundleTextureContaining?.Invoke(stem);
            if (tex != null) UiTextures[key] = tex;
            return tex;
        }
    }

    /// <summary>
    /// Lets go of the CPU copy of every decoded picture that its file can give again: the drawing
    /// backend already does so for what it uploads, but a picture decoded and never drawn (a panel
    /// of a screen this road skipped) would keep its copy for the whole run. Drawn later, it is
    /// decoded again. Said at the end of a load; returns the bytes let go.
    /// </summary>
    public static long ReleaseDecodedPictureCopies()
    {
        long bytes = 0;
        lock (CacheGate)
        {
            foreach (var t in OwnedUiTextures) Release(t);
            foreach (var t in Minimaps.Values) Release(t);
            foreach (var t in LoadingScreens.Values) Release(t);
            foreach (var t in IconFiles.Values) Release(t);
        }
        return bytes;

        void Release(Texture2D? t)
        {
            if (t == null || t.IsDestroyed || !t.CanReleasePixels) return;
            var size = (long)t.Width * t.Height * 4;
            if (t.ReleasePixels()) bytes += size;
        }
    }

    /// <summary>
    /// Destroys every texture the caches decoded, forgets them all and raises
    /// <see cref="OnTextureCachesCleared"/>: at once for the calling runtime's handlers, on their
    /// next frame for every other runtime's (their textures are gone too).
    /// </summary>
    public static void ClearTextureCaches()
    {
        lock (CacheGate)
        {
            Interlocked.Increment(ref _textureCacheGeneration);
            foreach (var t in ItemIcons.Values) t?.Destroy();
            foreach (var t in SkillIcons.Values) t?.Destroy();
            foreach (var t in Minimaps.Values) t?.Destroy();
            foreach (var t in LoadingScreens.Values) t.Destroy();
            foreach (var t in GuildMarks.Values) t?.Destroy();
            foreach (var t in OwnedUiTextures) t.Destroy();
            foreach (var t in IconFiles.Values) t?.Destroy();
            foreach (var t in DrawnItemIcons.Values) t.Destroy();
            foreach (var t in DrawnSkillIcons.Values) t.Destroy();
            IconAtlases.Clear();
            IconFiles.Clear();
            DrawnItemIcons.Clear();
            DrawnSkillIcons.Clear();
            ItemIcons.Clear();
            SkillIcons.Clear();
            Minimaps.Clear();
            LoadingScreens.Clear();
            GuildMarks.Clear();
            OwnedUiTextures.Clear();
            UiTextures.Clear();
        }
        // Outside the gate: a listener looks its textures up again at once.
        TextureCachesCleared.RaiseEverywhere(e => Log.Error($"{Tag}A texture-cache listener failed: {e}"));
    }
}
