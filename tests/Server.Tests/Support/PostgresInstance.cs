/*
 * Creates and runs a throwaway PostgreSQL server for the tests. StartAsync finds the programs,
 * prepares a folder and a password file, runs initdb to its end, starts postgres under a watcher
 * and tries to connect until it succeeds. From then on NewDatabaseAsync gives each caller a
 * database of its own on the one server. DisposeAsync stops the server and deletes the folder with
 * all its data.
 */
using System.Diagnostics;
using Npgsql;

namespace Server.Tests.Support;

/// <summary>
/// A PostgreSQL server of the tests' own: a cluster made by initdb in a temporary folder, on a
/// free loopback port, with a generated password. Each test takes a fresh database of it.
/// </summary>
public sealed class PostgresInstance : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private PostgresInstance(Process process, string folder, int port, string password)
    {
        _process = process;
        _folder = folder;
        Port = port;
        Password = password;
    }

    public int Port { get; }

    public string Password { get; }

    /// <summary>Where initdb and postgres are: the PATH, /usr/local/bin, then Debian's /usr/lib/postgresql/VERSION/bin, newest first.</summary>
    public static string? FindBinaries()
    {
        // Versions are compared as numbers, so 16 comes before 9, which an order by text would
        // reverse. A folder whose name is no number counts as 0 and goes last.
        var debian = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => int.TryParse(Path.GetFileName(d), out int v) ? v : 0).Select(d => Path.Combine(d, "bin"))
            : [];
        return LocalProcess.FindFolder(new[] { "/usr/local/bin" }.Concat(debian), "initdb", "postgres");
    }

    public static async Task<PostgresInstance> StartAsync()
    {
        string bin = FindBinaries() ?? throw new InvalidOperationException("PostgreSQL (initdb, postgres) not found");
        string? user = LocalProcess.IsRoot ? "postgres" : null;
        // The line break before the name ties the match to the start of a line. Without a postgres
        // account, nobody serves as the plain user.
        if (user != null && !File.ReadAllText("/etc/passwd").Contains("\npostgres:", StringComparison.Ordinal)) user = "nobody";
        // The plain user must reach the folder: under /tmp, whatever the test process's own temporary folder.
        string folder = user != null ? Path.Combine("/tmp", "rts-test-pg-" + Guid.NewGuid().ToString("N")[..12]) : Directory.CreateTempSubdirectory("rts-test-pg-").FullName;
        // Needed for the path under /tmp, which is only a name so far; for the other folder,
        // already created, it does nothing.
        Directory.CreateDirectory(folder);
        string data = Path.Combine(folder, "data");
        string pwfile = Path.Combine(folder, "pw");
        // 16 random bytes become 32 hex digits, none of which needs quoting in a connection
        // string.
        string password = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        await File.WriteAllTextAsync(pwfile, password + "\n");
        // Must come after the password file is written, so that the file changes owner too, and
        // before initdb, which reads it and creates the data folder as that user.
        if (user != null) await LocalProcess.RunAsync(LocalProcess.Start("chown", null, "-R", user, folder), TimeSpan.FromSeconds(10));
        await LocalProcess.RunAsync(LocalProcess.Start(Path.Combine(bin, "initdb"), user, "-D", data, "-U", "rts", "--pwfile=" + pwfile,
            "--auth=scram-sha-256", "-E", "UTF8", "--no-sync"), TimeSpan.FromSeconds(60));
        int port = LocalProcess.FreePort();
        // Syncing to disk is switched off for speed, as the data need not survive a crash. The
        // socket goes into the server's own folder, where the plain user may write.
        var process = LocalProcess.StartWatched(LocalProcess.Start(Path.Combine(bin, "postgres"), user, "-D", data, "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-c", "listen_addresses=127.0.0.1", "-c", "unix_socket_directories=" + folder, "-c", "fsync=off", "-c", "synchronous_commit=off",
            "-c", "full_page_writes=off", "-c", "max_connections=300"), removeAfter: folder);
        var instance = new PostgresInstance(process, folder, port, password);
        // A failed connection is retried while the process lives, for up to 150 pauses of 100 ms.
        // After that, or once the process has exited, the second catch cleans up and throws with
        // the last error as its cause.
        for (int i = 0; ; i++)
        {
            try
            {
                await using var db = new NpgsqlConnection(instance.ConnectionString("postgres"));
                await db.OpenAsync();
                return instance;
            }
            catch (NpgsqlException) when (i < 150 && !process.HasExited)
            {
                await Task.Delay(100);
            }
            catch (NpgsqlException e)
            {
                await instance.DisposeAsync();
                throw new InvalidOperationException("PostgreSQL did not start: " + e.Message, e);
            }
        }
    }

    /// <summary>
    /// Npgsql keeps a pool for each distinct connection string, so each database can take up to 20
    /// connections per process; max_connections=300 is enough for 15 full pools.
    /// </summary>
    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Database={database};Username=rts;Password={Password};Pooling=true;Maximum Pool Size=20";

    /// <summary>A new empty database; returns its connection string.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        // 2 characters and 32 hex digits make 34, below PostgreSQL's limit of 63 bytes for a name,
        // and all in lower case, so it needs no quotes.
        string name = "t_" + Guid.NewGuid().ToString("N");
        await using var db = new NpgsqlConnection(ConnectionString("postgres"));
        await db.OpenAsync();
        // A name of our own making, never outside input.
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", db);
        await cmd.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    public async ValueTask DisposeAsync()
    {
        // Closes the idle pooled connections before their server goes away. It acts on all Npgsql
        // pools of the test process, not just this server's.
        NpgsqlConnection.ClearAllPools();
        await LocalProcess.StopAsync(_process);
        _process.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
