using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// The component on every row object of a <see cref="RecyclingListView"/>: which list owns the row object
/// and which row it shows now. The list sets both before it calls the fill callback.
/// </summary>
public class RecyclingListViewItem : Behaviour
{
    private RecyclingListView? parentList;
    private int currentRow;
    private RectTransform? rectTransform;

    /// <summary>Counts the list's hides of this object: a refill asked for before a hide does not show it again.</summary>
    internal int hideCount;

    /// <summary>The list that owns this row object.</summary>
    public RecyclingListView? ParentList => parentList;

    /// <summary>The row index this row object was last filled with.</summary>
    public int CurrentRow => currentRow;

    public RectTransform RectTransform => rectTransform ??= transform as RectTransform
        ?? throw new InvalidOperationException($"List row '{name}' has no rectangle transform.");

    protected override void Awake() => rectTransform = transform as RectTransform;

    /// <summary>Stores the owning list and the row this object now shows.</summary>
    public void NotifyCurrentAssignment(RecyclingListView list, int row)
    {
        parentList = list;
        currentRow = row;
    }
}
