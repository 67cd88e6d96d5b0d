/*
 * Checks how UIFormManager turns group entries into canvas layers named "UIGroup_" plus the
 * entry's name, under the UI root. Scene entries become groups while FormsScene.Load runs; scripts
 * add more through AddUIGroup. Each group's canvas sorts at its depth × 100, and a name already
 * taken is refused with a warning. Without a root no group is made, so later calls that need one
 * answer false.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Host.Tests.UI.Forms;

/// <summary>The groups the manager makes: from the scene at start, from Lua later, and what a bad scene gets.</summary>
public sealed class UIGroupTests : FormsTest
{
    [Fact]
    public void The_scene_groups_become_full_screen_layers_under_the_root_and_a_repeated_name_keeps_the_first()
    {
        // The third entry repeats a name with another depth, so the order shows which one won: 1 ×
        // 100 = 100 for the first, 700 had the last replaced it.
        var mgr = FormsScene.Load("""[{ "m_Name": "Normal", "m_Depth": 1 }, { "m_Name": "Popup", "m_Depth": 3 }, { "m_Name": "Normal", "m_Depth": 7 }]""");
        Assert.Same(mgr, UIFormManager.Instance);
        Assert.Equal("UICamera", mgr.UICamera!.name);
        var root = mgr.InstanceRoot!;
        Assert.Equal(["UIGroup_Normal", "UIGroup_Popup"], root.Select(t => t.name));
        Assert.True(Logged(LogType.Warning, "Add UI group 'UIGroup_Normal' failure. is already exists"));
        // One refusal logs two warnings, the first with the prefixed object name and this one with
        // the name as the scene gives it.
        Assert.True(Logged(LogType.Warning, "Add UI group 'Normal' failure."));

        var normal = root.Find("UIGroup_Normal")!;
        Assert.Equal(UIFormManager.UI_LAYER, normal.gameObject.layer);
        var canvas = normal.GetComponent<Canvas>()!;
        Assert.True(canvas.overrideSorting);
        Assert.Equal(100, canvas.sortingOrder);
        Assert.Equal(300, root.Find("UIGroup_Popup")!.GetComponent<Canvas>()!.sortingOrder);
        Assert.NotNull(normal.GetComponent<GraphicRaycaster>());

        // The rectangle is checked only after a frame because the group is stretched over the root
        // when it starts, not when it is made.
        RunFrames(1);
        var rt = (RectTransform)normal;
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rt.anchorMin, rt.anchorMax, rt.anchoredPosition, rt.sizeDelta));
        Assert.Equal(Vector3.One, rt.localScale);
        // The groups are drawn at their bands, whatever their hierarchy order.
        Assert.Equal(100, canvas.sortingOrder);
    }

    [Fact]
    public void Lua_adds_groups_and_a_second_one_of_a_name_is_refused()
    {
        FormsScene.Load("[]");
        var r = Lua.DoString("""
            local mgr = UIFormManager.Instance
            return mgr:AddUIGroup("Top", 5), mgr:AddUIGroup("Top", 9), mgr.InstanceRoot:Find("UIGroup_Top"):GetComponent(typeof(Canvas)).sortingOrder
            """);
        // Lua numbers come back as doubles, hence 500.0. It is 5 × 100, so the refused second call
        // with depth 9 left the existing group's order alone.
        Assert.Equal(new object?[] { true, false, 500.0 }, r);
        Assert.True(Logged(LogType.Warning, "Add UI group 'UIGroup_Top' failure. is already exists"));
    }

    [Fact]
    public void Without_a_root_the_manager_has_no_groups_and_forms_are_refused()
    {
        var mgr = FormsScene.Load("""[{ "m_Name": "Normal", "m_Depth": 1 }]""", withRoot: false);
        Assert.True(Logged(LogType.Error, "UI Root is null, pls check"));
        Assert.Null(GameObject.Find("UIGroup_Normal"));
        var form = FormsScene.Form("Bag");
        // The missing root shows up here as a missing group: AddUI logs the prefixed name it
        // looked for and leaves the form without a parent.
        Assert.False(mgr.AddUI("Normal", form));
        Assert.True(Logged(LogType.Error, "AddUI Failed, UIGroup is null : UIGroup_Normal"));
        Assert.Null(form.transform.parent);
        Assert.False(mgr.EnableNotch());
    }
}
