/*
 * Builds the list of modules that a GameChannel hands to its GameHandlerTable, whose constructor
 * registers them one by one.
 */
using Velmora.DevServer.Game.Modules;

namespace Velmora.DevServer.Game;

/// <summary>The modules every game channel runs, in registration order. A new feature is one line here.</summary>
public static class GameModules
{
    /// <summary>
    /// Each call makes new instances, so channels share no module object. The order sets the
    /// sequence of entered-game and left-game hooks; a header or command claimed twice throws in
    /// any order.
    /// </summary>
    public static IReadOnlyList<IGameModule> Create() => new IGameModule[]
    {
        new LoginModule(),
        new CharacterModule(),
        new LivenessModule(),
        new ChatModule(),
        new SessionCommandsModule(),
        new DevCommandsModule(),
        new WorldModule(),
        new PointsModule(),
        new SkillsModule(),
        new ItemsModule(),
        new DeathModule(),
        new CombatModule(),
        new ChatScriptModule(),
        new TradingModule(),
        new MallModule(),
        new OfflineShopModule(),
        new ServicesModule(),
        new SocialModule(),
        new QuestModule(),
        new SecurityModule(),
        new GatheringModule(),
        new EffectsModule(),
        new PanelsModule(),
    };
}
