/*
 * Checks the answers of RequestValidator, which returns null for an acceptable request and
 * otherwise the reason as text. One theory runs a table of labelled requests; a separate test
 * covers names the server does not know. The exact wording is part of what is tested.
 */
using FlipHaul.GameServices.Catalogue;
using FlipHaul.GameServices.Protocol;

namespace FlipHaul.GameServices.Tests.Protocol;

public sealed class RequestValidatorTests
{
    /// <summary>
    /// Lower-case 'a' is a hexadecimal digit, so this id is valid, and its upper-case form is wrong
    /// in case alone.
    /// </summary>
    private static readonly string Player = new('a', ProtocolLimits.PlayerIdLength);
    /// <summary>
    /// Sized from the protocol limit, so the valid rows stay valid if that limit changes.
    /// </summary>
    private static readonly string Secret = Convert.ToBase64String(new byte[ProtocolLimits.SecretBytes]);

    public static TheoryData<string, ServiceRequest, string?> Requests()
    {
        // Single throws if the catalogue lacks this board or has it twice.
        var flips = ServiceCatalogue.Boards.Single(b => b.Id == "leaderboard_backflip_master");
        // Each bad sign-in differs from the good first row in one field, so the refusal can only
        // be about that field. The score rows sit on the edge: MaxValue passes, MaxValue + 1 does
        // not. Three spaces are within 1 to 24 characters and are still no name.
        return new()
        {
            { "a sign-in", new() { Op = ServiceOps.SignIn, Player = Player, Secret = Secret, Name = "Ann" }, null },
            { "a player id in capitals", new() { Op = ServiceOps.SignIn, Player = Player.ToUpperInvariant(), Secret = Secret, Name = "Ann" }, "the player id must be 32 lower-case hexadecimal digits" },
            { "a short secret", new() { Op = ServiceOps.SignIn, Player = Player, Secret = "c2hvcnQ=", Name = "Ann" }, "the secret must be 32 bytes in base64" },
            { "a name of spaces", new() { Op = ServiceOps.SignIn, Player = Player, Secret = Secret, Name = "   " }, "the name must be 1 to 24 printable characters" },
            { "a name with a control character", new() { Op = ServiceOps.SignIn, Player = Player, Secret = Secret, Name = "An\nn" }, "the name must be 1 to 24 printable characters" },
            { "the highest score a board takes", new() { Op = ServiceOps.ReportScore, Board = flips.Id, Value = flips.MaxValue }, null },
            { "one past it", new() { Op = ServiceOps.ReportScore, Board = flips.Id, Value = flips.MaxValue + 1 }, $"score {flips.MaxValue + 1} is more than Backflip Master can reach ({flips.MaxValue})" },
            { "a negative score", new() { Op = ServiceOps.ReportScore, Board = flips.Id, Value = -1 }, "score -1 is negative" },
            { "a score without a value", new() { Op = ServiceOps.ReportScore, Board = flips.Id }, "a score report needs a value" },
            { "no operation", new() { Seq = 1 }, "the request names no operation" },
            { "a negative sequence number", new() { Op = ServiceOps.LoadAchievements, Seq = -1 }, "seq must not be negative" },
        };
    }

    /// <summary>
    /// Compares by hand instead of with Assert.Equal, so that the failure message can carry the
    /// row's label and show null as "no refusal".
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_field_an_operation_reads_is_checked(string what, ServiceRequest request, string? refusal) =>
        Assert.True(refusal == RequestValidator.Check(request), $"{what}: expected {refusal ?? "no refusal"}, got {RequestValidator.Check(request) ?? "no refusal"}");

    [Fact]
    public void An_unknown_operation_or_board_is_named_in_the_refusal_but_cut_short()
    {
        Assert.StartsWith("unknown operation '", RequestValidator.Check(new ServiceRequest { Op = new string('x', 500) }), StringComparison.Ordinal);
        // The operation's name alone is 500 characters, so a refusal under 200 proves it was cut.
        Assert.True(RequestValidator.Check(new ServiceRequest { Op = new string('x', 500) })!.Length < 200);
        Assert.Equal("unknown leaderboard 'nope'", RequestValidator.CheckValue("nope", 1));
    }
}
