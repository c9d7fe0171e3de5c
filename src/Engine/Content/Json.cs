using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// JSON of plain records: public fields (and properties) in declaration order, compact, names
/// as declared, invariant numbers. Reading is case-sensitive like the stored formats.
/// <para>
/// The overloads without metadata find a type's members by reflection at run time, which the
/// native build cannot do for types it was not told about: code that runs there passes the
/// metadata of a source-generated context instead, and the build flags every other use.
/// </para>
/// </summary>
public static class Json
{
    public const string NeedsReflection =
        "Finds the type's members by reflection; pass the metadata of a source-generated context in code the native build runs.";

    private static JsonSerializerOptions? s_options;

    /// <summary>The options of the reflection-based overloads.</summary>
    public static JsonSerializerOptions Options
    {
        [RequiresUnreferencedCode(NeedsReflection)]
        [RequiresDynamicCode(NeedsReflection)]
        get => LazyInitializer.EnsureInitialized(ref s_options, CreateOptions);
    }

    [RequiresUnreferencedCode(NeedsReflection)]
    [RequiresDynamicCode(NeedsReflection)]
    private static JsonSerializerOptions CreateOptions() => new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { InDeclarationOrder } },
    };

    /// <summary>
    /// System.Text.Json lists properties before fields and a base class's members after the
    /// derived ones. Stored formats want declaration order: base class first, then each class's
    /// members as written. An auto-property takes the place of its backing field; other
    /// properties follow the fields of their class. An explicit [JsonPropertyOrder] still wins.
    /// </summary>
    [RequiresUnreferencedCode(NeedsReflection)]
    private static void InDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2) return;
        var ranked = new List<(long Rank, int Index, JsonPropertyInfo Property)>();
        for (var i = 0; i < info.Properties.Count; i++)
        {
            var p = info.Properties[i];
            ranked.Add((p.Order != 0 || p.AttributeProvider is not MemberInfo m ? long.MaxValue : Rank(m), i, p));
        }
        if (ranked.All(r => r.Rank == long.MaxValue)) return;
        ranked.Sort((a, b) => a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : a.Index.CompareTo(b.Index));
        info.Properties.Clear();
        foreach (var r in ranked) info.Properties.Add(r.Property);
    }

    [RequiresUnreferencedCode(NeedsReflection)]
    private static long Rank(MemberInfo member)
    {
        var declaring = member.DeclaringType!;
        var depth = 0;
        for (var t = declaring.BaseType; t is not null; t = t.BaseType) depth++;
        // Metadata rows of one kind are emitted in declaration order.
        var row = member.MetadataToken & 0xFFFFFF;
        if (member is PropertyInfo property)
        {
            var backing = declaring.GetField($"<{property.Name}>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            row = backing is not null ? backing.MetadataToken & 0xFFFFFF : 0x1000000 + row;
        }
        return ((long)depth << 32) | (uint)row;
    }

    [RequiresUnreferencedCode(NeedsReflection)]
    [RequiresDynamicCode(NeedsReflection)]
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    [RequiresUnreferencedCode(NeedsReflection)]
    [RequiresDynamicCode(NeedsReflection)]
    public static string Serialize(object value, Type type) => JsonSerializer.Serialize(value, type, Options);

    /// <summary>
    /// With metadata the compiler made (see <see cref="IJsonAsset{TSelf}"/>): for a record of fields
    /// without a base class the same text as <see cref="Serialize{T}(T)"/>, whose declaration order
    /// the compiler keeps too.
    /// </summary>
    public static string Serialize<T>(T value, JsonTypeInfo<T> metadata) => JsonSerializer.Serialize(value, metadata);

    /// <summary>Throws <see cref="JsonException"/> on malformed text.</summary>
    [RequiresUnreferencedCode(NeedsReflection)]
    [RequiresDynamicCode(NeedsReflection)]
    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    [RequiresUnreferencedCode(NeedsReflection)]
    [RequiresDynamicCode(NeedsReflection)]
    public static object? Deserialize(string json, Type type) => JsonSerializer.Deserialize(json, type, Options);

    /// <summary>With metadata the compiler made; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T? Deserialize<T>(string json, JsonTypeInfo<T> metadata) => JsonSerializer.Deserialize(json, metadata);

    /// <summary>Answers false (and the default) instead of throwing on malformed text.</summary>
    [RequiresUnreferencedCode(NeedsReflection)]
    [RequiresDynamicCode(NeedsReflection)]
    public static bool TryDeserialize<T>(string? json, out T? value) => TryRead(json, j => JsonSerializer.Deserialize<T>(j, Options), out value);

    /// <summary>
    /// As <see cref="TryDeserialize{T}(string?, out T?)"/>, with metadata the compiler made (a
    /// source-generated context's type info): no reflection, no code generated at run time.
    /// </summary>
    public static bool TryDeserialize<T>(string? json, JsonTypeInfo<T> metadata, out T? value) =>
        TryRead(json, j => JsonSerializer.Deserialize(j, metadata), out value);

    private static bool TryRead<T>(string? json, Func<string, T?> read, out T? value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            value = read(json);
            return value is not null;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (NotSupportedException)
        {
            return false;
        }
    }
}

/// <summary>
/// A JSON asset whose reading metadata the compiler made: a System.Text.Json source-generated
/// context, declared with <c>[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling =
/// JsonCommentHandling.Skip, AllowTrailingCommas = true, NumberHandling =
/// JsonNumberHandling.AllowNamedFloatingPointLiterals)]</c> so that it reads as <see cref="Json.Options"/>
/// does. The reflection-based reader spends tens of milliseconds on each new type the first time,
/// which configuration assets read at start would add to every start.
/// </summary>
public interface IJsonAsset<TSelf> where TSelf : class, IJsonAsset<TSelf>
{
    static abstract JsonTypeInfo<TSelf> JsonMetadata { get; }
}
