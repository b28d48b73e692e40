using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace AdditionalLibrary;

/// <summary>
/// The compact JSON of the save records: members in field order, no white space, names matched
/// exactly when reading, and a member that is absent keeps the field's 0. The serializer code is
/// generated at build time, so the first save read at start-up pays for no reflection.
/// </summary>
static class SaveJson
{
    public static string Write<T>(T record) => JsonSerializer.Serialize(record, TypeInfo<T>());

    /// <summary>The record in the text, or null when the text is not valid JSON for the record.</summary>
    public static T? TryRead<T>(string text) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(text, TypeInfo<T>());
        }
        catch (JsonException)
        {
            return null;
        }
        catch (NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Sets the serializer up (its options, converters and the records' metadata: some milliseconds
    /// the first time) by reading each record once, so that the first real read finds it ready.
    /// Safe on any thread; the serializer's caches are made for concurrent use.
    /// </summary>
    public static void WarmUp()
    {
        TryRead<PlayerData>("{}");
        TryRead<GameProgressData>("{}");
        TryRead<LineFormationData>("{\"lineData\":[{\"lineNum\":0,\"blockValue\":2}]}");
        Write(new LineFormationData());
    }

    static JsonTypeInfo<T> TypeInfo<T>() =>
        SaveJsonContext.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new NotSupportedException($"{typeof(T).Name} is not a save record");
}

[JsonSourceGenerationOptions(
    IncludeFields = true,
    WriteIndented = false,
    PropertyNameCaseInsensitive = false,
    NumberHandling = JsonNumberHandling.Strict,
    ReadCommentHandling = JsonCommentHandling.Disallow,
    AllowTrailingCommas = false)]
[JsonSerializable(typeof(PlayerData))]
[JsonSerializable(typeof(GameProgressData))]
[JsonSerializable(typeof(LineFormationData))]
partial class SaveJsonContext : JsonSerializerContext
{
}
