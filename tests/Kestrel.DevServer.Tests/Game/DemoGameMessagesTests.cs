/*
 * Checks the game server's leaderboard and coin handling. The paging and coin tests each start
 * their own server on port 0, connect a FrameClient to the port it reports, and read replies in
 * the order they sent requests; the board test calls `Leaderboard.Row` directly, without a server.
 */
using Kestrel.DevServer.Game;
using Kestrel.DevServer.Game.Proto;

namespace Kestrel.DevServer.Tests.Game;

/// <summary>The demo's leaderboard pages and coins, spoken over a real connection to the game server.</summary>
public class DemoGameMessagesTests
{
    [Theory]
    [InlineData(0, 50, 0, 50)]          // the first page
    [InlineData(9_980, 50, 9_980, 20)]  // the last page holds what is left
    [InlineData(400, 500, 400, 100)]    // a page never exceeds 100 rows
    [InlineData(10_000, 50, 0, 0)]      // past the end: no rows
    [InlineData(-5, 50, 0, 0)]
    [InlineData(10, 0, 0, 0)]
    public void Leaderboard_pages_hold_the_rows_asked_for_that_exist(int start, int count, int firstIndex, int rows)
    {
        using var server = new GameServer(0, TextWriter.Null).Start();
        using var client = new FrameClient(server.Port);
        client.Send((int)MsgId.LeaderboardReq, new LeaderboardRequest { Start = start, Count = count });
        var frame = client.Receive();
        Assert.Equal((int)MsgId.LeaderboardRsp, frame.MsgId);
        var page = LeaderboardPage.Parser.ParseFrom(frame.Body);
        // The reply echoes the requested start even when no row matches: -5 comes back as -5 with
        // zero rows.
        Assert.Equal((start, Leaderboard.TOTAL, rows), (page.Start, page.Total, page.Rows.Count));
        // Ranks count from 1 and indexes from 0, so start 9,980 gives ranks 9,981 to 10,000.
        for (int i = 0; i < rows; i++) Assert.Equal(firstIndex + i + 1, page.Rows[i].Rank);
    }

    [Fact]
    public void The_board_is_the_same_on_every_run_ranked_by_falling_score_with_medals_for_the_first_three()
    {
        var all = Enumerable.Range(0, Leaderboard.TOTAL).Select(Leaderboard.Row).ToArray();
        Assert.Equal(["gold", "silver", "bronze", "star"], all.Take(4).Select(r => r.Badge));
        Assert.All(all.Skip(3), r => Assert.Equal("star", r.Badge));
        // Each row is paired with the next; the strict comparison makes equal scores fail too.
        Assert.All(all.Zip(all.Skip(1)), pair => Assert.True(pair.First.Score > pair.Second.Score, $"rank {pair.First.Rank}"));
        Assert.All(all, r => Assert.Matches("^[A-Z][a-z]+[0-9]{3}$", r.Name));
        Assert.Equal(Leaderboard.Row(1234), Leaderboard.Row(1234));
    }

    [Fact]
    public void Coins_are_kept_per_account_and_an_amount_out_of_range_is_refused()
    {
        using var server = new GameServer(0, TextWriter.Null).Start();
        using var client = new FrameClient(server.Port);
        // If this were answered, the first Receive below would return a coins balance instead of
        // the login reply, and the id check would fail.
        client.Send((int)MsgId.CoinsAdd, new CoinsAdd { Amount = 5 });   // before the login: ignored
        client.Send((int)MsgId.LoginReq, new LoginRequest { Account = "ann" });
        Assert.Equal((int)MsgId.LoginRsp, client.Receive().MsgId);

        // Sends one amount and reads one reply; refused amounts are answered too, with Added at 0
        // and the balance unchanged.
        CoinsBalance Add(int amount)
        {
            client.Send((int)MsgId.CoinsAdd, new CoinsAdd { Amount = amount, Reason = "test" });
            var frame = client.Receive();
            Assert.Equal((int)MsgId.CoinsBalance, frame.MsgId);
            return CoinsBalance.Parser.ParseFrom(frame.Body);
        }

        // Adding 0 serves as a balance query.
        var asked = Add(0);
        Assert.Equal((0L, 0), (asked.Coins, asked.Added));
        var added = Add(100);
        Assert.Equal((100L, 100), (added.Coins, added.Added));
        var refused = Add(-7);
        Assert.Equal((100L, 0), (refused.Coins, refused.Added));
        // The limit is inclusive: one above MAX_ADD leaves 100 coins, while MAX_ADD itself is
        // added.
        Assert.Equal(100L, Add(CoinBank.MAX_ADD + 1).Coins);
        Assert.Equal(100L + CoinBank.MAX_ADD, Add(CoinBank.MAX_ADD).Coins);

        // The balance belongs to the account: a new connection of the same account finds it.
        using var again = new FrameClient(server.Port);
        again.Send((int)MsgId.LoginReq, new LoginRequest { Account = "ann" });
        // Takes the login reply off the stream, so that the next Receive gets the balance.
        again.Receive();
        again.Send((int)MsgId.CoinsAdd, new CoinsAdd { Amount = 0 });
        Assert.Equal(100L + CoinBank.MAX_ADD, CoinsBalance.Parser.ParseFrom(again.Receive().Body).Coins);
    }
}
