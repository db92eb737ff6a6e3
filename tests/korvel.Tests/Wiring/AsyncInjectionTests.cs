/*
 * Checks injections that are queued to run off the calling thread: how a failure surfaces, and
 * whether they can read the bindings while another thread changes them. Because the work finishes
 * later, each test counts completions with a CountdownEvent and waits for it before judging the
 * log or the injected components.
 */
using Hopspire.Engine;

namespace korvel.Tests.Wiring;

public sealed class AsyncInjectionTests : InjectorTestBase
{
    /// <summary>
    /// An upper limit, not a delay: each wait returns once signalled, and a stuck worker fails the
    /// test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public void FailureInsideAQueuedInjectionIsLoggedAsAnError()
    {
        var user = Add<AsyncUser>();
        using var bothLines = new CountdownEvent(2);
        World.Log.Written += entry =>
        {
            if (entry.Level == LogLevel.Error) bothLines.Signal();
        };

        Injector.InjectToSceneObject(user.Object, async: true);

        Assert.True(bothLines.Wait(Patience));
        var errors = World.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
        Assert.Equal(["Async injection failed! See error bellow.", "No type korvel.Tests.Wiring.Service in dependency map!"], errors);
    }

    [Fact]
    public void QueuedInjectionsReadBindingsSafelyWhileAnotherThreadBinds()
    {
        const int Targets = 256;
        // Bound before anything is queued, so a lookup finds a Service however the threads
        // interleave.
        Injector.Bind(new Service());
        using var injected = new CountdownEvent(Targets);
        var users = new List<AsyncUser>();
        var objects = new List<SceneObject>();
        for (int i = 0; i < Targets; i++)
        {
            var obj = World.CreateObject("target " + i, Scene);
            // Inactive until its fields are set; the activation further down sets off the
            // injection.
            obj.SetActive(false);
            var user = obj.AddComponent<AsyncUser>();
            user.done = injected;
            obj.AddComponent<AutoInjectTarget>().async = true;
            users.Add(user);
            objects.Add(obj);
        }
        // Fresh keys keep the map growing (and rehashing) for as long as the workers read it.
        var seeds = typeof(int).Assembly.GetExportedTypes().Where(t => t.IsEnum).Take(32).ToArray();
        // With 32 seeds this gives 32 x 32 x 32 = 32768 distinct closed types.
        var keys = seeds.SelectMany(a => seeds.Select(b => typeof(Tuple<,>).MakeGenericType(a, b)))
            .SelectMany(ab => seeds.Select(c => typeof(Tuple<,>).MakeGenericType(ab, c)))
            .ToArray();
        using var start = new Barrier(2);
        var binder = new Thread(() =>
        {
            // Binds into this test's world, as its main thread might while the queued injections read.
            World.MakeCurrent();
            start.SignalAndWait(Patience);
            for (int i = 0; i < keys.Length && !injected.IsSet; i++)
            {
                Injector.Bind(keys[i], i);
                if (i % 64 == 0) Injector.Bind(new Service());
            }
        });
        binder.Start();

        Assert.True(start.SignalAndWait(Patience));
        foreach (var obj in objects) obj.SetActive(true);

        Assert.True(binder.Join(Patience));
        // The binder may run out of keys before the last injection finishes, so joining it is not
        // enough.
        Assert.True(injected.Wait(Patience));
        Assert.All(users, u => Assert.NotNull(u.service));
        // A failed queued injection is logged, not thrown to this thread.
        Assert.Equal(0, World.Log.ErrorCount);
    }
}
