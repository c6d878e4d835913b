using System.Collections;
using Corvane.Core.Threading;
using Corvane.Core.Util;

namespace Corvane.Core.Tests.Jobs;

/// <summary>A batcher on a hand-pumped heart-beat and a hand-set clock, recording every batch it runs.</summary>
internal sealed class BatcherRig : IDisposable
{
    public static readonly DateTime Start = new(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public BatcherRig(BatcherSettings? settings = null, Func<IReadOnlyList<int>, Action<BatchRetryType>, bool>? run = null)
    {
        Now = Start;
        Batcher = new Batcher<int>(HeartBeat, (jobs, done) =>
        {
            Batches.Add([.. jobs]);
            if (run is null || !run(jobs, done))
            {
                Pending.Add(done);
            }
        }, settings);
        Batcher.OnJobDropped += (_, e) => Dropped.Add((e.Job, e.Cause, e.CancelReason));
    }

    public ManualHeartBeat HeartBeat { get; } = new();

    public Batcher<int> Batcher { get; }

    public List<List<int>> Batches { get; } = [];

    /// <summary>Completions of batches the run function kept open, oldest first.</summary>
    public List<Action<BatchRetryType>> Pending { get; } = [];

    public List<(int Job, JobDroppedCause Cause, string? Reason)> Dropped { get; } = [];

    public DateTime Now
    {
        get => TimeUtil.OverrideDateTimeUtc!.Value;
        set => TimeUtil.OverrideDateTimeUtc = value;
    }

    public IEnumerable<int> Sizes => Batches.Select(b => b.Count);

    public void Advance(double seconds) => Now = Now.AddSeconds(seconds);

    public void AddRange(int first, int count) => Batcher.Add(Enumerable.Range(first, count));

    public void Complete(BatchRetryType retry = BatchRetryType.None)
    {
        var done = Pending[0];
        Pending.RemoveAt(0);
        done(retry);
    }

    public void Dispose()
    {
        Batcher.Dispose();
        TimeUtil.OverrideDateTimeUtc = null;
    }
}

[Collection(KitLoggingCollection.Name)]
public sealed class BatcherTests
{
    [Fact]
    public void The_first_beat_sends_and_the_next_small_batch_waits_for_the_interval()
    {
        using var rig = new BatcherRig();
        rig.AddRange(1, 3);

        rig.HeartBeat.Pump();
        Assert.Equal([[1, 2, 3]], rig.Batches);
        Assert.Equal(BatcherRig.Start, rig.Batcher.TimeOfLastBatch);

        rig.Batcher.Add(4);
        rig.Advance(4.9);
        rig.HeartBeat.Pump();
        Assert.Single(rig.Batches);

        rig.Advance(0.1);
        rig.HeartBeat.Pump();
        Assert.Equal([4], rig.Batches[1]);
    }

    [Theory]
    [InlineData(2000, new[] { 2000 })]
    [InlineData(4500, new[] { 2000, 2000, 500 })]
    [InlineData(1999, new int[0])]
    public void A_full_batch_goes_out_inside_the_interval(int queued, int[] expectedSizes)
    {
        using var rig = new BatcherRig();
        rig.Batcher.Add(0);
        rig.HeartBeat.Pump();
        rig.Batches.Clear();

        rig.AddRange(1, queued);
        rig.Advance(1);
        rig.HeartBeat.Pump();

        Assert.Equal(expectedSizes, rig.Sizes);
        Assert.Equal(queued - expectedSizes.Sum(), rig.Batcher.QueuedJobs);
    }

    [Fact]
    public void Beats_wait_while_the_batches_in_flight_are_at_their_limit()
    {
        using var rig = new BatcherRig(new BatcherSettings(maxConcurrentBatches: 2, maxBatchSize: 1, interval: 0));
        rig.AddRange(1, 5);

        rig.HeartBeat.Pump();
        rig.HeartBeat.Pump();
        Assert.Equal([[1], [2]], rig.Batches);
        Assert.Equal(2, rig.Batcher.RunningBatches);

        rig.Complete();
        rig.HeartBeat.Pump();
        Assert.Equal([3], rig.Batches[^1]);
        Assert.Equal(2, rig.Batcher.RunningBatches);
        Assert.Equal(2, rig.Batcher.QueuedJobs);
    }

    [Fact]
    public void A_full_queue_drops_its_oldest_job()
    {
        using var rig = new BatcherRig(new BatcherSettings(maxQueuedJobs: 3, maxConcurrentBatches: 1, maxBatchSize: 1, interval: 0));
        rig.AddRange(1, 4);
        Assert.Equal([(1, JobDroppedCause.QueueSizeExceeded, (string?)null)], rig.Dropped);

        rig.HeartBeat.Pump();
        rig.AddRange(5, 1);
        rig.Complete(BatchRetryType.UncountedRetry);

        Assert.Equal([2], rig.Batches[0]);
        Assert.Equal((3, JobDroppedCause.QueueSizeExceeded, (string?)null), rig.Dropped[^1]);
        Assert.Equal(3, rig.Batcher.QueuedJobs);
    }

    [Fact]
    public void Counted_retries_end_in_a_drop_and_uncounted_ones_never()
    {
        using var rig = new BatcherRig(new BatcherSettings(interval: 0));
        rig.Batcher.Add(7);

        for (var attempt = 1; attempt <= 4; attempt++)
        {
            rig.HeartBeat.Pump();
            rig.Complete(BatchRetryType.CountedRetry);
        }

        Assert.Equal(4, rig.Batches.Count);
        Assert.Equal([(7, JobDroppedCause.MaxRetriesReached, (string?)null)], rig.Dropped);
        Assert.Equal(0, rig.Batcher.QueuedJobs);

        rig.Batcher.Add(8);
        for (var attempt = 1; attempt <= 10; attempt++)
        {
            rig.HeartBeat.Pump();
            rig.Complete(BatchRetryType.UncountedRetry);
        }

        Assert.Equal(1, rig.Batcher.QueuedJobs);
        Assert.Single(rig.Dropped);
    }

    public static TheoryData<Func<ManualHeartBeat, List<string>, Batcher<int>>, string> SimplerForms => new()
    {
        { (beat, seen) => new Batcher<int>(beat, (RunJobRetryDelegate<int>)((jobs, done) => { seen.Add("run"); done(true); }), new BatcherSettings(maxRetries: 1, interval: 0)), "run run dropped" },
        { (beat, seen) => new Batcher<int>(beat, (RunJobRetryDelegate<int>)((jobs, done) => { seen.Add("run"); done(false); }), new BatcherSettings(interval: 0)), "run" },
        { (beat, seen) => new Batcher<int>(beat, (RunJobDelegate<int>)((jobs, done) => { seen.Add("run"); done(); }), new BatcherSettings(interval: 0)), "run" },
    };

    [Theory]
    [MemberData(nameof(SimplerForms))]
    public void The_simpler_run_functions_map_onto_retry_types(Func<ManualHeartBeat, List<string>, Batcher<int>> make, string expected)
    {
        var beat = new ManualHeartBeat();
        var seen = new List<string>();
        using var batcher = make(beat, seen);
        batcher.OnJobDropped += (_, _) => seen.Add("dropped");
        batcher.Add(1);

        for (var i = 0; i < 5; i++)
        {
            beat.Pump();
        }

        Assert.Equal(expected, string.Join(" ", seen));
        Assert.Equal(0, batcher.RunningBatches);
    }

    [Fact]
    public void Canceling_every_job_skips_the_run_but_restarts_the_interval()
    {
        using var rig = new BatcherRig(new BatcherSettings(interval: 5));
        rig.Batcher.OnBeforeBatch += (_, e) =>
        {
            foreach (var job in e.Jobs)
            {
                job.IsCanceled = true;
                job.CancelReason = "stale";
            }
        };
        rig.AddRange(1, 2);
        rig.Advance(3);

        rig.HeartBeat.Pump();

        Assert.Empty(rig.Batches);
        Assert.Equal([(1, JobDroppedCause.Canceled, "stale"), (2, JobDroppedCause.Canceled, "stale")], rig.Dropped);
        Assert.Equal(rig.Now, rig.Batcher.TimeOfLastBatch);
    }

    [Fact]
    public void A_canceled_job_leaves_the_batch_and_the_rest_runs_in_order()
    {
        using var rig = new BatcherRig(new BatcherSettings(interval: 0));
        rig.Batcher.OnBeforeBatch += (_, e) => e.Jobs[1].IsCanceled = true;
        rig.AddRange(1, 3);

        rig.HeartBeat.Pump();

        Assert.Equal([[1, 3]], rig.Batches);
        Assert.Equal([(2, JobDroppedCause.Canceled, (string?)null)], rig.Dropped);
    }

    [Fact]
    public void While_paused_only_an_immediate_send_goes_out()
    {
        using var rig = new BatcherRig(new BatcherSettings(maxConcurrentBatches: 2, maxBatchSize: 1, interval: 0));
        rig.AddRange(1, 3);
        rig.Batcher.Pause();

        rig.HeartBeat.Pump();
        Assert.Empty(rig.Batches);
        Assert.True(rig.Batcher.IsPaused);

        rig.Batcher.SendBatchImmediately();
        Assert.Equal([[1], [2]], rig.Batches);

        rig.Batcher.Resume();
        rig.Complete();
        rig.HeartBeat.Pump();
        Assert.Equal([3], rig.Batches[^1]);
    }

    [Fact]
    public void An_immediate_send_ignores_the_interval()
    {
        using var rig = new BatcherRig();
        rig.Batcher.Add(1);
        rig.HeartBeat.Pump();
        rig.Batcher.Add(2);

        rig.Batcher.SendBatchImmediately();

        Assert.Equal([[1], [2]], rig.Batches);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void Resetting_the_timer_makes_a_job_on_an_empty_queue_wait_a_full_interval(bool reset, int expectedBatches)
    {
        using var rig = new BatcherRig(new BatcherSettings(interval: 5, resetTimerOnNewBatch: reset));
        rig.Batcher.Add(1);
        rig.Batcher.SendBatchImmediately();

        rig.Advance(5);
        rig.Batcher.Add(2);
        rig.HeartBeat.Pump();

        Assert.Equal(expectedBatches, rig.Batches.Count);
        rig.Advance(5);
        rig.HeartBeat.Pump();
        Assert.Equal(2, rig.Batches.Count);
    }

    [Fact]
    public void Jobs_requeued_during_a_pass_go_behind_the_jobs_it_left_over()
    {
        BatcherRig? rigRef = null;
        var first = true;
        using var rig = new BatcherRig(new BatcherSettings(maxBatchSize: 2, interval: 0), (jobs, done) =>
        {
            if (!first)
            {
                return false;
            }

            first = false;
            done(BatchRetryType.UncountedRetry);
            rigRef!.Batcher.Pause();
            return true;
        });
        rigRef = rig;
        rig.AddRange(1, 4);

        rig.HeartBeat.Pump();
        rig.Batcher.Resume();
        rig.HeartBeat.Pump();

        Assert.Equal([[1, 2], [3, 4], [1, 2]], rig.Batches);
        Assert.Equal(2, rig.Batcher.RunningBatches);
    }

    public enum Failure
    {
        RunThrows,
        RunCompletesThenThrows,
        BeforeBatchThrows,
        DropListenerThrows,
    }

    [Theory]
    [InlineData(Failure.RunThrows)]
    [InlineData(Failure.RunCompletesThenThrows)]
    [InlineData(Failure.BeforeBatchThrows)]
    [InlineData(Failure.DropListenerThrows)]
    public void A_failing_pass_loses_no_job(Failure failure)
    {
        var calls = 0;
        var armed = true;
        var delivered = new List<int>();
        Action<BatchRetryType>? completedThenThrew = null;
        using var rig = new BatcherRig(new BatcherSettings(maxBatchSize: 3, interval: 0), (jobs, done) =>
        {
            calls++;
            if (armed && calls == 2 && failure is Failure.RunThrows or Failure.RunCompletesThenThrows)
            {
                armed = false;
                if (failure == Failure.RunCompletesThenThrows)
                {
                    completedThenThrew = done;
                    done(BatchRetryType.UncountedRetry);
                }

                throw new InvalidOperationException("run");
            }

            delivered.AddRange(jobs);
            done(BatchRetryType.None);
            return true;
        });
        var canceled = new List<int>();
        rig.Batcher.OnBeforeBatch += (_, e) =>
        {
            if (!armed || calls != 1 || failure is Failure.RunThrows or Failure.RunCompletesThenThrows)
            {
                return;
            }

            armed = false;
            if (failure == Failure.BeforeBatchThrows)
            {
                throw new InvalidOperationException("listener");
            }

            if (failure == Failure.DropListenerThrows)
            {
                e.Jobs[0].IsCanceled = true;
                canceled.Add(e.Jobs[0].Job);
            }
        };
        rig.Batcher.OnJobDropped += (_, e) =>
        {
            if (e.Cause == JobDroppedCause.Canceled)
            {
                throw new InvalidOperationException("drop listener");
            }
        };
        rig.AddRange(1, 10);

        Assert.Throws<InvalidOperationException>(rig.Batcher.SendBatchImmediately);
        Assert.Equal(0, rig.Batcher.RunningBatches);
        while (rig.Batcher.QueuedJobs > 0)
        {
            rig.Batcher.SendBatchImmediately();
        }

        completedThenThrew?.Invoke(BatchRetryType.UncountedRetry);
        Assert.Equal(Enumerable.Range(1, 10), delivered.Concat(canceled).Order());
        Assert.Equal(0, rig.Batcher.RunningBatches);
        Assert.Equal(0, rig.Batcher.QueuedJobs);
    }

    [Fact]
    public void A_throwing_run_function_puts_its_batch_back_in_front()
    {
        var fail = true;
        using var rig = new BatcherRig(new BatcherSettings(maxBatchSize: 2, interval: 0), (jobs, done) =>
        {
            if (jobs[0] == 3 && fail)
            {
                fail = false;
                throw new InvalidOperationException("run");
            }

            return false;
        });
        rig.AddRange(1, 6);

        Assert.Throws<InvalidOperationException>(rig.Batcher.SendBatchImmediately);
        rig.Batcher.Add(7);

        Assert.Equal(5, rig.Batcher.QueuedJobs);
        Assert.Equal(1, rig.Batcher.RunningBatches);
        rig.Batcher.SendBatchImmediately();
        Assert.Equal([[1, 2], [3, 4], [3, 4], [5, 6], [7]], rig.Batches);
        Assert.Equal(4, rig.Batcher.RunningBatches);
    }

    [Fact]
    public void A_completion_counts_once()
    {
        using var rig = new BatcherRig(new BatcherSettings(interval: 0));
        rig.AddRange(1, 2);
        rig.HeartBeat.Pump();
        var done = rig.Pending[0];

        done(BatchRetryType.UncountedRetry);
        done(BatchRetryType.UncountedRetry);

        Assert.Equal(0, rig.Batcher.RunningBatches);
        Assert.Equal(2, rig.Batcher.QueuedJobs);
    }

    [Fact]
    public void Jobs_added_from_another_thread_during_passes_are_all_sent()
    {
        const int Count = 200000;
        var received = new List<int>();
        using var rig = new BatcherRig(new BatcherSettings(maxQueuedJobs: Count, maxBatchSize: 50, interval: 0), (jobs, done) =>
        {
            received.AddRange(jobs);
            done(BatchRetryType.None);
            return true;
        });
        var adder = new Thread(() =>
        {
            for (var i = 0; i < Count; i++)
            {
                rig.Batcher.Add(i);
            }
        });

        adder.Start();
        while (adder.IsAlive)
        {
            rig.Batcher.SendBatchImmediately();
        }

        rig.Batcher.SendBatchImmediately();
        Assert.Equal(Count, received.Count);
        Assert.Equal(Enumerable.Range(0, Count), received.Order());
    }

    [Fact]
    public void Draining_takes_the_jobs_out_in_batches_without_running_them()
    {
        using var rig = new BatcherRig(new BatcherSettings(maxBatchSize: 2));
        rig.AddRange(1, 5);

        var drained = rig.Batcher.DrainBatches().ToList();

        Assert.Equal([[1, 2], [3, 4], [5]], drained);
        Assert.Empty(rig.Batches);
        Assert.Equal(0, rig.Batcher.QueuedJobs);
        var enumerator = ((IEnumerable)rig.Batcher.DrainBatches()).GetEnumerator();
        enumerator.MoveNext();
        Assert.Throws<NotSupportedException>(enumerator.Reset);
    }

    [Fact]
    public void A_disposed_batcher_refuses_everything()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        using var rig = new BatcherRig(new BatcherSettings(interval: 0));
        rig.Batcher.Add(1);

        rig.Batcher.Dispose();
        rig.Batcher.Dispose();
        rig.Batcher.Add(2);
        rig.Batcher.Add([3, 4]);
        rig.Batcher.MaxBatchSize = 10;
        rig.HeartBeat.Pump();
        rig.Batcher.SendBatchImmediately();

        Assert.Equal(0, rig.Batcher.QueuedJobs);
        Assert.Equal(0, rig.Batcher.MaxBatchSize);
        Assert.Equal(TimeSpan.Zero, rig.Batcher.IntervalTimeSpan);
        Assert.Empty(rig.Batcher.DrainBatches());
        Assert.Empty(rig.Batches);
        Assert.All(scope.Console.Messages, m => Assert.EndsWith(" disposed", m.Message, StringComparison.Ordinal));
    }

    public static TheoryData<Action<Batcher<int>>, string> RefusedSettings => new()
    {
        { b => b.MaxQueuedJobs = 0, "value > 0" },
        { b => b.MaxConcurrentBatches = -1, "value > 0" },
        { b => b.MaxBatchSize = 0, "value > 0" },
        { b => b.MaxRetries = -1, "value >= 0" },
        { b => b.IntervalTimeSpan = TimeSpan.FromSeconds(-1), "value >= TimeSpan.Zero" },
    };

    [Theory]
    [MemberData(nameof(RefusedSettings))]
    public void Bad_limits_are_refused_and_the_settings_kept(Action<Batcher<int>> set, string label)
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var settings = new BatcherSettings();
        using var rig = new BatcherRig(settings);

        set(rig.Batcher);

        Assert.Equal((64000, 16, 2000, 3, TimeSpan.FromSeconds(5)), (settings.MaxQueuedJobs, settings.MaxConcurrentBatches, settings.MaxBatchSize, settings.MaxRetries, settings.IntervalTimeSpan));
        Assert.EndsWith(" " + label, Assert.Single(scope.Console.Messages).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Limits_are_written_through_to_the_shared_settings()
    {
        var settings = new BatcherSettings();
        using var rig = new BatcherRig(settings);

        rig.Batcher.MaxRetries = 0;
        rig.Batcher.IntervalTimeSpan = TimeSpan.Zero;

        Assert.Equal(0, settings.MaxRetries);
        Assert.Equal(TimeSpan.Zero, settings.IntervalTimeSpan);
        Assert.Equal(-1, settings.MaxStorageUsage);
    }

    [Fact]
    public void A_batcher_without_a_heart_beat_refuses_work()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");

        using var batcher = new Batcher<int>(null!, (RunJobRetryTypeDelegate<int>)((_, done) => done(BatchRetryType.None)));
        batcher.Add(1);

        Assert.Equal(0, batcher.QueuedJobs);
        Assert.Contains(scope.Console.Messages, m => m.Message.EndsWith(" heartBeat", StringComparison.Ordinal));
    }
}
