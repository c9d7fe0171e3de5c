using Glint.Bench;
#if !NATIVE_BENCH
using BenchmarkDotNet.Running;
#endif

// "yardstick" and "frame" measure the window under the display in DISPLAY (run them under
// xvfb-run -a); "memory" runs the game headless and prints how much memory its loops leave
// behind; "startup" times the start of the release, the JIT build and a bare program in turns;
// anything else goes to BenchmarkDotNet over this assembly.
return args.FirstOrDefault() switch
{
    "yardstick" => WindowBench.Yardstick(args.Skip(1).ToArray()),
    "frame" => WindowBench.Frame(args.Skip(1).ToArray()),
    "memory" => MemoryBench.Run(args.Skip(1).ToArray()),
    "startup" => StartupBench.Run(args.Skip(1).ToArray()),
    _ => RunBenchmarks(args),
};

static int RunBenchmarks(string[] args)
{
#if NATIVE_BENCH
    Console.Error.WriteLine("The native build of the benches has yardstick, frame, memory and startup; the BenchmarkDotNet benchmarks run in the JIT build.");
    return 2;
#else
    BenchmarkSwitcher.FromAssembly(typeof(MemoryBench).Assembly).Run(args);
    return 0;
#endif
}
