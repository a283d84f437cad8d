using System.Collections.Concurrent;

namespace Tarn.Desktop.Tests;

/// <summary>
/// One hidden raylib window for the whole test run, owned by a thread of its own: GL calls must come from the
/// thread that made the context, and xunit moves tests between threads. Tests hand it work with <see cref="Run{T}"/>.
/// </summary>
public sealed class GraphicsThread : IDisposable
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private SceneRenderer? renderer;
    private Exception? openError;

    public GraphicsThread()
    {
        using var ready = new ManualResetEventSlim();
        thread = new Thread(() =>
        {
            try
            {
                if (WindowFactAttribute.HasDisplay)
                {
                    GraphicsContext.Open(64, 64, "Tarn tests", hidden: true);
                    renderer = new SceneRenderer();
                }
            }
            catch (Exception ex)
            {
                openError = ex;
            }
            ready.Set();
            foreach (var item in work.GetConsumingEnumerable()) item();
            renderer?.Dispose();
            GraphicsContext.Close();
        }) { IsBackground = true, Name = "Tarn GL" };
        thread.Start();
        ready.Wait();
    }

    /// <summary>Runs a function on the GL thread with the shared renderer and gives its result (or its exception).</summary>
    public T Run<T>(Func<SceneRenderer, T> body)
    {
        if (openError is not null) throw new InvalidOperationException("The test window could not be opened.", openError);
        if (renderer is null) throw new InvalidOperationException("No display: window tests need DISPLAY (run .ci/run).");
        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try { result = body(renderer); }
            catch (Exception ex) { error = ex; }
            done.Set();
        });
        done.Wait();
        if (error is not null) throw new InvalidOperationException("A GL-thread call failed: " + error.Message, error);
        return result;
    }

    public void Dispose()
    {
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
        work.Dispose();
    }
}
