/*
 * Times wallet grants and store purchases made by the game's backend client against a local
 * services host started in the same process. RunAsync signs a device in, sets up the economy, and
 * runs a warm-up and a timed series of each call through Repeat, grants first because they pay for
 * the purchases. The final balance is checked before any figure is reported.
 */
using System.Diagnostics;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Platform.Backend;

namespace Tumbleberry.Bench.Benchmarks;

/// <summary>
/// Round trips through the game's backend client to the local services over loopback: wallet grants and store
/// purchases, one after another, each a full HTTP call with its SQLite transaction.
/// </summary>
public sealed class BackendLatencyBenchmark : IBenchmark
{
    /// <summary>
    /// Grants and purchases must use the same warm-up and call counts, or the coins granted no
    /// longer match the coins spent.
    /// </summary>
    private const int Calls = 1_000;
    private const int Warmup = 100;
    /// <summary>
    /// Given to both the host and the client's endpoint, which have to agree on it.
    /// </summary>
    private const string Key = "benchserverkey01";

    public string Name => "backend-latency";

    public string Measures =>
        "Round trips of the game's backend client to the local services over loopback: 1,000 wallet grants and 1,000 store purchases, each an HTTP call with its SQLite transaction.";

    public string Anchor => "None: absolute times (median and p99) of a loopback call.";

    public void Run(BenchReport report) => RunAsync(report).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchReport report)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tb-bench-backend-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var host = await LocalServicesHost.StartAsync(new LocalServicesOptions
            {
                DataFolder = folder,
                Backend = new BackendSettings { ServerKey = Key },
            });
            // Declared after the host, so it is disposed first, while the server it talks to is
            // still up.
            using var client = new BackendClient(BackendEndpoint.FromUri(host.BaseUrl, Key), TimeProvider.System);
            var backend = new BackendSystem(client, c => c.AuthenticateDeviceAsync("bench-device"));
            await backend.InitializeAsync();
            var economy = new EconomySystem(backend, StoreKind.Desktop);
            await economy.InitializeAsync();

            var grant = new Dictionary<string, long> { ["coins"] = 300 };
            await Repeat(Warmup, () => economy.GrantAsync(grant));
            var grants = await Repeat(Calls, () => economy.GrantAsync(grant));

            // Each purchase costs 300 coins: the grants above paid for exactly as many.
            await Repeat(Warmup, () => economy.PurchaseAsync("powerup_pack_hammer"));
            var purchases = await Repeat(Calls, () => economy.PurchaseAsync("powerup_pack_hammer"));
            // The 1,100 grants of 300 coins bring in 330,000 and the 1,100 purchases take the same
            // out, so the wallet must be back at the 500 it held at the start. A single grant or
            // purchase without effect shifts the balance and stops the run.
            if (economy.Wallet["coins"] != 500)
            {
                throw new InvalidOperationException($"the wallet ended at {economy.Wallet["coins"]} coins, not 500");
            }

            report.Figure("grant.median", BenchReport.Median(grants), "ms");
            report.Figure("grant.p99", BenchReport.Percentile(grants, 99), "ms");
            report.Figure("purchase.median", BenchReport.Median(purchases), "ms");
            report.Figure("purchase.p99", BenchReport.Percentile(purchases, 99), "ms");
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Awaits each call before starting the next, so a sample is one round trip without overlap.
    /// The warm-up uses it too and drops the samples.
    /// </summary>
    private static async Task<double[]> Repeat(int count, Func<Task> call)
    {
        var samples = new double[count];
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            await call();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        return samples;
    }
}
