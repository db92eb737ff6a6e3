namespace Hopspire.Game;

public partial class LevelBuilder
{
    // The player store arrives with the player-data module; until it does, every build is level 1.
    public void Build() => Build(1);
}
