namespace Game.Ecs;

/// <summary>The configuration of one kind of board object, named by its id.</summary>
public partial class BoardObjectConfig
{
    public string Id { get; set; } = string.Empty;
}
