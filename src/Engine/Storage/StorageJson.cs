using System.Text.Json.Serialization;

namespace CityCab.Engine.Storage;

/// <summary>The preference file's serializer, made at build time: the first write of a run need not build one by reflection.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class StorageJson : JsonSerializerContext;
