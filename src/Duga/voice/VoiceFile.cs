namespace Duga.Voice;

/// <summary>The recordings read from a voice file, checked whole: each clip's key and its WAV bytes.</summary>
public sealed record VoiceFile(string LanguageCode, string VoiceWord, IReadOnlyDictionary<string, byte[]> Clips);
