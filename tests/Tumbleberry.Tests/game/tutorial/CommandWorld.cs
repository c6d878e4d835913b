/*
 * Gives the command handler tests an engine, a bus and a running handler, along with helpers to
 * build chains of recording commands. Commands made by Rec write to Ran when they execute, and
 * tutorial signals from the handler go to Sent. Time moves only through Step, one fixed frame
 * after another, so the tests can count frames exactly.
 */
using CommandSystem;
using CommandSystem.Signals;
using CommandSystem.Triggers;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Tumbleberry.Tests.GameTutorial;

/// <summary>An engine, a bus with the command system's signals and a started command handler, recording what it sends.</summary>
internal sealed class CommandWorld : IDisposable
{
    /// <summary>
    /// Seconds per frame; at this rate a delay of 100 ms spans six frames.
    /// </summary>
    public const double Frame = 1.0 / 60;

    private readonly IDisposable _context;

    public CommandWorld()
    {
        Engine = new GameEngine(new EngineOptions());
        _context = Engine.EnterContext();
        Bus.Declare<SendTriggerSignal<string>>();
        Bus.Declare<SendTriggerSignal<int>>();
        Bus.Declare<SendTriggerSignal<float>>();
        Bus.Declare<PlayCommandChainSignal>();
        Bus.Declare<PlayCommandsContainerSignal>();
        // This and the completion signal are sent by the handler, and the bus accepts them without
        // a listener.
        Bus.Declare<UpdateTutorialSignal>().AllowNoSubscribers();
        Bus.Declare<SetTutorialCompleteSignal>().AllowNoSubscribers();
        Bus.Declare<StartTutorialSignal>();
        // Both handlers write to one list, which keeps updates and completions in the order they
        // were sent. They are attached before the handler starts.
        Bus.Subscribe<UpdateTutorialSignal>(s => Sent.Add(s));
        Bus.Subscribe<SetTutorialCompleteSignal>(s => Sent.Add(s));
        Handler = new CommandHandlerService(Bus, Engine);
        Handler.Initialize();
    }

    public GameEngine Engine { get; }

    public SignalBus Bus { get; } = new();

    public CommandHandlerService Handler { get; }

    public List<object> Sent { get; } = [];

    /// <summary>What the recording commands ran, as (name, frame).</summary>
    public List<(string Name, int Frame)> Ran { get; } = [];

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(Frame);
        }
    }

    /// <summary>
    /// Copies the array into a new list, so the container does not share it with the caller.
    /// </summary>
    public CommandsContainer Container(params BaseCommand[] commands) => new() { Commands = [.. commands] };

    /// <summary>
    /// With both delays left at zero a command still takes two frames to pass through the handler.
    /// </summary>
    public Record Rec(string name, int pre = 0, int post = 0) => new(this, name) { PreDelayInMs = pre, PostDelayInMs = post };

    /// <summary>A chain of entries whose containers each run one recording command named after the entry, each step ended by an int trigger equal to its index + 1.</summary>
    public CommandChain Chain(string name, int entries, int pre = 0)
    {
        var chain = new CommandChain { Name = name };
        for (var i = 0; i < entries; i++)
        {
            chain.CommandChainEntries.Add(new CommandChainEntry
            {
                CommandContainer = Container(Rec(name + i, pre)),
                CommandTrigger = new IntComparisonTrigger(i + 1, TriggerComparisonType.EQUAL),
            });
        }

        return chain;
    }

    /// <summary>
    /// Advances a chain from Chain only when the value is the current index + 1, so 1 moves it from
    /// entry 0 to entry 1.
    /// </summary>
    public void Send(int value) => Bus.Fire(new SendTriggerSignal<int>(value, null));

    public void Dispose()
    {
        // The handler is stopped while the bus and engine it was given still exist.
        Handler.Dispose();
        _context.Dispose();
        Engine.Dispose();
        Bus.Dispose();
    }

    /// <summary>
    /// Notes the frame in which Execute is called, after any pre delay, not the frame in which the
    /// command was queued.
    /// </summary>
    public sealed class Record(CommandWorld world, string name) : BaseCommand
    {
        public override void Execute(SignalBus signalBus) => world.Ran.Add((name, world.Engine.Time.FrameCount));
    }
}
