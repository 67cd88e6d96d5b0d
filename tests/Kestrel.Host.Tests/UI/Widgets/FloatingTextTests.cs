/*
 * Checks the rising text that HUDText spawns from a JSON template and the RollMessage marquee, by
 * stepping frames of a sixtieth of a second and reading transforms, colours and tween values. The
 * spawning tests put a HUDText on the inherited canvas, so a spawned text is found as the canvas's
 * first child. The marquee tests build a window whose text starts at its right edge, queue
 * messages and follow them until the text changes or the window hides. Expected positions come
 * from elapsed time and easing, so a changed frame step would invalidate the numbers.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Serialization;
using Kestrel.Engine.UI;

namespace Kestrel.Host.Tests.UI.Widgets;

public sealed class FloatingTextTests : SmallWidgetTest
{
    /// <summary>
    /// The offset of 5, the scale of 3 and the text "template" differ on purpose from what the
    /// tests expect, so a spawn that kept the template's own values would fail the checks for zero
    /// position, unit scale and "+100".
    /// </summary>
    private const string DamageTemplate = """
        { "objects": [ { "name": "Damage", "transform": { "type": "RectTransform", "anchoredPosition": [5, 5], "sizeDelta": [120, 40], "scale": [3, 3, 3] },
            "components": [ { "type": "Text", "fields": { "m_Text": "template" } }, { "type": "FloatingText" } ] } ] }
        """;

    private HUDText NewHud()
    {
        var hud = new GameObject("HUD").AddComponent<HUDText>();
        hud.ParentCanvas = Canvas.transform;
        hud.TextPrefab = ObjectTreeReader.LoadTemplate(DamageTemplate, "damage.template.json");
        return hud;
    }

    /// <summary>
    /// Looked up anew at each use, and valid only while a text exists. Tests keep the result in a
    /// local so that they can still ask IsDestroyed after the canvas has lost the child.
    /// </summary>
    private Transform Spawned => Canvas.transform.GetChild(0);

    [Fact]
    public void The_test_text_rises_grows_and_fades_in_green_then_goes()
    {
        var hud = NewHud();
        hud.Test();
        var t = Spawned;
        var text = t.GetComponent<Text>()!;
        Assert.Equal("+100", text.text);
        Assert.Equal(Color.green, text.color);
        Assert.Equal(Vector3.Zero, t.localPosition);
        Assert.Equal(Vector3.One, t.localScale);
        // At 0.283 / 0.56 = 0.506 of the time, the in-out curve gives 1 - 2 × 0.494² = 0.512, so
        // the 200-unit rise stands near 102. A quadratic ease-out gives 1 - 0.494² = 0.756, hence
        // a scale near 1.76 and an alpha near 0.24.
        RunFrames(17); // 0.283 s: about half of 0.56 s
        Assert.InRange(t.localPosition.Y, 95, 110); // in-out quadratic: half way at half time
        Assert.InRange(t.localScale.X, 1.65f, 1.8f); // the fade and growth ease out
        Assert.InRange(text.color.a, 0.2f, 0.35f);
        Assert.Equal(0, t.localPosition.X);
        RunFrames(16); // 0.55 s
        Assert.InRange(t.localPosition.Y, 199, 200);
        Assert.InRange(t.localScale.X, 1.9f, 2f);
        Assert.InRange(text.color.a, 0, 0.1f);
        RunFrames(1); // the rise ends: the text is destroyed at the end of this frame
        Assert.True(t.IsDestroyed);
        Assert.Equal(0, Canvas.transform.childCount);
    }

    [Fact]
    public void Each_text_takes_the_settings_of_its_call_and_rises_from_its_own_place()
    {
        var hud = NewHud();
        hud.FadeTime = 1;
        hud.Add("-7", new Vector3(30, -40, 0), Color.red, 3, 60);
        var t = Spawned;
        var floating = t.GetComponent<FloatingText>()!;
        Assert.Equal(("-7", 3f, 1f), (floating.text, floating.scale, floating.fadeTime));
        // Half of the one-second FadeTime has passed: y is -40 plus half of the 60-unit rise,
        // which is -10. The scale is about 1 + 2 × 0.75 = 2.5. The 31 further frames reach 1.017
        // s, just past the end.
        RunFrames(30);
        Assert.Equal(-10, t.localPosition.Y, 1);
        Assert.Equal(30, t.localPosition.X);
        Assert.InRange(t.localScale.X, 2.3f, 2.6f); // more than half way from 1 to 3: the growth eases out
        RunFrames(31);
        Assert.True(t.IsDestroyed);
    }

    [Fact]
    public void Without_a_template_or_with_one_lacking_the_floating_text_nothing_is_spawned()
    {
        // Built without NewHud so that TextPrefab stays null for the first call. The child count
        // at the end covers both failures, so a rejected template must not leave a half-made
        // object on the canvas.
        var hud = new GameObject("HUD").AddComponent<HUDText>();
        hud.ParentCanvas = Canvas.transform;
        hud.Test();
        Assert.Contains("HUDText 'HUD' needs its TextPrefab and ParentCanvas to show \"+100\"", Lines(LogType.Error));
        hud.TextPrefab = ObjectTreeReader.LoadTemplate("""{ "objects": [ { "name": "Plain", "transform": { "type": "RectTransform" }, "components": [ { "type": "Text" } ] } ] }""", "plain.json");
        hud.Test();
        Assert.Contains("HUDText 'HUD': the template 'Plain' carries no FloatingText", Lines(LogType.Error));
        Assert.Equal(0, Canvas.transform.childCount);
    }

    [Fact]
    public void Queued_messages_scroll_one_after_another_and_the_window_hides_the_frame_after_the_last()
    {
        var roll = NewMarqueeWithFields(400);
        roll.AddMessage("first");
        roll.AddMessage("");
        roll.AddMessage("second");
        roll.AddMessage("third");
        Assert.True(roll.gameObject.activeSelf);
        var seen = new List<(int frame, string text)>();
        // With both at -1, a run in which the window never hides compares 0 with -1 and fails
        // instead of passing by accident.
        int hiddenAt = -1, lastDoneAt = -1;
        // The limit is 40 seconds, while three messages of 10 seconds each need about 30, so a
        // marquee that never hides ends the loop rather than hanging the test.
        for (int frame = 1; frame <= 60 * 40; frame++)
        {
            RunFrames(1);
            if (!roll.gameObject.activeSelf) { hiddenAt = Time.frameCount; break; }
            var current = roll.msgtext!.text;
            if (seen.Count > 0 && seen[^1].text == current) continue;
            seen.Add((Time.frameCount, current));
            // Attached in the frame where "third" first appears, because the tweener then belongs
            // to that message and no longer to the one before.
            if (current == "third") roll.mytweener!.OnComplete(() => lastDoneAt = Time.frameCount);
        }
        Assert.Equal(["first", "second", "third"], seen.Select(s => s.text));
        // Each message is narrower than half the window: it travels the full 400 units at 40 a second (600 frames).
        Assert.InRange(seen[1].frame - seen[0].frame, 600, 603); // the empty message costs a frame
        Assert.InRange(seen[2].frame - seen[1].frame, 600, 602);
        Assert.Equal(lastDoneAt + 1, hiddenAt);
        Assert.True(roll.isTweenerComPlete);
    }

    private RollMessage NewMarqueeWithFields(float width)
    {
        var window = Rect("Marquee", Canvas.transform, Vector2.Zero, new Vector2(width, 40));
        // Half the window's width puts the text at the right edge, where each scroll begins; the
        // tests rely on this x, which is 100 for a window 200 wide.
        var msg = Rect("Msg", window, new Vector2(width / 2, 0), new Vector2(100, 40));
        var text = msg.gameObject.AddComponent<Text>();
        text.font = Font.GetDefault();
        text.fontSize = 20;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        return AddCreated(window.gameObject, msg);
    }

    /// <summary>Adds the marquee to an inactive window with its text set, so its creation hook sees the field, as a scene does.</summary>
    private static RollMessage AddCreated(GameObject window, RectTransform msg)
    {
        window.SetActive(false);
        var roll = window.AddComponent<RollMessage>();
        roll.msgTextObg = msg;
        return roll;
    }

    [Fact]
    public void A_wide_message_goes_its_width_plus_half_the_window_and_a_speed_change_holds_for_it_only()
    {
        var roll = NewMarqueeWithFields(200);
        string wide = "a message far wider than half of the window";
        roll.AddMessage(wide);
        roll.AddMessage("next");
        RunFrames(1);
        var msg = roll.msgTextObg!;
        float w = roll.msgtext!.preferredWidth;
        Assert.True(w > 100, $"the wide message is {w} wide");
        Assert.Equal(100, msg.anchoredPosition.X, 3); // at its remembered place
        float endedAt = float.NaN;
        // The position is captured inside the completion callback because the next message moves
        // the same rectangle back to its start.
        roll.mytweener!.OnComplete(() => endedAt = msg.localPosition.X);
        Assert.Equal((w + 100) / 40, roll.mytweener.duration, 3);
        RunFrames(60);
        float afterOne = msg.localPosition.X;
        roll.SetRollSpeed(80);
        RunFrames(60);
        float afterTwo = msg.localPosition.X;
        Assert.Equal(2 * (100 - afterOne), afterOne - afterTwo, 1); // twice as fast in the second second
        for (int i = 0; i < 60 * 20 && roll.msgtext.text == wide; i++) RunFrames(1);
        Assert.Equal(-(w + 100), endedAt, 3);
        Assert.Equal("next", roll.msgtext.text);
        Assert.Equal(1f, roll.mytweener!.timeScale);
        Assert.Equal(200 / 40f, roll.mytweener.duration, 3); // narrower than half the window: the full window width
    }

    [Fact]
    public void A_speed_that_cannot_move_the_text_falls_back_to_the_default()
    {
        var roll = NewMarqueeWithFields(200);
        roll.moveSpeed = 0;
        roll.AddMessage("x");
        // The first frame starts the message and the other 60 move it for one second. The duration
        // is 200 / 40 = 5 s, but the path from 100 to -200 is 300 units long, so x becomes 100 -
        // 300 / 5 = 40.
        RunFrames(61);
        Assert.Equal(5, roll.mytweener!.duration, 3);
        Assert.Equal(40, roll.msgTextObg!.localPosition.X, 1); // a fifth of the way from 100 to -200
        Assert.Contains("RollMessage: moveSpeed 0 cannot scroll; using 40", Lines(LogType.Warning));
    }
}
