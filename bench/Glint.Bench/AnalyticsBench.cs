using BenchmarkDotNet.Attributes;
using Engine;
using Tallyx;

namespace Glint.Bench;

/// <summary>
/// What the game pays when it tracks one event: the analytics library builds the record's header
/// (fourteen dimensions, the network probe and an MD5) and adds the record to the queue. Within a
/// second the file is written with the queue: the main thread only copies the queue's lists
/// (<see cref="SnapshotForTheWrite"/>); the JSON and the file are made on a worker thread
/// (<see cref="WriteInTheBackground"/>, timed until the file is on disk). The save on a focus
/// loss, a quit or a successful upload (<see cref="SaveFile"/>) still runs on the main thread. All
/// grow with the queue: short while uploads work, at its cap of 5000 records only on a machine
/// that never uploads.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AnalyticsBench
{
    private string _dir = string.Empty;
    private HeadlessHost _host = null!;
    private TallyxInstance _tallyx = null!;
    private readonly Dictionary<string, string> _attributes = new()
    {
        ["PuzzleNumber"] = "14",
        ["PercentRevealed"] = "62",
        ["DidComplete"] = "True",
        ["CoinBalance"] = "240",
        ["PuzzleName"] = "Accordion",
    };

    [Params(0, 1000, 5000)]
    public int Queued { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Handler = new ConsoleLogHandler { MinimumType = LogType.Warning };
        _dir = Path.Combine(Path.GetTempPath(), "glint-analytics-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _host = new HeadlessHost(options: new RuntimeOptions { DataDirectory = _dir });
        _tallyx = new TallyxInstance(new TallyxConfiguration(string.Empty)
        {
            autoOpenCloseSessions = false,
            storageConfig = new LocalFileStorage.Configuration { filename = Constants.STORAGE_FILE_NAME, saveOnApplicationBackgroundAndQuit = false },
        });
        _tallyx.OpenSession();
        for (var i = 1; i < Queued; i++) _tallyx.TagEvent("PuzzleAttempted", _attributes);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>At the cap the oldest record is dropped, so the queue keeps its length from call to call.</summary>
    [Benchmark]
    public void TagEvent()
    {
        _tallyx.TagEvent("PuzzleAttempted", _attributes);
        if (Queued < 5000 && _tallyx.Analytics.RecordsStorage.TotalRecords() > Math.Max(Queued, 1)) DropNewest();
    }

    /// <summary>Keeps the queue at its size below the cap, so every call measures the same length.</summary>
    private void DropNewest()
    {
        var payload = _tallyx.Analytics.RecordsStorage.payloads[^1];
        payload.events.RemoveAt(payload.events.Count - 1);
    }

    /// <summary>The save on a focus loss, a quit or a successful upload: the queue's JSON, then the whole file.</summary>
    [Benchmark]
    public void SaveFile()
    {
        _tallyx.Analytics.WriteQueueToStorage();
        _tallyx.Storage.Save();
    }

    /// <summary>What the main thread pays for each background write of the queue.</summary>
    [Benchmark]
    public AnalyticsRecordsStorage SnapshotForTheWrite() => _tallyx.Analytics.RecordsStorage.Snapshot();

    /// <summary>The background write from the snapshot until the file is on disk (on a worker thread; the frame does not wait).</summary>
    [Benchmark]
    public void WriteInTheBackground()
    {
        var queue = _tallyx.Analytics.RecordsStorage.Snapshot();
        _tallyx.Storage.SaveInBackground(Constants.ANALYTICS_RECORDS_QUEUE_KEY, queue.GetJsonData).GetAwaiter().GetResult();
    }

    [Benchmark]
    public List<StringKeyValuePair> DefaultDimensions() => DefaultDimensionsBuilder.NewDefaultDimensionsList(_tallyx);
}
