using System.Text.Json;
using Engine.Logging;
using FlipHaul.GameServices.Catalogue;
using FlipHaul.GameServices.Protocol;

namespace FlipHaul.Services.Client;

/// <summary>
/// Best times with their runs that the server has not answered yet (offline, or it could not check
/// them), one file a time board in the data folder's "runs-to-send" folder, sent again on the next
/// connection. A newer best of the same board replaces the older.
/// </summary>
public sealed class PendingRuns(string dataDirectory, Log log)
{
    public const string FolderName = "runs-to-send";

    public string Folder { get; } = Path.Combine(dataDirectory, FolderName);

    public void Keep(string board, long steps, string run)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var temporary = PathOf(board) + ".tmp";
            File.WriteAllText(temporary, JsonSerializer.Serialize(new Dictionary<string, object> { ["steps"] = steps, ["run"] = run }));
            File.Move(temporary, PathOf(board), overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"A best time to send to the game services could not be kept: {ex.Message}");
        }
    }

    public void Forget(string board)
    {
        try
        {
            File.Delete(PathOf(board));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"A sent best time could not be crossed off: {ex.Message}");
        }
    }

    /// <summary>The kept best times by board; a file that cannot be read is logged and passed over.</summary>
    public List<(string Board, long Steps, string Run)> All()
    {
        var found = new List<(string, long, string)>();
        foreach (var board in ServiceCatalogue.Boards.Where(b => b.TakesCheckedRuns).Select(b => b.Id))
        {
            if (File.Exists(PathOf(board)) && Read(board) is { } kept)
            {
                found.Add((board, kept.Steps, kept.Run));
            }
        }

        return found;
    }

    private (long Steps, string Run)? Read(string board)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(PathOf(board)));
            var steps = document.RootElement.GetProperty("steps").GetInt64();
            var run = document.RootElement.GetProperty("run").GetString();
            if (run is { Length: > 0 and <= ProtocolLimits.MaxRunChars })
            {
                return (steps, run);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            log.Warning($"A kept best time for {board} cannot be read and is passed over: {ex.Message}");
            return null;
        }

        log.Warning($"A kept best time for {board} has no usable run and is passed over");
        return null;
    }

    private string PathOf(string board) => Path.Combine(Folder, board + ".json");
}
