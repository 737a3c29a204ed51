using Topple.Desktop.Audio;
using Topple.Engine;

namespace Topple.Desktop.Tests;

/// <summary>The sound device is process-wide, so this shares the window tests' one-at-a-time collection.</summary>
[Collection(WindowCollection.Name)]
public sealed class AudioTests
{
    [Fact]
    public void Without_a_device_the_game_is_told_once_and_every_call_is_harmless_with_one_it_plays()
    {
        var lines = new RecordingLogSink();
        var log = new Log();
        log.AddSink(lines);
        var engine = new GameEngine(log);
        using var backend = new RaylibAudioBackend(log);
        engine.Audio = backend;
        AudioSource source = null!;
        engine.Scenes.SwitchNow("audio", scene => source = scene.CreateObject("speaker").AddComponent<AudioSource>(a =>
        {
            a.Clip = new AudioClip("tone", [.. Enumerable.Range(0, 22050).Select(i => MathF.Sin(i * 0.06f) * 0.3f)], 22050);
            a.Loop = true;
        }));

        source.Play();
        bool playing = source.IsPlaying;
        backend.Pump();
        source.Pause();
        source.Volume = 0.5f;
        backend.Update(source);
        source.Stop();
        bool playingAfterStop = source.IsPlaying;
        engine.Shutdown();

        string[] warnings = [.. lines.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message)];
        if (backend.IsAvailable)
        {
            Assert.Empty(warnings);
            Assert.True(playing);
        }
        else
        {
            Assert.Equal([RaylibAudioBackend.UnavailableMessage], warnings);
            Assert.False(playing);
        }

        Assert.False(playingAfterStop);
        Assert.Equal(1, source.PlayCount);
        // The scene is gone: its clip's sound is let go with its last source, not kept for the rest of the run.
        Assert.Equal(0, backend.LoadedSounds);
    }
}
