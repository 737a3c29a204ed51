using System.Numerics;

namespace Topple.Engine;

/// <summary>
/// Creates and advances tweens on the scaled game clock (frame step 6). Factories take the start value when they
/// are called; every tween uses <see cref="Easing.Default"/> until <see cref="Tween.SetEase"/> says otherwise.
/// </summary>
public sealed class TweenManager
{
    private readonly GameEngine engine;
    private readonly List<Tween> tweens = [];
    private Tween[] buffer = [];

    internal TweenManager(GameEngine engine) => this.engine = engine;

    /// <summary>Running tweens; tests use it to check nothing is left behind.</summary>
    public int Count => tweens.Count(t => t.IsRunning);

    /// <summary>A tween of anything: <paramref name="apply"/> receives the eased progress, exactly 1 at the end
    /// (the typed factories then set the end value itself, so no rounding is left over).</summary>
    public Tween Custom(object? target, double durationSeconds, Action<float> apply)
    {
        var tween = new Tween(target, engine.Clock.Time, durationSeconds, apply);
        tweens.Add(tween);
        return tween;
    }

    public Tween Value(object? target, Func<float> get, Action<float> set, float to, double durationSeconds)
    {
        float from = get();
        return Custom(target, durationSeconds, t => set(t == 1f ? to : from + (to - from) * t));
    }

    public Tween Vector(object? target, Func<Vector3> get, Action<Vector3> set, Vector3 to, double durationSeconds)
    {
        Vector3 from = get();
        return Custom(target, durationSeconds, t => set(t == 1f ? to : Vector3.Lerp(from, to, t)));
    }

    public Tween Move(SceneObject o, Vector3 to, double durationSeconds) =>
        Vector(o, () => o.Position, v => o.Position = v, to, durationSeconds);

    public Tween MoveX(SceneObject o, float to, double durationSeconds) =>
        Value(o, () => o.Position.X, x => o.Position = o.Position with { X = x }, to, durationSeconds);

    public Tween MoveY(SceneObject o, float to, double durationSeconds) =>
        Value(o, () => o.Position.Y, y => o.Position = o.Position with { Y = y }, to, durationSeconds);

    public Tween MoveZ(SceneObject o, float to, double durationSeconds) =>
        Value(o, () => o.Position.Z, z => o.Position = o.Position with { Z = z }, to, durationSeconds);

    public Tween LocalMove(SceneObject o, Vector3 to, double durationSeconds) =>
        Vector(o, () => o.LocalPosition, v => o.LocalPosition = v, to, durationSeconds);

    public Tween Scale(SceneObject o, Vector3 to, double durationSeconds) =>
        Vector(o, () => o.LocalScale, v => o.LocalScale = v, to, durationSeconds);

    public Tween Scale(SceneObject o, float uniform, double durationSeconds) => Scale(o, new Vector3(uniform), durationSeconds);

    /// <summary>World rotation to <paramref name="to"/> along the shortest arc.</summary>
    public Tween Rotate(SceneObject o, Quaternion to, double durationSeconds)
    {
        Quaternion from = o.Rotation;
        return Custom(o, durationSeconds, t => o.Rotation = t == 1f ? to : Quaternion.Slerp(from, to, t));
    }

    /// <summary>World rotation until the object's forward axis faces <paramref name="point"/> (taken now).</summary>
    public Tween LookAt(SceneObject o, Vector3 point, double durationSeconds, Vector3? up = null)
    {
        Vector3 direction = point - o.Position;
        Quaternion to = direction.LengthSquared() < 1e-12f ? o.Rotation : MathUtil.LookRotation(direction, up ?? Vector3.UnitY);
        return Rotate(o, to, durationSeconds);
    }

    public Tween Color(object? target, Func<Color> get, Action<Color> set, Color to, double durationSeconds)
    {
        Color from = get();
        return Custom(target, durationSeconds, t => set(t == 1f ? to : Engine.Color.Lerp(from, to, t)));
    }

    public Tween FieldOfView(Camera camera, float toDegrees, double durationSeconds) =>
        Value(camera, () => camera.FieldOfView, v => camera.FieldOfView = v, toDegrees, durationSeconds);

    public Tween AnchorPos(UiRect rect, Vector2 to, double durationSeconds)
    {
        Vector2 from = rect.AnchoredPosition;
        return Custom(rect, durationSeconds, t => rect.AnchoredPosition = t == 1f ? to : Vector2.Lerp(from, to, t));
    }

    public Tween AnchorPosX(UiRect rect, float to, double durationSeconds) =>
        Value(rect, () => rect.AnchoredPosition.X, x => rect.AnchoredPosition = rect.AnchoredPosition with { X = x }, to, durationSeconds);

    /// <summary>Fill amount of an image; values beyond 0..1 are clamped by the image.</summary>
    public Tween Fill(Image image, float to, double durationSeconds) =>
        Value(image, () => image.FillAmount, v => image.FillAmount = v, to, durationSeconds);

    /// <summary>Kills every running tween of <paramref name="target"/> (silently: no completion).</summary>
    public void KillTarget(object target)
    {
        foreach (Tween t in tweens)
        {
            if (ReferenceEquals(t.Target, target) || (t.Target is Component c && ReferenceEquals(c.SceneObject, target)))
                t.Kill();
        }
    }

    /// <summary>Frame step 6: every tween moves to the current game time; completions run in creation order.</summary>
    internal void Advance()
    {
        int n = tweens.Count;
        if (n == 0)
            return;
        if (buffer.Length < n)
            buffer = new Tween[Math.Max(n, buffer.Length * 2)];
        tweens.CopyTo(buffer);
        double time = engine.Clock.Time;
        for (int i = 0; i < n; i++)
        {
            Tween t = buffer[i];
            buffer[i] = null!;
            if (!t.IsRunning)
                continue;
            if (t.IsTargetGone)
            {
                t.State = TweenState.Killed;
                continue;
            }

            bool finished;
            try
            {
                finished = t.Advance(time);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                engine.Log.Error($"Tween failed: {e}");
                t.State = TweenState.Killed;
                continue;
            }

            if (!finished)
                continue;
            try
            {
                t.Complete();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                engine.Log.Error($"Tween completion failed: {e}");
            }
        }

        tweens.RemoveAll(t => !t.IsRunning);
    }

    internal void Clear()
    {
        foreach (Tween t in tweens)
            t.Kill();
        tweens.Clear();
    }
}
