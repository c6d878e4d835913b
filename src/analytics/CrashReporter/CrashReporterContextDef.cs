/*
 * Checks that the crash reporter's context section names a known adapter and carries usable
 * options for it, and builds the text that says why not. Validate gathers several problems into
 * one reason where it can and returns early where a later check would have nothing to work on.
 */
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Logging;
using AdapterNames = Tarnwell.Framework.Services.CrashReporter.CrashReporterServiceConsts.AdapterNames;
using Keys = Tarnwell.Framework.Services.CrashReporter.CrashReporterServiceConsts.Context;

namespace Tarnwell.Framework.Services.CrashReporter;

/// <summary>The "ctx/crashreporterservice" section, checked before the facade wakes.</summary>
public sealed class CrashReporterContextDef : ISubContextDef
{
    public const string BugsnagPackageText =
        "Running Bugsnag in CrashReporterService requires the bugsnag/bugsnag package. Please add it to your composer.json file and run 'twpd update' command.";

    public const string FirebasePackageText =
        "Running Firebase in CrashReporterService requires the firebase/crashlytics package. Please add it to your composer.json file and run 'twpd update' command.";

    public const string MultiAdapterPackageText =
        "Running Bugsnag and/or Firebase in CrashReporterService requires the bugsnag/bugsnag and/or firebase/crashlytics packages. Please add them to your composer.json file and run 'twpd update' command.";

    public const string MultiAdapterOptionsText = "Value should be either or inherited from CrashReporterMultiAdapterOptions";

    private readonly Logger _logger = Logger.Factory.Create<CrashReporterContextDef>();

    public void Init()
    {
    }

    public bool Validate(out string? notValidatedReason)
    {
        // Fills the out reason itself, so it can be returned as it is.
        if (SubContextDef.IsMissing(Keys.Name, out notValidatedReason))
        {
            return false;
        }

        var context = Context.GetInstance();
        var reason = "Problem on context parameters : [" + Keys.Name + "]: ";
        // The cast yields null for a missing value or one of another type, such as a string,
        // instead of throwing. IsDefined then refuses numbers that have no name in the enum.
        var adapter = context.GetData(Keys.Name, Keys.KeyAdapter) as AdapterNames?;
        var adapterValid = adapter is { } name && Enum.IsDefined(name);
        if (!adapterValid)
        {
            reason += Invalid(Keys.KeyAdapter);
        }

        // Checked before a bad adapter ends the method, so that one reason can name both keys.
        if (context.GetData(Keys.Name, Keys.KeyAdapterOptions) is not ICrashReporterAdapterOptions options)
        {
            notValidatedReason = reason + Invalid(Keys.KeyAdapterOptions);
            return false;
        }

        if (!adapterValid)
        {
            notValidatedReason = reason;
            return false;
        }

        var optionsValid = true;
        try
        {
            // Options report a problem by throwing. It is noted here without returning, so the
            // multi-adapter check below can add its own text.
            options.Validate();
        }
        catch (CrashReporterAdapterOptionsValidationException e)
        {
            reason += e.Message + ":" + Keys.KeyAdapterOptions + ",";
            optionsValid = false;
        }

        switch (adapter)
        {
            case AdapterNames.Bugsnag:
                // The package messages are only logged; for a single adapter the result still
                // rests on the options check.
                _logger.Fatal(BugsnagPackageText);
                break;
            case AdapterNames.Firebase:
                _logger.Fatal(FirebasePackageText);
                break;
            case AdapterNames.MultiAdapter:
                _logger.Fatal(MultiAdapterPackageText);
                // This adapter alone requires a certain options type; the single adapters accept
                // any ICrashReporterAdapterOptions.
                if (options is not CrashReporterMultiAdapterOptions)
                {
                    notValidatedReason = reason + MultiAdapterOptionsText + ":" + Keys.KeyAdapterOptions + ",";
                    return false;
                }

                break;
        }

        // The reason already holds its heading, even without a problem, so it is handed out on
        // failure only and null on success.
        notValidatedReason = optionsValid ? null : reason;
        return optionsValid;
    }

    private static string Invalid(string key) => "Invalid:" + key + ",";
}
