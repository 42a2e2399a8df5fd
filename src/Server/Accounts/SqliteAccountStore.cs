/*
 * Stores accounts in the users table of a single SQLite file. InitialiseAsync must run first: it
 * creates or restricts the file, switches the journal mode and steps the schema. After that each
 * operation opens its own connection through OpenAsync and disposes it at the end, which hands it
 * back to the pool, so calls share no connection or transaction. Both lookups meet in FindAsync,
 * which builds the Account from one row. Dispose belongs at shutdown, as it clears the SQLite
 * pools of the whole process.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Server.Accounts;

/// <summary>
/// Accounts in one SQLite file. Each call opens a pooled connection; every statement takes its
/// values as parameters. The schema version is SQLite's user_version, stepped by <see cref="SqliteSchema"/>.
/// </summary>
public sealed class SqliteAccountStore : IAccountStore, IDisposable
{
    private readonly string _connectionString;
    private readonly ILogger<SqliteAccountStore> _log;

    public SqliteAccountStore(string databasePath, ILogger<SqliteAccountStore> log)
    {
        // The builder quotes the path where needed, so one containing a semicolon cannot be read
        // as further settings. DefaultTimeout is in seconds and bounds how long a command retries
        // while another connection holds the lock.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _log = log;
        DatabasePath = databasePath;
    }

    public string DatabasePath { get; }

    /// <summary>
    /// The order matters: the file gets its rights while still empty, the journal mode is set
    /// outside a transaction, as SQLite demands for a change to WAL, and the migration with its own
    /// transactions comes last.
    /// </summary>
    public async Task InitialiseAsync(CancellationToken cancellationToken)
    {
        // Password hashes are nobody else's business: the file is made owner-only before SQLite fills it.
        if (!OperatingSystem.IsWindows())
        {
            const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            // SQLite accepts a zero-length file as a new database, so creating it empty here is
            // enough. CreateNew throws if another process makes the file in between.
            if (!File.Exists(DatabasePath))
                new FileStream(DatabasePath, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly }).Dispose();
            else File.SetUnixFileMode(DatabasePath, ownerOnly);
        }
        await using var db = await OpenAsync(cancellationToken);
        await using (var wal = db.CreateCommand())
        {
            // WAL keeps readers off the writer's lock; FULL sync so a stop loses nothing committed.
            wal.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;";
            await wal.ExecuteNonQueryAsync(cancellationToken);
        }
        // Equal versions mean that no step was missing; a file with a schema newer than the known
        // steps makes this throw, and initialising fails.
        var (from, to) = await SqliteSchema.MigrateAsync(db, cancellationToken);
        if (from != to) _log.LogInformation("Account database {Path}: schema {From} -> {To}", DatabasePath, from, to);
        else _log.LogInformation("Account database {Path}: schema {Version}", DatabasePath, to);
    }

    /// <summary>
    /// A plain comparison ignores case here because the name column is declared COLLATE NOCASE,
    /// which folds only the letters A to Z.
    /// </summary>
    public Task<Account?> FindByNameAsync(string name, CancellationToken cancellationToken) =>
        FindAsync("name = $key", name, cancellationToken);

    public Task<Account?> FindByIdAsync(long id, CancellationToken cancellationToken) =>
        FindAsync("id = $key", id, cancellationToken);

    /// <summary>
    /// Returns null when the name is taken: the conflict skips the insert and RETURNING gives no
    /// row. The unique column ignores case, so "anna" is refused once "Anna" exists. No lookup is
    /// needed beforehand, which would leave a gap for a second caller.
    /// </summary>
    public async Task<Account?> CreateAsync(string name, PasswordHash password, CancellationToken cancellationToken)
    {
        await using var db = await OpenAsync(cancellationToken);
        await using var cmd = db.CreateCommand();
        cmd.CommandText = """
            INSERT INTO users (name, salt, hash, iterations, created_at) VALUES ($name, $salt, $hash, $iterations, $created)
            ON CONFLICT (name) DO NOTHING
            RETURNING id, token_version
            """;
        var created = DateTimeOffset.UtcNow;
        cmd.Parameters.AddWithValue("$name", name);
        cmd.Parameters.AddWithValue("$salt", password.Salt);
        cmd.Parameters.AddWithValue("$hash", password.Hash);
        cmd.Parameters.AddWithValue("$iterations", password.Iterations);
        // The "O" format keeps all seven fractional digits and the offset, so the time read back
        // by FindAsync equals the one returned here.
        cmd.Parameters.AddWithValue("$created", created.ToString("O", CultureInfo.InvariantCulture));
        await using var reader = await cmd.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken)) return null;
        return new Account(reader.GetInt64(0), name, password, reader.GetInt32(1), created);
    }

    /// <summary>
    /// An unknown id updates no row and passes silently. Tokens already issued are not touched,
    /// since token_version is left alone.
    /// </summary>
    public async Task UpdatePasswordAsync(long id, PasswordHash password, CancellationToken cancellationToken)
    {
        await using var db = await OpenAsync(cancellationToken);
        await using var cmd = db.CreateCommand();
        cmd.CommandText = "UPDATE users SET salt = $salt, hash = $hash, iterations = $iterations WHERE id = $id";
        cmd.Parameters.AddWithValue("$salt", password.Salt);
        cmd.Parameters.AddWithValue("$hash", password.Hash);
        cmd.Parameters.AddWithValue("$iterations", password.Iterations);
        cmd.Parameters.AddWithValue("$id", id);
        await cmd.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// The increment and the read of the new value are one statement, so two bumps from 3 give 4
    /// and 5 rather than 4 twice.
    /// </summary>
    public async Task<int> BumpTokenVersionAsync(long id, CancellationToken cancellationToken)
    {
        await using var db = await OpenAsync(cancellationToken);
        await using var cmd = db.CreateCommand();
        cmd.CommandText = "UPDATE users SET token_version = token_version + 1 WHERE id = $id RETURNING token_version";
        cmd.Parameters.AddWithValue("$id", id);
        var result = await cmd.ExecuteScalarAsync(cancellationToken);
        // SQLite hands integers back as long, which has to be converted; a missing account gives
        // null and so 0.
        return result == null ? 0 : Convert.ToInt32(result, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Null means the file opens and the users table can be read; otherwise the SQLite message is
    /// the answer. Other exceptions, cancellation included, pass through to the caller.
    /// </summary>
    public async Task<string?> CheckAsync(CancellationToken cancellationToken)
    {
        try
        {
            await using var db = await OpenAsync(cancellationToken);
            await using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM users";
            await cmd.ExecuteScalarAsync(cancellationToken);
            return null;
        }
        catch (SqliteException e)
        {
            return e.Message;
        }
    }

    /// <summary>Closes the pooled connections so the file is complete and unlocked after a stop.</summary>
    public void Dispose() => SqliteConnection.ClearAllPools();

    /// <summary>
    /// The where text becomes part of the SQL, so callers pass only constants that refer to $key
    /// and put the value in key. Null means that no row matched.
    /// </summary>
    private async Task<Account?> FindAsync(string where, object key, CancellationToken cancellationToken)
    {
        await using var db = await OpenAsync(cancellationToken);
        await using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT id, name, salt, hash, iterations, token_version, created_at FROM users WHERE " + where;
        cmd.Parameters.AddWithValue("$key", key);
        await using var reader = await cmd.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken)) return null;
        // Ordinals 0, 1, 4, 5 and 6 follow the SELECT list, so a column added in the middle would
        // shift them.
        var password = new PasswordHash((byte[])reader["salt"], (byte[])reader["hash"], reader.GetInt32(4));
        var created = DateTimeOffset.Parse(reader.GetString(6), CultureInfo.InvariantCulture);
        return new Account(reader.GetInt64(0), reader.GetString(1), password, reader.GetInt32(5), created);
    }

    /// <summary>
    /// The caller owns the open connection and must dispose it, or it does not return to the pool.
    /// </summary>
    private async Task<SqliteConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var db = new SqliteConnection(_connectionString);
        await db.OpenAsync(cancellationToken);
        return db;
    }
}
