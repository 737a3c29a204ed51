using System.Collections.Concurrent;
using Raylib_cs;

namespace Topple.Desktop.Tests;

/// <summary>
/// The one window of the test process and the thread that owns its GL context. raylib does not reliably survive
/// closing and reopening its window in one process, and GL calls must come from the context's thread, so every
/// window test runs its body here. The window closes, on its thread, as the process ends: left open, the GL
/// driver and the display connection are torn down under it by the native exit.
/// </summary>
internal static class SharedWindow
{
    public const int Width = 540;
    public const int Height = 960;

    private static readonly BlockingCollection<Action> Work = [];
    private static readonly Lazy<Thread> Owner = new(() =>
    {
        var thread = new Thread(Loop) { IsBackground = true, Name = "window" };
        thread.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Close(thread);
        return thread;
    });

    public static T Run<T>(Func<T> body)
    {
        WindowRequirement.Demand();
        _ = Owner.Value;
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Work.Add(() =>
        {
            try
            {
                done.SetResult(body());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public static void Run(Action body) => Run(() =>
    {
        body();
        return true;
    });

    private static void Loop()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Topple tests");
        foreach (Action action in Work.GetConsumingEnumerable())
            action();
        if (Raylib.IsWindowReady())
            Raylib.CloseWindow();
    }

    /// <summary>Lets the window thread finish the work it has, close the window and end; a thread stuck in a test
    /// that never ended is not waited for long.</summary>
    private static void Close(Thread owner)
    {
        Work.CompleteAdding();
        owner.Join(TimeSpan.FromSeconds(10));
    }
}
