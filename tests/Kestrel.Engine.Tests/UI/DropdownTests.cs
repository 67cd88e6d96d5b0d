/*
 * Tests a dropdown from opening to choosing, and its handling of values outside the options. Build
 * assembles the control by hand with three options. The first test then clicks it open, picks an
 * item through its toggle and watches the value, the caption and the list object. The second sets
 * values directly and tries to open the list without a template.
 */
using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI;

public class DropdownTests
{
    /// <summary>A dropdown at the centre with a caption, and an inactive template holding one item (a toggle with a label).</summary>
    private static (Dropdown dropdown, Text caption) Build(UIScene s)
    {
        var img = UIScene.Add<Image>("Choice", s.Canvas.transform, Vector2.Zero, new Vector2(160, 30));
        var dropdown = img.gameObject.AddComponent<Dropdown>();
        var caption = UIScene.Add<Text>("Label", img.transform, Vector2.Zero, new Vector2(160, 30));
        var template = UIScene.Rect("Template", img.transform, new Vector2(0, -60), new Vector2(160, 90));
        var item = UIScene.Add<Toggle>("Item", template, new Vector2(0, 30), new Vector2(160, 30));
        var itemLabel = UIScene.Add<Text>("Item Label", item.transform, Vector2.Zero, new Vector2(160, 30));
        // The template is hidden before it is assigned; the opened list is a separate object that
        // must be active while this one stays inactive.
        template.gameObject.SetActive(false);
        dropdown.template = template;
        dropdown.itemText = itemLabel;
        dropdown.captionText = caption;
        dropdown.AddOptions(["Gold", "Silver", "Bronze"]);
        return (dropdown, caption);
    }

    [Fact]
    public void A_click_opens_the_list_and_choosing_an_item_sets_the_value_and_caption()
    {
        using var s = new UIScene();
        s.AddEventSystem();
        var (dropdown, caption) = Build(s);
        var changes = new List<int>();
        dropdown.onValueChanged.AddListener(changes.Add);
        s.Frame();
        Assert.Equal("Gold", caption.text);

        s.Click(new Vector2(400, 300));
        Assert.True(dropdown.IsExpanded);
        var list = dropdown.transform.Find("Dropdown List")!;
        Assert.True(list.gameObject.activeSelf);
        var items = list.GetComponentsInChildren<Toggle>();
        Assert.Equal(["Gold", "Silver", "Bronze"], items.Select(t => t.GetComponentInChildren<Text>()!.text));
        // The toggle of the current value, index 0, is already on when the list opens.
        Assert.Equal([true, false, false], items.Select(t => t.isOn));
        // Stacked downwards one item height apart.
        Assert.Equal(-30, ((RectTransform)items[1].transform).anchoredPosition.Y - ((RectTransform)items[0].transform).anchoredPosition.Y, 3);

        // Switching an item's toggle on acts as the choice: it sets the value, updates the caption
        // and closes the list at once.
        items[2].isOn = true;
        Assert.Equal(2, dropdown.value);
        Assert.Equal("Bronze", caption.text);
        Assert.False(dropdown.IsExpanded);
        // IsExpanded turns false immediately, but the list object is looked up only after a frame
        // has passed, so that it can be removed.
        s.Frame();
        Assert.Null(dropdown.transform.Find("Dropdown List"));
        // A single notification shows that opening the list and marking its current item reported
        // no change.
        Assert.Equal([2], changes);
        // The template itself is left as it was.
        Assert.False(dropdown.template!.gameObject.activeSelf);
    }

    [Fact]
    public void Values_stay_within_the_options_and_a_missing_template_is_reported()
    {
        using var s = new UIScene();
        var (dropdown, caption) = Build(s);
        int changes = 0;
        dropdown.onValueChanged.AddListener(_ => changes++);
        // Three options allow 0 to 2, so 10 becomes 2 and -3 becomes 0. Each of the two changes
        // notifies the listener.
        dropdown.value = 10;
        Assert.Equal((2, "Bronze"), (dropdown.value, caption.text));
        dropdown.value = -3;
        Assert.Equal((0, "Gold"), (dropdown.value, caption.text));
        dropdown.SetValueWithoutNotify(1);
        // The silent setter still updates the caption, but the count stays at the 2 from the
        // assignments above.
        Assert.Equal((1, "Silver", 2), (dropdown.value, caption.text, changes));
        // With no options left the value falls back to 0 and the caption is emptied.
        dropdown.ClearOptions();
        Assert.Equal((0, ""), (dropdown.value, caption.text));

        var messages = new List<string>();
        void OnLog(string text, string stack, LogType type) => messages.Add(text);
        Log.messageReceived += OnLog;
        var output = Log.Output;
        // The expected message is kept out of the test output, while the listener still receives
        // it. Both settings are static, so finally restores them even if Show throws.
        Log.Output = TextWriter.Null;
        try
        {
            dropdown.template = null;
            dropdown.Show();
        }
        finally
        {
            Log.messageReceived -= OnLog;
            Log.Output = output;
        }
        Assert.False(dropdown.IsExpanded);
        // Comparing the whole list proves that the problem is reported once, with the object's
        // name, and that nothing else is logged.
        Assert.Equal(["The dropdown 'Choice' has no template to show its options with."], messages);
    }
}
