/*
 * Keeps static lists of canvases, graphics and colour fades, and the first registration or timed
 * fade hooks the class into the layout and render passes. RunLayoutPass settles sizes and colours
 * first, then rebuilds dirty meshes. Draw later asks ListFor for the camera's order, which is
 * rebuilt only when a version number has changed. Append transforms each mesh into shared arrays
 * on the CPU, and Flush sends them to the device whenever texture, material or clip area changes.
 * Those arrays and the batch fields are shared without locks, so drawing belongs to one thread at
 * a time.
 */
using System.Numerics;
using Kestrel.Engine.Rendering;

namespace Kestrel.Engine.UI;

/// <summary>
/// The UI toolkit's part of the frame: in the layout pass it fits root canvases to the screen, runs
/// fades, lays out what automatic layout marked dirty and rebuilds dirty meshes; in the render pass it draws each camera's canvases and then the
/// overlay canvases, batching consecutive graphics that share texture, material and clip area.
/// </summary>
internal static class UISystem
{
    private static readonly List<Canvas> s_Canvases = [];
    private static readonly List<Graphic> s_Graphics = [];
    private static readonly Dictionary<Camera, DrawList> s_CameraLists = [];
    private static readonly DrawList s_OverlayList = new();
    private static readonly List<ColorTween> s_Tweens = [];
    private static bool s_Installed;
    /// <summary>
    /// Holds the combined number computed in ListFor, not the bare hierarchy version.
    /// </summary>
    private static int s_BuiltHierarchy = -1;

    /// <summary>
    /// Scratch space reused by every batch; Append grows it and it is not shrunk.
    /// </summary>
    private static Vertex[] s_Vertices = new Vertex[4096];
    private static int[] s_Indices = new int[6144];
    private static int s_VertexCount, s_IndexCount;
    /// <summary>
    /// The batch fields describe the vertices still waiting, the device fields what Flush last set.
    /// Keeping them apart lets Flush leave out clip changes that no drawn batch needs.
    /// </summary>
    private static TextureHandle s_BatchTexture;
    private static Material? s_BatchMaterial;
    private static Rect? s_BatchClip;
    private static Rect? s_DeviceClip;
    private static Material? s_DeviceMaterial;
    private static readonly Dictionary<ClipNode, Rect> s_ClipAreas = new(ReferenceEqualityComparer.Instance);

    /// <summary>Changes whenever something that affects drawing order, grouping or clipping changes.</summary>
    public static int OrderVersion { get; private set; }

    public static VertexHelper SharedVertexHelper { get; } = new();

    public static IReadOnlyList<Canvas> Canvases => s_Canvases;

    /// <summary>
    /// Only counts up; the rebuild waits for the next ListFor, so many changes in one frame cost
    /// one rebuild.
    /// </summary>
    public static void MarkOrderDirty() => OrderVersion++;

    public static void Register(Canvas c)
    {
        EnsureInstalled();
        if (!s_Canvases.Contains(c)) s_Canvases.Add(c);
        MarkOrderDirty();
    }

    public static void Unregister(Canvas c)
    {
        s_Canvases.Remove(c);
        MarkOrderDirty();
    }

    public static void Register(Graphic g)
    {
        EnsureInstalled();
        // Unlike canvases, graphics are not checked for duplicates, so each Register needs exactly
        // one Unregister: Remove takes out a single entry.
        s_Graphics.Add(g);
        MarkOrderDirty();
    }

    public static void Unregister(Graphic g)
    {
        s_Graphics.Remove(g);
        MarkOrderDirty();
    }

    internal static void EnsureInstalled()
    {
        if (s_Installed) return;
        // Set before hooking, so the layout handler is added once however many components
        // register.
        s_Installed = true;
        EngineLoop.LayoutPass += RunLayoutPass;
        RenderPipeline.CanvasDrawer = Draw;
        RenderPipeline.EnsureInstalled();
    }

    /// <summary>
    /// True from fitting the roots through the will-render callbacks, and RebuildingGraphics only
    /// while meshes rebuild. The two are not true together, and both are reset even when a step
    /// throws.
    /// </summary>
    public static bool RebuildingLayout { get; private set; }
    public static bool RebuildingGraphics { get; private set; }

    /// <summary>Fits root canvases, advances fades and rebuilds every dirty mesh.</summary>
    public static void RunLayoutPass()
    {
        RebuildingLayout = true;
        try
        {
            // Iterates over a copy, because a canvas registering or unregistering meanwhile would
            // otherwise break the enumeration.
            foreach (var c in s_Canvases.ToArray())
                if (c.isActiveAndEnabled) c.FitRoot();
            RunTweens();
            LayoutRebuilder.RunPass();
            Canvas.RaiseWillRender();
        }
        finally
        {
            RebuildingLayout = false;
        }
        RebuildingGraphics = true;
        try
        {
            // Runs after layout so that meshes are built from this frame's rectangles. An
            // exception in the block above leaves the method before this point.
            RebuildGraphics();
        }
        finally
        {
            RebuildingGraphics = false;
        }
    }

    private static void RebuildGraphics()
    {
        // A text that grows its font's texture marks the other texts of that font dirty: they rebuild in the same pass.
        for (int pass = 0; pass < 3; pass++)
        {
            bool any = false;
            foreach (var g in s_Graphics.ToArray())
            {
                // Inactive graphics are passed over with their dirty flag untouched, so they can
                // rebuild once active.
                if (!g.VerticesDirty || !g.isActiveAndEnabled) continue;
                any = true;
                // A failing graphic is logged and the rest still rebuild.
                try { g.Rebuild(); }
                catch (Exception e) { Log.Exception(e); }
            }
            if (!any) break;
        }
    }

    /// <summary>The drawing order of the canvases drawn by <paramref name="camera"/> (null: the overlay canvases), brought up to date.</summary>
    public static DrawList ListFor(Camera? camera)
    {
        // Folds two counters into one number to compare: hierarchy 2 and order 5 give 67, and
        // moving the order to 6 gives 68.
        int version = World.HierarchyVersion * 31 + OrderVersion;
        if (s_BuiltHierarchy != version)
        {
            s_BuiltHierarchy = version;
            // Clears depths left by the previous build before the new lists are made.
            foreach (var g in s_Graphics) g.depth = -1;
            var roots = s_Canvases.Where(c => c.isActiveAndEnabled && c.isRootCanvas).ToList();
            s_OverlayList.Build(roots.Where(c => c.RenderCamera is null));
            s_CameraLists.Clear();
            foreach (var group in roots.Where(c => c.RenderCamera is not null).GroupBy(c => c.RenderCamera!))
            {
                var list = new DrawList();
                list.Build(group);
                s_CameraLists[group.Key] = list;
            }
        }
        if (camera is null) return s_OverlayList;
        // A camera without canvases gets an empty list, kept until the next rebuild.
        if (!s_CameraLists.TryGetValue(camera, out var l)) s_CameraLists[camera] = l = new DrawList();
        return l;
    }

    /// <summary>Every drawing order in the order they reach the screen: cameras by depth, then the overlay.</summary>
    public static IEnumerable<(Camera? camera, DrawList list)> AllLists()
    {
        // Called for its side effect: the camera lists must be current before their keys are read.
        // As this is an iterator, it runs when enumeration starts, not at the call.
        ListFor(null);
        foreach (var cam in s_CameraLists.Keys.Where(c => c.isActiveAndEnabled).OrderBy(c => c.depth).ToArray())
            yield return (cam, s_CameraLists[cam]);
        yield return (null, s_OverlayList);
    }

    private static void Draw(IGraphicsDevice device, Camera? camera)
    {
        var list = ListFor(camera);
        if (list.Entries.Count == 0) return;
        var (targetW, targetH) = device.CurrentTargetSize;
        Matrix4x4 viewProjection = camera is null ? Matrix4x4.Identity : camera.worldToCameraMatrix * camera.projectionMatrix;
        s_ClipAreas.Clear();
        s_DeviceClip = null;
        s_DeviceMaterial = null;
        // Puts the device in the state that the null device fields claim; Flush compares against
        // them, so the two must agree.
        device.SetClipRect(null);
        device.SetShader(ShaderHandle.None, default);
        foreach (var e in list.Entries)
        {
            var g = e.Graphic;
            if (e.Hidden || !g.isActiveAndEnabled || g.canvasRenderer.cull) continue;
            var mesh = g.Mesh;
            if (mesh.Indices.Count == 0) continue;
            var tint = g.canvasRenderer.GetColor();
            float alpha = e.Alpha * tint.a;
            // Stored before the transparency test, so a fully faded graphic still learns its
            // inherited alpha.
            g.canvasRenderer.InheritedAlpha = e.Alpha;
            if (alpha <= 0) continue;

            var material = g.materialForRendering;
            Rect? clip = null;
            if (e.Clip is { } node)
            {
                if (!s_ClipAreas.TryGetValue(node, out var area)) s_ClipAreas[node] = area = node.Area(camera);
                clip = area;
                if (area.width <= 0 || area.height <= 0) continue;
                // A mask's material replaces only the default one; a graphic with its own material
                // keeps it and is limited by the clip rectangle alone.
                if (node.InnermostMask is { } mask && ReferenceEquals(material, Graphic.defaultGraphicMaterial))
                    material = mask.MaterialFor(camera, device);
            }
            var texture = g.mainTexture.GetHandle(device);
            var batchMaterial = ReferenceEquals(material, Graphic.defaultGraphicMaterial) ? null : material;
            if (texture != s_BatchTexture || !ReferenceEquals(batchMaterial, s_BatchMaterial) || clip != s_BatchClip
                || s_VertexCount + mesh.Vertices.Count > 65535)
            {
                // Must precede the three assignments, since the waiting vertices belong to the old
                // texture, material and clip.
                Flush(device);
                s_BatchTexture = texture;
                s_BatchMaterial = batchMaterial;
                s_BatchClip = clip;
            }
            // Either the graphic's own canvas or its root asking for the channel is enough.
            bool uv1 = ((e.Canvas.additionalShaderChannels | e.Root.additionalShaderChannels) & AdditionalCanvasShaderChannels.TexCoord1) != 0;
            Append(mesh, g.transform.localToWorldMatrix, camera is null ? null : viewProjection, targetW, targetH, tint, alpha, uv1);
        }
        Flush(device);
        device.SetClipRect(null);
        device.SetShader(ShaderHandle.None, default);
        s_BatchTexture = TextureHandle.None;
        s_BatchMaterial = null;
        s_BatchClip = null;
    }

    /// <summary>
    /// Positions end up in target pixels, so graphics with different transforms can share a batch.
    /// A null viewProjection means world positions are used as pixels directly.
    /// </summary>
    private static void Append(UIMesh mesh, Matrix4x4 localToWorld, Matrix4x4? viewProjection, int targetW, int targetH, Color tint, float alpha, bool uv1)
    {
        int baseVertex = s_VertexCount;
        var verts = mesh.Vertices;
        var indices = mesh.Indices;
        // Doubles, or takes the exact need when that is larger: 4000 used plus 10000 new in an
        // array of 4096 gives 14000.
        if (s_VertexCount + verts.Count > s_Vertices.Length) Array.Resize(ref s_Vertices, Math.Max(s_Vertices.Length * 2, s_VertexCount + verts.Count));
        if (s_IndexCount + indices.Count > s_Indices.Length) Array.Resize(ref s_Indices, Math.Max(s_Indices.Length * 2, s_IndexCount + indices.Count));
        bool plainTint = tint.r == 1 && tint.g == 1 && tint.b == 1 && alpha == 1;
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            var world = Vector3.Transform(v.position, localToWorld);
            Vector2 p;
            if (viewProjection is { } vp)
            {
                var clip = Vector4.Transform(new Vector4(world, 1), vp);
                // Avoids dividing by zero for a point in the camera's own plane.
                float w = clip.W == 0 ? 1e-6f : clip.W;
                // Maps -1..1 to 0..size: on a target 800 wide, -1 gives 0, 0 gives 400 and 1 gives
                // 800.
                p = new Vector2((clip.X / w * 0.5f + 0.5f) * targetW, (clip.Y / w * 0.5f + 0.5f) * targetH);
            }
            else
            {
                p = new Vector2(world.X, world.Y);
            }
            var c = v.color;
            if (!plainTint)
                c = new Color32((byte)(c.r * tint.r), (byte)(c.g * tint.g), (byte)(c.b * tint.b), (byte)(c.a * alpha));
            s_Vertices[s_VertexCount++] = new Vertex(p, c, v.uv0, uv1 ? v.uv1 : default);
        }
        // Mesh indices count from the mesh's first vertex, so they are shifted: with 8 vertices
        // already waiting, index 2 becomes 10.
        for (int i = 0; i < indices.Count; i++) s_Indices[s_IndexCount++] = baseVertex + indices[i];
    }

    private static void Flush(IGraphicsDevice device)
    {
        if (s_IndexCount == 0)
        {
            s_VertexCount = 0;
            return;
        }
        if (s_BatchClip != s_DeviceClip)
        {
            device.SetClipRect(s_BatchClip);
            s_DeviceClip = s_BatchClip;
        }
        // A custom material is applied for each batch, even when it was the last one set; the
        // default shader is set only when a custom material came before.
        if (!ReferenceEquals(s_BatchMaterial, s_DeviceMaterial) || s_BatchMaterial is not null)
        {
            if (s_BatchMaterial is null) device.SetShader(ShaderHandle.None, default);
            else s_BatchMaterial.Apply(device, 0);
            s_DeviceMaterial = s_BatchMaterial;
        }
        device.DrawTriangles(s_BatchTexture, s_Vertices.AsSpan(0, s_VertexCount), s_Indices.AsSpan(0, s_IndexCount));
        s_VertexCount = 0;
        s_IndexCount = 0;
    }

    private sealed record ColorTween(Graphic Graphic, Color From, Color To, float Duration, double Start, bool Unscaled);

    public static void StartColorTween(Graphic g, Color from, Color to, float duration, bool ignoreTimeScale)
    {
        // Comes before the duration check, so an older fade cannot overwrite a colour that is set
        // at once.
        s_Tweens.RemoveAll(t => ReferenceEquals(t.Graphic, g));
        if (duration <= 0)
        {
            g.canvasRenderer.SetColor(to);
            return;
        }
        EnsureInstalled();
        // Start is read from the same clock that RunTweens will use for this fade; mixing the
        // clocks would give a wrong progress.
        s_Tweens.Add(new ColorTween(g, from, to, duration, ignoreTimeScale ? Time.unscaledTimeAsDouble : Time.timeAsDouble, ignoreTimeScale));
    }

    private static void RunTweens()
    {
        // Goes backwards so that RemoveAt does not make the loop skip an entry.
        for (int i = s_Tweens.Count - 1; i >= 0; i--)
        {
            var t = s_Tweens[i];
            if (t.Graphic.IsDestroyed) { s_Tweens.RemoveAt(i); continue; }
            double now = t.Unscaled ? Time.unscaledTimeAsDouble : Time.timeAsDouble;
            // Duration is above zero here because StartColorTween handles the rest. With start 2
            // and duration 0.5, time 2.2 gives 0.4; time 3 is clamped to 1, which sets the final
            // colour and ends the fade.
            float k = (float)Math.Clamp((now - t.Start) / t.Duration, 0, 1);
            t.Graphic.canvasRenderer.SetColor(Color.Lerp(t.From, t.To, k));
            if (k >= 1) s_Tweens.RemoveAt(i);
        }
    }
}
