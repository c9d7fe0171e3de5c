using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Engine;
using Games.Glint;

namespace Glint.Bench;

/// <summary>Pinned to one core: the converter is single-threaded and the target is per core.</summary>
public sealed class OneCoreConfig : ManualConfig
{
    public OneCoreConfig() => AddJob(Job.Default.WithWarmupCount(2).WithIterationCount(6).WithAffinity(1));
}

/// <summary>
/// Weighted stippling to convergence (the full process: 80 relaxation iterations with the
/// decaying jitter) of 2,000 dots on a 512 × 512 picture, through the converter component on a
/// headless runtime, as the authoring tool runs it. Target: under 300 ms on one core.
/// </summary>
[Config(typeof(OneCoreConfig))]
[MemoryDiagnoser]
public class StippleBenchmarks
{
    private HeadlessHost? _host;
    private Texture2D _picture = null!;

    [Params(2000)]
    public int Dots { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.Handler = new RecordingLogHandler();
        _host = new HeadlessHost();
        _picture = TestPicture(512);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>A dark disc with a lighter ring and a soft gradient band, on white: varied density like an icon.</summary>
    public static Texture2D TestPicture(int size)
    {
        var t = new Texture2D(size, size);
        var px = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                float dx = x - size * 0.45f, dy = y - size * 0.55f;
                var d = MathF.Sqrt(dx * dx + dy * dy) / size;
                var v = d < 0.2f ? 0.15f : d < 0.3f ? 0.6f : 1f;
                if (y < size * 0.2f) v = Math.Min(v, x / (float)size);
                px[y * size + x] = new Color(v, v * 0.9f, v * 0.8f);
            }
        }
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    [Benchmark]
    public int StippleToConvergence()
    {
        var source = new SceneObject("Source").AddComponent<SpriteRenderer>();
        source.Sprite = Sprite.FromTexture("bench", _picture);
        var converter = new SceneObject("Converter").AddComponent<ImageConverter>();
        converter.image = source;
        converter.resizeImageTo = 512;
        converter.numberOfDots = Dots;
        converter.useGrayscale = true;
        converter.useColorFromSource = true;
        converter.random = new EngineRandom(1);
        converter.ConvertImage();
        converter.DoFullProcess();
        var dots = converter.Save().elements.Count;
        SceneObject.Destroy(converter.SceneObject);
        SceneObject.Destroy(source.SceneObject);
        return dots;
    }
}

/// <summary>
/// Circle packing of the same 512 × 512 picture through the circle-packing converter component:
/// three shades (white counted) sharing a budget of 150 circles, radii up to 60 pixels (the
/// authoring tool's defaults, scaled from its 100-pixel working width).
/// </summary>
[Config(typeof(OneCoreConfig))]
[MemoryDiagnoser]
public class CirclePackingBenchmarks
{
    private HeadlessHost? _host;
    private Texture2D _picture = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Handler = new RecordingLogHandler();
        _host = new HeadlessHost();
        _picture = StippleBenchmarks.TestPicture(512);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public int PackCircles()
    {
        var source = new SceneObject("Source").AddComponent<SpriteRenderer>();
        source.Sprite = Sprite.FromTexture("bench", _picture);
        var converter = new SceneObject("Converter").AddComponent<GlintConverter>();
        converter.originalSpriteRenderer = source;
        converter.resizeWidth = 512;
        converter.numberOfColors = 3;
        converter.loopsCountMax = 150;
        converter.maxRadius = 60;
        converter.radiusMod = 0.02f;
        converter.useOriginalImageColors = true;
        var dots = converter.PowerUp()!.elements.Count;
        SceneObject.Destroy(converter.SceneObject);
        SceneObject.Destroy(source.SceneObject);
        return dots;
    }
}
