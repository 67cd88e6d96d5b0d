/*
 * Checks the sorting depths that UIFormManager gives to form objects. The constructor loads a
 * scene with two groups through FormsScene, after the FormsTest base constructor has made the Lua
 * manager that some tests run scripts in. Tests then build forms, pass them to AddUI or RemoveUI,
 * and read back either the form logic's Depth or the canvases' sorting orders. The expected
 * numbers follow one sum: group depth × 100, plus place in the group × UIFormLogic.DepthFactor,
 * plus the form's original order.
 */
using Kestrel.Engine;
using Kestrel.Engine.UI;
using static Kestrel.Host.Tests.UI.Forms.FormsScene;

namespace Kestrel.Host.Tests.UI.Forms;

/// <summary>Where forms draw inside their group's band as they are added and removed.</summary>
public sealed class FormDepthTests : FormsTest
{
    private readonly UIFormManager m_Mgr;

    public FormDepthTests() => m_Mgr = Load("""[{ "m_Name": "Popup", "m_Depth": 2 }, { "m_Name": "Normal", "m_Depth": 1 }]""");

    [Fact]
    public void Forms_take_the_next_ten_of_the_band_and_close_up_when_one_is_removed()
    {
        var a = Form("A");
        var b = Form("B");
        var c = Form("C");
        foreach (var f in new[] { a, b, c }) Assert.True(m_Mgr.AddUI("Popup", f));
        Assert.Equal([200, 210, 220], new[] { a, b, c }.Select(f => f.GetComponent<UIFormLogic>()!.Depth));

        // Removal takes effect within the call, as no frame runs before the checks. C moves from
        // place 2 to place 1, so 200 + 2 × 10 becomes 200 + 1 × 10, while A stays at place 0.
        Assert.True(m_Mgr.RemoveUI(b));
        // The variable still holds a reference; it equals null because the engine's comparison
        // treats a destroyed object as null.
        Assert.True(b == null);
        Assert.Equal(210, c.GetComponent<UIFormLogic>()!.Depth);
        Assert.Equal(200, a.GetComponent<UIFormLogic>()!.Depth);
    }

    [Fact]
    public void A_form_keeps_its_original_depth_and_its_nested_canvases_their_offsets()
    {
        var first = Form("First");
        var second = Form("Second", 3, 4, 9);
        Assert.Equal(3, second.GetComponent<UIFormLogic>()!.OriginalDepth);
        m_Mgr.AddUI("Normal", first);
        m_Mgr.AddUI("Normal", second);
        // 100 + 1 × 10 + 3, the nested ones 1 and 6 above their form.
        Assert.Equal([113, 114, 119], Orders(second));
        Assert.All(second.GetComponentsInChildren<Canvas>(true), c => Assert.True(c.overrideSorting));

        // An inactive nested canvas moves with the form.
        second.transform.GetChild(1).gameObject.SetActive(false);
        // Second drops to place 0: 100 + 0 × 10 + 3 = 103, and its nested canvases keep their
        // offsets of 1 and 6, giving 104 and 109.
        m_Mgr.RemoveUI(first);
        Assert.Equal([103, 104, 109], Orders(second));
    }

    [Fact]
    public void The_spacing_between_forms_is_a_script_setting()
    {
        // The setting is static and would leak into other tests if FormsTest.Dispose did not put
        // it back. Here the second form gets 100 + 1 × 25 = 125.
        Lua.DoString("UIFormLogic.DepthFactor = 25");
        var a = Form("A");
        var b = Form("B");
        m_Mgr.AddUI("Normal", a);
        m_Mgr.AddUI("Normal", b);
        Assert.Equal(125, b.GetComponent<UIFormLogic>()!.Depth);
    }

    [Fact]
    public void Forms_draw_in_group_order_before_hierarchy_order()
    {
        // Popup was made first, so in the hierarchy it comes before Normal; its band still draws above.
        var low = Form("Low");
        var high = Form("High");
        m_Mgr.AddUI("Normal", low);
        m_Mgr.AddUI("Popup", high);
        var lowImage = low.AddComponent<Image>();
        var highImage = high.AddComponent<Image>();
        RunFrames(1);
        Assert.True(highImage.depth > lowImage.depth, $"{highImage.depth} over {lowImage.depth}");
    }

    [Fact]
    public void Bad_arguments_are_logged_and_answered_false()
    {
        var r = Lua.DoString("""
            local mgr = UIFormManager.Instance
            return mgr:AddUI("Normal", nil), mgr:RemoveUI(nil), mgr:AddUI("Nowhere", GameObject("Stray", typeof(RectTransform)))
            """);
        Assert.Equal(new object?[] { false, false, false }, r);
        Assert.True(Logged(LogType.Error, "AddUI Failed, uiObj is null"));
        Assert.True(Logged(LogType.Error, "RemoveUI failed, uiObj is null"));
        Assert.True(Logged(LogType.Error, "AddUI Failed, UIGroup is null : UIGroup_Nowhere"));
        // A refused object is left where it was, not attached to anything.
        Assert.Null(GameObject.Find("Stray")!.transform.parent);

        // A destroyed object is none too.
        var gone = Form("Gone");
        EngineObject.DestroyImmediate(gone);
        Assert.False(m_Mgr.AddUI("Normal", gone));
    }

    [Fact]
    public void Removing_a_form_outside_any_group_destroys_it()
    {
        var loose = Form("Loose");
        var holder = new GameObject("Holder", typeof(RectTransform));
        var inHolder = Form("Held");
        inHolder.transform.SetParent(holder.transform, false);
        // Neither form was ever added to a group: one has no parent, the other sits under an
        // ordinary object. RemoveUI must still answer true and destroy both.
        Assert.True(m_Mgr.RemoveUI(loose));
        Assert.True(m_Mgr.RemoveUI(inHolder));
        Assert.True(loose == null && inHolder == null);
        Assert.Equal(0, holder.transform.childCount);
    }

    [Fact]
    public void An_object_without_form_logic_is_placed_by_its_canvas()
    {
        var plain = new GameObject("Plain", typeof(RectTransform));
        Assert.True(m_Mgr.AddUI("Normal", Form("F")));
        Assert.True(m_Mgr.AddUI("Normal", plain));
        // The object was made without a canvas, so AddUI has to supply one. Its order is 100 + 1 ×
        // 10, as the second member of the group.
        Assert.Equal(110, plain.GetComponent<Canvas>()!.sortingOrder);
    }
}
