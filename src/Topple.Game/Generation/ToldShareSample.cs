namespace Topple.Game;

/// <summary>A sample that says so before each part it plays, so a waiting screen can tell what the proof is at.</summary>
internal sealed class ToldShareSample(IShareSample inner, Action playing) : IShareSample
{
    public IReadOnlyList<ShareBounds> Bounds => inner.Bounds;

    public void PlayMore()
    {
        playing();
        inner.PlayMore();
    }

    public void PlayRest()
    {
        playing();
        inner.PlayRest();
    }
}
