using System.Text.Json.Serialization;

namespace Duga.Profiles;

/// <summary>The list of children's shape, written by generated code: the release build has no reflection serializer.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(ChildProfiles.ListFile))]
internal sealed partial class ProfilesJson : JsonSerializerContext;
