namespace Hopspire.Game;

/// <summary>
/// Plays lab batches on every core: one <see cref="LabSession"/> (one world) per worker thread and batch, races
/// handed out by index. Each race's seed comes from the batch's seed and the race's index, and each race plays as
/// if alone (see <see cref="LabSession"/>), so the outcomes, and every count and mean made from them, do not
/// depend on the number of threads or on which thread played which race.
/// </summary>
public static class RaceLab
{
    /// <summary>The lab's frame: the game's 60 frames a second.</summary>
    public const float Step = 1f / 60f;

    /// <summary>The seed of race <paramref name="index"/> of a run seeded with <paramref name="runSeed"/>: a
    /// 64-bit mix of both, so neighbouring races and neighbouring run seeds get unrelated towers.</summary>
    public static int RaceSeed(int runSeed, int index)
    {
        ulong z = ((ulong)(uint)runSeed << 32) | (uint)index;
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }

    /// <summary>Plays every race of every batch; the result holds each batch's outcomes in race order.</summary>
    /// <param name="threads">Worker threads, at least 1 (clamped).</param>
    /// <param name="raceDone">Called from the workers after each race (keep it cheap and thread-safe).</param>
    public static RaceOutcome[][] Run(IReadOnlyList<LabBatch> batches, int threads, Action? raceDone = null,
        CancellationToken cancel = default)
    {
        var results = new RaceOutcome[batches.Count][];
        var jobs = new List<(int Batch, int From, int To)>();
        // Chunks of a few races: few enough hand-outs to cost nothing, small enough to keep every core busy
        // to the end of a short batch.
        const int chunk = 8;
        for (int b = 0; b < batches.Count; b++)
        {
            results[b] = new RaceOutcome[Math.Max(0, batches[b].Races)];
            for (int i = 0; i < batches[b].Races; i += chunk) jobs.Add((b, i, Math.Min(batches[b].Races, i + chunk)));
        }
        int next = -1;
        Exception? failure = null;
        void Work()
        {
            try
            {
                LabSession? session = null;
                int sessionBatch = -1;
                int j;
                while (!cancel.IsCancellationRequested && (j = Interlocked.Increment(ref next)) < jobs.Count)
                {
                    var (b, from, to) = jobs[j];
                    var batch = batches[b];
                    if (session is null || sessionBatch != b)
                    {
                        // A scene load costs as much as a couple of races, so a worker keeps its world from batch to
                        // batch when the new batch only sets other values for the same names (a sweep's rows):
                        // every value the old batch set is overwritten.
                        if (session is null || !session.TryReconfigure(batch.Policy, batch.Overrides))
                            session = new LabSession(batch.Policy, batch.Overrides);
                        sessionBatch = b;
                    }
                    for (int i = from; i < to; i++)
                    {
                        int race = batch.First + i;
                        results[b][i] = session.Play(race, RaceSeed(batch.Seed, race), batch.Level);
                        raceDone?.Invoke();
                    }
                }
            }
            catch (Exception ex)
            {
                Interlocked.CompareExchange(ref failure, ex, null);
            }
        }
        int n = Math.Clamp(threads, 1, Math.Max(1, jobs.Count));
        if (n == 1) Work();
        else
        {
            var workers = new Thread[n];
            for (int t = 0; t < n; t++)
            {
                // Each world stays on the thread that made it (the current world is per thread).
                workers[t] = new Thread(Work) { IsBackground = true, Name = "race lab " + t };
                workers[t].Start();
            }
            foreach (var w in workers) w.Join();
        }
        if (failure is not null) throw new InvalidOperationException("A lab worker failed: " + failure.Message, failure);
        cancel.ThrowIfCancellationRequested();
        return results;
    }

    /// <summary>One batch, summed up.</summary>
    public static SimulationSummary Simulate(LabBatch batch, int threads)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var outcomes = Run(new[] { batch }, threads)[0];
        return SimulationSummary.Of(outcomes, watch.Elapsed.TotalSeconds);
    }

    /// <summary>The reference for every shortcut: race <paramref name="index"/> on a world of its own, made for it
    /// alone, with particles and animation on, stepped frame by frame.</summary>
    public static RaceOutcome PlayAlone(LabBatch batch, int index) =>
        new LabSession(batch.Policy, batch.Overrides, looks: true).Play(index, RaceSeed(batch.Seed, index), batch.Level);
}
