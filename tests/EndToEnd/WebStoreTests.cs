/*
 * Plays the browser's part with curl and follows the hand-off through the lines the game prints.
 * One test sends its links to the running game over the local services, the other passes the link
 * on the command line, before any service is up. In both, a line beginning with "Browser: " shows
 * which page the game opened.
 */
namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// The web store hand-off in the running game: a store-open link opened in a browser on the machine reaches the game,
/// which leaves the player's snapshot with the gateway and opens the gateway page; a store-return link comes back.
/// </summary>
public sealed class WebStoreTests : IDisposable
{
    /// <summary>
    /// Sent as duuid in both links, and distinctive enough that a plain text search finds it if it
    /// leaks into the output.
    /// </summary>
    private const string DeviceId = "device-e2e-7";

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_store_open_link_opens_the_gateway_page_and_a_store_return_link_is_taken()
    {
        // The base address is cut out of the log because it is known only once the services run;
        // it ends in a slash, so the paths are appended without one. Each request waits for the
        // log line that shows the step before it is done, and the game is stopped and waited for
        // before its log is printed.
        var script = $$"""
            log="$1/log"
            "${game[@]}" --web-store --verbose --data "$1/data" > "$log" 2>&1 &
            app=$!
            wait_for() { holds_within $((($2 + 1) / 2)) grep -q "$1" "$log"; }
            wait_for "Local services on" 120
            base=$(grep -o "Local services on http://[0-9.:]*/" "$log" | head -1 | sed 's/Local services on //')
            # The store-open page answers only once the game listens, which it does once its framework is up.
            wait_for "ICWebStoreService' is started" 120
            echo "open: $(curl -s "${base}store-open/tumbleberrya?ct=track1&duuid={{DeviceId}}&utm_source=mail&other=x")"
            wait_for "Browser: " 60
            echo "return: $(curl -s "${base}store-return/tumbleberrya")"
            wait_for "Return store is handled" 60
            echo "page: $(curl -s "${base}connect/gateway?token=JWT.forged&player_id=1")"
            kill -TERM $app
            wait $app
            echo "exit $?"
            cat "$log"
            """;
        var (exit, output) = await DesktopProgram.RunScriptAsync("web-store", TimeSpan.FromMinutes(3), script, [_folder.FullPath]);

        Assert.True(exit == 0, output);
        Assert.Contains("exit 0", output, StringComparison.Ordinal);
        Assert.Contains("open: <!doctype html>", output, StringComparison.Ordinal);
        Assert.Contains("Data sending to Temporary Storage result in success.", output, StringComparison.Ordinal);
        var page = output.Split('\n').First(l => l.StartsWith("Browser: ", StringComparison.Ordinal));
        // The pattern is anchored at both ends, so it also proves what is left out: ct and
        // utm_source travel on, while "other=x" from the link must not appear. The device id and
        // the token are there, but printed as [redacted].
        Assert.Matches(@"^Browser: http://127\.0\.0\.1:\d+/connect/gateway\?player_id=\d+&locale=[^&]+&currency=[A-Z]{3}&country_of_purchase=[A-Z]{3}&ct=track1&duuid=\[redacted\]&token=\[redacted\]&utm_source=mail\s*$", page);
        Assert.Contains("Return store is handled", output, StringComparison.Ordinal);
        Assert.Contains("page: <!doctype html>", output, StringComparison.Ordinal);
        // The forged token still gets an HTML page, but one that says the link has expired.
        Assert.Contains("This link has expired.", output, StringComparison.Ordinal);

        // Neither the device id nor any integration token reaches the console or the log file.
        Assert.DoesNotContain(DeviceId, output, StringComparison.Ordinal);
        var logFile = File.ReadAllText(Path.Combine(_folder.FullPath, "data", "tumbleberry.log"));
        Assert.DoesNotContain(DeviceId, logFile, StringComparison.Ordinal);
        // Matches a "token=" that is not followed by "[redacted]": "token=abc" would fail the
        // test, "token=[redacted]" passes.
        Assert.DoesNotMatch("token=(?!\\[redacted\\])", logFile);
    }

    [Fact]
    public async Task A_store_open_link_the_game_is_started_with_opens_the_gateway_page_once_its_services_are_bound()
    {
        // The pause after the scene line leaves time for a second opening of the page to show up
        // in the log.
        var script = $$"""
            log="$1/log"
            "${game[@]}" --web-store --url "http://127.0.0.1/store-open/tumbleberrya?ct=track2&duuid={{DeviceId}}" --data "$1/data" > "$log" 2>&1 &
            app=$!
            wait_for "Browser: " 120
            wait_for "Gameplay scene: " 120
            pause 2
            kill -TERM $app
            wait $app
            echo "exit $?"
            cat "$log"
            """;
        var (exit, output) = await DesktopProgram.RunScriptAsync("web-store-launch", TimeSpan.FromMinutes(3), script, [_folder.FullPath]);

        Assert.True(exit == 0, output);
        Assert.DoesNotContain("Error processing deep link", output, StringComparison.Ordinal);
        // Exactly one line may match: none means the launch link was lost, two that it was handled
        // twice.
        Assert.Single(output.Split('\n'), l => l.StartsWith("Browser: ", StringComparison.Ordinal) && l.Contains("&ct=track2&", StringComparison.Ordinal));
    }
}
