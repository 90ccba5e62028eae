using System.Text.Json.Serialization;

namespace NV;

/// <summary>The language files' and the language setting's serializer made at build time: the reflective one costs the first screen's texts a pause.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(LanguageConfig))]
[JsonSerializable(typeof(ConfigText))]
[JsonSerializable(typeof(LanguageSetting.Setting))]
internal sealed partial class LocaleJson : JsonSerializerContext;
