namespace ServicesLoad;

/// <summary>How big a load run is.</summary>
internal sealed class LoadOptions
{
    public int Players { get; set; } = 1000;

    public int ReportsPerPlayer { get; set; } = 10;

    /// <summary>Players are simulated this many at a time, each on its own connection.</summary>
    public int Connections { get; set; } = 50;

    public string? Postgres { get; set; }
}
