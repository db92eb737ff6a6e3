using Framework.PlayerData;
using Framework.UI;
using Hopspire.Engine;
using korvel;

namespace Hopspire.Game;

/// <summary>
/// The level scene's setup: binds the scene's eight shared components, then makes the player's save data
/// (coins, gift meter, level progress), loads it and binds it, so every component's Inject receives it.
/// </summary>
public class GameLevelInjector : BaseInjectorSetup
{
    protected override void BuildSetup()
    {
        Injector.Bind(First<LevelCompleteWindow>());
        Injector.Bind(First<LevelFailedWindow>());
        Injector.Bind(First<LevelBuilder>());
        Injector.Bind(First<BlockSpawner>());
        Injector.Bind(First<AiRoutesStorage>());
        Injector.Bind(First<CharacterSpawner>());
        Injector.Bind(First<SwipeHandler>());
        Injector.Bind(First<CamController>());

        var player = new Player(World);
        var currency = new CurrencyHolder();
        var gift = new GiftHolder(currency);
        var progress = new BaseProgressHolder(0, 10);
        player.AddHolders(currency, gift, progress);

        Injector.Bind(player);
        Injector.Bind(currency);
        Injector.Bind(gift);
        Injector.Bind(progress);
    }

    private static T First<T>() where T : Component
    {
        var found = GetInstancedComponents<T>();
        if (found.Count == 0) throw new InvalidOperationException($"The level scene holds no {typeof(T).Name}");
        return found[0];
    }
}
