/*
 * Checks what cameras, command buffers, render textures, shaders and immediate mode labels send to
 * the graphics device. A test sets up its objects inside a UIScene, runs a frame where drawing is
 * involved, and then reads the copies and draws that the scene's device recorded for that frame.
 * Expectations are about targets, textures, shaders and triangle counts, not pixels. The
 * projection and resource tests call the engine directly and need no frame.
 */
using System.Numerics;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI;

public class RenderingTests
{
    /// <summary>
    /// Two passes give the material the indices 0 and 1 that the blits ask for. Creating the shader
    /// also makes its name known to Shader.Find.
    /// </summary>
    private static Shader BlurLike() => Shader.Create("Test/Blur",
        new ShaderPass(null, "#version 330\nvoid main() {}"),
        new ShaderPass(null, "#version 330\nvoid main() {}"));

    [Fact]
    public void A_capture_list_copies_the_camera_target_and_draws_it_through_two_passes()
    {
        using var s = new UIScene(800, 600);
        var cam = new GameObject("UICamera").AddComponent<Camera>();
        cam.orthographic = true;
        var target = new RenderTexture(200, 150, 24);
        var mat = new Material(BlurLike());
        int blurSize = Shader.PropertyToID("_BlurSize");
        // Asking twice for one name must give one id, because the material and the commands refer
        // to properties and temporaries by id alone.
        Assert.Equal(blurSize, Shader.PropertyToID("_BlurSize"));

        // The commands are only recorded here and run during the frame, in this order: grab the
        // window, shrink it into the target, then blur by going to the temporary and back. Each
        // temporary has to be requested before the first blit that uses it and released after the
        // last.
        var cb = new CommandBuffer { name = "capture ui and blur" };
        int full = Shader.PropertyToID("fullScreenTempRt"), temp = Shader.PropertyToID("_Temp");
        cb.GetTemporaryRT(full, 800, 600, 0, FilterMode.Bilinear);
        // Reading the current target is carried out as a device copy, so it counts in
        // CopiesThisFrame and not among the draws.
        cb.Blit(BuiltinRenderTextureType.CurrentActive, full);
        cb.Blit(full, target);
        cb.GetTemporaryRT(temp, 200, 150, 0, FilterMode.Bilinear);
        mat.SetFloat(blurSize, 1.3f);
        cb.Blit(target, temp, mat, 0);
        cb.Blit(temp, target, mat, 1);
        cb.ReleaseTemporaryRT(full);
        cb.ReleaseTemporaryRT(temp);
        cam.AddCommandBuffer(CameraEvent.AfterForwardAlpha, cb);
        s.Frame();

        var device = s.Device;
        Assert.Single(device.CopiesThisFrame);
        Assert.True(device.CopiesThisFrame[0].from.IsNone, "the first copy reads the window");
        var targetHandle = target.GetTarget(device);
        // Draws to the window have no target handle and are left out, so only the blits into
        // textures remain.
        var passes = device.DrawsThisFrame.Where(d => !d.Target.IsNone).ToList();
        Assert.Equal(3, passes.Count); // down-sample, then pass 0 into the temporary and pass 1 back
        Assert.Equal(targetHandle, passes[0].Target);
        // A blit without a material uses no shader of its own, so the handle is empty.
        Assert.True(passes[0].Shader.IsNone);
        // Passes 0 and 1 must each run their own program, although both have the same source text.
        Assert.NotEqual(passes[1].Shader, passes[2].Shader);
        Assert.Equal(targetHandle, passes[2].Target);
        // The first blur pass reads the texture that the down-sample has just filled.
        Assert.Equal(device.GetRenderTargetTexture(targetHandle), passes[1].Texture);
        Assert.True(device.CurrentRenderTarget.IsNone, "the window is the target again afterwards");

        // Once the buffer is taken off the camera, the next frame must record no copy.
        cam.RemoveCommandBuffer(CameraEvent.AfterForwardAlpha, cb);
        s.Frame();
        Assert.Empty(device.CopiesThisFrame);
    }

    [Fact]
    public void A_camera_with_a_target_texture_draws_its_canvas_and_meshes_into_it()
    {
        using var s = new UIScene(800, 600);
        var camGo = new GameObject("Cam");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 3;
        // The size differs from the 800 × 600 window, so a result based on the window would show
        // up in the numbers below.
        cam.targetTexture = new RenderTexture(320, 240, 24);
        camGo.transform.position = new Vector3(0, 0, -10);
        var canvasGo = new GameObject("CamCanvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        // The cube at the origin is 10 units from the camera, so the canvas plane at 5 lies in
        // front of it.
        canvas.planeDistance = 5;
        var img = UIScene.Add<Image>("img", canvasGo.transform, Vector2.Zero, new Vector2(100, 100));
        var cube = new GameObject("Cube");
        cube.AddComponent<MeshFilter>().sharedMesh = Mesh.CreatePrimitive(PrimitiveType.Cube);
        cube.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("UI/Default")!) { color = Color.red };
        s.Frame();

        var rt = cam.targetTexture.GetTarget(s.Device);
        var inTarget = s.Device.DrawsThisFrame.Where(d => d.Target == rt).ToList();
        Assert.Equal(2, inTarget.Count);
        // The mesh comes first with 6 faces of two triangles each, and the canvas is drawn over it
        // outside the 3D stage.
        Assert.True(inTarget[0].InCamera3D && inTarget[0].Triangles == 12);
        Assert.False(inTarget[1].InCamera3D);

        // The camera canvas fills the camera's view: its rectangle is the target's size, and its centre projects to the target's centre.
        var root = (RectTransform)canvasGo.transform;
        Assert.Equal(new Vector2(320, 240), root.rect.size);
        var centre = cam.WorldToScreenPoint(img.transform.position);
        Assert.Equal(160, centre.X, 0.01);
        Assert.Equal(120, centre.Y, 0.01);
        // The third component of a screen point is its distance in front of the camera, here
        // planeDistance.
        Assert.Equal(5, centre.Z, 0.01);
        // A click at the target's centre lands on the image.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(img.rectTransform, new Vector2(160, 120), cam));
        // The image covers 100 × 100 pixels around (160, 120), so x 110 to 210 and y 70 to 170,
        // and (10, 10) falls outside.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(img.rectTransform, new Vector2(10, 10), cam));
    }

    [Fact]
    public void Perspective_projection_and_its_inverse_agree()
    {
        using var s = new UIScene(800, 600);
        var go = new GameObject("Cam");
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60;
        go.transform.position = new Vector3(1, 2, -10);
        go.transform.rotation = MathUtil.Euler(10, 20, 0);
        var world = new Vector3(3, -1, 8);
        var screen = cam.WorldToScreenPoint(world);
        // The way back needs the depth that WorldToScreenPoint left in Z, since x and y alone only
        // fix a ray.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.Equal(world.X, back.X, 0.01);
        Assert.Equal(world.Y, back.Y, 0.01);
        Assert.Equal(world.Z, back.Z, 0.01);
        // A point on the view axis lands on the middle of the 800 × 600 screen whatever the
        // camera's position, rotation or field of view.
        var straightAhead = cam.WorldToScreenPoint(go.transform.position + go.transform.forward * 5);
        Assert.Equal(400, straightAhead.X, 0.01);
        Assert.Equal(300, straightAhead.Y, 0.01);
    }

    [Fact]
    public void Render_textures_and_shaders_release_their_device_objects()
    {
        using var s = new UIScene();
        var device = s.Device;
        // The counts are compared with these starting values, so objects the scene already holds
        // do not matter.
        int targets = device.LiveRenderTargets, textures = device.LiveTextures;
        var rt = new RenderTexture(64, 64);
        rt.Create();
        Assert.Equal(targets + 1, device.LiveRenderTargets);
        // Destroying the render texture must give back its target and its textures as well, so
        // both counts return to the start.
        EngineObject.DestroyImmediate(rt);
        Assert.Equal(targets, device.LiveRenderTargets);
        Assert.Equal(textures, device.LiveTextures);

        var temp = RenderTexture.GetTemporary(32, 32);
        RenderTexture.ReleaseTemporary(temp);
        // A released temporary is handed out again when the same size is asked for.
        Assert.Same(temp, RenderTexture.GetTemporary(32, 32));

        var m = new Material(BlurLike());
        m.SetVector("_Center", new Vector4(1, 2, 0, 0));
        Assert.Equal(new Vector4(1, 2, 0, 0), m.GetVector("_Center"));
        // Setting a value is enough for the property to exist on the material; the shader source
        // does not declare it.
        Assert.True(m.HasProperty("_Center"));
        Assert.Equal(2, m.passCount);
        Assert.Null(Shader.Find("No/Such"));
        Assert.NotNull(Shader.Find("Test/Blur"));
        // A shader needs at least one pass.
        Assert.Throws<ArgumentException>(() => Shader.Create("Empty"));
    }

    [Fact]
    public void Gui_labels_draw_with_the_dynamic_font()
    {
        using var s = new UIScene();
        new GameObject("gui").AddComponent<LabelDrawer>();
        s.Frame();
        var fontTexture = Font.GetDefault().texture.GetHandle(s.Device);
        // The whole label, Chinese and Latin characters together, must go out as a single draw
        // with one texture.
        var draw = Assert.Single(s.Device.DrawsThisFrame);
        Assert.Equal(fontTexture, draw.Texture);
        Assert.Equal(5 * 2, draw.Triangles); // five characters, two triangles each
    }

    private sealed class LabelDrawer : Behaviour
    {
        protected override void OnGUI() => GUI.Label(new Rect(10, 10, 300, 40), "状态:ok");
    }
}
