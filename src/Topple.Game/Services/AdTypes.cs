using System.Globalization;

namespace Topple.Game;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Bottom,
    Top,
}

/// <summary>An advert request; the game sends them empty.</summary>
public sealed record AdRequest
{
    public static AdRequest Empty { get; } = new();
}

/// <summary>A banner size in device-independent units.</summary>
public sealed record AdSize(int Width, int Height);

/// <summary>An error reported by the advert network; its text form goes into the log.</summary>
public sealed record AdError(int Code, string Message, string Domain)
{
    public override string ToString() => $"Code: {Code.ToString(CultureInfo.InvariantCulture)}, Message: {Message}, Domain: {Domain}";
}

/// <summary>Revenue reported for an advert: <see cref="Value"/> in millionths of <see cref="CurrencyCode"/>.</summary>
public sealed record AdValue(long Value, string CurrencyCode);

/// <summary>What a rewarded advert grants when watched to the end.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>Where a loaded advert came from; its text form goes into the log.</summary>
public sealed record ResponseInfo(string ResponseId, string AdapterName, long LatencyMilliseconds)
{
    public override string ToString() =>
        $"{{ ResponseId: {ResponseId}, Adapter: {AdapterName}, Latency: {LatencyMilliseconds.ToString(CultureInfo.InvariantCulture)} ms }}";
}

/// <summary>Result of the network's initialisation.</summary>
public sealed record InitializationStatus(bool Ready, string Description);
