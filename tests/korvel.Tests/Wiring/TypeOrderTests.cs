using korvel.FixtureFramework;
using korvel.FixtureGame;

namespace korvel.Tests.Wiring;

public sealed class TypeOrderTests : InjectorTestBase
{
    [Fact]
    public void PassVisitsTheUsingModuleFirstAndTypesByNameThenFullName()
    {
        Injector.UseEntryModule(typeof(FixtureScene).Assembly);
        var trail = new InjectionTrail();
        Injector.Bind(trail);
        FixtureScene.Populate(World, Scene);

        Injector.InjectAll(Scene);

        Assert.Equal(
        [
            "korvel.FixtureGame.AlphaSpawner",
            "korvel.FixtureGame.Outer+MidNested",
            "korvel.FixtureGame.First.Twin",
            "korvel.FixtureGame.Second.Twin",
            "korvel.FixtureGame.ZebraLevel",
            "korvel.FixtureFramework.AardvarkView",
            "korvel.FixtureFramework.MiddleWindow",
        ], trail.Names);
    }
}
