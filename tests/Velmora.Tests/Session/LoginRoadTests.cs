/*
 * Runs the successful login from the authentication server to the character list and into the
 * game, and checks that what is created or earned survives a new login or a reopened store. Most
 * tests drive the real client through a SessionHarness and compare its hub with the packets and
 * accounts the DevServer holds. The last one uses two AccountStore objects on one folder and needs
 * no client. Client steps are followed by a wait on an event or state, because answers arrive
 * while the host is being stepped.
 */
using Velmora.Client.Data;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Game;
using Velmora.DevServer.Game.Modules;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Session;

/// <summary>The login road end to end: the real client on the headless host against the DevServer.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection("GameNetworkManager")]
public sealed class LoginRoadTests(ITestOutputHelper output)
{
    /// <summary>
    /// Replaces whatever the slot held and sets the kingdom to 2, the value the list test later
    /// expects from SelectedEmpire. The account must have been created first.
    /// </summary>
    private static void GiveCharacter(SessionHarness h, string account, int slot, CharacterRecord c) =>
        h.Server.Accounts.Update(account, a => { a.Slots[slot] = c; a.Empire = 2; return 0; });

    [Fact]
    public async Task The_list_shows_the_level_stats_and_play_time_the_game_plays_and_keeps_them_across_logins()
    {
        using var log = new TestLog(output).AllowError("has no glyph");
        // The hour-long wander and strike intervals keep those events out of a test that lasts
        // seconds, while the short ping, corpse and respawn times suit its pace.
        await using var h = new SessionHarness(new DevServerOptions
        {
            AuthPort = 0, DataDir = Path.Combine(Path.GetTempPath(), "velmora-progress-" + Guid.NewGuid().ToString("N")), AutoRegister = false,
            PasswordHashIterations = 1_000, PingIntervalSeconds = 0.2, World = true, Combat = true, TrainingDummy = true, ForcedHit = HitKind.Both,
            WanderIntervalSeconds = 3600, StrikeIntervalSeconds = 3600, DuelAskSeconds = 0, CorpseSeconds = 0.3, RespawnSeconds = 0.3,
            // A second in the world counts for ten minutes of play.
            PlayTimeScale = 600,
        });
        h.CreateAccount("ayse", "Gizli-Parola1");
        h.Server.Accounts.Update("ayse", a => { a.Empire = 1; return 0; });
        h.LoginToCharacterList("ayse", "Gizli-Parola1");
        (byte Slot, TSimplePlayer Player)? created = null;
        h.Hub.OnCharacterCreateSuccessEvent += (s, p) => created = (s, p);
        h.Hub.SendCharacterCreate(0, "Yagmur", 1, 0, 4, 3, 5, 3);
        h.WaitUntil(() => created != null, "the created character");
        var slot = created!.Value.Player;
        // The creation call does not take the stats in the order shown here: it was given 4, 3, 5,
        // 3 and the slot reads strength 5 and byHT 4. Equal values could not reveal such a mix-up.
        Assert.Equal((0u, (byte)5, (byte)4, (byte)3, (byte)3), (slot.dwPlayMinutes, slot.byST, slot.byHT, slot.byDX, slot.byIQ));

        // Called once after creation and again after the return to the list. The level is part of
        // the wait because the game state alone does not show that the character's points have
        // arrived.
        void Enter()
        {
            h.Hub.SendCharacterSelect(0, true, true);
            h.WaitUntil(() => h.State == ConnectionState.InGame && h.Hub.playerLevel > 0 && !Velmora.Client.Frontend.VelmoraLoadingOverlay.IsLoading, "the world");
        }
        Enter();
        // Taken after the world has loaded, so the play time worked out from it is a lower bound.
        var entered = DateTime.UtcNow;
        Assert.Equal(slot.byLevel, h.Hub.playerLevel);
        // The stats of the record, with the 3 strength of the sash the starter kit wears.
        Assert.Equal(new long[] { 5 + 3, 4, 3, 3 }, h.Hub.allPoints[12..16]);

        // A kill a few points short of the next level.
        var server = h.Server.Channels[0].Sessions.Single(s => s.InGame);
        var hero = server.State<HeroState>();
        // The lock is needed because the server works on this state while the test runs. The hero
        // is left 10 points short, so a kill worth at least 10 raises the level by one.
        lock (hero.Gate) hero.Exp = hero.NextExp - 10;
        // The dummy's id follows directly after those of the residents: with a first id of 100 and
        // five residents it would be 105.
        var dummy = WorldModule.FirstResidentVid(server) + (uint)WorldModule.Residents.Length;
        // The client must have the dummy in its scene before it is attacked.
        h.WaitUntil(() => h.Hub.GetEntitySceneObject(dummy) != null, "the training wolf");
        var (wx, wy) = WorldModule.PlayerPosition(server);
        // Moves the hero to 150 units short of the dummy along X, using the server's own idea of
        // the position as the base.
        h.Hub.SendPacket(new TPacketCGMove { bHeader = 7, bFunc = 0, lX = wx + WorldModule.TrainingDummyOffset.Dx - 150, lY = wy + WorldModule.TrainingDummyOffset.Dy });
        var died = false;
        // The handler sees other deaths too; the or-assignment keeps a hit on the dummy from being
        // undone by a later death.
        h.Hub.OnEntityDied += vid => died |= vid == dummy;
        // Strikes are spaced by the server's hit pace plus 0.05 s, measured in real time, and the
        // wait ends early if the dummy dies. If 40 strikes are not enough, the wait for the
        // level-up fails the test.
        for (var strikes = 0; !died && strikes < 40; strikes++)
        {
            h.Hub.SendAttack(0, dummy);
            var until = DateTime.UtcNow.AddSeconds(CombatModule.HitPaceSeconds + 0.05);
            h.WaitUntil(() => died || DateTime.UtcNow >= until, "the next strike");
        }
        h.WaitUntil(() => h.Hub.playerLevel == slot.byLevel + 1, "the level-up");
        // Read only after the level-up, since this value is compared with the stored record and
        // with the second entry.
        var exp = h.Hub.playerExp;

        // At least two of the scaled minutes played, however quickly the kill went.
        var played = entered.AddSeconds(2 * 60 / 600.0);
        // At 600 times speed two minutes of play take 2 * 60 / 600 = 0.2 s, counted from the
        // entry. If the kill took longer than that, this wait ends at once.
        h.WaitUntil(() => DateTime.UtcNow >= played, "two minutes of play");
        // Back at the list (a new login from the authentication server): the slot shows what was played.
        TSimplePlayer[]? listed = null;
        // Subscribed only now, so the list from the first login cannot be mistaken for the new
        // one.
        h.Hub.OnLoginSuccessEvent += s => listed = s;
        h.Hub.RequestCharacterSelect();
        h.WaitUntil(() => listed != null, "the list after playing");
        Assert.Equal(slot.byLevel + 1, listed![0].byLevel);
        Assert.True(listed[0].dwPlayMinutes > 0, $"{listed[0].dwPlayMinutes} minutes of play");
        Assert.Equal((slot.byST, slot.byHT, slot.byDX, slot.byIQ), (listed[0].byST, listed[0].byHT, listed[0].byDX, listed[0].byIQ));
        // The store keeps it for the next run of the server.
        Assert.Equal(exp, new AccountStore(h.Server.Options.DataDir, 1_000).Find("ayse")!.Slots[0]!.Exp);
        // A second entry shows that the game itself, and not just the list, resumes with the saved
        // level and experience.
        Enter();
        Assert.Equal((slot.byLevel + 1L, exp), (h.Hub.playerLevel, h.Hub.playerExp));
    }

    [Fact]
    public async Task Login_list_create_delete_select_and_enter_the_game()
    {
        using var log = new TestLog(output);
        await using var h = new SessionHarness();
        h.CreateAccount("ayse", "Gizli-Parola1", deleteCode: "7654321");
        // These values return in the checks further down: Y adds up to 162400, and id 77 becomes
        // the in-game id 1077.
        GiveCharacter(h, "ayse", 0, new CharacterRecord
        {
            Id = 77, Name = "Çağrıİş", Job = 1, Level = 12, X = 48000, Y = 102400 + 60000, GuildId = 5, GuildName = "Kılıçlar",
        });

        var slots = h.LoginToCharacterList("ayse", "Gizli-Parola1");
        Assert.Equal(4, slots.Length);
        Assert.Equal("Çağrıİş", slots[0].szName);
        Assert.Equal(12, slots[0].byLevel);
        Assert.Equal(0u, slots[1].dwID);
        Assert.Equal("Kılıçlar", h.Hub.GetLoginSlotGuildName(0));
        // An index beyond the four slots gives an empty name and does not throw.
        Assert.Equal("", h.Hub.GetLoginSlotGuildName(9));
        Assert.Equal("Kılıçlar", OrvaneDatabase.GetGuildName(5));
        Assert.Equal(2, h.Hub.SelectedEmpire);
        // While the character list is showing, the state is still ConnectingGame; it becomes
        // InGame only after a selection.
        Assert.Equal(ConnectionState.ConnectingGame, h.State);
        Assert.DoesNotContain(h.Hub.password, string.Join("\n", log.Texts));

        // Create, then delete with the account's code.
        (byte Slot, TSimplePlayer Player)? created = null;
        h.Hub.OnCharacterCreateSuccessEvent += (s, p) => created = (s, p);
        h.Hub.SendCharacterCreate(1, "Şölenöz", 2, 0, 5, 5, 5, 5);
        h.WaitUntil(() => created != null, "the created character");
        Assert.Equal(1, created!.Value.Slot);
        Assert.Equal("Şölenöz", h.Hub.LastLoginPlayers![1].szName);

        byte? deleted = null;
        h.Hub.OnCharacterDeleteSuccessEvent += s => deleted = s;
        h.Hub.SendCharacterDelete(1, "7654321");
        h.WaitUntil(() => deleted != null, "the deletion");
        Assert.Equal(0u, h.Hub.LastLoginPlayers![1].dwID);
        Assert.DoesNotContain("7654321", string.Join("\n", log.Texts));

        // Select: loading phase with the character's map and position, then the game.
        var phases = new List<NetworkPhase>();
        // The phase is recorded at the moment the map changes, because the loading phase is
        // already over when the wait below returns.
        h.Hub.OnMapChanged += (i, n) => phases.Add(h.Hub.CurrentPhase);
        h.Hub.SendCharacterSelect(0, true, true);
        h.WaitUntil(() => h.State == ConnectionState.InGame, "the game phase");
        Assert.Equal(NetworkPhase.Phase_Game, h.Hub.CurrentPhase);
        Assert.Contains(NetworkPhase.Phase_Loading, phases);
        Assert.Equal(21, h.Hub.CurrentMapIndex);
        Assert.Equal("Kelmar 1", h.Hub.CurrentMapName);
        Assert.Equal(48000, h.Hub.mainCharacterServerX);
        Assert.Equal(162400, h.Hub.mainCharacterServerY);
        Assert.Equal(1077u, h.Hub.mainCharacterVID);
        Assert.True(h.Hub.IsSampleSceneActive);
        // The map load outlasts the switch to the game phase, and gameplay traffic stays paused
        // until it ends.
        h.WaitUntil(() => !h.Hub.IsWarpInProgress, "the end of the map load");
        Assert.False(h.Hub.IsGameplayNetworkPaused);
        h.WaitUntil(() => h.Hub.ChatHistory.Any(c => c.Text.StartsWith("Velmora'ya hoş geldin", StringComparison.Ordinal)), "the welcome line");

        // What the DevServer saw, in order.
        Assert.Equal(new byte[] { 255, 171 }, h.SeenHeaders("auth"));
        // The ninth packet may arrive later than the welcome line, so it is awaited before the
        // history is read.
        h.WaitUntil(() => h.SeenHeaders("ch1").Count >= 9, "the open_security line");
        // Headers 4, 5 and 6 stand for the creation, deletion and selection made above, in that
        // order, after the opening 255 and 109.
        Assert.Equal(new byte[] { 255, 109, 4, 5, 6, 253, 10, 3 }, h.SeenHeaders("ch1").Take(8));
        var ch1 = h.Server.Seen.Where(s => s.Server == "ch1").ToList();
        Assert.Equal("OrvaneDistribute.exe 5147946028", ch1.Single(s => s.Header == 253).Detail);
        Assert.Equal("/open_security 0", ch1.Last(s => s.Header == 3).Detail);
    }

    /// <summary>
    /// The test never picks a kingdom: the client sends 3 unasked when it finds no characters and
    /// no kingdom. Single fails on a second choice, which is what proves the "once".
    /// </summary>
    [Fact]
    public async Task An_account_without_characters_chooses_kingdom_three_once()
    {
        using var log = new TestLog(output);
        await using var h = new SessionHarness();
        h.CreateAccount("yeni", "parola-123");
        var slots = h.LoginToCharacterList("yeni", "parola-123");
        Assert.All(slots, s => Assert.Equal(0u, s.dwID));
        h.WaitUntil(() => h.Server.Seen.Any(s => s.Header == 90), "the kingdom choice");
        h.WaitUntil(() => h.Hub.SelectedEmpire == 3, "the kingdom answer");
        Assert.Equal("3", h.Server.Seen.Single(s => s.Header == 90).Detail);
        Assert.Equal(3, h.Server.Accounts.Find("yeni")!.Empire);
    }

    /// <summary>
    /// The first login creates the account with the password typed. The second uses another
    /// password and must be refused, so registration applies to unknown names only and does not
    /// overwrite an existing password.
    /// </summary>
    [Fact]
    public async Task A_development_server_registers_an_unknown_account_with_the_typed_password()
    {
        using var log = new TestLog(output).AllowError("[Network] LOGIN FAILED! Status: WRONGPWD");
        var dir = Path.Combine(Path.GetTempPath(), "velmora-reg-" + Guid.NewGuid().ToString("N"));
        await using var h = new SessionHarness(new Velmora.DevServer.Game.DevServerOptions { AuthPort = 0, DataDir = dir, AutoRegister = true, PasswordHashIterations = 1_000 });
        var slots = h.LoginToCharacterList("yolcu", "ilk-parola");
        Assert.All(slots, s => Assert.Equal(0u, s.dwID));
        Assert.True(h.Server.Accounts.Exists("yolcu"));

        string? failure = null;
        h.Hub.OnLoginFailureEvent += f => failure = f;
        h.Login("yolcu", "baska-parola");
        h.WaitUntil(() => failure != null, "the refusal");
        Assert.Equal("WRONGPWD", failure);
    }

    [Fact]
    public async Task Characters_created_in_one_run_are_there_in_the_next()
    {
        using var log = new TestLog(output);
        var dir = Path.Combine(Path.GetTempPath(), "velmora-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = new AccountStore(dir, 1_000);
            first.CreateAccount("kalıcı", "parola-xyz", "1112223");
            // The assignment returns the record, which serves as the result Update expects. Id 9
            // is chosen so that the next free id can be checked below.
            first.Update("kalıcı", a => a.Slots[2] = new CharacterRecord { Id = 9, Name = "Ilgın", Level = 3 });
            var text = File.ReadAllText(first.FilePath);
            Assert.DoesNotContain("parola-xyz", text);
            Assert.DoesNotContain("1112223", text);

            // A second store on the same folder has only the file to go by, so everything found
            // through it must have been written by the first.
            var second = new AccountStore(dir, 1_000);
            // Either spelling is accepted, because whether the capital form matches the dotless
            // letters depends on how names are folded.
            var a = second.Find("KALICI") ?? second.Find("kalıcı");
            Assert.NotNull(a);
            Assert.True(second.CheckPassword(a!, "parola-xyz"));
            Assert.False(second.CheckPassword(a!, "parola-xy"));
            Assert.True(second.CheckDeleteCode(a!, "1112223"));
            Assert.Equal("Ilgın", a!.Slots[2]!.Name);
            // Numbering continues after the highest stored id: the record has 9, so the next is
            // 10. Starting afresh would hand out ids already in use.
            Assert.Equal(10u, second.NextCharacterId());
        }
        finally { Directory.Delete(dir, true); }
    }
}
