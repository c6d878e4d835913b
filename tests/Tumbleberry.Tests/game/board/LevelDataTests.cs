/*
 * Checks the data and models behind a level: its badge, the progress of its objectives, the choice
 * of a level set by test segment, and the board's bounds. The segment tests build three sets whose
 * level names begin with the set's letter, so a name shows which set the model took it from. The
 * bounds tests place two marker objects in an engine and let SceneBoundaryData read its edges from
 * them. The engine belongs to the test instance and is disposed with it.
 */
using System.Numerics;
using Game.DataBinding;
using Game.Ecs;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.GameBoard;

public sealed class LevelDataTests : IDisposable
{
    private readonly GameEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(true, true, true, LevelVisualType.Hard)]
    [InlineData(true, false, true, LevelVisualType.Hard)]
    [InlineData(false, true, true, LevelVisualType.Bonus)]
    [InlineData(false, false, true, LevelVisualType.New)]
    [InlineData(false, false, false, LevelVisualType.Normal)]
    public void The_badge_prefers_hard_then_bonus_then_new(bool hard, bool bonus, bool isNew, LevelVisualType expected)
    {
        var level = new LevelConfigData { IsHardLevel = hard, IsBonusLevel = bonus, IsNewLevel = isNew };

        Assert.Equal(expected, level.VisualTypeForLevel());
    }

    [Theory]
    [InlineData(3, new[] { 2, 2 }, 0, true)]
    [InlineData(3, new[] { 1 }, 2, false)]
    [InlineData(3, new[] { 3, 1 }, 0, true)]
    [InlineData(0, new int[0], 0, false)]
    [InlineData(0, new[] { 1 }, 0, true)]
    public void Progress_counts_down_to_zero_and_stays_complete(int target, int[] updates, int progress, bool complete)
    {
        var objective = new RuntimeObjective(new ObjectiveMake { TargetQuantity = target, TargetIndex = 4 });
        var completions = new List<bool>();
        // Subscribed before the first update, so the list records each time the completion value
        // changes.
        objective.IsComplete.OnChanged += completions.Add;

        foreach (var delta in updates)
        {
            objective.UpdateProgress(delta);
        }

        // Progress is the quantity still to go, held at zero: a target of 3 with updates 2 and 2
        // goes 3, 1, 0. A target of 0 starts at zero but is not complete until an update arrives.
        Assert.Equal(progress, objective.CurrentProgress.Value);
        Assert.Equal(complete, objective.IsComplete.Value);
        // Completion is announced once at most: with updates 3 and 1 the second finds the
        // objective complete and raises no further change.
        Assert.Equal(complete ? [true] : [], completions);
        Assert.Equal(ObjectiveType.MakeFruit, objective.Type);
    }

    [Fact]
    public void Each_objective_kind_counts_only_its_own_events()
    {
        Assert.True(new ObjectiveMake { TargetIndex = 4 }.CanUpdateProgress(4));
        Assert.False(new ObjectiveMake { TargetIndex = 4 }.CanUpdateProgress(3));
        Assert.True(new ObjectiveClear { ClearType = ObjectiveClearType.Ice }.CanUpdateProgress(ObjectiveClearType.Ice));
        Assert.False(new ObjectiveClear { ClearType = ObjectiveClearType.Ice }.CanUpdateProgress(ObjectiveClearType.Box));
        Assert.True(new ObjectiveCollect { CollectionType = ObjectiveCollectType.Egg }.CanUpdateProgress(ObjectiveCollectType.Egg));
        Assert.Equal(ObjectiveType.CollectObject, new ObjectiveCollect().Type);
        Assert.True(new ObjectiveMake().DestroyOnMake);
    }

    [Fact]
    public void Before_any_assignment_the_levels_come_from_set_a()
    {
        var model = new LevelConfigModel(Sets(), Segment(ABTestSegment.SegmentC), Logger.Global);

        // Initialize has not been called, so the supplied SegmentC has no effect yet and set A
        // serves as the default.
        Assert.Equal("a0", model[0]!.Name);
        Assert.Equal("a-bonus", model.BonusLevelForIndex(0)!.Name);
        // The set has levels 0 and 1 only; an index past the end gives null instead of throwing.
        Assert.Null(model[5]);
    }

    [Theory]
    [InlineData(ABTestSegment.None, "a")]
    [InlineData(ABTestSegment.SegmentA, "a")]
    [InlineData(ABTestSegment.SegmentB, "b")]
    [InlineData(ABTestSegment.SegmentC, "c")]
    public void The_segment_picks_normal_bonus_and_endless_levels_from_one_set(ABTestSegment segment, string set)
    {
        var model = new LevelConfigModel(Sets(), Segment(segment), Logger.Global);
        model.Initialize();

        Assert.Equal(set + "0", model[0]!.Name);
        Assert.Equal(set + "-bonus", model.BonusLevelForIndex(0)!.Name);
        Assert.Equal(set + "-endless", model.EndlessModeLevelConfig!.Name);
        Assert.Equal((2, 1), (model.LevelCount, model.BonusLevelCount));
        Assert.Equal(segment, model.AssignedSegment);
    }

    [Fact]
    public void A_segment_change_reassigns_at_once_until_disposed()
    {
        // The property is kept in a variable, unlike in Segment, because the test changes its
        // value while the model is listening.
        var segment = new BindableProperty<ABTestSegment>(ABTestSegment.SegmentA);
        var model = new LevelConfigModel(Sets(), () => segment, Logger.Global);
        model.Initialize();

        segment.Value = ABTestSegment.SegmentB;
        Assert.Equal("b1", model[1]!.Name);

        model.Dispose();
        segment.Value = ABTestSegment.SegmentC;
        // The segment is now C, but the disposed model no longer follows it and keeps the levels
        // of B.
        Assert.Equal("b1", model[1]!.Name);
        // 9 is not a defined segment. The direct call throws rather than falling back to set A, as
        // it does for None.
        Assert.Throws<ArgumentOutOfRangeException>(() => model.AssignLevelConfig((ABTestSegment)9));
    }

    [Fact]
    public void A_set_without_normal_levels_is_reported_and_the_previous_assignment_stays()
    {
        using var console = new ConsoleCapture();
        var log = Logger.Factory.Create(Unique.Name("LevelSets"), null);
        var sets = Sets();
        var model = new LevelConfigModel(sets, Segment(ABTestSegment.SegmentB), log);
        model.Initialize();

        // Set C is broken while set A is asked for, which shows that all three sets are checked
        // before one is assigned. The model sees the change because it holds the same settings
        // object.
        sets.LevelConfigC!.LevelConfigs = null;
        model.AssignLevelConfig(ABTestSegment.SegmentA);

        Assert.Equal("b0", model[0]!.Name);
        Assert.Equal(ABTestSegment.SegmentB, model.AssignedSegment);
        Assert.NotEmpty(console.Containing("Level Config Containers not configured correctly, all must be populated!"));
    }

    [Theory]
    [InlineData(-2f, -2f)]
    [InlineData(-3f, -2f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 2f)]
    [InlineData(2.01f, 2f)]
    public void ClampX_keeps_points_on_and_inside_the_edges(float x, float clamped)
    {
        var (board, _, _) = Board(_engine);

        // The markers lie at x -2 and 2, so -3 is brought to -2 and 2.01 to 2, while values on an
        // edge stay as they are.
        Assert.Equal(clamped, board.ClampX(x));
    }

    [Theory]
    [InlineData(0f, 4f, true, true)]
    [InlineData(0f, -4f, true, true)]
    [InlineData(0f, 4.01f, false, false)]
    [InlineData(-2f, 0f, true, true)]
    [InlineData(2.01f, 0f, true, false)]
    [InlineData(9f, -4.01f, false, false)]
    public void The_bounds_include_their_edges(float x, float y, bool withinY, bool within)
    {
        var (board, _, _) = Board(_engine);

        // The vertical check ignores x: the point (2.01, 0) passes it and fails only the full
        // check.
        Assert.Equal(withinY, board.IsWithinYAxisBounds(new Vector3(x, y, 0)));
        Assert.Equal(within, board.IsWithinBounds(new Vector3(x, y, 0)));
        Assert.Equal(4f, board.DropPointHeight);
    }

    [Fact]
    public void The_bounds_follow_a_moved_marker()
    {
        var (board, topLeft, bottomRight) = Board(_engine);

        topLeft.Position = new Vector3(-1, 6, 0);
        bottomRight.Position = new Vector3(1, -6, 0);

        // The bounds object was built before the markers moved, so its edges are read from the
        // transforms when asked for, not stored at construction.
        Assert.Equal(6f, board.DropPointHeight);
        Assert.Equal(1f, board.ClampX(2f));
        Assert.Equal(new Vector3(1, -6, 0), board.BottomRightCorner);
    }

    /// <summary>
    /// The returned function hands out one and the same property on each call, so a subscriber and
    /// a later reader share its value.
    /// </summary>
    private static Func<BindableProperty<ABTestSegment>> Segment(ABTestSegment segment)
    {
        var property = new BindableProperty<ABTestSegment>(segment);
        return () => property;
    }

    /// <summary>
    /// Returns the two markers along with the bounds so that a test can move them afterwards. Top
    /// left is (-2, 4) and bottom right (2, -4), with y pointing up.
    /// </summary>
    private static (SceneBoundaryData Board, Transform TopLeft, Transform BottomRight) Board(GameEngine engine)
    {
        var topLeft = engine.CreateObject("top left").Transform;
        var bottomRight = engine.CreateObject("bottom right").Transform;
        topLeft.Position = new Vector3(-2, 4, 0);
        bottomRight.Position = new Vector3(2, -4, 0);
        return (new SceneBoundaryData(new SceneBoundaryData.Config { TopLeftCorner = topLeft, BottomRightCorner = bottomRight }), topLeft, bottomRight);
    }

    /// <summary>
    /// Builds new sets on each call, so a test may damage one without affecting the others.
    /// </summary>
    private static LevelConfigModel.Settings Sets() => new()
    {
        LevelConfigA = Set("a"),
        LevelConfigB = Set("b"),
        LevelConfigC = Set("c"),
    };

    private static LevelConfigContainer Set(string name) => new()
    {
        LevelConfigs = [new() { Name = name + "0" }, new() { Name = name + "1" }],
        BonusLevelConfigs = [new() { Name = name + "-bonus" }],
        EndlessModeLevelConfig = new() { Name = name + "-endless" },
    };
}
