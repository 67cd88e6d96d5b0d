using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// Lays a gradient of any number of colour keys over a text (or any graphic): from top to bottom or
/// left to right across its mesh, optionally multiplied by the text's own colour. The first and the
/// end colour can be set from hexadecimal colour texts ("#ff8800", "ff8800", with or without alpha).
/// </summary>
public class TextGradientColor : BaseMeshEffect
{
    public enum Direction { Vertical = 0, Horizontal = 1 }

    [SerializeField] private Gradient m_Gradient = new();
    [SerializeField] private Direction m_Direction = Direction.Vertical;
    [SerializeField] private bool m_MultiplyTextColor;

    private readonly List<UIVertex> m_Stream = [];

    public Gradient gradient
    {
        get => m_Gradient;
        set { m_Gradient = value ?? new Gradient(); Refresh(); }
    }

    public Direction direction
    {
        get => m_Direction;
        set { m_Direction = value; Refresh(); }
    }

    public bool multiplyTextColor
    {
        get => m_MultiplyTextColor;
        set { m_MultiplyTextColor = value; Refresh(); }
    }

    /// <summary>Sets the colour of the first key (top or left); false, and nothing changes, for a text that is no colour.</summary>
    public bool SetFirstColor(string hex) => SetKeyColor(hex, last: false);

    /// <summary>Sets the colour of the last key (bottom or right).</summary>
    public bool SetEndColor(string hex) => SetKeyColor(hex, last: true);

    private bool SetKeyColor(string hex, bool last)
    {
        if (!TryParse(hex, out var c))
        {
            Log.Warning($"TextGradientColor: '{hex}' is not a colour");
            return false;
        }
        var colors = m_Gradient.colorKeys;
        var alphas = m_Gradient.alphaKeys;
        if (colors.Length == 0) colors = [new(Color.white, 0), new(Color.white, 1)];
        if (alphas.Length == 0) alphas = [new(1, 0), new(1, 1)];
        colors[last ? colors.Length - 1 : 0].color = c;
        alphas[last ? alphas.Length - 1 : 0].alpha = c.a;
        m_Gradient.SetKeys(colors, alphas);
        Refresh();
        return true;
    }

    internal static bool TryParse(string? hex, out Color color)
    {
        color = Color.white;
        return !string.IsNullOrWhiteSpace(hex) && Color.TryParseHtml(hex.Trim(), out color);
    }

    private void Refresh() => graphic?.SetVerticesDirty();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        vh.GetUIVertexStream(m_Stream);
        if (m_Stream.Count == 0) return;
        bool vertical = m_Direction == Direction.Vertical;
        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in m_Stream)
        {
            float p = vertical ? v.position.Y : v.position.X;
            min = Math.Min(min, p);
            max = Math.Max(max, p);
        }
        float range = max - min;
        for (int i = 0; i < m_Stream.Count; i++)
        {
            var v = m_Stream[i];
            float p = vertical ? v.position.Y : v.position.X;
            float along = range > 0 ? (p - min) / range : 0;
            // The first colour is at the top, where y is largest.
            var c = m_Gradient.Evaluate(vertical ? 1 - along : along);
            v.color = m_MultiplyTextColor ? c * v.color : c;
            m_Stream[i] = v;
        }
        vh.AddUIVertexTriangleStream(m_Stream);
        m_Stream.Clear();
    }
}
