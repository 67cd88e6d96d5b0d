namespace Kestrel.Engine.UI;

/// <summary>A layout controller that sizes its own object's rectangle; it runs before the object's groups.</summary>
public interface ILayoutSelfController : ILayoutController;
