namespace Tarnwell.Framework.Core.Network.UnifiedRestApi.Request.Attributes;

/// <summary>Marks a request property whose text value goes into the call.</summary>
[AttributeUsage(AttributeTargets.Property, AllowMultiple = true, Inherited = true)]
public class URBaseUrlParameterAttribute : Attribute
{
    /// <exception cref="ArgumentNullException">An empty name.</exception>
    public URBaseUrlParameterAttribute(string name, bool includeInHeaders = false, string? headerNameOverride = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentNullException(nameof(name));
        }

        Name = name;
        IncludeInHeaders = includeInHeaders;
        HeaderNameOverride = headerNameOverride;
    }

    public string Name { get; }

    public bool IncludeInHeaders { get; }

    /// <summary>Kept, never read: headers go by <see cref="Name"/>.</summary>
    public string? HeaderNameOverride { get; }
}

/// <summary>The value replaces "${Name}" in the URL.</summary>
public sealed class URIncompleteUrlParameterAttribute(string name, bool includeInHeaders = false, string? headerNameOverride = null)
    : URBaseUrlParameterAttribute(name, includeInHeaders, headerNameOverride);

/// <summary>The value is appended as the query parameter Name.</summary>
public sealed class URUrlQueryParameterAttribute(string name, bool includeInHeaders = false, string? headerNameOverride = null)
    : URBaseUrlParameterAttribute(name, includeInHeaders, headerNameOverride);

/// <summary>The value is sent as the header Name.</summary>
public sealed class URHeaderParameterAttribute(string name) : URBaseUrlParameterAttribute(name);
