using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velkor.Scripts.LoggerSystem;

/// <summary>
/// The switches' JSON, generated at build time: they are read at the first log line, on the main thread, where
/// reflection would hold up the frame. The options are the resource loader's.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNameCaseInsensitive = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(LoggerSettings))]
internal sealed partial class LoggerSettingsJson : JsonSerializerContext;
