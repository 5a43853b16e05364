/*
 * Logs a character in, puts a second player beside it, dresses both in the same armour and flips
 * the equipment-effects setting while they are on screen. The local player and the neighbour are
 * checked together because the hub keeps them in different places. The settings are static, so
 * they are reset before the run and again after the harness is gone.
 */
using Velmora.Client.Data;
using Velmora.Client.Frontend;
using Velmora.Client.Fx;
using Velmora.Client.Session;
using Velmora.DevServer.Auth;
using Velmora.DevServer.Protocol;
using Velmora.Tests.Support;

namespace Velmora.Tests.Session;

/// <summary>A settings change reaches every player on screen: the equipment effects follow the switch without a rebuild.</summary>
[Collection("VelmoraSettings")]
[Trait(TestKinds.Key, TestKinds.WholeClient)]
public sealed class EquipmentSettingsTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int StartX = 921600 + 51200, StartY = 204800 + 64000;

    [Fact]
    public async Task Switching_equipment_effects_off_and_on_refreshes_the_players_in_place()
    {
        using var log = new TestLog(output);
        // Clears whatever an earlier test left in the static settings, so that the effects start
        // from their default.
        VelmoraSettings.ResetForTests();
        try
        {
            await using var h = new SessionHarness();
            VelmoraSettings.Bind(h.Store, mobileVisualSuite: false);
            h.CreateAccount("ayse", "Gizli-Parola1");
            h.Server.Accounts.Update("ayse", a => { a.Empire = 3; a.Slots[0] = new CharacterRecord { Id = 5, Name = "Deniz", X = StartX, Y = StartY }; return 0; });
            h.LoginToCharacterList("ayse", "Gizli-Parola1");
            h.Hub.SendCharacterSelect(0, true, true);
            h.WaitUntil(() => h.State == ConnectionState.InGame && !h.Hub.IsWarpInProgress && !VelmoraLoadingOverlay.IsLoading && h.Hub.LocalPlayerObject != null, "the world");
            var s = h.Server.Channels[0].Sessions.Single(x => x.InGame);
            await s.SendAsync(ServerPackets.CharacterAddFull(7, 6, 2, StartX + 300, StartY, 90),
                ServerPackets.CharacterUpdate(7, [12019, 0, 0, 0, 0, 0]), ServerPackets.CharacterUpdate(h.Hub.mainCharacterVID, [12019, 0, 0, 0, 0, 0]));
            // The neighbour's armour is read from its record, the local player's from the
            // main-character field.
            h.WaitUntil(() => h.Hub.ActiveEntities.ContainsKey(7) && h.Hub.EntityRecords[7].ArmorVnum == 12019 && h.Hub.Entities.MainCharacterArmorVnum == 12019, "both players in refined armour");
            // Armour of the first special range carries its effects whatever its refine level.
            var local = h.Hub.LocalPlayerObject!;
            var other = h.Hub.ActiveEntities[7];
            // Searches the whole tree below the object, since the effect may hang deep in the
            // skeleton. Destroyed children are skipped, so an effect on its way out no longer
            // counts.
            static bool Effects(Velmora.Engine.Core.SceneObject o)
            {
                foreach (var c in o.Transform.Children)
                    if (!c.SceneObject.IsDestroyed && (c.SceneObject.Name == VelmoraEffectsManager.ArmorEffectName || Effects(c.SceneObject))) return true;
                return false;
            }
            h.WaitUntil(() => Effects(local) && Effects(other), "the armour effects");

            VelmoraSettings.ShowEquipmentEffects = false;
            h.WaitUntil(() => !Effects(local) && !Effects(other), "the effects gone");
            VelmoraSettings.ShowEquipmentEffects = true;
            h.WaitUntil(() => Effects(local) && Effects(other), "the effects back");
            // Passing the waits alone could also mean the players were built anew; the same
            // objects prove that the effects were switched on the existing bodies.
            Assert.Same(local, h.Hub.LocalPlayerObject);
            Assert.Same(other, h.Hub.ActiveEntities[7]);
        }
        finally { VelmoraSettings.ResetForTests(); }
    }
}
