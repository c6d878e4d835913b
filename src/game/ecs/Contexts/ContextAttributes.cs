using Tumbleberry.Platform.Ecs;

/// <summary>Puts a component into the context of board objects.</summary>
public sealed class GameAttribute : ContextAttribute
{
    public GameAttribute()
        : base("Game")
    {
    }
}

/// <summary>Puts a component into the context of board-object prototypes.</summary>
public sealed class ConfigAttribute : ContextAttribute
{
    public ConfigAttribute()
        : base("Config")
    {
    }
}

/// <summary>Puts a component into the context of one-tick action requests.</summary>
public sealed class ActionsAttribute : ContextAttribute
{
    public ActionsAttribute()
        : base("Actions")
    {
    }
}

/// <summary>Puts a component into the context of one-step collision records.</summary>
public sealed class CollisionsAttribute : ContextAttribute
{
    public CollisionsAttribute()
        : base("Collisions")
    {
    }
}
