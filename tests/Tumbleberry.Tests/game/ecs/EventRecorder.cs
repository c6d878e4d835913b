/*
 * Hears the events of game entities and of prototypes and keeps them in one list. A test registers
 * it through the RegisterEverywhere overload for the entity type, makes changes, runs the event
 * systems, and then reads Calls or Callbacks. The callbacks funnel into Record, which appends, so
 * list order is delivery order, also across entities that share one recorder. Nothing empties the
 * list by itself: a test that wants to ignore its setup events clears Calls first.
 */
using System.Numerics;
using Game.Ecs;
using Tarnwell.Framework.Actions;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Tests.GameEcs;

/// <summary>One listener for every event of both contexts, writing down each call with the entity and the arguments.</summary>
internal sealed class EventRecorder :
    IFertilizeListener, IGameBoxMagnetListener, IGameCircleMagnetListener, IGameFaceListener, IGameFrozenListener,
    IGameFrozenRemovedListener, IGamePhysicsListener, IGameScaleListener, IGameSpriteColourListener, IGameSpriteListener,
    IHammeredListener, IHighlightListener, IHighlightRemovedListener, IOutOfBoundsListener,
    IConfigBoxMagnetListener, IConfigCircleMagnetListener, IConfigFaceListener, IConfigFrozenListener,
    IConfigFrozenRemovedListener, IConfigPhysicsListener, IConfigScaleListener, IConfigSpriteColourListener, IConfigSpriteListener
{
    /// <summary>
    /// The name tells recorders apart and has no effect on what is recorded.
    /// </summary>
    public EventRecorder(string name = "recorder")
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>
    /// Arguments leaves out the entity, so index 0 is the callback's second parameter.
    /// </summary>
    public List<(string Callback, Entity Entity, object?[] Arguments)> Calls { get; } = [];

    /// <summary>
    /// Evaluated lazily over Calls, so it reflects the list at the moment it is enumerated,
    /// including a Clear or a later tick.
    /// </summary>
    public IEnumerable<string> Callbacks => Calls.Select(c => c.Callback);

    /// <summary>
    /// Adds the recorder once for each of the 14 game events. Listeners are called once per
    /// registration, so running this twice for one entity would record its calls double. One
    /// recorder may sit on several entities, as the stored Entity tells the calls apart.
    /// </summary>
    public static void RegisterEverywhere(GameEntity entity, EventRecorder recorder)
    {
        entity.AddFertilizeListener(recorder);
        entity.AddGameBoxMagnetListener(recorder);
        entity.AddGameCircleMagnetListener(recorder);
        entity.AddGameFaceListener(recorder);
        entity.AddGameFrozenListener(recorder);
        entity.AddGameFrozenRemovedListener(recorder);
        entity.AddGamePhysicsListener(recorder);
        entity.AddGameScaleListener(recorder);
        entity.AddGameSpriteColourListener(recorder);
        entity.AddGameSpriteListener(recorder);
        entity.AddHammeredListener(recorder);
        entity.AddHighlightListener(recorder);
        entity.AddHighlightRemovedListener(recorder);
        entity.AddOutOfBoundsListener(recorder);
    }

    /// <summary>
    /// Covers the nine prototype events; fertilize, hammered, highlight and out of bounds have no
    /// prototype listener here.
    /// </summary>
    public static void RegisterEverywhere(ConfigEntity entity, EventRecorder recorder)
    {
        entity.AddConfigBoxMagnetListener(recorder);
        entity.AddConfigCircleMagnetListener(recorder);
        entity.AddConfigFaceListener(recorder);
        entity.AddConfigFrozenListener(recorder);
        entity.AddConfigFrozenRemovedListener(recorder);
        entity.AddConfigPhysicsListener(recorder);
        entity.AddConfigScaleListener(recorder);
        entity.AddConfigSpriteColourListener(recorder);
        entity.AddConfigSpriteListener(recorder);
    }

    /// <summary>
    /// Flag events carry no data, so Record gets an empty argument array.
    /// </summary>
    public void OnFertilize(GameEntity entity) => Record(nameof(OnFertilize), entity);

    /// <summary>
    /// Values are handed over in parameter order, which tests rely on when they compare the array
    /// or index into it.
    /// </summary>
    public void OnBoxMagnet(GameEntity entity, Vector2 boxMagnetSize, Vector2 boxMagnetOffset, float boxMagnetStrength, int boxMagnetTargetLayerMask) =>
        Record(nameof(OnBoxMagnet), entity, boxMagnetSize, boxMagnetOffset, boxMagnetStrength, boxMagnetTargetLayerMask);

    public void OnCircleMagnet(GameEntity entity, float circleMagnetRange, Vector2 circleMagnetOffset, float circleMagnetStrength, int circleMagnetTargetLayerMask) =>
        Record(nameof(OnCircleMagnet), entity, circleMagnetRange, circleMagnetOffset, circleMagnetStrength, circleMagnetTargetLayerMask);

    public void OnFace(GameEntity entity, float faceScale, Vector2 faceOffset, Sprite? idleFaceSprite, Sprite? fallingFaceSprite, Sprite? hitFaceSprite, Sprite? beforeDropFaceSprite, FaceState currentFaceState) =>
        Record(nameof(OnFace), entity, faceScale, faceOffset, idleFaceSprite, fallingFaceSprite, hitFaceSprite, beforeDropFaceSprite, currentFaceState);

    public void OnFrozen(GameEntity entity) => Record(nameof(OnFrozen), entity);

    public void OnFrozenRemoved(GameEntity entity) => Record(nameof(OnFrozenRemoved), entity);

    /// <summary>
    /// Tests use the positions: bodyType2D lands at index 0 and onCollideActions at index 7. The
    /// lists are stored by reference, so Assert.Same can show that the same list was passed on, and
    /// a later change to a list shows in the record as well.
    /// </summary>
    public void OnPhysics(GameEntity entity, BodyType2D bodyType2D, int bounciness, Vector3 initialTorqueMin, Vector3 initialTorqueMax, float mass, float drag, float gravityScale, List<BaseAction> onCollideActions, List<BaseAction> onCollideEnterActions, RigidBody2D? rigidbody2D) =>
        Record(nameof(OnPhysics), entity, bodyType2D, bounciness, initialTorqueMin, initialTorqueMax, mass, drag, gravityScale, onCollideActions, onCollideEnterActions, rigidbody2D);

    public void OnScale(GameEntity entity, float uniformScale) => Record(nameof(OnScale), entity, uniformScale);

    public void OnSpriteColour(GameEntity entity, Color spriteColor, Color additionalSpriteColor) =>
        Record(nameof(OnSpriteColour), entity, spriteColor, additionalSpriteColor);

    public void OnSprite(GameEntity entity, SpriteScaleData? assignedSpriteScaleData, Sprite? additionalSprite, float additionalSpriteScale, Vector2 additionalSpriteOffset, int additionalSpriteSortOrder) =>
        Record(nameof(OnSprite), entity, assignedSpriteScaleData, additionalSprite, additionalSpriteScale, additionalSpriteOffset, additionalSpriteSortOrder);

    public void OnHammered(GameEntity entity) => Record(nameof(OnHammered), entity);

    public void OnHighlight(GameEntity entity) => Record(nameof(OnHighlight), entity);

    public void OnHighlightRemoved(GameEntity entity) => Record(nameof(OnHighlightRemoved), entity);

    public void OnOutOfBounds(GameEntity entity) => Record(nameof(OnOutOfBounds), entity);

    /// <summary>
    /// The prototype overloads record the same callback names as the game ones, because nameof
    /// ignores parameter types. This one hands over no values, so Arguments is empty; a test that
    /// needs them must have them passed to Record here.
    /// </summary>
    public void OnBoxMagnet(ConfigEntity entity, Vector2 boxMagnetSize, Vector2 boxMagnetOffset, float boxMagnetStrength, int boxMagnetTargetLayerMask) =>
        Record(nameof(OnBoxMagnet), entity);

    public void OnCircleMagnet(ConfigEntity entity, float circleMagnetRange, Vector2 circleMagnetOffset, float circleMagnetStrength, int circleMagnetTargetLayerMask) =>
        Record(nameof(OnCircleMagnet), entity);

    /// <summary>
    /// Keeps just the face state, which is therefore at index 0 here but at index 6 in the game
    /// overload.
    /// </summary>
    public void OnFace(ConfigEntity entity, float faceScale, Vector2 faceOffset, Sprite? idleFaceSprite, Sprite? fallingFaceSprite, Sprite? hitFaceSprite, Sprite? beforeDropFaceSprite, FaceState currentFaceState) =>
        Record(nameof(OnFace), entity, currentFaceState);

    public void OnFrozen(ConfigEntity entity) => Record(nameof(OnFrozen), entity);

    public void OnFrozenRemoved(ConfigEntity entity) => Record(nameof(OnFrozenRemoved), entity);

    public void OnPhysics(ConfigEntity entity, BodyType2D bodyType2D, int bounciness, Vector3 initialTorqueMin, Vector3 initialTorqueMax, float mass, float drag, float gravityScale, List<BaseAction> onCollideActions, List<BaseAction> onCollideEnterActions, RigidBody2D? rigidbody2D) =>
        Record(nameof(OnPhysics), entity);

    /// <summary>
    /// Same layout as the game overload, with uniformScale at index 0.
    /// </summary>
    public void OnScale(ConfigEntity entity, float uniformScale) => Record(nameof(OnScale), entity, uniformScale);

    public void OnSpriteColour(ConfigEntity entity, Color spriteColor, Color additionalSpriteColor) => Record(nameof(OnSpriteColour), entity);

    public void OnSprite(ConfigEntity entity, SpriteScaleData? assignedSpriteScaleData, Sprite? additionalSprite, float additionalSpriteScale, Vector2 additionalSpriteOffset, int additionalSpriteSortOrder) =>
        Record(nameof(OnSprite), entity);

    /// <summary>
    /// Shows the name where a recorder is printed as text, for instance in an assertion message
    /// about a list of listeners.
    /// </summary>
    public override string ToString() => Name;

    /// <summary>
    /// params packs the values after the entity into an array, boxing value types; when none are
    /// given the array is empty and not null.
    /// </summary>
    private void Record(string callback, Entity entity, params object?[] arguments) => Calls.Add((callback, entity, arguments));
}
