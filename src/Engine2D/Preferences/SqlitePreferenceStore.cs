using Microsoft.Data.Sqlite;

namespace Engine2D;

/// <summary>
/// Preferences in an SQLite file. Every value is read into memory when the store opens; every Set, DeleteKey and
/// DeleteAll is then written through as its own committed statement (WAL journal, full sync), so a value is on
/// disk when the call returns and a crash never leaves half a record. If the file stops accepting writes, the
/// store logs it once and goes on in memory. Open it with <see cref="Open"/>, which never throws.
/// </summary>
public sealed class SqlitePreferenceStore : MemoryPreferenceStore
{
    /// <summary>The file name in the persistent data folder.</summary>
    public const string DefaultFileName = "prefs.db";

    private const string SchemaSql =
        "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value NOT NULL)";

    private const string UpsertSql =
        "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
        "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    private readonly string path;
    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private SqliteParameter? upsertKey;
    private SqliteParameter? upsertKind;
    private SqliteParameter? upsertValue;
    private SqliteCommand? delete;
    private SqliteParameter? deleteKey;
    private bool disposed;

    private SqlitePreferenceStore(string path, SqliteConnection connection)
    {
        this.path = path;
        this.connection = connection;
    }

    public override string Location => path;

    public override bool IsPersistent => connection != null;

    /// <summary>
    /// Opens (or creates) the database in a folder. A folder that cannot be created, a file that is not a database,
    /// is damaged or locked: the cause is logged once as an error naming the file, and a memory store is returned,
    /// so the game still starts. A damaged file is left untouched.
    /// </summary>
    public static IPreferenceStore Open(string folder, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        var path = Path.GetFullPath(Path.Combine(folder, fileName));
        SqliteConnection? connection = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            connection = OpenConnection(path);
            var store = new SqlitePreferenceStore(path, connection);
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                // Saved values are still worth having; changes stay in memory.
                store.LoadAll();
                store.CloseConnection();
                Log.Error($"Preferences: the database '{path}' can only be read (check its permissions). Saved values were loaded; changes are kept in memory for this session and will not be saved.");
                return store;
            }

            store.Prepare();
            store.LoadAll();
            return store;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            connection?.Dispose();
            Log.Error($"Preferences: cannot use the database '{path}': {Describe(e)}. Preferences are kept in memory for this session and will not be saved; the file is left as it is.");
            return new MemoryPreferenceStore();
        }
    }

    protected override void WriteSet(string key, in PreferenceValue value)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (upsert == null)
        {
            return;
        }

        try
        {
            upsertKey!.Value = key;
            upsertKind!.Value = (int)value.Kind;
            upsertValue!.Value = value.Kind switch
            {
                PreferenceKind.Int => value.Int,
                PreferenceKind.Float => (double)value.Float,
                _ => value.Text!,
            };
            upsert.ExecuteNonQuery();
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            FailOver("write", key, e);
        }
    }

    protected override void WriteDelete(string key)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (delete == null)
        {
            return;
        }

        try
        {
            deleteKey!.Value = key;
            delete.ExecuteNonQuery();
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            FailOver("delete", key, e);
        }
    }

    protected override void WriteDeleteAll()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (connection == null)
        {
            return;
        }

        try
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "DELETE FROM prefs";
            cmd.ExecuteNonQuery();
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            FailOver("delete all", null, e);
        }
    }

    protected override void Dispose(bool disposing)
    {
        lock (Gate)
        {
            disposed = true;
            CloseConnection();
        }
    }

    private static SqliteConnection OpenConnection(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 2,
        };
        var c = new SqliteConnection(builder.ToString());
        c.Open();
        return c;
    }

    private static string Describe(Exception e) => e is SqliteException s ? $"{s.Message} (SQLite error {s.SqliteErrorCode})" : e.Message;

    private void Prepare()
    {
        var c = connection!;
        using (var check = c.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            var verdict = check.ExecuteScalar() as string;
            if (!string.Equals(verdict, "ok", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidDataException($"the integrity check failed ({verdict ?? "no answer"})");
            }
        }

        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode = WAL";
            cmd.ExecuteScalar();
            cmd.CommandText = "PRAGMA synchronous = FULL";
            cmd.ExecuteNonQuery();
            cmd.CommandText = SchemaSql;
            cmd.ExecuteNonQuery();
        }

        upsert = c.CreateCommand();
        upsert.CommandText = UpsertSql;
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        upsertValue = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        upsert.Prepare();

        delete = c.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        delete.Prepare();
    }

    private void LoadAll()
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = cmd.ExecuteReader();
        var skipped = 0;
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = (PreferenceKind)reader.GetInt32(1);
            switch (kind)
            {
                case PreferenceKind.Int when reader.GetFieldType(2) == typeof(long):
                    Load(key, new PreferenceValue(kind, (int)reader.GetInt64(2), 0f, null));
                    break;
                case PreferenceKind.Float when reader.GetFieldType(2) == typeof(double):
                    Load(key, new PreferenceValue(kind, 0, (float)reader.GetDouble(2), null));
                    break;
                case PreferenceKind.String when reader.GetFieldType(2) == typeof(string):
                    Load(key, new PreferenceValue(kind, 0, 0f, reader.GetString(2)));
                    break;
                default:
                    skipped++;
                    break;
            }
        }

        if (skipped > 0)
        {
            Log.Warning($"Preferences: skipped {skipped} unreadable row(s) in '{path}'.");
        }
    }

    private void FailOver(string operation, string? key, Exception e)
    {
        CloseConnection();
        var what = key == null ? operation : $"{operation} of '{key}'";
        Log.Error($"Preferences: the {what} failed in the database '{path}': {Describe(e)}. Preferences are kept in memory for the rest of this session and will not be saved.");
    }

    private void CloseConnection()
    {
        upsert?.Dispose();
        delete?.Dispose();
        upsert = null;
        delete = null;
        connection?.Dispose();
        connection = null;
    }
}
