using System.Globalization;
using System.Numerics;
using Velmora.Client.Frontend;
using Velmora.Client.Session;
using Velmora.Client.Session.Features;
using Velmora.Client.World;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game;
using Velmora.DevServer.Game.Modules;
using Velmora.Engine.Core;

namespace Velmora.Tests.Session;

/// <summary>Writes down what the hub showed and sounded for combat packets, one short line each.</summary>
internal sealed class CombatRecorder : ICombatPresentation
{
    public readonly List<string> Lines = new();

    private static string B(bool b) => b ? "1" : "0";

    public void HitEffect(Component runner, SceneObject victim, bool isCritical, bool isPenetrate, Vector3? attacker) => Lines.Add($"spark {B(isCritical)}{B(isPenetrate)}");
    public void Flinch(NetworkedEntity victim) => Lines.Add("flinch");
    public void HitImpactSound(bool isCritical, bool isPenetrate, byte victimType) => Lines.Add($"impact {B(isCritical)}{B(isPenetrate)} {victimType}");
    public void MobHurtSound(ushort race, Vector3 position, byte type) => Lines.Add($"mob hurt {race}");
    public void MobDeathSound(ushort race, Vector3 position, byte type) => Lines.Add($"mob death {race}");
    public void CharacterHurtSound(ushort race) => Lines.Add("hurt");
    public void CharacterDeathSound(ushort race) => Lines.Add("death");
    public void LevelUpSound() => Lines.Add("fanfare");
    public void Buff(Component runner, SceneObject caster, uint vnum, byte masterType, float seconds, Func<bool> stillActive)
    {
        Lines.Add(string.Create(CultureInfo.InvariantCulture, $"buff {vnum} {seconds}"));
        StillActive[vnum] = stillActive;
    }
    public void RemoveBuff(SceneObject caster, uint vnum) => Lines.Add($"unbuff {vnum}");

    public readonly Dictionary<uint, Func<bool>> StillActive = new();

    public List<string> Take()
    {
        var l = Lines.ToList();
        Lines.Clear();
        return l;
    }
}

/// <summary>
/// The whole client standing in the world against the DevServer, with a recorder for what
/// combat shows: the character "Deniz" (a warrior) of kingdom 1 at the start of map 41.
/// </summary>
internal sealed class CombatHarness : IAsyncDisposable
{
    public const int StartX = 921600 + 51200, StartY = 204800 + 64000;

    private CombatHarness(SessionHarness h)
    {
        Session = h;
        Server = h.Server.Channels[0].Sessions.Single(s => s.InGame);
        Recorder = new CombatRecorder();
        Hub.Combat.Presentation = Recorder;
    }

    public SessionHarness Session { get; }
    public GameSession Server { get; }
    public CombatRecorder Recorder { get; }
    public GameNetworkManager Hub => Session.Hub;
    public uint Me => Hub.mainCharacterVID;

    /// <summary>Enters the game; with <paramref name="combat"/> the demo world fights (its monsters only when struck, its duellist asks only on "/duelci").</summary>
    public static CombatHarness Enter(double restartWaitScale = 1, bool combat = false, HitKind? forced = null, double strikeInterval = 3600, bool trainingDummy = false, byte empire = 1, bool gathering = false, uint characterId = 5)
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmora-combat-" + Guid.NewGuid().ToString("N"));
        var o = new DevServerOptions
        {
            AuthPort = 0, DataDir = dir, AutoRegister = false, PasswordHashIterations = 1_000, PingIntervalSeconds = 0.2, RestartWaitScale = restartWaitScale,
            World = combat, Combat = combat, ForcedHit = forced, StrikeIntervalSeconds = strikeInterval, TrainingDummy = trainingDummy, Gathering = gathering,
            WanderIntervalSeconds = 3600, DuelAskSeconds = 0, CorpseSeconds = 0.3, RespawnSeconds = 0.3, BuffSeconds = 1,
        };
        var h = new SessionHarness(o);
        h.Host.Runtime.Enter();
        VelmoraLauncherOverlay.Instance?.CloseLauncherToLogin();
        h.CreateAccount("ayse", "Gizli-Parola1");
        h.Server.Accounts.Update("ayse", a => { a.Empire = empire; a.Slots[0] = new CharacterRecord { Id = characterId, Name = "Deniz", X = StartX, Y = StartY }; return 0; });
        h.LoginToCharacterList("ayse", "Gizli-Parola1");
        h.Hub.SendCharacterSelect(0, true, true);
        h.WaitUntil(() => h.State == ConnectionState.InGame && !h.Hub.IsWarpInProgress && !VelmoraLoadingOverlay.IsLoading && h.Hub.LocalPlayerObject != null, "the world");
        h.WaitUntil(() => h.Hub.playerMaxHP > 0 && h.Hub.GetSkillLevel(1) > 0, "points and skills");
        h.Host.Runtime.Enter();
        return new CombatHarness(h);
    }

    /// <summary>Sends server packets (the DevServer's own bytes) and runs a few frames.</summary>
    public async Task Send(params byte[][] packets)
    {
        await Server.SendAsync(packets);
        Session.RunFor(0.1);
    }

    public void WaitUntil(Func<bool> condition, string what, double realSeconds = 15) => Session.WaitUntil(condition, what, realSeconds);
    public void RunFor(double seconds) => Session.RunFor(seconds);

    /// <summary>Details the DevServer noted for a client header on the game channel, in order.</summary>
    public List<string> Seen(byte header) => Session.Server.Seen.Where(s => s.Server == "ch1" && s.Header == header).Select(s => s.Detail).ToList();

    /// <summary>The client headers the game channel received, in order, from a point on.</summary>
    public List<byte> Received(int skip = 0) => Session.Server.Received.Where(r => r.Server == "ch1").Skip(skip).Select(r => r.Header).ToList();
    public int ReceivedCount => Session.Server.Received.Count(r => r.Server == "ch1");

    public ValueTask DisposeAsync() => Session.DisposeAsync();
}
