using System.Net;
using Tumbleberry.LocalServices.Suite;

namespace Tumbleberry.LocalServices.Hosting;

/// <summary>The flags and secrets of the services run on their own: --urls http://127.0.0.1:PORT --data DIR [--region REGION].</summary>
/// <param name="DataFolder">The services' own folder inside the game's data folder.</param>
/// <param name="Region">Where the experiment service places every player (<see cref="Regions"/>).</param>
internal sealed record StandaloneOptions(int Port, string DataFolder, string ServerKey, string KeyValueSecret, string Region = Regions.None)
{
    /// <exception cref="FormatException">A flag or a secret is missing or wrong; the message says which.</exception>
    public static StandaloneOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(environment);
        int? port = null;
        string? data = null;
        var region = Regions.None;
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            if (flag is not ("--urls" or "--data" or "--region"))
            {
                throw new FormatException($"unknown flag '{flag}'");
            }

            if (i + 1 >= args.Count)
            {
                throw new FormatException($"{flag} needs a value");
            }

            var value = args[++i];
            if (flag == "--urls")
            {
                port = LoopbackPort(value);
            }
            else if (flag == "--region")
            {
                region = Regions.Parse(value);
            }
            else
            {
                // An empty folder would put the databases in the working folder.
                data = string.IsNullOrWhiteSpace(value) ? throw new FormatException("--data needs a folder, not an empty text") : value;
            }
        }

        if (port is null)
        {
            throw new FormatException("--urls is missing");
        }

        if (data is null)
        {
            throw new FormatException("--data is missing");
        }

        return new StandaloneOptions(port.Value, Path.GetFullPath(Path.Combine(data, LocalServicesHost.FolderName)),
            Secret(environment, ServicesLocation.ServerKeyVariable), Secret(environment, ServicesLocation.KeyValueSecretVariable), region);
    }

    // The services answer on loopback only, so that is all an address may name.
    private static int LoopbackPort(string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var url) || url.Scheme != Uri.UriSchemeHttp)
        {
            throw new FormatException($"--urls takes one http address such as http://127.0.0.1:5080, not '{value}'");
        }

        if (!(url.IsLoopback && (url.Host == "localhost" || IPAddress.TryParse(url.Host, out var ip) && ip.Equals(IPAddress.Loopback))))
        {
            throw new FormatException($"--urls must name 127.0.0.1 or localhost: the services serve on loopback only, not on '{url.Host}'");
        }

        if (url.AbsolutePath != "/" || url.Query.Length > 0 || url.Fragment.Length > 0 || url.UserInfo.Length > 0)
        {
            throw new FormatException($"--urls takes a bare address with no path, such as http://127.0.0.1:5080, not '{value}'");
        }

        return url.Port;
    }

    // The game must be handed the same values, so a missing one is refused rather than made up where nobody can read it.
    private static string Secret(Func<string, string?> environment, string variable) =>
        environment(variable) is { Length: > 0 } value ? value : throw new FormatException($"{variable} is not set: set it here and for the game to the same value");

    // The secrets stay out of the record's text form, so logging the options never shows them.
    public override string ToString() =>
        nameof(StandaloneOptions) + " { Port = " + Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", DataFolder = " + DataFolder + ", Region = " + Region + " }";
}
