using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Serialization;

namespace Tarnwell.Framework.Core.Infra;

public interface IValidatable
{
    bool Validate();
}

/// <summary>JSON base of the REST layer's request and response records.</summary>
public abstract class TWObj : IJsonSerializable<TWObj>, IValidatable
{
    /// <summary>Compact JSON of the record, or null (logged) when it cannot be written.</summary>
    public virtual string? ToJson() => JsonExtensions.Serialize(this);

    /// <summary>Fills this record from JSON and returns it.</summary>
    /// <exception cref="TWException">Code <see cref="TWCoreErrors.JsonParseError"/>, with the cause attached.</exception>
    public virtual TWObj FromJson(string value)
    {
        try
        {
            JsonExtensions.Populate(this, value);
            return this;
        }
        catch (Exception exception)
        {
            throw TWExceptionHelper.CreateException(TWCoreErrors.JsonParseError, exception);
        }
    }

    public abstract bool Validate();
}
