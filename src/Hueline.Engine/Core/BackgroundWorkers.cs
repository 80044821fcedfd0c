namespace Hueline.Engine;

/// <summary>
/// A few threads below normal priority for heavy work that can wait (rendering the gallery's tiles):
/// never more than half the cores less one, so the main thread and the driver always find a core
/// free and frames keep their pace while it runs.
/// </summary>
public sealed class BackgroundWorkers : TaskScheduler
{
    public static readonly BackgroundWorkers Shared = new(DefaultThreads(Environment.ProcessorCount));

    public static int DefaultThreads(int cores) => Math.Max(1, cores / 2 - 1);

    private readonly System.Collections.Concurrent.BlockingCollection<Task> _queue = new();
    private readonly int _threads;

    public BackgroundWorkers(int threads)
    {
        _threads = Math.Max(1, threads);
        for (var i = 0; i < _threads; i++)
        {
            var thread = new Thread(Work) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = $"background {i}" };
            thread.Start();
        }
    }

    public override int MaximumConcurrencyLevel => _threads;

    public Task<T> Run<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach, this);

    private void Work()
    {
        foreach (var task in _queue.GetConsumingEnumerable()) TryExecuteTask(task);
    }

    protected override void QueueTask(Task task) => _queue.Add(task);

    // Work queued here waits its turn; running it inline on a caller's thread would defeat the bound.
    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;

    protected override IEnumerable<Task> GetScheduledTasks() => _queue.ToArray();
}
