/*
 * Runs 40 files in five batches through one downloader while seeded random operations stop, start,
 * cancel, withdraw and change the number of workers, then lets the rest finish. The completion
 * callback counts the calls per file and notes those for files already withdrawn. At the end a
 * file is completed, withdrawn, or an orphan that was cancelled without being queued again, and
 * these groups must add up to the number of units. The collections have no lock, which relies on
 * completions being reported on the thread that pumps the frames.
 */
using HttpDownload;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Download;

/// <summary>Many operations at random (fixed seed) while five batches download.</summary>
public sealed class StressTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Downloader);

    [Fact]
    public void UnderRandomOperationsEachCompletionFiresOnceAndNeverForAWithdrawnUnit()
    {
        // Fixes the sequence of random draws but not the timing of the transfers, so the final
        // checks use sums and bounds instead of exact counts.
        var random = new Random(20240506);
        var bodies = new Dictionary<string, byte[]>();
        var units = new List<DownloadUnitInfo>();
        HttpDownloader loader = _world.Downloader.NewLoader(threads: 4);
        for (int batch = 1; batch <= 5; batch++)
        {
            var list = new List<DownloadUnitInfo>();
            for (int i = 0; i < 8; i++)
            {
                string name = $"b{batch}f{i}.bin";
                // Bodies have 20,000 to 59,999 bytes and a seed of their own, such as 203 for
                // b2f3, so content written to the wrong file would be noticed.
                byte[] body = DownloaderHelpers.Pattern(20_000 + random.Next(40_000), seed: batch * 100 + i);
                bodies["/" + name] = body;
                FaultScript slow = FaultScript.Ok(body) with { SlowBytes = 4000, SlowPause = TimeSpan.FromMilliseconds(2) };
                int calls = 0;
                // A quarter of the files break off at 10,000 bytes on their first request.
                bool breaks = random.Next(4) == 0;
                // The cut at 10,000 lies below the smallest body, so it does interrupt the file;
                // later requests are served in full.
                _world.Downloader.Server.Put("/" + name, _ => breaks && Interlocked.Increment(ref calls) == 1 ? slow with { CutAfter = 10_000 } : slow);
                list.Add(_world.Downloader.Unit(name, body));
            }
            units.AddRange(list);
            loader.EnqueueDownload(list, batch);
        }
        var completions = new Dictionary<string, int>();
        var withdrawn = new HashSet<string>();
        var late = new List<string>();
        // Set before the first frame is pumped, so no completion can be reported before the
        // counting starts.
        loader.SetFileCompleteCallback((name, _, _) =>
        {
            completions[name] = completions.GetValueOrDefault(name) + 1;
            if (withdrawn.Contains(name)) late.Add(name);
        });

        for (int step = 0; step < 400; step++)
        {
            _world.Downloader.Frame(loader);
            // Draws run from 0 to 39 and only 0 to 9 act, so about three frames in four just let
            // the transfers go on. Starts have two numbers and stops one, which keeps work moving.
            switch (random.Next(40))
            {
                case 0: loader.StopBatch(random.Next(1, 6)); break;
                case 1: case 2: loader.StartBatch(random.Next(1, 6)); break;
                case 3:
                    DownloadUnitInfo victim = units[random.Next(units.Count)];
                    // A file already completed is not withdrawn, since its earlier completion is
                    // legitimate. The name is recorded before the delete, so a callback raised
                    // during that call would count as late.
                    if (!completions.ContainsKey(victim.name))
                    {
                        withdrawn.Add(victim.name);
                        loader.DeleteDownload(victim);
                    }
                    break;
                case 4: loader.CancelDownloading(units[random.Next(units.Count)].name, reEnqueue: true); break;
                // Creates the orphans: the file is not put back in a ready list, so the final wait
                // must not expect it.
                case 5: loader.CancelDownloading(units[random.Next(units.Count)].name, reEnqueue: false); break;
                case 6: loader.ChangeThreadNumb(random.Next(0, 6)); break;
                case 7: loader.Stop(); break;
                case 8: case 9: loader.Start(); break;
            }
        }

        // Let everything finish: every batch running, four workers.
        for (int batch = 1; batch <= 5; batch++) loader.StartBatch(batch);
        loader.ChangeThreadNumb(4);
        loader.Start();
        // Ends when the files not withdrawn are done and reported, or when those not done are
        // orphans; without the second condition one orphan would use up the 60 seconds.
        _world.Downloader.Pump(loader, () => units.Where(u => !withdrawn.Contains(u.name)).All(u => u.isDone && completions.ContainsKey(u.name)) || AllLeftAreOrphans(loader, units, withdrawn), "the remaining files", seconds: 60);
        _world.Downloader.Pump(loader, () => loader.RunningCount == 0, "the workers to leave");
        // A file a worker finished last is reported on the main thread in a following frame.
        for (int i = 0; i < 5; i++) _world.Downloader.Frame(loader);

        Assert.Empty(late);
        Assert.All(completions, kv => Assert.Equal(1, kv.Value));
        foreach (DownloadUnitInfo unit in units.Where(u => completions.ContainsKey(u.name)))
            Assert.Equal(bodies["/" + unit.name], File.ReadAllBytes(unit.savePath));
        // Without a withdrawal, the empty "late" list would prove nothing.
        Assert.True(withdrawn.Count > 0, "the seed withdrew no unit");
        int orphans = units.Count(u => !withdrawn.Contains(u.name) && !u.isDone);
        // Withdrawn files count only if they did not complete, so none is counted twice.
        Assert.Equal(units.Count, completions.Count + orphans + withdrawn.Count(w => !completions.ContainsKey(w)));
        // At least 20 of the 40 must complete, or a run that cancelled nearly everything would
        // pass.
        Assert.True(completions.Count >= units.Count / 2, $"only {completions.Count} of {units.Count} completed ({orphans} cancelled for good)");
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    // Files cancelled without being put back stay out of every ready list: they are not waited for.
    private static bool AllLeftAreOrphans(HttpDownloader loader, List<DownloadUnitInfo> units, HashSet<string> withdrawn) =>
        units.Where(u => !withdrawn.Contains(u.name) && !u.isDone).All(u =>
        {
            DownloadFileAction job = loader.GetFileAction(u.name)!;
            return !loader.IsFileDownloading(u.name) && !job.InRun && u.refBatches.All(b => !b.readyList.Contains(job));
        }) && loader.RunningCount == 0;

    public void Dispose() => _world.Dispose();
}
