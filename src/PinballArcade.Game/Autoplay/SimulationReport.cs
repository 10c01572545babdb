using System.Globalization;
using System.Text;
using PinballArcade.Game.Scenes;
using PinballArcade.Game.Table1;

namespace PinballArcade.Game.Autoplay;

/// <summary>
/// What a run of simulated games came to: wins, the return to the player with its 95% confidence
/// interval, the offer of more balls, the bonus wheel, where the balls went. <see cref="Text"/>
/// depends only on the games played, so two runs from the same seed print the same;
/// <see cref="TimingText"/> holds the figures that change from run to run.
/// </summary>
public sealed class SimulationReport
{
    private const double Z95 = 1.959964;
    private const int PatternCount = 8;
    private readonly long[] _holes = new long[21];
    private readonly long[] _places = new long[Table2Scene.SlotCount + Table2Scene.Pockets.Count];

    // Table 1: games in which each pattern was complete at the end (the medal row last).
    private readonly int[] _patterns = new int[PatternCount + 1];
    private double _returnSum;
    private double _returnSquares;
    private int _returnGames;

    public SimulationReport(int table, int stake, int seed, string adsMode)
    {
        Table = table;
        Stake = stake;
        Seed = seed;
        AdsMode = adsMode;
    }

    public int Table { get; }

    public int Stake { get; }

    public int Seed { get; }

    public string AdsMode { get; }

    /// <summary>The bot's fixed hold on every launch, or null for its own mixed holds.</summary>
    public double? HoldSeconds { get; init; }

    /// <summary>The display rate the run stood for (the games do not depend on it).</summary>
    public int FrameRate { get; init; } = 60;

    public int Games { get; private set; }

    public int Won { get; private set; }

    public int Stuck { get; private set; }

    public long Staked { get; private set; }

    public long Payout { get; private set; }

    public long BagWon { get; private set; }

    public long Balls { get; private set; }

    public long TargetsHit { get; private set; }

    public int Offers { get; private set; }

    public int OffersTakenOne { get; private set; }

    public int OffersTakenTwo { get; private set; }

    public int Wheels { get; private set; }

    public long WheelBalls { get; private set; }

    public double GameSeconds { get; private set; }

    public double LongestGameSeconds { get; private set; }

    /// <summary>Seconds of play a person would have spent (game time and ads).</summary>
    public double PlayedSeconds { get; set; }

    /// <summary>Frames the host ran.</summary>
    public long Frames { get; set; }

    /// <summary>Wall-clock seconds the run took.</summary>
    public double WallSeconds { get; set; }

    /// <summary>Error lines in the log, and those of them that were the ad placements' failures.</summary>
    public int ErrorLines { get; set; }

    public int AdErrorLines { get; set; }

    /// <summary>Why the run stopped short of its games, if it did.</summary>
    public string? StoppedShort { get; set; }

    /// <summary>Balls that ended in hole <paramref name="number"/> (1 to 20 on table 1, 1 to 5 on table 2).</summary>
    public long HoleCount(int number) => _holes[number];

    /// <summary>Table 1: games that ended with pattern <paramref name="pattern"/> (0 to 7) complete,
    /// or with the medal row complete for 8.</summary>
    public int PatternGames(int pattern) => _patterns[pattern];

    /// <summary>The mean coins paid back per coin staked over the games.</summary>
    public double ReturnToPlayer => _returnGames == 0 ? 0 : _returnSum / _returnGames;

    /// <summary>Half the width of the 95% confidence interval of <see cref="ReturnToPlayer"/>.</summary>
    public double ReturnMargin
    {
        get
        {
            if (_returnGames < 2)
            {
                return 0;
            }

            double mean = ReturnToPlayer;
            double variance = Math.Max(0, (_returnSquares - (_returnGames * mean * mean)) / (_returnGames - 1));
            return Z95 * Math.Sqrt(variance / _returnGames);
        }
    }

    /// <summary>Counts one game.</summary>
    public void Add(GameRecord game)
    {
        ArgumentNullException.ThrowIfNull(game);
        Games++;
        Won += game.Won ? 1 : 0;
        Stuck += game.Stuck ? 1 : 0;
        Staked += game.Staked;
        Payout += game.Payout;
        BagWon += game.BagWon;
        Balls += game.Holes.Count;
        if (game.Staked > 0)
        {
            double r = game.Payout / (double)game.Staked;
            _returnSum += r;
            _returnSquares += r * r;
            _returnGames++;
        }

        for (int i = 0; i < game.Holes.Count; i++)
        {
            int n = game.Holes[i];
            if (n is >= 1 and <= 20)
            {
                _holes[n]++;
            }

            if (i < game.Targets.Count && game.Targets[i] == n)
            {
                TargetsHit++;
            }
        }

        if (game.Table == 1)
        {
            CountPatterns(game.Holes);
        }

        for (int i = 0; i < game.Places.Count; i++)
        {
            if (game.Places[i] >= 0 && game.Places[i] < _places.Length)
            {
                _places[game.Places[i]]++;
            }
        }

        Offers += game.OfferShown ? 1 : 0;
        OffersTakenOne += game.OfferTaken == 1 ? 1 : 0;
        OffersTakenTwo += game.OfferTaken == 2 ? 1 : 0;
        Wheels += game.WheelShown ? 1 : 0;
        WheelBalls += game.WheelBalls;
        GameSeconds += game.GameSeconds;
        LongestGameSeconds = Math.Max(LongestGameSeconds, game.GameSeconds);
    }

    /// <summary>Counts the patterns the caught holes completed, as the card lights them.</summary>
    private void CountPatterns(IReadOnlyList<int> holes)
    {
        for (int p = 0; p <= PatternCount; p++)
        {
            var members = p < PatternCount ? ContardorDePuntosPinball.AgujerosDelPatron(p) : ContardorDePuntosPinball.AgujerosMedalla;
            int lit = 0;
            for (int i = 0; i < holes.Count; i++)
            {
                lit += members.Contains(holes[i]) ? 1 : 0;
            }

            if (lit > ContardorDePuntosPinball.Completo)
            {
                _patterns[p]++;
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
            string hold = HoldSeconds is { } h ? string.Create(c, $", plunger held {h:0.###} s") : string.Empty;
            b.AppendLine(c, $"simulated {Games} games on table {Table}, {stakeWord} {Stake}, seed {Seed}, ads {AdsMode}{hold}");
            if (StoppedShort != null)
            {
                b.AppendLine(c, $"stopped short: {StoppedShort}");
            }

            b.AppendLine(c, $"games won: {Won} ({Share(Won, Games)})");
            b.AppendLine(c, $"return to the player: {ReturnToPlayer:0.0000} coins paid back per coin staked, 95% confidence interval {ReturnToPlayer - ReturnMargin:0.0000} to {ReturnToPlayer + ReturnMargin:0.0000}");
            string bag = Table == 1 ? string.Create(c, $", paid into the coin bag {BagWon} ({Ratio(BagWon, Staked):0.0000} per coin staked)") : string.Empty;
            b.AppendLine(c, $"coins staked {Staked}, paid back {Payout}{bag}");
            if (Table == 1)
            {
                int taken = OffersTakenOne + OffersTakenTwo;
                b.AppendLine(c, $"offer of more balls: came in {Offers} games ({Share(Offers, Games)}), taken in {taken} ({Share(taken, Offers)} of offers): one ball {OffersTakenOne}, two balls {OffersTakenTwo}");
                b.AppendLine(c, $"bonus wheel: came in {Wheels} games ({Share(Wheels, Games)}), {WheelBalls} balls won");
                b.AppendLine(c, $"holes hit: {Balls} balls caught, {Ratio(Balls, Games):0.00} a game");
                for (int n = 1; n <= 20; n++)
                {
                    b.AppendLine(c, $"  hole {n,2}: {_holes[n],7}  {Share(_holes[n], Balls),7}  {Bar(_holes[n], Balls)}");
                }

                b.AppendLine(c, $"patterns completed, share of games:");
                for (int p = 0; p <= PatternCount; p++)
                {
                    string name = p < PatternCount
                        ? string.Create(c, $"pattern {p + 1} (x{ContardorDePuntosPinball.MultiplicadorPatron[p]})")
                        : string.Create(c, $"medal row (x{ContardorDePuntosPinball.MultiplicadorMedallas})");
                    b.AppendLine(c, $"  {name,-17}: {_patterns[p],7}  {Share(_patterns[p], Games),7}");
                }
            }
            else
            {
                b.AppendLine(c, $"balls played: {Balls}, {Ratio(Balls, Games):0.00} a game; the target number found by {TargetsHit} ({Share(TargetsHit, Balls)})");
                b.AppendLine(c, $"holes hit by number:");
                for (int n = 1; n <= 5; n++)
                {
                    b.AppendLine(c, $"  number {n}: {_holes[n],7}  {Share(_holes[n], Balls),7}  {Bar(_holes[n], Balls)}");
                }

                b.AppendLine(c, $"holes hit by place:");
                for (int i = 0; i < _places.Length; i++)
                {
                    string place = i < Table2Scene.SlotCount
                        ? string.Create(c, $"slot {i + 1,2} (number {Table2Scene.SlotNumbers[i]})")
                        : string.Create(c, $"pocket {i - Table2Scene.SlotCount + 1} (number {Table2Scene.Pockets[i - Table2Scene.SlotCount].Number})");
                    b.AppendLine(c, $"  {place,-22}: {_places[i],7}  {Share(_places[i], Balls),7}");
                }

                long slots = 0;
                long pockets = 0;
                for (int i = 0; i < _places.Length; i++)
                {
                    slots += i < Table2Scene.SlotCount ? _places[i] : 0;
                    pockets += i < Table2Scene.SlotCount ? 0 : _places[i];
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
            b.AppendLine(c, $"timing: {Games} games in {WallSeconds:0.000} s of wall time, {Ratio(Games, WallSeconds):0.0} games per second, {Frames} frames ({Ratio(WallSeconds * 1e6, Frames):0.00} us a frame), shown at {FrameRate} a second");
            b.AppendLine(c, $"timing: {PlayedSeconds:0} s of play simulated ({PlayedSeconds / 3600:0.0} h), {Ratio(PlayedSeconds, WallSeconds):0} times faster than real time");
            return b.ToString();
        }
    }

    private static double Ratio(double a, double b) => b == 0 ? 0 : a / b;

    private static string Share(double part, double whole) => string.Create(CultureInfo.InvariantCulture, $"{100 * Ratio(part, whole):0.0}%");

    private static string Bar(double part, double whole) => new('#', (int)Math.Round(200 * Ratio(part, whole)));
}
