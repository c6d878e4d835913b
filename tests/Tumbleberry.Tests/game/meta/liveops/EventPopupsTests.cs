/*
 * Drives the start and end popup view models of an event over a LiveEventWorld and checks what
 * they queue, what they write into the player record and what the end popup says. A test that
 * counts popups calls Queued before it makes a view model, because a popup queued earlier would be
 * missed by the list. StartPopup and EndPopup build a view model from the world's services and
 * initialise it, and the caller disposes it. World and player record outlive the view models, so a
 * second view model over the same record plays the part of a later session.
 */
using Game.Meta.Models;
using Game.Signals;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Tests.App.PlayerData;
using Tumbleberry.Tests.GameMeta;

namespace Tumbleberry.Tests.LiveOps;

/// <summary>The event's start and end popups: when each is queued, what the player record keeps, and the end popup's text.</summary>
[Collection(MetagameStart.Name)]
public sealed class EventPopupsTests
{
    /// <summary>
    /// The second record.Start() on the same harness is the restart: the new view model knows of
    /// the first popup only through what the player data kept. Two menu loads before it, and one
    /// menu load and one live signal after it, must still leave a single popup and a single key.
    /// The key is built from the event id and the start time, so another run of the same event has
    /// another key.
    /// </summary>
    [Fact]
    public async Task The_start_popup_is_queued_once_per_event_run_across_menu_loads_and_a_restart()
    {
        await using var w = await LiveEventWorld.StartAsync([0, 0, 0]);
        using var record = new PlayerDataHarness();
        var popups = Queued(w);

        var first = StartPopup(w, record.Start());
        w.F.Signals.Fire(new OnSceneLoadedSignal(SceneType.MainMenu));
        w.F.Signals.Fire(new OnSceneLoadedSignal(SceneType.MainMenu));
        first.Dispose();
        var afterRestart = StartPopup(w, record.Start());
        w.F.Signals.Fire(new OnSceneLoadedSignal(SceneType.MainMenu));
        w.F.Signals.Fire(new EventIsLiveSignal(w.Model));
        afterRestart.Dispose();

        var popup = Assert.Single(popups);
        Assert.Equal((ScreenEnum.EventStartPopup, ScreenLayer.Popup, 1L), (popup.PopupScreenEnum, popup.PopupScreenLayer, popup.Priority));
        Assert.Equal([LiveOpsEventManager.PlayerDataKey(LiveEventWorld.EventId, w.Start)], record.Start().GetCurrentPlayerData().ViewedButterflyEventIDsStartPopups);
    }

    [Fact]
    public async Task An_event_that_goes_live_during_a_level_queues_its_start_popup_at_the_next_menu()
    {
        await using var w = await LiveEventWorld.StartAsync([0, 0, 0]);
        using var record = new PlayerDataHarness();
        var popups = Queued(w);
        // Set before the view model is made, so that nothing can be queued while it initialises.
        // The view model asks for the scene through a delegate and so sees the later change to
        // MainMenu.
        w.Scene = SceneType.Gameplay;
        using var model = StartPopup(w, record.Start());

        w.F.Signals.Fire(new EventIsLiveSignal(w.Model));
        Assert.Empty(popups);
        w.Scene = SceneType.MainMenu;
        w.F.Signals.Fire(new OnSceneLoadedSignal(SceneType.MainMenu));

        Assert.Single(popups);
    }

    /// <summary>
    /// A level passes when it is at most one below the gate: 4 passes a gate of 5 and 3 does not.
    /// The third row passes the gate but has no start popup on record, so nothing is queued.
    /// </summary>
    [Theory]
    [InlineData(4, 5, true, true)]
    [InlineData(3, 5, true, false)]
    [InlineData(4, 5, false, false)]
    public async Task The_end_popup_waits_for_the_level_gate_and_an_earlier_start_popup_and_comes_once(int level, int gate, bool hadStartPopup, bool queued)
    {
        await using var w = await LiveEventWorld.StartAsync([0, 0, 0], live: false, minLevel: gate);
        // Only the backend's level stat varies here. The configuration's own LevelStat stays at
        // the world's default of 4 in each row.
        w.F.Run(() => w.F.Stats.UpdateAsync(LiveOpsConfigService.LevelStatId, level, StatOperator.Set));
        using var record = new PlayerDataHarness();
        var data = record.Start();
        if (hadStartPopup)
        {
            // The entry does not match this event's key, which shows that a start popup of any
            // earlier run is enough.
            data.GetCurrentPlayerData().ViewedButterflyEventIDsStartPopups.Add("an earlier run");
        }

        var popups = Queued(w);
        // The ended event's document arrives asynchronously, and the end popup works from the
        // configuration's cache, so the cache has to be filled first.
        Assert.True(w.F.RunUntil(() => w.Config.EventCachePopulated.Value));

        // The first view model is disposed at once. The second then runs over the same player data
        // and must add neither a popup nor a key.
        using (var first = EndPopup(w, data))
        {
        }

        using var second = EndPopup(w, data);

        Assert.Equal(queued ? 1 : 0, popups.Count(p => p.PopupScreenEnum == ScreenEnum.EventEndPopup));
        Assert.Equal(queued ? [LiveOpsEventManager.PlayerDataKey(LiveEventWorld.EventId, w.Start)] : Array.Empty<string>(), data.GetCurrentPlayerData().ViewedButterflyEventIDsEndPopups);
    }

    /// <summary>
    /// The five targets are 10 to 50 in steps of 10. With s1 to s3 claimed the next is s4, at 0 of
    /// 40. With all five claimed there is no next, so s5 is kept at 50 of 50. With s1 and s3
    /// claimed it is s4 again: the search goes on from the last claimed goal and does not return to
    /// the gap at s2.
    /// </summary>
    public static TheoryData<string[], string, string?, int, int> EndTexts => new()
    {
        { ["s1", "s2", "s3"], "3/5", "s4", 0, 40 },
        { ["s1", "s2", "s3", "s4", "s5"], "5/5", "s5", 50, 50 },
        { ["s1", "s3"], "2/5", "s4", 0, 40 },
        { [], "", null, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(EndTexts))]
    public async Task The_end_text_counts_the_claimed_goals_and_remembers_the_next_one(string[] claimed, string share, string? remembered, int achieved, int total)
    {
        await using var w = await LiveEventWorld.StartAsync(live: false, subs: LiveEventWorld.FiveSubIds);
        if (claimed.Length > 0)
        {
            w.Claim(claimed);
        }

        using var record = new PlayerDataHarness();
        Assert.True(w.F.RunUntil(() => w.Config.EventCachePopulated.Value));
        using var popup = EndPopup(w, record.Start());

        var text = popup.GetEventEndText();

        Assert.Equal(share.Length == 0 ? EventEndedPopupViewModel.DefaultBottomText
            : "The last event has ended.\nYou achieved " + share + " goals. Good effort!\nSee you next time!", text);
        Assert.Equal(remembered, popup.ExpiredInProgressSubAchievement?.Id);
        Assert.Equal((achieved, total), popup.GetLastAchievementProgress());
        // The coins follow from the number in the id: s4 gives 50 * 4 = 200, the amount the
        // world's track puts on its fourth goal.
        Assert.Equal(remembered is null ? 0 : 50 * int.Parse(remembered[1..], System.Globalization.CultureInfo.InvariantCulture), popup.GetNextRewardAndAmount().Amount);
    }

    /// <summary>
    /// Returns a list that keeps filling as popups are queued. A signal is declared only if the
    /// world has not done so already, and may then be fired with nobody listening.
    /// </summary>
    private static List<QueueAddPopupSignal> Queued(LiveEventWorld w)
    {
        var popups = new List<QueueAddPopupSignal>();
        foreach (var declare in new Action[] { Declare<QueueAddPopupSignal>, Declare<OnSceneLoadedSignal>, Declare<Game.Analytics.UnlockAnalyticSignal> })
        {
            declare();
        }

        w.F.Signals.Subscribe<QueueAddPopupSignal>(popups.Add);
        return popups;

        void Declare<T>()
        {
            if (!w.F.Signals.IsDeclared<T>())
            {
                w.F.Signals.Declare<T>().AllowNoSubscribers();
            }
        }
    }

    private static EventStartPopupViewModel StartPopup(LiveEventWorld w, Game.Services.PlayerDataService record)
    {
        var model = new EventStartPopupViewModel(w.F.Signals, w.Config, new WorldTime(w), record, () => w.Scene, w.Manager);
        model.Initialize();
        return model;
    }

    private static EventEndedPopupViewModel EndPopup(LiveEventWorld w, Game.Services.PlayerDataService record)
    {
        var model = new EventEndedPopupViewModel(w.Config, w.F.Signals, w.F.Achievements, w.Manager, record, w.F.Stats, null, w.Resources);
        model.Initialize();
        return model;
    }

    /// <summary>
    /// Reads the world's clock at each call, so the view model follows when a test moves it.
    /// </summary>
    private sealed class WorldTime(LiveEventWorld w) : Game.Services.ITimeService
    {
        public DateTime GetServerTime() => w.Now;
    }
}
