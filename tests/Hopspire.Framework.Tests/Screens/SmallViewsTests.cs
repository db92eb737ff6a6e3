using System.Numerics;
using Framework.UI;
using Hopspire.Engine;

namespace Hopspire.Framework.Tests.Screens;

public class PulseTransformTests
{
    /// <summary>
    /// Not 1, so a pulse that took 1 for the resting scale would fail.
    /// </summary>
    private static readonly Vector3 Rest = new(2f, 2f, 2f);

    private static (ScreensFixture f, PulseTransform pulse) Pulse(bool autoStart)
    {
        var f = new ScreensFixture();
        var obj = f.World.CreateObject("Badge", f.Scene);
        obj.Transform.LocalScale = Rest;
        // Kept inactive until the scale and the auto-start flag are set, since activation creates
        // the component.
        obj.SetActive(false);
        var pulse = obj.AddComponent<PulseTransform>();
        pulse.autoStartWhenActive = autoStart;
        obj.SetActive(true);
        return (f, pulse);
    }

    [Fact]
    public void SwingsOutToTheFactorAndBackWithoutEndAndPlayingAgainAddsNoSecondPulse()
    {
        var (f, pulse) = Pulse(autoStart: false);

        pulse.Play();
        pulse.Play();
        Assert.Equal(1, f.World.Tweens.ActiveCount);
        // One swing outwards takes 0.8 s, from 2 to 2 * 1.05 = 2.1, and the way back takes as
        // long.
        f.Seconds(0.8f);
        Assert.Equal(Rest * 1.05f, pulse.Transform.LocalScale);
        f.Seconds(0.8f);
        Assert.Equal(Rest, pulse.Transform.LocalScale);
        // Five more full cycles of 1.6 s, to show that the pulse does not run out.
        f.Seconds(8f);
        Assert.True(pulse.IsPulsing);
        Assert.Equal(1, f.World.Tweens.ActiveCount);
    }

    [Fact]
    public void StopRestoresTheRestingScaleAndAPlayAfterItStartsFromRest()
    {
        var (f, pulse) = Pulse(autoStart: false);
        // Changed after creation, so Stop must return to the scale the object had before, not to
        // the current one.
        pulse.Transform.LocalScale = Rest * 3f;
        pulse.Stop(); // without a pulse: only the scale is reset
        Assert.Equal(Rest, pulse.Transform.LocalScale);

        pulse.Play();
        // Just short of the peak, so the scale is away from rest when the pulse is stopped.
        f.Seconds(0.7f);
        pulse.Stop();
        Assert.Equal(Rest, pulse.Transform.LocalScale);
        Assert.False(pulse.IsPulsing);
        // A tween that outlived Stop would move the scale again in these frames.
        f.Frames(3);
        Assert.Equal(Rest, pulse.Transform.LocalScale);

        pulse.Play();
        // The peak comes a full 0.8 s after Play; a pulse resumed at 0.7 s would already be on its
        // way back.
        f.Seconds(0.8f);
        Assert.Equal(Rest * 1.05f, pulse.Transform.LocalScale);
    }

    [Fact]
    public void WithAutoStartItPulsesFromTheFirstFrameAndAStopLastsOneFrame()
    {
        var (f, pulse) = Pulse(autoStart: true);
        // Activation alone starts nothing; the first frame does.
        Assert.False(pulse.IsPulsing);
        f.Frames(1);
        Assert.True(pulse.IsPulsing);

        pulse.Stop();
        Assert.False(pulse.IsPulsing);
        // Auto-start acts again on the next frame, so Stop alone does not keep such an object
        // still.
        f.Frames(1);
        Assert.True(pulse.IsPulsing);
    }

    [Fact]
    public void HidingTheObjectDoesNotStopThePulse()
    {
        var (f, pulse) = Pulse(autoStart: false);
        pulse.Play();
        pulse.Object.SetActive(false);

        // The pulse's tween belongs to the world, so it keeps changing the scale of a hidden
        // object.
        f.Seconds(0.8f);

        Assert.True(pulse.IsPulsing);
        Assert.Equal(Rest * 1.05f, pulse.Transform.LocalScale);
    }

    /// <summary>A fresh pulse: 5 % over 0.8 s swings, starting by itself once active.</summary>
    [Fact]
    public void AFreshPulseSwellsByFivePercentInEightTenthsOfASecondAndStartsByItself()
    {
        var f = new ScreensFixture();
        var pulse = f.World.CreateObject("Badge", f.Scene).AddComponent<PulseTransform>();
        Assert.Equal((1.05f, 0.8f, true), (pulse.scaleFactor, pulse.duration, pulse.autoStartWhenActive));
    }

    /// <summary>Each swing out follows the bounce ease-in (small bounces near rest, then the swell), each swing back
    /// the same curve backwards (yoyo), without end, from the resting scale: the one the object had when the
    /// component was made (a stop puts it back there).</summary>
    [Fact]
    public void TheScaleFollowsTheBounceEaseInOutAndBackFromTheScaleAtCreation()
    {
        var (f, pulse) = Pulse(autoStart: false);
        pulse.Transform.LocalScale = Rest * 3f;
        pulse.Stop();
        pulse.Play();
        const float frame = 1f / 60f;
        for (int k = 1; k <= 4 * 48; k++)
        {
            f.World.Step(frame);
            float t = k * frame;
            int swing = (int)MathF.Floor(t / 0.8f + 1e-4f);
            float u = t / 0.8f - swing;
            if (swing % 2 == 1) u = 1f - u;
            var expected = Rest * (1f + 0.05f * Eases.Evaluate(Ease.InBounce, u));
            Assert.True(Vector3.Distance(expected, pulse.Transform.LocalScale) < 1e-4f, $"at {t:0.000} s the scale is {pulse.Transform.LocalScale}, the pulse's curve says {expected}");
        }
        Assert.Equal(Rest, pulse.OriginalScale);
    }

    /// <summary>Showing a hidden pulsing object again does not restart its pulse: it goes on where it was.</summary>
    [Fact]
    public void ShowingTheObjectAgainDoesNotRestartThePulse()
    {
        var (f, pulse) = Pulse(autoStart: true);
        f.Frames(1);
        f.Seconds(0.5f);
        pulse.Object.SetActive(false);
        f.Seconds(0.2f);
        var before = pulse.Transform.LocalScale;
        pulse.Object.SetActive(true);
        f.Frames(1);
        Assert.Equal(1, f.World.Tweens.ActiveCount);
        Assert.NotEqual(Rest, pulse.Transform.LocalScale);
        Assert.True(pulse.Transform.LocalScale.X > before.X);
    }

    /// <summary>The win screen's OPEN GIFT button pulses while a ready gift waits: the button, its text and the
    /// place a press lands all swell with it.</summary>
    [Fact]
    public void OpenGiftPulsesOnTheWinScreenWhileAGiftIsReady()
    {
        var f = new ScreensFixture("{\"gp\":90}");
        var w = f.BuildCompleteWindow();
        w.Show();
        var watch = w.Buttons.watch.Object;
        var rest = f.World.Ui.GetReferenceRect(watch);
        f.Frames(1);
        Assert.True(watch.GetComponent<PulseTransform>()?.IsPulsing, "OPEN GIFT does not pulse");
        f.Seconds(0.7f);
        var swollen = f.World.Ui.GetReferenceRect(watch);
        Assert.True(swollen.Width > rest.Width * 1.02f, $"OPEN GIFT is {swollen.Width} wide, {rest.Width} at rest");
        Assert.Equal(rest.Center.X, swollen.Center.X, 3);
    }

    /// <summary>The present wobbles and the meter shines only while the gift waits to be opened: a meter that is
    /// not full rests, and a gift opened or given up stops moving on the next showing.</summary>
    [Theory]
    [InlineData("{\"gp\":0}", false)]
    [InlineData("{\"gp\":90}", true)]
    public void ThePresentMovesOnlyWhileTheGiftIsReady(string save, bool ready)
    {
        var f = new ScreensFixture(save);
        var w = f.BuildCompleteWindow();
        w.Show();
        var present = w.Gift.giftRoot.FindChild("Present")!.Transform;
        bool moved = false;
        for (int i = 0; i < 12; i++)
        {
            f.Frames(1);
            moved |= present.LocalScale != Vector3.One;
        }
        Assert.Equal(ready, moved);
        Assert.Equal(ready, w.Gift.giftRoot.FindChild("PresentHalo")!.ActiveSelf);

        // Opened (or, for a meter that was not full, shown again): the next showing is at rest.
        if (ready) w.Buttons.watch.Click();
        w.Show();
        f.Frames(3);
        Assert.Equal(Vector3.One, present.LocalScale);
        Assert.False(w.Gift.giftRoot.FindChild("PresentHalo")!.ActiveSelf);
    }
}

public class SafeAreaFitterTests
{
    /// <summary>
    /// The tuple is x, y, width and height in pixels, and null leaves the safe area without an
    /// override. In the notch case the anchors are 100 / 2000 = 0.05 and (100 + 1800) / 2000 =
    /// 0.95.
    /// </summary>
    public static TheoryData<int, int, (float, float, float, float)?, Vector2, Vector2> Screens => new()
    {
        // A screen without cut-outs: the whole parent.
        { 1080, 1920, null, Vector2.Zero, Vector2.One },
        // A notch at the top and a home bar at the bottom.
        { 1000, 2000, (0f, 100f, 1000f, 1800f), new Vector2(0f, 0.05f), new Vector2(1f, 0.95f) },
        // A minimised window: no size to divide by, so the anchors it had are kept.
        { 0, 0, null, new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.8f) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void AnchorsTheRectangleToTheSafeAreaLeavingItsOffsets(int width, int height,
        (float, float, float, float)? safeArea, Vector2 anchorMin, Vector2 anchorMax)
    {
        var f = new ScreensFixture();
        f.World.Screen.Width = width;
        f.World.Screen.Height = height;
        f.World.Screen.SafeAreaOverride = safeArea;
        var obj = f.World.CreateObject("Hud", f.Canvas.Transform);
        var rect = obj.AddComponent<UiRect>();
        rect.anchorMin = new Vector2(0.1f, 0.2f);
        rect.anchorMax = new Vector2(0.9f, 0.8f);
        rect.offsetMin = new Vector2(5f, 6f);

        // Added last because it sets the anchors as soon as it is created: no frame runs before
        // the checks.
        obj.AddComponent<SafeAreaFitter>();

        Assert.Equal(anchorMin, rect.anchorMin);
        Assert.Equal(anchorMax, rect.anchorMax);
        Assert.Equal(new Vector2(5f, 6f), rect.offsetMin);
    }
}

public class LayoutRefresherTests
{
    [Fact]
    public void SwitchesTheNearestFitterOffForOneFrameAfterTwoFramesThenLaysOutAgain()
    {
        var f = new ScreensFixture();
        var outer = f.World.CreateObject("Outer", f.Canvas.Transform);
        outer.AddComponent<UiRect>();
        // A second fitter further up, to show that only the nearest one is touched.
        var outerFitter = outer.AddComponent<SizeFitter>();
        var list = f.World.CreateObject("List", outer.Transform);
        list.AddComponent<UiRect>();
        var fitter = list.AddComponent<SizeFitter>();
        var item = f.World.CreateObject("Item", list.Transform);
        item.AddComponent<UiRect>();
        item.AddComponent<LayoutRefresher>();
        // Building the objects may already have caused layouts, so the checks compare with these
        // counts.
        int layouts = fitter.LayoutCount, outerLayouts = outerFitter.LayoutCount;

        var enabledAfterEachFrame = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            f.Frames(1);
            enabledAfterEachFrame.Add(fitter.Enabled);
        }

        // The fitter is still on after the first frame, off after the second and on again from the
        // third.
        Assert.Equal([true, false, true, true], enabledAfterEachFrame);
        Assert.Equal(layouts + 1, fitter.LayoutCount);
        Assert.True(outerFitter.Enabled);
        Assert.Equal(outerLayouts, outerFitter.LayoutCount);
    }
}

public class ClickViewsTests
{
    [Fact]
    public void ATapOnTapToShootHidesItBeforeRaisingClicked()
    {
        var f = new ScreensFixture();
        var obj = f.World.CreateObject("Tap", f.Canvas.Transform);
        obj.AddComponent<UiRect>();
        var view = obj.AddComponent<TapToShoot>();
        var shownWhenClicked = new List<bool>();
        view.Clicked += () => shownWhenClicked.Add(obj.ActiveSelf);

        // Goes through the pointer rather than calling Click, so the view also has to be found
        // under the touched point.
        f.World.Ui.PointerDown(new Vector2(300f, 900f));
        f.World.Ui.PointerUp(new Vector2(300f, 900f));
        f.Frames(1);

        // A single entry proves one event, and false proves that the object was already hidden
        // when it came.
        Assert.Equal([false], shownWhenClicked);
    }

    [Fact]
    public void ReloadGameButtonRaisesClickedOnEveryPressUntilItIsDestroyed()
    {
        var f = new ScreensFixture();
        var obj = f.World.CreateObject("Reload", f.Canvas.Transform);
        var view = obj.AddComponent<ReloadGameButton>();
        var clicks = 0;
        view.Clicked += () => clicks++;

        // The test adds no button itself; the view brings its own.
        var button = obj.GetComponent<Button>()!;
        button.Click();
        button.Click();
        Assert.Equal(2, clicks);

        // The view only: the button and its listener stay, but the view's subscribers are dropped.
        view.Destroy();
        f.Frames(1);
        button.Click();

        Assert.Equal(2, clicks);
    }
}
