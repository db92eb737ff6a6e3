using Hopspire.Engine;
using korvel.FixtureFramework;

// Declared against name order on purpose: the walk must sort, not follow the file.
namespace korvel.FixtureGame
{
    public class ZebraLevel : TrailRecorder
    {
        public void Inject(InjectionTrail trail) => Record(trail);
    }

    public class AlphaSpawner : TrailRecorder
    {
        public void Inject(InjectionTrail trail) => Record(trail);
    }

    public static class Outer
    {
        public class MidNested : TrailRecorder
        {
            public void Inject(InjectionTrail trail) => Record(trail);
        }
    }

    /// <summary>Not public: unknown to the injector even though it has a public Inject.</summary>
    internal sealed class HiddenPart : TrailRecorder
    {
        public void Inject(InjectionTrail trail) => Record(trail);
    }

    internal static class Backstage
    {
        /// <summary>Public, but nested in a non-public type: unknown to the injector too.</summary>
        public sealed class NestedInHidden : TrailRecorder
        {
            public void Inject(InjectionTrail trail) => Record(trail);
        }
    }

    /// <summary>Puts one component of every fixture type on its own root, framework types first.</summary>
    public static class FixtureScene
    {
        public static void Populate(World world, Scene scene)
        {
            Add<MiddleWindow>(world, scene);
            Add<AardvarkView>(world, scene);
            Add<Backstage.NestedInHidden>(world, scene);
            Add<HiddenPart>(world, scene);
            Add<ZebraLevel>(world, scene);
            Add<Second.Twin>(world, scene);
            Add<First.Twin>(world, scene);
            Add<Outer.MidNested>(world, scene);
            Add<AlphaSpawner>(world, scene);
        }

        private static void Add<T>(World world, Scene scene) where T : Component, new() =>
            world.CreateObject(typeof(T).Name, scene).AddComponent<T>();
    }
}

// Two types with one simple name: the full name breaks the tie.
namespace korvel.FixtureGame.Second
{
    public class Twin : TrailRecorder
    {
        public void Inject(InjectionTrail trail) => Record(trail);
    }
}

namespace korvel.FixtureGame.First
{
    public class Twin : TrailRecorder
    {
        public void Inject(InjectionTrail trail) => Record(trail);
    }
}
