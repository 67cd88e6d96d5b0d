/*
 * Builds the mesh of a sprite image, reports its layout size and can refuse pointer hits on
 * transparent pixels. Setters only mark the graphic dirty; the later rebuild calls OnPopulateMesh,
 * which picks one generator by image type. The generators combine the local rectangle with the
 * sprite's texture coordinates, and filled images also pass through SetQuarter and RadialCut.
 * Four-part vectors hold left, bottom, right, top. The static scratch arrays are shared by all
 * images, so meshes must be built one at a time.
 */
using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Draws a sprite: stretched (simple), nine-sliced by the sprite's borders, tiled, or partly filled
/// (horizontally, vertically, or radially over 90, 180 or 360 degrees from an origin, either way round).
/// Without a sprite it is a rectangle of its colour.
/// </summary>
public class Image : MaskableGraphic, ICanvasRaycastFilter, ILayoutElement
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

    /// <summary>
    /// fillOrigin is a plain int, and GenerateFilledSprite does arithmetic on it, so the numbers in
    /// these origin enumerations must not change. Linear fills only test for 1, meaning Right or
    /// Top.
    /// </summary>
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    /// <summary>
    /// The values match the corner order of the scratch quads and are passed to RadialCut directly
    /// as the pivot corner.
    /// </summary>
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    /// <summary>
    /// Runs clockwise from the bottom, whereas Origin360 runs anticlockwise; each order suits the
    /// corner formula of its own fill method.
    /// </summary>
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private Type m_Type = Type.Simple;
    [SerializeField] private bool m_PreserveAspect;
    [SerializeField] private bool m_FillCenter = true;
    [SerializeField] private FillMethod m_FillMethod = FillMethod.Radial360;
    [SerializeField] private float m_FillAmount = 1f;
    [SerializeField] private bool m_FillClockwise = true;
    [SerializeField] private int m_FillOrigin;
    [SerializeField] private float m_PixelsPerUnitMultiplier = 1f;
    [SerializeField] private float m_AlphaHitTestMinimumThreshold;

    private Sprite? m_OverrideSprite;

    /// <summary>
    /// Grid lines of a sliced image: entry i holds the x of the i-th vertical line and the y of the
    /// i-th horizontal one.
    /// </summary>
    private static readonly Vector2[] s_VertScratch = new Vector2[4];
    private static readonly Vector2[] s_UVScratch = new Vector2[4];
    /// <summary>
    /// The quad of a filled image, in the order bottom-left, top-left, top-right, bottom-right.
    /// RadialCut changes it in place, so it must be written again before each cut.
    /// </summary>
    private static readonly Vector2[] s_Xy = new Vector2[4];
    private static readonly Vector2[] s_Uv = new Vector2[4];

    public Sprite? sprite
    {
        // A destroyed sprite reads as null, so the image falls back to a plain rectangle.
        get => m_Sprite is { IsDestroyed: false } s ? s : null;
        set { if (ReferenceEquals(m_Sprite, value)) return; m_Sprite = value; SetAllDirty(); }
    }

    /// <summary>A sprite shown instead of <see cref="sprite"/> while set.</summary>
    public Sprite? overrideSprite
    {
        // Mesh, texture, layout and hit test all read this property, so the fallback to the normal
        // sprite is decided here alone.
        get => m_OverrideSprite is { IsDestroyed: false } o ? o : sprite;
        set { if (ReferenceEquals(m_OverrideSprite, value)) return; m_OverrideSprite = value; SetAllDirty(); }
    }

    public Type type
    {
        get => m_Type;
        // The type also changes the preferred size, since sliced and tiled images report only
        // their borders, so layout is marked too.
        set { if (m_Type == value) return; m_Type = value; SetVerticesDirty(); SetLayoutDirty(); }
    }

    public bool preserveAspect
    {
        get => m_PreserveAspect;
        set { if (m_PreserveAspect == value) return; m_PreserveAspect = value; SetVerticesDirty(); }
    }

    /// <summary>Whether a sliced or tiled image draws its centre part.</summary>
    public bool fillCenter
    {
        get => m_FillCenter;
        set { if (m_FillCenter == value) return; m_FillCenter = value; SetVerticesDirty(); }
    }

    public FillMethod fillMethod
    {
        get => m_FillMethod;
        // The same origin number means another side under another method, so it goes back to 0.
        // Set fillMethod before fillOrigin, or the origin is lost.
        set { if (m_FillMethod == value) return; m_FillMethod = value; m_FillOrigin = 0; SetVerticesDirty(); }
    }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        // Clamped before the comparison, so setting 1.5 on a full image causes no rebuild.
        set { var v = MathUtil.Clamp01(value); if (m_FillAmount == v) return; m_FillAmount = v; SetVerticesDirty(); }
    }

    public bool fillClockwise
    {
        get => m_FillClockwise;
        set { if (m_FillClockwise == value) return; m_FillClockwise = value; SetVerticesDirty(); }
    }

    /// <summary>Where filling starts; the meaning follows the fill method (see the Origin enumerations).</summary>
    public int fillOrigin
    {
        get => m_FillOrigin;
        set { if (m_FillOrigin == value) return; m_FillOrigin = value; SetVerticesDirty(); }
    }

    public float pixelsPerUnitMultiplier
    {
        get => m_PixelsPerUnitMultiplier;
        // The lower limit keeps a zero or negative value set here from becoming a divisor for
        // borders and tiles.
        set { m_PixelsPerUnitMultiplier = Math.Max(0.01f, value); SetVerticesDirty(); }
    }

    /// <summary>Ray casts hit only where the sprite's alpha reaches this value (0: everywhere in the rectangle).</summary>
    public float alphaHitTestMinimumThreshold
    {
        get => m_AlphaHitTestMinimumThreshold;
        // Nothing is marked dirty, because the value is read only during the hit test and does not
        // affect the mesh.
        set => m_AlphaHitTestMinimumThreshold = value;
    }

    public virtual float minWidth => 0;
    public virtual float minHeight => 0;
    public virtual float flexibleWidth => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;

    /// <summary>
    /// Nothing to prepare: the preferred sizes are worked out from the sprite each time they are
    /// read.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }

    public bool hasBorder => overrideSprite is { } s && s.border.LengthSquared() > 0;

    /// <summary>Sprite pixels per UI unit of the canvas.</summary>
    public float pixelsPerUnit
    {
        get
        {
            // A sprite of 200 pixels per unit on a canvas with reference 100 gives 2, so 64 sprite
            // pixels take 32 UI units. A missing sprite or canvas counts as 100.
            float spritePpu = overrideSprite?.pixelsPerUnit ?? 100f;
            float reference = canvas?.referencePixelsPerUnit ?? 100f;
            return spritePpu / reference;
        }
    }

    /// <summary>
    /// Scales only the borders and tiles of the mesh: a larger multiplier makes them smaller.
    /// Preferred and native sizes use the plain pixelsPerUnit.
    /// </summary>
    private float MultipliedPixelsPerUnit => pixelsPerUnit * m_PixelsPerUnitMultiplier;

    public override Texture mainTexture => overrideSprite?.texture ?? material.mainTexture ?? Texture2D.whiteTexture;

    /// <summary>The sprite's size in UI units; a sliced or tiled image asks only for its borders, since it is meant to stretch.</summary>
    public float preferredWidth => overrideSprite is { } s ? (m_Type is Type.Sliced or Type.Tiled ? (s.border.X + s.border.Z) : s.rect.width) / pixelsPerUnit : 0;
    public float preferredHeight => overrideSprite is { } s ? (m_Type is Type.Sliced or Type.Tiled ? (s.border.Y + s.border.W) : s.rect.height) / pixelsPerUnit : 0;

    /// <summary>Sizes the rectangle to the sprite's size in UI units.</summary>
    public void SetNativeSize()
    {
        if (overrideSprite is not { } s) return;
        var rt = rectTransform;
        // With both anchors on one point, sizeDelta is the size itself and no longer an addition
        // to the parent's span.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width, s.rect.height) / pixelsPerUnit;
        SetAllDirty();
    }

    protected internal override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        // Without a sprite the image type is ignored and the base class draws one coloured quad.
        if (overrideSprite is null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        switch (m_Type)
        {
            case Type.Simple: GenerateSimpleSprite(vh, m_PreserveAspect); break;
            case Type.Sliced: GenerateSlicedSprite(vh); break;
            case Type.Tiled: GenerateTiledSprite(vh); break;
            case Type.Filled: GenerateFilledSprite(vh, m_PreserveAspect); break;
        }
    }

    private void GenerateSimpleSprite(VertexHelper vh, bool lPreserveAspect)
    {
        var v = GetDrawingDimensions(lPreserveAspect);
        var uv = overrideSprite?.OuterUV ?? new Vector4(0, 0, 1, 1);
        Color32 c = color;
        vh.AddVert(new Vector3(v.X, v.Y, 0), c, new Vector2(uv.X, uv.Y));
        vh.AddVert(new Vector3(v.X, v.W, 0), c, new Vector2(uv.X, uv.W));
        vh.AddVert(new Vector3(v.Z, v.W, 0), c, new Vector2(uv.Z, uv.W));
        vh.AddVert(new Vector3(v.Z, v.Y, 0), c, new Vector2(uv.Z, uv.Y));
        // These indices are absolute, so the helper must be empty here; OnPopulateMesh clears it
        // first.
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    private void GenerateSlicedSprite(VertexHelper vh)
    {
        // With no borders there is nothing to slice, so the sprite is stretched over the whole
        // rectangle, ignoring preserveAspect.
        if (!hasBorder)
        {
            GenerateSimpleSprite(vh, false);
            return;
        }
        var s = overrideSprite!;
        var outer = s.OuterUV;
        var inner = s.InnerUV;
        var rect = GetPixelAdjustedRect();
        // Borders go from sprite pixels to UI units first, and are then shrunk to fit the
        // rectangle.
        var border = GetAdjustedBorders(s.border / MultipliedPixelsPerUnit, rect);

        // A 100 by 40 rectangle with borders of 10 gets lines at x 0, 10, 90, 100 and y 0, 10, 30,
        // 40. They are worked out from zero and then moved to the rectangle's position.
        s_VertScratch[0] = Vector2.Zero;
        s_VertScratch[3] = new Vector2(rect.width, rect.height);
        s_VertScratch[1] = new Vector2(border.X, border.Y);
        s_VertScratch[2] = new Vector2(rect.width - border.Z, rect.height - border.W);
        for (int i = 0; i < 4; i++) s_VertScratch[i] += rect.position;

        // Texture lines pair with the position lines by index, so corners keep their proportions
        // while edges and centre stretch.
        s_UVScratch[0] = new Vector2(outer.X, outer.Y);
        s_UVScratch[1] = new Vector2(inner.X, inner.Y);
        s_UVScratch[2] = new Vector2(inner.Z, inner.W);
        s_UVScratch[3] = new Vector2(outer.Z, outer.W);

        Color32 c = color;
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                // Cell (1, 1) is the centre; skipping it leaves a frame of eight quads.
                if (!m_FillCenter && x == 1 && y == 1) continue;
                vh.AddQuad(new Vector2(s_VertScratch[x].X, s_VertScratch[y].Y), new Vector2(s_VertScratch[x + 1].X, s_VertScratch[y + 1].Y), c,
                    new Vector2(s_UVScratch[x].X, s_UVScratch[y].Y), new Vector2(s_UVScratch[x + 1].X, s_UVScratch[y + 1].Y));
            }
        }
    }

    private void GenerateTiledSprite(VertexHelper vh)
    {
        var s = overrideSprite!;
        var outer = s.OuterUV;
        var inner = s.InnerUV;
        var border = s.border;
        var spriteSize = new Vector2(s.rect.width, s.rect.height);
        var rect = GetPixelAdjustedRect();
        float ppu = MultipliedPixelsPerUnit;
        // A tile is the sprite without its borders: 64 pixels with borders of 8 gives 48 units at
        // a ratio of 1. It uses the borders as stored, before they are fitted to the rectangle.
        float tileWidth = (spriteSize.X - border.X - border.Z) / ppu;
        float tileHeight = (spriteSize.Y - border.Y - border.W) / ppu;
        border = GetAdjustedBorders(border / ppu, rect);
        var uvMin = new Vector2(inner.X, inner.Y);
        var uvMax = new Vector2(inner.Z, inner.W);
        // The area between the borders, measured from the rectangle's corner; origin is added only
        // when quads are emitted.
        float xMin = border.X, xMax = rect.width - border.Z, yMin = border.Y, yMax = rect.height - border.W;
        // A sprite that is all border has no centre to repeat, so one tile spans the area. If that
        // area is empty too, nothing is drawn, not even the borders.
        if (tileWidth <= 0) tileWidth = xMax - xMin;
        if (tileHeight <= 0) tileHeight = yMax - yMin;
        if (tileWidth <= 0 || tileHeight <= 0) return;
        // Rounds up so the last tile may be partial: a 100 unit area with 48 unit tiles needs 3.
        long nTilesW = (long)Math.Ceiling((xMax - xMin) / tileWidth);
        long nTilesH = (long)Math.Ceiling((yMax - yMin) / tileHeight);
        // A mesh of more than about 65000 vertices is not drawn: the tiles grow instead.
        double nVertices = hasBorder ? (nTilesW + 2.0) * (nTilesH + 2.0) * 4.0 : nTilesW * nTilesH * 4.0;
        if (nVertices > 65000.0)
        {
            // Keeps the ratio of columns to rows while cutting their number. Without borders, 400
            // by 100 tiles would need 160000 vertices; the ratio of 4 gives 254 by 63, which is
            // 64008.
            double maxTiles = hasBorder ? 65000.0 / 4.0 - 4 : 65000.0 / 4.0;
            double ratio = (double)nTilesW / Math.Max(1, nTilesH);
            double targetW = Math.Sqrt(maxTiles * ratio);
            double targetH = targetW / Math.Max(ratio, 1e-9);
            nTilesW = Math.Max(1, (long)Math.Floor(targetW));
            nTilesH = Math.Max(1, (long)Math.Floor(targetH));
            // The enlarged tiles divide the area evenly, so the fewer quads still cover all of it.
            tileWidth = (xMax - xMin) / nTilesW;
            tileHeight = (yMax - yMin) / nTilesH;
        }
        Color32 c = color;
        var origin = rect.position;
        if (m_FillCenter)
        {
            var clipped = uvMax;
            for (long j = 0; j < nTilesH; j++)
            {
                float y1 = yMin + j * tileHeight, y2 = yMin + (j + 1) * tileHeight;
                if (y2 > yMax)
                {
                    // The last row is cut at the edge and its texture range shortened by the same
                    // share, so the pattern is clipped and not squeezed.
                    clipped.Y = uvMin.Y + (uvMax.Y - uvMin.Y) * (yMax - y1) / (y2 - y1);
                    y2 = yMax;
                }
                // Reset for each row, because the previous row's last column may have shortened
                // it.
                clipped.X = uvMax.X;
                for (long i = 0; i < nTilesW; i++)
                {
                    float x1 = xMin + i * tileWidth, x2 = xMin + (i + 1) * tileWidth;
                    if (x2 > xMax)
                    {
                        // With an area from 8 to 108 and 48 unit tiles, the third runs from 104 to
                        // 152. Only 4 of its 48 units fit, so it shows a twelfth of the tile's
                        // texture width.
                        clipped.X = uvMin.X + (uvMax.X - uvMin.X) * (xMax - x1) / (x2 - x1);
                        x2 = xMax;
                    }
                    vh.AddQuad(new Vector2(x1, y1) + origin, new Vector2(x2, y2) + origin, c, uvMin, clipped);
                }
            }
        }
        if (!hasBorder) return;
        var clip = uvMax;
        // The left and right borders repeat once per tile row, with the same vertical clipping as
        // the centre so that they line up with it.
        for (long j = 0; j < nTilesH; j++)
        {
            float y1 = yMin + j * tileHeight, y2 = yMin + (j + 1) * tileHeight;
            if (y2 > yMax)
            {
                clip.Y = uvMin.Y + (uvMax.Y - uvMin.Y) * (yMax - y1) / (y2 - y1);
                y2 = yMax;
            }
            vh.AddQuad(new Vector2(0, y1) + origin, new Vector2(xMin, y2) + origin, c, new Vector2(outer.X, uvMin.Y), new Vector2(uvMin.X, clip.Y));
            vh.AddQuad(new Vector2(xMax, y1) + origin, new Vector2(rect.width, y2) + origin, c, new Vector2(uvMax.X, uvMin.Y), new Vector2(outer.Z, clip.Y));
        }
        clip = uvMax;
        // The bottom and top borders repeat once per tile column, clipped horizontally.
        for (long i = 0; i < nTilesW; i++)
        {
            float x1 = xMin + i * tileWidth, x2 = xMin + (i + 1) * tileWidth;
            if (x2 > xMax)
            {
                clip.X = uvMin.X + (uvMax.X - uvMin.X) * (xMax - x1) / (x2 - x1);
                x2 = xMax;
            }
            vh.AddQuad(new Vector2(x1, 0) + origin, new Vector2(x2, yMin) + origin, c, new Vector2(uvMin.X, outer.Y), new Vector2(clip.X, uvMin.Y));
            vh.AddQuad(new Vector2(x1, yMax) + origin, new Vector2(x2, rect.height) + origin, c, new Vector2(uvMin.X, uvMax.Y), new Vector2(clip.X, outer.W));
        }
        // The four corners are drawn once each and not repeated. Like the edges, they appear even
        // when the centre is left out.
        vh.AddQuad(origin, new Vector2(xMin, yMin) + origin, c, new Vector2(outer.X, outer.Y), new Vector2(uvMin.X, uvMin.Y));
        vh.AddQuad(new Vector2(xMax, 0) + origin, new Vector2(rect.width, yMin) + origin, c, new Vector2(uvMax.X, outer.Y), new Vector2(outer.Z, uvMin.Y));
        vh.AddQuad(new Vector2(0, yMax) + origin, new Vector2(xMin, rect.height) + origin, c, new Vector2(outer.X, uvMax.Y), new Vector2(uvMin.X, outer.W));
        vh.AddQuad(new Vector2(xMax, yMax) + origin, new Vector2(rect.width, rect.height) + origin, c, new Vector2(uvMax.X, uvMax.Y), new Vector2(outer.Z, outer.W));
    }

    private void GenerateFilledSprite(VertexHelper vh, bool lPreserveAspect)
    {
        // An almost empty fill adds no vertices at all.
        if (m_FillAmount < 0.001f) return;
        var v = GetDrawingDimensions(lPreserveAspect);
        var outer = overrideSprite?.OuterUV ?? new Vector4(0, 0, 1, 1);
        float tx0 = outer.X, ty0 = outer.Y, tx1 = outer.Z, ty1 = outer.W;
        if (m_FillMethod == FillMethod.Horizontal)
        {
            // The edge and its texture coordinate move by the same share, so the sprite is
            // uncovered and not squeezed. At 0.25 on a width of 200, origin 0 keeps 0 to 50 and
            // origin 1 keeps 150 to 200.
            float fill = (tx1 - tx0) * m_FillAmount;
            if (m_FillOrigin == 1) { v.X = v.Z - (v.Z - v.X) * m_FillAmount; tx0 = tx1 - fill; }
            else { v.Z = v.X + (v.Z - v.X) * m_FillAmount; tx1 = tx0 + fill; }
        }
        else if (m_FillMethod == FillMethod.Vertical)
        {
            float fill = (ty1 - ty0) * m_FillAmount;
            if (m_FillOrigin == 1) { v.Y = v.W - (v.W - v.Y) * m_FillAmount; ty0 = ty1 - fill; }
            else { v.W = v.Y + (v.W - v.Y) * m_FillAmount; ty1 = ty0 + fill; }
        }
        s_Xy[0] = new Vector2(v.X, v.Y); s_Xy[1] = new Vector2(v.X, v.W); s_Xy[2] = new Vector2(v.Z, v.W); s_Xy[3] = new Vector2(v.Z, v.Y);
        s_Uv[0] = new Vector2(tx0, ty0); s_Uv[1] = new Vector2(tx0, ty1); s_Uv[2] = new Vector2(tx1, ty1); s_Uv[3] = new Vector2(tx1, ty0);
        Color32 c = color;
        // A full image needs no radial cut, and linear fills were already cut above, so one quad
        // is enough.
        if (m_FillAmount >= 1f || m_FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            AddQuad(vh, s_Xy, c, s_Uv);
            return;
        }
        switch (m_FillMethod)
        {
            case FillMethod.Radial90:
                if (RadialCut(s_Xy, s_Uv, m_FillAmount, m_FillClockwise, m_FillOrigin)) AddQuad(vh, s_Xy, c, s_Uv);
                break;
            case FillMethod.Radial180:
                // The sweep turns about the middle of the origin side, so the image is split into
                // two halves of 90 degrees each, which meet at that point.
                for (int side = 0; side < 2; side++)
                {
                    float fx0, fx1, fy0, fy1;
                    // Chooses which half is side 0, the first in a clockwise sweep: left for
                    // Bottom, upper for Left, right for Top, lower for Right.
                    int even = m_FillOrigin > 1 ? 1 : 0;
                    if (m_FillOrigin == 0 || m_FillOrigin == 2)
                    {
                        fy0 = 0; fy1 = 1;
                        if (side == even) { fx0 = 0; fx1 = 0.5f; } else { fx0 = 0.5f; fx1 = 1; }
                    }
                    else
                    {
                        fx0 = 0; fx1 = 1;
                        if (side == even) { fy0 = 0.5f; fy1 = 1; } else { fy0 = 0; fy1 = 0.5f; }
                    }
                    SetQuarter(v, tx0, ty0, tx1, ty1, fx0, fx1, fy0, fy1);
                    // At 0.75 clockwise the sides get 1.5 and 0.5, clamped to a full half and a
                    // half-swept one. Anticlockwise swaps their order.
                    float val = m_FillClockwise ? m_FillAmount * 2f - side : m_FillAmount * 2f - (1 - side);
                    if (RadialCut(s_Xy, s_Uv, MathUtil.Clamp01(val), m_FillClockwise, (side + m_FillOrigin + 3) % 4))
                        AddQuad(vh, s_Xy, c, s_Uv);
                }
                break;
            case FillMethod.Radial360:
                // Quarters run clockwise from the bottom-left, each turning about the image's
                // centre, which is its own corner (corner + 2) % 4.
                for (int corner = 0; corner < 4; corner++)
                {
                    float fx0, fx1, fy0, fy1;
                    if (corner < 2) { fx0 = 0; fx1 = 0.5f; } else { fx0 = 0.5f; fx1 = 1; }
                    if (corner == 0 || corner == 3) { fy0 = 0; fy1 = 0.5f; } else { fy0 = 0.5f; fy1 = 1; }
                    SetQuarter(v, tx0, ty0, tx1, ty1, fx0, fx1, fy0, fy1);
                    // The remainder is the quarter's place in the sweep. A fill of 0.6 gives 2.4,
                    // so the first two quarters are full, the third gets 0.4 and the fourth clamps
                    // to 0 and is not added.
                    float val = m_FillClockwise
                        ? m_FillAmount * 4f - ((corner + m_FillOrigin) % 4)
                        : m_FillAmount * 4f - (3 - ((corner + m_FillOrigin) % 4));
                    if (RadialCut(s_Xy, s_Uv, MathUtil.Clamp01(val), m_FillClockwise, (corner + 2) % 4))
                        AddQuad(vh, s_Xy, c, s_Uv);
                }
                break;
        }
    }

    /// <summary>
    /// Writes the part of the image between the given fractions into the scratch quad, positions
    /// and texture alike. All four corners are replaced, which removes the previous cut.
    /// </summary>
    private static void SetQuarter(Vector4 v, float tx0, float ty0, float tx1, float ty1, float fx0, float fx1, float fy0, float fy1)
    {
        float x0 = Lerp(v.X, v.Z, fx0), x1 = Lerp(v.X, v.Z, fx1), y0 = Lerp(v.Y, v.W, fy0), y1 = Lerp(v.Y, v.W, fy1);
        s_Xy[0] = new Vector2(x0, y0); s_Xy[1] = new Vector2(x0, y1); s_Xy[2] = new Vector2(x1, y1); s_Xy[3] = new Vector2(x1, y0);
        float u0 = Lerp(tx0, tx1, fx0), u1 = Lerp(tx0, tx1, fx1), w0 = Lerp(ty0, ty1, fy0), w1 = Lerp(ty0, ty1, fy1);
        s_Uv[0] = new Vector2(u0, w0); s_Uv[1] = new Vector2(u0, w1); s_Uv[2] = new Vector2(u1, w1); s_Uv[3] = new Vector2(u1, w0);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static void AddQuad(VertexHelper vh, Vector2[] pos, Color32 c, Vector2[] uv)
    {
        // Indices start after the vertices already present, so several halves or quarters can
        // share one mesh.
        int start = vh.currentVertCount;
        for (int i = 0; i < 4; i++) vh.AddVert(new Vector3(pos[i], 0), c, uv[i]);
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Cuts a quad (corners in order bottom-left, top-left, top-right, bottom-right) to a radial wedge of <paramref name="fill"/> from <paramref name="corner"/>.</summary>
    private static bool RadialCut(Vector2[] xy, Vector2[] uv, float fill, bool invert, int corner)
    {
        // False tells the caller to add no quad; the arrays are left untouched.
        if (fill < 0.001f) return false;
        // Neighbouring corners are mirror images of each other, so the sense of the sweep flips at
        // odd ones.
        if ((corner & 1) == 1) invert = !invert;
        // A full wedge needs no cut. The inverted case goes on with an angle of 0, which leaves
        // the corners where they are.
        if (!invert && fill > 0.999f) return true;
        float angle = MathUtil.Clamp01(fill);
        if (invert) angle = 1f - angle;
        angle *= 90f * MathUtil.Deg2Rad;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        // Positions and texture coordinates get the same cut, so the picture stays in place as the
        // wedge grows.
        RadialCut(xy, cos, sin, invert, corner);
        RadialCut(uv, cos, sin, invert, corner);
        return true;
    }

    private static void RadialCut(Vector2[] xy, float cos, float sin, bool invert, int corner)
    {
        // i0 is the pivot, i2 the corner opposite, and i1 and i3 the neighbours that get moved.
        int i0 = corner, i1 = (corner + 1) % 4, i2 = (corner + 2) % 4, i3 = (corner + 3) % 4;
        // At odd corners i1 shares the pivot's y and i3 its x, the reverse of even corners, so
        // this branch is the other one with i1 and i3 swapped.
        if ((corner & 1) == 1)
        {
            if (sin > cos)
            {
                cos /= sin; sin = 1f;
                if (invert) { xy[i1].X = Lerp(xy[i0].X, xy[i2].X, cos); xy[i2].X = xy[i1].X; }
            }
            else if (cos > sin)
            {
                sin /= cos; cos = 1f;
                if (!invert) { xy[i2].Y = Lerp(xy[i0].Y, xy[i2].Y, sin); xy[i3].Y = xy[i2].Y; }
            }
            else { cos = 1f; sin = 1f; }
            if (!invert) xy[i3].X = Lerp(xy[i0].X, xy[i2].X, cos);
            else xy[i1].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
        }
        else
        {
            // Dividing by the larger of the two extends the ray to the quad's edge; if they are
            // equal it meets the opposite corner. The division must come before the divisor is set
            // to 1.
            if (cos > sin)
            {
                sin /= cos; cos = 1f;
                if (!invert) { xy[i1].Y = Lerp(xy[i0].Y, xy[i2].Y, sin); xy[i2].Y = xy[i1].Y; }
            }
            else if (sin > cos)
            {
                cos /= sin; sin = 1f;
                // On a unit square with corner 0, inverted, a fill of one third gives 60 degrees
                // and cos becomes about 0.577. The last two corners both end at (0.577, 1),
                // leaving a triangle along the left edge.
                if (invert) { xy[i2].X = Lerp(xy[i0].X, xy[i2].X, cos); xy[i3].X = xy[i2].X; }
            }
            else { cos = 1f; sin = 1f; }
            if (invert) xy[i3].Y = Lerp(xy[i0].Y, xy[i2].Y, sin);
            else xy[i1].X = Lerp(xy[i0].X, xy[i2].X, cos);
        }
    }

    /// <summary>The drawn area (x min, y min, x max, y max), fitted to the sprite's proportions when asked.</summary>
    private Vector4 GetDrawingDimensions(bool shouldPreserveAspect)
    {
        var s = overrideSprite;
        var size = s is null ? Vector2.Zero : new Vector2(s.rect.width, s.rect.height);
        var r = GetPixelAdjustedRect();
        // A sprite of zero size has no proportions to keep, so the rectangle is used as it is.
        if (shouldPreserveAspect && size.LengthSquared() > 0) PreserveSpriteAspectRatio(ref r, size);
        return new Vector4(r.xMin, r.yMin, r.xMax, r.yMax);
    }

    private void PreserveSpriteAspectRatio(ref Rect rect, Vector2 spriteSize)
    {
        float spriteRatio = spriteSize.X / spriteSize.Y;
        // A rectangle without height counts as endlessly wide, which avoids dividing by zero.
        float rectRatio = rect.height == 0 ? float.MaxValue : rect.width / rect.height;
        var pivot = rectTransform.pivot;
        // The sprite is wider in proportion, so the width stays and the height shrinks. A 2:1
        // sprite in 100 by 100 becomes 100 by 50, and a pivot of 0.5 moves it up by 25.
        if (spriteRatio > rectRatio)
        {
            float oldHeight = rect.height;
            rect.height = rect.width / spriteRatio;
            rect.y += (oldHeight - rect.height) * pivot.Y;
        }
        else
        {
            float oldWidth = rect.width;
            rect.width = rect.height * spriteRatio;
            rect.x += (oldWidth - rect.width) * pivot.X;
        }
    }

    /// <summary>Borders scaled down when the rectangle is too small to hold both of an axis.</summary>
    private Vector4 GetAdjustedBorders(Vector4 border, Rect adjustedRect)
    {
        var original = rectTransform.rect;
        for (int axis = 0; axis < 2; axis++)
        {
            float size = axis == 0 ? adjustedRect.width : adjustedRect.height;
            float originalSize = axis == 0 ? original.width : original.height;
            float lo = axis == 0 ? border.X : border.Y, hi = axis == 0 ? border.Z : border.W;
            // Scales borders by the adjusted size over the original; a zero original size would
            // divide by zero, so it is skipped.
            if (originalSize != 0)
            {
                float ratio = size / originalSize;
                lo *= ratio; hi *= ratio;
            }
            float combined = lo + hi;
            // Borders of 30 and 10 in a width of 20 are halved to 15 and 5. They then just meet,
            // and the grid lines never cross.
            if (size < combined && combined != 0)
            {
                float ratio = size / combined;
                lo *= ratio; hi *= ratio;
            }
            if (axis == 0) { border.X = lo; border.Z = hi; } else { border.Y = lo; border.W = hi; }
        }
        return border;
    }

    /// <summary>
    /// Graphic.Raycast asks this for the image's own hits and, while walking up the parents, for
    /// graphics below it, so a threshold here can also refuse hits on its children.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        // The default of 0 accepts at once, without reading the texture.
        if (m_AlphaHitTestMinimumThreshold <= 0) return true;
        // Alpha is at most 1, so a higher threshold refuses every point.
        if (m_AlphaHitTestMinimumThreshold > 1) return false;
        var s = overrideSprite;
        if (s is null) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = GetPixelAdjustedRect();
        // An empty rectangle is refused before its size is used as a divisor.
        if (r.width <= 0 || r.height <= 0) return false;
        // Simple mapping of the rectangle onto the sprite region; good enough for hit shapes.
        float fx = (local.X - r.x) / r.width, fy = (local.Y - r.y) / r.height;
        // The clamp just below 1 keeps the right edge inside the sprite: in a region 64 wide
        // starting at 0, 0.9999 gives pixel 63 and not 64.
        int px = (int)(s.rect.x + Math.Clamp(fx, 0, 0.9999f) * s.rect.width);
        int pyFromBottom = (int)(s.rect.y + Math.Clamp(fy, 0, 0.9999f) * s.rect.height);
        var tex = s.texture;
        // The row counted from the bottom is flipped before the lookup: in a texture 64 high, row
        // 0 becomes 63. With a threshold of 0.5, an alpha byte of 128 passes and 127 does not.
        return tex.GetPixel32(px, tex.height - 1 - pyFromBottom).a / 255f >= m_AlphaHitTestMinimumThreshold;
    }
}
