using Topple.Engine;
using Topple.Testing;

namespace Topple.Game.Tests.Economy;

/// <summary>A headless engine with fresh game statics, and a small scene built in code.</summary>
public sealed class SceneFixture
{
    public const string Collection = "game statics";

    public SceneFixture(Action<GameEngine>? beforeBuild = null)
    {
        Host = new GameHost();
        beforeBuild?.Invoke(Engine);
    }

    public GameHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public RecordingAudioBackend Audio => (RecordingAudioBackend)Engine.Audio;

    public RecordingHaptics Haptics => (RecordingHaptics)Engine.Haptics;

    public IEnumerable<string> LogMessages => Host.Log.Messages;

    public Scene Build(Action<Scene> build) => Engine.Scenes.SwitchNow("test", build);

    public void Frame() => Host.RunFrame();

    public void Frames(int n) => Host.RunFrames(n);
}

/// <summary>A clip that counts how often it was started, so tests can see an animation restart.</summary>
public sealed class CountingClip : AnimClip
{
    public int Begins { get; private set; }

    public override void Begin(SceneObject target) => Begins++;

    public override void Apply(SceneObject target, float progress) { }
}
