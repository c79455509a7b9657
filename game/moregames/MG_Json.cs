using System.Text.Json;

namespace Derby.Game;

/// <summary>Lenient reading of plain JSON records: a member that is missing or not a string reads as empty.</summary>
static class MG_Json
{
    /// <summary>Most entries of a list that are read (four times the games a list keeps).</summary>
    public const int MaxItems = 4 * MG_Data.MaxGames;

    /// <summary>The array member of the top-level object (its first <see cref="MaxItems"/> entries); null when the text is not JSON or has no such array.</summary>
    public static List<JsonElement>? ArrayOf(string text, string member, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return null; }
            if (!doc.RootElement.TryGetProperty(member, out var array) || array.ValueKind != JsonValueKind.Array)
            {
                problem = $"no \"{member}\" list";
                return null;
            }
            // no list is read past this: a list of a hundred thousand entries would be cloned whole
            return array.EnumerateArray().Take(MaxItems).Select(e => e.Clone()).ToList();
        }
        catch (JsonException e)
        {
            problem = "not JSON: " + e.Message;
            return null;
        }
    }

    public static string Str(JsonElement element, string member)
        => element.ValueKind == JsonValueKind.Object && element.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString() ?? ""
            : "";
}
