using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// A bag of named values authored on a scene object for scripts: five arrays of (key, value) pairs.
/// A lookup takes the first pair whose key equals the given one (ordinal comparison); a missing key
/// gives 0, no object, 0, the zero vector or the empty string.
/// </summary>
public sealed class ParamComponent : Behaviour
{
    [Serializable] public class IntParam { public string key = ""; public int value; }
    [Serializable] public class ObjectParam { public string key = ""; public EngineObject? value; }
    [Serializable] public class FloatParam { public string key = ""; public float value; }
    [Serializable] public class Vector3Param { public string key = ""; public Vector3 value; }
    [Serializable] public class StringParam { public string key = ""; public string value = ""; }

    public IntParam[] intParams = [];
    public ObjectParam[] objectParams = [];
    public FloatParam[] floatParams = [];
    public Vector3Param[] vector3Params = [];
    public StringParam[] stringParams = [];

    public int GetIntParam(string key) => Find(intParams, key, static p => p.key)?.value ?? 0;

    public EngineObject? GetObjectParam(string key) => Find(objectParams, key, static p => p.key)?.value;

    public float GetFloatParam(string key) => Find(floatParams, key, static p => p.key)?.value ?? 0f;

    public Vector3 GetVector3Param(string key) => Find(vector3Params, key, static p => p.key)?.value ?? Vector3.Zero;

    /// <summary>The text of the first pair with <paramref name="key"/>; the empty string, never nil, otherwise.</summary>
    public string GetStringParam(string key) => Find(stringParams, key, static p => p.key)?.value ?? "";

    private static T? Find<T>(T[]? pairs, string key, Func<T, string> keyOf) where T : class
    {
        if (pairs is null) return null;
        foreach (var p in pairs)
            if (p is not null && string.Equals(keyOf(p), key, StringComparison.Ordinal)) return p;
        return null;
    }
}
