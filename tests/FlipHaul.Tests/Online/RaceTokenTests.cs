using System.Text;
using FlipHaul.Online.Session;

namespace FlipHaul.Tests.Online;

/// <summary>The room's part and the race's part of a joining game's token come apart again, whatever the room's part holds.</summary>
public sealed class RaceTokenTests
{
    private const string Ticket = "00112233445566778899aabbccddeeff";
    private static readonly string Key = new('A', 32);

    public static TheoryData<bool, string?> Tokens => new()
    {
        { false, null },
        { false, RaceToken.Watch },
        { false, "0123456789ABCDEF0123456789ABCDEF" },
        { true, null },
        { true, RaceToken.Watch },
        { true, "0123456789ABCDEF0123456789ABCDEF" },
    };

    [Theory]
    [MemberData(nameof(Tokens))]
    public void A_token_splits_into_the_room_part_and_the_race_ask_it_was_made_of(bool withPassword, string? ask)
    {
        // A password hash whose first byte is the marker: only the lengths may tell the parts apart.
        var hash = withPassword ? [RaceToken.Marker, .. Enumerable.Repeat((byte)7, JoinToken.HashBytes - 1)] : Array.Empty<byte>();
        var room = JoinToken.Encode(Ticket, hash);
        var token = ask is null ? room : RaceToken.Append(room, ask);

        var (roomPart, racePart) = RaceToken.Split(token);

        Assert.Equal(room, roomPart);
        Assert.Equal(ask ?? string.Empty, Encoding.ASCII.GetString(racePart));
        Assert.True(JoinToken.TryDecode(roomPart, out var ticket, out _));
        Assert.Equal(Ticket, ticket);
    }

    [Fact]
    public void A_token_of_another_shape_is_all_room_part()
    {
        var odd = Encoding.ASCII.GetBytes(Key);
        var (room, race) = RaceToken.Split(odd);
        Assert.Equal(odd, room);
        Assert.Empty(race);
        Assert.Empty(RaceToken.Split(null).Room);
    }
}
