/*
 * Tests the two ways a route store hands out its routes: GetAllRoutesQ gives the stored queues
 * themselves, GetAllRoutes gives arrays detached from them.
 */
using Hopspire.Game;

namespace Hopspire.Game.Tests.Tower;

public class AiRoutesStorageTests
{
    private static readonly Block A = new(), B = new(), C = new();

    [Fact]
    public void HandedOutQueuesAreTheStoredOnesWhileArraysAreCopies()
    {
        var store = new AiRoutesStorage();
        store.AddRoute(new List<Block> { A, B, C });
        store.AddRoute(new[] { A, B, C });

        var copies = store.GetAllRoutes();
        var queues = store.GetAllRoutesQ();
        Assert.Same(A, queues[0].Dequeue());

        // The dequeue of A through the first result shows in a second call, so whoever consumes a
        // queue uses up the stored route; only the outer array is new.
        Assert.Equal(new[] { B, C }, store.GetAllRoutesQ()[0]);
        Assert.Equal(new[] { A, B, C }, store.GetAllRoutesQ()[1]);
        Assert.Equal(new[] { A, B, C }, copies[0]);
        Assert.NotSame(queues, store.GetAllRoutesQ());
    }

    [Fact]
    public void ClearForgetsTheQueuesButLeavesHandedOutOnesIntact()
    {
        var store = new AiRoutesStorage();
        store.AddRoute(new[] { A, B });
        store.AddRoute(Array.Empty<Block>());
        var handedOut = store.GetAllRoutesQ();
        Assert.Empty(handedOut[1]);

        // Clear drops the queues without emptying them, so a holder keeps A and B.
        store.Clear();

        Assert.Empty(store.GetAllRoutesQ());
        Assert.Empty(store.GetAllRoutes());
        Assert.Equal(new[] { A, B }, handedOut[0]);
    }
}
