namespace H5;

/// <summary>
/// When a game that failed to download or unpack may be tried again: 2 s after its first failure, doubling up to
/// 5 minutes, and at most <see cref="MaxTries"/> tries in one run. Times are seconds of real time.
/// </summary>
public sealed class HubRetry
{
    public const int MaxTries = 8;
    public const double FirstWait = 2;
    public const double LongestWait = 300;

    private readonly Dictionary<string, (int Failures, double NextAt)> _games = new(StringComparer.Ordinal);

    /// <summary>Failures of this game so far.</summary>
    public int Failures(string game) => _games.TryGetValue(game, out var g) ? g.Failures : 0;

    /// <summary>The game failed <see cref="MaxTries"/> times: it is not tried again in this run.</summary>
    public bool GaveUp(string game) => Failures(game) >= MaxTries;

    /// <summary>Whether the game may be tried now.</summary>
    public bool MayTry(string game, double now) =>
        !_games.TryGetValue(game, out var g) || (g.Failures < MaxTries && now >= g.NextAt);

    /// <summary>When the game may next be tried (now when it has no failure; infinity when it gave up).</summary>
    public double NextTry(string game, double now) =>
        !_games.TryGetValue(game, out var g) ? now : g.Failures >= MaxTries ? double.PositiveInfinity : Math.Max(now, g.NextAt);

    /// <summary>Records a failure at <paramref name="now"/>; answers the wait before the next try (infinity after the last).</summary>
    public double Failed(string game, double now)
    {
        int failures = Failures(game) + 1;
        double wait = failures >= MaxTries ? double.PositiveInfinity : Math.Min(LongestWait, FirstWait * Math.Pow(2, failures - 1));
        _games[game] = (failures, now + wait);
        return wait;
    }

    /// <summary>A success clears the game's failures.</summary>
    public void Succeeded(string game) => _games.Remove(game);
}
