/*
 * Takes the current map from a load request to a prepared scene. LoadSceneForCurrentMap starts one
 * coroutine, which raises the hub's loading flags, loads bundle and scene while moving the
 * overlay's bar, applies terrain, light and materials, and hands over to the staged spawn.
 * OnSceneLoaded is the other way in: for the login scene it stops the coroutine and puts the state
 * back, and for a scene loaded outside the coroutine it runs the same preparation in one go. The
 * flags on Hub and the routine handle tie these paths together, so a change to one exit affects
 * the others.
 */
using System.Collections;
using System.Globalization;
using Velmora.Client.Data;
using Velmora.Client.Frontend;
using Velmora.Client.Fx;
using Velmora.Client.World;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.Session.Features;

// The road every map entry takes (entering the world, warps, channel changes): the map's scene
// from its bundle under the loading screen, its preparation, the local player, the enter-game
// packets, and the staged spawn that closes the loading screen.
internal sealed partial class MapFeature
{
    public const string SampleSceneName = "SampleScene";

    /// <summary>
    /// A map listed here counts as having hidden terrain whatever its scene holds; other maps are
    /// judged by their terrains in ApplyMobileTerrainAndLighting.
    /// </summary>
    private static readonly HashSet<int> EnclosedIndoorMaps = new() { 5, 25, 45, 66, 71, 72, 73, 104, 107, 108, 109, 208, 215, 217 };

    public static bool IsEnclosedIndoorDungeonMap(int mapIndex) => EnclosedIndoorMaps.Contains(mapIndex);

    /// <summary>
    /// Remembers that a load was requested while another was running; returning to the login scene
    /// drops the request.
    /// </summary>
    internal bool _pendingWarpReload;
    /// <summary>
    /// Non-null from the start of a load until its end, its failure or the login scene;
    /// IsMapLoadRunning rests on this.
    /// </summary>
    private Routine? _asyncMapLoadRoutine;
    /// <summary>
    /// Set by ApplyMobileTerrainAndLighting and handed to the streamer by PrepareLoadedScene, so
    /// the first must run before the second.
    /// </summary>
    internal bool _sceneHasHiddenDungeonTerrain;
    /// <summary>
    /// Built once, when the terrain material asset is not found, and shared from then on. It stays
    /// null while the shader is missing, so the next map tries again.
    /// </summary>
    private static Material? _fallbackTerrainMat;

    public bool IsIndoorDungeonHiddenTerrain => _sceneHasHiddenDungeonTerrain;
    public bool IsMapLoadRunning => _asyncMapLoadRoutine != null;

    public void LoadSceneForCurrentMap()
    {
        // The delayed fallback is cancelled and its flag cleared first, otherwise it could start
        // the same load a second time.
        Hub.CancelInvoke("FallbackLoadMapScene");
        Hub._pendingMapSceneLoad = false;
        if (Hub._isLoadingMapScene)
        {
            _pendingWarpReload = true;
            return;
        }
        if (_asyncMapLoadRoutine != null) Hub.StopRoutine(_asyncMapLoadRoutine);
        // Index and name are passed by value, so the texts and the bundle request keep to this map
        // across frames even if the current map changes meanwhile.
        _asyncMapLoadRoutine = Hub.StartRoutine(LoadMapSceneAsyncRoutine(CurrentMapIndex, CurrentMapName));
    }

    /// <summary>
    /// LoadSceneForCurrentMap cancels this method by its name in a string, so a rename must change
    /// both places. Once a load has begun the flag is down and a late call does nothing.
    /// </summary>
    public void FallbackLoadMapScene()
    {
        if (Hub._pendingMapSceneLoad) LoadSceneForCurrentMap();
    }

    private static void Report(VelmoraLoadingOverlay? overlay, float progress, string text)
    {
        if (overlay is { IsShowing: true }) overlay.SetRealProgress(progress, text);
    }

    /// <summary>
    /// The bar's shares: bundle 0.05 to 0.32, scene up to 0.72, release of old assets 0.75,
    /// materials 0.78 to 0.86, player 0.88. A new step has to fit between its neighbours or the bar
    /// jumps back.
    /// </summary>
    internal IEnumerator LoadMapSceneAsyncRoutine(int mapIndex, string mapName)
    {
        // These flags go up before the first yield, so code that runs between the frames of the
        // load already sees them.
        Hub._warpPendingUntilSpawn = true;
        Hub._isLoadingMapScene = true;
        Hub.Entities.DeferEntitySpawns = true;
        Hub._isSampleSceneActive = false;
        // The watchdog measures every map load, not only warps: a first entry can hang as well.
        if (Hub._warpStartedAt <= 0) Hub._warpStartedAt = Hub.Time.RealtimeSinceStartup;
        Hub.Entities.ClearSpawnQueues();
        InvalidateDecks();

        var overlay = VelmoraLoadingOverlay.EnsureInstance();
        // An overlay that is already up keeps its mode and title; just the progress and its text
        // move on.
        if (!overlay.IsShowing)
            overlay.Show(Hub._hasEnteredWorldOnce ? VelmoraLoadingOverlay.LoadingMode.Warp : VelmoraLoadingOverlay.LoadingMode.EnterGame,
                mapName ?? "", "Bölge hazırlanıyor...", mapIndex);
        Report(overlay, 0.05f, "Yolculuk başlatılıyor...");
        yield return null;

        // An iterator cannot have out parameters, so the completion callback passes its results
        // through these locals.
        bool ok = false; string? scenePath = null; AssetBundle? previous = null;
        yield return VelmoraAssetManager.LoadSceneBundleAsync(mapIndex,
            p => Report(overlay, 0.05f + 0.27f * Math.Clamp(p, 0f, 1f), mapName + " hazırlanıyor..."),
            (success, path, old) => { ok = success; scenePath = path; previous = old; });

        // A failed bundle or an empty path does not end the load: the sample scene is loaded
        // instead.
        var scene = ok && !string.IsNullOrEmpty(scenePath) ? scenePath! : SampleSceneName;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Network] Async loading scene for Map {0} ({1}): {2}", mapIndex, mapName, scene));
        SceneLoadOperation? op = null;
        // The exception leaves op null, so a throw and a null result share the exit below. C#
        // allows no yield inside a try with a catch, hence the narrow block.
        try { op = Hub.Runtime.Scenes.LoadSceneAsync(scene, LoadSceneMode.Single); }
        catch (Exception e) { Log.Error("[Network] Scene '" + scene + "' failed to start loading: " + e.Message); }
        if (op == null)
        {
            Log.Error("[Network] Scene '" + scene + "' cannot be loaded.");
            VelmoraAssetManager.ReleaseOldMapBundle(previous);
            // This exit ends before the staged spawn, so it has to lower the flags itself. The
            // start time goes back to -1 because a new load takes a fresh one when it finds a
            // value of 0 or less.
            Hub._isLoadingMapScene = false;
            Hub._warpPendingUntilSpawn = false;
            Hub.Entities.DeferEntitySpawns = false;
            Hub._warpStartedAt = -1;
            overlay.Hide(0.2f);
            _asyncMapLoadRoutine = null;
            yield break;
        }
        while (!op.IsDone)
        {
            var p = op.Progress;
            // A raw progress of 0.9 already fills this share: 0.45 gives 0.32 + 0.4 * 0.5 = 0.52,
            // and 0.9 or more gives 0.72. A negative value holds the bar at 0.32.
            Report(overlay, p < 0 ? 0.32f : 0.32f + 0.4f * Math.Clamp(p / 0.9f, 0f, 1f), mapName + " yükleniyor...");
            yield return null;
        }
        // The old bundle is let go after the new scene has finished loading. On a first entry
        // there may be none, and the whole cleanup is skipped.
        if (previous != null)
        {
            VelmoraAssetManager.ReleaseOldMapBundle(previous);
            VelmoraAssetManager.TrimRuntimeCaches();
            Report(overlay, 0.75f, "Son kontroller yapılıyor...");
            var release = AssetBundle.UnloadUnusedAssets();
            while (!release.IsDone) yield return null;
        }
        // True leaves out the material pass in one go, since the next step does that work spread
        // over frames.
        ApplyMobileTerrainAndLighting(true);
        yield return SanitizeAllSceneMaterialsBatchedRoutine(p => Report(overlay, 0.78f + 0.08f * p, mapName + " atmosferi hazırlanıyor..."));
        PrepareLoadedScene();
        Report(overlay, 0.88f, "Karakteriniz dünyaya aktarılıyor...");
        // The loading flags are still up here; unlike the failed exit, this path does not lower
        // them before handing over.
        Hub.Entities.RestartStagedSpawn();
        _asyncMapLoadRoutine = null;
    }

    /// <summary>Steps 9 to 12 of the road: terrain bounds, building repair, placeholders, the local player, the culling service, ground items and booths, the HUD, music and enter-game.</summary>
    private void PrepareLoadedScene()
    {
        // Measured first, because the coordinate conversions read these bounds and the steps below
        // should work with those of the new scene.
        RefreshTerrainBounds();
        var active = Hub.Runtime.Scenes.ActiveScene;
        if (CurrentMapIndex == VessaArchitecture.MapIndex) VessaArchitecture.Install(Hub, active);
        CleanupScenePlaceholders();
        if (Hub.hasInitialPosition) Hub.Entities.PositionLocalPlayer(false);
        var streamer = VelmoraWorldStreamer.EnsureInstance();
        streamer.OnMapSceneReady(CurrentMapIndex, _sceneHasHiddenDungeonTerrain, Hub.LocalPlayerObject?.Transform);
        Hub.Items.RespawnAllRecordedGroundItems();
        Ui.Items.VelmoraOfflineShopController.Instance?.RespawnAllShopEntities();
        Hub.EnsureGameHUD();
        VelmoraAudioManager.Instance?.PlayMapBgm(CurrentMapIndex);
        Hub.RaiseMapChanged(CurrentMapIndex, CurrentMapName);
        // The flag falls before the send, so the request goes out once. Without a connection it
        // stays up for a later preparation.
        if (Hub._pendingEnterGame && Hub.IsConnected)
        {
            Hub._pendingEnterGame = false;
            Hub.SendEnterGame();
        }
    }

    /// <summary>The hub's handler of every finished scene load.</summary>
    public void OnSceneLoaded(Scene scene)
    {
        if (scene.Name == LoginScene.Name)
        {
            // A load still running would go on to prepare the lobby as a map: it ends here.
            if (_asyncMapLoadRoutine != null) Hub.StopRoutine(_asyncMapLoadRoutine);
            _asyncMapLoadRoutine = null;
            Hub.Entities.StopStagedSpawn();
            Hub._warpStartedAt = -1;
            Hub._isSampleSceneActive = false;
            Hub._isLoadingMapScene = false;
            Hub._warpPendingUntilSpawn = false;
            _pendingWarpReload = false;
            Hub.Entities.DeferEntitySpawns = false;
            // Makes the next load open the overlay in its enter-game mode instead of the warp
            // mode.
            Hub._hasEnteredWorldOnce = false;
            Hub._loadedSceneMapIndex = -1;
            Hub.Entities.ClearSpawnQueues();
            InvalidateDecks();
            Fx.VelmoraVillageAtmosphere.Instance?.OnLoginSceneLoaded();
            return;
        }
        Hub._pendingMapSceneLoad = false;
        Hub._isSampleSceneActive = true;
        Hub._hasEnteredWorldOnce = true;
        Hub._loadedSceneMapIndex = CurrentMapIndex;
        // The coroutine is waiting for this scene and prepares it itself; going on here would do
        // the preparation and the spawn twice.
        if (Hub._isLoadingMapScene) return;
        ApplyMobileTerrainAndLighting(false);
        PrepareLoadedScene();
        Hub.Entities.RestartStagedSpawn();
    }

    public void ApplyMobileTerrainAndLighting(bool skipMaterialSanitize)
    {
        var terrains = FindTerrains();
        // Besides the listed maps, a scene counts when it has exactly one terrain and that one
        // does not draw its heightmap. Two undrawn terrains do not count.
        _sceneHasHiddenDungeonTerrain = IsEnclosedIndoorDungeonMap(CurrentMapIndex) || (terrains.Count == 1 && !terrains[0].DrawHeightmap);
        // Tried in order: the asset, the fallback built earlier, a new one from the cached shader.
        // If all fail, mat is null and the terrains keep their settings.
        var mat = VelmoraAssetManager.TryLoadAsset<Material>("VelmoraTerrainMat")
            ?? (_fallbackTerrainMat ??= CharacterAssembly.GetCachedShader("Nature/Terrain/Diffuse") is { } s ? new Material(s, "VelmoraTerrainMat") : null);
        if (mat != null)
            foreach (var t in terrains)
            {
                t.Enabled = true;
                // A terrain that brings its own material keeps it.
                t.MaterialTemplate ??= mat;
                t.BasemapDistance = 72;
                t.HeightmapPixelError = 4;
                t.CastShadows = false;
            }
        var rs = WorldState.For(Hub.Runtime).RenderSettings;
        if (CurrentMapIndex == 41)
        {
            rs.AmbientMode = AmbientMode.Trilight;
            rs.AmbientSkyColor = new Color(0.62f, 0.68f, 0.78f);
            rs.AmbientEquatorColor = new Color(0.5f, 0.52f, 0.5f);
            rs.AmbientGroundColor = new Color(0.32f, 0.3f, 0.26f);
            rs.AmbientIntensity = 1.1f;
        }
        VelmoraWorldStreamer.ApplyMobileRenderBudget();
        VelmoraWorldStreamer.ConfigureAtmosphericFogAndCamera(CurrentMapIndex, _sceneHasHiddenDungeonTerrain, WorldState.For(Hub.Runtime).MainCamera);
        if (!skipMaterialSanitize) SanitizeAllSceneMaterials();
    }

    private List<Terrain> FindTerrains()
    {
        var list = new List<Terrain>();
        foreach (var root in Hub.Runtime.Scenes.ActiveScene.RootObjects) list.AddRange(root.GetComponentsInChildren<Terrain>(true));
        return list;
    }

    public void SanitizeAllSceneMaterials()
    {
        foreach (var r in WorldState.For(Hub.Runtime).Renderers) CharacterAssembly.SanitizeRenderer(r);
    }

    private IEnumerator SanitizeAllSceneMaterialsBatchedRoutine(Action<float> onProgress)
    {
        // The copy keeps the index loop steady when renderers come or go between frames.
        var all = WorldState.For(Hub.Runtime).Renderers.ToList();
        var noted = Hub.Time.RealtimeSinceStartup;
        for (var i = 0; i < all.Count; i++)
        {
            CharacterAssembly.SanitizeRenderer(all[i]);
            // The clock is read after every 256th renderer, and the frame is given up if more than
            // 8 ms have passed. With 1000 renderers the checks fall at 256, 512 and 768, and a
            // pause at 512 reports 0.512.
            if ((i + 1) % 256 == 0 && Hub.Time.RealtimeSinceStartup - noted > 0.008)
            {
                onProgress((i + 1) / (float)Math.Max(all.Count, 1));
                yield return null;
                noted = Hub.Time.RealtimeSinceStartup;
            }
        }
        onProgress(1f);
    }

    /// <summary>
    /// Joins all terrains of the scene into one rectangle for the conversions. Without any terrain
    /// the former bounds stay and the bridge decks are not rebuilt.
    /// </summary>
    public void RefreshTerrainBounds()
    {
        var terrains = FindTerrains();
        if (terrains.Count == 0) return;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var t in terrains)
        {
            if (t.Data == null) continue;
            var p = t.Transform.Position;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X + t.Data.Size.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z + t.Data.Size.Z);
        }
        // If no terrain had data, the minimum is still above the maximum and the test fails, so
        // the former bounds stay. A rectangle of 10 or less on a side is refused too.
        if (maxX > minX + 10 && maxZ > minZ + 10)
        {
            if (CurrentMapIndex == VessaArchitecture.MapIndex && VessaArchitecture.IsTerrainCellAligned(Hub.Runtime.Scenes.ActiveScene))
            {
                const float shift = VessaArchitecture.LegacyTerrainCellShift;
                // Both edges of an axis move by the same amount, so the rectangle shifts and keeps
                // its size.
                minX += shift; maxX += shift; minZ -= shift; maxZ -= shift;
            }
            SetTerrainBounds(minX, maxX, minZ, maxZ);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Network] Live Terrain Bounds: X=[{0:F2}..{1:F2}] ({2:F1}m), Z=[{3:F2}..{4:F2}] ({5:F1}m)",
                minX, maxX, maxX - minX, minZ, maxZ, maxZ - minZ));
        }
        RebuildOutdoorBridgeDeckBounds();
    }

    public void CleanupScenePlaceholders()
    {
        var cam = WorldState.For(Hub.Runtime).MainCamera;
        // Detached first, with its world placement kept, so that the camera does not go down with
        // a placeholder it hangs on.
        if (cam != null && cam.Transform.Parent != null) cam.Transform.SetParent(null, true);
        var local = Hub.LocalPlayerObject;
        foreach (var root in Hub.Runtime.Scenes.ActiveScene.RootObjects)
            foreach (var pm in root.GetComponentsInChildren<PlayerMovement>(true))
                if (pm.SceneObject != local) CharacterAssembly.DestroyDetached(pm.SceneObject);
        foreach (var root in Hub.Runtime.Scenes.ActiveScene.RootObjects)
            if (root.Name == "warrior_4-1" && root != local) CharacterAssembly.DestroyDetached(root);
    }
}
