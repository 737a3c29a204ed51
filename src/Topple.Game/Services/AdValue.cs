namespace Topple.Game;

/// <summary>Revenue reported for an advert: <see cref="Value"/> in millionths of <see cref="CurrencyCode"/>.</summary>
public sealed record AdValue(long Value, string CurrencyCode);
