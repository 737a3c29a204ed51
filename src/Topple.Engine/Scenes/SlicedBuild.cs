using System.Runtime.ExceptionServices;

namespace Topple.Engine;

/// <summary>
/// Runs a scene builder a slice at a time, so a big scene is built over several frames while the running one keeps
/// drawing. The builder runs on a thread of its own, but only while the main thread waits for it: the two never
/// run at once, so the builder needs no locking and sees the engine exactly as the main thread left it. It hands
/// back at the next object it creates once its slice is used up.
/// </summary>
internal sealed class SlicedBuild : IDisposable
{
    private readonly SemaphoreSlim resume = new(0, 1);
    private readonly SemaphoreSlim handBack = new(0, 1);
    private readonly IWallClock clock;
    private readonly Thread thread;
    private double budgetMs;
    private TimeSpan sliceStarted;
    private bool cancelled;
    private ExceptionDispatchInfo? failure;

    // The slices are measured on clock; warmUp runs on the build's thread after the builder: work best done
    // before the scene runs.
    public SlicedBuild(Scene scene, Action<Scene> build, IWallClock clock, Action<Action>? warmUp = null)
    {
        this.clock = clock;
        Scene = scene;
        scene.Slicer = this;
        scene.BeginBuild();
        // The builder runs as if on the main thread: with its culture too.
        System.Globalization.CultureInfo culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo uiCulture = System.Globalization.CultureInfo.CurrentUICulture;
        thread = new Thread(() =>
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
            System.Globalization.CultureInfo.CurrentUICulture = uiCulture;
            Body(build, warmUp);
        })
        { IsBackground = true, Name = "Scene build" };
        thread.Start();
    }

    public Scene Scene { get; }

    public bool Finished { get; private set; }

    /// <summary>Physics marks made while the scene was not yet running, replayed when it starts.</summary>
    internal List<Component> DeferredPhysics { get; } = [];

    /// <summary>Lets the builder run for about <paramref name="milliseconds"/> (forever when infinite).</summary>
    public void RunSlice(double milliseconds)
    {
        if (Finished)
            return;
        budgetMs = milliseconds;
        sliceStarted = clock.Elapsed;
        resume.Release();
        handBack.Wait();
        // The builder's thread has let go of both semaphores for good once it finished.
        if (Finished)
            Dispose();
    }

    public void Dispose()
    {
        resume.Dispose();
        handBack.Dispose();
    }

    /// <summary>Called by the builder's thread at each new object: hands back once the slice is used up.</summary>
    public void Checkpoint()
    {
        if (Thread.CurrentThread != thread || (clock.Elapsed - sliceStarted).TotalMilliseconds < budgetMs)
            return;
        handBack.Release();
        resume.Wait();
        if (cancelled)
            throw new BuildCancelledException();
        sliceStarted = clock.Elapsed;
    }

    /// <summary>Stops a build that will not be used; its half-built scene is dropped unwoken.</summary>
    public void Cancel()
    {
        if (Finished)
            return;
        cancelled = true;
        RunSlice(double.PositiveInfinity);
    }

    /// <summary>Main thread, after the switch: a builder that failed fails here, as a direct build would.</summary>
    public void ThrowIfFailed() => failure?.Throw();

    private void Body(Action<Scene> build, Action<Action>? warmUp)
    {
        resume.Wait();
        try
        {
            if (!cancelled)
                build(Scene);
            if (!cancelled && warmUp != null)
                WarmUp(warmUp);
        }
        catch (BuildCancelledException)
        {
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }
        finally
        {
            Finished = true;
            handBack.Release();
        }
    }

    /// <summary>Only ever saves time: a warm-up that fails leaves the scene as built.</summary>
    private void WarmUp(Action<Action> warmUp)
    {
        try
        {
            Checkpoint();
            warmUp(Checkpoint);
        }
        catch (BuildCancelledException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            WarmUpFailure = e;
        }
    }

    /// <summary>Why the warm-up failed, if it did (the scene is fine either way).</summary>
    public Exception? WarmUpFailure { get; private set; }

    private sealed class BuildCancelledException : Exception;
}
