/*
 * Guards the slot constants in FrameOrder against ambiguous or out-of-range ordering. Reflection
 * collects them into Table once, so a newly added public static FrameSlot field is covered without
 * editing the tests. Two tests inspect the values, and the third runs a real engine frame to see
 * that the loop honours them.
 */
using System.Reflection;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Tests.Engine;

public sealed class FrameOrderTests
{
    private static readonly (string Name, FrameSlot Slot)[] Table =
    [
        .. typeof(FrameOrder).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(FrameSlot))
            .Select(f => (f.Name, (FrameSlot)f.GetValue(null)!)),
    ];

    [Fact]
    public void No_two_slots_of_a_phase_share_an_order()
    {
        Assert.NotEmpty(Table);
        // Order has to be unique within its phase only; two slots with the same number in
        // different phases form separate groups.
        var ties = Table.GroupBy(e => (e.Slot.Phase, e.Slot.Order))
            .Where(g => g.Count() > 1)
            .Select(g => $"{g.Key.Phase} {g.Key.Order}: {string.Join(", ", g.Select(e => e.Name))}");
        Assert.Empty(ties);
    }

    [Fact]
    public void No_slot_sits_on_a_probe_bound()
    {
        var onBound = Table.Where(e => e.Slot.Order is int.MinValue or int.MaxValue).Select(e => e.Name);
        Assert.Empty(onBound);
    }

    [Fact]
    public void A_frame_runs_the_slots_by_phase_then_order_between_the_probes_whatever_the_registration_order()
    {
        using var engine = new GameEngine(new EngineOptions { FixedDeltaTime = 0.02 });
        var ran = new List<string>();
        // Registration is deliberately backwards: after-probes first, then the table reversed,
        // then before-probes. A loop that merely kept insertion order would fail the comparison.
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            engine.Loop.Add(FrameSlot.AfterAll(phase), () => ran.Add($"after {phase}"));
        }

        foreach (var (name, slot) in Enumerable.Reverse(Table))
        {
            engine.Loop.Add(slot, () => ran.Add(name));
        }

        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            engine.Loop.Add(FrameSlot.BeforeAll(phase), () => ran.Add($"before {phase}"));
        }

        // One fixed step, so every phase runs exactly once.
        engine.Step(0.02);

        // The expected list is computed from the slot values, taking phases in enum value order
        // and slots by Order inside each.
        var expected = Enum.GetValues<FramePhase>().SelectMany(phase => (string[])
        [
            $"before {phase}",
            .. Table.Where(e => e.Slot.Phase == phase).OrderBy(e => e.Slot.Order).Select(e => e.Name),
            $"after {phase}",
        ]);
        Assert.Equal(expected, ran);
    }
}
