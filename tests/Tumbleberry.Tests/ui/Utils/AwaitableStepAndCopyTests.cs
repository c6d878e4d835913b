/*
 * Covers two ways of making objects: a factory that builds awaitable steps from a type and a
 * payload, and copying helpers that clone plain data or clone an asset and inject it. The tests
 * share a container that holds one collaborator, and they compare references with it to tell
 * injected values from copied ones. The nested types are small steps and data objects that expose
 * what they received.
 */
using Game.Utils;
using Tarnwell.Utils;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Ui.Utils;

public class AwaitableStepAndCopyTests
{
    private readonly DependencyContainer _container = new();

    /// <summary>
    /// xUnit creates the class anew for each test, so the collaborator's run count starts at 0
    /// every time.
    /// </summary>
    public AwaitableStepAndCopyTests()
    {
        _container.Instance(new Collaborator());
        _container.Factory<BaseAwaitableStep.Factory>().MadeBy<AwaitableStepFactory>();
    }

    [Fact]
    public async Task A_payload_reaches_the_step_and_its_other_parameters_come_from_the_container()
    {
        // The step is asked for by runtime type, so the payload 3 has to be matched to the int
        // parameter while the collaborator is resolved.
        var step = (CountingStep)_container.Resolve<BaseAwaitableStep.Factory>().Create(typeof(CountingStep), 3)!;

        await step.Execute();

        Assert.Equal(3, step.Payload);
        Assert.Same(_container.Resolve<Collaborator>(), step.Collaborator);
        // One run, counted on the container's own instance, shows that the step worked with the
        // injected collaborator.
        Assert.Equal(1, step.Collaborator.Runs);
    }

    [Fact]
    public void Without_a_payload_an_object_parameter_receives_none()
    {
        var factory = new AwaitableStepFactory(_container);

        // A missing payload must arrive as null in the object parameter, without disturbing the
        // collaborator next to it.
        var step = (UntypedStep)factory.Create(typeof(UntypedStep), null)!;

        Assert.Null(step.Payload);
        Assert.Same(_container.Resolve<Collaborator>(), step.Collaborator);
    }

    [Fact]
    public void A_type_that_is_not_a_step_is_refused_with_an_error()
    {
        using var console = new ConsoleCapture();
        var factory = new AwaitableStepFactory(_container);

        // A wrong type gives null and a logged error instead of an exception, so a caller has to
        // check the result.
        Assert.Null(factory.Create(typeof(Collaborator), null));
        Assert.Contains(
            console.Containing("[AwaitableStepFactory] " + typeof(Collaborator) + " is not a subclass of BaseAwaitableStep. "),
            e => e.Kind == ConsoleEntryKind.Error);
    }

    [Fact]
    public void A_clone_is_deep_and_keeps_shared_references_shared()
    {
        var inner = new Node { Name = "inner" };
        // The same child is listed twice. A copier that walked the list without tracking
        // references would produce two separate children, and the rename below would reach only
        // one of them.
        var source = new Node { Name = "outer", Children = [inner, inner] };

        var copy = ObjectCopier.Clone(source)!;
        copy.Children[0].Name = "changed";

        // The rename was made on the copy, so the source keeping its name proves that the children
        // were copied too.
        Assert.Equal("inner", inner.Name);
        Assert.Same(copy.Children[0], copy.Children[1]);
        Assert.Equal("changed", copy.Children[1].Name);
        Assert.Null(ObjectCopier.Clone<Node>(null));
    }

    [Fact]
    public void A_clone_of_tuning_keeps_its_curves()
    {
        var source = new Game.Ecs.MergeSequenceConfigData
        {
            MergeableShowTime = 0.7f,
            MergeableScaleIntroCurveX = new Tumbleberry.Platform.Animation.AnimationCurve(new(0, 0), new(0.5f, 1.2f, 1, -1), new(1, 1)),
        };

        var copy = ObjectCopier.Clone(source)!;

        // The curve must be a new object with equal keys; sharing it would let an edit of the copy
        // change the source.
        Assert.NotSame(source.MergeableScaleIntroCurveX, copy.MergeableScaleIntroCurveX);
        Assert.Equal(source.MergeableScaleIntroCurveX.Keys, copy.MergeableScaleIntroCurveX.Keys);
        Assert.Equal(0.7f, copy.MergeableShowTime);
    }

    [Fact]
    public void A_container_clone_is_a_copy_with_its_dependencies_injected()
    {
        // The collaborator is left unset, so the one found on the copy can only have come from the
        // container.
        var source = new InjectedAsset { Level = 4 };

        var copy = ScriptableUtils.CreateContainerClone(source, _container);

        Assert.NotSame(source, copy);
        Assert.Equal(4, copy.Level);
        Assert.Same(_container.Resolve<Collaborator>(), copy.Collaborator);
        // Injection goes to the copy alone; the source stays as it was.
        Assert.Null(source.Collaborator);
    }

    public sealed class Collaborator
    {
        public int Runs { get; set; }
    }

    public sealed class CountingStep : GenericAwaitableStep<int>
    {
        public CountingStep(int payload, Collaborator collaborator)
            : base(payload)
        {
            Collaborator = collaborator;
        }

        public Collaborator Collaborator { get; }

        /// <summary>
        /// Exposes the value the base class stored, already typed as int, so a test can read it.
        /// </summary>
        public int Payload => _payload;

        public override Task Execute()
        {
            Collaborator.Runs++;
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// Takes its payload as a plain object and keeps it in its own property, so a test can see
    /// exactly what the constructor was given, null included.
    /// </summary>
    public sealed class UntypedStep : BaseAwaitableStep
    {
        public UntypedStep(object payload, Collaborator collaborator)
            : base(payload)
        {
            Payload = payload;
            Collaborator = collaborator;
        }

        public object? Payload { get; }

        public Collaborator Collaborator { get; }

        public override Task Execute() => Task.CompletedTask;
    }

    /// <summary>
    /// Children are nodes themselves, so one node can be reached by several paths, which is what
    /// the shared reference test needs.
    /// </summary>
    public sealed class Node
    {
        public string Name { get; set; } = string.Empty;

        public List<Node> Children { get; set; } = [];
    }

    public sealed class InjectedAsset
    {
        public int Level { get; set; }

        /// <summary>
        /// Kept out of JSON because it is a service and not data; the container fills it in after
        /// the copy is made.
        /// </summary>
        [System.Text.Json.Serialization.JsonIgnore]
        [Injected]
        public Collaborator? Collaborator { get; set; }
    }
}
