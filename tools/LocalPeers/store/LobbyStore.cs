using Microsoft.Data.Sqlite;

namespace LocalPeers.Store;

/// <summary>The lobby store could not be used as it is; the file named in the message was left untouched.</summary>
public sealed class LobbyStoreException : Exception
{
    public LobbyStoreException(string path, string message, Exception inner = null) : base(path + ": " + message, inner)
    {
        Path = path;
    }

    /// <summary>The database file that was refused.</summary>
    public string Path { get; }
}

/// <summary>
/// The local servers' lobby state in one SQLite file (<see cref="FileName"/> in the data folder): a row
/// per account with its player record, its heroes, skins, backpack and skin-trial cooldowns, and the
/// friendships. The file is created on first start and brought up to the newest schema by running
/// <see cref="LobbyMigrations.All"/> in order, each in a transaction of its own that also writes the
/// new version (<c>PRAGMA user_version</c>), so a later change adds its tables as a new migration.
/// A file that is not a database, is damaged or comes from a newer version of the servers is refused
/// before anything is written to it. Every request runs in one transaction (<see cref="Run{T}"/>):
/// either all of its changes are kept or none. One connection serves all sessions, one request at a time.
/// </summary>
public sealed class LobbyStore : IDisposable
{
    public const string FileName = "lobby.db";

    private static readonly byte[] Header = "SQLite format 3\0"u8.ToArray();

    private readonly SqliteConnection connection;
    private readonly object gate = new();

    private LobbyStore(string path, SqliteConnection connection)
    {
        Path = path;
        this.connection = connection;
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    /// <summary>The schema version of the file (the number of migrations run on it).</summary>
    public int Version
    {
        get
        {
            lock (gate)
                return UserVersion(connection);
        }
    }

    /// <summary>Per-user folder of the local servers' data when none is given.</summary>
    public static string DefaultFolder() =>
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "bugheroes", "local-servers");

    /// <summary>Opens (creating when absent) the store of a data folder and migrates it to the newest schema.</summary>
    public static LobbyStore Open(string folder) => Open(folder, LobbyMigrations.All);

    /// <summary>As <see cref="Open(string)"/> with a migration list of its own (tests).</summary>
    public static LobbyStore Open(string folder, IReadOnlyList<string> migrations)
    {
        Directory.CreateDirectory(folder);
        string path = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, FileName));
        bool exists = File.Exists(path);
        if (exists)
            CheckHeader(path);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = exists ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadWriteCreate,
            // The file is closed when the store is: a restart in the same process opens it anew.
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            int version = UserVersion(connection);
            if (version > migrations.Count)
                throw new LobbyStoreException(path, "schema version " + version + " is newer than this server's " + migrations.Count +
                                                    "; start a newer server or give another --data folder");
            if (exists)
                CheckIntegrity(path, connection);
            for (int v = version; v < migrations.Count; v++)
                Migrate(connection, v + 1, migrations[v]);
            using (var keys = connection.CreateCommand())
            {
                keys.CommandText = "PRAGMA foreign_keys = ON";
                keys.ExecuteNonQuery();
            }
        }
        catch (SqliteException ex)
        {
            connection.Dispose();
            throw new LobbyStoreException(path, "not a usable lobby database (" + ex.Message + ")", ex);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        return new LobbyStore(path, connection);
    }

    /// <summary>
    /// Runs one request's reads and writes in a transaction: committed when the function returns,
    /// rolled back when it throws, so a request that fails half-way leaves nothing half-written.
    /// </summary>
    public T Run<T>(Func<LobbyTransaction, T> work)
    {
        lock (gate)
        {
            using SqliteTransaction tx = connection.BeginTransaction();
            T result = work(new LobbyTransaction(connection, tx));
            tx.Commit();
            return result;
        }
    }

    public void Run(Action<LobbyTransaction> work) => Run<bool>(t =>
    {
        work(t);
        return true;
    });

    public void Dispose()
    {
        lock (gate)
            connection.Dispose();
    }

    private static void CheckHeader(string path)
    {
        var head = new byte[Header.Length];
        int read;
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        // An empty file is a database not yet written: SQLite starts it as a new one.
        if (read == 0)
            return;
        if (read < head.Length || !head.AsSpan().SequenceEqual(Header))
            throw new LobbyStoreException(path, "not an SQLite database (damaged or another file); it is left as it is");
    }

    private static void CheckIntegrity(string path, SqliteConnection connection)
    {
        using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA quick_check";
        var problems = new List<string>();
        using (var reader = check.ExecuteReader())
        {
            while (reader.Read())
                problems.Add(reader.GetString(0));
        }
        if (problems.Count != 1 || problems[0] != "ok")
            throw new LobbyStoreException(path, "the database is damaged (" + string.Join("; ", problems.Take(3)) + "); it is left as it is");
    }

    private static int UserVersion(SqliteConnection connection)
    {
        using var read = connection.CreateCommand();
        read.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(read.ExecuteScalar());
    }

    private static void Migrate(SqliteConnection connection, int version, string sql)
    {
        using SqliteTransaction tx = connection.BeginTransaction();
        using (var step = connection.CreateCommand())
        {
            step.Transaction = tx;
            step.CommandText = sql;
            step.ExecuteNonQuery();
        }
        using (var mark = connection.CreateCommand())
        {
            mark.Transaction = tx;
            // A pragma takes no parameter; the version is this method's own integer.
            mark.CommandText = "PRAGMA user_version = " + version.ToString(System.Globalization.CultureInfo.InvariantCulture);
            mark.ExecuteNonQuery();
        }
        tx.Commit();
    }
}
