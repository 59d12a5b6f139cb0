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

    private static readonly bool[] ReadOnlyModes = { false, true };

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
    /// Opens (or creates) the database in a folder. When it cannot be opened for writing (a read-only file or
    /// folder, a file another process holds), it is opened read-only: its saved values are loaded and changes stay
    /// in memory. A folder that cannot be created, a file that is not a database or is damaged: the cause is logged
    /// once as an error naming the file, and a memory store is returned, so the game still starts. A damaged file is
    /// left untouched.
    /// </summary>
    public static IPreferenceStore Open(string folder, string fileName = DefaultFileName) => Open(folder, fileName, folderReadOnly: false);

    /// <summary>
    /// <paramref name="folderReadOnly"/> makes every open that would write in the folder fail as it does in a
    /// read-only folder (the database, its journal and its shared-memory file), so the read-only path can be run
    /// by an account that the file system lets write anywhere.
    /// </summary>
    internal static IPreferenceStore Open(string folder, string fileName, bool folderReadOnly)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        var path = Path.GetFullPath(Path.Combine(folder, fileName));
        SqliteConnection? connection = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            connection = folderReadOnly ? throw ReadOnlyFolder() : OpenConnection(path, SqliteOpenMode.ReadWriteCreate);
            var store = new SqlitePreferenceStore(path, connection);
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                // Saved values are still worth having; changes stay in memory.
                store.LoadAll();
                store.CloseConnection();
                Log.Error(ReadOnlyMessage(path));
                return store;
            }

            store.Prepare();
            store.LoadAll();
            return store;
        }
        catch (Exception e) when (IsOpenFailure(e))
        {
            connection?.Dispose();
            if (OpenReadOnly(path, folderReadOnly) is { } readOnly)
            {
                Log.Error($"{ReadOnlyMessage(path)} (Opening it for writing failed: {Describe(e)}.)");
                return readOnly;
            }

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

    private static SqliteConnection OpenConnection(string path, SqliteOpenMode mode, bool immutable = false)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            // An immutable file is read without the shared-memory and journal files a read-only folder cannot hold.
            DataSource = immutable ? new Uri(path).AbsoluteUri + "?immutable=1" : path,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = 2,
        };
        var c = new SqliteConnection(builder.ToString());
        try
        {
            c.Open();
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The store of a database that can only be read, with its saved values loaded, or null when it cannot be read
    /// either. A plain read-only open comes first, since it also reads the changes still in the journal; where the
    /// folder cannot hold the journal's shared-memory file, the file is read as it stands.
    /// </summary>
    private static SqlitePreferenceStore? OpenReadOnly(string path, bool folderReadOnly)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        foreach (var immutable in ReadOnlyModes)
        {
            SqliteConnection? connection = null;
            try
            {
                connection = folderReadOnly && !immutable ? throw ReadOnlyFolder() : OpenConnection(path, SqliteOpenMode.ReadOnly, immutable);
                var store = new SqlitePreferenceStore(path, connection);
                store.Check();
                store.LoadAll();
                store.CloseConnection();
                return store;
            }
            catch (Exception e) when (IsOpenFailure(e))
            {
                connection?.Dispose();
            }
        }

        return null;
    }

    private static bool IsOpenFailure(Exception e) => e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException;

    /// <summary>What SQLite reports when a database in a read-only folder is opened for writing.</summary>
    private static SqliteException ReadOnlyFolder() => new("attempt to write a readonly database", 8);

    private static string ReadOnlyMessage(string path) =>
        $"Preferences: the database '{path}' can only be read (check its permissions). Saved values were loaded; changes are kept in memory for this session and will not be saved.";

    private static string Describe(Exception e) => e is SqliteException s ? $"{s.Message} (SQLite error {s.SqliteErrorCode})" : e.Message;

    private void Check()
    {
        using var check = connection!.CreateCommand();
        check.CommandText = "PRAGMA quick_check";
        var verdict = check.ExecuteScalar() as string;
        if (!string.Equals(verdict, "ok", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidDataException($"the integrity check failed ({verdict ?? "no answer"})");
        }
    }

    private void Prepare()
    {
        var c = connection!;
        Check();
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
