using Tumbleberry.Platform.Ecs;

// A small component set in the shapes the game uses: data and flag components, components shared by two
// contexts, added and removed events, unique and clean-up components, fields and properties.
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
    public sealed class PositionComponent : IComponent
    {
        public float X;
        public float Y;
    }

    [Board]
    [Blueprint]
    [Event]
    [Event(EventKind.Removed)]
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
}
