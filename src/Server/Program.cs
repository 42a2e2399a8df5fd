using Server.Hosting;

namespace Server;

/// <summary>
/// The game server: dotnet run --project src/Server [-- --urls http://127.0.0.1:1338 --Server:GracePeriodSeconds 60 …]
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        WebApplication app;
        try
        {
            app = ServerApp.Build(args);
            await ServerApp.InitialiseAsync(app);
            await app.StartAsync();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or FormatException
                                      or System.Data.Common.DbException or TimeoutException)
        {
            // A setting, the data folder, the key file, the database or the address (in use, say): one clear line, no stack.
            Console.Error.WriteLine("The server cannot start: " + e.Message);
            return 1;
        }
        await app.WaitForShutdownAsync();
        await app.DisposeAsync();
        return 0;
    }
}
