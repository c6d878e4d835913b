using System.Text.Json.Serialization;
using Tumbleberry.Platform.Ecs;

// A small component set in the shapes the game uses: data and flag components, components shared by two
// contexts, added and removed events, unique and clean-up components, fields and properties, and prototypes
// of the blueprint components with their facade.
namespace Tumbleberry.Platform.Tests.Ecs.Sample
{
    public sealed class BoardAttribute : ContextAttribute
    {
        public BoardAttribute()
            : base("Board")
        {
        }
    }

    public sealed class BlueprintAttribute : ContextAttribute
    {
        public BlueprintAttribute()
            : base("Blueprint")
        {
        }
    }

    [Board]
    [Blueprint]
    [Event]
    [Prototype]
    public sealed class PositionComponent : IComponent
    {
        public float X;
        public float Y;
    }

    [Board]
    [Blueprint]
    [Event]
    [Event(EventKind.Removed)]
    [Prototype]
    public sealed class FrozenComponent : IComponent
    {
    }

    [Board]
    [Event]
    [Event(EventKind.Removed)]
    public sealed class HighlightComponent : IComponent
    {
    }

    [Board]
    public sealed class NameComponent : IComponent
    {
        public string Value { get; set; } = string.Empty;

        public int Length => Value.Length;
    }

    [Board]
    public sealed class DestroyableComponent : IComponent
    {
    }

    [Board]
    public sealed class TagsComponent : IComponent
    {
        public string[]? Tags;
        public int @event;
    }

    [Board]
    [Unique]
    public sealed class ScoreComponent : IComponent
    {
        public int Value;
    }

    [Board]
    [Unique]
    public sealed class PausedComponent : IComponent
    {
    }

    [Blueprint]
    [Prototype]
    public sealed class InfoComponent : IComponent
    {
        public string Title = string.Empty;
    }

    [Context("Requests")]
    [Cleanup]
    public sealed class ActionRequestComponent : IComponent
    {
        public string Action = string.Empty;
        public int Count;
    }

    public interface ILookComponent
    {
        string Sprite { get; set; }

        float Scale { get; }

        object? Handle { get; set; }
    }

    /// <summary>Settings named by an interface, with initial values, a JSON attribute and a datum that is no setting.</summary>
    [Blueprint]
    [Prototype]
    public sealed class LookComponent : IComponent, ILookComponent
    {
        /// <summary>Key of the sprite drawn.</summary>
        public string Sprite { get; set; } = "blank";

        public float Scale { get; set; } = 1f;

        [JsonIgnore]
        public object? Handle { get; set; }

        public int Frame { get; set; }
    }

    public abstract class BlueprintPrototype<TComponent>
    {
        public abstract void Fill(BlueprintEntity blueprint);
    }

    [PrototypeFacade(typeof(BlueprintPrototype<>), "Blueprint")]
    public sealed partial class Kind
    {
        public List<object> Prototypes { get; } = [];

        public string Title { get; set; } = "own";

        public bool HasPrototype<TPrototype>() => Prototypes.OfType<TPrototype>().Any();

        public bool TryGetPrototype<TPrototype>(out TPrototype? prototype)
            where TPrototype : class
        {
            prototype = Prototypes.OfType<TPrototype>().FirstOrDefault();
            return prototype is not null;
        }
    }
}
