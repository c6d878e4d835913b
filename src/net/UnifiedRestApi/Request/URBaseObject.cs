using Tarnwell.Framework.Core.Serialization;

namespace Tarnwell.Framework.Core.Network.UnifiedRestApi;

/// <summary>Base of the request bodies, requests and responses of the unified REST API.</summary>
public abstract class URBaseObject : SerializableBaseObject
{
    public virtual bool Validate() => Validate(out _);

    public virtual bool Validate(out string? errorMessage)
    {
        errorMessage = null;
        return true;
    }
}
