using Tarnwell.Framework.Services.Persistence.Adapters;

namespace Tarnwell.Framework.Services.Persistence;

/// <summary>An adapter that can copy another adapter's data into itself.</summary>
public interface IDataStoreAdapterMigration
{
    void MigrateFrom(IDataStoreAdapter dataStoreAdapter, bool force);
}
