using BenchmarkDotNet.Attributes;
using Engine;

namespace Glint.Bench;

/// <summary>
/// One durable settings write (its own committed, fsynced transaction) on the default SQLite
/// store, in a temporary data folder on the same disk as the system's temp folder.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SettingsBench
{
    private string _dir = string.Empty;
    private SqliteSettings _store = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "glint-settings-bench-" + Guid.NewGuid().ToString("N"));
        _store = new SqliteSettings(_dir);
        // A realistic table: the game stores a few hundred keys.
        for (var i = 0; i < 300; i++) _store.SetInt("Puzzle_" + i, i);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public void SetInt() => _store.SetInt("Coins", ++_n);

    [Benchmark]
    public void SetString() => _store.SetString("LastCategory", (++_n & 1) == 0 ? "animals" : "food");

    [Benchmark]
    public int GetInt() => _store.GetInt("Puzzle_150");
}
