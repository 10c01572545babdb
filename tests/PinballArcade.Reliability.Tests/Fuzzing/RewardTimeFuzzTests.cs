/*
 * Feeds random text to the setting that holds the next gift time while a single menu scene keeps
 * running. For each text the test stores it, steps one frame, and checks that the timer's
 * remaining time, its yes-or-no answer and the button's caption agree. Every fortieth text is also
 * followed by a click on the gift, which must either pay and store a new time or change nothing.
 * Text makes the inputs from a fixed seed, so a failing run can be repeated.
 */
using System.Globalization;
using System.Text;
using PinballArcade.Game;
using PinballArcade.Game.Menu;
using PinballArcade.Game.Wallet;
using PinballArcade.Platform.Ui;
using PinballArcade.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace PinballArcade.Reliability.Tests.Fuzzing;

public sealed class RewardTimeFuzzTests(ITestOutputHelper output)
{
    private const string Key = "NEXT_REWARD_TIME";

    [Fact]
    public void Any_text_under_the_next_reward_time_leaves_the_menu_running_with_the_gift_due_or_counting_down()
    {
        int texts = 100_000;
        var rng = new Random(9_001);
        using var session = new Session(coins: 100);
        var h = session.H;
        h.Load(PinballGame.Menu);
        var gift = h.FindObject("Canvas/SafeArea/BotonRegalo").GetComponent<Button>()!;
        var caption = h.FindObject("Canvas/SafeArea/BotonRegalo/Text").GetComponent<Platform.Visuals.TextWidget>()!;
        var wallet = h.Find<JuegoVariables>();
        int due = 0;
        int granted = 0;
        for (int i = 0; i < texts; i++)
        {
            string text = Text(rng);
            h.Host.Settings.SetString(Key, text);
            // The step has to come between storing the text and the checks, because the caption is
            // compared as the menu shows it after a frame.
            h.Step();
            var timer = Recompensa.recompesa!;
            var left = timer.TimeUntilReward();
            bool canReward = timer.CanReward();
            // Zero counts as due, so a countdown that has just run out must already allow the
            // gift.
            Assert.Equal(left <= TimeSpan.Zero, canReward);
            Assert.Equal(canReward, caption.Text == TextosMenu.RegaloDisponible);
            due += canReward ? 1 : 0;

            // 100,000 texts give 2,500 clicks. A paid gift overwrites the setting, but the next
            // round stores a fresh text, so rounds do not lean on each other.
            if (i % 40 == 0)
            {
                // The gift through the button: paid when due, and the next moment stored in
                // the game's own form; refused otherwise, with nothing changed.
                int before = wallet.Monedas;
                h.Click(gift);
                if (canReward)
                {
                    granted++;
                    Assert.Equal(before + 10, wallet.Monedas);
                    // Whatever text made the gift due, paying it must leave a plain signed 64-bit
                    // number behind, and one that is not due again at once.
                    Assert.True(long.TryParse(h.Host.Settings.GetString(Key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _));
                    Assert.False(Recompensa.recompesa!.CanReward());
                }
                else
                {
                    Assert.Equal(before, wallet.Monedas);
                    Assert.Equal(text, h.Host.Settings.GetString(Key));
                }
            }
        }

        Assert.Empty(h.LogSink.Errors);
        // Gifts paid without a counted click, or counted twice, would make the ledger differ from
        // this tally.
        Assert.Equal(granted, session.Ledger.CountOf(BalanceCause.DailyGift));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{texts} texts: the gift due for {due}, counting down for {texts - due}; {granted} gifts taken"));
        // Both outcomes must turn up at least once, or the checks above would have covered only
        // one side.
        Assert.InRange(due, 1, texts - 1);
    }

    // Texts the entry could hold: the game's own packed moments around now and far away, numbers
    // at and past the edges of 64 bits and of the calendar, numbers with signs, spaces, points,
    // exponents or foreign digits, and text of any sort and length.
    private static string Text(Random rng)
    {
        var now = new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Local);
        // Cases 0 to 9 have one chance in twelve each; 10 and 11 both fall to the default, so free
        // text comes up twice as often.
        switch (rng.Next(12))
        {
            case 0:
                // Up to 200,000 seconds, about 55 hours, to either side of a fixed moment, so the
                // run does not depend on today's date.
                return now.AddSeconds(rng.Next(-200_000, 200_000)).ToBinary().ToString(CultureInfo.InvariantCulture);
            case 1:
                return rng.NextInt64(long.MinValue, long.MaxValue).ToString(CultureInfo.InvariantCulture);
            case 2:
                // The upper bound of NextInt64 is exclusive, so the case above cannot yield
                // long.MaxValue; this one can.
                return (rng.Next(4) switch { 0 => long.MinValue, 1 => long.MaxValue, 2 => 0L, _ => -1L }).ToString(CultureInfo.InvariantCulture);
            case 3:
                return DateTime.SpecifyKind(new DateTime(rng.NextInt64(DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks)), (DateTimeKind)rng.Next(3)).ToBinary().ToString(CultureInfo.InvariantCulture);
            case 4:
                // The last and first hours of the calendar, where turning local into UTC overflows.
                long edge = rng.NextInt64(TimeSpan.TicksPerDay);
                var moment = rng.Next(2) == 0 ? new DateTime(DateTime.MaxValue.Ticks - edge, DateTimeKind.Local) : new DateTime(edge, DateTimeKind.Local);
                return moment.ToBinary().ToString(CultureInfo.InvariantCulture);
            case 5:
                // Longer than the 19 digits of the largest long, so it overflows whatever the last
                // digit is.
                return "99999999999999999999" + rng.Next(10).ToString(CultureInfo.InvariantCulture);
            case 6:
                string n = rng.NextInt64().ToString(CultureInfo.InvariantCulture);
                return rng.Next(6) switch
                {
                    0 => " " + n,
                    1 => n + " ",
                    2 => "+" + n,
                    3 => n + ".5",
                    4 => n[..Math.Max(1, n.Length / 2)] + "e" + n.Length.ToString(CultureInfo.InvariantCulture),
                    _ => "0x" + rng.NextInt64().ToString("X", CultureInfo.InvariantCulture),
                };
            case 7:
                return "\u0661\u0662\u0663\u0664";
            case 8:
                return rng.Next(3) switch { 0 => string.Empty, 1 => "   ", _ => "-" };
            case 9:
                // Up to 18 nines still fit in a long; from 19 on they overflow.
                return new string('9', rng.Next(1, 400));
            default:
                var text = new StringBuilder();
                int length = rng.Next(rng.Next(10) == 0 ? 5000 : 30);
                for (int i = 0; i < length; i++)
                {
                    // The bound stays below the surrogate range, so the text is valid UTF-16,
                    // though it may hold control characters.
                    text.Append((char)(rng.Next(4) == 0 ? rng.Next(0xD7FF) : rng.Next(0x20, 0x7F)));
                }

                return text.ToString();
        }
    }
}
