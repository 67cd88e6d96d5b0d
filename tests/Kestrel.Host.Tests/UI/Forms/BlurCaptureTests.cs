/*
 * Checks when a blurred capture of the UI is recorded, drawn and dropped, without looking at
 * pixels. A request to the form manager attaches a command list to the UI camera, and the next
 * frame plays it. The tests inspect that list, the texture size and the draws the device noted for
 * the frame, where blur passes are the draws that carry a shader. The constructor loads a scene
 * with one group anew for each test.
 */
using Kestrel.Engine;
using Kestrel.Engine.Rendering;

namespace Kestrel.Host.Tests.UI.Forms;

/// <summary>The blurred capture's command list, seen by the headless device (the real pixels are the window test's).</summary>
public sealed class BlurCaptureTests : FormsTest
{
    private readonly UIFormManager m_Mgr;

    public BlurCaptureTests() => m_Mgr = FormsScene.Load("""[{ "m_Name": "Normal", "m_Depth": 1 }]""");

    private static NullGraphicsDevice Device => (NullGraphicsDevice)EngineLoop.Graphics;

    private Camera Cam => m_Mgr.UICamera!;

    [Fact]
    public void One_capture_per_frame_drawn_by_the_next_frame_and_dropped_once_drawn()
    {
        RunFrames(1);
        var first = m_Mgr.CreateBlurredCurrentUITexture();
        // A second request before the next frame gets the pending texture and adds no second list.
        var again = m_Mgr.CreateBlurredCurrentUITexture();
        Assert.NotNull(first);
        Assert.Same(first, again);
        // Shifting by 2 quarters each side: a width of 1280 would give 320.
        Assert.Equal((Screen.width >> 2, Screen.height >> 2), (first.width, first.height));
        var lists = Cam.GetCommandBuffers(CameraEvent.AfterForwardAlpha);
        Assert.Equal(UIFormManager.BLUR_COMMAND_LIST, Assert.Single(lists).name);

        RunFrames(1); // drawn here: the window copied, shrunk into the texture, then two passes per iteration
        var blurDraws = Device.DrawsThisFrame.Where(d => !d.Shader.IsNone).ToList();
        Assert.Equal(2 * m_Mgr.blurIterate, blurDraws.Count);
        // Two distinct shaders, one per pass, however many iterations run.
        Assert.Equal(2, blurDraws.Select(d => d.Shader).Distinct().Count());
        Assert.Empty(Cam.GetCommandBuffers(CameraEvent.AfterForwardAlpha));
        Assert.False(m_Mgr.IsBlurCapturePending);

        RunFrames(1);
        Assert.DoesNotContain(Device.DrawsThisFrame, d => !d.Shader.IsNone);

        // A later capture fills the same texture.
        Assert.Same(first, m_Mgr.CreateBlurredCurrentUITexture());
        Assert.Single(Cam.GetCommandBuffers(CameraEvent.AfterForwardAlpha));
    }

    /// <summary>
    /// The floors are 1 iteration and a spread of 0.01: -4 and -2 are raised to them, while 5 and
    /// 0.5 stay as they are.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 1, 0.01f)]
    [InlineData(-4, -2f, 1, 0.01f)]
    [InlineData(5, 0.5f, 5, 0.5f)]
    public void Blur_settings_are_raised_to_their_floor_at_the_next_capture(int iterate, float spread, int expectedIterate, float expectedSpread)
    {
        // The invariant culture keeps the decimal point. With a decimal comma Lua would read "0,5"
        // as two values and assign only the 0.
        Lua.DoString($"UIFormManager.Instance.blurIterate = {iterate} UIFormManager.Instance.blurSpread = {spread.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        m_Mgr.CreateBlurredCurrentUITexture();
        Assert.Equal((expectedIterate, expectedSpread), (m_Mgr.blurIterate, m_Mgr.blurSpread));
        RunFrames(1);
        Assert.Equal(2 * expectedIterate, Device.DrawsThisFrame.Count(d => !d.Shader.IsNone));
    }

    [Fact]
    public void Without_a_camera_or_a_shader_there_is_no_capture()
    {
        Assert.True((bool)Lua.DoString("local m = UIFormManager.Instance m.blurShader = nil return m:CreateBlurredCurrentUITexture() == nil")[0]!);
        // The shader is put back so that the missing camera is the only reason left for the null
        // below.
        m_Mgr.blurShader = UIBlurShader.Shader;
        EngineObject.DestroyImmediate(Cam);
        Assert.Null(m_Mgr.CreateBlurredCurrentUITexture());
    }

    [Fact]
    public void A_scene_shader_replaces_the_hosts_own_and_the_down_sampling_is_a_setting()
    {
        Assert.Same(UIBlurShader.Shader, m_Mgr.blurShader);
        var custom = Shader.Create("Test/Blur", new ShaderPass(null, "#version 330\nout vec4 c; void main() { c = vec4(1); }"), new ShaderPass(null, "#version 330\nout vec4 c; void main() { c = vec4(0); }"));
        m_Mgr.blurShader = custom;
        m_Mgr.blurDownSample = 3;
        var texture = m_Mgr.CreateBlurredCurrentUITexture()!;
        Assert.Equal((Screen.width >> 3, Screen.height >> 3), (texture.width, texture.height));
        RunFrames(1);
        // The 3 is the iteration count, which this test leaves alone, not the down-sampling of 3
        // set above: 2 passes × 3 iterations make 6 draws.
        Assert.Equal(2 * 3, Device.DrawsThisFrame.Count(d => !d.Shader.IsNone));
    }

    [Fact]
    public void A_capture_pending_when_the_manager_is_switched_off_is_dropped()
    {
        m_Mgr.CreateBlurredCurrentUITexture();
        m_Mgr.enabled = false;
        Assert.Empty(Cam.GetCommandBuffers(CameraEvent.AfterForwardAlpha));
        m_Mgr.enabled = true;
        // Switching off must also clear the pending state; otherwise this request would return the
        // old texture without attaching a new list.
        Assert.NotNull(m_Mgr.CreateBlurredCurrentUITexture());
        Assert.Single(Cam.GetCommandBuffers(CameraEvent.AfterForwardAlpha));
    }
}
