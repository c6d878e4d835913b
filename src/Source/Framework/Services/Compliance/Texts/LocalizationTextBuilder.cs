using System.Globalization;
using System.Text;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Services.Compliance.Texts;

/// <summary>
/// Checks and fills the placeholders of one key's text. The setters change the builder in place and return it, so
/// calls chain; a mistake in an argument is logged and ignored, and only <see cref="Get()"/> with a slot left unset throws.
/// </summary>
public sealed class LocalizationTextBuilder
{
    private static readonly Logger Log = Logger.Factory.Create<LocalizationTextBuilder>();

    private readonly string _localizationString;

    public LocalizationTextBuilder(string localizationKey, string localizationString, IReadOnlyList<string>? argumentNames = null)
    {
        if (string.IsNullOrEmpty(localizationKey))
        {
            throw new ArgumentNullException(nameof(localizationKey));
        }

        LocalizationKey = localizationKey;
        _localizationString = localizationString ?? throw new ArgumentNullException(nameof(localizationString));
        ArgumentNames = argumentNames;
    }

    public string LocalizationKey { get; }

    public IReadOnlyList<string>? ArgumentNames { get; }

    /// <summary>One slot per required name; null until the first argument is set, and a null slot is unset.</summary>
    public object?[]? Arguments { get; private set; }

    public bool HasArgumentRequirements => ArgumentNames is { Count: > 0 };

    /// <summary>Fills the slots from the first name on; values beyond the names are ignored with a warning.</summary>
    public LocalizationTextBuilder SetArguments(IReadOnlyList<object?> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!HasArgumentRequirements)
        {
            WarnNoArguments();
            return this;
        }

        for (var i = 0; i < args.Count; i++)
        {
            if (i >= ArgumentNames!.Count)
            {
                Log.Warn("Argument provided more than expected. Ignoring...");
                break;
            }

            SetArgument(ArgumentNames[i], args[i]);
        }

        return this;
    }

    public LocalizationTextBuilder SetArgument(string name, object? value)
    {
        if (!HasArgumentRequirements)
        {
            WarnNoArguments();
            return this;
        }

        var slot = IndexOf(name);
        if (slot < 0)
        {
            Log.Error("'" + LocalizationKey + "' Localization does NOT need an argument as named: '" + name + "'. Ignoring it.");
            return this;
        }

        Arguments ??= new object?[ArgumentNames!.Count];
        Arguments[slot] = value;
        return this;
    }

    public bool IsValid() => IsValid(out _);

    public bool IsValid(out string? message)
    {
        message = null;
        if (!HasArgumentRequirements)
        {
            return true;
        }

        if (Arguments is null)
        {
            message = "'" + LocalizationKey + "' localization phrase requires following arguments but none of them are provided. Arguments=" + string.Join(", ", ArgumentNames!);
            return false;
        }

        for (var i = 0; i < Arguments.Length; i++)
        {
            if (Arguments[i] is null)
            {
                message = "'" + LocalizationKey + "' localization phrase required following argument but it did not provided. Argument=" + ArgumentNames![i];
                return false;
            }
        }

        return true;
    }

    /// <exception cref="ArgumentException">A required argument is unset; the message names it.</exception>
    public string Get()
    {
        if (!IsValid(out var message))
        {
            throw new ArgumentException(message);
        }

        // A text without requirements is never formatted, so it comes back exactly as stored.
        return Arguments is null ? _localizationString : Fill(_localizationString, Arguments);
    }

    public string Get(IReadOnlyList<object?> args)
    {
        SetArguments(args);
        return Get();
    }

    public override string ToString() => Get();

    // One pass over the text and only "{i}" replaced: an argument that itself holds "{1}" stays as given, and a stray
    // brace can't break the text as string.Format would.
    private static string Fill(string text, object?[] arguments)
    {
        var result = new StringBuilder(text.Length + 16);
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '{')
            {
                var close = text.IndexOf('}', i + 1);
                if (close > i + 1 && int.TryParse(text.AsSpan(i + 1, close - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var slot) && slot < arguments.Length)
                {
                    result.Append(Convert.ToString(arguments[slot], CultureInfo.InvariantCulture));
                    i = close + 1;
                    continue;
                }
            }

            result.Append(text[i]);
            i++;
        }

        return result.ToString();
    }

    private int IndexOf(string name)
    {
        for (var i = 0; i < ArgumentNames!.Count; i++)
        {
            if (string.Equals(ArgumentNames[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private void WarnNoArguments() => Log.Warn("'" + LocalizationKey + "' Localization key does NOT an argument. Ignoring it.");
}
