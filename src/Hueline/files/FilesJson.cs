using System.Text.Json.Serialization;

namespace Hueline.PlayerFiles;

/// <summary>
/// The player's files' JSON, written at compile time: a trimmed release keeps no reflection-based
/// serializer, and nothing has to describe the types on the first save.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(AlbumEntry))]
[JsonSerializable(typeof(PlayerOptions.Stored))]
[JsonSerializable(typeof(DailyRecord.Stored), TypeInfoPropertyName = "DailyStored")]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(Dictionary<string, Hueline.Content.Import.DropRefusals.Entry>))]
internal sealed partial class FilesJson : JsonSerializerContext;
