using System.Globalization;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Serialization;
using Kestrel.Engine.UI;
using Kestrel.Lua;

namespace Kestrel.Host.Tests.UI.Widgets;

/// <summary>
/// The recycling list as a scene authors it (a scroll view, its viewport and content, a hidden row
/// template) filled by a real Lua callback: row objects made one per frame, rows mapped onto slots while
/// scrolling both ways and jumping, the row count changing, and the failures of the fill callback.
/// </summary>
public sealed class RecyclingListViewTests : WidgetTest
{
    private const string FillScript = """
        Fills = {}
        function Fill(item, row)
          Fills[#Fills + 1] = row
          item.gameObject.name = "row " .. row
        end
        function Main() end
        """;

    private RecyclingListView m_List = null!;
    private LuaState m_Lua = null!;

    private static string Scene(float viewport, float templateHeight, float padding, float preAlloc) => $$"""
        { "objects": [ { "name": "ListCanvas", "transform": { "type": "RectTransform" }, "components": [ { "type": "Canvas" } ],
          "children": [
            { "name": "List", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0],
                "anchoredPosition": [100, 50], "sizeDelta": [300, {{F(viewport)}}] },
              "components": [
                { "type": "ScrollRect", "fields": { "m_Content": { "$ref": "content" }, "m_Viewport": { "$ref": "viewport" },
                    "m_Horizontal": false, "m_MovementType": "Clamped", "m_Inertia": false } },
                { "type": "RecyclingListView", "fields": { "ChildObj": { "$ref": "row", "component": "RecyclingListViewItem" },
                    "RowPadding": {{F(padding)}}, "PreAllocHeight": {{F(preAlloc)}} } } ],
              "children": [
                { "name": "Viewport", "id": "viewport", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1],
                    "pivot": [0, 1], "sizeDelta": [0, 0] },
                  "components": [ { "type": "RectMask2D" } ],
                  "children": [
                    { "name": "Content", "id": "content", "transform": { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [1, 1],
                        "pivot": [0, 1], "sizeDelta": [0, 0] },
                      "children": [
                        { "name": "Row", "id": "row", "transform": { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [0, 1],
                            "pivot": [0.5, 0.5], "sizeDelta": [300, {{F(templateHeight)}}] },
                          "components": [ { "type": "Image" }, { "type": "RecyclingListViewItem" } ] } ] } ] } ] } ] } ] }
        """;

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Loads the list scene and the fill script; the list is reachable in Lua as the global <c>list</c>.</summary>
    private RecyclingListView Build(float viewport = 600, float templateHeight = 85, float padding = 15, float preAlloc = 0)
    {
        m_Lua = StartLua(FillScript);
        ObjectTreeReader.LoadIntoScene(Scene(viewport, templateHeight, padding, preAlloc), "list.json");
        m_List = GameObject.Find("ListCanvas/List")!.GetComponent<RecyclingListView>()!;
        m_Lua.DoString("list = GameObject.Find('ListCanvas/List'):GetComponent(typeof(RecyclingListView))");
        return m_List;
    }

    private RectTransform Content => m_List.scrollRect!.content!;

    /// <summary>The rows the Lua callback filled since the last call, in order.</summary>
    private int[] TakeFills()
    {
        var text = (string)m_Lua.DoString("local t = Fills; Fills = {}; return table.concat(t, ',')")[0]!;
        return text.Length == 0 ? [] : [.. text.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))];
    }

    private float RowHeight => m_List.ChildObj!.RectTransform.rect.height + m_List.RowPadding;

    private int RowObjectCount => Content.childCount - 1; // all but the template

    private void ScrollTo(float y)
    {
        Content.anchoredPosition = new Vector2(0, y);
        RunFrames(1);
    }

    /// <summary>
    /// Every slot holds the row the ring arithmetic says; it shows exactly when that row exists, then
    /// filled by the callback with that row and placed at its place under the content's top.
    /// </summary>
    private void AssertRowsMapped()
    {
        var items = m_List.childItems!;
        int n = items.Length;
        float h = m_List.ChildObj!.RectTransform.rect.height;
        for (int slot = 0; slot < n; slot++)
        {
            int row = m_List.sourceDataRowStart + (((slot - m_List.childBufferStart) % n) + n) % n;
            var item = items[slot]!;
            bool exists = row >= 0 && row < m_List.RowCount;
            Assert.True(exists == item.gameObject.activeSelf, $"slot {slot} (row {row}) shown: {item.gameObject.activeSelf}");
            if (!exists) continue;
            Assert.Equal(row, item.CurrentRow);
            Assert.Same(m_List, item.ParentList);
            Assert.Equal("row " + row, item.name);
            Assert.Equal(new Vector2(150, -(RowHeight * row + h / 2)), item.RectTransform.anchoredPosition);
        }
        // The buffer starts one row above the first row in view.
        Assert.Equal((int)(Content.localPosition.Y / RowHeight) - RecyclingListView.rowsAboveBelow, m_List.sourceDataRowStart);
    }

    /// <summary>Sets <paramref name="count"/> rows with the Lua callback and runs the frames that make the row objects and fill them.</summary>
    private void Init(int count)
    {
        m_Lua.DoString($"list:InitListView({count}, Fill)");
        RunFrames(m_List.childItems!.Length + 1);
    }

    [Theory]
    [InlineData(600, 85, 15, 0, 8)]   // 600 / 100 + 0.5 = 6.5 rounds to 6, plus one row above and one below
    [InlineData(200, 85, 15, 0, 4)]   // 2.5 rounds to 2
    [InlineData(300, 85, 15, 0, 6)]   // 3.5 rounds to 4
    [InlineData(250, 85, 15, 0, 5)]
    [InlineData(200, 85, 15, 800, 10)] // made for the pre-allocated height, not the viewport
    public void Row_objects_cover_the_viewport_and_are_made_one_per_frame(float viewport, float templateHeight, float padding, float preAlloc, int slots)
    {
        Build(viewport, templateHeight, padding, preAlloc);
        Assert.False(m_List.ChildObj!.gameObject.activeSelf); // the template is hidden when the list is created
        m_Lua.DoString("list:InitListView(100, Fill)");
        Assert.Equal(slots, m_List.childItems!.Length);
        Assert.Equal(0, RowObjectCount);
        for (int frame = 1; frame <= slots; frame++)
        {
            RunFrames(1);
            Assert.Equal(frame, RowObjectCount);
            Assert.Empty(TakeFills()); // nothing is filled before every row object exists
        }
        RunFrames(1);
        Assert.Equal(Enumerable.Range(-1, slots).Where(r => r >= 0).ToHashSet(), TakeFills().ToHashSet());
        AssertRowsMapped();
        RunFrames(3);
        Assert.Equal(slots, RowObjectCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Three_rows_in_a_tall_viewport_fill_three_slots_and_hide_the_rest()
    {
        Build();
        Init(3);
        var items = m_List.childItems!;
        Assert.Equal(8, items.Length);
        Assert.Equal([false, true, true, true, false, false, false, false], items.Select(i => i!.gameObject.activeSelf));
        Assert.Equal([0, 1, 2], items.Skip(1).Take(3).Select(i => i!.CurrentRow));
        Assert.Equal(new Vector2(300, 85 * 3 + 15 * 2), Content.rect.size);
        AssertRowsMapped();
    }

    [Fact]
    public void Scrolling_refills_only_the_rows_that_came_into_view_in_both_directions()
    {
        Build();
        Init(100);
        TakeFills();
        var topSlot = m_List.childItems![0]; // row -1, above the list

        ScrollTo(100); // one row down: row 7 enters at the bottom, into the slot that left the top
        Assert.Equal([7], TakeFills());
        Assert.Equal(7, topSlot!.CurrentRow);
        AssertRowsMapped();

        ScrollTo(420); // three more rows down
        Assert.Equal([8, 9, 10], TakeFills());
        AssertRowsMapped();

        ScrollTo(150); // back up three rows: they enter at the top, nearest first
        Assert.Equal([2, 1, 0], TakeFills());
        AssertRowsMapped();

        ScrollTo(199); // within the same rows: nothing
        Assert.Empty(TakeFills());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_jump_farther_than_the_buffer_refills_every_slot_at_the_new_place()
    {
        Build();
        Init(100);
        TakeFills();

        m_List.ScrollToRow(50, RecyclingListView.ScrollPosType.Top);
        RunFrames(1);
        Assert.Equal(5000, Content.localPosition.Y, 1);
        Assert.Equal(Enumerable.Range(49, 8), TakeFills());
        AssertRowsMapped();

        m_Lua.DoString("list:ScrollToBottom()");
        RunFrames(1);
        Assert.Equal(0, m_List.VerticalNormalizedPosition, 3);
        Assert.Equal(Enumerable.Range(92, 8), TakeFills()); // row 100 does not exist: its slot is hidden
        AssertRowsMapped();
        Assert.Contains(m_List.childItems!, i => i!.CurrentRow == 99 && i.gameObject.activeSelf);

        m_List.ScrollToTop();
        RunFrames(1);
        Assert.Equal(Enumerable.Range(0, 7), TakeFills());
        AssertRowsMapped();
    }

    [Fact]
    public void A_random_walk_of_scrolls_fills_each_entering_row_once_and_keeps_every_row_in_its_place()
    {
        Build();
        Init(500);
        TakeFills();
        int n = m_List.childItems!.Length;
        float maxY = Content.rect.height - 600;
        var random = new Random(1234);
        float y = 0;
        for (int step = 0; step < 300; step++)
        {
            int before = m_List.sourceDataRowStart;
            // Mostly small moves both ways, sometimes a jump of more than a screenful.
            float delta = random.Next(10) == 0 ? random.Next(-3000, 3000) : random.Next(-260, 260);
            y = Math.Clamp(y + delta, 0, maxY);
            ScrollTo(y);
            int after = m_List.sourceDataRowStart;
            var entered = Math.Abs(after - before) >= n
                ? Enumerable.Range(after, n)
                : Enumerable.Range(after, n).Except(Enumerable.Range(before, n));
            var expected = entered.Where(r => r >= 0 && r < 500).Order().ToArray();
            Assert.Equal(expected, TakeFills().Order().ToArray());
            AssertRowsMapped();
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void Changing_the_row_count_refills_from_the_top_and_hides_rows_that_no_longer_exist_at_once()
    {
        Build();
        Init(100);
        ScrollTo(2000);
        TakeFills();

        m_Lua.DoString("list:SetListItemCount(3)");
        // Rows that no longer exist are hidden at once; rows 0 to 2 show their old rows until the end of the frame.
        Assert.Equal([false, true, true, true, false, false, false, false], m_List.childItems!.Select(i => i!.gameObject.activeSelf));
        Assert.Equal(new[] { 20, 21, 22 }, m_List.childItems!.Skip(1).Take(3).Select(i => i!.CurrentRow).Order());
        Assert.Equal(0, Content.localPosition.Y, 3);
        RunFrames(1);
        Assert.Equal([0, 1, 2], TakeFills());
        AssertRowsMapped();

        m_List.RowCount = 3; // the same non-zero count: everything again, from the top
        ScrollTo(0);
        Assert.Equal([0, 1, 2], TakeFills());

        m_Lua.DoString("list:Clear()");
        Assert.All(m_List.childItems!, i => Assert.False(i!.gameObject.activeSelf));
        Assert.Equal(-15, Content.rect.height); // no rows: minus one gap
        RunFrames(1);
        m_List.RowCount = 0; // twice: nothing at all
        RunFrames(1);
        Assert.Empty(TakeFills());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_count_that_shrinks_in_the_frame_it_grew_never_fills_or_shows_the_rows_that_went()
    {
        Build();
        Init(3);
        TakeFills();
        m_List.RowCount = 10;
        m_List.RowCount = 2;
        RunFrames(1);
        var fills = TakeFills();
        Assert.All(fills, r => Assert.InRange(r, 0, 1));
        Assert.Contains(1, fills);
        AssertRowsMapped();
    }

    [Fact]
    public void Refreshing_by_index_or_by_row_object_refills_only_rows_that_are_buffered()
    {
        Build();
        Init(100);
        TakeFills();

        m_Lua.DoString("list:RefreshByIndex(1, 2)");
        RunFrames(1);
        Assert.Equal([1, 2], TakeFills());

        m_List.RefreshByIndex(90, 5); // not buffered
        m_List.RefreshByIndex(0, 0);
        m_List.RefreshByIndex(3, -4);
        RunFrames(1);
        Assert.Empty(TakeFills());

        m_Lua.DoString("""
            local item
            for i = 0, 7 do
              local slot = list.gameObject.transform:Find('Viewport/Content'):GetChild(i + 1):GetComponent(typeof(RecyclingListViewItem))
              if slot.CurrentRow == 4 then item = slot end
            end
            list:RefreshByItem(item)
            """);
        m_List.RefreshByItem(m_List.ChildObj); // the template is not one of the row objects
        RunFrames(1);
        Assert.Equal([4], TakeFills());

        m_List.Refresh();
        RunFrames(1);
        Assert.Equal(Enumerable.Range(0, 7), TakeFills());
        AssertRowsMapped();
    }

    public static TheoryData<int, int, RecyclingListView.ScrollPosType, float> ScrollPositions => new()
    {
        { 100, 0, RecyclingListView.ScrollPosType.Top, 1f },
        { 100, 99, RecyclingListView.ScrollPosType.Bottom, 0f },
        { 100, 50, RecyclingListView.ScrollPosType.Top, 1 - 5000f / 9385 },
        { 100, 50, RecyclingListView.ScrollPosType.Center, 1 - 4750f / 9385 },
        { 100, 1, RecyclingListView.ScrollPosType.Center, 1f },
        { 100, 99, RecyclingListView.ScrollPosType.Top, 0f },     // cannot scroll past the end
        { 100, 50, (RecyclingListView.ScrollPosType)7, 1f },      // an unknown kind means the top
        { 3, 0, RecyclingListView.ScrollPosType.Top, 1f },        // shorter than the viewport: always the top
        { 3, 2, RecyclingListView.ScrollPosType.Bottom, 1f },
        { 3, 2, RecyclingListView.ScrollPosType.Center, 1f },
    };

    [Theory]
    [MemberData(nameof(ScrollPositions))]
    public void The_scroll_position_of_a_row(int rows, int row, RecyclingListView.ScrollPosType where, float expected)
    {
        Build();
        Init(rows);
        Assert.Equal(expected, m_List.GetRowScrollPosition(row, where), 4);
        m_List.ScrollToRow(row, where);
        // A list shorter than its viewport does not scroll at all.
        Assert.Equal(rows < 6 ? 0 : (1 - expected) * 9385, Content.localPosition.Y, 1);
    }

    [Fact]
    public void A_taller_viewport_makes_more_row_objects_and_a_smaller_one_keeps_them()
    {
        Build(viewport: 200);
        Init(100);
        Assert.Equal(4, RowObjectCount);
        var scroll = (RectTransform)m_List.transform;
        scroll.sizeDelta = new Vector2(300, 600);
        ScrollTo(100);
        RunFrames(10);
        Assert.Equal(8, RowObjectCount);
        Assert.Equal(8, m_List.childItems!.Length);
        AssertRowsMapped();

        scroll.sizeDelta = new Vector2(300, 200);
        ScrollTo(300);
        RunFrames(3);
        Assert.Equal(8, m_List.childItems!.Length);
        AssertRowsMapped();
    }

    [Fact]
    public void A_list_given_rows_while_hidden_fills_them_when_it_is_shown()
    {
        Build();
        m_List.gameObject.SetActive(false);
        m_Lua.DoString("list:InitListView(5, Fill)");
        RunFrames(3);
        Assert.Null(m_List.childItems);
        m_List.gameObject.SetActive(true);
        RunFrames(10);
        Assert.Equal([0, 1, 2, 3, 4], TakeFills().Distinct().Order());
        AssertRowsMapped();
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_list_hidden_while_it_makes_or_refills_rows_finishes_them_where_it_was_when_shown_again()
    {
        Build();
        m_Lua.DoString("list:InitListView(100, Fill)");
        RunFrames(3); // three of the eight row objects made
        m_List.gameObject.SetActive(false);
        RunFrames(3);
        m_List.gameObject.SetActive(true);
        RunFrames(12);
        Assert.Equal(Enumerable.Range(0, 7), TakeFills().Distinct().Order());
        AssertRowsMapped();

        ScrollTo(300);
        TakeFills();
        m_List.RefreshByIndex(5, 1); // due at the end of this frame, but the list is hidden before that
        m_List.gameObject.SetActive(false);
        RunFrames(2);
        m_List.gameObject.SetActive(true);
        RunFrames(2);
        Assert.Contains(5, TakeFills());
        Assert.Equal(300, Content.localPosition.Y, 1); // shown again where it was, not at the top
        AssertRowsMapped();
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_a_fill_callback_each_row_to_fill_logs_the_line_and_stays_as_it_was()
    {
        Build();
        m_Lua.DoString("list.RowCount = 3");
        RunFrames(10);
        var lines = Errors.ToArray();
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.Equal("RecyclingListView is missing an ItemCallback, cannot function", l));
        Assert.Equal(0, lines.Length % 3); // one line per row to fill, per refill
        Assert.All(m_List.childItems!, i => Assert.False(i!.gameObject.activeSelf));
    }

    [Fact]
    public void A_fill_callback_that_fails_is_reported_with_its_traceback_and_the_other_rows_still_fill()
    {
        Build();
        m_Lua.DoString("""
            function Fill(item, row)
              if row == 1 then error("no data for row 1") end
              Fills[#Fills + 1] = row
              item.gameObject.name = "row " .. row
            end
            """);
        Init(3);
        Assert.Contains(0, TakeFills());
        var error = Assert.Single(Errors.Distinct());
        Assert.Contains("no data for row 1", error);
        Assert.Contains("stack traceback", error);
        var items = m_List.childItems!;
        Assert.True(items[1]!.gameObject.activeSelf && items[3]!.gameObject.activeSelf);
        Assert.False(items[2]!.gameObject.activeSelf); // row 1 was not shown
    }

    [Fact]
    public void A_row_template_of_no_height_is_an_error_not_a_division_by_zero()
    {
        Build(templateHeight: 0, padding: 0);
        m_Lua.DoString("list:InitListView(10, Fill)");
        RunFrames(3);
        Assert.Contains(Errors, e => e.Contains("must be positive", StringComparison.Ordinal));
        Assert.Null(m_List.childItems);
        Assert.Equal(1f, m_List.GetRowScrollPosition(3, RecyclingListView.ScrollPosType.Top));
    }
}
