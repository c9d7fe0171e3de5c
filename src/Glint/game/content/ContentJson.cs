using System.Text.Json;
using System.Text.Json.Serialization;

namespace Games.Glint;

/// <summary>
/// Compile-time JSON metadata for reading content files, the game's configuration assets and the
/// icon service's answers: the reflection-based serializer spends tens of milliseconds at start
/// building the same metadata, and the native build has none of it. Reads as the engine's JSON
/// does (fields, comments, trailing commas, named float literals).
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(PuzzleImageData))]
[JsonSerializable(typeof(PuzzleImageDataFromJSON))]
[JsonSerializable(typeof(StoredPuzzle))]
[JsonSerializable(typeof(PuzzleCategoryFile))]
[JsonSerializable(typeof(PuzzleSagaFile))]
[JsonSerializable(typeof(ContentIndexFile))]
[JsonSerializable(typeof(GlintAchievementTiers))]
[JsonSerializable(typeof(GlintAdSettings))]
[JsonSerializable(typeof(GlintTuning))]
[JsonSerializable(typeof(NounProject))]
internal sealed partial class ContentJson : JsonSerializerContext
{
}
