using System.Globalization;

namespace Topple.Game;

/// <summary>An error reported by the advert network; its text form goes into the log.</summary>
public sealed record AdError(int Code, string Message, string Domain)
{
    public override string ToString() => $"Code: {Code.ToString(CultureInfo.InvariantCulture)}, Message: {Message}, Domain: {Domain}";
}
