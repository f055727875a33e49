using System.Text.Json.Serialization;

namespace Duga.Platform;

/// <summary>The settings file's shape, written by generated code: the release build has no reflection serializer.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class PreferencesJson : JsonSerializerContext;
