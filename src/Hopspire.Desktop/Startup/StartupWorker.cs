using System.Runtime.ExceptionServices;

namespace Hopspire.Desktop;

/// <summary>Runs a piece of the start-up on a thread of its own while the main thread does another (a window run
/// prepares its world while the window opens). A thread rather than the pool's: starting the pool would cost the
/// main thread time just when it should be asking for the window.</summary>
internal sealed class StartupWorker<T>
{
    private readonly Thread thread;
    private T? result;
    private ExceptionDispatchInfo? failure;

    private StartupWorker(Func<T> work, string name)
    {
        thread = new Thread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception ex)
            {
                failure = ExceptionDispatchInfo.Capture(ex);
            }
        }) { IsBackground = true, Name = name };
    }

    public static StartupWorker<T> Start(Func<T> work, string name)
    {
        var worker = new StartupWorker<T>(work, name);
        worker.thread.Start();
        return worker;
    }

    /// <summary>Waits for the work; what it threw is thrown here, on the waiting thread.</summary>
    public T Finish()
    {
        thread.Join();
        failure?.Throw();
        return result!;
    }
}
