/*
 * Answers which energies a player holds and applies grants and spends to them. Both changes run
 * through ChangeEnergies and differ only in the sign passed, and a successful answer is built by
 * ReadEnergies from the stored rows and the current time. The clock is read once per request, so a
 * change and the answer to it work out refills for the same moment.
 */
using Microsoft.Data.Sqlite;

namespace Tumbleberry.LocalServices.Backend;

// Energies refill with time, so what a player holds is worked out from the stored state at the moment asked.
public sealed partial class BackendService
{
    public ApiResult GetEnergies(string userId)
    {
        var now = Now;
        return _db.Read(c => ApiResult.Ok(new EnergiesAnswer(ReadEnergies(c, null, userId, now))));
    }

    public ApiResult GrantEnergies(string userId, AmountsRequest request, string bodyHash) => ChangeEnergies(userId, request, bodyHash, +1, "energies.grant");

    public ApiResult SpendEnergies(string userId, AmountsRequest request, string bodyHash) => ChangeEnergies(userId, request, bodyHash, -1, "energies.spend");

    private ApiResult ChangeEnergies(string userId, AmountsRequest request, string bodyHash, int sign, string operation)
    {
        var requestId = RequireRequestId(request.RequestId);
        // Negative amounts are refused because sign carries the direction: a spend of -3 would
        // otherwise become -1 * -3, a grant of 3.
        var amounts = RequireAmounts(request.Amounts, _catalogue.EnergyById, "energy", allowNegative: false);
        var now = Now;
        return _db.WriteOnce(userId, requestId, operation, bodyHash, now, tx =>
        {
            var states = ReadEnergyStates(tx.Connection!, tx, userId);
            foreach (var (id, amount) in amounts)
            {
                // Only a spend needs an existing row; a grant of an energy not yet held goes on to
                // ChangeEnergy.
                if (sign < 0 && !states.ContainsKey(id))
                {
                    return ApiResult.Conflict("insufficient", $"Not enough \"{id}\": none held.");
                }

                ChangeEnergy(tx, userId, id, sign * amount, now, states);
            }

            return ApiResult.Ok(new EnergiesAnswer(ReadEnergies(tx.Connection!, tx, userId, now)));
        });
    }

    private List<EnergyAnswer> ReadEnergies(SqliteConnection c, SqliteTransaction? tx, string userId, long now)
    {
        var list = new List<EnergyAnswer>();
        foreach (var (id, stored) in ReadEnergyStates(c, tx, userId))
        {
            // Rows whose id is not in the catalogue are skipped, as maximum and refill time come
            // from the definition.
            if (!_catalogue.EnergyById.TryGetValue(id, out var definition))
            {
                continue;
            }

            var state = stored.At(now, definition);
            list.Add(new EnergyAnswer(id, state.Current, definition.Max, definition.RefillSeconds, state.NextRefill(definition)));
        }

        return list;
    }
}
