using System.Globalization;

namespace Topple.Game;

/// <summary>Where a loaded advert came from; its text form goes into the log.</summary>
public sealed record ResponseInfo(string ResponseId, string AdapterName, long LatencyMilliseconds)
{
    public override string ToString() =>
        $"{{ ResponseId: {ResponseId}, Adapter: {AdapterName}, Latency: {LatencyMilliseconds.ToString(CultureInfo.InvariantCulture)} ms }}";
}
