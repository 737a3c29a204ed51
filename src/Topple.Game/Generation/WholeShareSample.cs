namespace Topple.Game;

/// <summary>A sample that can only be played whole: its first part is all of it.</summary>
internal sealed class WholeShareSample(Func<IReadOnlyList<double>> play, int buildings) : IShareSample
{
    private IReadOnlyList<ShareBounds> bounds = [.. Enumerable.Repeat(ShareBounds.Unknown, buildings)];

    public IReadOnlyList<ShareBounds> Bounds => bounds;

    public void PlayMore() => PlayRest();

    public void PlayRest()
    {
        if (bounds.All(b => b.Known))
            return;
        bounds = [.. play().Select(s => new ShareBounds(s, s))];
    }
}
