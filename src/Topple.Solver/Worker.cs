using System.Text;
using System.Text.Json;
using Topple.Game;

namespace Topple.Solver;

/// <summary>
/// The worker process's loop: reads requests from standard input, one JSON line each, plays them on the one
/// <see cref="InProcessPlayer"/> this process owns, and answers on standard output. Everything else the game
/// might print goes to standard error, so the answers stay one clean line each. A request is held to ranges
/// before anything is played, and a line longer than <see cref="MaxLineChars"/> is not read whole: every bad
/// request gets an error line, and the worker goes on.
/// </summary>
internal static class Worker
{
    /// <summary>Longest request line: a level of the largest size with a full batch of candidates fits many times.</summary>
    public const int MaxLineChars = 4 * 1024 * 1024;

    /// <summary>Most candidates one request may play.</summary>
    public const int MaxCandidates = 10_000;

    /// <summary>Most bombs one candidate may place.</summary>
    public const int MaxBombs = 16;

    public static int Run(TextReader input, TextWriter output)
    {
        var player = new InProcessPlayer();
        var line = new StringBuilder();
        while (ReadLine(input, line) is { } read)
        {
            if (read == ReadResult.Line && line.Length == 0)
                continue;
            var reply = new WorkerReply();
            try
            {
                if (read == ReadResult.TooLong)
                    throw new FormatException($"The request is longer than {MaxLineChars / (1024 * 1024)} MB; it was not read.");
                WorkerRequest request = JsonSerializer.Deserialize<WorkerRequest>(line.ToString(), WorkerJson.Options)
                    ?? throw new FormatException("An empty request.");
                reply.Id = request.Id;
                BuildingJob job = Checked(request);
                switch (request.Op)
                {
                    case "spots":
                        reply.Spots = [.. player.FindSpots(job).Select(WorkerJson.ToArray)];
                        break;
                    default:
                        var candidates = (request.Candidates ?? []).Select(c => c.Select(WorkerJson.ToVector).ToArray()).ToList();
                        reply.Results = [.. player.PlayAll(job, candidates)];
                        break;
                }
            }
            catch (Exception e) when (e is FormatException or JsonException or ArgumentException or InvalidOperationException or LevelFileException)
            {
                reply.Error = e.Message;
            }

            output.WriteLine(JsonSerializer.Serialize(reply, WorkerJson.Options));
            output.Flush();
        }

        return 0;
    }

    private enum ReadResult
    {
        Line,
        TooLong,
    }

    /// <summary>The next line into <paramref name="line"/>; a line over the cap is skipped to its end unread.
    /// Null at the end of the input.</summary>
    private static ReadResult? ReadLine(TextReader input, StringBuilder line)
    {
        line.Clear();
        bool tooLong = false;
        int c;
        while ((c = input.Read()) >= 0)
        {
            if (c == '\n')
                return tooLong ? ReadResult.TooLong : ReadResult.Line;
            if (tooLong || c == '\r')
                continue;
            if (line.Length >= MaxLineChars)
            {
                tooLong = true;
                line.Clear();
                continue;
            }

            line.Append((char)c);
        }

        return line.Length > 0 || tooLong ? (tooLong ? ReadResult.TooLong : ReadResult.Line) : null;
    }

    /// <summary>The request's job once every field is in its range; otherwise throws with the field and its range.</summary>
    private static BuildingJob Checked(WorkerRequest request)
    {
        if (request.Op is not ("spots" or "play"))
            throw new FormatException($"Unknown request '{request.Op}'.");
        BuildingJob job = request.Job ?? throw new FormatException("The request names no building.");
        if (string.IsNullOrEmpty(job.LevelJson))
            throw new FormatException("levelJson holds no level.");
        if (job.LevelNumber is < 1 or > GeneratedLevels.LastNumber)
            throw new FormatException($"levelNumber must be between 1 and {GeneratedLevels.LastNumber}, not {job.LevelNumber}.");
        if (job.Tier is < 0 or >= TierTable.MaxTiers)
            throw new FormatException($"tier must be between 0 and {TierTable.MaxTiers - 1}, not {job.Tier}.");
        if (string.IsNullOrEmpty(job.ContentDirectory) || !Directory.Exists(job.ContentDirectory))
            throw new FormatException($"contentDirectory '{job.ContentDirectory}' is not a folder.");
        if (!float.IsFinite(job.SpacingUnits) || job.SpacingUnits < SolverOptions.MinSpacingUnits || job.SpacingUnits > SolverOptions.MaxSpacingUnits)
            throw new FormatException($"spacingUnits must be between {SolverOptions.MinSpacingUnits} and {SolverOptions.MaxSpacingUnits}.");
        if (request.Candidates is { } candidates)
        {
            if (candidates.Count > MaxCandidates)
                throw new FormatException($"candidates holds {candidates.Count}; a request plays at most {MaxCandidates}.");
            foreach (float[][] c in candidates)
            {
                if (c is not { Length: >= 1 and <= MaxBombs })
                    throw new FormatException($"a candidate places from 1 to {MaxBombs} bombs.");
                foreach (float[] spot in c)
                {
                    if (LevelFileLoader.PointProblem(spot) is { } problem)
                        throw new FormatException($"a spot of a candidate {problem}.");
                }
            }
        }

        return job;
    }
}
