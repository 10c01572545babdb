using System.Globalization;
using System.Text;
using PinballArcade.Game.Scenes;
using PinballArcade.Game.Table1;

namespace PinballArcade.Game.Autoplay;

/// <summary>The games of one seed that a report covers: game indices <see cref="First"/> up to,
/// not including, <see cref="First"/> + <see cref="Games"/>.</summary>
public readonly record struct SimulationPart(int Seed, int First, int Games)
{
    /// <summary>The index after the last game.</summary>
    public int End => First + Games;
}

/// <summary>A game that did not come to its end, and why.</summary>
public readonly record struct StoppedGame(int Seed, int Index, string Why);

/// <summary>
/// What a run of simulated games came to: wins, the return to the player with its 95% confidence
/// interval, the offer of more balls, the bonus wheel, where the balls went. Every figure is a
/// whole-number total or maximum of a <see cref="Tally"/>, so reports of separate runs merge into
/// exactly the report of one run over all their games, whatever order they come in.
/// <see cref="Text"/> depends only on the games played; <see cref="TimingText"/> holds the figures
/// that change from run to run.
/// </summary>
public sealed class SimulationReport
{
    private const double Z95 = 1.959964;

    // Table 1's eight patterns; the medal row is counted after them.
    private const int PatternCount = Carton.Patrones;

    // The fixed-point unit of the return per game: a billionth of a coin per coin staked.
    private const long ReturnUnit = 1_000_000_000;

    private readonly List<SimulationPart> _parts = [];
    private readonly List<StoppedGame> _stoppedShort = [];

    /// <summary>An empty report for games of one table, stake and ad mode.</summary>
    public SimulationReport(int table, int stake, string adsMode)
    {
        Table = table;
        Stake = stake;
        AdsMode = adsMode;
    }

    /// <summary>An empty report for the games <paramref name="first"/> onwards of one seed.</summary>
    public SimulationReport(int table, int stake, int seed, string adsMode, int first = 0)
        : this(table, stake, adsMode)
    {
        _parts.Add(new SimulationPart(seed, first, 0));
    }

    public int Table { get; }

    public int Stake { get; }

    public string AdsMode { get; }

    /// <summary>The bot's fixed hold on every launch, or null for its own mixed holds; reports of
    /// other holds do not merge.</summary>
    public double? HoldSeconds { get; init; }

    /// <summary>The seed of the games, or of the first part's games when several seeds were merged.</summary>
    public int Seed => _parts.Count > 0 ? _parts[0].Seed : 0;

    /// <summary>The games covered, by seed and index, in order and with neighbouring ranges joined.</summary>
    public IReadOnlyList<SimulationPart> Parts => _parts;

    /// <summary>Every figure of the report.</summary>
    public Tally Counts { get; } = new();

    public int Games => (int)Counts["games"];

    public int Won => (int)Counts["games won"];

    public int Stuck => (int)Counts["games stuck"];

    public long Staked => (long)Counts["coins staked"];

    public long Payout => (long)Counts["coins paid"];

    public long BagWon => (long)Counts["coin bag paid"];

    /// <summary>Payouts the wallets received over the games (a double or a lost payout shows here
    /// against the games won).</summary>
    public long Payouts => (long)Counts["payouts"];

    public long Balls => (long)Counts["balls"];

    public long TargetsHit => (long)Counts["targets hit"];

    public int Offers => (int)Counts["offers"];

    public int OffersTakenOne => (int)Counts["offers taken, one ball"];

    public int OffersTakenTwo => (int)Counts["offers taken, two balls"];

    public int Wheels => (int)Counts["wheels"];

    public long WheelBalls => (long)Counts["wheel balls"];

    public double GameSeconds => Tally.FromMicros(Counts["game time us"]);

    public double LongestGameSeconds => Tally.FromMicros(Counts.Max("longest game us"));

    /// <summary>Seconds of play a person would have spent (game time, menus and ads).</summary>
    public double PlayedSeconds => Tally.FromMicros(Counts["played time us"]);

    /// <summary>Frames the hosts ran.</summary>
    public long Frames => (long)Counts["frames"];

    /// <summary>Error lines in the log, and those of them that were the ad placements' failures.</summary>
    public int ErrorLines => (int)Counts["error lines"];

    public int AdErrorLines => (int)Counts["ad error lines"];

    /// <summary>Wall-clock seconds the run took (for a merged report, those of its parts added up).</summary>
    public double WallSeconds { get; set; }

    /// <summary>How many processes played the games at once (1 unless they were spread out).</summary>
    public int Workers { get; set; } = 1;

    /// <summary>The games that stopped short of their end, if any did, in game order.</summary>
    public IReadOnlyList<StoppedGame> StoppedShortGames => _stoppedShort;

    /// <summary>Why the first game that stopped short did, or null when every game ended.</summary>
    public string? StoppedShort => _stoppedShort.Count > 0 ? _stoppedShort[0].Why : null;

    /// <summary>Balls that ended in hole <paramref name="number"/> (1 to 20 on table 1, 1 to 5 on table 2).</summary>
    public long HoleCount(int number) => (long)Counts[HoleName(number)];

    /// <summary>Table 1: games that ended with pattern <paramref name="pattern"/> (0 to 7) complete,
    /// or with the medal row complete for 8.</summary>
    public int PatternGames(int pattern) => (int)Counts[PatternName(pattern)];

    /// <summary>The mean coins paid back per coin staked over the games.</summary>
    public double ReturnToPlayer
    {
        get
        {
            var n = Counts["games with a stake"];
            return n == 0 ? 0 : (double)Counts["return sum"] / (double)n / ReturnUnit;
        }
    }

    /// <summary>Half the width of the 95% confidence interval of <see cref="ReturnToPlayer"/>.</summary>
    public double ReturnMargin
    {
        get
        {
            double n = (double)Counts["games with a stake"];
            if (n < 2)
            {
                return 0;
            }

            double mean = ReturnToPlayer;
            double squares = (double)Counts["return squares"] / ReturnUnit / ReturnUnit;
            double variance = Math.Max(0, (squares - (n * mean * mean)) / (n - 1));
            return Z95 * Math.Sqrt(variance / n);
        }
    }

    /// <summary>Counts one game.</summary>
    public void Add(GameRecord game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var t = Counts;
        t.Add("games", 1);
        t.Add("games won", game.Won ? 1 : 0);
        t.Add("games stuck", game.Stuck ? 1 : 0);
        t.Add("coins staked", game.Staked);
        t.Add("coins paid", game.Payout);
        t.Add("coin bag paid", game.BagWon);
        t.Add("payouts", game.Payouts);
        t.Add("balls", game.Holes.Count);
        if (game.Staked > 0)
        {
            var r = (Int128)game.Payout * ReturnUnit / game.Staked;
            t.Add("return sum", r);
            t.Add("return squares", r * r);
            t.Add("games with a stake", 1);
        }

        for (int i = 0; i < game.Holes.Count; i++)
        {
            int n = game.Holes[i];
            if (n is >= 1 and <= 20)
            {
                t.Add(HoleName(n), 1);
            }

            if (i < game.Targets.Count && game.Targets[i] == n)
            {
                t.Add("targets hit", 1);
            }
        }

        if (game.Table == 1)
        {
            CountPatterns(game.Holes);
        }

        for (int i = 0; i < game.Places.Count; i++)
        {
            if (game.Places[i] >= 0 && game.Places[i] < PlaceCount)
            {
                t.Add(PlaceName(game.Places[i]), 1);
            }
        }

        t.Add("offers", game.OfferShown ? 1 : 0);
        t.Add("offers taken, one ball", game.OfferTaken == 1 ? 1 : 0);
        t.Add("offers taken, two balls", game.OfferTaken == 2 ? 1 : 0);
        t.Add("wheels", game.WheelShown ? 1 : 0);
        t.Add("wheel balls", game.WheelBalls);
        t.Add("game time us", Tally.Micros(game.GameSeconds));
        t.Keep("longest game us", Tally.Micros(game.GameSeconds));
    }

    /// <summary>Counts the patterns the caught holes completed, as the card lights them.</summary>
    private void CountPatterns(IReadOnlyList<int> holes)
    {
        for (int p = 0; p <= PatternCount; p++)
        {
            var members = p < PatternCount ? Carton.AgujerosDe(p) : Carton.AgujerosMedalla;
            int lit = 0;
            for (int i = 0; i < holes.Count; i++)
            {
                lit += members.Contains(holes[i]) ? 1 : 0;
            }

            Counts.Add(PatternName(p), lit > ContardorDePuntosPinball.Completo ? 1 : 0);
        }
    }

    /// <summary>Counts what the host ran for the games: frames, seconds of play and error lines.</summary>
    public void AddRun(long frames, double playedSeconds, int errorLines, int adErrorLines)
    {
        Counts.Add("frames", frames);
        Counts.Add("played time us", Tally.Micros(playedSeconds));
        Counts.Add("error lines", errorLines);
        Counts.Add("ad error lines", adErrorLines);
    }

    /// <summary>Widens the report's range of its seed's games by <paramref name="games"/>.</summary>
    public void Cover(int games)
    {
        if (_parts.Count != 1)
        {
            throw new InvalidOperationException("only a report of one seed's range is widened");
        }

        _parts[0] = _parts[0] with { Games = _parts[0].Games + games };
    }

    /// <summary>Notes a game that stopped short of its end, and why.</summary>
    public void AddStoppedShort(StoppedGame game)
    {
        ArgumentNullException.ThrowIfNull(game.Why);
        _stoppedShort.Add(game);
        _stoppedShort.Sort(static (a, b) => a.Seed != b.Seed ? a.Seed.CompareTo(b.Seed) : a.Index.CompareTo(b.Index));
    }

    /// <summary>Adds the games of <paramref name="other"/>, a report of the same table, stake and ad
    /// mode over other games; null when they can be merged, otherwise why not.</summary>
    public string? Merge(SimulationReport other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.HoldSeconds != HoldSeconds)
        {
            return "reports of other plunger holds do not merge";
        }

        if (other.Table != Table || other.Stake != Stake || other.AdsMode != AdsMode)
        {
            return string.Create(CultureInfo.InvariantCulture, $"a report of table {other.Table}, stake {other.Stake}, ads {other.AdsMode} does not merge with one of table {Table}, stake {Stake}, ads {AdsMode}");
        }

        foreach (var part in other._parts)
        {
            foreach (var mine in _parts)
            {
                if (part.Seed == mine.Seed && part.First < mine.End && mine.First < part.End && part.Games > 0 && mine.Games > 0)
                {
                    return string.Create(CultureInfo.InvariantCulture, $"the reports both hold games {Math.Max(part.First, mine.First)} to {Math.Min(part.End, mine.End) - 1} of seed {part.Seed}");
                }
            }
        }

        _parts.AddRange(other._parts);
        JoinParts();
        Counts.Merge(other.Counts);
        foreach (var game in other._stoppedShort)
        {
            AddStoppedShort(game);
        }

        WallSeconds += other.WallSeconds;
        return null;
    }

    /// <summary>Sorts the parts and joins ranges that meet, so that the same games read the same however they were split.</summary>
    private void JoinParts()
    {
        _parts.RemoveAll(static p => p.Games == 0);
        _parts.Sort(static (a, b) => a.Seed != b.Seed ? a.Seed.CompareTo(b.Seed) : a.First.CompareTo(b.First));
        for (int i = _parts.Count - 1; i > 0; i--)
        {
            var a = _parts[i - 1];
            var b = _parts[i];
            if (a.Seed == b.Seed && a.End == b.First)
            {
                _parts[i - 1] = a with { Games = a.Games + b.Games };
                _parts.RemoveAt(i);
            }
        }
    }

    /// <summary>The report: the same for the same games.</summary>
    public string Text
    {
        get
        {
            var c = CultureInfo.InvariantCulture;
            var b = new StringBuilder();
            string stakeWord = Table == 1 ? "stake" : "coin bag";
            string hold = HoldSeconds is { } held ? string.Create(c, $", plunger held {held:0.###} s") : string.Empty;
            b.AppendLine(c, $"simulated {Games} games on table {Table}, {stakeWord} {Stake}, {DescribeParts()}, ads {AdsMode}{hold}");
            foreach (var game in _stoppedShort)
            {
                b.AppendLine(c, $"stopped short: {game.Why}");
            }

            b.AppendLine(c, $"games won: {Won} ({Share(Won, Games)})");
            b.AppendLine(c, $"return to the player: {ReturnToPlayer:0.0000} coins paid back per coin staked, 95% confidence interval {ReturnToPlayer - ReturnMargin:0.0000} to {ReturnToPlayer + ReturnMargin:0.0000}");
            string bag = Table == 1 ? string.Create(c, $", paid into the coin bag {BagWon} ({Ratio(BagWon, Staked):0.0000} per coin staked)") : string.Empty;
            b.AppendLine(c, $"coins staked {Staked}, paid back {Payout}{bag}");
            string bagPaid = Table == 1 ? string.Create(c, $" and {BagWon} into the coin bag") : string.Empty;
            b.AppendLine(c, $"payouts: {Payouts} in {Won} games won, {Payout} coins{bagPaid}, as the wallet received them");
            if (Table == 1)
            {
                int taken = OffersTakenOne + OffersTakenTwo;
                b.AppendLine(c, $"offer of more balls: came in {Offers} games ({Share(Offers, Games)}), taken in {taken} ({Share(taken, Offers)} of offers): one ball {OffersTakenOne}, two balls {OffersTakenTwo}");
                b.AppendLine(c, $"bonus wheel: came in {Wheels} games ({Share(Wheels, Games)}), {WheelBalls} balls won");
                b.AppendLine(c, $"holes hit: {Balls} balls caught, {Ratio(Balls, Games):0.00} a game");
                for (int n = 1; n <= 20; n++)
                {
                    long hits = HoleCount(n);
                    b.AppendLine(c, $"  hole {n,2}: {hits,7}  {Share(hits, Balls),7}  {Bar(hits, Balls)}");
                }

                b.AppendLine(c, $"patterns completed, share of games:");
                for (int p = 0; p <= PatternCount; p++)
                {
                    string name = p < PatternCount
                        ? string.Create(c, $"pattern {p + 1} (x{ContardorDePuntosPinball.MultiplicadorPatron[p]})")
                        : string.Create(c, $"medal row (x{ContardorDePuntosPinball.MultiplicadorMedallas})");
                    int games = PatternGames(p);
                    b.AppendLine(c, $"  {name,-17}: {games,7}  {Share(games, Games),7}");
                }
            }
            else
            {
                b.AppendLine(c, $"balls played: {Balls}, {Ratio(Balls, Games):0.00} a game; the target number found by {TargetsHit} ({Share(TargetsHit, Balls)})");
                b.AppendLine(c, $"holes hit by number:");
                for (int n = 1; n <= 5; n++)
                {
                    long hits = HoleCount(n);
                    b.AppendLine(c, $"  number {n}: {hits,7}  {Share(hits, Balls),7}  {Bar(hits, Balls)}");
                }

                b.AppendLine(c, $"holes hit by place:");
                for (int i = 0; i < PlaceCount; i++)
                {
                    long hits = (long)Counts[PlaceName(i)];
                    string place = i < Table2Scene.SlotCount
                        ? string.Create(c, $"slot {i + 1,2} (number {Table2Scene.SlotNumbers[i]})")
                        : string.Create(c, $"pocket {i - Table2Scene.SlotCount + 1} (number {Table2Scene.Pockets[i - Table2Scene.SlotCount].Number})");
                    b.AppendLine(c, $"  {place,-22}: {hits,7}  {Share(hits, Balls),7}");
                }

                long slots = 0;
                long pockets = 0;
                for (int i = 0; i < PlaceCount; i++)
                {
                    long hits = (long)Counts[PlaceName(i)];
                    slots += i < Table2Scene.SlotCount ? hits : 0;
                    pockets += i < Table2Scene.SlotCount ? 0 : hits;
                }

                b.AppendLine(c, $"slots together: {slots} ({Share(slots, Balls)}); pockets together: {pockets} ({Share(pockets, Balls)})");
            }

            b.AppendLine(c, $"game length: mean {Ratio(GameSeconds, Games):0.0} s of game time, longest {LongestGameSeconds:0.0} s; stuck games: {Stuck}");
            b.AppendLine(c, $"error lines: {ErrorLines} ({AdErrorLines} of them ad failures)");
            return b.ToString();
        }
    }

    /// <summary>How fast the run went; not the same from one run to the next.</summary>
    public string TimingText
    {
        get
        {
            var c = CultureInfo.InvariantCulture;
            var b = new StringBuilder();
            string workers = Workers > 1 ? string.Create(c, $" on {Workers} processes at once") : string.Empty;
            b.AppendLine(c, $"timing: {Games} games in {WallSeconds:0.000} s of wall time{workers}, {Ratio(Games, WallSeconds):0.0} games per second, {Frames} frames ({Ratio(WallSeconds * 1e6 * Workers, Frames):0.00} us a frame in each process)");
            b.AppendLine(c, $"timing: {PlayedSeconds:0} s of play simulated ({PlayedSeconds / 3600:0.0} h), {Ratio(PlayedSeconds, WallSeconds):0} times faster than real time");
            return b.ToString();
        }
    }

    private string DescribeParts()
    {
        var c = CultureInfo.InvariantCulture;
        if (_parts.Count == 1 && _parts[0].First == 0)
        {
            return string.Create(c, $"seed {_parts[0].Seed}");
        }

        var b = new StringBuilder();
        for (int i = 0; i < _parts.Count; i++)
        {
            var p = _parts[i];
            b.Append(i == 0 ? string.Empty : i == _parts.Count - 1 ? " and " : ", ");
            b.Append(c, $"seed {p.Seed} games {p.First} to {p.End - 1}");
        }

        return _parts.Count == 0 ? "no seed" : b.ToString();
    }

    private static int PlaceCount => Table2Scene.SlotCount + Table2Scene.Pockets.Count;

    private static string HoleName(int number) => "hole " + number.ToString(CultureInfo.InvariantCulture);

    private static string PatternName(int pattern) => "pattern " + pattern.ToString(CultureInfo.InvariantCulture);

    private static string PlaceName(int place) => "place " + place.ToString(CultureInfo.InvariantCulture);

    private static double Ratio(double a, double b) => b == 0 ? 0 : a / b;

    private static string Share(double part, double whole) => string.Create(CultureInfo.InvariantCulture, $"{100 * Ratio(part, whole):0.0}%");

    private static string Bar(double part, double whole) => new('#', (int)Math.Round(200 * Ratio(part, whole)));
}
