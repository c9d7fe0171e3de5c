using BenchmarkDotNet.Attributes;
using Engine;
using Games.Glint;

namespace Glint.Bench;

/// <summary>
/// Making the boards of the word-search, ring and trivia variants for a puzzle, as each load does:
/// an 8 × 4 word search (or wider for a long answer) with the answer's run found again as a typed
/// word finds it, a dealt ring, and a trivia list built and shuffled. One operation is one board.
/// </summary>
[Config(typeof(OneCoreConfig))]
[MemoryDiagnoser]
public class OtherBoardsBenchmarks
{
    private const int BoardsPerInvoke = 1000;
    private static readonly string[] s_answers = ["pineapple", "elephant", "umbrella", "dolphin", "rainbow", "scissors", "penguin", "watermelon"];
    private EngineRandom _random = new(5);

    [GlobalSetup]
    public void Setup() => _random = new EngineRandom(5);

    [Benchmark(OperationsPerInvoke = BoardsPerInvoke)]
    public int WordSearchBoard()
    {
        var cells = 0;
        for (var i = 0; i < BoardsPerInvoke; i++)
        {
            var answer = s_answers[i % s_answers.Length];
            var grid = WordSearchGenerator.Generate([answer], WordSearchGenerator.Columns(answer), 4, _random);
            cells += grid.FindRun(answer)?.Length ?? 0;
        }
        return cells;
    }

    [Benchmark(OperationsPerInvoke = BoardsPerInvoke)]
    public int RingDeal()
    {
        var tiles = 0;
        for (var i = 0; i < BoardsPerInvoke; i++) tiles += RingLetters.Deal(s_answers[i % s_answers.Length], _random).Length;
        return tiles;
    }

    [Benchmark(OperationsPerInvoke = BoardsPerInvoke)]
    public int TriviaList()
    {
        var names = 0;
        for (var i = 0; i < BoardsPerInvoke; i++)
        {
            var list = TriviaChoices.Build(s_answers[i % s_answers.Length], s_answers).ToList();
            TriviaChoices.Shuffle(list, _random);
            names += list.Count;
        }
        return names;
    }
}
