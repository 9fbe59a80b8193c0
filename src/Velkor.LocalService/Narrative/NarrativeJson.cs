using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velkor.LocalService.Narrative;

/// <summary>
/// The narrative's JSON, generated at build time so that neither the story file nor a REST reply pays for reflection
/// at run time. Reading takes comments and trailing commas and refuses keys the records do not have.
/// </summary>
[JsonSourceGenerationOptions(
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(NarrativeSeed))]
[JsonSerializable(typeof(IReadOnlyList<NarrativeSection>))]
[JsonSerializable(typeof(IReadOnlyList<NarrativeTrigger>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class NarrativeJson : JsonSerializerContext;
