/*
 * Keeps a player's auto-hunt options, the hunt centre and the ring drawn around it. Load builds a
 * key from account and character, stops the hunt when that key changes and parses the stored JSON;
 * Save writes back under the same key, so it needs an earlier Load. SetCenter and
 * UpdateZoneIndicator share the map, the centre and its flag: each call that shows the zone
 * repaints the colours, but geometry is rebuilt only when the remembered ring values differ. The
 * overloads taking a GameNetworkManager wrap it in a cached session and continue in the
 * IHuntSession versions.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Velmora.Client.Data;
using Velmora.Client.Session;
using Velmora.Engine.Core;
using Velmora.Engine.Diagnostics;
using Velmora.Engine.Rendering;
using Velmora.Engine.World3D;

namespace Velmora.Client.World;

/// <summary>
/// The client-side auto-hunt of the local player: its options per account and character, the
/// hunt zone and its ring on the ground, and (in the other half) the loop that picks monsters,
/// walks to them and holds the attack through the player's own controls.
/// </summary>
public sealed partial class VelmoraAutoHunt
{
    /// <summary>The stored options, one compact JSON object whose keys follow the field order.</summary>
    public sealed class Settings
    {
        /// <summary>
        /// Field names double as the JSON keys, so renaming one makes its stored value unreadable
        /// and the default takes over.
        /// </summary>
        public bool attack = true;
        public bool stones = true;
        public bool skills = true;
        public bool pickup = true;
        public bool stonesFirst;
        public bool drawArea = true;
        public bool[] skillSlots = { true, true, true, true, true, true };
        /// <summary>
        /// An index into Radii, not a distance. Index 0 selects radius 0, for which no ring is
        /// drawn.
        /// </summary>
        public int radiusIndex;
        /// <summary>
        /// Also an index: 4 selects 70 in HpLimits, and the 3 below selects 40 in SpLimits.
        /// </summary>
        public int hpIndex = 4;
        public int spIndex = 3;
        public uint hpItem = 27003;
        public uint spItem = 27006;
        /// <summary>
        /// Six entries are the minimum here and in the other arrays; Parse swaps a shorter or null
        /// array for defaults and keeps a longer one.
        /// </summary>
        public uint[] items = new uint[6];
        public int[] intervals = { 30, 30, 30, 30, 30, 30 };
    }

    public const string KeyPrefix = "Velmora.AutoHunt.";

    /// <summary>
    /// Metres, turned into scene units by CombatUnitsPerMeter. UpdateZoneIndicator accepts indices
    /// 1 to 5 as literals, so a longer table needs that test changed too.
    /// </summary>
    public static readonly int[] Radii = { 0, 8, 15, 25, 35, 40 };
    public static readonly int[] HpLimits = { 0, 30, 50, 60, 70, 80, 90 };
    public static readonly int[] SpLimits = { 0, 20, 30, 40, 50, 60, 70 };
    public static readonly int[] Intervals = { 8, 15, 30, 60, 180, 300, 600 };
    public static readonly uint[] Red = { 27003, 27002, 27001, 27007 };
    public static readonly uint[] Blue = { 27006, 27005, 27004, 27008 };
    public static readonly HashSet<uint> SelfBuffSkills = new() { 3, 4, 19, 34, 49, 63, 64, 65, 78, 79, 94, 95, 96, 109, 110, 111, 174, 175 };
    /// <summary>
    /// Built from SelfBuffSkills without 109. Static fields initialise in textual order, so this
    /// must stay below that set or it would read null.
    /// </summary>
    public static readonly HashSet<uint> PersistentBuffSkills = new(SelfBuffSkills.Where(s => s != 109));

    /// <summary>
    /// Settings holds public fields, which the serializer skips by default; without IncludeFields
    /// nothing would be stored or read.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, WriteIndented = false };

    private readonly PlayerMovement? player;
    /// <summary>
    /// Valid together with center only while hasCenter is true; a centre counts for this map alone.
    /// </summary>
    private int map = -1;
    private bool hasCenter;
    private Vector3 center;
    /// <summary>
    /// Null until the first Load, which is how Save knows there is nowhere to write.
    /// </summary>
    private string? settingsKey;
    private SceneObject? _zoneRoot;
    private LineRenderer? _zoneRing, _zoneInnerRing, _zoneCenterDiamond;
    /// <summary>
    /// One tick per eighth of a turn; the four beacons stand on the even-numbered ticks.
    /// </summary>
    private readonly LineRenderer?[] _zoneTicks = new LineRenderer?[8];
    private readonly LineRenderer?[] _zoneBeacons = new LineRenderer?[4];
    private Material? _zoneLineMat;
    /// <summary>
    /// The inputs of the last geometry build. A drawn radius is above 0.1, so the starting radius
    /// of -1 can't match and the first call builds.
    /// </summary>
    private Vector3 _lastRingCenter;
    private float _lastRingRadius = -1f;
    private int _lastRingMap = -999;
    private bool _lastRingRunning;

    public VelmoraAutoHunt(PlayerMovement? owner)
    {
        player = owner;
    }

    public Settings Options { get; set; } = new();
    public bool PreviewZoneVisible { get; set; }
    public bool HasZoneCenter => hasCenter;
    public int ZoneMapIndex => map;
    public Vector3 ZoneCenter => center;
    public string? SettingsKey => settingsKey;
    public SceneObject? ZoneRoot => _zoneRoot;
    public LineRenderer? ZoneRing => _zoneRing;

    /// <summary>How many times the zone's geometry was built; a changed centre, radius, map or running state rebuilds it.</summary>
    public int ZoneBuilds { get; private set; }

    // ---- Static rules -----------------------------------------------------------------------

    public static bool IsSelfBuffSkill(uint skillVnum) => SelfBuffSkills.Contains(skillVnum);
    public static bool IsPersistentBuffSkill(uint skillVnum) => PersistentBuffSkills.Contains(skillVnum);

    /// <summary>
    /// Seconds between uses, picked by item number: 50821 gives 600, 50820 gives 180, 70038 gives 8
    /// and an unlisted number gives 30. Each result is also an entry of Intervals.
    /// </summary>
    public static int SmartDefaultInterval(uint vnum) => vnum switch
    {
        >= 50821 and <= 50826 or >= 71027 and <= 71030 or 71044 or 71045 or 72001 or 72004 or 72016 or 72024 => 600,
        70038 or 70057 => 8,
        >= 50801 and <= 50820 or >= 27100 and <= 27115 => 180,
        _ => 30,
    };

    /// <summary>
    /// Whole minutes from 60 seconds up, the remainder dropped: 30 gives "30s", 180 gives "3d" and
    /// 90 gives "1d".
    /// </summary>
    public static string FormatInterval(int sec) => sec >= 60
        ? string.Format(CultureInfo.InvariantCulture, "{0}d", sec / 60)
        : string.Format(CultureInfo.InvariantCulture, "{0}s", sec);

    /// <summary>Race numbers that are never hunted nor attacked on a tap: players, guards, pets, mounts and the like.</summary>
    public static bool IsNonHostileRace(uint race) =>
        race < 9 || race is >= 9000 and <= 9999 or >= 13000 and <= 13999 or >= 20000 and <= 20999 or >= 30000 and <= 30999 or >= 34000 and <= 39999;

    /// <summary>
    /// A null manager or weapon number 0 answers false before the database is asked.
    /// </summary>
    public static bool IsArcherBow(GameNetworkManager? net) =>
        net != null && net.mainCharacterWeaponVnum != 0 && OrvaneDatabase.GetWeaponSubtype(net.mainCharacterWeaponVnum) == 2;

    /// <summary>The attack reach in scene units: 38.8 m with a bow, 1.65 m otherwise; one unit a metre without a hub.</summary>
    public static float GetAttackRangeUnits(GameNetworkManager? net, out bool isBow)
    {
        isBow = IsArcherBow(net);
        var m = net?.CombatUnitsPerMeter ?? 1f;
        return (isBow ? 38.8f : 1.65f) * m;
    }

    /// <summary>
    /// The same reach for a session, which reports the bow itself. The two distances are repeated
    /// from the public method and have to change together.
    /// </summary>
    private static float AttackRangeUnits(IHuntSession net, out bool isBow)
    {
        isBow = net.IsArcherBow;
        return (isBow ? 38.8f : 1.65f) * net.CombatUnitsPerMeter;
    }

    // ---- Options --------------------------------------------------------------------------

    public static string MakeKey(string? account, string? character) => KeyPrefix + (account ?? "") + "." + (character ?? "");

    public void Load(GameNetworkManager? net) { if (net != null) Load(SessionOf(net)); }

    /// <summary>
    /// Safe to repeat for the same character: an unchanged key returns early, so edited options are
    /// kept and a running hunt goes on.
    /// </summary>
    public void Load(IHuntSession? net)
    {
        if (net == null) return;
        // Set before the early return, so Save uses the newest session's store even when the key
        // is unchanged.
        _lastSession = net;
        var key = MakeKey(net.AccountName, net.CharacterName);
        if (key == settingsKey) return;
        // The hunt is stopped while the old key and options are still in place, so it doesn't run
        // on into another character's settings.
        Stop();
        settingsKey = key;
        // A session without a store reads as empty text, which Parse turns into the defaults
        // without a warning.
        var text = net.Store?.GetString(key, "") ?? "";
        Options = Parse(text, key);
    }

    /// <summary>
    /// The stored record with its arrays repaired and its indices clamped. A record that is not
    /// JSON or has fields of the wrong type gives the defaults and one warning line.
    /// </summary>
    public static Settings Parse(string? text, string key)
    {
        Settings? s = null;
        if (!string.IsNullOrWhiteSpace(text))
        {
            try { s = JsonSerializer.Deserialize<Settings>(text, Json); }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                Log.Warning($"[AutoHunt] Stored options under '{key}' could not be read ({e.GetType().Name}); the defaults are used.");
            }
        }
        // Reached with null for blank text, for a failed read and for the JSON literal null, which
        // deserialises without an exception.
        s ??= new Settings();
        if (s.skillSlots is not { Length: >= 6 }) s.skillSlots = new[] { true, true, true, true, true, true };
        if (s.items is not { Length: >= 6 }) s.items = new uint[6];
        if (s.intervals is not { Length: >= 6 }) s.intervals = new[] { 30, 30, 30, 30, 30, 30 };
        // An index from a longer table falls back to the last entry: 9 becomes 5 here.
        s.radiusIndex = Math.Clamp(s.radiusIndex, 0, Radii.Length - 1);
        s.hpIndex = Math.Clamp(s.hpIndex, 0, HpLimits.Length - 1);
        s.spIndex = Math.Clamp(s.spIndex, 0, SpLimits.Length - 1);
        return s;
    }

    public static string Serialize(Settings s) => JsonSerializer.Serialize(s, Json);

    private IHuntSession? _lastSession;

    /// <summary>Writes the options under the key they were loaded from; nothing before the first load.</summary>
    public void Save()
    {
        if (settingsKey == null) return;
        // The player's own runtime store serves when there is no session yet or the session has no
        // store.
        var store = _lastSession?.Store ?? player?.Runtime.Store;
        store?.SetString(settingsKey, Serialize(Options));
    }

    // ---- Zone -----------------------------------------------------------------------------

    public void SetCenter(GameNetworkManager? net) { if (net != null) SetCenter(SessionOf(net)); }

    /// <summary>
    /// Puts the centre where the player stands now. The ring appears at once only if the hunt runs
    /// or the preview is on.
    /// </summary>
    public void SetCenter(IHuntSession? net)
    {
        if (net == null || player == null) return;
        _lastSession = net;
        map = net.CurrentMapIndex;
        center = player.Transform.Position;
        hasCenter = true;
        // Radius 0 would draw nothing, so choosing a centre also chooses index 2, which is 15
        // metres.
        if (Options.radiusIndex == 0) Options.radiusIndex = 2;
        Options.drawArea = true;
        UpdateZoneIndicator(net);
    }

    /// <summary>
    /// Keeps a centre set on the current map. After a map change the old coordinates mean nothing
    /// there, so the player's position replaces them; the options stay untouched.
    /// </summary>
    private void EnsureImplicitCenter(IHuntSession net)
    {
        if (player == null || (hasCenter && map == net.CurrentMapIndex)) return;
        map = net.CurrentMapIndex;
        center = player.Transform.Position;
        hasCenter = true;
    }

    private float ZoneRadiusUnits(IHuntSession net) => Radii[Math.Clamp(Options.radiusIndex, 0, Radii.Length - 1)] * net.CombatUnitsPerMeter;

    public void UpdateZoneIndicator(GameNetworkManager? net) => UpdateZoneIndicator(net != null ? SessionOf(net) : null);

    public void UpdateZoneIndicator(IHuntSession? net)
    {
        var idx = Options.radiusIndex;
        // The range test comes first so that a bad index never reaches Radii. Passing it also
        // proves net and player non-null, which the lines below rely on.
        var wanted = idx is >= 1 and <= 5 && Radii[idx] > 0 && net != null && player != null && Options.drawArea && (Running || PreviewZoneVisible);
        if (!wanted) { HideZone(); return; }
        EnsureImplicitCenter(net!);
        var r = ZoneRadiusUnits(net!);
        if (r <= 0.1f) { HideZone(); return; }
        EnsureZoneVisuals();
        if (!_zoneRoot!.ActiveSelf) _zoneRoot.SetActive(true);
        // Painted before the early return because the pulse depends on time, even when the shape
        // is unchanged.
        ApplyZoneColours();
        // Compared with the last build, not the last call, so small moves add up until they exceed
        // the tolerance. The squared distance of 0.01 means 0.1 units.
        if (_lastRingMap == map && MathF.Abs(_lastRingRadius - r) <= 0.02f && Vector3.DistanceSquared(_lastRingCenter, center) <= 0.01f && _lastRingRunning == Running) return;
        _lastRingMap = map;
        _lastRingRadius = r;
        _lastRingCenter = center;
        _lastRingRunning = Running;
        BuildZoneGeometry(net!, r);
    }

    /// <summary>
    /// Only deactivates the objects; the remembered ring values stay, so showing an unchanged zone
    /// again needs no rebuild.
    /// </summary>
    private void HideZone()
    {
        if (_zoneRoot.IsAlive() && _zoneRoot!.ActiveSelf) _zoneRoot.SetActive(false);
    }

    public static readonly Color RunningRing = new(0.18f, 0.98f, 0.56f, 1f);
    public static readonly Color PreviewRing = new(1f, 0.84f, 0.24f, 1f);

    private void ApplyZoneColours()
    {
        var t = player?.Runtime.Time.UnscaledTime ?? 0;
        // Swings between 0.72 and 1. With the hunt running, the ring's alpha therefore moves
        // between 0.684 and 0.95.
        var p = 0.86f + 0.14f * MathF.Sin(3.6f * (float)t);
        var ring = Running ? RunningRing : PreviewRing;
        var ringAlpha = (Running ? 0.95f : 0.9f) * p;
        var ringColor = ring with { A = ringAlpha };
        Paint(_zoneRing, ringColor, ringColor);
        var band = ring with { A = (Running ? 0.95f : 0.9f) * 0.34f * p };
        Paint(_zoneInnerRing, band, band);
        var diamond = new Color(1f, 0.95f, 0.45f, 0.95f * p);
        Paint(_zoneCenterDiamond, diamond, diamond);
        var tick = Running ? new Color(0.45f, 1f, 0.78f, 0.82f) : new Color(1f, 0.92f, 0.52f, 0.8f);
        foreach (var l in _zoneTicks) Paint(l, tick, tick);
        // Beacon positions run from the ground upwards, so the end colour makes the top fade out.
        foreach (var l in _zoneBeacons) Paint(l, ringColor, ring with { A = 0.08f });
    }

    private static void Paint(LineRenderer? l, Color start, Color end)
    {
        if (l == null) return;
        l.StartColor = start;
        l.EndColor = end;
    }

    /// <summary>
    /// Has to run before colouring or building, since both work on the lines created here.
    /// </summary>
    public void EnsureZoneVisuals()
    {
        if (_zoneRoot.IsAlive()) return;
        _zoneRoot = new SceneObject("Velmora_AutoHuntZoneRing");
        var shader = Shader.Find("Sprites/Default") ?? Shader.Find("Unlit/Color");
        _zoneLineMat = new Material(shader, "AutoHuntZoneLine") { Color = Color.White };
        _zoneRing = CreateZoneLine("OuterRing", 0.18f, true);
        _zoneInnerRing = CreateZoneLine("InnerGlowBand", 0.52f, true);
        _zoneCenterDiamond = CreateZoneLine("CenterDiamond", 0.12f, false);
        for (var i = 0; i < 8; i++) _zoneTicks[i] = CreateZoneLine("Tick_" + i.ToString(CultureInfo.InvariantCulture), 0.11f, false);
        for (var i = 0; i < 4; i++) _zoneBeacons[i] = CreateZoneLine("Beacon_" + i.ToString(CultureInfo.InvariantCulture), 0.12f, false);
    }

    /// <summary>
    /// Needs the root and the material to be assigned already. Positions are in world space, so the
    /// zone moves by new points and not by moving the root.
    /// </summary>
    public LineRenderer CreateZoneLine(string name, float width, bool loop)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(_zoneRoot!.Transform, false);
        var l = o.AddComponent<LineRenderer>();
        l.UseWorldSpace = true;
        // A looped line joins its last point to its first, so the rings don't repeat a point; the
        // diamond is not looped and does.
        l.Loop = loop;
        l.StartWidth = l.EndWidth = width;
        l.Material = _zoneLineMat;
        return l;
    }

    private void BuildZoneGeometry(IHuntSession net, float r)
    {
        ZoneBuilds++;
        var m = net.CombatUnitsPerMeter;
        // Samples the terrain under each point, so the line follows slopes; the lift holds it just
        // above the surface.
        Vector3 OnGround(float x, float z, float lift) => new(x, net.TerrainHeightAt(new Vector3(x, center.Y, z)) + lift, z);
        Vector3 At(float angle, float dist, float lift) => OnGround(center.X + dist * MathF.Cos(angle), center.Z + dist * MathF.Sin(angle), lift);
        var ring = new Vector3[64];
        var inner = new Vector3[64];
        // The band lies 0.38 units inside the ring but not below 0.4: radius 15 gives 14.62,
        // radius 0.5 gives 0.4.
        var innerR = MathF.Max(r - 0.38f, 0.4f);
        for (var i = 0; i < 64; i++)
        {
            var a = i / 64f * MathF.Tau;
            ring[i] = At(a, r, 0.16f);
            inner[i] = At(a, innerR, 0.11f);
        }
        _zoneRing!.SetPositions(ring);
        _zoneInnerRing!.SetPositions(inner);
        // Ticks point inwards by 1.4 metres or 14 percent of the radius, whichever is less. At one
        // unit a metre, radius 15 gives 13.6 and radius 8 gives 6.88.
        var tickIn = r - MathF.Min(1.4f * m, 0.14f * r);
        for (var k = 0; k < 8; k++)
        {
            var a = k / 8f * MathF.Tau;
            var outer = At(a, r, 0.17f);
            _zoneTicks[k]!.SetPositions(new[] { outer, At(a, tickIn, 0.17f) });
            // Ticks 0, 2, 4 and 6 carry beacons 0 to 3, each a vertical line of 0.85 metres.
            if (k % 2 == 0) _zoneBeacons[k / 2]!.SetPositions(new[] { outer, outer + new Vector3(0, 0.85f * m, 0) });
        }
        var d = 0.55f * m;
        var cx = center.X;
        var cz = center.Z;
        _zoneCenterDiamond!.SetPositions(new[]
        {
            OnGround(cx - d, cz, 0.18f), OnGround(cx, cz - d, 0.18f), OnGround(cx + d, cz, 0.18f), OnGround(cx, cz + d, 0.18f), OnGround(cx - d, cz, 0.18f),
        });
    }

    // ---- Sessions -----------------------------------------------------------------------------

    private HubHuntSession? _hubSession;

    /// <summary>
    /// One wrapper is reused as long as the hub is the same object. It is also remembered as the
    /// last session, which gives Save its store.
    /// </summary>
    private IHuntSession SessionOf(GameNetworkManager net)
    {
        if (_hubSession == null || _hubSession.Hub != net) _hubSession = new HubHuntSession(net);
        _lastSession = _hubSession;
        return _hubSession;
    }
}
