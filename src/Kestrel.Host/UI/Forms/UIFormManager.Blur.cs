using System.Collections;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>The blurred copy of the screen behind a form: one command list on the UI camera, for one frame.</summary>
public sealed partial class UIFormManager
{
    public const string BLUR_COMMAND_LIST = "capture ui and blur";

    /// <summary>The engine's id of the blur shader's sampling distance "_BlurSize".</summary>
    public static readonly int BlurSizePropertyId = Shader.PropertyToID("_BlurSize");

    private static readonly int s_FullScreenTempRt = Shader.PropertyToID("fullScreenTempRt");
    private static readonly int s_TempRt = Shader.PropertyToID("_Temp");

    /// <summary>Blur passes (at least 1 at capture).</summary>
    public int blurIterate = 3;

    /// <summary>How much each pass widens the sampling (at least 0.01 at capture).</summary>
    public float blurSpread = 0.3f;

    /// <summary>The capture is the screen size shifted right by this many bits.</summary>
    public int blurDownSample = 2;

    /// <summary>A two-pass blur with the float "_BlurSize"; the host's own when the scene sets none.</summary>
    public Shader? blurShader;

    private RenderTexture? uiBlurredRenderTexture;
    private Material? blurMat;
    private CommandBuffer? uiBlurCommandBuffer;

    // One material per pass of the list, because a list reads its materials when it runs: a single
    // material would draw every pass with the last size set on it.
    private readonly List<Material> m_BlurPassMaterials = [];

    /// <summary>
    /// Returns the texture that holds, once the next frame is drawn, a blurred copy of what the UI
    /// camera drew; none without a UI camera or a blur shader. Calls while a capture is pending return
    /// the same texture without another capture.
    /// </summary>
    public RenderTexture? CreateBlurredCurrentUITexture()
    {
        var cam = UICamera;
        if (cam == null || blurShader == null) return null;
        if (!gameObject.activeInHierarchy) return null; // the camera does not draw, nor could the capture be dropped
        if (uiBlurredRenderTexture == null)
        {
            int shift = Math.Clamp(blurDownSample, 0, 30);
            uiBlurredRenderTexture = new RenderTexture(Math.Max(1, Screen.width >> shift), Math.Max(1, Screen.height >> shift), 24)
            {
                name = "uiBlurredRenderTexture",
            };
        }
        if (blurMat == null) blurMat = new Material(blurShader) { name = "UI blur" };
        if (uiBlurCommandBuffer != null) return uiBlurredRenderTexture;

        var texture = uiBlurredRenderTexture;
        var previous = RenderTexture.active;
        RenderTexture.active = texture;
        GL.Clear(true, true, Color.clear);
        RenderTexture.active = previous;

        var cb = new CommandBuffer { name = BLUR_COMMAND_LIST };
        cb.GetTemporaryRT(s_FullScreenTempRt, Screen.width, Screen.height, 0, FilterMode.Bilinear);
        cb.Blit(BuiltinRenderTextureType.CurrentActive, s_FullScreenTempRt);
        cb.Blit(s_FullScreenTempRt, texture);
        cb.GetTemporaryRT(s_TempRt, texture.width, texture.height, 0, FilterMode.Bilinear);
        blurIterate = Math.Max(1, blurIterate);
        blurSpread = Math.Max(0.01f, blurSpread);
        for (int i = 0; i < blurIterate; i++)
        {
            float size = blurSpread * i + 1;
            blurMat.SetFloat(BlurSizePropertyId, size);
            var pass = PassMaterial(i);
            pass.SetFloat(BlurSizePropertyId, size);
            cb.Blit(texture, s_TempRt, pass, 0);
            cb.Blit(s_TempRt, texture, pass, 1);
        }
        cb.ReleaseTemporaryRT(s_FullScreenTempRt);
        cb.ReleaseTemporaryRT(s_TempRt);

        cam.AddCommandBuffer(CameraEvent.AfterForwardAlpha, cb);
        uiBlurCommandBuffer = cb;
        StartCoroutine(DropCaptureOnceDrawn(cam, cb));
        return texture;
    }

    private Material PassMaterial(int i)
    {
        while (m_BlurPassMaterials.Count <= i) m_BlurPassMaterials.Add(new Material(blurMat!));
        var m = m_BlurPassMaterials[i];
        if (m == null || !ReferenceEquals(m.shader, blurMat!.shader)) m_BlurPassMaterials[i] = m = new Material(blurMat!);
        return m;
    }

    /// <summary>
    /// Detaches the list at the end of the frame that drew it. (Waiting for the next frame's update would
    /// take it off before it is drawn when the capture was asked for between frames.)
    /// </summary>
    private IEnumerator DropCaptureOnceDrawn(Camera cam, CommandBuffer cb)
    {
        yield return new WaitForEndOfFrame();
        if (!ReferenceEquals(uiBlurCommandBuffer, cb)) yield break;
        if (cam != null) cam.RemoveCommandBuffer(CameraEvent.AfterForwardAlpha, cb);
        uiBlurCommandBuffer = null;
    }

    /// <summary>Whether a capture waits for the next drawing.</summary>
    [LuaHidden]
    public bool IsBlurCapturePending => uiBlurCommandBuffer != null;

    /// <summary>A routine stops with its object, so a capture pending then is dropped here instead.</summary>
    protected override void OnDisable() => DropPendingCapture();

    private void DropPendingCapture()
    {
        if (uiBlurCommandBuffer != null && mUICamera != null) mUICamera.RemoveCommandBuffer(CameraEvent.AfterForwardAlpha, uiBlurCommandBuffer);
        uiBlurCommandBuffer = null;
    }

    private void DestroyBlurResources()
    {
        DropPendingCapture();
        if (uiBlurredRenderTexture != null) DestroyImmediate(uiBlurredRenderTexture);
        foreach (var m in m_BlurPassMaterials) if (m != null) DestroyImmediate(m);
        m_BlurPassMaterials.Clear();
        if (blurMat != null) DestroyImmediate(blurMat);
    }
}
