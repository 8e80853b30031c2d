using System.Globalization;

namespace ServicesLoad;

/// <summary>
/// Reports from many simulated players against a real game-services server process on loopback:
///   dotnet run -c Release --project tools/ServicesLoad -- [--players 1000] [--reports 10] [--connections 50] [--postgres]
/// With --postgres the server uses the database in FLIPHAUL_TEST_POSTGRES (see tools/start-postgres.sh).
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = new LoadOptions();
        for (var i = 0; i + 1 < args.Length || (i < args.Length && args[i] == "--postgres"); i++)
        {
            switch (args[i])
            {
                case "--postgres":
                    options.Postgres = Environment.GetEnvironmentVariable("FLIPHAUL_TEST_POSTGRES")
                        ?? throw new InvalidOperationException("--postgres needs FLIPHAUL_TEST_POSTGRES (run tools/start-postgres.sh)");
                    break;
                case "--players":
                    options.Players = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--reports":
                    options.ReportsPerPlayer = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--connections":
                    options.Connections = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"unknown option '{args[i]}'");
                    return 2;
            }
        }

        return await LoadRun.RunAsync(options).ConfigureAwait(false);
    }
}
