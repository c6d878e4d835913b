/*
 * Checks what happens to objects flagged as out of bounds: the level fails after more than five
 * seconds of unbroken overflow, and the flagged sprite pulses in colour. Both tests use a
 * kinematic object, which gravity does not move, set the flag by hand and step the engine by a
 * fixed 0.02 seconds, so elapsed time is simply a count of steps.
 */
using Game.Ecs;
using Game.Signals;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.BoardSystems;

[Collection(SharedContexts.Name)]
public class OutOfBoundsSystemTests
{
    private const double Step = 0.02;

    /// <summary>
    /// At 0.02 seconds a step, 250 steps make exactly 5 seconds and must not fail, while 251 make
    /// 5.02 and must. A -1 between runs restarts the count, so 200 and 250 do not add up. Two runs
    /// of 150 have no gap and make 6 seconds.
    /// </summary>
    public static TheoryData<int[], bool> Overflows => new()
    {
        { [250], false },
        { [251], true },
        { [200, -1, 250], false },
        { [200, -1, 251], true },
        { [150, 150], true },
    };

    /// <summary>Each entry is a run of fixed steps with one object flagged; -1 is one step with none.</summary>
    [Theory]
    [MemberData(nameof(Overflows))]
    public void The_level_fails_once_overflow_has_lasted_beyond_five_seconds_without_a_break(int[] runs, bool fails)
    {
        using var scene = new BoardScene();
        var berry = scene.Spawn(new Blueprint(Body: BodyType2D.Kinematic), new(0, 0));
        foreach (var run in runs)
        {
            berry.isOutOfBounds = run > 0;
            // Math.Max turns -1 into one step, taken with the flag off.
            for (var i = 0; i < Math.Max(run, 1); i++)
            {
                scene.Engine.Step(Step);
            }
        }

        Assert.Equal(fails ? 1 : 0, scene.Failures.Count(f => f.FailType == ObjectiveFailType.Overflow));

        // The overflow goes on: the level fails now if it had not, and never twice.
        scene.Engine.RunSeconds(6);
        // The flag is still set after the last run, and 6 more seconds exceed the limit even from
        // zero, so every case ends with one failure.
        Assert.Single(scene.Failures);
    }

    [Fact]
    public void Flagged_objects_pulse_to_red_and_back_keeping_their_second_colour()
    {
        var rim = new Color(0.1f, 0.2f, 0.3f);
        using var scene = new BoardScene();
        var berry = scene.Spawn(new Blueprint(Body: BodyType2D.Kinematic), new(0, 0));
        berry.ReplaceSpriteColour(Color.White, rim);
        berry.isOutOfBounds = true;

        for (var i = 0; i < 40; i++)
        {
            scene.Engine.Step(Step);
        }

        // 40 steps are 0.8 seconds, the time from white to full red; the next 40 bring green back
        // to 1, so a whole pulse takes 1.6 seconds.
        var red = berry.spriteColour;
        Assert.Equal((1f, 0f, 0f, rim), (red.SpriteColor.R, MathF.Round(red.SpriteColor.G, 3), MathF.Round(red.SpriteColor.B, 3), red.AdditionalSpriteColor));
        for (var i = 0; i < 40; i++)
        {
            scene.Engine.Step(Step);
        }

        Assert.Equal(1f, berry.spriteColour.SpriteColor.G, 3);
    }
}
