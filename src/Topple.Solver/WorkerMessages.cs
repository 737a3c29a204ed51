using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Topple.Solver;

/// <summary>A request to a worker, one JSON line: find the spots of a building, or play a batch of candidates.</summary>
internal sealed class WorkerRequest
{
    public int Id { get; set; }

    /// <summary>"spots" or "play".</summary>
    public string Op { get; set; } = "";

    public BuildingJob? Job { get; set; }

    public List<float[][]>? Candidates { get; set; }
}

/// <summary>A worker's answer, one JSON line, naming the request it answers.</summary>
internal sealed class WorkerReply
{
    public int Id { get; set; }

    public List<float[]>? Spots { get; set; }

    public List<PlayResult>? Results { get; set; }

    public string? Error { get; set; }
}

internal static class WorkerJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public static float[] ToArray(Vector3 v) => [v.X, v.Y, v.Z];

    public static Vector3 ToVector(float[] a) =>
        a is { Length: 3 } ? new Vector3(a[0], a[1], a[2]) : throw new FormatException("A spot needs three coordinates.");
}
