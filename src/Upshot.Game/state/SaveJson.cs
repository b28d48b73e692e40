using System.Text.Json;
using System.Text.Json.Serialization;

namespace AdditionalLibrary;

/// <summary>
/// The compact JSON of the save records: members in field order, no white space, names matched
/// exactly when reading, and a member that is absent keeps the field's 0.
/// </summary>
static class SaveJson
{
    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>The record in the text, or null when the text is not valid JSON for the record.</summary>
    public static T? TryRead<T>(string text) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options);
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
}
