namespace Tumbleberry.LocalServices.Backend;

/// <summary>An energy as stored: the amount at <see cref="Anchor"/>, the moment its refill countdown started.</summary>
public readonly record struct EnergyState(long Current, long Anchor)
{
    /// <summary>
    /// The energy at <paramref name="now"/>: one more per whole period since the anchor while below max; the anchor
    /// moves by the periods used so a partly run period is kept.
    /// </summary>
    public EnergyState At(long now, EnergyDefinition definition)
    {
        if (Current >= definition.Max)
        {
            return this;
        }

        var elapsed = Math.Max(0, now - Anchor);
        var periods = elapsed / definition.RefillSeconds;
        if (periods <= 0)
        {
            return this;
        }

        var missing = definition.Max - Current;
        if (periods >= missing)
        {
            return new EnergyState(definition.Max, now);
        }

        return new EnergyState(Current + periods, Anchor + (periods * definition.RefillSeconds));
    }

    /// <summary>Epoch seconds of the next +1, or 0 when full.</summary>
    public long NextRefill(EnergyDefinition definition) =>
        Current >= definition.Max ? 0 : Anchor + definition.RefillSeconds;

    /// <summary>Adds or takes <paramref name="delta"/> at <paramref name="now"/> (already materialised); a full energy that drops starts its countdown now.</summary>
    public EnergyState Change(long delta, long now, EnergyDefinition definition)
    {
        var next = Current + delta;
        var anchor = Current >= definition.Max && next < definition.Max ? now : Anchor;
        return new EnergyState(next, anchor);
    }
}

/// <summary>
/// A daily streak counted in UTC days. It may be advanced once per day; a day without an advance resets it, and a
/// day's reward may be claimed once, after that day's advance.
/// </summary>
public readonly record struct StreakState(long Count, long LastUpdateDay, long ClaimedDay)
{
    public const long SecondsPerDay = 86_400;

    public static long DayOf(long epochSeconds) => Math.DivRem(epochSeconds, SecondsPerDay, out var r) - (r < 0 ? 1 : 0);

    /// <summary>What the player sees today: a streak whose last advance is older than yesterday counts 0.</summary>
    public long CountOn(long today) => LastUpdateDay >= today - 1 ? Count : 0;

    public bool CanUpdate(long today) => LastUpdateDay < today;

    public bool CanClaim(long today) => LastUpdateDay == today && ClaimedDay < today && Count > 0;

    /// <summary>
    /// How long after midnight UTC the day before's reward can still be claimed, while it is unclaimed and the streak
    /// has not been advanced since: a reward offered a moment before midnight is not lost to the clock.
    /// </summary>
    public const long LateClaimSeconds = 600;

    /// <summary>The day whose reward a claim at <paramref name="now"/> takes: today's, the day before's in the first minutes after midnight, or none.</summary>
    public long? ClaimableDay(long now)
    {
        var today = DayOf(now);
        if (CanClaim(today))
        {
            return today;
        }

        var yesterday = today - 1;
        return LastUpdateDay == yesterday && ClaimedDay < yesterday && Count > 0 && now - (today * SecondsPerDay) < LateClaimSeconds ? yesterday : null;
    }

    /// <summary>Epoch seconds at which the streak is lost if not advanced: the end of the day after the last advance.</summary>
    public long ResetTime() => Count == 0 ? 0 : (LastUpdateDay + 2) * SecondsPerDay;

    public StreakState Advance(long today, long amount) =>
        new(CountOn(today) + amount, today, ClaimedDay);
}

/// <summary>An achievement's stored progress; a repeat achievement starts over once its reset time has come.</summary>
public readonly record struct AchievementState(long Count, long CompletedAt, long ClaimedAt, string? Reward)
{
    public static AchievementState Empty => new(0, 0, 0, null);

    public long ResetTime(AchievementDefinition definition) =>
        definition.Repeat && CompletedAt > 0 && definition.ResetSeconds > 0 ? CompletedAt + definition.ResetSeconds : 0;

    public AchievementState At(long now, AchievementDefinition definition)
    {
        var reset = ResetTime(definition);
        return reset > 0 && now >= reset ? Empty : this;
    }
}
