/*
 * Runs a small database demo from public switches on an engine component. Start creates the
 * database object, after deleting the old file if asked to, and Update then polls the switches
 * each frame and calls the matching Do method. The Do methods can also be called directly; before
 * Start the database is null and they skip the database call. Rows and the delete key are entered
 * as plain structs and turned into SqliteField objects just before they are handed over.
 */
using System.Data;
using System.Globalization;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Framework.Services.SQLite.Example;

/// <summary>One column value as an inspector enters it.</summary>
public struct UpdateField
{
    public string fieldName;
    /// <summary>
    /// Decides which of the three values below is read; the other two are ignored.
    /// </summary>
    public SqliteFieldType fieldType;
    public string? stringValue;
    public int intValue;
    public float floatValue;

    /// <summary>The value of the field's type; none, with an error, for a type the layer does not write.</summary>
    public readonly object? GetValue()
    {
        switch (fieldType)
        {
            case SqliteFieldType.Int:
                return intValue;
            case SqliteFieldType.Float:
                return floatValue;
            case SqliteFieldType.String:
                return stringValue;
            // The null returned here does not stop the caller: ToField still builds a field, with
            // no value in it.
            default:
                EngineConsole.LogError($"[SQLITE] field {fieldName} has unhandled field type: {fieldType}");
                return null;
        }
    }

    internal readonly SqliteField ToField() => new(fieldName, fieldType, GetValue());
}

/// <summary>One row as an inspector enters it; <see cref="doInsertRow"/> writes it on the next frame.</summary>
public struct UpdateRow
{
    /// <summary>
    /// Null in a row created by default; Fields treats that as an empty row.
    /// </summary>
    public List<UpdateField> fields;
    public bool doInsertRow;
}

/// <summary>
/// Drives one database from switches, as set in an inspector: each switch found set in a frame is cleared and
/// carried out once, in a fixed order. The layer logs its own failures, so result codes are not looked at.
/// </summary>
public class SQLiteExample : Behaviour
{
    public bool _deleteDatabaseOnAwake;
    public string _databaseName = "Example";
    public SqliteTable _tableDefinition = new("Example", "id", SqliteFieldType.Int);
    public List<UpdateRow> _rowData = [];
    public bool _prepareNewRow;
    public bool _doInsertRows;
    public string _deleteFromTable = "Example";
    public UpdateField _deleteIndex;
    public bool _deleteRow;
    public SqliteQuery _query = new("Example");
    public bool _doQuery;
    public bool _doOpenConnection;
    public bool _doCloseConnection;
    /// <summary>
    /// A copy refreshed each frame for display; setting it does not open or close anything.
    /// </summary>
    public ConnectionState _connectionState;
    public SqliteDatabase? _database;

    public void DoOpenConnection()
    {
        _database?.OpenConnection();
        EngineConsole.Log("Opened the database connection.");
    }

    public void DoCloseConnection()
    {
        // Comparing with true sends a missing database, where the call yields null, into the
        // failure branch too.
        if (_database?.TryCloseConnection() == true)
        {
            EngineConsole.Log("Closed the database connection.");
        }
        else
        {
            EngineConsole.LogWarning("Failed to close the database connection!");
        }
    }

    /// <summary>
    /// Only the names are copied from the table definition. Type and values keep their defaults and
    /// are to be filled in before the row is written.
    /// </summary>
    public void DoPrepareNewRow() => _rowData.Add(new UpdateRow
    {
        fields = _tableDefinition.fields.Select(f => new UpdateField { fieldName = f.name }).ToList(),
    });

    /// <summary>
    /// Writes every row in the list, whether or not its doInsertRow is set, and leaves those flags
    /// as they are.
    /// </summary>
    public void DoUpdateRows() =>
        _database?.ReplaceRowsInTable(_tableDefinition.name, _rowData.Select(r => (IReadOnlyList<SqliteField>)Fields(r)).ToList());

    public void DoUpdateRow(UpdateRow row) => _database?.ReplaceRowInTable(_tableDefinition.name, Fields(row));

    public void DoDeleteRow() => _database?.DeleteRowInTable(_deleteFromTable, _deleteIndex.ToField());

    public void DoQuery()
    {
        var result = _database?.QueryTable(_query);
        // Null covers both a database that has not been created yet and a query that gave no
        // result; an empty result is not null and logs a count of 0.
        if (result is null)
        {
            EngineConsole.LogError("Query failed!");
            return;
        }

        EngineConsole.Log(string.Create(CultureInfo.InvariantCulture, $"Query result: found {result.rows.Count} rows"));
        for (var i = 0; i < result.rows.Count; i++)
        {
            foreach (var (column, value) in result.rows[i].fields)
            {
                EngineConsole.Log(string.Create(CultureInfo.InvariantCulture, $" [{i}] name={column.name}, type={column.type}, value={value}"));
            }
        }
    }

    protected override void Start()
    {
        EngineConsole.Log("SQLite version: " + SqliteUtilities.GetSqliteVersion());
        // The file has to go before the database object is created below, so that the object
        // starts from a missing file.
        if (_deleteDatabaseOnAwake)
        {
            SqliteUtilities.DeleteDatabaseFile(_databaseName);
        }

        _database = new SqliteDatabase(new SqliteSchema(_databaseName, _tableDefinition));
    }

    protected override void Update()
    {
        // Read before the switches are handled, so a connection opened or closed in this frame
        // shows up in the next one.
        _connectionState = _database?.GetConnectionState() ?? ConnectionState.Closed;
        if (Take(ref _doOpenConnection))
        {
            DoOpenConnection();
        }

        if (Take(ref _doCloseConnection))
        {
            DoCloseConnection();
        }

        if (Take(ref _prepareNewRow))
        {
            DoPrepareNewRow();
        }

        if (Take(ref _doInsertRows))
        {
            DoUpdateRows();
        }
        else
        {
            // At most one flagged row a frame.
            var flagged = _rowData.FindIndex(r => r.doInsertRow);
            // FindIndex gives -1 when no row is flagged. A frame that wrote all rows does not get
            // here, so flagged rows wait for a later frame.
            if (flagged >= 0)
            {
                // The list returns a copy of the struct, so the cleared flag must be stored back
                // or the row would be written again each frame. It is cleared before the write, so
                // a failed write is not repeated either.
                var row = _rowData[flagged];
                row.doInsertRow = false;
                _rowData[flagged] = row;
                DoUpdateRow(row);
            }
        }

        if (Take(ref _deleteRow))
        {
            DoDeleteRow();
        }

        if (Take(ref _doQuery))
        {
            DoQuery();
        }
    }

    private static List<SqliteField> Fields(UpdateRow row) => (row.fields ?? []).Select(f => f.ToField()).ToList();

    /// <summary>
    /// Takes the switch by reference so that the caller's field itself is reset; returning the old
    /// value makes one setting trigger one action.
    /// </summary>
    private static bool Take(ref bool flag)
    {
        var set = flag;
        flag = false;
        return set;
    }
}
