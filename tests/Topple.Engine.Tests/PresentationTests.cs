/*
 * Checks what the player sees and hears: animated states, particle bursts, camera shake and sound.
 * The tests build a small world, start an effect and mostly run a fixed number of frames before
 * comparing the result. Frame counts are picked against durations in seconds, with 60 frames to
 * the second, so 30 frames complete a clip of 0.5 s. End values are often compared exactly,
 * because an effect has to land on its target and not merely near it.
 */
using System.Numerics;
using Topple.Testing;

namespace Topple.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// Builds a label on a canvas with three states and runs one frame, so tests start from a world
    /// that is already going. No default state is set, so nothing plays until a test asks.
    /// </summary>
    private static (GameHost Host, SceneObject Label, Animator Animator, Text Text) Label()
    {
        var (host, scene) = World.Empty();
        SceneObject canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        SceneObject label = scene.CreateObject("AlertText", canvas);
        label.AddComponent<UiRect>();
        Text text = label.AddComponent<Text>();
        Animator animator = label.AddComponent<Animator>(a =>
        {
            a.AddState("ShowAlertText", AnimClips.PopIn(0.3));
            a.AddState("HideAlertText", AnimClips.FadeOut(0.4));
            a.AddState("Slide", new SlideClip { From = new Vector2(0, -100), To = new Vector2(0, 50), DurationSeconds = 0.5 });
        });
        host.RunFrame();
        return (host, label, animator, text);
    }

    [Fact]
    public void Show_pops_the_label_in_and_hide_fades_it_out()
    {
        var (host, label, animator, text) = Label();

        animator.Play("ShowAlertText");
        // No frame has run since Play, so the clip's first pose must be applied at once; otherwise
        // the label would flash at full strength.
        Assert.Equal(0f, text.Color.A);
        // Half a second, longer than the 0.3 s of the clip, so it has reached its end.
        host.RunFrames(30);
        Assert.Equal(1f, text.Color.A);
        Assert.Equal(Vector3.One, label.LocalScale);

        animator.Play("HideAlertText");
        // About 0.17 s into a fade of 0.4 s, so the label is partly transparent. The 30 frames
        // that follow take it past the end.
        host.RunFrames(10);
        Assert.InRange(text.Color.A, 0.01f, 0.99f);
        host.RunFrames(30);
        Assert.Equal(0f, text.Color.A);
        Assert.Equal(["ShowAlertText", "HideAlertText"], animator.History);
        Assert.False(animator.IsPlaying);
    }

    [Fact]
    public void Replaying_a_state_restarts_it_from_the_beginning()
    {
        var (host, label, animator, _) = Label();
        animator.Play("Slide");
        host.RunFrames(20);
        // After a third of a second an even slide from -100 to 50 would be at about 0, so the
        // check relies on the clip running ahead of a straight line.
        Assert.True(label.GetComponent<UiRect>()!.AnchoredPosition.Y > 0);

        animator.Play("Slide");

        // Read without a frame in between: Play itself puts the label back at the start.
        Assert.Equal(new Vector2(0, -100), label.GetComponent<UiRect>()!.AnchoredPosition);
        host.RunFrames(40);
        Assert.Equal(new Vector2(0, 50), label.GetComponent<UiRect>()!.AnchoredPosition);
    }

    [Fact]
    public void Switching_the_object_off_and_on_restarts_the_playing_or_default_state()
    {
        var (host, scene) = World.Empty();
        SceneObject coin = scene.CreateObject("coin");
        // Switched off before the animator is added, so the default state can't start until the
        // object is switched on.
        coin.SetActive(false);
        Animator animator = coin.AddComponent<Animator>(a =>
        {
            a.AddState("Award", new ScaleClip { From = Vector3.Zero, To = new Vector3(2), DurationSeconds = 0.5 });
            a.DefaultState = "Award";
        });

        coin.SetActive(true);
        host.RunFrames(60);
        Assert.Equal(new Vector3(2), coin.LocalScale);

        coin.SetActive(false);
        coin.SetActive(true);
        // Coming back on restarts the clip immediately, with no frame showing the old full size.
        Assert.Equal(Vector3.Zero, coin.LocalScale);
        host.RunFrames(60);
        Assert.Equal(new Vector3(2), coin.LocalScale);
        // Activation counts as playing: one entry for each time the coin was switched on, although
        // Play was never called here.
        Assert.Equal(["Award", "Award"], animator.History);
    }

    [Fact]
    public void An_unknown_state_is_logged_and_changes_nothing()
    {
        var (host, _, animator, _) = Label();
        animator.Play("Slide");

        animator.Play("Nope");

        // The wrong name leaves the running state alone and is reported in the log instead of by
        // an exception.
        Assert.Equal("Slide", animator.CurrentState);
        Assert.Contains("Animator on 'AlertText' has no state 'Nope'.", host.Log.Messages);
    }

    /// <summary>
    /// Names the two clips that return to their starting pose; the test turns each name into a
    /// clip.
    /// </summary>
    public static TheoryData<string> Returning() => new() { "shake", "pulse" };

    [Theory]
    [MemberData(nameof(Returning))]
    public void Shake_and_pulse_end_where_they_started_even_when_cut_short(string kind)
    {
        var (host, scene) = World.Empty();
        SceneObject o = scene.CreateObject("o");
        o.LocalPosition = new Vector3(1, 2, 3);
        o.LocalScale = new Vector3(1.5f);
        Animator animator = o.AddComponent<Animator>(a => a.AddState("s",
            kind == "shake" ? new ShakeClip { DurationSeconds = 0.5, AmplitudeUnits = 1 } : new PulseClip { DurationSeconds = 0.5, PeakScale = 1.5f }));
        host.RunFrame();

        animator.Play("s");
        host.RunFrames(7);
        // Shaking changes the position and pulsing the scale, so either one counts as movement.
        bool moved = o.LocalPosition != new Vector3(1, 2, 3) || o.LocalScale != new Vector3(1.5f);
        // Replayed after 7 frames, well inside the 0.5 s, while the object is displaced. A clip
        // that took the current pose as its resting pose would drift a little further with every
        // replay.
        animator.Play("s");
        host.RunFrames(7);
        // The second way to cut it short: switching the object off in the middle of the clip.
        o.SetActive(false);
        o.SetActive(true);
        host.RunFrames(60);

        // Without this the pose checks would pass even if the clip did nothing.
        Assert.True(moved);
        Assert.Equal(new Vector3(1, 2, 3), o.LocalPosition);
        Assert.Equal(new Vector3(1.5f), o.LocalScale);
    }

    [Fact]
    public void A_sequence_plays_its_clips_one_after_another()
    {
        var (host, scene) = World.Empty();
        SceneObject o = scene.CreateObject("o");
        // Neither clip sets From, so the second has to start at the size where the first one
        // ended.
        Animator animator = o.AddComponent<Animator>(a => a.AddState("grow then shrink", new SequenceClip(
            new ScaleClip { To = new Vector3(3), DurationSeconds = 0.5 },
            new ScaleClip { To = new Vector3(0.5f), DurationSeconds = 0.5 })));
        host.RunFrame();
        animator.Play("grow then shrink");

        host.RunFrames(30);
        Assert.Equal(new Vector3(3), o.LocalScale);
        host.RunFrames(15);
        // Halfway through the second clip the size is between 3 and 0.5, which shows that it
        // shrinks gradually and doesn't jump.
        Assert.InRange(o.LocalScale.X, 0.6f, 2.9f);
        host.RunFrames(15);
        Assert.Equal(new Vector3(0.5f), o.LocalScale);
    }
}

public class ParticleEffectTests
{
    /// <summary>
    /// Puts an effect of 20 particles that live for one second at (0, 5, 0). The height makes it
    /// visible whether particles start at the object or at the world's origin.
    /// </summary>
    private static (GameHost Host, ParticleEffect Effect) Effect(float scale = 1f)
    {
        var (host, scene) = World.Empty();
        SceneObject o = scene.CreateObject("blast");
        o.Position = new Vector3(0, 5, 0);
        o.LocalScale = new Vector3(scale);
        ParticleEffect effect = o.AddComponent<ParticleEffect>(e => { e.Count = 20; e.LifetimeSeconds = 1f; });
        host.RunFrame();
        return (host, effect);
    }

    [Fact]
    public void A_burst_spreads_in_game_time_and_dies_out()
    {
        var (host, effect) = Effect();
        effect.Play();
        Assert.Equal(20, effect.Particles.Count);
        // Particles exist as soon as Play returns, all of them at the object's position.
        Assert.All(effect.Particles, p => Assert.Equal(new Vector3(0, 5, 0), p.Position));

        // At a time scale of 0 frames still run but game time stands still, so no particle may
        // move.
        host.Engine.Clock.TimeScale = 0f;
        host.RunFrames(10);
        Assert.All(effect.Particles, p => Assert.Equal(new Vector3(0, 5, 0), p.Position));

        host.Engine.Clock.TimeScale = 1f;
        host.RunFrames(10);
        Assert.All(effect.Particles, p => Assert.NotEqual(new Vector3(0, 5, 0), p.Position));
        // Together with the 10 frames before, this is about 1.17 s, past the lifetime of 1 s.
        host.RunFrames(60);
        Assert.False(effect.IsAlive);
        Assert.Equal(1, effect.PlayCount);
    }

    [Fact]
    public void The_object_scale_scales_the_particles()
    {
        var (_, small) = Effect(1f);
        var (_, big) = Effect(3f);
        small.Play();
        big.Play();

        // The effects live in separate worlds, so this needs the first particle of both bursts to
        // have the same base size. The 4 is the number of decimal places compared.
        Assert.Equal(small.SizeOf(small.Particles[0]) * 3f, big.SizeOf(big.Particles[0]), 4);
    }

    [Fact]
    public void Bursts_leave_the_game_random_numbers_alone()
    {
        var (host, effect) = Effect();
        // Seeded like the engine's own generator. Had Play drawn even one number from the engine,
        // the next values would no longer match.
        var reference = new GameRandom(1);

        effect.Play();

        Assert.Equal(reference.Range(0, 1000), host.Engine.Random.Range(0, 1000));
    }

    [Fact]
    public void Steady_bursts_allocate_nothing_once_the_pool_has_grown()
    {
        var (host, effect) = Effect();
        // Each round outlives its particles (70 frames against 1 s), so the bursts that follow can
        // reuse what the earlier ones left.
        for (int i = 0; i < 3; i++)
        {
            effect.Play();
            host.RunFrames(70);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        effect.Play();
        // Calls Update directly and not through a frame, so the rest of the engine doesn't add to
        // the count.
        for (int i = 0; i < 70; i++)
            effect.Update();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}

public class CameraShakerTests
{
    private static (GameHost Host, Camera Camera) WithCamera()
    {
        var (host, scene) = World.Empty();
        SceneObject o = scene.CreateObject("camera");
        o.Tag = Camera.MainCameraTag;
        Camera camera = o.AddComponent<Camera>();
        host.RunFrame();
        return (host, camera);
    }

    [Fact]
    public void A_shake_rises_moves_smoothly_and_ends_exactly_at_rest()
    {
        var (host, camera) = WithCamera();
        Vector3 pose = camera.SceneObject.Position;

        // The last two arguments are the fade-in and fade-out times, so the shake lasts 1.1 s in
        // all.
        host.Engine.Shaker.ShakeOnce(4f, 4f, 0.1f, 1f);
        var offsets = new List<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
            offsets.Add(camera.ShakeOffset);
        }

        Assert.Contains(offsets, o => o.Length() > 0.05f);
        // Neighbouring frames must stay close together; an offset drawn at random for each frame
        // would make jumps.
        for (int i = 1; i < offsets.Count; i++)
            Assert.True(Vector3.Distance(offsets[i], offsets[i - 1]) < 0.2f, $"jump at frame {i}");
        // Brings the total to 70 frames, just past 1.1 s. The offset has to be exactly zero by
        // then, not merely small.
        host.RunFrames(10);
        Assert.Equal(Vector3.Zero, camera.ShakeOffset);
        Assert.Equal(Quaternion.Identity, camera.ShakeRotation);
        Assert.Equal(0, host.Engine.Shaker.ActiveCount);
        // The shake is kept in an offset of its own and never written into the object's position,
        // so game code that reads the position isn't disturbed.
        Assert.Equal(pose, camera.SceneObject.Position);
    }

    /// <summary>
    /// With both times counted as none, the shake has no length and never becomes active. In the
    /// last case the NaN is dropped, but the fade-out of 1 s remains and keeps one shake running.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0)]
    [InlineData(-1f, float.PositiveInfinity, 0)]
    [InlineData(float.NaN, 1f, 1)]
    public void Bad_fade_times_count_as_none_and_never_give_a_broken_offset(float fadeIn, float fadeOut, int active)
    {
        var (host, camera) = WithCamera();

        host.Engine.Shaker.ShakeOnce(5f, 5f, fadeIn, fadeOut);
        host.RunFrame();

        Assert.Equal(active, host.Engine.Shaker.ActiveCount);
        // A NaN or infinity on any axis carries over into the length, so one check covers all
        // three.
        Assert.True(float.IsFinite(camera.ShakeOffset.Length()));
        Assert.Equal(active == 0, camera.ShakeOffset == Vector3.Zero);
    }
}

public class AudioSourceTests
{
    [Fact]
    public void Play_reaches_the_backend_changes_follow_while_playing_and_switching_off_silences()
    {
        var (host, scene) = World.Empty();
        var backend = new RecordingAudioBackend();
        host.Engine.Audio = backend;
        SceneObject o = scene.CreateObject("speaker");
        AudioSource source = o.AddComponent<AudioSource>(s => s.Clip = new AudioClip("Blast", new float[10], 44100));
        // A source without a clip: playing it must reach the backend with nothing.
        AudioSource empty = o.AddComponent<AudioSource>();

        source.Volume = 0.5f;
        // The source isn't playing yet, so the new volume is just remembered.
        Assert.Empty(backend.Updates);
        source.Play();
        empty.Play();
        // Changed while playing, so it is passed on at once. The single update carries the volume
        // set earlier as well.
        source.Pitch = 1.5f;
        o.SetActive(false);

        // The object is off, so this call is ignored: the backend has heard one play and PlayCount
        // stays at 1.
        source.Play();

        Assert.Equal(["Blast"], backend.Played);
        Assert.Equal([("Blast", 0.5f, 1.5f, false)], backend.Updates);
        Assert.False(source.IsPlaying);
        Assert.Equal(1, source.PlayCount);
    }

    /// <summary>
    /// NaN needs care of its own, because Math.Clamp hands it back unchanged; here it has to become
    /// silence.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_stays_between_zero_and_one(float set, float expected)
    {
        var (_, scene) = World.Empty();
        AudioSource source = scene.CreateObject("s").AddComponent<AudioSource>();

        source.Volume = set;

        Assert.Equal(expected, source.Volume);
    }
}
