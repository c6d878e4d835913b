/*
 * Checks the static SunsetActivation: its phase flags, its starting state, and when
 * WhenInitialized runs an action. State and IsInitialized are shared by the whole process, so the
 * class joins the FrameworkGlobals collection and Dispose resets them after each test.
 */
using Tarnwell.Framework.Services.Compliance;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance;

[Collection(FrameworkGlobals.Name)]
public sealed class SunsetActivationTests : IDisposable
{
    public void Dispose() => SunsetActivation.Reset();

    [Theory]
    [InlineData(SunsetState.None, false, false)]
    [InlineData(SunsetState.Phase1, true, false)]
    [InlineData(SunsetState.Phase2, false, true)]
    public void Each_phase_answers_only_its_own_question(SunsetState state, bool phase1, bool phase2)
    {
        SunsetActivation.State = state;

        Assert.Equal((phase1, phase2), (SunsetActivation.IsPhase1, SunsetActivation.IsPhase2));
    }

    [Fact]
    public void The_process_starts_with_no_phase_and_a_known_one()
    {
        Assert.Equal((SunsetState.None, true), (SunsetActivation.State, SunsetActivation.IsInitialized));
        Assert.Equal((0, 1, 2), ((int)SunsetState.None, (int)SunsetState.Phase1, (int)SunsetState.Phase2));
    }

    [Fact]
    public void Waiting_for_a_known_phase_runs_at_once_with_or_without_an_action()
    {
        var runs = 0;

        // The result tells whether the phase was already known; a null action is accepted and
        // still returns true.
        Assert.True(SunsetActivation.WhenInitialized(() => runs++));
        Assert.True(SunsetActivation.WhenInitialized(null));
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_waiter_for_a_phase_not_yet_known_runs_once_when_it_becomes_known()
    {
        SunsetActivation.IsInitialized = false;
        var runs = 0;

        Assert.False(SunsetActivation.WhenInitialized(() => runs++));
        Assert.Equal(0, runs);

        // Rises to true twice. The waiter must run on the first rise and be dropped, so the count
        // stays at 1 after the second.
        SunsetActivation.IsInitialized = true;
        SunsetActivation.IsInitialized = false;
        SunsetActivation.IsInitialized = true;
        Assert.Equal(1, runs);
    }
}
