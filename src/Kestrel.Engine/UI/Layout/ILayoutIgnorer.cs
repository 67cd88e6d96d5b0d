namespace Kestrel.Engine.UI;

/// <summary>Lets an object opt out of the layout of the group around it.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
