using Microsoft.Data.Sqlite;

namespace Server.Accounts;

/// <summary>
/// The account schema as numbered steps. A database is brought from its user_version to the
/// newest in one transaction per step; steps are only ever appended.
/// </summary>
public static class SqliteSchema
{
    private static readonly string[] Steps =
    [
        // 1: accounts.
        """
        CREATE TABLE users (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            name TEXT NOT NULL COLLATE NOCASE UNIQUE,
            salt BLOB NOT NULL,
            hash BLOB NOT NULL,
            iterations INTEGER NOT NULL,
            created_at TEXT NOT NULL
        );
        """,
        // 2: a token version per account, so a logout revokes the tokens issued before it.
        "ALTER TABLE users ADD COLUMN token_version INTEGER NOT NULL DEFAULT 0;",
    ];

    public static int Latest => Steps.Length;

    /// <summary>Applies the missing steps; returns the version found and the version left.</summary>
    public static async Task<(int From, int To)> MigrateAsync(SqliteConnection db, CancellationToken cancellationToken, int upTo = int.MaxValue)
    {
        int from = await VersionAsync(db, cancellationToken);
        if (from > Steps.Length)
            throw new InvalidOperationException($"The account database has schema {from}, newer than this server's {Steps.Length}");
        int target = Math.Min(upTo, Steps.Length);
        for (int version = from; version < target; version++)
        {
            await using var tx = (SqliteTransaction)await db.BeginTransactionAsync(cancellationToken);
            await using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            // The version is a number of ours, never outside input.
            cmd.CommandText = Steps[version] + $"\nPRAGMA user_version = {version + 1};";
            await cmd.ExecuteNonQueryAsync(cancellationToken);
            await tx.CommitAsync(cancellationToken);
        }
        return (from, Math.Max(from, target));
    }

    public static async Task<int> VersionAsync(SqliteConnection db, CancellationToken cancellationToken)
    {
        await using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA user_version";
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture);
    }
}
