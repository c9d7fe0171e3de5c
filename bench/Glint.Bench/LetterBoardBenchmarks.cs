using BenchmarkDotNet.Attributes;
using Engine;
using Games.Glint;

namespace Glint.Bench;

/// <summary>
/// A 4 × 4 letter board made for an answer and every word that links on it judged, as a player
/// who found them all would have them judged, with the game's word list. One operation is one
/// board; boards per second = 1 / mean. Target: 50,000 boards per second on one core.
/// </summary>
[Config(typeof(OneCoreConfig))]
[MemoryDiagnoser]
public class LetterBoardBenchmarks
{
    private const int BoardsPerInvoke = 1000;
    private static readonly string[] s_answers = ["pineapple", "elephant", "umbrella", "dolphin", "rainbow", "scissors", "penguin", "trumpet"];
    private WordList _words = WordList.Empty;
    private EngineRandom _random = new(5);

    public int WordsJudged { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var root = Resources.FindContentRoot() ?? throw new InvalidOperationException("No content folder: run from the repository.");
        _words = WordList.FromText(File.ReadAllText(Path.Combine(root, PuzzleContent.WordListPath)));
        _ = _words.Trie;
        _random = new EngineRandom(5);
    }

    [Benchmark(OperationsPerInvoke = BoardsPerInvoke)]
    public int GenerateAndJudgeEveryWord()
    {
        var judged = 0;
        var found = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < BoardsPerInvoke; i++)
        {
            var answer = s_answers[i % s_answers.Length];
            var grid = LetterGridGenerator.Generate([answer], 4, diagonalSteps: true, _random);
            found.Clear();
            foreach (var word in _words.Trie.FindAll(grid))
            {
                var outcome = LetterLinkerRules.Judge(word, answer, 3, answerCounts: true, _words, found);
                if (outcome == WordOutcome.NewWord) found.Add(word);
                judged++;
            }
        }
        WordsJudged = judged;
        return judged;
    }
}
