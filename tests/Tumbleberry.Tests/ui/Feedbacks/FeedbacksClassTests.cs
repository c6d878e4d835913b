/*
 * Steps an engine by hand and checks when the feedbacks of a list start, which magnitudes let them
 * start and how long the task from PlayFeedbacks stays pending. The recording feedback writes into
 * a log the test owns, so starts are read from the log and timing from the task. Init gives a list
 * its owner and captures the durations to wait for; without it, feedbacks still start but the task
 * is already complete. The last test swaps the recorder for a real move, to see a busy feedback
 * refuse a second start.
 */
using System.Numerics;
using FeedbackSystem.Core;
using Game.Scripts.Feedbacks;
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Tests.Ui.Feedbacks;

public sealed class FeedbacksClassTests : IDisposable
{
    /// <summary>
    /// A frame lasts 0.1 s, so durations turn into frame counts: 1.2 s is about 12 frames. The
    /// tests look at least one frame to either side of such a boundary, where float rounding cannot
    /// decide the result.
    /// </summary>
    private readonly GameEngine _engine = new(new EngineOptions { ManualFrameSeconds = 0.1 });
    private readonly IDisposable _context;

    public FeedbacksClassTests() => _context = _engine.EnterContext();

    public void Dispose()
    {
        _context.Dispose();
        _engine.Dispose();
    }

    /// <summary>Notes the frame of each start and the magnitude it saw.</summary>
    private sealed class Recording : FeedbackBase
    {
        private readonly List<(int Frame, float Magnitude)> _log;

        public Recording(List<(int Frame, float Magnitude)> log, float duration = DefaultDuration)
        {
            this._log = log;
            Duration = duration;
        }

        /// <summary>
        /// Without a reference object there is no engine to ask, so a start in an unprepared list
        /// is logged with frame -1.
        /// </summary>
        public override void PlayFeedback(object? payload) =>
            _log.Add((ReferenceObject?.Engine.Time.FrameCount ?? -1, NormalizedMagnitude));
    }

    [Fact]
    public async Task A_list_starts_every_feedback_in_one_frame_and_completes_after_its_longest_duration()
    {
        var log = new List<(int Frame, float Magnitude)>();
        // Four entries give three starts, as the null is skipped. The longest duration sits in the
        // middle, so waiting for the first or the last entry alone would fail the test.
        var list = new FeedbacksClass([new Recording(log, 0.3f), new Recording(log, 1.2f), null, new Recording(log, 0.5f)]);
        list.Init(_engine.CreateObject("owner"));

        var play = list.PlayFeedbacks(-1f, null);

        Assert.Equal(3, log.Count);
        Assert.Single(log.Select(l => l.Frame).Distinct());
        // 1.1 s have passed after this, short of the 1.2 s wait; the two frames further down make
        // it 1.3 s.
        _engine.RunFrames(11);
        Assert.False(play.IsCompleted);
        _engine.RunFrames(2);
        Assert.True(play.IsCompletedSuccessfully);
        await play;
    }

    [Fact]
    public void An_empty_or_unprepared_list_completes_at_once()
    {
        Assert.True(new FeedbacksClass().PlayFeedbacks(-1f, null).IsCompletedSuccessfully);
        var log = new List<(int Frame, float Magnitude)>();
        // The 2 s duration is never captured because Init is not called, so the task is complete
        // although the feedback did start.
        var unprepared = new FeedbacksClass([new Recording(log, 2f)]);
        Assert.True(unprepared.PlayFeedbacks(-1f, null).IsCompletedSuccessfully);
        Assert.Single(log);
    }

    [Fact]
    public void The_wait_is_the_duration_captured_when_the_list_was_prepared()
    {
        var log = new List<(int Frame, float Magnitude)>();
        var feedback = new Recording(log, 0.2f);
        var list = new FeedbacksClass([feedback]);
        list.Init(_engine.CreateObject("owner"));
        feedback.Duration = 5f;

        var play = list.PlayFeedbacks(-1f, null);
        // These 0.3 s outlast the 0.2 s captured by Init but not the 5 s set afterwards.
        _engine.RunFrames(3);

        Assert.True(play.IsCompleted);
    }

    public static TheoryData<bool, bool, float, bool, float, float, bool> Bands => new()
    {
        // useThreshold, minInclusive, min, maxInclusive, max, magnitude, plays
        { false, false, 0f, false, 0f, 0.7f, true },
        { true, false, 0f, true, 1f, 0f, false },
        { true, true, 0f, true, 1f, 0f, true },
        { true, false, 0f, false, 0f, 0f, false },
        { true, true, 0f, false, 1f, 1f, false },
        { true, true, 0f, false, 1f, 0.999f, true },
        { true, true, 0.2f, true, 1f, 0.1f, false },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void A_magnitude_driven_play_starts_only_inside_the_band(bool useThreshold, bool minInclusive, float min, bool maxInclusive, float max,
        float magnitude, bool plays)
    {
        var log = new List<(int Frame, float Magnitude)>();
        var feedback = new Recording(log)
        {
            UseThreshold = useThreshold,
            MinThreshold = new InclusiveExclusiveFloat(minInclusive, min),
            MaxThreshold = new InclusiveExclusiveFloat(maxInclusive, max),
        };

        new FeedbacksClass([feedback]).PlayFeedbacks(magnitude, null);

        // The list had no Init, hence frame -1 in the expected entry.
        Assert.Equal(plays ? [(-1, magnitude)] : [], log);
        // The magnitude lasts only for the play: accepted or refused, the feedback is back at rest
        // once the call returns.
        Assert.Equal(FeedbackBase.AtRest, feedback.NormalizedMagnitude);
    }

    [Fact]
    public void A_second_nudge_during_the_first_is_ignored_and_the_object_ends_where_it_stood()
    {
        var target = _engine.CreateObject("nudged");
        target.Transform.Position = new Vector3(2, 3, 0);
        var move = new FeedbackMoveRelative
        {
            Duration = 0.5f,
            PositionDelta = new Vector3(0, 1, 0),
            SelfIsStartPosition = true,
            InterpolationCurve = AnimationCurve.Linear(0, 0, 1, 1),
        };
        var list = new FeedbacksClass([move]);
        list.Init(target);

        list.PlayFeedbacks(-1f, null);
        _engine.RunFrames(2);
        var midway = target.Transform.Position;
        // Only 0.2 s of the 0.5 s move have run. Were this start accepted, it would take the
        // midway position as its own start, and the object would not end at Y = 3.
        list.PlayFeedbacks(-1f, null);
        _engine.RunFrames(10);

        Assert.True(midway.Y > 3f);
        Assert.False(move.IsBusy);
        Assert.Equal(new Vector3(2, 3, 0), target.Transform.Position);
    }
}
