using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// A list of references authored on a UI node so scripts reach its parts by position. The names beside
/// them document the list in the scene; nothing reads them at run time.
/// </summary>
public sealed class ChildObjectFinder : Behaviour
{
    public const string BAD_INDEX_MESSAGE = "无法获取到index {0} 的object,UI是否修改而且没有在该脚本中重建引用";

    public string[] fieldNames = [];
    public EngineObject[] refObjects = [];

    /// <summary>The reference at <paramref name="index"/>; outside the list, the error is logged and nothing returned.</summary>
    public EngineObject? GetObject(int index)
    {
        var refs = refObjects ?? [];
        if (index >= 0 && index < refs.Length) return refs[index];
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, BAD_INDEX_MESSAGE, index));
        return null;
    }
}
