using Tarnwell.Utils;

namespace Tarnwell.Framework;

/// <summary>A configuration asset with an authored id and its stable hash.</summary>
public abstract class ScriptableObjectWithId
{
    private string? _internalId;

    public string InternalId
    {
        get => _internalId ?? throw new InvalidOperationException($"{GetType().Name} has no id.");
        set => _internalId = value;
    }

    public int HashId => InternalId.GetStableHashCode();
}
