using System.Text.Json;

namespace Topple.Solver;

/// <summary>
/// The worker process's loop: reads requests from standard input, one JSON line each, plays them on the one
/// <see cref="InProcessPlayer"/> this process owns, and answers on standard output. Everything else the game
/// might print goes to standard error, so the answers stay one clean line each.
/// </summary>
internal static class Worker
{
    public static int Run(TextReader input, TextWriter output)
    {
        var player = new InProcessPlayer();
        while (input.ReadLine() is { } line)
        {
            if (line.Length == 0)
                continue;
            var reply = new WorkerReply();
            try
            {
                WorkerRequest request = JsonSerializer.Deserialize<WorkerRequest>(line, WorkerJson.Options)
                    ?? throw new FormatException("An empty request.");
                reply.Id = request.Id;
                BuildingJob job = request.Job ?? throw new FormatException("The request names no building.");
                switch (request.Op)
                {
                    case "spots":
                        reply.Spots = [.. player.FindSpots(job).Select(WorkerJson.ToArray)];
                        break;
                    case "play":
                        var candidates = (request.Candidates ?? []).Select(c => c.Select(WorkerJson.ToVector).ToArray()).ToList();
                        reply.Results = [.. player.PlayAll(job, candidates)];
                        break;
                    default:
                        throw new FormatException($"Unknown request '{request.Op}'.");
                }
            }
            catch (Exception e) when (e is FormatException or JsonException or ArgumentException or InvalidOperationException or Topple.Game.LevelFileException)
            {
                reply.Error = e.Message;
            }

            output.WriteLine(JsonSerializer.Serialize(reply, WorkerJson.Options));
            output.Flush();
        }

        return 0;
    }
}
