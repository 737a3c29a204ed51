using System.Collections.Concurrent;
using Raylib_cs;

namespace Topple.Desktop.Tests;

/// <summary>
/// The one window of the test process and the thread that owns its GL context. raylib does not reliably survive
/// closing and reopening its window in one process, and GL calls must come from the context's thread, so every
/// window test runs its body here.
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
    }
}
