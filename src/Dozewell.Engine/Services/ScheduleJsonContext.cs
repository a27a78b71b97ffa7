using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Dozewell.Engine.Services;

/// <summary>
/// The schedule file's writer, made at build time so the native program needs no reflection for it. Indented as
/// the file has always been written; the default escaping stays, so the bytes are the same as before.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(JsonObject))]
internal sealed partial class ScheduleJsonContext : JsonSerializerContext;
