/*
 * Stores accounts in the users table of a PostgreSQL database through one Npgsql data source that
 * lives as long as the store. InitialiseAsync has to finish before the other calls, because it
 * steps the schema their statements rely on. Both lookups go through FindAsync, which turns the
 * first row into an Account or gives null when there is none. Writes are single statements that
 * let the database settle races, so no lock or explicit transaction is held here.
 */
using Npgsql;

namespace Server.Accounts;

/// <summary>
/// Accounts in PostgreSQL, shared by every node of a community. One pooled data source; every
/// statement takes its values as parameters. The schema is stepped by <see cref="PostgresSchema"/>.
/// </summary>
public sealed class PostgresAccountStore : IAccountStore, IAsyncDisposable
{
    private readonly NpgsqlDataSource _source;
    private readonly ILogger<PostgresAccountStore> _log;

    /// <summary>
    /// Only prepares the data source; the first connection is opened by InitialiseAsync or a later
    /// call.
    /// </summary>
    public PostgresAccountStore(string connectionString, ILogger<PostgresAccountStore> log)
    {
        // 15 seconds is Npgsql's own default, so a connection string that names no Timeout gets 5,
        // while one that says 30 keeps 30.
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // A node must notice a database that went away instead of waiting on it for long.
        if (builder.Timeout == 15) builder.Timeout = 5;
        Described = Describe(builder);
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
        _log = log;
    }

    /// <summary>The connection string as it may go into a log: the password masked.</summary>
    public string Described { get; }

    public static string Describe(string connectionString) => Describe(new NpgsqlConnectionStringBuilder(connectionString));

    public async Task InitialiseAsync(CancellationToken cancellationToken)
    {
        await using var db = await _source.OpenConnectionAsync(cancellationToken);
        var (from, to) = await PostgresSchema.MigrateAsync(db, cancellationToken);
        if (from != to) _log.LogInformation("Account database {Database}: schema {From} -> {To}", Described, from, to);
        else _log.LogInformation("Account database {Database}: schema {Version}", Described, to);
    }

    /// <summary>
    /// Lowering both sides makes "Anna" and "anna" find the same row; the account returned carries
    /// the stored spelling.
    /// </summary>
    public Task<Account?> FindByNameAsync(string name, CancellationToken cancellationToken) =>
        FindAsync("lower(name) = lower(@key)", name, cancellationToken);

    public Task<Account?> FindByIdAsync(long id, CancellationToken cancellationToken) =>
        FindAsync("id = @key", id, cancellationToken);

    /// <summary>
    /// Returns null when the insert meets a conflict, such as a name already taken: DO NOTHING then
    /// yields no RETURNING row. This leaves the decision to the database, so two nodes creating the
    /// same name at once cannot both succeed. The creation time is cut to whole milliseconds first,
    /// for example .1234567 s to .123 s.
    /// </summary>
    public async Task<Account?> CreateAsync(string name, PasswordHash password, CancellationToken cancellationToken)
    {
        await using var cmd = _source.CreateCommand("""
            INSERT INTO users (name, salt, hash, iterations, created_at) VALUES (@name, @salt, @hash, @iterations, @created)
            ON CONFLICT DO NOTHING
            RETURNING id, token_version
            """);
        // PostgreSQL keeps microseconds: the account handed back reads the same as the stored one.
        var created = DateTimeOffset.FromUnixTimeMilliseconds(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        cmd.Parameters.AddWithValue("name", name);
        cmd.Parameters.AddWithValue("salt", password.Salt);
        cmd.Parameters.AddWithValue("hash", password.Hash);
        cmd.Parameters.AddWithValue("iterations", password.Iterations);
        cmd.Parameters.AddWithValue("created", created);
        await using var reader = await cmd.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken)) return null;
        // The ordinals follow the RETURNING list: 0 is id, 1 is token_version.
        return new Account(reader.GetInt64(0), name, password, reader.GetInt32(1), created);
    }

    /// <summary>
    /// Replaces salt, hash and iterations together, since a hash can only be checked with the
    /// values it was made with. An unknown id changes no row and raises no error, and the token
    /// version stays as it is.
    /// </summary>
    public async Task UpdatePasswordAsync(long id, PasswordHash password, CancellationToken cancellationToken)
    {
        await using var cmd = _source.CreateCommand("UPDATE users SET salt = @salt, hash = @hash, iterations = @iterations WHERE id = @id");
        cmd.Parameters.AddWithValue("salt", password.Salt);
        cmd.Parameters.AddWithValue("hash", password.Hash);
        cmd.Parameters.AddWithValue("iterations", password.Iterations);
        cmd.Parameters.AddWithValue("id", id);
        await cmd.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Adds one inside the UPDATE, so concurrent bumps each count: from 3, two calls return 4 and
    /// 5.
    /// </summary>
    public async Task<int> BumpTokenVersionAsync(long id, CancellationToken cancellationToken)
    {
        await using var cmd = _source.CreateCommand("UPDATE users SET token_version = token_version + 1 WHERE id = @id RETURNING token_version");
        cmd.Parameters.AddWithValue("id", id);
        var result = await cmd.ExecuteScalarAsync(cancellationToken);
        // No row with this id gives a null scalar, reported as 0.
        return result is int v ? v : 0;
    }

    /// <summary>
    /// Null means healthy. Counting users rather than just connecting also reports a missing table.
    /// Cancellation is not caught and reaches the caller.
    /// </summary>
    public async Task<string?> CheckAsync(CancellationToken cancellationToken)
    {
        try
        {
            await using var cmd = _source.CreateCommand("SELECT count(*) FROM users");
            await cmd.ExecuteScalarAsync(cancellationToken);
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
        {
            // The message names the host and the failure, never the password.
            return e.Message;
        }
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();

    /// <summary>
    /// Copies just the host, port, database and user into a fresh builder, so other settings of the
    /// connection string stay out of the log as well.
    /// </summary>
    private static string Describe(NpgsqlConnectionStringBuilder builder)
    {
        var shown = new NpgsqlConnectionStringBuilder { Host = builder.Host, Port = builder.Port, Database = builder.Database, Username = builder.Username };
        if (!string.IsNullOrEmpty(builder.Password)) shown.Password = "***";
        return shown.ConnectionString;
    }

    private async Task<Account?> FindAsync(string where, object key, CancellationToken cancellationToken)
    {
        await using var cmd = _source.CreateCommand("SELECT id, name, salt, hash, iterations, token_version, created_at FROM users WHERE " + where);
        cmd.Parameters.AddWithValue("key", key);
        await using var reader = await cmd.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken)) return null;
        // The numeric ordinals here and below follow the SELECT list, 4 being iterations, 5
        // token_version and 6 created_at; reordering the columns means changing them too.
        var password = new PasswordHash((byte[])reader["salt"], (byte[])reader["hash"], reader.GetInt32(4));
        var created = new DateTimeOffset(reader.GetDateTime(6), TimeSpan.Zero);
        return new Account(reader.GetInt64(0), reader.GetString(1), password, reader.GetInt32(5), created);
    }
}
