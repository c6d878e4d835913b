namespace Tarnwell.Framework.Core.Infra;

public static class AttributeExtensions
{
    /// <summary>Selects a value from the first <typeparamref name="TAttribute"/> on the type or its bases, else the default.</summary>
    public static TValue? GetAttributeValue<TAttribute, TValue>(this Type type, Func<TAttribute, TValue> valueSelector)
        where TAttribute : Attribute
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(valueSelector);
        return type.GetCustomAttributes(typeof(TAttribute), inherit: true).FirstOrDefault() is TAttribute attribute
            ? valueSelector(attribute)
            : default;
    }
}
