using System.Collections;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// A vertical list of any number of equally tall rows inside the scroll view on its object, keeping only
/// about one screenful of row objects: rows that leave the view are moved to the other end and refilled
/// through the script's fill callback. Row objects are made one per frame and every refill runs at the end
/// of the frame it was asked in, so opening a long list never stalls a frame. The row template
/// (<see cref="ChildObj"/>) is anchored at the content's top left and hidden; row 0 is at the content's
/// top, and the content's local y is how far it is scrolled (so the viewport's pivot is at its top edge).
/// </summary>
public class RecyclingListView : Behaviour
{
    /// <summary>Where a row lands when scrolled to.</summary>
    public enum ScrollPosType { Top = 0, Center = 1, Bottom = 2 }

    /// <summary>Rows kept beyond each edge of the viewport.</summary>
    public const int rowsAboveBelow = 1;

    private static readonly WaitForEndOfFrame s_EndOfFrame = new();

    /// <summary>The row template, hidden when the list is created.</summary>
    public RecyclingListViewItem? ChildObj;

    /// <summary>Vertical gap between rows.</summary>
    public float RowPadding = 15f;

    /// <summary>Minimum height for which row objects are made, even when the viewport is smaller.</summary>
    public float PreAllocHeight;

    /// <summary>Fills one row object with the row of the given index; set by <see cref="InitListView"/>.</summary>
    public Action<RecyclingListViewItem, int>? Aciton_ItemCallback;

    /// <summary>A slot of the same shape for scripts; the list never calls it.</summary>
    public Action<RecyclingListViewItem, int>? ItemCallback;

    protected internal int rowCount;
    protected internal ScrollRect? scrollRect;
    /// <summary>Ring buffer of row objects: slot <see cref="childBufferStart"/> holds row <see cref="sourceDataRowStart"/>.</summary>
    protected internal RecyclingListViewItem?[]? childItems;
    protected internal int childBufferStart;
    protected internal int sourceDataRowStart;
    protected internal bool ignoreScrollChange;
    protected internal float previousBuildHeight;

    private Action<Vector2>? m_OnScroll;
    private bool m_ReorganisePending;
    /// <summary>Row-making and refill routines started and not yet finished; the engine stops them when the list is hidden.</summary>
    private int m_RoutinesRunning;
    /// <summary>Bumped when the list is shown again: routines of an older generation stop, the new ones redo their work.</summary>
    private int m_RoutineGeneration;
    private bool m_RefillPending;

    /// <summary>The number of rows; setting it (even to the same non-zero count) refills every row and scrolls to the top.</summary>
    public int RowCount
    {
        get => rowCount;
        set
        {
            if (value < 0)
            {
                Log.Error($"RecyclingListView '{name}': row count {value} is negative; the list is emptied");
                value = 0;
            }
            if (value == 0 && rowCount == 0) return;
            rowCount = value;
            ignoreScrollChange = true;
            UpdateContentHeight();
            ignoreScrollChange = false;
            ReorganiseContent(true);
        }
    }

    /// <summary>The scroll view's vertical normalised position (1 = top).</summary>
    public float VerticalNormalizedPosition
    {
        get => scrollRect != null ? scrollRect.verticalNormalizedPosition : 1f;
        set { if (scrollRect != null) scrollRect.verticalNormalizedPosition = value; }
    }

    protected override void Awake()
    {
        scrollRect = GetComponent<ScrollRect>();
        if (ChildObj != null) ChildObj.gameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (scrollRect != null)
        {
            m_OnScroll ??= OnScrollChanged;
            scrollRect.onValueChanged.AddListener(m_OnScroll);
        }
        ignoreScrollChange = false;
        if (m_ReorganisePending || m_RefillPending)
        {
            m_RoutineGeneration++;
            m_RoutinesRunning = 0;
        }
        if (m_ReorganisePending)
        {
            m_ReorganisePending = m_RefillPending = false;
            ReorganiseContent(true);
        }
        else if (m_RefillPending)
        {
            // Rows were being made or refilled when the list was hidden: finish them where the list stands.
            m_RefillPending = false;
            if (TryMeasure(out _, out _)) CheckChildItems(_ => RefillRows(false, true));
        }
    }

    protected override void OnDisable()
    {
        if (scrollRect != null && m_OnScroll is not null) scrollRect.onValueChanged.RemoveListener(m_OnScroll);
        if (m_RoutinesRunning > 0) m_RefillPending = true;
    }

    /// <summary>Sets the fill callback, then the row count.</summary>
    public void InitListView(int count, Action<RecyclingListViewItem, int>? ItemCallback)
    {
        Aciton_ItemCallback = ItemCallback;
        RowCount = count;
    }

    public void SetListItemCount(int count) => RowCount = count;

    public void Clear() => RowCount = 0;

    /// <summary>Refills every row and scrolls to the top.</summary>
    public void Refresh() => ReorganiseContent(true);

    /// <summary>Refills the rows <paramref name="rowStart"/> … <paramref name="rowStart"/> + <paramref name="count"/> − 1 that are buffered now.</summary>
    public void RefreshByIndex(int rowStart, int count)
    {
        if (count <= 0 || childItems is null) return;
        int n = childItems.Length;
        for (int r = rowStart; r < rowStart + count; r++)
        {
            if (r < sourceDataRowStart || r >= sourceDataRowStart + n) continue;
            var child = childItems[WrapChildIndex(r - sourceDataRowStart + childBufferStart)];
            if (child != null) UpdateChild(child, r);
        }
    }

    /// <summary>Refills <paramref name="item"/> with its current row when it is one of this list's buffered row objects.</summary>
    public void RefreshByItem(RecyclingListViewItem? item)
    {
        if (item == null || childItems is null) return;
        int n = childItems.Length;
        for (int i = 0; i < n; i++)
        {
            if (!ReferenceEquals(childItems[WrapChildIndex(i + childBufferStart)], item)) continue;
            UpdateChild(item, sourceDataRowStart + i);
            return;
        }
    }

    public void ScrollToRow(int row, ScrollPosType posType)
    {
        if (scrollRect == null) return;
        scrollRect.verticalNormalizedPosition = GetRowScrollPosition(row, posType);
    }

    public void ScrollToTop() => ScrollToRow(0, ScrollPosType.Top);

    public void ScrollTo(int row) => ScrollToRow(row, ScrollPosType.Center);

    public void ScrollToBottom() => ScrollToRow(rowCount - 1, ScrollPosType.Bottom);

    /// <summary>The vertical normalised position (0 … 1, 1 = top) that shows <paramref name="row"/> at the top, centre or bottom.</summary>
    public float GetRowScrollPosition(int row, ScrollPosType posType)
    {
        if (!TryMeasure(out float rh, out var content)) return 1f;
        float vh = ViewportHeight();
        float top = posType switch
        {
            ScrollPosType.Top => rh * row,
            ScrollPosType.Center => Math.Max(0f, (row + 0.5f) * rh - 0.5f * vh),
            ScrollPosType.Bottom => rh * (row + 1) - vh,
            _ => 0f,
        };
        float ch = content.rect.height;
        if (vh + top > ch) top = Math.Max(0f, top - (vh + top - ch));
        return InverseLerp(ch - vh, 0f, top);
    }

    protected virtual void OnScrollChanged(Vector2 position)
    {
        if (!ignoreScrollChange) ReorganiseContent(false);
    }

    /// <summary>Content height: every row and the gaps between them (−<see cref="RowPadding"/> for no rows).</summary>
    protected virtual void UpdateContentHeight()
    {
        if (!TryMeasure(out _, out var content)) return;
        float height = ChildObj!.RectTransform.rect.height * rowCount + RowPadding * (rowCount - 1);
        var size = content.sizeDelta;
        content.sizeDelta = new Vector2(size.X, height);
    }

    /// <summary>Makes sure there are row objects for the viewport, then refills the rows that came into view (all of them when clearing).</summary>
    protected virtual void ReorganiseContent(bool clearContents)
    {
        if (!TryMeasure(out _, out _)) return;
        if (!gameObject.activeInHierarchy)
        {
            // Routines cannot run on a hidden list: it catches up, from the top, when it is shown.
            m_ReorganisePending = true;
            return;
        }
        if (clearContents)
        {
            scrollRect!.StopMovement();
            scrollRect.verticalNormalizedPosition = 1f;
        }
        CheckChildItems(rebuilt => RefillRows(clearContents, rebuilt));
    }

    private void RefillRows(bool clearContents, bool rebuilt)
    {
        if (childItems is null || !TryMeasure(out float rh, out var content)) return;
        int firstVisible = (int)(content.localPosition.Y / rh);
        int newRowStart = firstVisible - rowsAboveBelow;
        int diff = newRowStart - sourceDataRowStart;
        int n = childItems.Length;
        if (clearContents || rebuilt || Math.Abs(diff) >= n)
        {
            sourceDataRowStart = newRowStart;
            childBufferStart = 0;
            for (int i = 0; i < n; i++) UpdateChild(childItems[i], newRowStart + i);
            return;
        }
        if (diff == 0) return;
        if (diff < 0)
        {
            // Towards the top: the slots before the first buffered row take the rows that came in above.
            for (int i = 1; i <= -diff; i++)
                UpdateChild(childItems[WrapChildIndex(childBufferStart - i)], sourceDataRowStart - i);
        }
        else
        {
            for (int i = 1; i <= diff; i++)
                UpdateChild(childItems[WrapChildIndex(childBufferStart + n - 1 + i)], sourceDataRowStart + n - 1 + i);
        }
        sourceDataRowStart = newRowStart;
        childBufferStart = (childBufferStart + diff) % n;
    }

    /// <summary>
    /// Makes sure there are enough row objects for the taller of the viewport and <see cref="PreAllocHeight"/>.
    /// <paramref name="act"/> runs at once with false when there are; otherwise with true once the missing
    /// ones were made (one per frame).
    /// </summary>
    protected virtual void CheckChildItems(Action<bool> act)
    {
        if (!TryMeasure(out float rh, out _)) return;
        float buildHeight = Math.Max(ViewportHeight(), PreAllocHeight);
        if (childItems is not null && buildHeight <= previousBuildHeight)
        {
            act(false);
            return;
        }
        int count = (int)Math.Round(buildHeight / rh + 0.5f, MidpointRounding.ToEven) + 2 * rowsAboveBelow;
        if (childItems is null) childItems = new RecyclingListViewItem?[count];
        else if (count > childItems.Length) Array.Resize(ref childItems, count);
        m_RoutinesRunning++;
        StartCoroutine(ICreate(m_RoutineGeneration, () =>
        {
            previousBuildHeight = buildHeight;
            act(true);
        }));
    }

    /// <summary>Fills the empty slots with hidden copies of the template under the content, one per frame from the end of this one.</summary>
    private IEnumerator ICreate(int generation, Action done)
    {
        try
        {
            for (int i = 0; childItems is not null && i < childItems.Length; i++)
            {
                yield return s_EndOfFrame;
                if (generation != m_RoutineGeneration) yield break;
                if (childItems[i] != null) continue;
                if (ChildObj == null || scrollRect == null || scrollRect.content == null)
                {
                    Log.Error($"RecyclingListView '{name}' lost its row template or content while making rows");
                    yield break;
                }
                var child = Instantiate(ChildObj, scrollRect.content, false);
                child.gameObject.SetActive(false);
                childItems[i] = child;
            }
        }
        finally
        {
            RoutineFinished(generation);
        }
        done();
    }

    private void RoutineFinished(int generation)
    {
        if (generation == m_RoutineGeneration && m_RoutinesRunning > 0) m_RoutinesRunning--;
    }

    /// <summary>Refills one row object: a row outside the list hides it at once; any other is placed, filled and shown at the end of the frame.</summary>
    protected virtual void UpdateChild(RecyclingListViewItem? child, int rowIdx)
    {
        if (child == null) return;
        if (rowIdx < 0 || rowIdx >= rowCount)
        {
            child.gameObject.SetActive(false);
            child.hideCount++;
            return;
        }
        if (Aciton_ItemCallback is null)
        {
            Log.Error("RecyclingListView is missing an ItemCallback, cannot function");
            return;
        }
        if (!gameObject.activeInHierarchy)
        {
            m_ReorganisePending = true;
            return;
        }
        m_RoutinesRunning++;
        StartCoroutine(UpdateChildDelayed(child, rowIdx, child.hideCount, m_RoutineGeneration));
    }

    private IEnumerator UpdateChildDelayed(RecyclingListViewItem child, int rowIdx, int hideCount, int generation)
    {
        yield return s_EndOfFrame;
        RoutineFinished(generation);
        if (generation != m_RoutineGeneration) yield break;
        // A hide asked for after this refill wins, and so does a row count that shrank below the row.
        if (child == null || child.hideCount != hideCount) yield break;
        if (rowIdx >= rowCount)
        {
            child.gameObject.SetActive(false);
            yield break;
        }
        if (!TryMeasure(out float rh, out _)) yield break;
        var template = ChildObj!.RectTransform;
        var size = template.rect.size;
        var pivot = template.pivot;
        child.RectTransform.anchoredPosition = new Vector2(pivot.X * size.X, -(rh * rowIdx + (1 - pivot.Y) * size.Y));
        child.NotifyCurrentAssignment(this, rowIdx);
        var fill = Aciton_ItemCallback;
        if (fill is null)
        {
            Log.Error("RecyclingListView is missing an ItemCallback, cannot function");
            yield break;
        }
        try
        {
            fill(child, rowIdx);
        }
        catch (Exception e)
        {
            // The row stays hidden or as it was; the script's error is what the developer needs to see.
            ScriptCallbacks.Report(e);
            yield break;
        }
        child.gameObject.SetActive(true);
    }

    /// <summary>Maps any integer onto a slot of the ring buffer.</summary>
    protected int WrapChildIndex(int idx)
    {
        int n = childItems!.Length;
        int r = idx % n;
        return r < 0 ? r + n : r;
    }

    /// <summary>Row height (template height + padding) and the content; false, after an error, when the list cannot measure its rows.</summary>
    private bool TryMeasure(out float rowHeight, out RectTransform content)
    {
        rowHeight = 0;
        content = null!;
        if (scrollRect == null) scrollRect = GetComponent<ScrollRect>();
        if (scrollRect == null || scrollRect.content == null)
        {
            Log.Error($"RecyclingListView '{name}' needs a scroll view with a content rectangle on its object");
            return false;
        }
        if (ChildObj == null)
        {
            Log.Error($"RecyclingListView '{name}' has no row template (ChildObj)");
            return false;
        }
        content = scrollRect.content;
        rowHeight = ChildObj.RectTransform.rect.height + RowPadding;
        if (!(rowHeight > 0))
        {
            Log.Error($"RecyclingListView '{name}': row height {rowHeight} (template height + RowPadding) must be positive");
            return false;
        }
        return true;
    }

    private float ViewportHeight()
    {
        var view = scrollRect!.viewport != null ? scrollRect.viewport : (RectTransform)scrollRect.transform;
        return view.rect.height;
    }

    private static float InverseLerp(float a, float b, float value) =>
        a != b ? MathUtil.Clamp01((value - a) / (b - a)) : 0f;
}
