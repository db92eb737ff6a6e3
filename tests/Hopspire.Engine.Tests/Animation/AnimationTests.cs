/*
 * Checks the animation controller by stepping a small world by hand and reading poses back. Runner
 * builds a template whose clips aim at the Body/Model grandchild; a test instantiates it, plays a
 * state by name, advances the world in steps of Dt and compares the copy's model, found through
 * Model, with values worked out from the clip. Expected heights are the model's rest height of 1
 * plus the clip's offset. A test that needs another loop flag or an extra state changes the
 * template before Instantiate, so that the copy is made with it.
 */
using System.Numerics;
using Hopspire.Engine;

namespace Hopspire.Engine.Tests.Animation;

public class AnimationTests
{
    /// <summary>
    /// Ten steps make one second, the length of each clip in Runner, so n steps bring a clip to n
    /// tenths of its run.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>A runner-like template: a controller on the root, the animated model two levels down.</summary>
    private static (World world, SceneObject template) Runner(string defaultState = "Idle", bool enabled = true)
    {
        var world = new World(seed: 1);
        world.CreateScene("Test");
        var root = world.CreateTemplate("Runner");
        var body = world.CreateObject("Body", root.Transform);
        var model = world.CreateObject("Model", body.Transform);
        // A rest height other than zero tells an offset added to the rest pose from one that
        // replaces it: the 2-high arc must peak at 3, not 2.
        model.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var c = root.AddComponent<AnimationController>();
        c.defaultState = defaultState;
        c.Enabled = enabled;
        // Idle has no clips yet counts as a state, so entering it logs no error, unlike a name
        // that was never added.
        c.AddState("Idle");
        c.AddState("JumpForward", new HopArcClip { target = "Body/Model", height = 2f, duration = 1f });
        c.AddState("Crumble", new CrumbleClip { target = "Body/Model", sink = 1f, duration = 1f });
        c.AddState("Spin", new SpinClip { target = "Body/Model", degrees = 360f, duration = 1f, loop = true });
        return (world, root);
    }

    /// <summary>
    /// Searches by bare name below the direct children too, so it still finds the model after Body
    /// is renamed, when the clip path Body/Model no longer matches.
    /// </summary>
    private static Transform Model(SceneObject root) => root.FindChild("Model")!.Transform;

    [Fact]
    public void WithAnimationOffStatesStillChangeButNoPoseMoves()
    {
        var (world, template) = Runner();
        // The switch is the world's, not the controller's: the controller stays enabled and still
        // takes the Play call.
        world.Animation.Enabled = false;
        var runner = world.Instantiate(template);
        var c = runner.GetComponent<AnimationController>()!;
        c.Play("JumpForward");
        // Half a second is the top of the arc, where a pose that did move would stand at 3 instead
        // of 1.
        for (int i = 0; i < 5; i++) world.Step(Dt);
        Assert.Equal(AnimationController.StateId("JumpForward"), c.CurrentState);
        Assert.Equal(new Vector3(0f, 1f, 0f), Model(runner).LocalPosition);
    }

    [Fact]
    public void EnablingTheControllerPlaysTheDefaultStateFromItsStart()
    {
        var (world, template) = Runner("Crumble", enabled: false);
        var block = world.Instantiate(template);
        var c = block.GetComponent<AnimationController>()!;
        world.Step(Dt);
        // 0 means no state: a controller that was disabled when its copy was made has not entered
        // its default.
        Assert.Equal(0, c.CurrentState);
        Assert.Equal(1f, Model(block).LocalPosition.Y);

        // The setter itself enters the default state; the two checks after it run before any step.
        c.Enabled = true;
        Assert.Equal(AnimationController.StateId("Crumble"), c.CurrentState);
        Assert.Equal(0f, c.StateTime);
        // Ten steps reach the clip's full second, so a sink of 1 takes the model from height 1 to
        // 0. Time and height are compared to 4 decimals because ten float steps of 0.1 need not
        // add up to exactly 1.
        for (int i = 0; i < 10; i++) world.Step(Dt);

        Assert.Equal(1f, c.StateTime, 4);
        Assert.True(c.IsStateDone);
        Assert.Equal(0f, Model(block).LocalPosition.Y, 4);
        Assert.Equal(Vector3.Zero, Model(block).LocalScale);
    }

    [Fact]
    public void CopiesShareClipsButEachAnimatesItsOwnChild()
    {
        var (world, template) = Runner();
        var a = world.Instantiate(template);
        var b = world.Instantiate(template);
        a.GetComponent<AnimationController>()!.Play("JumpForward");
        for (int i = 0; i < 5; i++) world.Step(Dt);

        Assert.Equal(3f, Model(a).LocalPosition.Y, 4); // apex of a 2-high arc at half time
        // This copy was left in Idle and the template was never played, so a height other than 1
        // would mean the shared clip wrote to another tree's model.
        Assert.Equal(1f, Model(b).LocalPosition.Y);
        Assert.Equal(1f, Model(template).LocalPosition.Y);
    }

    [Fact]
    public void ACopyWhoseTreeNoLongerMatchesItsTemplateFindsItsOwnTargets()
    {
        // The copies of one template share how their clips map onto targets; a copy whose children were renamed
        // after it was made must not be handed the others' mapping when it binds again.
        var (world, template) = Runner();
        var first = world.Instantiate(template);
        var changed = world.Instantiate(template);
        var body = changed.FindChild("Body")!;
        body.Name = "Torso";
        var model = Model(changed);
        var c = changed.GetComponent<AnimationController>()!;
        // Rebind comes after the rename and before Play, so the paths are looked up in the changed
        // tree, where Body/Model leads nowhere.
        c.Rebind();
        c.Play("JumpForward");
        first.GetComponent<AnimationController>()!.Play("JumpForward");
        for (int i = 0; i < 5; i++) world.Step(Dt);

        Assert.Contains(world.Log.Entries, e => e.Message.Contains("'Body/Model' not found under 'Runner'", StringComparison.Ordinal));
        Assert.Equal(1f, model.LocalPosition.Y);
        Assert.Equal(3f, Model(first).LocalPosition.Y, 4);
        // A copy made after that still binds the template's way.
        var later = world.Instantiate(template);
        later.GetComponent<AnimationController>()!.Play("JumpForward");
        for (int i = 0; i < 5; i++) world.Step(Dt);
        Assert.Equal(3f, Model(later).LocalPosition.Y, 4);
    }

    [Fact]
    public void ChangingStateRestoresTheRestPoseAndRestartsTheTime()
    {
        var (world, template) = Runner();
        var runner = world.Instantiate(template);
        var c = runner.GetComponent<AnimationController>()!;
        c.Play("JumpForward");
        for (int i = 0; i < 3; i++) world.Step(Dt);
        Assert.NotEqual(1f, Model(runner).LocalPosition.Y);

        c.Play("Idle");
        // No step runs between Play and this check: Play itself has to put the rest pose back.
        Assert.Equal(new Vector3(0f, 1f, 0f), Model(runner).LocalPosition);
        Assert.Equal(0f, c.StateTime);

        c.Play("JumpForward");
        c.Play("JumpForward"); // playing the same state again starts it over
        world.Step(Dt);
        Assert.Equal(Dt, c.StateTime, 5);
    }

    [Theory]
    [InlineData(true, 90f)]
    [InlineData(false, 360f)]
    public void ClipsLoopOrHoldTheirLastPose(bool loop, float expectedDegrees)
    {
        var (world, template) = Runner();
        // The flag is set on the template's clip before the copy is made, so the copy plays with
        // it.
        var c = template.GetComponent<AnimationController>()!;
        ((SpinClip)c.FindState(AnimationController.StateId("Spin"))!.clips[0]).loop = loop;
        var runner = world.Instantiate(template);
        runner.GetComponent<AnimationController>()!.Play("Spin");
        for (int i = 0; i < 12; i++) world.Step(Dt);
        // At 1.25 s a looping turn of 360 degrees a second is a quarter into its second round, at
        // 90 degrees; one that does not loop holds its end, 360.
        world.Step(0.05f); // 1.25 s in all

        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, expectedDegrees * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value: 360
        // degrees gives a w of -1, where no rotation gives 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, Model(runner).LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void DisablingFreezesTheControllerWhereItIs()
    {
        var (world, template) = Runner();
        var runner = world.Instantiate(template);
        var c = runner.GetComponent<AnimationController>()!;
        c.Play("JumpForward");
        for (int i = 0; i < 3; i++) world.Step(Dt);
        // Taken in mid-arc, so that both a clip that runs on and a return to the rest pose would
        // show as a difference.
        var pose = Model(runner).LocalPosition;
        c.Enabled = false;
        for (int i = 0; i < 3; i++) world.Step(Dt);

        Assert.Equal(0.3f, c.StateTime, 4);
        Assert.Equal(pose, Model(runner).LocalPosition);
        Assert.Equal(AnimationController.StateId("JumpForward"), c.CurrentState);
    }

    [Fact]
    public void MissingTargetIsReportedAndTheOtherClipsStillPlay()
    {
        var (world, template) = Runner();
        // The clip with the missing target comes first, so the arc plays only if the controller
        // carries on past the failure.
        template.GetComponent<AnimationController>()!.AddState("Bump",
            new ShakeClip { target = "Body/Nope" }, new HopArcClip { target = "Body/Model", duration = 1f });
        var runner = world.Instantiate(template);
        runner.GetComponent<AnimationController>()!.Play("Bump");
        world.Step(Dt);

        Assert.Contains(world.Log.Entries, e => e.Message.Contains("Body/Nope", StringComparison.Ordinal));
        Assert.True(Model(runner).LocalPosition.Y > 1f);
    }

    /// <summary>A state the controller does not have plays nothing: that is a misspelt name or a template without
    /// the state, and the log says so by name (by number for an identifier no name made). The asked-for state is
    /// still the current one and the pose stays at rest. A controller with no states at all is silent.</summary>
    [Fact]
    public void PlayingAStateWithoutAClipIsAnErrorNamingItAndMovesNothing()
    {
        var (world, template) = Runner();
        var runner = world.Instantiate(template);
        var c = runner.GetComponent<AnimationController>()!;
        // Lets the default state run first: with no errors logged so far, the two below can only
        // come from the two bad Play calls.
        world.Step(Dt);
        Assert.Equal(0, world.Log.ErrorCount);

        c.Play("JumpFoward");
        c.Play(12345);
        world.Step(Dt);

        Assert.Equal(
            ["Animation state \"JumpFoward\" has no clip on Runner: nothing plays", "Animation state \"#12345\" has no clip on Runner: nothing plays"],
            world.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        Assert.Equal(12345, c.CurrentState);
        Assert.Equal(new Vector3(0f, 1f, 0f), Model(runner).LocalPosition);

        var bare = world.CreateObject("Bare").AddComponent<AnimationController>();
        bare.Play("Anything");
        Assert.Equal(2, world.Log.ErrorCount);
    }
}
