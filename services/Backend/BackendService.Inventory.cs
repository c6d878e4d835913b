/*
 * Reports a player's items and changes their counts. Grants and consumption share ChangeItems,
 * which checks the request, then reads, adjusts and writes each count inside one WriteOnce
 * transaction and answers with the inventory read again through that transaction.
 */
using Microsoft.Data.Sqlite;

namespace Tumbleberry.LocalServices.Backend;

// The items a player holds; the answer lists the whole catalogue too, with the counts held.
public sealed partial class BackendService
{
    public ApiResult GetInventory(string userId) => _db.Read(c => ApiResult.Ok(ReadInventory(c, null, userId)));

    /// <summary>
    /// A grant may carry negative amounts, so it can also take items away: -2 reaches AddChecked as
    /// -2.
    /// </summary>
    public ApiResult GrantItems(string userId, AmountsRequest request, string bodyHash) =>
        ChangeItems(userId, request, bodyHash, allowNegative: true, sign: 1, "inventory.grant");

    /// <summary>
    /// Negative amounts are refused here, since with sign -1 an amount of -2 would turn into +2 and
    /// add items.
    /// </summary>
    public ApiResult ConsumeItems(string userId, AmountsRequest request, string bodyHash) =>
        ChangeItems(userId, request, bodyHash, allowNegative: false, sign: -1, "inventory.consume");

    private ApiResult ChangeItems(string userId, AmountsRequest request, string bodyHash, bool allowNegative, int sign, string operation)
    {
        var requestId = RequireRequestId(request.RequestId);
        var amounts = RequireAmounts(request.Amounts, _catalogue.ItemById, "inventory item", allowNegative);
        var now = Now;
        return _db.WriteOnce(userId, requestId, operation, bodyHash, now, tx =>
        {
            foreach (var (id, amount) in amounts)
            {
                var held = ReadLong(tx, "SELECT count FROM inventory WHERE user_id = $u AND item_id = $i", userId, id);
                SetItem(tx, userId, id, AddChecked(held, sign * amount, id));
            }

            return ApiResult.Ok(ReadInventory(tx.Connection!, tx, userId));
        });
    }

    /// <summary>
    /// The first list keeps only held ids the catalogue knows; the second follows the catalogue's
    /// order and shows 0 for an item without a count.
    /// </summary>
    private InventoryAnswer ReadInventory(SqliteConnection c, SqliteTransaction? tx, string userId)
    {
        var owned = ReadItems(c, tx, userId);
        var items = new List<InventoryItemAnswer>();
        foreach (var (id, count) in owned)
        {
            if (_catalogue.ItemById.TryGetValue(id, out var d))
            {
                items.Add(ToAnswer(d, count));
            }
        }

        return new InventoryAnswer(items, [.. _catalogue.InventoryItems.Select(d => ToAnswer(d, owned.GetValueOrDefault(d.Id)))]);
    }

    private static InventoryItemAnswer ToAnswer(InventoryItemDefinition d, long count) =>
        new(d.Id, d.Name, d.Description, count, d.NumericProperties, d.StringProperties);
}
