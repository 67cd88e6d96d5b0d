using Kestrel.DevServer.Game.Proto;

namespace Kestrel.DevServer.Game;

/// <summary>
/// The demo's leaderboard: 10,000 made-up players whose names and scores follow from their rank
/// alone, so every page a client asks for is the same on every run and no board is kept in memory.
/// </summary>
public static class Leaderboard
{
    public const int TOTAL = 10_000;
    public const int MAX_PAGE = 100;

    private static readonly string[] s_Starts = ["Ka", "Lo", "Mi", "Ra", "Sa", "To", "Vi", "Ze", "No", "Be", "Yu", "Da"];
    private static readonly string[] s_Middles = ["ri", "na", "vo", "len", "sha", "ko", "mi", "tar", "du", "rel"];
    private static readonly string[] s_Ends = ["n", "a", "x", "o", "is", "el", "ka", "th", "ra", "us", "in"];

    /// <summary>The rows start .. start + count - 1 that exist; a start outside the board gives none.</summary>
    public static LeaderboardPage Page(int start, int count)
    {
        var page = new LeaderboardPage { Start = start, Total = TOTAL };
        if (start < 0 || start >= TOTAL || count <= 0) return page;
        int end = Math.Min(TOTAL, start + Math.Min(count, MAX_PAGE));
        for (int i = start; i < end; i++) page.Rows.Add(Row(i));
        return page;
    }

    public static LeaderboardRow Row(int index)
    {
        int rank = index + 1;
        // A mixing step makes neighbouring ranks look unrelated.
        uint h = (uint)rank * 2654435761u;
        h ^= h >> 15;
        string name = s_Starts[h % s_Starts.Length] + s_Middles[(h >> 5) % s_Middles.Length]
            + s_Ends[(h >> 11) % s_Ends.Length] + (h % 1000).ToString("000", System.Globalization.CultureInfo.InvariantCulture);
        return new LeaderboardRow
        {
            Rank = rank,
            Name = name,
            // Strictly falling with the rank: a higher rank always has the higher score.
            Score = 2_000_000L - rank * 173L - (rank * 37L % 97),
            Badge = rank switch { 1 => "gold", 2 => "silver", 3 => "bronze", _ => "star" },
        };
    }
}
