using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Glint.Bench;

/// <summary>The scene walk alone (no drawing): 5,000 dots and a screen of interface into a render list.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class RenderListBench
{
    private HeadlessHost _host = null!;
    private readonly RenderListBuilder _builder = new();
    private readonly RenderList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        BenchScene.Build(_host.Runtime, WindowBench.Dots);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Build()
    {
        _builder.Build(_host.Runtime, _list);
        return _list.Count;
    }
}
