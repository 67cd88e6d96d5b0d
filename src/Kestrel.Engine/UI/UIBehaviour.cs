namespace Kestrel.Engine.UI;

/// <summary>Base of the UI components: behaviours told about changes of their rectangle, parent, canvas and canvas groups.</summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>True while the component is enabled on an active object.</summary>
    public virtual bool IsActive() => isActiveAndEnabled;

    /// <summary>The size of the object's rectangle changed.</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    /// <summary>The object (or one of its parents) moved to another parent.</summary>
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>A canvas group above the object changed.</summary>
    protected internal virtual void OnCanvasGroupChanged() { }
}
