/*
 * Checks that daily boards are recognised from the date in their id and that the validator holds
 * them to their own rules. The first test goes from id to board and back to the id; the second
 * sends whole requests through RequestValidator.
 */
using FlipHaul.GameServices.Catalogue;
using FlipHaul.GameServices.Protocol;

namespace FlipHaul.GameServices.Tests.Catalogue;

public sealed class DailyBoardTests
{
    /// <summary>
    /// The refused ids each break one thing: 29 February outside a leap year, month 13, seven or
    /// nine digits, dashes, no date, capitals.
    /// </summary>
    [Theory]
    [InlineData("leaderboard_daily_20270105", "2027-01-05")]
    [InlineData("leaderboard_daily_20240229", "2024-02-29")]
    [InlineData("leaderboard_daily_20230229", null)]
    [InlineData("leaderboard_daily_20271301", null)]
    [InlineData("leaderboard_daily_2027010", null)]
    [InlineData("leaderboard_daily_202701050", null)]
    [InlineData("leaderboard_daily_2027-01-05", null)]
    [InlineData("leaderboard_daily_", null)]
    [InlineData("leaderboard_DAILY_20270105", null)]
    public void Every_real_date_names_its_own_board_and_nothing_else_does(string id, string? day)
    {
        var board = ServiceCatalogue.FindBoard(id);

        // An unknown id gives a null board, so its Day compares as null and one check serves both
        // kinds of row.
        Assert.Equal(day, board?.Day);
        if (board is not null)
        {
            Assert.Equal(id, ServiceCatalogue.DailyBoardId(DateOnly.ParseExact(day!, "yyyy-MM-dd")));
            Assert.Equal(ServiceCatalogue.DailyStage, board.Stage);
            Assert.False(board.LowerIsBetter);
            Assert.True(board.TakesCheckedRuns);
        }
    }

    /// <summary>
    /// A null refusal means the request is accepted. The limit is taken from the catalogue, and one
    /// centimetre more is refused. The last row has an acceptable value and a run, so only its
    /// impossible date can be the reason.
    /// </summary>
    public static TheoryData<ServiceRequest, string?> Requests()
    {
        const string Board = "leaderboard_daily_20270105";
        return new()
        {
            { new() { Op = ServiceOps.ReportRun, Board = Board, Value = 52_340, Run = "{}" }, null },
            { new() { Op = ServiceOps.ReportRun, Board = Board, Value = ServiceCatalogue.MaxDailyCentimetres + 1, Run = "{}" }, $"score {ServiceCatalogue.MaxDailyCentimetres + 1} is more than Daily Run 2027-01-05 can reach ({ServiceCatalogue.MaxDailyCentimetres})" },
            { new() { Op = ServiceOps.ReportScore, Board = Board, Value = 52_340 }, "Daily Run 2027-01-05 takes only times sent with their run" },
            { new() { Op = ServiceOps.ReportRun, Board = "leaderboard_daily_20271340", Value = 1, Run = "{}" }, "'leaderboard_daily_20271340' is not a best-time board" },
        };
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_daily_board_takes_only_a_distance_sent_with_its_run(ServiceRequest request, string? refusal) =>
        Assert.Equal(refusal, RequestValidator.Check(request));
}
