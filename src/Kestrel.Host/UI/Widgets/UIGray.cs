using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>Greys UI graphics out with one material shared by the whole process, and gives them back their own look.</summary>
public static class UIGray
{
    private static Material? grayMat;

    /// <summary>The grey material, made from the shader "Custom/UIGray" on first use; none when that shader does not exist.</summary>
    public static Material? GetGrayMat()
    {
        if (grayMat == null)
        {
            var shader = Shader.Find(HostShaders.UIGrayName);
            grayMat = shader == null ? null : new Material(shader!) { name = "UIGray" };
        }
        return grayMat;
    }

    public static void SetUIGray(Graphic graphic)
    {
        if (graphic == null) return;
        graphic.material = GetGrayMat()!;
        graphic.SetMaterialDirty();
    }

    /// <summary>Gives the graphic no material of its own, so it draws with its default one again.</summary>
    public static void Recovery(Graphic graphic)
    {
        if (graphic == null) return;
        graphic.material = null!;
    }
}
