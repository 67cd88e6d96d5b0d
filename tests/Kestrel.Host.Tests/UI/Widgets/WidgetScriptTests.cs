/*
 * Checks that Lua scripts can drive the widgets through the registered bindings. The constructor
 * registers the bindings on a fresh Lua state. The test then builds widgets in C#, hands them over
 * as globals and runs a script that sets their fields and calls their methods. After stepping
 * frames by hand, it reads the outcome from the C# objects and through values returned by Lua.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Serialization;
using Kestrel.Engine.UI;
using Kestrel.Lua;

namespace Kestrel.Host.Tests.UI.Widgets;

/// <summary>The widgets as game scripts reach them through the binding layer.</summary>
public sealed class WidgetScriptTests : SmallWidgetTest
{
    private readonly LuaState m_Lua = new();

    public WidgetScriptTests() => Kestrel.Host.LuaBindings.Register(m_Lua);

    public override void Dispose()
    {
        // The Lua state goes first, before the base class ends the log capture and the host.
        m_Lua.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Scripts_spawn_floating_texts_scroll_messages_fan_layouts_and_grey_icons()
    {
        HostShaders.Register();
        var hud = new GameObject("HUD").AddComponent<HUDText>();
        hud.TextPrefab = ObjectTreeReader.LoadTemplate("""
            { "objects": [ { "name": "Num", "transform": { "type": "RectTransform" }, "components": [ { "type": "Text" }, { "type": "FloatingText" } ] } ] }
            """, "num.json");
        var window = Rect("Marquee", Canvas.transform, Vector2.Zero, new Vector2(300, 40));
        // The window is inactive when RollMessage is added, so its text field is set while the
        // object is still off.
        window.gameObject.SetActive(false);
        var msg = Add<Text>("Msg", window, Vector2.Zero, new Vector2(100, 40));
        msg.font = Font.GetDefault();
        window.gameObject.AddComponent<RollMessage>().msgTextObg = msg.rectTransform;
        var fan = new GameObject("Fan").AddComponent<CircleLayout>();
        for (int i = 0; i < 3; i++) new GameObject("Arm", null, fan.transform);
        var icon = Add<Image>("Icon", Canvas.transform, Vector2.Zero, new Vector2(40, 40));
        m_Lua.SetGlobal("canvas", Canvas.transform);
        m_Lua.SetGlobal("hud", hud);
        m_Lua.SetGlobal("roll", window.GetComponent<RollMessage>());
        m_Lua.SetGlobal("fan", fan);
        m_Lua.SetGlobal("icon", icon);
        m_Lua.DoString("""
            hud.ParentCanvas = canvas
            hud.FadeTime = 0.5
            hud:Add('-35', Vector3(10, 20, 0), Color(1, 0, 0, 1), 1.5, 80)
            roll.moveSpeed = 120
            roll:AddMessage('hello')
            fan:FillTransArrBySibling()
            fan.distance = 250
            fan:SetCircle()
            UIGray.SetUIGray(icon)
            """, "=widgets");
        RunFrames(1);
        // The lookup relies on the spawned copy keeping the template's name and sitting under the
        // canvas the script assigned.
        var spawned = Canvas.transform.Find("Num")!;
        Assert.Equal("-35", spawned.GetComponent<FloatingText>()!.text);
        Assert.Equal(10, spawned.localPosition.X);
        Assert.InRange(spawned.localPosition.Y, 20, 21); // one frame into its rise
        Assert.Equal(1.5f, spawned.GetComponent<FloatingText>()!.scale);
        Assert.Equal("hello", msg.text);
        // Window width over the script's moveSpeed: 300 / 120 = 2.5 seconds, compared to three
        // decimals.
        Assert.Equal(300 / 120f, window.GetComponent<RollMessage>()!.mytweener!.duration, 3);
        Assert.Equal(new object?[] { 90.0, false }, m_Lua.DoString("return fan.rotation, roll.isTweenerComPlete"));
        Assert.Equal("Custom/UIGray", icon.material.shader.name);
        // With the frame already run this makes 31 frames of 1/60 s, about 0.517 s, just past the
        // FadeTime of 0.5.
        RunFrames(30);
        Assert.True(spawned.IsDestroyed);
        m_Lua.DoString("UIGray.Recovery(icon) roll.isTweenerComPlete = true roll:SetRollSpeed(10)");
        Assert.Same(Graphic.defaultGraphicMaterial, icon.material);
        Assert.Empty(Lines(LogType.Error).Concat(Lines(LogType.Exception)));
    }
}
