/*
 * Reads a clip's length, frame rate and events from JSON; AnimationClipDecoder calls Parse in its
 * Prepare step and hands the finished clip on in Finish.
 */
using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>An animation's length, frame rate and named events; the animation systems read it.</summary>
public sealed class AnimationClip : EngineObject
{
    public float length { get; init; }
    public float frameRate { get; init; } = 30;
    public (float time, string name)[] events { get; init; } = [];

    internal static AnimationClip Parse(byte[] json, string where)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            // Absent properties get defaults, but a listed event must have both time and name; a
            // JSON null name becomes an empty string. ToArray must run before doc is disposed,
            // since the elements read from it.
            return new AnimationClip
            {
                name = AssetBundle.ShortName(where),
                length = r.TryGetProperty("length", out var l) ? l.GetSingle() : 0,
                frameRate = r.TryGetProperty("frameRate", out var f) ? f.GetSingle() : 30,
                events = r.TryGetProperty("events", out var ev)
                    ? ev.EnumerateArray().Select(e => (e.GetProperty("time").GetSingle(), e.GetProperty("name").GetString() ?? "")).ToArray()
                    : [],
            };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // Bad JSON, missing event fields and wrong value types all become the one exception
            // type that AssetBundle catches and logs.
            throw new InvalidDataException($"animation clip '{where}' is not readable: {e.Message}", e);
        }
    }
}
