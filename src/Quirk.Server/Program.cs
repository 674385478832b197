/*
 * Builds the server and runs it until shutdown; a foreseeable start-up failure, such as a bad
 * setting or an unreachable database, prints its message to standard error and gives exit code 1.
 */
namespace Quirk.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        WebApplication app;
        try
        {
            app = await ServerApp.BuildAsync(args);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IOException or System.Text.Json.JsonException
            or System.Data.Common.DbException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Quirk.Server: {e.Message}");
            return 1;
        }
        await app.RunAsync();
        return 0;
    }
}
