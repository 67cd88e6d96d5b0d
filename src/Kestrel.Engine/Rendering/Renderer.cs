namespace Kestrel.Engine;

/// <summary>
/// What cameras draw in 3D. Renderers are drawn by sorting layer, then sorting order, then hierarchy
/// order; effects and 3D objects that must sit between UI layers set these.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> s_Enabled = [];

    public Material? sharedMaterial;
    public string sortingLayerName = "Default";
    public int sortingOrder;

    internal static IReadOnlyList<Renderer> Enabled => s_Enabled;

    /// <summary>The material, made this renderer's own copy on first access (as the shared one may be used elsewhere).</summary>
    public Material? material
    {
        get
        {
            if (sharedMaterial is null) return null;
            if (!m_OwnsMaterial)
            {
                sharedMaterial = new Material(sharedMaterial);
                m_OwnsMaterial = true;
            }
            return sharedMaterial;
        }
        set
        {
            sharedMaterial = value;
            m_OwnsMaterial = false;
        }
    }

    private bool m_OwnsMaterial;

    public bool isVisible => isActiveAndEnabled;

    protected override void OnEnable() => s_Enabled.Add(this);
    protected override void OnDisable() => s_Enabled.Remove(this);

    /// <summary>Draws the renderer; the device is in the camera's 3D mode.</summary>
    internal abstract void Draw(Rendering.IGraphicsDevice device, Camera camera);
}
