using BenchmarkDotNet.Running;
using Glint.Bench;

// "yardstick" and "frame" measure the window under the display in DISPLAY (run them under
// xvfb-run -a); "memory" runs the game headless and prints how much memory its loops leave
// behind; anything else goes to BenchmarkDotNet over this assembly.
return args.FirstOrDefault() switch
{
    "yardstick" => WindowBench.Yardstick(args.Skip(1).ToArray()),
    "frame" => WindowBench.Frame(args.Skip(1).ToArray()),
    "memory" => MemoryBench.Run(args.Skip(1).ToArray()),
    _ => RunBenchmarks(args),
};

static int RunBenchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(MemoryBench).Assembly).Run(args);
    return 0;
}
