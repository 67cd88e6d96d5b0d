using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Host.Tests.UI.Forms;

/// <summary>The special-notch device lists and switching every group to the safe area.</summary>
public sealed class NotchTests : FormsTest
{
    private readonly UIFormManager m_Mgr;

    public NotchTests() => m_Mgr = FormsScene.Load("""[{ "m_Name": "Normal", "m_Depth": 1 }, { "m_Name": "Popup", "m_Depth": 2 }]""");

    public static TheoryData<string, string, bool> Entries => new()
    {
        // The lists hold lower-case texts; the running device's model and name are lowered before the look-up.
        { "model", SystemInfo.deviceModel.ToLowerInvariant(), true },
        { "model", SystemInfo.deviceModel.ToUpperInvariant(), false },
        { "name", SystemInfo.deviceName.ToLowerInvariant(), true },
        { "name", SystemInfo.deviceName.ToUpperInvariant(), false },
        { "model", "some other phone", false },
        { "name", "", false },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void The_running_device_is_special_when_its_lowered_model_or_name_is_listed(string list, string entry, bool special)
    {
        Lua.SetGlobal("Entry", entry);
        Lua.DoString(list == "model" ? "UIFormManager.Instance:AddSpecialNotchDeviceModel(Entry)" : "UIFormManager.Instance:AddSpcialNotchDeviceName(Entry)");
        Assert.False(m_Mgr.IsSpecialDevice()); // only stored by a refresh
        Assert.Equal(special, m_Mgr.CheckSpecialDevice());
        Lua.DoString("UIFormManager.Instance:RefreshNotch()");
        Assert.Equal(special, (bool)Eval("UIFormManager.Instance:IsSpecialDevice()")!);
        if (entry == "") Assert.Empty(m_Mgr.m_UISpecialNotchDeviceNameList);
    }

    [Fact]
    public void Scripts_read_and_replace_the_lists()
    {
        Lua.DoString("""UIFormManager.Instance.m_UISpecialNotchDeviceModelList = { "a", "b" }""");
        Assert.Equal(["a", "b"], m_Mgr.m_UISpecialNotchDeviceModelList);
        Assert.Equal(2.0, Eval("#UIFormManager.Instance.m_UISpecialNotchDeviceModelList"));
        Lua.DoString("UIFormManager.Instance.m_UISpecialNotchDeviceNameList = { SystemInfo.deviceName:lower() }");
        Assert.True(m_Mgr.CheckSpecialDevice());
    }

    [Fact]
    public void Enabling_the_notch_fits_every_group_to_the_safe_area_even_in_its_first_frame()
    {
        Screen.simulatedSafeArea = new Rect(64, 0, Screen.width - 128, Screen.height - 36);
        // A script makes "Late" and switches the notch on in one frame's update: the group's start in the
        // next frame stretches it over the root, after the queued refresh, and the fit must survive that.
        bool enabled = false;
        new GameObject("Script").AddComponent<InUpdate>().Action = () =>
            enabled = (bool)Lua.DoString("UIFormManager.Instance:AddUIGroup('Late', 3) return UIFormManager.Instance:EnableNotch()")[0]!;
        RunFrames(3);
        Assert.True(enabled);
        var expectedMin = new Vector2(64f / Screen.width, 0);
        var expectedMax = new Vector2((Screen.width - 64f) / Screen.width, (Screen.height - 36f) / Screen.height);
        foreach (var name in new[] { "UIGroup_Normal", "UIGroup_Popup", "UIGroup_Late" })
        {
            var rt = (RectTransform)m_Mgr.InstanceRoot!.Find(name)!;
            Assert.NotNull(rt.GetComponent<SafeAreaRect>());
            Assert.Equal((expectedMin, expectedMax), (rt.anchorMin, rt.anchorMax));
        }

        // A special device gives up the top 4 % whatever the platform reports.
        m_Mgr.AddSpecialNotchDeviceModel(SystemInfo.deviceModel.ToLowerInvariant());
        m_Mgr.RefreshNotch();
        RunFrames(1);
        var normal = (RectTransform)m_Mgr.InstanceRoot!.Find("UIGroup_Normal")!;
        Assert.Equal(Vector2.Zero, normal.anchorMin);
        Assert.Equal(1f, normal.anchorMax.X);
        Assert.Equal(0.96f, normal.anchorMax.Y, 1e-6f);
    }

    private sealed class InUpdate : Behaviour
    {
        public Action? Action;

        protected override void Update()
        {
            Action?.Invoke();
            Action = null;
        }
    }
}
