using korvel.FixtureFramework;
using korvel.FixtureGame;

namespace korvel.Tests.Wiring;

public sealed class TypeOrderTests : InjectorTestBase
{
    [Fact]
    public void PassVisitsTheUsingModuleFirstAndTypesByNameThenFullName()
    {
        Injector.UseEntryModule(World, typeof(FixtureScene).Assembly);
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

    /// <summary>The build-time table and the reflection walk must agree, or a native build (table only) would
    /// wire a scene in another order than a just-in-time one. The test module has many odd cases (static and
    /// inherited Inject methods, non-public ones, nested types).</summary>
    [Theory]
    [InlineData(typeof(FixtureScene))]
    [InlineData(typeof(InjectorTestBase))]
    public void GeneratedTableGivesTheReflectionWalksOrder(Type fromModule)
    {
        var (generated, reflected) = Injector.PassOrders(fromModule.Assembly);

        Assert.NotNull(generated);
        Assert.NotEmpty(reflected);
        Assert.Equal(reflected, generated);
    }
}
