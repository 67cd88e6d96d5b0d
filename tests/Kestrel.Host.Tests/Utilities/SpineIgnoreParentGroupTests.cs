/*
 * Checks that a skeleton graphic's alpha comes from a chosen canvas group while the faded group
 * above it is left out. Each test spawns the "Panel" object, takes the SpineIgnoreParentGroup on
 * "Fade/Spine", changes a group or the component's targets and runs a frame, because the alpha is
 * copied during frames. Lua makes some of the calls so that the binding is exercised with the
 * component. The m_IsChange flag tells whether following is on, and several assertions read it
 * directly.
 */
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Host.Tests.Utilities;

/// <summary>A skeleton graphic under a faded group taking its alpha from another group instead.</summary>
public sealed class SpineIgnoreParentGroupTests : AnimationHelperTest
{
    [Fact]
    public void The_graphic_follows_the_target_group_and_not_its_parents()
    {
        var panel = Spawn("Panel");
        var spine = panel.transform.Find("Fade/Spine")!;
        var follow = spine.GetComponent<SpineIgnoreParentGroup>()!;
        var graphic = spine.Find("Stick")!.GetComponent<SkeletonGraphic>()!;
        var target = panel.transform.Find("Target")!.GetComponent<CanvasGroup>()!;
        RunFrames(2);
        Assert.True(spine.GetComponent<CanvasGroup>()!.ignoreParentGroups);
        Assert.Same(graphic, follow.m_SelfMaterial);
        Assert.True(follow.m_IsChange);
        Assert.Equal(0.6f, graphic.color.a);
        // Drawn with its own group's alpha only: the faded parent (0.2) does not count.
        Assert.Equal(1f, graphic.canvasRenderer.GetInheritedAlpha());

        target.alpha = 0.3f;
        RunFrames(1);
        Assert.Equal(0.3f, graphic.color.a);

        // Stopping sets the alpha given and keeps the colour.
        graphic.color = new Color(0.2f, 0.4f, 0.6f, graphic.color.a);
        Lua.SetGlobal("follow", follow);
        Lua.DoString("follow:SetGraphicAlpha(false, 0.8)");
        // This change comes while following is off, so the 0.8 given above must survive the next
        // frame.
        target.alpha = 0.1f;
        RunFrames(1);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), graphic.color);
        // Following again while not stopping leaves the alpha to the group.
        Lua.DoString("follow:SetGraphicAlpha(true, 0.5)");
        // The 0.5 passed with true does not last: after one frame the graphic has the group's 0.1.
        RunFrames(1);
        Assert.Equal(0.1f, graphic.color.a);
    }

    [Fact]
    public void Another_group_and_graphic_can_be_given_and_missing_ones_are_named()
    {
        var panel = Spawn("Panel");
        var follow = panel.transform.Find("Fade/Spine")!.GetComponent<SpineIgnoreParentGroup>()!;
        var other = Spawn("Panel");
        Lua.SetGlobal("follow", follow);
        Lua.SetGlobal("canvasObj", other.transform.Find("Fade")!.gameObject);
        // The object given is the parent "Spine"; the graphic is found on its child "Stick".
        Lua.SetGlobal("skeletonObj", other.transform.Find("Fade/Spine")!.gameObject);
        Lua.DoString("follow:SetGroupAndSkeletonGraphic(canvasObj, skeletonObj)");
        Assert.Same(other.transform.Find("Fade/Spine/Stick")!.GetComponent<SkeletonGraphic>(), follow.m_SelfMaterial);
        Assert.Same(other.transform.Find("Fade")!.GetComponent<CanvasGroup>(), follow.m_TargetGroup);
        Assert.True(follow.m_IsChange);
        RunFrames(1);
        Assert.Equal(0.2f, follow.m_SelfMaterial!.color.a);

        follow.SetGroupAndSkeletonGraphic(other, other.transform.Find("Target")!.gameObject);
        Assert.Contains("对象没有spine动画控件:Target", Errors);
        Assert.False(follow.m_IsChange);

        // The failed call above cleared the flag, so it is set by hand; otherwise the last check
        // would pass even if this call left it alone.
        follow.m_IsChange = true;
        follow.SetGroupAndSkeletonGraphic(other.transform.Find("Fade/Spine/Stick")!.gameObject, other);
        Assert.Contains("对象没有动画组:Stick", Errors);
        Assert.False(follow.m_IsChange);
        RunFrames(1); // nothing to follow: no failure
    }
}
