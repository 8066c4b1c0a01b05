using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Gemfall.LevelServer;

/// <summary>
/// The levels, kept in one SQLite file: id, the level text exactly as it was sent, and the display
/// text of its last change. Writes go through one connection, one at a time, each committed with a
/// full sync before it returns, so a reply sent after a write is never ahead of the disk. Reads use
/// pooled read-only connections and run beside the writer (write-ahead log).
/// </summary>
public sealed class LevelStore : IDisposable
{
    /// <summary>Schema version kept in the file's user_version; every step below it has been applied.</summary>
    public const int SchemaVersion = 1;

    // Index i takes the file from version i to i + 1. Append only: a released step never changes.
    private static readonly string[] Migrations =
    [
        "CREATE TABLE levels (id INTEGER PRIMARY KEY, data TEXT NOT NULL, modified TEXT NOT NULL)",
    ];

    private readonly string readConnection;
    private readonly SqliteConnection writer;
    private readonly SemaphoreSlim writeLock = new(1, 1);
    private readonly TimeProvider clock;
    private bool disposed;

    public string path { get; }

    private LevelStore(string path, SqliteConnection writer, string readConnection, TimeProvider clock)
    {
        this.path = path;
        this.writer = writer;
        this.readConnection = readConnection;
        this.clock = clock;
    }

    /// <summary>Opens the file, creating it and its folder when missing, and brings its schema up to date.</summary>
    /// <exception cref="StoreException">The file cannot be opened, is not a level store, or is from a newer server.</exception>
    public static LevelStore Open(string path, TimeProvider? clock = null)
    {
        path = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException($"{path}: the folder cannot be created ({e.Message})");
        }

        var baseBuilder = new SqliteConnectionStringBuilder { DataSource = path, DefaultTimeout = 30 };
        var writeBuilder = new SqliteConnectionStringBuilder(baseBuilder.ConnectionString) { Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        var readBuilder = new SqliteConnectionStringBuilder(baseBuilder.ConnectionString) { Mode = SqliteOpenMode.ReadOnly, Pooling = true };
        var writer = new SqliteConnection(writeBuilder.ConnectionString);
        try
        {
            writer.Open();
            // Another process holding the file gets this long before a write gives up.
            Execute(writer, "PRAGMA busy_timeout = 30000");
            // Before anything is written: a file that is not this server's store is left byte for byte.
            var version = CheckOwnFile(writer, path);
            var mode = Scalar<string>(writer, "PRAGMA journal_mode = WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new StoreException($"{path}: write-ahead logging cannot be turned on (journal mode stays '{mode}')");
            // FULL: a commit is on disk before it returns, not only in the log's page cache.
            Execute(writer, "PRAGMA synchronous = FULL");
            Migrate(writer, version);
        }
        catch (SqliteException e)
        {
            writer.Dispose();
            throw new StoreException($"{path}: {Describe(e)}");
        }
        catch
        {
            writer.Dispose();
            throw;
        }
        return new LevelStore(path, writer, readBuilder.ConnectionString, clock ?? TimeProvider.System);
    }

    private static int CheckOwnFile(SqliteConnection c, string path)
    {
        var version = (int)Scalar<long>(c, "PRAGMA user_version");
        if (version > SchemaVersion)
            throw new StoreException($"{path}: written by a newer level server (schema {version}; this one knows up to {SchemaVersion}); it is left as it is");
        if (version == 0 && Scalar<long>(c, "SELECT count(*) FROM sqlite_master") > 0)
            throw new StoreException($"{path}: holds another database, not a level store; it is left as it is");
        return version;
    }

    private static void Migrate(SqliteConnection c, int version)
    {
        for (; version < SchemaVersion; version++)
        {
            using var tx = c.BeginTransaction();
            Execute(c, Migrations[version], tx);
            // PRAGMA takes no parameters; the value is this program's own integer.
            Execute(c, $"PRAGMA user_version = {(version + 1).ToString(CultureInfo.InvariantCulture)}", tx);
            tx.Commit();
        }
    }

    /// <summary>Every level's id and modified text, by id.</summary>
    public ServerList List()
    {
        var list = new ServerList();
        using var c = OpenReader();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, modified FROM levels ORDER BY id";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            list.ids.Add(checked((int)r.GetInt64(0)));
            list.modified.Add(r.GetString(1));
        }
        return list;
    }

    /// <summary>The level text as it was saved, or null when no level has that id.</summary>
    public string? Get(int id)
    {
        using var c = OpenReader();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT data FROM levels WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", id);
        return cmd.ExecuteScalar() as string;
    }

    public int Count()
    {
        using var c = OpenReader();
        return (int)Scalar<long>(c, "SELECT count(*) FROM levels");
    }

    /// <summary>Stores a new level under the next id after the highest one; returns that id.</summary>
    public async Task<int> AddAsync(string data, CancellationToken cancel = default)
    {
        await writeLock.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            using var tx = writer.BeginTransaction();
            var id = Insert(data, tx);
            tx.Commit();
            return id;
        }
        finally { writeLock.Release(); }
    }

    /// <summary>Replaces a stored level's text; false when no level has that id (nothing is stored then).</summary>
    public async Task<bool> UpdateAsync(int id, string data, CancellationToken cancel = default)
    {
        await writeLock.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            using var cmd = writer.CreateCommand();
            cmd.CommandText = "UPDATE levels SET data = $data, modified = $modified WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$data", data);
            cmd.Parameters.AddWithValue("$modified", ModifiedNow());
            return cmd.ExecuteNonQuery() == 1;
        }
        finally { writeLock.Release(); }
    }

    /// <summary>
    /// Stores each text that is not stored yet, all in one transaction; returns, per text, its new id
    /// or the negated id of the level that already holds exactly that text.
    /// </summary>
    public async Task<int[]> AddManyAsync(IReadOnlyList<string> texts, CancellationToken cancel = default)
    {
        await writeLock.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var result = new int[texts.Count];
            using var tx = writer.BeginTransaction();
            using var find = writer.CreateCommand();
            find.Transaction = tx;
            find.CommandText = "SELECT id FROM levels WHERE data = $data ORDER BY id LIMIT 1";
            var p = find.Parameters.Add("$data", SqliteType.Text);
            for (var i = 0; i < texts.Count; i++)
            {
                p.Value = texts[i];
                result[i] = find.ExecuteScalar() is long existing ? -checked((int)existing) : Insert(texts[i], tx);
            }
            tx.Commit();
            return result;
        }
        finally { writeLock.Release(); }
    }

    private int Insert(string data, SqliteTransaction tx)
    {
        // Ids are the protocol's 32-bit integers; the next one is taken inside the write transaction.
        var next = Scalar<long>(writer, "SELECT coalesce(max(id), 0) + 1 FROM levels", tx);
        if (next > int.MaxValue) throw new StoreException("the store has no id left above its highest one");
        using var cmd = writer.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO levels (id, data, modified) VALUES ($id, $data, $modified)";
        cmd.Parameters.AddWithValue("$id", next);
        cmd.Parameters.AddWithValue("$data", data);
        cmd.Parameters.AddWithValue("$modified", ModifiedNow());
        cmd.ExecuteNonQuery();
        return (int)next;
    }

    /// <summary>The display text of a change made now, shown verbatim in the editor's list.</summary>
    private string ModifiedNow() => clock.GetUtcNow().ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);

    private SqliteConnection OpenReader()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var c = new SqliteConnection(readConnection);
        c.Open();
        return c;
    }

    private static void Execute(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static T Scalar<T>(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return (T)cmd.ExecuteScalar()!;
    }

    /// <summary>SQLite's own message, with the common cases said plainly.</summary>
    internal static string Describe(SqliteException e) => e.SqliteErrorCode switch
    {
        26 => "not an SQLite file (it is left as it is)",
        14 => "the file cannot be opened",
        8 => "the file is read-only",
        13 => "the disk is full",
        _ => e.Message.Split('\n')[0].Replace("SQLite Error ", "SQLite error ", StringComparison.Ordinal),
    };

    public void Dispose()
    {
        writeLock.Wait();
        try
        {
            if (disposed) return;
            disposed = true;
            // Pooled readers keep the file open; this store's go first, other stores' stay. The
            // writer closes last, so it folds the log into the file and removes it.
            using (var pooled = new SqliteConnection(readConnection)) SqliteConnection.ClearPool(pooled);
            writer.Dispose();
        }
        finally { writeLock.Release(); }
    }
}
