using System.Diagnostics;
using System.Text;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.Suite;

namespace Tumbleberry.Bench.Benchmarks;

/// <summary>
/// The local services' memory under refused posts: 1,000 bodies of 16,000 bytes without a token, spread over the
/// public API, the gateway and the kit, against a host in this process, then a second thousand. Reports the managed
/// heap after a full collection and the process's working set before and after each, and what the suite's request
/// record still holds.
/// </summary>
public sealed class RefusedPostsBenchmark : IBenchmark
{
    private const int Posts = 1_000;
    private const int Warmup = 60;
    private const int BodyBytes = 16_000;

    private static readonly string[] Paths = [CApiEndpoints.TrackEventsPath, GatewayEndpoints.ScreenPath, KitEndpoints.EventsPath];

    public string Name => "services-refused-posts";

    public string Measures =>
        "The local services' memory under 2,000 refused posts of 16,000 bytes without a token: managed heap and working set before and after each thousand, and what the request record keeps.";

    public string Anchor => "None: the second thousand's growth against the first's tells pools settling from a leak.";

    public void Run(BenchReport report) => RunAsync(report).GetAwaiter().GetResult();

    private static async Task RunAsync(BenchReport report)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tb-bench-refused-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = folder });
            using var http = new HttpClient { BaseAddress = host.BaseUrl };
            var body = "{\"pad\":\"" + new string('x', BodyBytes - 10) + "\"}";

            var refused = await Post(http, body, Warmup);
            var (heapBefore, setBefore) = Memory();
            refused += await Post(http, body, Posts);
            var (heapAfter, setAfter) = Memory();

            // A second thousand shows whether the first one's growth was the server's pools settling or a leak.
            refused += await Post(http, body, Posts);
            var (heapSecond, setSecond) = Memory();
            if (refused != Warmup + (2 * Posts))
            {
                throw new InvalidOperationException($"only {refused} of {Warmup + (2 * Posts)} posts were refused");
            }

            report.Figure("posts", Posts, "posts");
            report.Figure("managed-heap.before", heapBefore, "MB");
            report.Figure("managed-heap.after", heapAfter, "MB");
            report.Figure("managed-heap.growth", heapAfter - heapBefore, "MB");
            report.Figure("working-set.before", setBefore, "MB");
            report.Figure("working-set.after", setAfter, "MB");
            report.Figure("working-set.growth", setAfter - setBefore, "MB");
            report.Figure("managed-heap.growth-second-thousand", heapSecond - heapAfter, "MB");
            report.Figure("working-set.growth-second-thousand", setSecond - setAfter, "MB");
            report.Figure("record.requests", host.Suite.ReceivedRequests.Count, "requests");
            report.Figure("record.body-bytes", host.Suite.ReceivedRequests.Sum(r => (long)r.Body.Length) / 1024.0, "KB");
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

    // How many of the posts were refused (any status of 400 or more).
    private static async Task<int> Post(HttpClient http, string body, int count)
    {
        var refused = 0;
        for (var i = 0; i < count; i++)
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var request = new HttpRequestMessage(HttpMethod.Post, Paths[i % Paths.Length].TrimStart('/')) { Content = content };
            request.Headers.TryAddWithoutValidation("app-id", "bench-app");
            request.Headers.TryAddWithoutValidation("client-id", "1");
            using var answer = await http.SendAsync(request);
            refused += (int)answer.StatusCode >= 400 ? 1 : 0;
        }

        return refused;
    }

    private static (double HeapMegabytes, double WorkingSetMegabytes) Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        return (GC.GetTotalMemory(forceFullCollection: true) / 1048576.0, process.WorkingSet64 / 1048576.0);
    }
}
