/*
 * Checks how log lines written on worker threads reach sinks and listeners. A sink has them at
 * once, while Log.written handlers get them later, on the main thread and in the order of writing.
 * OnOtherThread joins its worker, so the worker's lines are complete before the main thread goes
 * on.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class LogTests : EngineTest
{
    /// <summary>Runs <paramref name="work"/> on a thread of its own (a task could run inline on the waiting thread).</summary>
    static void OnOtherThread(Action work)
    {
        var t = new Thread(() => work());
        t.Start();
        t.Join();
    }

    sealed class Lines : ILogSink
    {
        public readonly List<string> written = new();
        /// <summary>
        /// Write can be called from several threads, and List is not made for concurrent Add.
        /// </summary>
        public void Write(LogType type, string message) { lock (written) written.Add(message); }
    }

    [Fact]
    public void Lines_from_other_threads_reach_the_listeners_on_the_main_thread_at_the_next_frame_in_order()
    {
        var sink = new Lines();
        Log.AddSink(sink);
        var heard = new List<(string text, int thread)>();
        Log.written += (_, m) => heard.Add((m, Environment.CurrentManagedThreadId));

        OnOtherThread(() => { Log.Info("worker 1"); Log.Warning("worker 2"); });
        Assert.Equal(new[] { "worker 1", "worker 2" }, sink.written);
        Assert.Empty(heard);

        Step();
        Log.Info("main");
        Assert.Equal(new[] { "worker 1", "worker 2", "main" }, heard.Select(h => h.text));
        Assert.All(heard, h => Assert.Equal(Environment.CurrentManagedThreadId, h.thread));
    }

    [Fact]
    public void A_main_thread_line_comes_after_the_lines_other_threads_wrote_before_it()
    {
        var heard = new List<string>();
        Log.written += (_, m) => heard.Add(m);
        OnOtherThread(() => Log.Info("worker"));
        // There is no Step here: the main thread's own line has to bring the waiting worker line
        // out ahead of it.
        Log.Info("main");
        Assert.Equal(new[] { "worker", "main" }, heard);
    }
}
