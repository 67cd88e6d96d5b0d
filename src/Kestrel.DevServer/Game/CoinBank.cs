using System.Collections.Concurrent;

namespace Kestrel.DevServer.Game;

/// <summary>The coins of every account that logged in, kept while the server runs.</summary>
public sealed class CoinBank
{
    /// <summary>The most one message may add: a client cannot overflow a balance in one step.</summary>
    public const int MAX_ADD = 1_000_000;

    private readonly ConcurrentDictionary<string, long> m_Balances = new(StringComparer.Ordinal);

    public long Balance(string account) => m_Balances.GetValueOrDefault(account);

    public long Add(string account, int amount) => m_Balances.AddOrUpdate(account, amount, (_, old) => old + amount);
}
