/*
 * Turns a request into either null or one refusal sentence, choosing the field checks by the
 * operation it names. Checks run in order and stop at the first failure, so later ones may rely on
 * what earlier ones established. The bounds come from ProtocolLimits and ServiceCatalogue, and
 * request text quoted in a reason goes through Shorten first. No state is kept between calls.
 */
using System.Globalization;
using FlipHaul.GameServices.Catalogue;

namespace FlipHaul.GameServices.Protocol;

/// <summary>Checks every field an operation reads; the answer is null when the request may run, else why not.</summary>
public static class RequestValidator
{
    public static string? Check(ServiceRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.Seq < 0)
        {
            return "seq must not be negative";
        }

        // CheckBoard has to come first for a score: it refuses a null or unknown board, which the
        // two checks after it take as settled. For a stage time board, 50,000 is refused as beyond
        // its 45,000 limit, while 3,000 passes CheckValue and is then refused by CheckUnchecked
        // for lacking a run.
        return request.Op switch
        {
            ServiceOps.SignIn => CheckSignIn(request),
            ServiceOps.ReportScore => CheckBoard(request.Board) ?? CheckValue(request.Board!, request.Value) ?? CheckUnchecked(request.Board!),
            ServiceOps.ReportRun => CheckRun(request),
            ServiceOps.ReportProgress => CheckProgress(request),
            ServiceOps.LoadScores => CheckBoard(request.Board) ?? CheckLoad(request),
            ServiceOps.LoadAchievements => null,
            null => "the request names no operation",
            _ => $"unknown operation '{Shorten(request.Op)}'",
        };
    }

    /// <summary>Null when a score may go on the board; otherwise the refusal.</summary>
    public static string? CheckValue(string boardId, long? value)
    {
        var board = ServiceCatalogue.FindBoard(boardId);
        if (board is null)
        {
            return $"unknown leaderboard '{Shorten(boardId)}'";
        }

        if (value is not { } v)
        {
            return "a score report needs a value";
        }

        if (v < 0)
        {
            return $"score {v.ToString(CultureInfo.InvariantCulture)} is negative";
        }

        // The limit itself is allowed: on a stage time board 45,000 passes and 45,001 does not.
        // Zero passes too, so CheckRun has to refuse it separately.
        return v > board.MaxValue
            ? $"score {v.ToString(CultureInfo.InvariantCulture)} is more than {board.Title} can reach ({board.MaxValue.ToString(CultureInfo.InvariantCulture)})"
            : null;
    }

    /// <summary>
    /// Upper-case digits are refused, so an id has only one accepted spelling.
    /// </summary>
    public static bool IsPlayerId(string? id) =>
        id is { Length: ProtocolLimits.PlayerIdLength } && id.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));

    /// <summary>A name a leaderboard can show: 1 to 24 characters, no control characters, not only spaces.</summary>
    public static bool IsName(string? name) =>
        name is { Length: > 0 and <= ProtocolLimits.MaxNameLength } && !string.IsNullOrWhiteSpace(name) && !name.Any(char.IsControl);

    private static string? CheckSignIn(ServiceRequest request)
    {
        if (!IsPlayerId(request.Player))
        {
            return $"the player id must be {ProtocolLimits.PlayerIdLength} lower-case hexadecimal digits";
        }

        if (!IsSecret(request.Secret))
        {
            return $"the secret must be {ProtocolLimits.SecretBytes} bytes in base64";
        }

        return IsName(request.Name) ? null : $"the name must be 1 to {ProtocolLimits.MaxNameLength} printable characters";
    }

    private static bool IsSecret(string? secret)
    {
        // 64 base64 characters decode to at most 48 bytes, so whatever passes this test fits the
        // buffer below. A 32-byte secret takes 44 characters with padding; the rest leaves room
        // for white space, which the decoder skips.
        if (secret is null || secret.Length > 64)
        {
            return false;
        }

        Span<byte> bytes = stackalloc byte[48];
        return Convert.TryFromBase64String(secret, bytes, out var written) && written == ProtocolLimits.SecretBytes;
    }

    private static string? CheckBoard(string? board) =>
        ServiceCatalogue.FindBoard(board) is null ? $"unknown leaderboard '{Shorten(board)}'" : null;

    private static string? CheckUnchecked(string boardId)
    {
        var board = ServiceCatalogue.FindBoard(boardId)!;
        return board.TakesCheckedRuns ? $"{board.Title} takes only times sent with their run" : null;
    }

    private static string? CheckRun(ServiceRequest request)
    {
        var board = ServiceCatalogue.FindBoard(request.Board);
        // One pattern refuses both an unknown board and one that only counts. Daily boards pass,
        // since they carry a stage as well.
        if (board is not { TakesCheckedRuns: true })
        {
            return $"'{Shorten(request.Board)}' is not a best-time board";
        }

        if (CheckValue(board.Id, request.Value) is { } problem)
        {
            return problem;
        }

        // A missing value was already refused by CheckValue, so only a real zero is caught here.
        if (request.Value == 0)
        {
            return "a best time is at least one step";
        }

        // Only the run's presence and length are checked here; its content is not parsed.
        return request.Run is { Length: > 0 and <= ProtocolLimits.MaxRunChars }
            ? null
            : $"a best time needs its run, at most {ProtocolLimits.MaxRunChars.ToString(CultureInfo.InvariantCulture)} characters";
    }

    private static string? CheckProgress(ServiceRequest request)
    {
        if (ServiceCatalogue.FindAchievement(request.Achievement) is null)
        {
            return $"unknown achievement '{Shorten(request.Achievement)}'";
        }

        return request.Progress is >= 0 and <= ServiceCatalogue.FullProgress ? null : "progress must be 0 to 100";
    }

    private static string? CheckLoad(ServiceRequest request)
    {
        // A missing start matches neither constant and is refused; no default is assumed.
        if (request.Start is not (ServiceOps.StartAtPlayer or ServiceOps.StartAtTop))
        {
            return "start must be 'player' or 'top'";
        }

        return request.Rows is >= 1 and <= ProtocolLimits.MaxRows ? null : $"rows must be 1 to {ProtocolLimits.MaxRows}";
    }

    /// <summary>Outside text shown in a reason is cut short and kept to printable characters.</summary>
    private static string Shorten(string? text)
    {
        if (text is null)
        {
            return string.Empty;
        }

        // Cutting first bounds the work on long input: 40 characters stay whole, while 41 become
        // 40 plus three dots. Control characters such as line feeds then turn into '?'.
        var cut = text.Length > 40 ? text[..40] + "..." : text;
        return new string([.. cut.Select(c => char.IsControl(c) ? '?' : c)]);
    }
}
