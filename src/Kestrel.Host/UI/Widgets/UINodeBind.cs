using System.Numerics;
using System.Text;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// Lists a UI template's important child objects under script-friendly names, so that a script
/// fetches them by name instead of walking the hierarchy, and writes the Lua lines that fetch them.
/// </summary>
public class UINodeBind : Behaviour
{
    public List<UINode> m_nodes = [];

    /// <summary>The graphics whose clickable bounds an editor outlines (this desktop host has no editor; kept for the templates).</summary>
    public MaskableGraphic[] maskableGraphics = [];

    public bool showRaycastTargetBounds;

    /// <summary>Scratch for the four world corners of an outlined graphic.</summary>
    public Vector3[] fourCorners = new Vector3[4];

    /// <summary>The object of the first node named exactly <paramref name="name"/>, or null.</summary>
    public GameObject? Get(string name)
    {
        foreach (var node in m_nodes)
            if (node is not null && node.name == name) return node.gameObject;
        return null;
    }

    /// <summary>Every node with an object but no name takes the object's name.</summary>
    public void Refresh()
    {
        foreach (var node in m_nodes)
            if (node is not null && node.gameObject != null && string.IsNullOrEmpty(node.name)) node.name = node.gameObject.name;
    }

    /// <summary>One line per node: self.name = self:Get("name");</summary>
    public string GenerateCode()
    {
        var code = new StringBuilder();
        foreach (var node in m_nodes)
            if (node is not null) code.Append("self.").Append(node.name).Append(" = self:Get(\"").Append(node.name).Append("\");").Append('\n');
        return code.ToString();
    }

    /// <summary>A form script's opening lines (the object, its rectangle transform, this binding) and one line per node.</summary>
    public string GenerateCommonCode()
    {
        var code = new StringBuilder();
        void Line(string text) => code.Append(text).Append(Environment.NewLine);
        Line("self.gameObject = gameObject");
        Line("---@type RectTransform");
        Line("self.rectTransform = gameObject:GetComponent(typeof(RectTransform))");
        Line("---@type UINodeBind");
        Line("self.nodeBind = gameObject:GetComponent(typeof(UINodeBind))");
        foreach (var node in m_nodes)
            if (node is not null) Line("self." + node.name + " = self.nodeBind:Get(\"" + node.name + "\");");
        return code.ToString();
    }
}
