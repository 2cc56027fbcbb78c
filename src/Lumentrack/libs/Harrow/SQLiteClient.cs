using System.Text;
using Ember;
using Microsoft.Data.Sqlite;

namespace Wicket.Harrow.Libs;

/// <summary>What a query gives: the column names and one column-to-value map per row.</summary>
public sealed class SQLiteTable
{
    public readonly List<string> Columns = new();
    public readonly List<Dictionary<string, object?>> Rows = new();
}

/// <summary>A database file opened by name: a name that is not a full path lives in the app's data folder.</summary>
public sealed class SQLiteDB : IDisposable
{
    SqliteConnection? connection;

    public SQLiteDB(string name)
    {
        Path = System.IO.Path.IsPathRooted(name) ? name : System.IO.Path.Combine(Application.persistentDataPath, name);
    }

    public string Path { get; }

    public bool IsOpen => connection?.State == System.Data.ConnectionState.Open;

    /// <summary>Runs one statement with its parameters; opens the connection first when it is closed.</summary>
    public SQLiteTable Query(string sql, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        if (!IsOpen) Open();
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        if (parameters != null)
            foreach (var (k, v) in parameters) cmd.Parameters.AddWithValue(k, v ?? DBNull.Value);
        using var reader = cmd.ExecuteReader();
        var table = new SQLiteTable();
        for (int i = 0; i < reader.FieldCount; i++) table.Columns.Add(reader.GetName(i));
        while (reader.Read())
        {
            var row = new Dictionary<string, object?>(reader.FieldCount);
            for (int i = 0; i < reader.FieldCount; i++) row[table.Columns[i]] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            table.Rows.Add(row);
        }
        return table;
    }

    void Open()
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        connection?.Dispose();
        connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        connection.Open();
    }

    public void Close()
    {
        connection?.Dispose();
        connection = null;
    }

    public void Dispose() => Close();
}

/// <summary>
/// Runs SQL on a local SQLite database. Table names, column lists and conditions are the calling code's SQL;
/// every value that may come from outside goes in as a parameter, never into the statement's text.
/// </summary>
public class SQLiteClient : IDisposable
{
    public const string WILDCARD = "*";
    public const string KEY = "key";
    public const string VALUE = "value";

    protected SQLiteDB? db;

    public SQLiteClient(string name)
    {
        try { db = new SQLiteDB(name); }
        catch (Exception e) { Log.Warning($"SQLiteClient \"{name}\": {e.Message}"); }
    }

    public string? Path => db?.Path;

    public bool Execute(string query) => Execute(query, null);

    public bool Execute(string query, IReadOnlyDictionary<string, object?>? parameters)
    {
        if (db == null) return false;
        try
        {
            db.Query(query, parameters);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"SQLiteClient.Execute \"{query}\": {e.Message}");
            return false;
        }
    }

    public SQLiteTable? Execute2Data(string query) => Execute2Data(query, null);

    /// <summary>The rows, or null on a failure (the connection is closed then, and opened again by the next statement).</summary>
    public SQLiteTable? Execute2Data(string query, IReadOnlyDictionary<string, object?>? parameters)
    {
        if (db == null) return null;
        try { return db.Query(query, parameters); }
        catch (Exception e)
        {
            Log.Warning($"SQLiteClient.Execute2Data \"{query}\": {e.Message}");
            db.Close();
            return null;
        }
    }

    public bool Create(string table, string columns) => Execute($"create table {table} ({columns})");

    public SQLiteTable? Select(string table) => Select(table, WILDCARD);

    public SQLiteTable? Select(string table, string columns) => Execute2Data($"select {columns} from {table}");

    public SQLiteTable? Select(string table, string columns, string where, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Execute2Data($"select {columns} from {table} where {where}", parameters);

    public bool Insert(string table, string keys, string values, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Execute($"insert into {table} ({keys}) values({values})", parameters);

    /// <summary>One row from the pairs: the keys name columns, the values are bound as parameters.</summary>
    public bool Insert(string table, IReadOnlyDictionary<string, object?> data)
    {
        var (text, parameters) = Dic2Insert(data);
        return Insert(table, text[KEY], text[VALUE], parameters);
    }

    public bool Update(string table, string values, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Execute($"update {table} set {values}", parameters);

    public bool Update(string table, string values, string where, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Execute($"update {table} set {values} where {where}", parameters);

    public bool Update(string table, IReadOnlyDictionary<string, object?> data)
    {
        var (text, parameters) = Dic2Update(data);
        return Update(table, text, parameters);
    }

    /// <summary>The where condition's own parameters must not be named like the assignments' ($v0, $v1 ...).</summary>
    public bool Update(string table, IReadOnlyDictionary<string, object?> data, string where, IReadOnlyDictionary<string, object?>? whereParameters = null)
    {
        var (text, parameters) = Dic2Update(data);
        if (whereParameters != null)
            foreach (var (k, v) in whereParameters) parameters.Add(k, v);
        return Update(table, text, where, parameters);
    }

    public bool Delete(string table) => Execute($"delete from {table}");

    public bool Delete(string table, string where, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Execute($"delete from {table} where {where}", parameters);

    /// <summary>The column list under "key", the placeholders under "value", and the values to bind.</summary>
    public static (Dictionary<string, string> text, Dictionary<string, object?> parameters) Dic2Insert(IReadOnlyDictionary<string, object?> data)
    {
        var keys = new StringBuilder();
        var values = new StringBuilder();
        var parameters = new Dictionary<string, object?>();
        int i = 0;
        foreach (var (k, v) in data)
        {
            if (i > 0) { keys.Append(','); values.Append(','); }
            keys.Append(Column(k));
            var name = "$v" + i++;
            values.Append(name);
            parameters[name] = v;
        }
        return (new Dictionary<string, string> { [KEY] = keys.ToString(), [VALUE] = values.ToString() }, parameters);
    }

    /// <summary>"column=$v0,column=$v1 ..." and the values to bind.</summary>
    public static (string text, Dictionary<string, object?> parameters) Dic2Update(IReadOnlyDictionary<string, object?> data)
    {
        var text = new StringBuilder();
        var parameters = new Dictionary<string, object?>();
        int i = 0;
        foreach (var (k, v) in data)
        {
            if (i > 0) text.Append(',');
            var name = "$v" + i++;
            text.Append(Column(k)).Append('=').Append(name);
            parameters[name] = v;
        }
        return (text.ToString(), parameters);
    }

    /// <summary>A column name as a quoted identifier, so a key can never end the statement early.</summary>
    static string Column(string name) => "\"" + name.Replace("\"", "\"\"") + "\"";

    public void Dispose()
    {
        db?.Dispose();
        GC.SuppressFinalize(this);
    }
}
