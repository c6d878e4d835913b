/*
 * Checks the overflow rule: a settled object lying wholly inside the zone is flagged, changes
 * colour and fails the level if it stays for five seconds. Board builds a floor, a detector with
 * two equal trigger zones, and a warning line. The tests then place one berry, move it or change
 * its face, and read the flag, the colours, the line and the failures as scene time passes.
 */
using System.Numerics;
using Game.Ecs;
using Game.Signals;
using Tarnwell.Components;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.Views;

[Collection(SharedContexts.Name)]
public class OutOfBoundsTests
{
    /// <summary>
    /// These are the berry's own colours, set through its config prototype. Both differ from white,
    /// so getting them back can be told apart from a reset to a default.
    /// </summary>
    private static readonly Color Tint = new(0.2f, 0.4f, 0.6f);
    private static readonly Color Rim = new(0.9f, 0.8f, 0.7f);

    [Fact]
    public void An_object_resting_wholly_in_the_zone_fails_the_level_once_after_five_seconds_from_arming()
    {
        using var scene = Board(out var detector, activationDelay: 5f);
        var berry = scene.Spawn(new Blueprint(), new(0, 0.5f));
        // The zone is centred at y 1.25 and 3.5 high, so its lower edge is 1.25 - 1.75 = -0.5, and
        // the line is expected there.
        Assert.Equal(new Vector3(0f, -0.5f, 0f), detector.OutOfBoundsLine!.Transform.Position);

        // RunUntil counts from the scene's start. Until the delay of 5 seconds is over the
        // detector keeps its object inactive and flags nothing.
        scene.RunUntil(4.9);
        Assert.False(berry.isOutOfBounds);
        Assert.False(detector.SceneObject.ActiveSelf);

        scene.RunUntil(5.3);
        Assert.True(berry.isOutOfBounds);
        // Arming at 5 plus five seconds in the zone puts the failure at about 10, so there must be
        // none at 9.9.
        scene.RunUntil(9.9);
        Assert.Empty(scene.Failures);
        Assert.NotEqual(Color.White, berry.spriteColour.SpriteColor);

        // By 16 another five seconds have passed since the failure, so a repeated one would show
        // up here.
        scene.RunUntil(16);
        Assert.Equal(ObjectiveFailType.Overflow, Assert.Single(scene.Failures).FailType);
    }

    [Theory]
    [InlineData("leaves the zone")]
    [InlineData("straddles the edge")]
    public void An_object_not_wholly_inside_loses_its_flag_and_gets_its_own_colours_back(string how)
    {
        using var scene = Board(out _, activationDelay: 0f);
        // At x 2 the berry's centre sits on the right edge of the zone, so half of it is outside.
        var berry = scene.Spawn(new Blueprint(), how == "straddles the edge" ? new(2f, 0.5f) : new(0, 0.5f));
        scene.RunSeconds(1.0);
        if (how == "leaves the zone")
        {
            Assert.True(berry.isOutOfBounds);
            // The floor reaches x 15, so the berry is out of the zone at x 10 but still has ground
            // under it.
            berry.coreView.Value.Transform.Position = new Vector3(10f, 0.5f, 0f);
            scene.RunSeconds(0.2);
        }

        Assert.False(berry.isOutOfBounds);
        Assert.Equal((Tint, Rim), (berry.spriteColour.SpriteColor, berry.spriteColour.AdditionalSpriteColor));
        // Six seconds is longer than the five that lead to a failure, so a countdown left running
        // would be caught.
        scene.RunSeconds(6.0);
        Assert.Empty(scene.Failures);
    }

    [Theory]
    [InlineData(FaceState.IDLE, true)]
    [InlineData(FaceState.HIT, true)]
    [InlineData(FaceState.NONE, true)]
    [InlineData(FaceState.FALLING, false)]
    [InlineData(FaceState.BEFORE_DROP, false)]
    public void Only_settled_objects_are_flagged_or_shown_on_the_line_and_a_change_of_face_settles_them(FaceState face, bool settled)
    {
        using var scene = Board(out var detector, activationDelay: 0f);
        var berry = scene.Spawn(new Blueprint(Face: face), new(0, 0.5f));
        var collider = berry.circleCollider2D.CircleCollider!;
        var line = detector.OutOfBoundsLine!;

        scene.RunSeconds(0.5);
        Assert.Equal(settled, berry.isOutOfBounds);
        // The line follows the same rule as the flag: a falling or held object is not listed, even
        // while it overlaps the zone.
        Assert.Equal(settled, line.Touching.Contains(collider));

        // The berry has not moved, so the new face has to be enough to flag it without entering
        // the zone again.
        berry.ReplaceFace(1f, Vector2.Zero, null, null, null, null, FaceState.IDLE);
        scene.RunSeconds(0.1);
        Assert.True(berry.isOutOfBounds);
        Assert.Contains(collider, line.Touching);
        // The line is drawn while something touches it. Once the berry has gone it leaves the list
        // at once, and the alpha has reached zero a second later.
        Assert.InRange(line.LineRenderer!.Color.A, 0.01f, 1f);

        berry.coreView.Value.Transform.Position = new Vector3(10f, 0.5f, 0f);
        scene.RunSeconds(0.1);
        Assert.DoesNotContain(collider, line.Touching);
        scene.RunSeconds(1.0);
        Assert.Equal(0f, line.LineRenderer.Color.A);
    }

    [Fact]
    public void A_detector_destroyed_while_it_waits_stays_silent()
    {
        using var scene = Board(out var detector, activationDelay: 1f);
        var berry = scene.Spawn(new Blueprint(), new(0, 0.5f));

        // The detector goes while its one second delay is running. The run passes the end of that
        // delay, and the wait must not go on to arm anything.
        SceneObject.Destroy(detector.SceneObject);
        scene.RunSeconds(2.0);

        Assert.False(berry.isOutOfBounds);
    }

    /// <summary>A floor from x -15 to 15 at y 0; the overflow zone and the line zone cover x -2..2, y -0.5..3.</summary>
    private static BoardScene Board(out OutOfBoundsDetector detector, float activationDelay)
    {
        var scene = new BoardScene();
        scene.Configs.Initialize(new BoardObjectConfigProvider
        {
            BoardObjectConfigs =
            [
                new BoardObjectConfig { Id = "berry", ComponentPrototypes = [new SpriteColourComponentPrototype { SpriteColor = Tint, AdditionalSpriteColor = Rim }] },
            ],
        });
        scene.Wall(new(0, -0.5f), new(30, 1));

        var root = scene.Engine.CreateObject("OutOfBoundsDetector");
        // The root stays inactive while its fields are filled and the container injects it, so the
        // detector wakes with its triggers, line and delay in place. Switching it on earlier would
        // wake it half built.
        root.SetActive(false);
        detector = root.AddComponent<OutOfBoundsDetector>();
        detector.ActivationDelay = activationDelay;
        detector.OutOfBoundsTrigger = Zone(root, "OutOfBounds");
        detector.ShowLineTrigger = Zone(root, "ShowLine");
        var line = root.CreateChild("Line");
        detector.OutOfBoundsLine = line.AddComponent<OutOfBoundsLine>();
        detector.OutOfBoundsLine.LineRenderer = line.AddComponent<SpriteRenderer>();
        scene.Container.InjectObject(root);
        root.SetActive(true);
        return scene;
    }

    /// <summary>
    /// Both zones come from here and so cover the same area. The relay sits on the same object as
    /// the box, whose trigger events it passes on.
    /// </summary>
    private static TriggerRelay2D Zone(SceneObject parent, string name)
    {
        var zone = parent.CreateChild(name);
        zone.Transform.Position = new Vector3(0, 1.25f, 0);
        var box = zone.AddComponent<BoxCollider2D>();
        box.Size = new(4, 3.5f);
        box.IsTrigger = true;
        return zone.AddComponent<TriggerRelay2D>();
    }
}
