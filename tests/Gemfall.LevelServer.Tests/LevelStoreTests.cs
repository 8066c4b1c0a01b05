/*
 * Checks what LevelStore does to its file on disk. Each test opens a store on a path in its own
 * temporary folder, then looks at the result through a plain SQLite connection or the raw bytes,
 * so the store is not its own witness. Run, Connect and Scalar are the helpers for that second
 * view, and also prepare files the store could not have written itself.
 */
using Microsoft.Data.Sqlite;

namespace Gemfall.LevelServer.Tests;

/// <summary>The SQLite file: created with its schema, kept in write-ahead logging, and never taken over when it is not a level store.</summary>
public sealed class LevelStoreTests
{
    [Fact]
    public void A_new_file_gets_the_schema_and_write_ahead_logging_and_its_folder()
    {
        using var folder = new TempFolder();
        // Neither "a" nor "b" exists yet, so the open succeeds only if it creates both.
        var path = Path.Combine(folder.path, "a", "b", "levels.db");
        using (LevelStore.Open(path)) { }

        using var c = Connect(path);
        Assert.Equal(LevelStore.SchemaVersion, Scalar<long>(c, "PRAGMA user_version"));
        Assert.Equal("wal", Scalar<string>(c, "PRAGMA journal_mode"));
        Assert.Equal(0, Scalar<long>(c, "SELECT count(*) FROM levels"));
    }

    [Fact]
    public async Task A_closed_store_is_one_file_again_with_everything_in_it()
    {
        using var folder = new TempFolder();
        var path = folder.File("levels.db");
        using (var store = LevelStore.Open(path))
        {
            await store.AddAsync(Levels.Valid(21));
            await store.UpdateAsync(1, Levels.Valid(22));
            Assert.Equal(Levels.Valid(22), store.Get(1));
            // While the store is open its commits sit in the "-wal" file next to the database;
            // after the dispose only the one file may be left.
            Assert.True(File.Exists(path + "-wal"));
        }

        Assert.Equal(["levels.db"], Directory.GetFiles(folder.path).Select(Path.GetFileName));
        using var c = Connect(path);
        Assert.Equal(Levels.Valid(22), Scalar<string>(c, "SELECT data FROM levels WHERE id = 1"));
    }

    [Fact]
    public async Task Ids_never_leave_32_bits()
    {
        using var folder = new TempFolder();
        var path = folder.File("levels.db");
        using (var store = LevelStore.Open(path)) await store.AddAsync(Levels.Valid());
        using (var c = Connect(path))
        {
            // The added row has id 1; raw SQL moves it to 2147483647, the largest int, so the next
            // id would not fit without having to store two billion levels.
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE levels SET id = 2147483647";
            cmd.ExecuteNonQuery();
        }

        using var again = LevelStore.Open(path);
        var e = await Assert.ThrowsAsync<StoreException>(() => again.AddAsync(Levels.Valid(21)));
        Assert.Contains("no id left", e.Message);
        // The refused add must leave nothing behind, so the one moved row is still the whole list.
        Assert.Equal([int.MaxValue], again.List().ids);
    }

    /// <summary>
    /// The first text picks the case that builds the file in the test below, the second is a part
    /// of the message expected for it.
    /// </summary>
    public static TheoryData<string, string> ForeignFiles => new()
    {
        { "not SQLite", "not an SQLite file" },
        { "another database", "holds another database" },
        { "a newer schema", "written by a newer level server (schema 99" },
    };

    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public void A_file_that_is_not_this_servers_store_is_refused_and_left_as_it_is(string kind, string reason)
    {
        using var folder = new TempFolder();
        var path = folder.File("levels.db");
        switch (kind)
        {
            case "not SQLite":
                File.WriteAllText(path, "These are the designer's notes, not a database, and they are long enough to look like one.");
                break;
            case "another database":
                Run(path, "CREATE TABLE notes (text TEXT); INSERT INTO notes VALUES ('keep me')");
                break;
            case "a newer schema":
                Run(path, "CREATE TABLE levels (id INTEGER PRIMARY KEY, data TEXT NOT NULL, modified TEXT NOT NULL, author TEXT); PRAGMA user_version = 99");
                break;
        }
        // Taken after the foreign file is complete and compared byte for byte at the end. Even a
        // switch to write-ahead logging, which alters the database header, would show as a
        // difference.
        var before = File.ReadAllBytes(path);

        var e = Assert.Throws<StoreException>(() => LevelStore.Open(path));
        Assert.Contains(reason, e.Message);
        Assert.StartsWith(path, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    private static void Run(string path, string sql)
    {
        using var c = Connect(path);
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Without pooling, disposing the connection really closes the file. A pooled handle would stay
    /// open, and could keep the "-wal" file alive or stop the folder from being deleted.
    /// </summary>
    private static SqliteConnection Connect(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ConnectionString);
        c.Open();
        return c;
    }

    private static T Scalar<T>(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // The cast unboxes, so T must be the exact type the provider returns: SQLite integers
        // arrive as long, and Scalar<int> would throw.
        return (T)cmd.ExecuteScalar()!;
    }
}
