/*
 * Turns a simulation report into one line of JSON and back. Write copies out the ranges of games,
 * the tallies, the games that stopped short and the timing in a fixed order. Read checks the kind
 * and version first, then builds a new report: ranges go in part by part through Merge, and
 * totals, maxima and stopped games are added afterwards, because the file holds them for the whole
 * report and not for each part. The small helpers at the end throw on a missing or mistyped
 * member, and Read turns those exceptions into its error text.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace PinballArcade.Game.Autoplay;

/// <summary>
/// A simulation report as JSON, so that runs made in other processes or on other machines can be
/// merged: the table, stake and ad mode, the games covered (seed and range of game indices), every
/// total and maximum by name (as whole numbers, written out in full), the games that stopped short
/// and the timing. Reading checks everything it takes in: a file that is not such a report is
/// refused with the reason, never half read.
/// </summary>
public static class SimulationReportJson
{
    /// <summary>What the "report" member says.</summary>
    public const string Kind = "pinball simulation";

    /// <summary>The layout's version; a reader refuses others.</summary>
    public const int Version = 1;

    /// <summary>The report as one line of JSON.</summary>
    public static string Write(SimulationReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        using var stream = new MemoryStream();
        // The writer has its own block because disposing it flushes its buffer; the stream must
        // not be read before that.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("report", Kind);
            w.WriteNumber("version", Version);
            w.WriteNumber("table", report.Table);
            w.WriteNumber("stake", report.Stake);
            w.WriteString("ads", report.AdsMode);
            // Left out when null, and Read takes a missing member as null again.
            if (report.HoldSeconds is { } hold)
            {
                w.WriteNumber("hold", hold);
            }

            // The seed stands with each part, since a merged report can cover ranges of different
            // seeds.
            w.WriteStartArray("parts");
            foreach (var part in report.Parts)
            {
                w.WriteStartObject();
                w.WriteNumber("seed", part.Seed);
                w.WriteNumber("first", part.First);
                w.WriteNumber("games", part.Games);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            WriteNumbers(w, "sums", report.Counts.Sums);
            WriteNumbers(w, "maxima", report.Counts.Maxima);
            w.WriteStartArray("stoppedShort");
            foreach (var game in report.StoppedShortGames)
            {
                w.WriteStartObject();
                w.WriteNumber("seed", game.Seed);
                w.WriteNumber("game", game.Index);
                w.WriteString("why", game.Why);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartObject("timing");
            w.WriteNumber("wallSeconds", report.WallSeconds);
            w.WriteNumber("workers", report.Workers);
            w.WriteEndObject();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads a report written by <see cref="Write"/>; null and the reason when the text is not one.</summary>
    public static SimulationReport? Read(string json, out string? error)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            // The kind is tested first because looking up a member on anything but an object
            // throws. Another text under "report" ends here, while a missing one throws in Text
            // and is reported by the catch below.
            if (root.ValueKind != JsonValueKind.Object || Text(root, "report") != Kind)
            {
                error = "not a simulation report";
                return null;
            }

            if (Int(root, "version") != Version)
            {
                error = string.Create(CultureInfo.InvariantCulture, $"a report of version {root.GetProperty("version").GetRawText()}, not {Version}");
                return null;
            }

            // An explicit JSON null is not the same as a missing member: GetDouble throws on it
            // and the report is refused.
            double? hold = root.TryGetProperty("hold", out var held) ? held.GetDouble() : null;
            var report = new SimulationReport(Int(root, "table"), Int(root, "stake"), Text(root, "ads")) { HoldSeconds = hold };
            foreach (var part in Member(root, "parts", JsonValueKind.Array).EnumerateArray())
            {
                int first = Int(part, "first");
                int games = Int(part, "games");
                // Subtracting keeps the test itself from overflowing, once both numbers are known
                // not to be negative. With games 1, a first of 2147483646 passes and 2147483647 is
                // refused.
                if (first < 0 || games < 0 || first > int.MaxValue - games)
                {
                    error = "a part of the report has an impossible range of games";
                    return null;
                }

                // Each part becomes a small report with the same table, stake, ads and hold, so
                // that Merge can check its range against those already taken in; a text returned
                // by Merge is the reason for refusal.
                var piece = new SimulationReport(report.Table, report.Stake, Int(part, "seed"), report.AdsMode, first) { HoldSeconds = hold };
                piece.Cover(games);
                if (report.Merge(piece) is { } overlap)
                {
                    error = overlap;
                    return null;
                }
            }

            // Numbers is lazy, so a bad value may throw after earlier ones were added; the
            // unfinished report is then dropped. A name given twice, as 2 and 3, adds up to 5 here
            // but keeps 3 among the maxima.
            foreach (var (name, value) in Numbers(Member(root, "sums", JsonValueKind.Object)))
            {
                report.Counts.Add(name, value);
            }

            foreach (var (name, value) in Numbers(Member(root, "maxima", JsonValueKind.Object)))
            {
                report.Counts.Keep(name, value);
            }

            foreach (var game in Member(root, "stoppedShort", JsonValueKind.Array).EnumerateArray())
            {
                report.AddStoppedShort(new StoppedGame(Int(game, "seed"), Int(game, "game"), Text(game, "why")));
            }

            var timing = Member(root, "timing", JsonValueKind.Object);
            report.WallSeconds = Member(timing, "wallSeconds", JsonValueKind.Number).GetDouble();
            report.Workers = Int(timing, "workers");
            // Summed as long, because parts that each fit an int may not fit together: two of
            // 2000000000 games make 4000000000.
            if (report.Games != report.Parts.Sum(p => (long)p.Games))
            {
                error = "the report's game count does not match the games it says it covers";
                return null;
            }

            error = null;
            return report;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or OverflowException)
        {
            // Reached for malformed JSON, members of the wrong kind and numbers out of range;
            // exceptions of other types go on to the caller.
            error = "not a simulation report: " + ex.Message;
            return null;
        }
    }

    private static void WriteNumbers(Utf8JsonWriter w, string name, IReadOnlyDictionary<string, Int128> numbers)
    {
        w.WriteStartObject(name);
        foreach (var (key, value) in numbers)
        {
            w.WritePropertyName(key);
            // The writer has no overload for Int128, so the digits go in raw. Validation can be
            // skipped because invariant text is only digits with an optional minus, which is
            // already a JSON number.
            w.WriteRawValue(value.ToString(CultureInfo.InvariantCulture), skipInputValidation: true);
        }

        w.WriteEndObject();
    }

    private static IEnumerable<(string Name, Int128 Value)> Numbers(JsonElement element)
    {
        foreach (var p in element.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Number)
            {
                throw new FormatException($"\"{p.Name}\" is not a number");
            }

            // Parsed from the raw text to keep all digits, which a double would round. Only a
            // leading sign is allowed, so 1.5 and 1e3 throw.
            yield return (p.Name, Int128.Parse(p.Value.GetRawText(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// One message serves both a missing member and one of the wrong kind, such as: no array
    /// "parts".
    /// </summary>
    private static JsonElement Member(JsonElement element, string name, JsonValueKind kind)
    {
        if (!element.TryGetProperty(name, out var value) || value.ValueKind != kind)
        {
            throw new FormatException($"no {kind.ToString().ToLowerInvariant()} \"{name}\"");
        }

        return value;
    }

    /// <summary>
    /// GetInt32 throws FormatException for a fraction or a number beyond int, such as 3000000000.
    /// </summary>
    private static int Int(JsonElement element, string name) => Member(element, name, JsonValueKind.Number).GetInt32();

    private static string Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new FormatException($"no text \"{name}\"");
}
