using System.Security.Cryptography;
using FlipHaul.GameServices.Catalogue;
using FlipHaul.GameServices.Protocol;

namespace ServicesLoad;

/// <summary>One simulated install: its identity and the reports it sends, spread over the boards, and the best it expects on each.</summary>
internal sealed class SimulatedPlayer
{
    private readonly string _id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    private readonly string _secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
    /// <summary>The boards a plain score report goes to (a stage's time board takes only a best time with its run).</summary>
    private static readonly BoardDefinition[] Counted = [.. ServiceCatalogue.Boards.Where(b => !b.TakesCheckedRuns)];

    private readonly int _offset = RandomNumberGenerator.GetInt32(Counted.Length);

    public SimulatedPlayer(int reports) => Reports = reports;

    public int Reports { get; }

    public Dictionary<string, long> Best { get; } = [];

    public static byte[] SampleReport() =>
        MessageFraming.Encode(new ServiceRequest { Op = ServiceOps.ReportScore, Seq = 1, Board = ServiceCatalogue.Boards[0].Id, Value = 123 }, ServiceJsonContext.Default.ServiceRequest);

    public ServiceRequest SignIn() => new() { Op = ServiceOps.SignIn, Player = _id, Secret = _secret, Name = "Load " + _id[..6] };

    public IEnumerable<ServiceRequest> NextReports()
    {
        for (var i = 0; i < Reports; i++)
        {
            var board = Counted[(_offset + i) % Counted.Length].Id;
            var value = RandomNumberGenerator.GetInt32(1, 10_000);
            Best[board] = Math.Max(Best.GetValueOrDefault(board), value);
            yield return new ServiceRequest { Op = ServiceOps.ReportScore, Board = board, Value = value };
        }
    }
}
