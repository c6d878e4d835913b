namespace Game.Meta.Models;

/// <summary>A resource as other code asks for it: its metagame id and its icon's name.</summary>
public interface IResource
{
    string ResourceName { get; }

    string? ResourceIcon { get; }
}
