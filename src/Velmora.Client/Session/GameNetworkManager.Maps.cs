/*
 * Gives the client one entry point for map geometry, entity spawning and local movement. Most
 * members pass the call on to the Map or Entities feature, or to static helpers of MapFeature. The
 * main logic kept here is the map table, two position readouts, the remote body choice, the
 * character name and the outgoing move. SendMoveAction writes mainCharacterServerX and
 * mainCharacterServerY, and the readouts fall back on them when there is no local player object.
 * ResetSession cancels FallbackLoadMapScene by its name as a string, so a rename must change both.
 */
using System.Numerics;
using Velmora.Client.Data;
using Velmora.Client.Net;

namespace Velmora.Client.Session;

public sealed partial class GameNetworkManager : IAttrCellSource, IVessaMapContext
{
    /// <summary>One row of the map table: a rectangle of server coordinates in blocks of 25,600 units.</summary>
    public readonly record struct MapBounds(string Name, int MapIndex, int BaseX, int BaseY, int SizeX, int SizeY)
    {
        /// <summary>
        /// Both axes are half-open: the low edge belongs to the map and the high edge does not, so
        /// adjoining rectangles share no point. Tuz Madeni 1 covers x from 0 to 153599 (6 * 25600 =
        /// 153600), and x = 153600 already belongs to Tuz Madeni 2. The size is widened to long
        /// before multiplying, so large rows from a replaced table cannot wrap around.
        /// </summary>
        public bool Contains(int x, int y) =>
            x >= BaseX && x < BaseX + (long)SizeX * 25600 && y >= BaseY && y < BaseY + (long)SizeY * 25600;
    }

    /// <summary>
    /// MapIndex is not the place in the array: Toruvan 2 sits at position 1 but has index 3, so
    /// rows must be looked up by MapIndex. This field has to stay above AllMaps, because static
    /// initializers run in textual order and AllMaps would otherwise start as null.
    /// </summary>
    private static readonly MapBounds[] BuiltInMaps =
    {
        new("Toruvan 1", 1, 409600, 896000, 4, 5), new("Toruvan 2", 3, 307200, 819200, 4, 4),
        new("Toruvan Lonca", 4, 128000, 0, 2, 2), new("Tas Gecit 1", 5, 768000, 435200, 3, 3),
        new("Kelmar 1", 21, 0, 102400, 4, 5), new("Kelmar 2", 23, 102400, 204800, 4, 4),
        new("Kelmar Lonca", 24, 179200, 0, 2, 2), new("Tas Gecit 2", 25, 844800, 435200, 3, 3),
        new("Vessa 1", 41, 921600, 204800, 4, 5), new("Vessa 2", 43, 819200, 204800, 4, 4),
        new("Vessa Lonca", 44, 230400, 0, 2, 2), new("Tas Gecit 3", 45, 921600, 435200, 3, 3),
        new("Kuzey Tepeleri", 61, 358400, 153600, 6, 6), new("Dogu Ovasi", 62, 588800, 614400, 6, 6),
        new("Guney Bozkiri", 63, 204800, 486400, 6, 6), new("Bati Vadisi", 64, 999900, 999900, 6, 6),
        new("Eski Avlu", 65, 537600, 51200, 4, 4), new("Sessiz Kale", 66, 204800, 665600, 3, 3),
        new("Sisli Koru", 67, 281600, 0, 2, 2), new("Yasli Koru", 68, 1049600, 0, 3, 3),
        new("Derin Vadi", 69, 1049600, 716800, 4, 4), new("Yuce Yayla", 70, 819200, 716800, 2, 2),
        new("Karanlik Oyuk 2", 71, 665600, 435200, 4, 4), new("Tuz Madeni 1", 72, 0, 1203200, 6, 6),
        new("Tuz Madeni 2", 73, 153600, 1203200, 6, 6), new("Karanlik Oyuk 1", 104, 51200, 486400, 3, 3),
        new("Kolay Tas Gecit", 107, 819200, 51200, 3, 3), new("Normal Tas Gecit", 108, 128000, 640000, 3, 3),
        new("Zor Tas Gecit", 109, 128000, 716800, 3, 3), new("Son Oda", 215, 1231200, 1231200, 1, 1),
        new("Alt Mahzen", 216, 307200, 1203200, 7, 7), new("Karanlik Oyuk 3", 217, 51200, 563200, 3, 3),
    };

    /// <summary>The map table; a valid map_config.json replaces it as a whole for the rest of the run.</summary>
    public static MapBounds[] AllMaps { get; private set; } = BuiltInMaps;

    /// <summary>
    /// Swaps the array reference without copying or checking the rows, so later writes to the
    /// caller's array show up in AllMaps. BuiltInMaps stays untouched, which is what makes the
    /// reset below possible.
    /// </summary>
    internal static void ReplaceMapTable(MapBounds[] rows) => AllMaps = rows;

    /// <summary>Puts the built-in map table back (tests share the static table).</summary>
    internal static void ResetMapTableForTests() => AllMaps = BuiltInMaps;

    public int CurrentMapIndex { get => Map.CurrentMapIndex; set => Map.CurrentMapIndex = value; }
    /// <summary>
    /// A null name is stored as an empty string; the value itself lives in Map, and the hub keeps
    /// no second copy.
    /// </summary>
    public string CurrentMapName { get => Map.CurrentMapName; set => Map.CurrentMapName = value ?? ""; }

    /// <summary>The map scene that is loaded, -1 for none.</summary>
    public int LoadedSceneMapIndex => _loadedSceneMapIndex;

    public static int ResolveMapIndexForCoords(int gx, int gy) => Features.MapFeature.ResolveMapIndexForCoords(gx, gy);
    public void UpdateCurrentMapBase(int gx, int gy) => Map.UpdateCurrentMapBase(gx, gy);
    public void LoadPatchedMapConfig() => Map.LoadPatchedMapConfig();
    public void SceneToServerXZ(float worldX, float worldZ, out int serverX, out int serverY) => Map.SceneToServerXZ(worldX, worldZ, out serverX, out serverY);
    public Vector3 ServerToSceneXZ(float serverX, float serverY) => Map.ServerToSceneXZ(serverX, serverY);
    public Vector3 LocalMapToSceneXZ(float x, float y) => Map.LocalMapToSceneXZ(x, y);
    /// <summary>
    /// Implemented explicitly because the public method with the same name and parameters returns a
    /// Vector3, and C# cannot overload on return type alone. The height is dropped and scene Z
    /// becomes Y, so (12, 3, 40) comes back as (12, 40).
    /// </summary>
    Vector2 IVessaMapContext.LocalMapToSceneXZ(float x, float y) { var p = Map.LocalMapToSceneXZ(x, y); return new Vector2(p.X, p.Z); }
    public bool IsInsideCurrentMap(int sx, int sy) => Map.IsInsideCurrentMap(sx, sy);
    public Vector2 NormalizeMapPosition(int sx, int sy) => Map.NormalizeMapPosition(sx, sy);
    public Vector2 MapSizeCm => Map.MapSizeCm;
    public Vector2 NormalizeWorldMapPosition(Vector3 scenePosition) => Map.NormalizeWorldMapPosition(scenePosition);
    public void WorldToAttrCell(float worldX, float worldZ, out int cellX, out int cellY) => Map.WorldToAttrCell(worldX, worldZ, out cellX, out cellY);
    public static float ServerAngleToSceneYaw(float angle) => Features.MapFeature.ServerAngleToSceneYaw(angle);
    public static float SceneYawToServerAngle(float yaw) => Features.MapFeature.SceneYawToServerAngle(yaw);

    /// <summary>The local player's place on the map as fractions 0..1 (the stored server position without a player object).</summary>
    public void GetNormalizedPlayerMapPos(out float nx, out float ny)
    {
        // A live player object takes precedence, and its scene position is normalized; without
        // one, the last stored server coordinates are used.
        var p = LocalPlayerObject is { } lp ? Map.NormalizeWorldMapPosition(lp.Transform.Position) : Map.NormalizeMapPosition(mainCharacterServerX, mainCharacterServerY);
        // A position outside the map is pinned to the nearest edge: -0.2 becomes 0 and 1.3 becomes
        // 1.
        nx = Math.Clamp(p.X, 0f, 1f);
        ny = Math.Clamp(p.Y, 0f, 1f);
    }

    /// <summary>The local player's position in whole metres from the map base, shown as coordinates.</summary>
    public void GetCurrentMapCellCoords(out int x, out int y)
    {
        int sx = mainCharacterServerX, sy = mainCharacterServerY;
        // The stored pair is only the starting value; a live player object overwrites it with its
        // scene position converted back to server units.
        if (LocalPlayerObject is { } lp) Map.SceneToServerXZ(lp.Transform.Position.X, lp.Transform.Position.Z, out sx, out sy);
        // One metre is 100 server units: with a base of 409600, a server x of 410900 gives 1300 /
        // 100 = 13. The subtraction is done in long so it cannot wrap. Nothing is clamped here, so
        // a position below the base gives a negative number.
        x = Features.MapFeature.Round(((long)sx - Map.BaseX) / 100f);
        y = Features.MapFeature.Round(((long)sy - Map.BaseY) / 100f);
    }

    private void HandleMainCharacterPacket(byte header, PacketReader reader) => Entities.HandleMainCharacterPacket(header, reader);

    /// <summary>Runs 3.5 s into the loading phase without a start position: loads the current map anyway.</summary>
    public void FallbackLoadMapScene() => Map.FallbackLoadMapScene();

    public void LoadSceneForCurrentMap() => Map.LoadSceneForCurrentMap();
    public static bool IsEnclosedIndoorDungeonMap(int mapIndex) => Features.MapFeature.IsEnclosedIndoorDungeonMap(mapIndex);
    public bool IsIndoorDungeonHiddenTerrain => Map.IsIndoorDungeonHiddenTerrain;
    public void RefreshTerrainBounds() => Map.RefreshTerrainBounds();
    public void ApplyMobileTerrainAndLighting(bool skipMaterialSanitize) => Map.ApplyMobileTerrainAndLighting(skipMaterialSanitize);
    public void CleanupScenePlaceholders() => Map.CleanupScenePlaceholders();
    public float GetTerrainHeightAt(Vector3 p) => Map.GetTerrainHeightAt(p);
    public void RebuildOutdoorBridgeDeckBounds() => Map.RebuildOutdoorBridgeDeckBounds();
    public bool IsNearAnyOutdoorDeckXZ(float x, float z) => Map.IsNearAnyOutdoorDeckXZ(x, z);
    public static bool IsWalkableBridgeOrRoadCollider(Engine.World3D.Collider? c) => Features.MapFeature.IsWalkableBridgeOrRoadCollider(c);
    public static bool IsNonWalkablePropCollider(Engine.World3D.Collider? c) => Features.MapFeature.IsNonWalkablePropCollider(c);
    public Vector3 ResolveWalkableWorldXZ(Vector3 target) => Map.ResolveWalkableWorldXZ(target);
    public void HandleSameMapGotoTeleport(int x, int y, float angle) => Entities.HandleSameMapGotoTeleport(x, y, angle);

    public void PositionLocalPlayer(bool preserveLivePosition) => Entities.PositionLocalPlayer(preserveLivePosition);
    public void RefreshAllEquipmentEffectsFromSettings() => Entities.RefreshAllEquipmentEffectsFromSettings();
    public void StoreMainCharacterInitialPosition(uint vid, ushort race, int x, int y, int z) => Entities.StoreMainCharacterInitialPosition(vid, race, x, y, z);
    public World.PlayerMovement? GetLocalPlayer() => Entities.GetLocalPlayer();
    public Vector3 initialPlayerPosition => Entities.InitialPlayerPosition;
    public ushort mainCharacterRaceNum => Entities.MainCharacterRaceNum;
    public byte mainCharacterEmpire => Entities.MainCharacterEmpire;
    public void SpawnEntity(uint vid, ushort race, byte type, float serverX, float serverY, float angle, byte attackSpeed) => Entities.SpawnEntity(vid, race, type, serverX, serverY, angle, attackSpeed);
    public void DestroyEntity(uint vid) => Entities.DestroyEntity(vid);
    public void InstantiateEntityFromRecord(EntityRecord? record) => Entities.InstantiateEntityFromRecord(record);
    public void UpdateEntityMove(uint vid, byte func, byte arg, float serverX, float serverY, float angle, uint durationMs, uint serverTimeMs) =>
        Entities.UpdateEntityMove(vid, func, arg, serverX, serverY, angle, durationMs, serverTimeMs);
    /// <summary>
    /// Goes through the timed-move path with func, arg, duration and server time all zero, so a
    /// change to UpdateEntityMove also affects plain position updates.
    /// </summary>
    public void UpdateEntityPosition(uint vid, float serverX, float serverY, float angle) => Entities.UpdateEntityMove(vid, 0, 0, serverX, serverY, angle, 0, 0);
    public void SyncLocalPlayerPosition(int x, int y, bool isKnockbackSync) => Entities.SyncLocalPlayerPosition(x, y, isKnockbackSync);

    // Remote player bodies by class (assigned by the start scene), and the substitute monster body.
    public Engine.Assets.Template? warriorRemoteTemplate, ninjaRemoteTemplate, suraRemoteTemplate, shamanRemoteTemplate, wildDogTemplate;

    /// <summary>
    /// The low two bits pick the class, the same value as race % 4 in GetLocalPlayerTemplate: race
    /// 5 gives 5 &amp; 3 = 1, the ninja body, and race 4 gives 0, the warrior. A class without a
    /// template falls back to the warrior, so the result is null only if that one is unassigned
    /// too.
    /// </summary>
    public Engine.Assets.Template? GetRemotePlayerTemplate(ushort race) => (race & 3) switch
    {
        1 => ninjaRemoteTemplate,
        2 => suraRemoteTemplate,
        3 => shamanRemoteTemplate,
        _ => warriorRemoteTemplate,
    } ?? warriorRemoteTemplate;

    /// <summary>Sets the local character's name; another name (any letter case aside) forgets the friend list.</summary>
    public void SetMainCharacterName(string name)
    {
        name ??= "";
        // Has to run before the field is overwritten below, or the two names would always match
        // and the previous character's friends would remain.
        if (!string.Equals(name, mainCharacterName, StringComparison.OrdinalIgnoreCase)) Social.ClearFriends();
        mainCharacterName = name;
        // The key joins account and character, so equal names under two accounts stay apart.
        // username is read at this moment and must already be set.
        WhisperInbox.SetCharacter(username + "/" + name);
    }

    /// <summary>The local player's move: its server position is what the server will have.</summary>
    public void SendMoveAction(byte func, byte arg, byte rot, float worldX, float worldZ)
    {
        // Leaves before anything is stored: the move is dropped, not queued, and the saved server
        // position keeps its last value.
        if (!IsConnected || IsGameplayNetworkPaused) return;
        SceneToServerXZ(worldX, worldZ, out var x, out var y);
        // The converted integers are both saved and sent, so the readouts and the packet agree on
        // the same position.
        mainCharacterServerX = x;
        mainCharacterServerY = y;
        Send(new TPacketCGMove { bHeader = (byte)PacketHeaders.HEADER_CG_MOVE, bFunc = func, bArg = arg, bRot = rot, lX = x, lY = y, dwTime = GetServerTime() });
    }

    public void SendMove(byte func, byte rot, float worldX, float worldZ) => SendMoveAction(func, 0, rot, worldX, worldZ);
    public void SendSyncPosition(uint victimVid, Vector3 position) => Entities.SendSyncPosition(victimVid, position);
    public void FlushSyncPositionNow() => Entities.FlushSyncPositionNow();
}

public sealed partial class GameNetworkManager
{
    /// <summary>
    /// Only the scene is passed on, so Map treats both load modes alike.
    /// </summary>
    private void OnSceneLoaded(Velmora.Engine.Core.Scene scene, Velmora.Engine.Core.LoadSceneMode mode) => Map.OnSceneLoaded(scene);
}
