/*
 * Checks a camera's view volume and its screen mapping against independent calculations.
 * Hand-picked boxes with known answers test culling in both directions, and a run of scattered
 * boxes then tests the one-way promise that a culled box has no visible point. The viewport tests
 * project the same point by two routes and require them to agree. All of them use a portrait
 * aspect of 540 by 960.
 */
using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Engine.Tests;

public class FrustumTests
{
    // A camera at z = -10 looking along +z at the origin, portrait picture: at z = 0 it sees about ±2.6 across
    // and ±4.7 up and down.
    private static CameraView View()
    {
        var world = new World();
        var obj = world.CreateObject("cam", world.CreateScene("view"));
        obj.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = obj.AddComponent<Camera>();
        cam.nearPlane = 0.5f;
        cam.farPlane = 100f;
        // Building the view may fail, so success is asserted here and the callers can rely on what
        // they get.
        Assert.True(CameraView.TryFrom(cam, 540f / 960f, out var view));
        return view;
    }

    /// <summary>
    /// Each row gives a box in its own space, the matrix that places it, and whether it must be
    /// kept. For example, the box centred at x = 4 and 4 wide spans 2 to 6, so it reaches inside
    /// the edge at 2.6. The long one becomes upright from y = -6 to 10, crossing the view with both
    /// ends outside. The speck grows to 10 wide and spans x from -11 to -1.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Matrix4x4, bool> Boxes => new()
    {
        { "in the middle of the view", Vector3.Zero, Vector3.One, Matrix4x4.Identity, true },
        { "far off to the left", Vector3.Zero, Vector3.One, Matrix4x4.CreateTranslation(-20f, 0f, 0f), false },
        { "a row high above the top edge", Vector3.Zero, new Vector3(9f, 1f, 1f), Matrix4x4.CreateTranslation(0f, 12f, 0f), false },
        { "behind the camera", Vector3.Zero, Vector3.One, Matrix4x4.CreateTranslation(0f, 0f, -15f), false },
        { "past the far plane", Vector3.Zero, Vector3.One, Matrix4x4.CreateTranslation(0f, 0f, 120f), false },
        { "its centre off screen, its edge inside", Vector3.Zero, new Vector3(4f, 1f, 1f), Matrix4x4.CreateTranslation(4f, 0f, 0f), true },
        { "its mesh off-centre, moved back into view", new Vector3(30f, 0f, 0f), Vector3.One, Matrix4x4.CreateTranslation(-30f, 0f, 0f), true },
        { "long and turned so that it crosses the view", new Vector3(8f, 0f, 0f), new Vector3(16f, 0.2f, 0.2f), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, -6f, 0f), true },
        { "scaled up from a speck out of view", Vector3.Zero, new Vector3(0.01f), Matrix4x4.CreateScale(1000f, 1f, 1f) * Matrix4x4.CreateTranslation(-6f, 0f, 0f), true },
        { "around the camera itself", Vector3.Zero, new Vector3(50f), Matrix4x4.CreateTranslation(0f, 0f, -10f), true },
        { "a matrix gone bad is drawn rather than lost", Vector3.Zero, Vector3.One, Matrix4x4.CreateScale(float.NaN), true },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void BoxesWhollyOutsideTheViewAreCulledAndTheRestKept(string what, Vector3 centre, Vector3 size, Matrix4x4 world, bool kept)
    {
        // Compared inside Assert.True so that a failure can carry the name of the row.
        Assert.True(kept == View().Frustum.MayContain(new Bounds(centre, size), world), what);
    }

    [Fact]
    public void NoBoxWithAPointOnScreenIsEverCulled()
    {
        var view = View();
        var frustum = view.Frustum;
        var vp = view.ViewProjection;
        // A fixed seed gives the same boxes on each run, so a failing box number can be looked up
        // again.
        var random = new Random(7);
        float R(float min, float max) => min + (float)random.NextDouble() * (max - min);
        int culled = 0;
        for (int n = 0; n < 2000; n++)
        {
            var bounds = new Bounds(new Vector3(R(-2f, 2f), R(-2f, 2f), R(-2f, 2f)), new Vector3(R(0.05f, 3f), R(0.05f, 3f), R(0.05f, 3f)));
            var world = Matrix4x4.CreateScale(R(0.3f, 2f), R(0.3f, 2f), R(0.3f, 2f)) *
                        Matrix4x4.CreateFromYawPitchRoll(R(-3f, 3f), R(-3f, 3f), R(-3f, 3f)) *
                        Matrix4x4.CreateTranslation(R(-12f, 12f), R(-15f, 15f), R(-14f, 110f));
            // Keeping a box that turns out to be invisible is allowed and merely costs drawing, so
            // only culled boxes are examined.
            if (frustum.MayContain(bounds, world)) continue;
            culled++;
            // Sample the box's corners, faces and inside; none may land in the clip volume.
            for (int i = 0; i < 125; i++)
            {
                // Reads i as three base-5 digits, each mapped from 0..4 to -0.5..0.5 of the box
                // size. Thus 0 is one corner, 62 (digits 2, 2, 2) the centre and 124 the opposite
                // corner.
                var local = bounds.Center + bounds.Size * new Vector3(i % 5 / 4f - 0.5f, i / 5 % 5 / 4f - 0.5f, i / 25 / 4f - 0.5f);
                var clip = Vector4.Transform(new Vector4(Vector3.Transform(local, world), 1f), vp);
                // A visible point has positive w, x and y within plus or minus w, and depth from 0
                // to w. Testing w first rules out points behind the camera.
                bool inside = clip.W > 0f && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W && clip.Z >= 0f && clip.Z <= clip.W;
                Assert.False(inside, $"box {n} was culled but its point {local} shows");
            }
        }
        Assert.True(culled > 200, $"only {culled} of 2000 scattered boxes were culled: the test no longer checks much");
    }
}

public class ViewportTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(2f, 3f, 0f)]
    [InlineData(-2.5f, -4f, 6f)]
    [InlineData(1f, 8f, 30f)]
    public void TheEngineCamerasScreenPointMatchesTheRenderersProjection(float x, float y, float z)
    {
        var world = new World();
        var obj = world.CreateObject("cam", world.CreateScene("view"));
        obj.Transform.Position = new Vector3(0.5f, 5f, -12f);
        // A slight pitch and an off-centre position keep the two projections from agreeing merely
        // because the view is symmetric.
        obj.Transform.LocalEulerAngles = new Vector3(-6f, 0f, 0f);
        var cam = obj.AddComponent<Camera>();
        const float aspect = 540f / 960f;
        Assert.True(CameraView.TryFrom(cam, aspect, out var view));
        var p = new Vector3(x, y, z);

        Assert.True(view.Project(p, 540f, 960f, out var pixels));
        Assert.True(cam.WorldToViewport(p, aspect, out var fraction));
        // One route gives pixels and the other a fraction of the picture, so the fraction is
        // scaled by the picture size before comparing to two decimals.
        Assert.Equal(pixels.X, fraction.X * 540f, 2);
        Assert.Equal(pixels.Y, fraction.Y * 960f, 2);
        Assert.False(cam.WorldToViewport(new Vector3(0f, 5f, -20f), aspect, out _)); // behind the camera
    }
}
