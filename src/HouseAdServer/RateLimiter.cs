using System.Collections.Concurrent;

namespace Pebblewood.HouseAdServer;

/// <summary>
/// Token buckets by name (a key, a device): each holds up to <c>burst</c> requests and fills at <c>perMinute</c>.
/// Full buckets are forgotten now and then, so a flood of made-up device ids costs memory only while it lasts.
/// </summary>
public sealed class RateLimiter(double perMinute, double burst)
{
    sealed class Bucket { public double Tokens; public long Stamp; }

    readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    long lastSweep = Environment.TickCount64;
    public bool Off => perMinute <= 0;

    public bool Take(string name)
    {
        if (Off) return true;
        long now = Environment.TickCount64;
        var b = buckets.GetOrAdd(name, _ => new Bucket { Tokens = burst, Stamp = now });
        bool ok;
        lock (b)
        {
            b.Tokens = Math.Min(burst, b.Tokens + (now - b.Stamp) * perMinute / 60_000.0);
            b.Stamp = now;
            ok = b.Tokens >= 1;
            if (ok) b.Tokens -= 1;
        }
        if (now - Interlocked.Read(ref lastSweep) > 60_000 && Interlocked.Exchange(ref lastSweep, now) != now) Sweep(now);
        return ok;
    }

    void Sweep(long now)
    {
        foreach (var (name, b) in buckets)
            lock (b)
                if (b.Tokens + (now - b.Stamp) * perMinute / 60_000.0 >= burst) buckets.TryRemove(name, out _);
    }

    public int Tracked => buckets.Count;
}
