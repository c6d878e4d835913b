/*
 * Builds a type's display name by recursion: Of settles generic parameters and arrays, while
 * Append writes the namespace or declaring types, then the name, and returns to Of for a
 * constructed type's arguments.
 */
using System.Text;

namespace Tumbleberry.Platform.Di;

/// <summary>Readable type names for error texts: nested types with dots, generic arguments spelled out.</summary>
internal static class TypeNames
{
    public static string Of(Type type)
    {
        if (type.IsGenericParameter)
        {
            return type.Name;
        }

        if (type.IsArray)
        {
            return Of(type.GetElementType()!) + "[]";
        }

        var builder = new StringBuilder();
        Append(builder, type);
        return builder.ToString();
    }

    private static void Append(StringBuilder builder, Type type)
    {
        if (type.IsNested && !type.IsGenericParameter)
        {
            // DeclaringType is the open definition, so an enclosing generic shows parameter names:
            // Outer<int>.Inner<string> gives Outer<T>.Inner<System.String> after its namespace.
            Append(builder, type.DeclaringType!);
            builder.Append('.');
        }
        else if (!string.IsNullOrEmpty(type.Namespace))
        {
            builder.Append(type.Namespace).Append('.');
        }

        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        builder.Append(tick < 0 ? name : name[..tick]);
        // A non-generic type nested in a generic one is still IsGenericType, but its name has no
        // backtick count to parse.
        if (!type.IsGenericType || tick < 0)
        {
            return;
        }

        var args = type.GetGenericArguments();
        var own = int.Parse(name[(tick + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        builder.Append('<');
        // Arguments inherited from enclosing types come first; with two arguments and own 1, the
        // loop starts at index 1.
        for (var i = args.Length - own; i < args.Length; i++)
        {
            if (i > args.Length - own)
            {
                builder.Append(", ");
            }

            builder.Append(type.IsGenericTypeDefinition ? args[i].Name : Of(args[i]));
        }

        builder.Append('>');
    }
}
