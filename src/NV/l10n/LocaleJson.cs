using System.Text.Json.Serialization;

namespace NV;

/// <summary>The language files' serializer made at build time: the reflective one costs the first screen's texts a pause.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(LanguageConfig))]
[JsonSerializable(typeof(ConfigText))]
internal sealed partial class LocaleJson : JsonSerializerContext;
