using System.Threading.Channels;

namespace Pebblewood.HouseAdServer;

/// <summary>The queue is full or closed: the request is answered as failed, and the game asks again later.</summary>
public sealed class WriteRefusedException(string message) : Exception(message);

/// <summary>
/// Registrations and events wait here in memory and go to the database in batches: one transaction a batch, the
/// next batch as soon as the last is written (at least <see cref="Interval"/> after it began), several loops at once
/// where the store takes several writers. A write's task ends once its batch is committed, so an answer of success
/// means stored. Closing drains the queue.
/// </summary>
public sealed class WriteQueue : IAsyncDisposable
{
    readonly record struct Pending(HouseAdWrite Write, TaskCompletionSource Done);

    readonly Channel<Pending> channel;
    readonly HouseAdDatabase db;
    readonly Action<string> log;
    readonly Task[] loops;
    public TimeSpan Interval { get; }
    public int MaxBatch { get; }
    long batches, written;
    public long Batches => Interlocked.Read(ref batches);
    public long Written => Interlocked.Read(ref written);

    public WriteQueue(HouseAdDatabase db, Action<string> log, int capacity = 100_000, int maxBatch = 5_000, TimeSpan? interval = null)
    {
        this.db = db;
        this.log = log;
        MaxBatch = maxBatch;
        Interval = interval ?? TimeSpan.Zero;
        int writers = Math.Max(1, db.Writers);
        channel = Channel.CreateBounded<Pending>(new BoundedChannelOptions(capacity) { SingleReader = writers == 1, FullMode = BoundedChannelFullMode.Wait });
        loops = Enumerable.Range(0, writers)
            .Select(_ => Task.Factory.StartNew(Loop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap())
            .ToArray();
    }

    /// <summary>Ends when the write is stored; fails when it could not be (the queue full or closed, the database down).</summary>
    public Task Enqueue(HouseAdWrite w)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!channel.Writer.TryWrite(new Pending(w, done)))
            return Task.FromException(new WriteRefusedException("the server is busy"));
        return done.Task;
    }

    async Task Loop()
    {
        var reader = channel.Reader;
        var batch = new List<Pending>(MaxBatch);
        var writes = new List<HouseAdWrite>(MaxBatch);
        long began = 0;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            var wait = Interval.TotalMilliseconds - (Environment.TickCount64 - began);
            if (Interval > TimeSpan.Zero && wait >= 1) await Task.Delay(TimeSpan.FromMilliseconds(wait)).ConfigureAwait(false);
            began = Environment.TickCount64;
            batch.Clear();
            writes.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var p)) { batch.Add(p); writes.Add(p.Write); }
            if (batch.Count == 0) continue;
            Exception? failed = null;
            // a lost connection or a deadlock with another process is tried once more before the batch fails
            for (int attempt = 0; attempt < 3; attempt++)
            {
                try
                {
                    await db.WriteAsync(writes, CancellationToken.None).ConfigureAwait(false);
                    failed = null;
                    break;
                }
                catch (Exception e)
                {
                    failed = e;
                    if (attempt < 2) await Task.Delay(50 * (attempt + 1)).ConfigureAwait(false);
                }
            }
            if (failed != null)
            {
                log($"house-ad-server: a batch of {batch.Count} writes failed: {failed.GetType().Name}: {failed.Message}");
                foreach (var p in batch) p.Done.TrySetException(new WriteRefusedException("the database could not store it"));
                continue;
            }
            Interlocked.Increment(ref batches);
            Interlocked.Add(ref written, batch.Count);
            foreach (var p in batch) p.Done.TrySetResult();
        }
    }

    /// <summary>Takes no more writes and waits until every queued one is written.</summary>
    public async ValueTask DisposeAsync()
    {
        channel.Writer.TryComplete();
        await Task.WhenAll(loops).ConfigureAwait(false);
    }
}
