/*
 * Checks what a replay leans on: a GameRandom whose State can be taken and restored, and a pointer
 * path that can refuse live input yet accept fed events. The random tests run two sources side by
 * side and compare their draws, with Draw choosing the kind of range from the index. The pointer
 * test works through a PointerFixture and looks at the results only after World.Step, which takes
 * the events queued before it.
 */
using System.Numerics;
using Hopspire.Engine.Tests.UI;

namespace Hopspire.Engine.Tests.Replays;

/// <summary>What a replay needs from the engine: a random source that can go back to where it stood, and the
/// pointer events of every frame.</summary>
public class ReplaySeamTests
{
    // Mixed draws as the game makes them: int ranges, float ranges, an empty range (no draw) and a wide one.
    private static float Draw(GameRandom r, int i) => (i % 4) switch
    {
        0 => r.Range(0, 100),
        1 => r.Range(-2.5f, 2.5f),
        2 => r.Range(5, 5),
        _ => r.Range(int.MinValue, int.MaxValue),
    };

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(1000)]
    public void ARestoredSourceDrawsWhatFollowedItsState(int drawsBefore)
    {
        var original = new GameRandom(42);
        for (int i = 0; i < drawsBefore; i++) Draw(original, i);
        var state = original.State;
        // The index starts at drawsBefore so both sources go through the same kinds of range:
        // after 7 draws the first is i = 7, and 7 % 4 = 3 picks the full int range.
        var expected = Enumerable.Range(drawsBefore, 40).Select(i => Draw(original, i)).ToArray();

        var restored = new GameRandom(7);
        // Uses up some draws from another seed, so Restore has to replace a state already in
        // motion.
        for (int i = 0; i < 13; i++) Draw(restored, i);
        restored.Restore(state);
        Assert.Equal(state, restored.State);
        Assert.Equal(expected, Enumerable.Range(drawsBefore, 40).Select(i => Draw(restored, i)).ToArray());
    }

    [Fact]
    public void SeededDrawsAreThoseOfTheRuntimesSeededGeneratorSoSeededTowersStayAsTheyWere()
    {
        var ours = new GameRandom(1234);
        var plain = new Random(1234);
        for (int i = 0; i < 200; i++) Assert.Equal(plain.Next(0, 37), ours.Range(0, 37));
    }

    [Fact]
    public void AnUnseededSourceCanBeRestoredToo()
    {
        var a = new GameRandom();
        a.Range(0, 10);
        var state = a.State;
        // A range of a million makes a chance match between two unrelated sources very unlikely.
        var next = a.Range(0, 1_000_000);
        var b = new GameRandom();
        b.Restore(state);
        Assert.Equal(next, b.Range(0, 1_000_000));
    }

    [Fact]
    public void BlockedLiveInputIsDroppedWhileFedEventsAreHandledAndEveryHandledEventIsReported()
    {
        var f = new PointerFixture();
        var seen = new List<PointerEvent>();
        f.World.Ui.PointerEventsTaken += seen.AddRange;
        f.World.Ui.LiveInputBlocked = true;
        f.World.Ui.PointerDown(new Vector2(540, 400));
        f.World.Ui.PointerMove(new Vector2(540, 200));
        f.World.Step(PointerFixture.Dt);
        // Cancelling and releasing while blocked must leave no event behind either.
        f.World.Ui.CancelPress();
        f.World.Ui.PointerUp(new Vector2(540, 400));
        f.World.Step(PointerFixture.Dt);
        Assert.Empty(seen);
        Assert.Empty(f.Swipe.Events);

        var down = new PointerEvent(PointerKind.Down, new Vector2(540, 400));
        var up = new PointerEvent(PointerKind.Up, new Vector2(540, 400));
        f.World.Ui.Feed(down);
        f.World.Ui.Feed(up);
        f.World.Step(PointerFixture.Dt);
        Assert.Equal([down, up], seen);
        Assert.Equal(["click"], f.Swipe.Events);
    }
}
