using Hopspire.Engine;

namespace Hopspire.Engine.Tests.Tweens;

// Hops, the camera and the windows all move on these curves; a curve gone linear or flipped is something
// a player sees at once. The values are the textbook curves at a few points, one per branch of each curve.
public class EaseTests
{
    private static readonly float[] Points = { 0.2f, 0.5f, 0.7f, 0.95f };

    public static TheoryData<Ease, float[]> Curves => new()
    {
        { Ease.Linear, new[] { 0.20000f, 0.50000f, 0.70000f, 0.95000f } },
        { Ease.InQuad, new[] { 0.04000f, 0.25000f, 0.49000f, 0.90250f } },
        { Ease.OutQuad, new[] { 0.36000f, 0.75000f, 0.91000f, 0.99750f } },
        { Ease.Default, new[] { 0.36000f, 0.75000f, 0.91000f, 0.99750f } },
        { (Ease)999, new[] { 0.36000f, 0.75000f, 0.91000f, 0.99750f } },
        { Ease.InOutQuad, new[] { 0.08000f, 0.50000f, 0.82000f, 0.99500f } },
        { Ease.InCubic, new[] { 0.00800f, 0.12500f, 0.34300f, 0.85737f } },
        { Ease.OutCubic, new[] { 0.48800f, 0.87500f, 0.97300f, 0.99987f } },
        { Ease.InOutCubic, new[] { 0.03200f, 0.50000f, 0.89200f, 0.99950f } },
        { Ease.InSine, new[] { 0.04894f, 0.29289f, 0.54601f, 0.92154f } },
        { Ease.OutSine, new[] { 0.30902f, 0.70711f, 0.89101f, 0.99692f } },
        { Ease.InOutSine, new[] { 0.09549f, 0.50000f, 0.79389f, 0.99384f } },
        { Ease.InBounce, new[] { 0.06000f, 0.23438f, 0.31937f, 0.98109f } },
        { Ease.OutBounce, new[] { 0.30250f, 0.76562f, 0.93063f, 0.98453f } },
        { Ease.InOutBounce, new[] { 0.11375f, 0.50000f, 0.95500f, 0.99406f } },
        { Ease.OutBack, new[] { 0.70580f, 1.08770f, 1.08020f, 1.00392f } },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void EachCurvePassesThroughItsTextbookValuesAndPinsBothEnds(Ease ease, float[] expected)
    {
        for (int i = 0; i < Points.Length; i++)
            Assert.True(MathF.Abs(Eases.Evaluate(ease, Points[i]) - expected[i]) < 1e-4f,
                $"{ease} at {Points[i]}: {Eases.Evaluate(ease, Points[i])}, expected {expected[i]}");
        // Outside [0, 1] (a late frame, a negative delay) a curve holds its end instead of overshooting.
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(0f, Eases.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1.5f));
    }

    [Fact]
    public void TheDefaultEaseIsTheQuadraticEaseOut()
    {
        Assert.Equal(Ease.OutQuad, Eases.DefaultEase);
    }
}
