/*
 * Gathers a record of each baked picture in memory and writes them all out as one JSON document.
 * Entries go into the lists first and Write comes last, since it saves what the lists hold at that
 * moment. Write serialises the instance itself, so the public properties are the file format.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ArtBaker;

// content/art/index.json: every baked file, with where it came from. Paths are
// relative to content/art/.
sealed class ArtIndex
{
    /// <summary>
    /// The property: target is needed because an attribute on a positional parameter applies to the
    /// parameter by default, while the serialiser reads the JSON name from the generated property.
    /// </summary>
    public sealed record PictureEntry(
        [property: JsonPropertyName("slug")] string Slug,
        [property: JsonPropertyName("codepoint")] string CodePoint,
        [property: JsonPropertyName("name")] string Name,
        [property: JsonPropertyName("category")] string Category,
        [property: JsonPropertyName("file")] string File);

    public sealed record ShadowEntry(
        [property: JsonPropertyName("slug")] string Slug,
        [property: JsonPropertyName("file")] string File,
        [property: JsonPropertyName("source")] string Source,
        [property: JsonPropertyName("colour")] string Colour);

    public sealed record SwatchEntry(
        [property: JsonPropertyName("colour")] string Colour,
        [property: JsonPropertyName("rgb")] string Rgb,
        [property: JsonPropertyName("file")] string File,
        [property: JsonPropertyName("source")] string Source);

    public sealed record CountEntry(
        [property: JsonPropertyName("n")] int N,
        [property: JsonPropertyName("slug")] string Slug,
        [property: JsonPropertyName("file")] string File,
        [property: JsonPropertyName("source")] string Source);

    public sealed record LetterEntry(
        [property: JsonPropertyName("letter")] string Letter,
        [property: JsonPropertyName("case")] string Case,
        [property: JsonPropertyName("file")] string File,
        [property: JsonPropertyName("colour")] string Colour);

    [JsonPropertyName("attribution")]
    public string Attribution { get; } =
        "Twemoji graphics by Twitter, Inc. and other contributors, CC-BY 4.0 (see LICENSE-CC-BY-4.0.txt)";

    /// <summary>
    /// The lists cannot be replaced, only added to, and they start empty, so a kind with no entries
    /// is written as [] and not as null.
    /// </summary>
    [JsonPropertyName("pictures")] public List<PictureEntry> Pictures { get; } = [];
    [JsonPropertyName("shadows")] public List<ShadowEntry> Shadows { get; } = [];
    [JsonPropertyName("swatches")] public List<SwatchEntry> Swatches { get; } = [];
    [JsonPropertyName("counts")] public List<CountEntry> Counts { get; } = [];
    [JsonPropertyName("letters")] public List<LetterEntry> Letters { get; } = [];

    public void Write(string path)
    {
        var json = JsonSerializer.Serialize(this, new JsonSerializerOptions
        {
            WriteIndented = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
        // Replaces an existing file; its folder must already exist.
        File.WriteAllText(path, json + "\n");
    }
}
