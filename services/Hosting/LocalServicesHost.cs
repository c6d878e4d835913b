using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tumbleberry.LocalServices.ABTests;
using Tumbleberry.LocalServices.Attribution;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Collector;
using Tumbleberry.LocalServices.Consent;
using Tumbleberry.LocalServices.ConsentPlatform;
using Tumbleberry.LocalServices.Instruments;
using Tumbleberry.LocalServices.KeyValue;
using Tumbleberry.LocalServices.SandboxStore;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.LocalServices.Time;

namespace Tumbleberry.LocalServices.Hosting;

/// <summary>Where and how the local services run.</summary>
public sealed record LocalServicesOptions
{
    /// <summary>Loopback port; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>Folder of the services' databases.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The backend's seed file; null looks for "content/backend/metagame.json" above the program and the working folder.</summary>
    public string? SeedFile { get; init; }

    /// <summary>The services' clock (backend and time endpoint); tests move it to cross refill periods and days.</summary>
    // The servers' own clock, bound here once: the one place the stand-in servers read the system clock.
    public TimeProvider Clock { get; init; } = SystemClock;

#pragma warning disable RS0030
    /// <summary>The system's clock, for the services' files made before a host has its own (the signing key).</summary>
    public static TimeProvider SystemClock => TimeProvider.System;
#pragma warning restore RS0030

    public BackendSettings Backend { get; init; } = new();

    /// <summary>Where the services' warnings go (a damaged database set aside); the standard error by default.</summary>
    // Before any logger exists the host's warnings go to standard error.
#pragma warning disable RS0030
    public Action<string> Warn { get; init; } = message => Console.Error.WriteLine(message);
#pragma warning restore RS0030

    public KeyValueSettings KeyValue { get; init; } = new();

    /// <summary>The maker gateway and the parent company's services.</summary>
    public SuiteSettings Suite { get; init; } = new();

    /// <summary>The instruments backend's answers and secret.</summary>
    public InstrumentsBackendSettings Instruments { get; init; } = new();

    /// <summary>The experiment service's data; null looks for "content/backend/experiments.json" like the seed file.</summary>
    public string? ExperimentsFile { get; init; }

    /// <summary>Where the experiment service places every player, for the compliance configs (one of <see cref="Regions.All"/>).</summary>
    public string Region { get; init; } = Regions.None;

    /// <summary>The sandbox store's catalogue; null looks for "content/backend/sandbox-store.json" like the seed file.</summary>
    public string? SandboxStoreFile { get; init; }

    /// <summary>The analytics collector's app id.</summary>
    public CollectorSettings Collector { get; init; } = new();

    /// <summary>The consent backend's secret, legal version and where its verification codes are told.</summary>
    public ConsentSettings Consent { get; init; } = new();

    /// <summary>The consent platform's settings file; its answers say whether the region requires consent.</summary>
    public ConsentPlatformServiceSettings ConsentPlatform { get; init; } = new();

    /// <summary>The A/B backend's tests; null looks for "content/backend/abtests.json" like the seed file.</summary>
    public string? ABTestsFile { get; init; }

    /// <summary>The secret the A/B backend checks request signatures with; the client's is empty, so this is too.</summary>
    public string ABTestsSecret { get; init; } = string.Empty;

    /// <summary>The attribution service's dev key and what it tells a new install.</summary>
    public AttributionSettings Attribution { get; init; } = new();
}

/// <summary>
/// The local services on 127.0.0.1: started with <see cref="StartAsync"/>, reached at <see cref="BaseUrl"/>,
/// stopped by <see cref="DisposeAsync"/>. State lives in the data folder, so a new host over the same folder
/// continues where the last one stopped.
/// </summary>
public sealed class LocalServicesHost : IAsyncDisposable
{
    public const string SeedRelativePath = "content/backend/metagame.json";

    /// <summary>The services' folder inside the game's data folder, wherever they run.</summary>
    public const string FolderName = "services";

    private readonly WebApplication _app;
    private readonly BackendDatabase _database;
    private readonly BackendDatabase? _suiteDatabase;
    private readonly BackendDatabase? _collectorDatabase;
    private readonly BackendDatabase? _consentDatabase;
    private BackendDatabase? _attributionDatabase;
    private bool _stopped;

    private LocalServicesHost(WebApplication app, BackendDatabase database, Uri baseUrl, BackendService backend, KeyValueStore keyValue, SuiteService suite, BackendDatabase suiteDatabase,
        CollectorService collector, BackendDatabase collectorDatabase, SandboxStore.SandboxStore sandboxStore, ConsentService consent,
        BackendDatabase consentDatabase, ABTestsService abTests)
    {
        ABTests = abTests;
        _consentDatabase = consentDatabase;
        Consent = consent;
        _suiteDatabase = suiteDatabase;
        _collectorDatabase = collectorDatabase;
        Collector = collector;
        this._app = app;
        this._database = database;
        BaseUrl = baseUrl;
        Backend = backend;
        KeyValue = keyValue;
        Suite = suite;
        SandboxStore = sandboxStore;
    }

    public Uri BaseUrl { get; }

    /// <summary>The address of the time endpoint.</summary>
    public Uri TimeUrl => ServicesLocation.Route(BaseUrl, TimeEndpoints.Path);

    public BackendService Backend { get; }

    /// <summary>The game's links opened in a browser on this machine (the web store's store-open and store-return pages).</summary>
    public AppLinks AppLinks { get; private init; } = new();

    /// <summary>The test switch that drops or holds the answers of committed changes; the host's own, never served.</summary>
    public CommittedAnswers Answers { get; private init; } = new();

    /// <summary>Every route the services answer, for tests that must meet each of them.</summary>
    internal IEnumerable<RouteEndpoint> Routes => ((IEndpointRouteBuilder)_app).DataSources.SelectMany(source => source.Endpoints).OfType<RouteEndpoint>();

    /// <summary>The damaged backend database found at start and set aside, or null; for telling the player.</summary>
    public DatabaseRecovery? DatabaseRecovery => _database.Recovery;

    /// <summary>Every damaged database of the services found at start and set aside, the backend's first.</summary>
    public IReadOnlyList<DatabaseRecovery> DatabaseRecoveries =>
        [.. new[] { _database, _suiteDatabase, _collectorDatabase, _consentDatabase, _attributionDatabase }.Select(d => d?.Recovery).OfType<DatabaseRecovery>()];

    /// <summary>The base address of the key-value store's reads.</summary>
    public Uri KeyValueUrl => ServicesLocation.Route(BaseUrl, KeyValueEndpoints.Prefix);

    public KeyValueStore KeyValue { get; }

    /// <summary>The base address of the maker gateway (no trailing "/").</summary>
    public Uri GatewayUrl => ServicesLocation.Route(BaseUrl, GatewayEndpoints.Prefix);

    public SuiteService Suite { get; }

    /// <summary>The base address of the sandbox store the platform's purchasing buys from (no trailing "/").</summary>
    public Uri SandboxStoreUrl => ServicesLocation.Route(BaseUrl, SandboxStoreEndpoints.Prefix);

    public SandboxStore.SandboxStore SandboxStore { get; }

    /// <summary>The base address of the parent company's public API (no trailing "/").</summary>
    public Uri CApiUrl => ServicesLocation.Route(BaseUrl, CApiEndpoints.Prefix);

    /// <summary>The base address of the instruments backend (no trailing "/").</summary>
    public Uri InstrumentsUrl => ServicesLocation.Route(BaseUrl, InstrumentsEndpoints.Prefix);

    /// <summary>The base address of the parent company's service API, with its trailing "/": the kit appends paths to it.</summary>
    public Uri KitUrl => ServicesLocation.Route(BaseUrl, KitEndpoints.Prefix + "/");

    /// <summary>The analytics collector's base address, with its trailing "/": the SDK posts there and to "id-mapping" under it.</summary>
    public Uri CollectorUrl => ServicesLocation.Route(BaseUrl, CollectorEndpoints.Prefix + "/");

    /// <summary>The collector's test access: the events it stored and the answer it gives.</summary>
    public CollectorService Collector { get; }

    /// <summary>The consent backend's base address (no trailing "/"); its paths are appended to it.</summary>
    public Uri ConsentUrl => ServicesLocation.Route(BaseUrl, ConsentEndpoints.Prefix);

    /// <summary>The consent backend's test access: the codes it issued and the rows it keeps of a user.</summary>
    public ConsentService Consent { get; }

    /// <summary>The A/B backend's base address (no trailing "/").</summary>
    public Uri ABTestsUrl => ServicesLocation.Route(BaseUrl, ABTestsEndpoints.Prefix);

    /// <summary>The A/B backend's test access: its tests' statuses and the notifications it took.</summary>
    public ABTestsService ABTests { get; }

    /// <summary>The attribution service's base address, "/attribution/v1" (no trailing "/").</summary>
    public Uri AttributionUrl => ServicesLocation.Route(BaseUrl, AttributionEndpoints.Prefix);

    /// <summary>The attribution service's test access: its installs and events, and app-open data offered to an install.</summary>
    public AttributionService Attribution { get; private init; } = null!;

    /// <summary>The consent platform's settings and their test access: the region, unreadable answers.</summary>
    public ConsentPlatformService ConsentPlatform { get; private init; } = ConsentPlatformService.None;

    public static async Task<LocalServicesHost> StartAsync(LocalServicesOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrEmpty(options.DataFolder);
        if (options.Port is < 0 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "The port must be 0 to 65535.");
        }

        if (!Regions.All.Contains(options.Region, StringComparer.Ordinal))
        {
            throw new ArgumentOutOfRangeException(nameof(options), "The region is one of " + string.Join(", ", Regions.All) + ", not '" + options.Region + "'.");
        }

        var catalogue = LoadSeed(options);
        BackendDatabase Database(string folder, string? lost = null)
        {
            var opened = new BackendDatabase(folder, options.Clock, options.Backend.LockWait, options.Backend.RequestIdLifetime, lost);
            if (opened.Recovery is { } recovery)
            {
                options.Warn(recovery.Message);
            }

            return opened;
        }

        var database = Database(options.DataFolder);
        BackendDatabase? suiteDatabase = null;
        BackendDatabase? collectorDatabase = null;
        BackendDatabase? consentDatabase = null;
        BackendDatabase? attributionDatabase = null;

        try
        {
            var keyValue = new KeyValueStore(options.KeyValue, options.KeyValue.DataFile ?? FindContentFile(KeyValueStore.DataRelativePath), database, options.Clock);
            if (keyValue.SeedProblem is { } seedProblem)
            {
                options.Warn(seedProblem);
            }

            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(LocalServicesHost).Assembly.GetName().Name });
            // No settings files: nothing to watch, and nothing in the working folder changes the services.
            builder.Configuration.Sources.Clear();
            builder.Logging.ClearProviders();
            builder.WebHost.UseKestrel(k =>
            {
                k.Listen(IPAddress.Loopback, options.Port);
                k.Limits.MaxRequestBodySize = BackendEndpoints.MaxBodyBytes * 4L;
                k.AddServerHeader = false;
            });
            var app = builder.Build();
            BackendEndpoints.UseJsonErrors(app, options.Warn);
            // The store signs its receipts under the folder's receipt key, and the backend asks it whose each one is.
            var backendSettings = options.Backend.ReceiptKey is null
                ? options.Backend with
                {
                    ReceiptKey = SandboxReceipts.KeyFrom(SigningKeyFile.LoadOrCreate(options.DataFolder,
                        setAside: target => options.Warn(SigningKeyFile.SetAsideMessage(Path.Combine(options.DataFolder, SigningKeyFile.FileName), target))))
                }
                : options.Backend;
            var sandboxStore = new SandboxStore.SandboxStore(LoadSandboxProducts(options), database, options.Clock, backendSettings.ReceiptKey!);
            var backend = new BackendService(catalogue, database, options.Clock, backendSettings) { ReceiptOwners = sandboxStore, Warn = options.Warn };
            var answers = new CommittedAnswers();
            BackendEndpoints.Map(app, backend, answers);
            SandboxStoreEndpoints.Map(app, sandboxStore, backend.Authenticate, answers);
            TimeEndpoints.Map(app, options.Clock);
            KeyValueEndpoints.Map(app, keyValue, options.Clock);
            suiteDatabase = Database(Path.Combine(options.DataFolder, "suite"), "the service suite's players (their Cids), tokens, tracked events and e-mail addresses are gone");
            var suite = new SuiteService(suiteDatabase, options.Clock, options.Suite);
            GatewayEndpoints.Map(app, suite);
            var appLinks = new AppLinks();
            WebStoreEndpoints.Map(app, suite, appLinks);
            CApiEndpoints.Map(app, suite);
            InstrumentsEndpoints.Map(app, options.Instruments, options.Clock);
            KitEndpoints.Map(app, suite, LoadExperiments(options));
            collectorDatabase = Database(Path.Combine(options.DataFolder, "collector"), "the analytics events the collector had taken are gone");
            var collector = new CollectorService(collectorDatabase, options.Clock, options.Collector);
            CollectorEndpoints.Map(app, collector);
            consentDatabase = Database(Path.Combine(options.DataFolder, "consent"), "the consent backend's record of the players' choices, ages and e-mail addresses is gone");
            var consent = new ConsentService(consentDatabase, options.Clock, options.Consent);
            ConsentEndpoints.Map(app, consent);
            var abTests = LoadABTests(options);
            ABTestsEndpoints.Map(app, abTests, options.ABTestsSecret, options.Clock);
            attributionDatabase = Database(Path.Combine(options.DataFolder, "attribution"), "the attribution service's installs and events are gone");
            var attribution = new AttributionService(attributionDatabase, options.Clock, options.Attribution);
            AttributionEndpoints.Map(app, attribution);
            var consentPlatform = LoadConsentPlatform(options);
            ConsentPlatformEndpoints.Map(app, consentPlatform);
            // The kit's active connectivity check asks the root of its host.
            app.MapGet("/", () => Results.Text("ok", "text/plain"));
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var port = new Uri(address).Port;
            return new LocalServicesHost(app, database, new Uri($"http://127.0.0.1:{port}/"), backend, keyValue, suite, suiteDatabase, collector, collectorDatabase,
                sandboxStore, consent, consentDatabase, abTests)
            {
                Answers = answers,
                Attribution = attribution,
                _attributionDatabase = attributionDatabase,
                AppLinks = appLinks,
                ConsentPlatform = consentPlatform,
            };
        }
        catch
        {
            attributionDatabase?.Dispose();
            consentDatabase?.Dispose();
            collectorDatabase?.Dispose();
            suiteDatabase?.Dispose();
            database.Dispose();
            throw;
        }
    }

    /// <exception cref="SeedFileException">The seed file is missing or not a valid catalogue.</exception>
    private static Catalogue LoadSeed(LocalServicesOptions options)
    {
        var seed = options.SeedFile ?? FindSeedFile()
            ?? throw new SeedFileException($"The backend seed file {SeedRelativePath} was not found above {AppContext.BaseDirectory}.");
        try
        {
            return Catalogue.Load(seed);
        }
        catch (Exception e) when (e is InvalidDataException)
        {
            throw new SeedFileException(e.Message, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SeedFileException($"The backend seed file {seed} cannot be read: {e.Message}", e);
        }
    }

    // Without its data the experiment service knows no experiment: each one asked for answers its own error.
    private static Experiments LoadExperiments(LocalServicesOptions options)
    {
        if ((options.ExperimentsFile ?? FindContentFile(Experiments.DataRelativePath)) is not { } path)
        {
            options.Warn("The experiments file " + Experiments.DataRelativePath + " was not found; no experiment is known.");
            return Experiments.None;
        }

        try
        {
            return Experiments.Load(path).InRegion(options.Region);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            options.Warn("The experiments file cannot be read (" + e.Message + "); no experiment is known.");
            return Experiments.None;
        }
    }

    // Without its data the consent platform knows no settings id, and the game's platform fails to start with a clear line.
    private static ConsentPlatformService LoadConsentPlatform(LocalServicesOptions options)
    {
        var region = options.Region;
        if ((options.ConsentPlatform.DataFile ?? FindContentFile(ConsentPlatformService.DataRelativePath)) is not { } path)
        {
            options.Warn("The consent platform's settings " + ConsentPlatformService.DataRelativePath + " were not found; no settings id is known.");
            return new ConsentPlatformService([], region);
        }

        try
        {
            return ConsentPlatformService.Load(path, region);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            options.Warn("The consent platform's settings cannot be read (" + e.Message + "); no settings id is known.");
            return new ConsentPlatformService([], region);
        }
    }

    // Without its data the A/B backend runs no test: every register call is answered with no placement.
    private static ABTestsService LoadABTests(LocalServicesOptions options)
    {
        if ((options.ABTestsFile ?? FindContentFile(ABTestsService.DataRelativePath)) is not { } path)
        {
            options.Warn("The A/B tests file " + ABTestsService.DataRelativePath + " was not found; no A/B test runs.");
            return ABTestsService.None;
        }

        try
        {
            return ABTestsService.Load(path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            options.Warn("The A/B tests file cannot be read (" + e.Message + "); no A/B test runs.");
            return ABTestsService.None;
        }
    }

    // Without its catalogue the sandbox store sells nothing, and the game's purchasing says so when it starts.
    private static SandboxProducts LoadSandboxProducts(LocalServicesOptions options)
    {
        if ((options.SandboxStoreFile ?? FindContentFile(SandboxProducts.DataRelativePath)) is not { } path)
        {
            options.Warn("The sandbox store's catalogue " + SandboxProducts.DataRelativePath + " was not found; the store sells nothing.");
            return SandboxProducts.None;
        }

        try
        {
            return SandboxProducts.Load(path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            options.Warn("The sandbox store's catalogue cannot be read (" + e.Message + "); the store sells nothing.");
            return SandboxProducts.None;
        }
    }

    /// <summary>The seed file in the nearest "content" folder above the program's folder or the working folder.</summary>
    public static string? FindSeedFile() => FindContentFile(SeedRelativePath);

    /// <summary>The file at <paramref name="relativePath"/> in the nearest folder above the program's folder or the working folder that has it.</summary>
    public static string? FindContentFile(string relativePath)
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, relativePath);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    public async ValueTask DisposeAsync()
    {
        if (_stopped)
        {
            return;
        }

        _stopped = true;
        try
        {
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(grace.Token).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            _database.Dispose();
            _suiteDatabase?.Dispose();
            _collectorDatabase?.Dispose();
            _consentDatabase?.Dispose();
            _attributionDatabase?.Dispose();
        }
    }
}
