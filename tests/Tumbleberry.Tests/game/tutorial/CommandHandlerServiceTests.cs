/*
 * Pins down how the command handler plays a chain: which trigger values advance it, when its
 * commands run, and how it ends, is replaced or is refused. Each test builds a CommandWorld,
 * starts a chain with RunCommandChain, then alternates Send, which fires an int trigger, with
 * Step, which runs frames. Results are read from the handler's active index, from Ran for executed
 * commands and from Sent for tutorial signals. In chains made by the world, entry i waits for the
 * value i + 1, so the numbers sent follow from the current index.
 */
using CommandSystem;
using CommandSystem.Signals;
using CommandSystem.Triggers;

namespace Tumbleberry.Tests.GameTutorial;

public sealed class CommandHandlerServiceTests
{
    /// <summary>
    /// Each row gives a trigger, the value sent and whether the chain advances. An int trigger
    /// ignores 3f and a float trigger ignores 1, even though the numbers match. Float comparisons
    /// have a tolerance: 1.05 and 0.95 count as equal to 1, but 1.2 does not, and 0.95 passes
    /// "greater or equal" while 0.8 fails. A comparison type outside the enum never matches 3, and
    /// strings are case sensitive.
    /// </summary>
    public static TheoryData<BaseTrigger, object, bool> TriggerCases => new()
    {
        { new IntComparisonTrigger(3, TriggerComparisonType.GREATER_OR_EQUAL_TO), 3, true },
        { new IntComparisonTrigger(3, TriggerComparisonType.GREATER_OR_EQUAL_TO), 3f, false },
        { new IntComparisonTrigger(3, TriggerComparisonType.EQUAL), 4, false },
        { new IntComparisonTrigger(3, TriggerComparisonType.NOT_EQUAL), 4, true },
        { new IntComparisonTrigger(3, TriggerComparisonType.LESS_THAN), 3, false },
        { new IntComparisonTrigger(3, TriggerComparisonType.LESS_THAN_OR_EQUAL_TO), 3, true },
        { new IntComparisonTrigger(3, (TriggerComparisonType)42), 3, false },
        { new FloatComparisonTrigger(1f, TriggerComparisonType.EQUAL), 1.05f, true },
        { new FloatComparisonTrigger(1f, TriggerComparisonType.EQUAL), 0.95f, true },
        { new FloatComparisonTrigger(1f, TriggerComparisonType.EQUAL), 1.2f, false },
        { new FloatComparisonTrigger(1f, TriggerComparisonType.EQUAL), 1, false },
        { new FloatComparisonTrigger(1f, TriggerComparisonType.GREATER_OR_EQUAL_TO), 0.95f, true },
        { new FloatComparisonTrigger(1f, TriggerComparisonType.GREATER_OR_EQUAL_TO), 7f, true },
        { new FloatComparisonTrigger(1f, TriggerComparisonType.GREATER_OR_EQUAL_TO), 0.8f, false },
        { new FloatComparisonTrigger(1f, TriggerComparisonType.NOT_EQUAL), 1.05f, false },
        { new FloatComparisonTrigger(1f, TriggerComparisonType.LESS_THAN_OR_EQUAL_TO), 1.05f, true },
        { new StringComparisonTrigger("DROP"), "DROP", true },
        { new StringComparisonTrigger("DROP"), "drop", false },
        { new StringComparisonTrigger("1"), 1, false },
    };

    [Theory]
    [MemberData(nameof(TriggerCases))]
    public void A_trigger_advances_the_chain_only_for_a_matching_value_of_its_own_type(BaseTrigger trigger, object value, bool advances)
    {
        using var world = new CommandWorld();
        // Three entries, so that an advance from 0 to 1 stops short of the last one and the index
        // can still be read.
        var chain = world.Chain("a", 3);
        chain.CommandChainEntries[0].CommandTrigger = trigger;
        world.Handler.RunCommandChain(chain, 0, false, false);

        // Each closed generic signal is a separate type on the bus, so the boxed value is unpacked
        // to pick the right one.
        switch (value)
        {
            case int i:
                world.Bus.Fire(new SendTriggerSignal<int>(i, null));
                break;
            case float f:
                world.Bus.Fire(new SendTriggerSignal<float>(f, null));
                break;
            case string s:
                world.Bus.Fire(new SendTriggerSignal<string>(s, null));
                break;
        }

        Assert.Equal(advances ? 1 : 0, world.Handler.ActiveCommandChainIndex);
    }

    [Fact]
    public void A_three_entry_tutorial_moves_through_its_steps_and_ends_before_the_last_container_runs()
    {
        using var world = new CommandWorld();
        world.Handler.RunCommandChain(world.Chain("A", 3), 0, false, true);
        world.Step(2);
        // With no trigger sent, further frames do not move the chain on by themselves.
        Assert.Equal(["A0"], world.Ran.Select(r => r.Name));

        world.Send(1);
        Assert.Equal([new UpdateTutorialSignal("A", 1)], world.Sent);
        Assert.True(world.Handler.IsAnyTutorialActive());

        world.Send(2);
        // Reaching index 2, the last entry, sends its update and then the completion at once,
        // without waiting for the value 3.
        Assert.Equal<object>([new UpdateTutorialSignal("A", 1), new UpdateTutorialSignal("A", 2), new SetTutorialCompleteSignal("A")], world.Sent);
        Assert.False(world.Handler.IsAnyTutorialActive());
        // No frame has run since the completion, so the last container is still pending; the steps
        // below let it play.
        Assert.DoesNotContain(world.Ran, r => r.Name == "A2");

        world.Step(2);
        Assert.Contains(world.Ran, r => r.Name == "A2");
    }

    [Fact]
    public void A_command_with_no_delays_takes_two_frame_updates_and_a_paused_game_does_not_hold_the_delays()
    {
        using var world = new CommandWorld();
        // Game time stands still from here, so the delays can only pass if they ignore the time
        // scale.
        world.Engine.Time.TimeScale = 0f;
        var container = world.Container(world.Rec("first"), world.Rec("second", pre: 100), world.Rec("third"));
        var start = world.Engine.Time.FrameCount;
        var run = world.Handler.RunCommandContainer(container);

        world.Step(1);
        Assert.Equal([("first", start + 1)], world.Ran);
        // Enough room for all three: first runs at start + 1, second about seven frames later and
        // third two after that, near start + 10, while this step reaches start + 13.
        world.Step(12);
        Assert.Equal(["first", "second", "third"], world.Ran.Select(r => r.Name));
        Assert.True(run.IsCompleted);

        // The post delay of "first" lasts a frame, then "second" waits its 100 ms (six frames) from there.
        Assert.True(world.Ran[1].Frame - world.Ran[0].Frame >= 1 + 6, $"second ran {world.Ran[1].Frame - world.Ran[0].Frame} frames after first");
        // One frame for the post delay of "second" and one for the pre delay of "third", since a
        // delay of zero still costs a frame.
        Assert.Equal(2, world.Ran[2].Frame - world.Ran[1].Frame);
    }

    [Fact]
    public void A_trigger_sent_while_the_step_still_waits_advances_at_once_and_both_containers_run()
    {
        using var world = new CommandWorld();
        // A pre delay of 500 ms is about 30 frames, so one step later slow0 is still waiting when
        // the trigger arrives.
        world.Handler.RunCommandChain(world.Chain("slow", 3, pre: 500), 0, false, false);
        world.Step(1);
        world.Send(1);
        Assert.Equal(1, world.Handler.ActiveCommandChainIndex);

        world.Step(60);
        // Advancing does not cancel the waiting container. The names are sorted because the order
        // of the two is not part of the check, and slow2 must be absent.
        Assert.Equal(["slow0", "slow1"], world.Ran.Select(r => r.Name).Order());
    }

    [Fact]
    public void A_chain_started_over_another_replaces_it_and_the_old_one_is_not_completed()
    {
        using var world = new CommandWorld();
        world.Handler.RunCommandChain(world.Chain("A", 3), 0, false, true);
        // Moves A to index 1, so that an index of 0 afterwards can only belong to B.
        world.Send(1);
        world.Handler.RunCommandChain(world.Chain("B", 3), 0, false, true);
        Assert.Equal("B", world.Handler.GetActiveChainName());

        // The value 2 would have advanced A from index 1, but B at index 0 waits for 1 and stays
        // put.
        world.Send(2);
        Assert.Equal(0, world.Handler.ActiveCommandChainIndex);
        Assert.DoesNotContain(new SetTutorialCompleteSignal("A"), world.Sent);
    }

    /// <summary>
    /// At step 0 the skip flag has no effect and c0 plays; at step 2 it suppresses c2, while the
    /// chain itself stays active.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(2, true, false)]
    [InlineData(2, false, true)]
    public void Skipping_the_playing_command_holds_only_above_step_zero(int start, bool skip, bool plays)
    {
        using var world = new CommandWorld();
        world.Handler.RunCommandChain(world.Chain("c", 4), start, skip, false);
        world.Step(3);
        Assert.Equal(plays, world.Ran.Any(r => r.Name == "c" + start));
        Assert.True(world.Handler.IsAnyTutorialActive());
    }

    [Fact]
    public void No_chain_leaves_the_service_idle_and_stepping_back_at_zero_does_nothing()
    {
        using var world = new CommandWorld();
        world.Handler.RunCommandChain(null, 0, false, true);
        Assert.False(world.Handler.IsAnyTutorialActive());

        world.Handler.RunCommandChain(world.Chain("d", 3), 0, false, false);
        world.Step(2);
        world.Handler.DecrementActiveCommandChain();
        world.Step(2);
        Assert.Equal(0, world.Handler.ActiveCommandChainIndex);
        // d0 ran once; a step back at zero must not play it again.
        Assert.Single(world.Ran);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Advancing_from_the_last_entry_ends_the_chain_as_finished(int entries)
    {
        using var world = new CommandWorld();
        // Starts on the last entry, whose trigger value is its index + 1 and so equals the entry
        // count: with three entries, index 2 waits for 3.
        world.Handler.RunCommandChain(world.Chain("last", entries), entries - 1, true, true);
        world.Send(entries);
        Assert.False(world.Handler.IsAnyTutorialActive());
        // The completion is the only signal: no step update is sent for ending the chain.
        Assert.Equal([new SetTutorialCompleteSignal("last")], world.Sent);
    }

    [Fact]
    public void A_start_step_past_the_chain_is_refused_and_leaves_the_service_idle()
    {
        using var world = new CommandWorld();
        // A chain of two entries has steps 0 and 1, so 5 is out of range and must neither throw
        // nor leave a chain active.
        world.Handler.RunCommandChain(world.Chain("short", 2), 5, false, true);
        Assert.False(world.Handler.IsAnyTutorialActive());
    }

    [Fact]
    public void A_chain_whose_scene_unloads_ends_without_being_completed()
    {
        using var world = new CommandWorld();
        world.Engine.Scenes.Register("level", _ => { });
        // Loaded before the chain starts, because the handler ends a chain when its scene goes
        // away.
        world.Engine.Scenes.Load("level");
        world.Handler.RunCommandChain(world.Chain("T", 3), 0, false, true);
        // One step of progress first, to show that a chain cut short partway is still not reported
        // as completed.
        world.Send(1);

        world.Engine.Scenes.Unload("level");
        Assert.False(world.Handler.IsAnyTutorialActive());
        Assert.DoesNotContain(new SetTutorialCompleteSignal("T"), world.Sent);
    }
}
