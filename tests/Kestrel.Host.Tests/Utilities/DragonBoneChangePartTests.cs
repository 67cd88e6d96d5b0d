/*
 * Checks that `DragonBoneChangePart` shows the objects of the part whose id equals the head index
 * and hides those of the other parts. The first test follows a change from the component to the
 * display objects and on to the armature's slots, from C# and from Lua. The second covers a
 * component without parts and a part list with a null entry.
 */
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Utilities;

/// <summary>Head variants of an armature switched by showing and hiding their display objects.</summary>
public sealed class DragonBoneChangePartTests : AnimationHelperTest
{
    [Fact]
    public void The_head_index_shows_one_variant_and_the_armature_draws_it()
    {
        var hero = Spawn("Hero");
        var change = hero.GetComponent<DragonBoneChangePart>()!;
        var armature = hero.GetComponent<ArmatureComponent>()!.armature!;
        GameObject h1 = hero.transform.Find("head1")!.gameObject, h2 = hero.transform.Find("head2")!.gameObject;
        // The template's children are the slots' display objects, not doubled.
        Assert.Equal(4, hero.transform.childCount);
        Assert.Same(h1, change.m_HeadParts![0].objs[0]);
        // The armature is read after a frame has run, by which time the slots' `Visible` agrees
        // with the objects' active state.
        RunFrames(1);
        Assert.Equal(1, change.HeadIndex);
        Assert.Equal((true, false), (h1.activeSelf, h2.activeSelf));
        Assert.Equal((true, false), (armature.GetSlot("head1")!.Visible, armature.GetSlot("head2")!.Visible));

        Lua.SetGlobal("change", change);
        Lua.DoString("change.HeadIndex = 2");
        RunFrames(1);
        Assert.Equal((false, true), (h1.activeSelf, h2.activeSelf));
        Assert.Equal((false, true), (armature.GetSlot("head1")!.Visible, armature.GetSlot("head2")!.Visible));
        Assert.Equal(2.0, Lua.DoString("return change.HeadIndex")[0]);

        // The same index again changes nothing, even what was changed by hand.
        h1.SetActive(true);
        change.HeadIndex = 2;
        Assert.True(h1.activeSelf);
        // `Test` applies the current index without the check for an unchanged value, so head 1 is
        // hidden again.
        change.Test();
        Assert.False(h1.activeSelf);

        // An index no part has hides every variant.
        Lua.DoString("change:ChangeHead(9)");
        Assert.Equal((false, false), (h1.activeSelf, h2.activeSelf));
        Assert.Equal(9, change.HeadIndex);
    }

    [Fact]
    public void Without_parts_nothing_changes()
    {
        var go = new GameObject("Plain");
        var child = new GameObject("Child", null, go.transform);
        var change = go.AddComponent<DragonBoneChangePart>();
        RunFrames(1);
        // Without parts `ChangeHead` returns before storing the index, which stays 1, while the
        // property below does store its 5.
        change.ChangeHead(3);
        Assert.Equal(1, change.HeadIndex);
        change.HeadIndex = 5;
        Assert.Equal(5, change.HeadIndex);
        Assert.True(child.activeSelf);
        change.m_HeadParts = [new DragonBoneChangePart.PartInfo { id = 5, objs = [child, null] }];
        // The index is already 5, so the new parts are not applied yet. Going to 6 matches no part
        // and hides the child, passing over the null entry.
        change.HeadIndex = 5;
        Assert.True(child.activeSelf);
        change.HeadIndex = 6;
        Assert.False(child.activeSelf);
    }
}
