/*
 * Checks how ObjectiveService turns merge, clear and collect signals into objective progress, and
 * when it reports that a level's objectives are met. Start builds a SessionWorld around the given
 * objectives and creates the service on its bus; the small helpers then fire the signals the board
 * would send. Results are read back from the model's active objectives and from the signals,
 * sounds and effects the world recorded. Start has to come before the other helpers, since they
 * use the world it stores.
 */
using System.Numerics;
using Game.Ecs;
using Game.Ecs.View;
using Game.Session;
using Game.Signals;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Tests.GameSession.Objectives;

public sealed class ObjectiveServiceTests : IDisposable
{
    private readonly Contexts _contexts = new();
    private SessionWorld? _world;
    private ObjectiveService? _service;

    public void Dispose()
    {
        // Both fields stay null until Start runs, hence the null checks. The service is released
        // before the world whose bus and engine it was given.
        _service?.Dispose();
        _world?.Dispose();
    }

    private static ObjectiveMake Make(int level, int quantity, bool destroy = true) =>
        new() { TargetIndex = level, TargetQuantity = quantity, DestroyOnMake = destroy };

    private static ObjectiveClear Clear(ObjectiveClearType type, int quantity) => new() { ClearType = type, TargetQuantity = quantity };

    private static ObjectiveCollect Collect(ObjectiveCollectType type, int quantity) => new() { CollectionType = type, TargetQuantity = quantity };

    /// <summary>
    /// Called without arguments it leaves LevelObjectives null, not an empty list, so it also
    /// covers a level with no objective data.
    /// </summary>
    private ObjectiveService Start(params BaseObjective[] objectives)
    {
        _world = new SessionWorld(new LevelConfigData
        {
            LevelObjectives = objectives.Length == 0 ? null : new LevelObjectiveData { WinObjectives = objectives },
        });
        _world.References.DefaultVfxDuration = 5f;
        // The keys registered here must match the names set in the VFX config below, which are the
        // same two strings. The doober template needs a particle system on a child object, because
        // its particles are handed on to the objective entry.
        _world.Engine.Templates.Register("doober", root => root.CreateChild("particles").AddComponent<UiParticleSystem>());
        _world.Engine.Templates.Register("sticker", _ => { });
        _world.Tuning.VfxServiceConfig.DooberParticlePrefab = "doober";
        _world.Tuning.VfxServiceConfig.ObjectiveAchievedStickerVFX = "sticker";
        _service = new ObjectiveService(_world.Bus, _world.Model, _world.Config, _world.Vfx, _world.Audio, new GeneralSfxReferences
        {
            SfxMakeFruitObjectiveProgress = [SessionWorld.Sound("make-progress")],
            SfxObjectiveDoober = SessionWorld.Sound("doober"),
        }, _world.Engine);
        return _service;
    }

    /// <summary>
    /// The values count what is still to do, not what is done: a target of 3 starts at 3 and
    /// reaches 0 when met.
    /// </summary>
    private int[] Progress() => [.. _world!.Model.ActiveObjectives.Select(o => o.CurrentProgress.Value)];

    /// <summary>
    /// Builds the object a merge leaves behind: a positioned view with a visuals child, linked to
    /// an entity whose merge config carries the level.
    /// </summary>
    private CoreView Made(int level)
    {
        var made = _world!.Engine.CreateObject("made");
        var view = made.AddComponent<CoreView>();
        view.Visuals = made.CreateChild("visuals");
        made.Transform.Position = new Vector3(1, 2, 0);
        var entity = _contexts.game.CreateEntity();
        entity.AddMergeConfig("FRUIT", level, null, []);
        view.linkedEntity = entity;
        return view;
    }

    /// <summary>
    /// The first argument is the level that was merged, one below the level made, so Merge(5) sends
    /// 4 together with a view of level 5.
    /// </summary>
    private void Merge(int level) => _world!.Bus.Fire(new OnSuccessfulMergeSignal(level - 1, null!, null!, Made(level), Vector3.Zero));

    private void Cleared(ObjectiveClearType type, int amount = 1) =>
        _world!.Bus.Fire(new UpdateObjectiveClearSignal(amount, 0, type, _world.Engine.CreateObject("box")));

    private void Collected(ObjectiveCollectType type, int amount = 1) =>
        _world!.Bus.Fire(new UpdateObjectiveCollectSignal(amount, 0, _world.Engine.CreateObject("pig"), type, null!, 0.5f));

    /// <summary>
    /// Counts reports instead of testing for one, so that a repeated report shows up as 2.
    /// </summary>
    private int AllPassed => _world!.SentOf<OnAllObjectivesPassedSignal>().Count();

    [Fact]
    public void Make_clear_and_collect_objectives_count_down_from_their_own_events_and_report_once_all_are_met()
    {
        Start(Make(5, 2), Clear(ObjectiveClearType.Box, 3), Collect(ObjectiveCollectType.Egg, 2));
        Assert.Equal([2, 3, 2], Progress());

        // Each event is of the right kind but the wrong level or type: a level 4 merge, ice
        // instead of a box, a pig instead of an egg. Nothing may move.
        Merge(4);
        Cleared(ObjectiveClearType.Ice);
        Collected(ObjectiveCollectType.Pig);
        Assert.Equal([2, 3, 2], Progress());

        // Starting from 2, 3 and 2, the amounts 1, 2 and 1 leave one to go everywhere; the clear
        // signal shows that the reported amount counts, not the number of signals.
        Merge(5);
        Cleared(ObjectiveClearType.Box, 2);
        Collected(ObjectiveCollectType.Egg);
        Assert.Equal([1, 1, 1], Progress());

        Merge(5);
        Cleared(ObjectiveClearType.Box);
        // At this point the remaining counts are 0, 0 and 1, so a single open objective still
        // holds back the report.
        Assert.Equal(0, AllPassed);
        Collected(ObjectiveCollectType.Egg);

        Assert.Equal([0, 0, 0], Progress());
        Assert.All(_world!.Model.ActiveObjectives, o => Assert.True(o.IsComplete.Value));
        Assert.Equal(1, AllPassed);

        // Events after completion must neither push the counts on nor trigger a second report.
        Merge(5);
        Collected(ObjectiveCollectType.Egg);
        Assert.Equal(1, AllPassed);
    }

    [Fact]
    public void One_merge_advances_every_open_make_objective_of_its_level()
    {
        Start(Make(5, 3, destroy: false), Make(5, 2, destroy: false));

        // One signal lowers both entries, 3 to 2 and 2 to 1, so the service does not stop at the
        // first match.
        Merge(5);

        Assert.Equal([2, 1], Progress());
    }

    [Fact]
    public void A_merge_that_made_nothing_advances_no_objective()
    {
        Start(Make(5, 1));

        // Level 4 would make a 5 and match the objective, but the made view is null, so the count
        // has to stay at 1.
        _world!.Bus.Fire(new OnSuccessfulMergeSignal(4, null!, null!, null!, Vector3.Zero));

        Assert.Equal([1], Progress());
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void A_made_object_leaves_the_board_only_when_its_objective_takes_it(bool destroyOnMake, float scaleAfter)
    {
        Start(Make(5, 3, destroyOnMake));
        var made = Made(5);
        // Starts from full scale, so 0 afterwards means the visuals were shrunk away and 1 means
        // they were left alone.
        made.Visuals!.Transform.LocalScale = Vector3.One;

        _world!.Bus.Fire(new OnSuccessfulMergeSignal(4, null!, null!, made, Vector3.Zero));
        // Gives the effect three simulated seconds to finish before the scale is read.
        _world.RunSeconds(3);

        Assert.Equal(scaleAfter, made.Visuals.Transform.LocalScale.X);
    }

    [Fact]
    public void The_first_open_make_objective_decides_whether_a_new_object_is_an_objective_object()
    {
        var service = Start(Make(4, 1, destroy: false), Make(6, 1, destroy: true));

        // While the level 4 objective is open it alone decides: 6 is refused although a later
        // objective wants it destroyed, and 4 is refused because its own objective keeps the
        // object.
        Assert.False(service.IsDestroyableMakeObjective(6));
        Assert.False(service.IsDestroyableMakeObjective(4));

        // Completes the level 4 objective, so the level 6 one becomes the first open entry and its
        // destroy flag now counts. Level 5 matches neither.
        Merge(4);

        Assert.True(service.IsDestroyableMakeObjective(6));
        Assert.False(service.IsDestroyableMakeObjective(5));
    }

    [Fact]
    public void A_larger_report_than_is_left_completes_the_objective_at_zero()
    {
        Start(Collect(ObjectiveCollectType.Pig, 2));

        // Reporting 3 against a remaining 2 would give -1; the count stops at 0 and still
        // completes.
        Collected(ObjectiveCollectType.Pig, 3);

        Assert.Equal([0], Progress());
        Assert.Equal(1, AllPassed);
    }

    [Fact]
    public void An_objective_of_nothing_starts_open_and_completes_at_its_first_event()
    {
        // A target of zero is not treated as met on creation. Completion is decided when a
        // matching event arrives, so the level is not reported as passed before anything happens.
        Start(Clear(ObjectiveClearType.MysteryBox, 0));
        Assert.False(_world!.Model.ActiveObjectives[0].IsComplete.Value);

        Cleared(ObjectiveClearType.MysteryBox);

        Assert.True(_world.Model.ActiveObjectives[0].IsComplete.Value);
        Assert.Equal(1, AllPassed);
    }

    [Fact]
    public void A_level_without_objectives_has_none_and_never_reports_them_met()
    {
        Start();

        // With no objectives, "all met" would hold trivially; the assertions below make sure these
        // events do not trigger that report.
        Merge(5);
        Cleared(ObjectiveClearType.Box);
        Collected(ObjectiveCollectType.Pig);

        Assert.Empty(_world!.Model.ActiveObjectives);
        Assert.Equal(0, AllPassed);
    }

    [Fact]
    public void Progress_shows_its_effect_and_sounds_and_hands_the_particles_to_the_objective_entry()
    {
        Start(Make(5, 2), Collect(ObjectiveCollectType.Egg, 2));
        var make = _world!.Model.ActiveObjectives[0];
        var collect = _world.Model.ActiveObjectives[1];

        Merge(5);
        Collected(ObjectiveCollectType.Egg);
        _world.RunSeconds(0.1);

        // The guids come in the order the events were fired, which ties each particle system to
        // the objective that progressed.
        Assert.Equal([make.ObjectiveGuid, collect.ObjectiveGuid], _world.SentOf<AddAttractorParticleSignal>().Select(s => s.ObjectiveGuid));
        Assert.Equal(["make-progress", "doober"], _world.Sounds.Clips);
        // Two progress events give two UI effects but just one world sticker and one doober sound.
        Assert.Equal(["doober", "doober"], _world.Ui.UiEffects.Select(e => e.Template!.Key));
        Assert.Equal(["sticker"], _world.Ui.WorldEffects.Select(e => e.Template!.Key));
    }
}
