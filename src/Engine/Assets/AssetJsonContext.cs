using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Serializer metadata made at build time for the plain values saved fields hold most often, so that reading a scene
/// or an asset does not warm up the reflection-based serializer for them (a large part of a cold start). Everything
/// else, and every type saved by its fields, goes to the reflection-based resolver after it.
/// </summary>
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(byte))]
[JsonSerializable(typeof(short))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(uint))]
[JsonSerializable(typeof(ulong))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(float[]))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(List<int>))]
[JsonSerializable(typeof(List<float>))]
internal sealed partial class AssetJsonContext : JsonSerializerContext
{
}
