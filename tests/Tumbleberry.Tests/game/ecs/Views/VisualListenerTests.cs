/*
 * Checks that the views listening to an entity show its face, highlight, ice, sprite, colours and
 * scale, and stop doing so once the view is cleaned up. The pattern is to change a component on a
 * spawned entity, run a frame so the listeners are told, and read the renderers or the body. The
 * berries do not fall by themselves, so what changes comes from the entity. SetFace changes a face
 * state while keeping the rest of the component.
 */
using System.Numerics;
using Game.Ecs;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.Views;

[Collection(SharedContexts.Name)]
public class VisualListenerTests
{
    /// <summary>
    /// Each row gives the first face, an optional second one set at 0.3 seconds, and what is shown
    /// at certain times. FALLING followed by HIT at 0.3 turns idle at 0.3 + 0.5 = 0.8, so 0.75
    /// still shows the hit and 0.85 shows idle. BEFORE_DROP has no return to idle, and it also
    /// cancels the one a fall had started.
    /// </summary>
    public static TheoryData<FaceState, FaceState?, (double At, string Shown)[]> FaceScripts => new()
    {
        { FaceState.FALLING, null, [(0.1, "falling"), (0.45, "falling"), (0.55, "idle")] },
        { FaceState.HIT, null, [(0.45, "hit"), (0.55, "idle")] },
        { FaceState.FALLING, FaceState.HIT, [(0.5, "hit"), (0.75, "hit"), (0.85, "idle")] },
        { FaceState.BEFORE_DROP, null, [(0.1, "before-drop"), (2.0, "before-drop")] },
        { FaceState.FALLING, FaceState.BEFORE_DROP, [(0.55, "before-drop"), (2.0, "before-drop")] },
    };

    [Theory]
    [MemberData(nameof(FaceScripts))]
    public void Falls_and_hits_show_their_face_then_idle_half_a_second_after_the_last_change(FaceState first, FaceState? atThreeTenths, (double At, string Shown)[] expected)
    {
        using var scene = new BoardScene();
        var berry = scene.Spawn(new Blueprint(Body: BodyType2D.Kinematic), new(0, 0));
        var face = berry.coreView.Value.SceneObject.GetComponent<FaceView>()!.FaceSpriteRenderer!;
        // Two frames settle the spawned view on its idle face, so that the script starts from a
        // known picture.
        scene.Engine.RunFrames(2);
        Assert.Equal("idle", face.Sprite?.Name);

        var start = scene.Seconds;
        SetFace(berry, first);
        foreach (var (at, shown) in expected)
        {
            // The second change is made on the way to the first check later than 0.3. The clock
            // test keeps it from being made again before the later checks, which would restart the
            // half second.
            if (atThreeTenths is { } second && scene.Seconds < start + 0.3 && at > 0.3)
            {
                scene.RunUntil(start + 0.3);
                SetFace(berry, second);
            }

            scene.RunUntil(start + at);
            Assert.Equal(shown, face.Sprite?.Name);
        }

        // Going back to idle is a matter of the view alone: the entity keeps the last state that
        // was set.
        Assert.Equal(atThreeTenths ?? first, berry.face.CurrentFaceState);
    }

    [Fact]
    public void An_unknown_face_state_is_refused()
    {
        using var scene = new BoardScene();
        var berry = scene.Spawn(new Blueprint(Body: BodyType2D.Kinematic), new(0, 0));
        var view = berry.coreView.Value.SceneObject.GetComponent<FaceView>()!;

        // The view is called directly, because a state without a face has to throw and not leave
        // the old sprite showing.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => view.OnFace(berry, 1f, Vector2.Zero, null, null, null, null, (FaceState)9));
        Assert.Equal("currentFaceState", error.ParamName);
    }

    /// <summary>
    /// An object in BEFORE_DROP is the held one, and it stays on the default layer while
    /// highlighted.
    /// </summary>
    [Theory]
    [InlineData(FaceState.IDLE, SortingLayers.UI)]
    [InlineData(FaceState.BEFORE_DROP, SortingLayers.Default)]
    public void A_highlight_lifts_an_object_to_the_ui_layer_but_not_the_held_one(FaceState face, string highlighted)
    {
        using var scene = new BoardScene();
        var berry = scene.Spawn(new Blueprint(Face: face, Body: BodyType2D.Kinematic), new(0, 0));
        // Inactive children are included, so hidden renderers have to change layer too.
        var renderers = berry.coreView.Value.SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);

        berry.isHighlight = true;
        scene.Engine.RunFrames(1);
        Assert.All(renderers, r => Assert.Equal(highlighted, r.SortingLayer));

        berry.isHighlight = false;
        scene.Engine.RunFrames(1);
        Assert.All(renderers, r => Assert.Equal(SortingLayers.Default, r.SortingLayer));
    }

    /// <summary>
    /// Two starting types are used, so thawing to one fixed type would fail one of the cases.
    /// </summary>
    [Theory]
    [InlineData(BodyType2D.Kinematic)]
    [InlineData(BodyType2D.Static)]
    public void A_frozen_object_shows_its_ice_and_moves_and_thawing_restores_its_own_body_type(BodyType2D bodyType)
    {
        using var scene = new BoardScene();
        FrozenView? frozen = null;
        // The frozen view is put together inside the spawn callback and added to the core view's
        // listeners by hand. It needs the normal renderer to hide, the ice object to show and a
        // renderer for the frozen sprite.
        var berry = scene.Spawn(new Blueprint(Body: bodyType), new(0, 0), root =>
        {
            frozen = root.AddComponent<FrozenView>();
            frozen.DefaultVisualRenderer = root.Transform.Find("Visuals")!.SceneObject.GetComponent<SpriteRenderer>();
            var ice = root.CreateChild("Ice");
            frozen.FrozenRoot = ice;
            frozen.FrozenFruitSpriteRenderer = ice.AddComponent<SpriteRenderer>();
            root.GetComponent<Game.Ecs.View.CoreView>()!.ListenerViews.Add(frozen);
        });
        var body = berry.physics.Rigidbody2D!;
        scene.Engine.RunFrames(1);
        Assert.False(frozen!.FrozenRoot!.ActiveSelf);

        // Frozen turns even a static body dynamic, so the object can be moved, and swaps the
        // normal renderer for the ice.
        berry.isFrozen = true;
        scene.Engine.RunFrames(1);
        Assert.Equal(BodyType2D.Dynamic, body.BodyType);
        Assert.True(frozen.FrozenRoot.ActiveSelf);
        Assert.False(frozen.DefaultVisualRenderer!.Enabled);
        Assert.Equal("berry", frozen.FrozenFruitSpriteRenderer!.Sprite?.Name);

        berry.isFrozen = false;
        scene.Engine.RunFrames(1);
        Assert.Equal(bodyType, body.BodyType);
        Assert.False(frozen.FrozenRoot.ActiveSelf);
        Assert.True(frozen.DefaultVisualRenderer.Enabled);
    }

    [Fact]
    public void Sprites_colours_and_scale_follow_the_entity_until_the_view_is_cleaned_up()
    {
        using var scene = new BoardScene();
        var berry = scene.Spawn(new Blueprint(Body: BodyType2D.Kinematic), new(0, 0));
        var view = berry.coreView.Value;
        var main = view.SceneObject.GetComponent<SpriteView>()!.SpriteRenderer!;
        var plum = Sprite.FromKey("plum", 100, 100);

        // Three components change before the frame runs, and one frame must bring all of them to
        // the view.
        berry.ReplaceSprite(new SpriteScaleData { Sprite = plum, UnitaryScale = 1f }, null, 0f, Vector2.Zero, 0);
        berry.ReplaceSpriteColour(Tinted, Color.White);
        berry.ReplaceScale(2f);
        scene.Engine.RunFrames(1);
        Assert.Equal((plum, Tinted, new Vector3(2f)), (main.Sprite, main.Color, view.Transform.LocalScale));

        // From here the entity changes again in every respect the view listened to, and the view
        // must keep the values it had before.
        view.CleanUpAndUnlinkView(false);
        berry.ReplaceSprite(new SpriteScaleData { Sprite = BoardScene.Idle, UnitaryScale = 1f }, null, 0f, Vector2.Zero, 0);
        berry.ReplaceSpriteColour(Color.Black, Color.Black);
        berry.ReplaceScale(3f);
        berry.ReplaceFace(1f, Vector2.Zero, null, null, null, null, FaceState.HIT);
        berry.isHighlight = true;
        scene.Engine.RunFrames(1);

        Assert.Equal((plum, Tinted, new Vector3(2f)), (main.Sprite, main.Color, view.Transform.LocalScale));
        Assert.Equal(SortingLayers.Default, main.SortingLayer);
        Assert.Equal("idle", view.SceneObject.GetComponent<FaceView>()!.FaceSpriteRenderer!.Sprite?.Name);
        // The listener components have to be gone from the entity itself; otherwise later changes
        // would still call a view that may already show another object.
        Assert.False(berry.hasGameSpriteListener || berry.hasGameScaleListener || berry.hasGameFaceListener || berry.hasHighlightListener);
    }

    private static readonly Color Tinted = new(1f, 0.5f, 0.25f);

    /// <summary>
    /// ReplaceFace sets the whole component, so the present scale, offset and sprites are passed
    /// on. Leaving them out would change more than the state.
    /// </summary>
    private static void SetFace(GameEntity entity, FaceState state)
    {
        var f = entity.face;
        entity.ReplaceFace(f.FaceScale, f.FaceOffset, f.IdleFaceSprite, f.FallingFaceSprite, f.HitFaceSprite, f.BeforeDropFaceSprite, state);
    }
}
