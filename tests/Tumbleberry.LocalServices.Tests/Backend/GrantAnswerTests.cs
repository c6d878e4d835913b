/*
 * Calls the purchase service directly, without HTTP, and checks how it answers for the different
 * things a store's order record can say about a receipt. A case gets its own database folder with
 * two signed-in players, a small set of sold orders, and a service that looks orders up in that
 * set. The purchase is then run, and its status, error code and resulting wallet are compared with
 * the expected row. Refusals arrive either as results or as exceptions, and a helper turns both
 * into one kind of answer.
 */
using System.Text.Json.Nodes;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;

namespace Tumbleberry.LocalServices.Tests.Backend;

/// <summary>
/// The answer of a grant for each thing the store's record can say, as the game's client tells them apart: a
/// refusal to close the purchase on (4xx), and a record that could not be read to try again on (5xx).
/// </summary>
public sealed class GrantAnswerTests
{
    /// <summary>
    /// The same key goes into the service's settings and into the signing calls below, so these
    /// receipts pass the signature check and the outcome depends on the order record.
    /// </summary>
    private const string ReceiptKey = "receiptkey-of-the-test";

    private sealed class Record(Dictionary<string, SoldOrder> orders) : IReceiptOwners
    {
        /// <summary>
        /// Gives null for a transaction that isn't in the set, which is how the service learns that
        /// the store never sold it.
        /// </summary>
        public SoldOrder? OrderOf(string transactionId) => orders.GetValueOrDefault(transactionId);
    }

    /// <summary>
    /// The texts steer the test as well as naming the cases: they select the request in the switch,
    /// the "already granted" prefix makes a first grant run, and the word "granted" sets the
    /// expected wallet. Rewording one means checking all of those places.
    /// </summary>
    public static TheoryData<string, int, string?> Outcomes => new()
    {
        { "granted", 200, null },
        { "already granted, asked again as it was", 200, null },
        { "already granted, asked under another request id", 409, "receipt_used" },
        { "an order the store never sold", 400, "receipt_unknown" },
        { "another player's order", 403, "receipt_foreign" },
        { "an order for another product", 409, "receipt_mismatch" },
        { "a text that is no receipt", 400, "receipt_invalid" },
        { "no store to ask", 503, "store_unreachable" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_grant_answers_what_the_stores_record_says(string what, int status, string? error)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tb-grant-" + Guid.NewGuid().ToString("N"));
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero));
        try
        {
            // Declared inside the try so that the database is closed before the finally block
            // deletes its folder.
            using var db = new BackendDatabase(folder, clock);
            var players = new BackendService(Catalogue.Load(LocalServicesHost.FindSeedFile()!), db, clock, new BackendSettings { ReceiptKey = ReceiptKey });
            var player = SignIn(players, "device-a");
            var other = SignIn(players, "device-b");
            // The first order is a good one, the second belongs to the other player, and the third
            // is for a product other than the pack being bought.
            var orders = new Dictionary<string, SoldOrder>
            {
                ["SBX.1"] = new(player, "tumbleberry.coins.1", SandboxReceipts.Sign(ReceiptKey, "tumbleberry.coins.1", "SBX.1")),
                ["SBX.2"] = new(other, "tumbleberry.coins.1", SandboxReceipts.Sign(ReceiptKey, "tumbleberry.coins.1", "SBX.2")),
                ["SBX.3"] = new(player, "tumbleberry.coins.3", SandboxReceipts.Sign(ReceiptKey, "tumbleberry.coins.3", "SBX.3")),
            };
            // The service that signed the players in has no order record set, so it serves as the
            // one with no store to ask. The other cases get a second service over the same
            // database, clock and settings, which therefore knows the same players.
            var backend = what == "no store to ask"
                ? players
                : new BackendService(Catalogue.Load(LocalServicesHost.FindSeedFile()!), db, clock, players.Settings) { ReceiptOwners = new Record(orders) };
            // An order in the set is presented with its own receipt. One outside it, such as
            // SBX.9, gets a freshly signed receipt, so that only its absence from the record can
            // cause the refusal.
            ApiResult Grant(string requestId, string order) => Answer(() => backend.Purchase(player, new PurchaseRequest(requestId, "coin_pack_1",
                orders.TryGetValue(order, out var sold) ? sold.Receipt : SandboxReceipts.Sign(ReceiptKey, "tumbleberry.coins.1", order)), requestId + order));
            var first = what.StartsWith("already granted", StringComparison.Ordinal) ? Grant("SBX.1", "SBX.1") : null;

            var answer = what switch
            {
                "granted" or "no store to ask" or "already granted, asked again as it was" => Grant("SBX.1", "SBX.1"),
                "already granted, asked under another request id" => Grant("r-2", "SBX.1"),
                "an order the store never sold" => Grant("SBX.9", "SBX.9"),
                "another player's order" => Grant("SBX.2", "SBX.2"),
                "an order for another product" => Grant("SBX.3", "SBX.3"),
                _ => Answer(() => backend.Purchase(player, new PurchaseRequest("x", "coin_pack_1", "a receipt"), "x")),
            };

            var body = JsonNode.Parse(answer.Json)!;
            // Status and error are compared as a pair, and the message carries the whole answer,
            // so a failing case shows both at once. A success has no "error" and yields null.
            Assert.True((status, error) == (answer.Status, body["error"]?.GetValue<string>()), what + ": " + answer.Json);
            // A grant adds 1000 coins to the starting 500. The refused second request id also
            // expects 1500, because the first grant for that order stands.
            Assert.Equal(what.Contains("granted", StringComparison.Ordinal) ? 1500 : 500, Wallet(backend, player));
            if (first is not null && status == 200)
            {
                // Asking again under the same id must give back the same JSON text, not just an
                // equal balance.
                Assert.Equal(first.Json, answer.Json);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // As the routes answer a refusal thrown before the write.
    private static ApiResult Answer(Func<ApiResult> run)
    {
        try
        {
            return run();
        }
        catch (ApiRefusal refusal)
        {
            return refusal.Result;
        }
    }

    /// <summary>
    /// Creates the account for the device if needed and takes the player's id from the answer.
    /// </summary>
    private static string SignIn(BackendService backend, string device) =>
        JsonNode.Parse(backend.AuthenticateDevice(new DeviceAuthRequest(device, true, null, null)).Json)!["user_id"]!.GetValue<string>();

    private static long Wallet(BackendService backend, string player) => JsonNode.Parse(backend.GetWallet(player).Json)!["wallet"]!["coins"]!.GetValue<long>();
}
