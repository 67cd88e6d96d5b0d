using Kestrel.Engine;

namespace Kestrel;

/// <summary>One entry of a <see cref="UINodeBind"/>: a script-friendly name and the object it stands for.
/// Copied by value when its template is cloned (the copy points at the cloned object).</summary>
[Serializable]
public sealed class UINode
{
    public string name = "";
    public GameObject? gameObject;

    public UINode() { }

    public UINode(string name, GameObject? gameObject)
    {
        this.name = name ?? "";
        this.gameObject = gameObject;
    }
}
