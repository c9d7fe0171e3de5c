using System.Diagnostics;
using Engine;
using SkiaSharp;

namespace Glint.Authoring;

/// <summary>Reads downloaded pictures (PNG, JPEG, WebP, GIF, BMP) with SkiaSharp.</summary>
public sealed class SkiaImageDecoder : IImageDecoder
{
    public Texture2D? Decode(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return null;
        // Decoding bytes that no codec recognises throws inside SkiaSharp; asking for the codec first answers null.
        using var bytes = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(bytes);
        if (codec is null) return null;
        using var bitmap = SKBitmap.Decode(codec);
        return bitmap is null ? null : Raster.FromBitmap(bitmap);
    }
}

/// <summary>
/// A runtime on the real clock (a request's signature carries the time) that reads downloaded
/// pictures, stepped until an operation ends. Every request has a time-out, and a wait gives up
/// a little after it in any case, so the tool never hangs.
/// </summary>
public sealed class OnlineSession : IDisposable
{
    public OnlineSession()
    {
        var platform = new PlatformServices();
        platform.Register<IImageDecoder>(new SkiaImageDecoder());
        Runtime = new Runtime(new RuntimeOptions { Clock = new StopwatchClock(), Platform = platform });
    }

    public Runtime Runtime { get; }

    /// <summary>Steps frames until <paramref name="done"/>; false when <paramref name="seconds"/> passed first.</summary>
    public bool WaitUntil(Func<bool> done, double seconds)
    {
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            if (deadline.Elapsed.TotalSeconds > seconds) return false;
            Runtime.Step();
            if (!done()) Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose()
    {
        Runtime.SendQuit();
        Runtime.Dispose();
    }
}
