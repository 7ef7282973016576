/*
 * Turns image and text items into textured quads and triangles. Calls go Begin, then Draw for each
 * item, then End; Begin comes first because it supplies the screen height and white texture the
 * draws use. Draw leaves the item's rotation, colour and, for images, rectangle in fields that the
 * vertex helpers read, so one item must finish before the next starts. An image becomes an outline
 * in a unit square, cut down if partly filled; text becomes one quad per visible glyph. With
 * Recording set, the same vertices are also copied there.
 */
using System.Numerics;
using Empina.Engine.Mathematics;
using Empina.Engine.UI;
using Raylib_cs;
using EColor = Empina.Engine.Mathematics.Color;

namespace Empina.Raylib;

/// <summary>
/// Draws canvas items through raylib's 2D batch. Items arrive in screen pixels with y up; every vertex
/// is rotated about the item's pivot here and then flipped to raylib's y-down screen.
/// </summary>
internal sealed class UIRenderer
{
    private readonly GpuTextureCache _textures;
    private FontFace _regular;
    private FontFace? _bold;
    /// <summary>
    /// Scratch buffers reused by each image. They are separate because a partial fill reads the
    /// outline while writing the cut shape.
    /// </summary>
    private readonly Vector2[] _outline = new Vector2[64];
    private readonly Vector2[] _shape = new Vector2[96];

    private float _screenH;
    private uint _white;
    // Current item: rectangle (for unit-square shapes), rotation about a pivot, colour.
    private Rect _rect;
    private float _cos = 1f, _sin;
    private Vector2 _pivot;
    private byte _r, _g, _b, _a;

    public UIRenderer(GpuTextureCache textures, FontFace regular, FontFace? bold)
    {
        _textures = textures;
        _regular = regular;
        _bold = bold;
    }

    /// <summary>While set, every shape sent is also kept there (the drawing benchmark's replay).</summary>
    public DrawRecording.Frame? Recording;
    /// <summary>
    /// The id last given to SetTexture, kept so that BeginShape can record it.
    /// </summary>
    private uint _texture;

    public FontFace Regular => _regular;
    public FontFace? Bold => _bold;

    public void Begin(int screenHeight)
    {
        _screenH = screenHeight;
        _white = Rlgl.GetTextureIdDefault();
        // Batched vertices are drawn with the state in force at the flush, so earlier work must go
        // out before the state changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        // Rotations and flips make winding meaningless for flat interface shapes.
        Rlgl.DisableBackfaceCulling();
    }

    public void End()
    {
        // An entry without vertices, so the recording also holds the place of this flush.
        Recording?.Shapes.Add(default);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Draw(in UIDrawItem item, double now)
    {
        // At 0.002 alpha is about half of one 8-bit step (0.51 of 255), so nothing visible is
        // lost.
        if (item.color.a <= 0.002f) return;
        SetTransform(item.rotation, item.pivot);
        if (item.kind == UIDrawKind.Text) DrawText(item);
        else DrawImage(item, now);
    }

    // ------------------------------------------------------------------ images

    private void DrawImage(in UIDrawItem item, double now)
    {
        Rect r = item.rect;
        if (r.width <= 0f || r.height <= 0f) return;
        // Stays white, giving a plain coloured shape, when there is no texture or the cache
        // returns id 0.
        uint tex = _white;
        if (item.texture != null)
        {
            var t = _textures.Get(item.texture, now);
            if (t.Id != 0)
            {
                tex = t.Id;
                // The cast avoids integer division: 300 by 200 must give 1.5, not 1. The fitted
                // rectangle then also limits the corner radius.
                if (item.preserveAspect) r = UIShapes.FitAspect(r, (float)t.Width / t.Height);
            }
        }
        _rect = r;
        SetColor(item.color);

        int n;
        // Capped at half the shorter side so that opposite corners cannot overlap: 100 by 40
        // allows at most 20.
        float radius = Math.Min(item.cornerRadius, Math.Min(r.width, r.height) * 0.5f);
        if (radius > 0.5f)
        {
            // Larger corners get more segments: radius 20 gives 7, and from 40 up the count stays
            // at 12.
            int segments = Math.Clamp((int)(radius / 4f) + 2, 2, 12);
            // The radius is divided per axis so corners come out round in pixels: 10 on a 100 by
            // 40 rectangle is 0.1 across and 0.25 up.
            n = UIShapes.RoundedRect(_outline, radius / r.width, radius / r.height, segments);
        }
        else n = UIShapes.RoundedRect(_outline, 0f, 0f, 0);
        ReadOnlySpan<Vector2> outline = _outline.AsSpan(0, n);

        if (item.imageType == ImageType.Filled)
        {
            // Zero draws nothing, a full amount falls through to the whole outline, and only
            // values between are cut.
            float amount = Math.Clamp(item.fillAmount, 0f, 1f);
            if (amount <= 0f) return;
            if (amount < 1f)
            {
                if (item.fillMethod == FillMethod.Radial360)
                {
                    int m = UIShapes.RadialFill(outline, _shape, item.fillOrigin, item.fillClockwise, amount);
                    // A sector of more than half a turn is not convex, so it is fanned from the
                    // centre rather than from its first point.
                    EmitFan(tex, _shape.AsSpan(0, m));
                }
                else
                {
                    int m = UIShapes.LinearFill(outline, _shape, item.fillMethod == FillMethod.Vertical, item.fillOrigin, amount);
                    EmitConvex(tex, _shape.AsSpan(0, m));
                }
                return;
            }
        }
        EmitConvex(tex, outline);
    }

    /// <summary>A convex polygon in the unit square of the current rectangle.</summary>
    private void EmitConvex(uint tex, ReadOnlySpan<Vector2> poly)
    {
        if (poly.Length < 3) return;
        SetTexture(tex);
        // Four points fit one quad. Other counts fan from point 0 into n - 2 triangles, so 6
        // points send 12 vertices.
        if (poly.Length == 4)
        {
            // Asked before the shape begins, since making room may flush the batch.
            Rlgl.CheckRenderBatchLimit(4);
            BeginShape(DrawMode.Quads);
            Rlgl.Color4ub(_r, _g, _b, _a);
            for (int i = 0; i < 4; i++) UnitVertex(poly[i]);
            Rlgl.End();
        }
        else
        {
            Rlgl.CheckRenderBatchLimit(3 * (poly.Length - 2));
            BeginShape(DrawMode.Triangles);
            Rlgl.Color4ub(_r, _g, _b, _a);
            for (int i = 1; i + 1 < poly.Length; i++)
            {
                UnitVertex(poly[0]); UnitVertex(poly[i]); UnitVertex(poly[i + 1]);
            }
            Rlgl.End();
        }
        SetTexture(0);
    }

    /// <summary>Triangles from the centre of the unit square to consecutive boundary points.</summary>
    private void EmitFan(uint tex, ReadOnlySpan<Vector2> boundary)
    {
        // The boundary is left open: n points give n - 1 triangles, and the last is not joined to
        // the first.
        if (boundary.Length < 2) return;
        SetTexture(tex);
        Rlgl.CheckRenderBatchLimit(3 * (boundary.Length - 1));
        BeginShape(DrawMode.Triangles);
        Rlgl.Color4ub(_r, _g, _b, _a);
        for (int i = 0; i + 1 < boundary.Length; i++)
        {
            UnitVertex(UIShapes.Centre); UnitVertex(boundary[i]); UnitVertex(boundary[i + 1]);
        }
        Rlgl.End();
        SetTexture(0);
    }

    private void UnitVertex(Vector2 uv)
    {
        // Texture rows are stored top first, so v = 1 (top of the rectangle) samples row 0.
        TexCoord(uv.X, 1f - uv.Y);
        Vertex(_rect.x + uv.X * _rect.width, _rect.y + uv.Y * _rect.height);
    }

    // ------------------------------------------------------------------ text

    private void DrawText(in UIDrawItem item)
    {
        string? text = item.text;
        if (string.IsNullOrEmpty(text) || item.fontSize <= 0.5f) return;
        FontFace font = item.bold && _bold != null ? _bold : _regular;
        bool fakeBold = item.bold && _bold == null;
        float size = item.fontSize;

        if (item.outline)
        {
            // Four dark copies, shifted diagonally, go under the text. The shift is 1 pixel up to
            // size 18 and 2 at size 36.
            float d = MathF.Max(1f, size / 18f);
            SetColor(new EColor(0f, 0f, 0f, item.color.a * 0.75f));
            TextPass(font, text, item, size, -d, -d, fakeBold);
            TextPass(font, text, item, size, d, -d, fakeBold);
            TextPass(font, text, item, size, -d, d, fakeBold);
            TextPass(font, text, item, size, d, d, fakeBold);
        }
        SetColor(item.color);
        TextPass(font, text, item, size, 0f, 0f, fakeBold);
    }

    private void TextPass(FontFace font, string text, in UIDrawItem item, float size, float dx, float dy, bool fakeBold)
    {
        GlyphRun(font, text, item, size, dx, dy);
        // Without a bold face, a second copy shifted right thickens the strokes; line widths are
        // still measured from the regular face.
        if (fakeBold) GlyphRun(font, text, item, size, dx + MathF.Max(1f, size / 28f), dy);
    }

    private void GlyphRun(FontFace font, string text, in UIDrawItem item, float size, float dx, float dy)
    {
        int a = (int)item.alignment;
        // Alignment values run row by row through a 3 by 3 grid: 5 gives vertical 1, horizontal 2.
        int vertical = a / 3, horizontal = a % 3;
        Rect r = item.rect;
        float lineStep = size * TextLayout.LineSpacing;
        float top = TextLayout.BlockTop(r.y, r.height, TextLayout.LineCount(text), size, vertical) + dy;
        float scale = size / font.BaseSize;
        float pad = font.Padding;
        float invW = 1f / font.AtlasWidth, invH = 1f / font.AtlasHeight;

        SetTexture(font.TextureId);
        int pos = 0;
        while (TextLayout.NextLine(text, ref pos, out int start, out int end))
        {
            float x = TextLayout.LineLeft(r.x, r.width, font.MeasureLine(text, start, end, size), horizontal) + dx;
            for (int i = start; i < end; i++)
            {
                // The index goes by reference so that a codepoint stored as two chars can be
                // stepped over whole.
                int cp = TextLayout.CodepointAt(text, ref i);
                bool tab = TextLayout.IsTab(cp);
                int g = font.Glyph(tab ? ' ' : cp);
                // A codepoint with no glyph takes up no width either.
                if (g < 0) continue;
                if (cp > ' ' && !tab)
                {
                    Vector4 rc = font.Rect(g);
                    Vector2 off = font.Offset(g);
                    // Quad and atlas rectangle both grow by the padding on each side, so the glyph
                    // keeps its place and size. With padding 4 and scale 0.25 the quad gains 1
                    // pixel per side. The vertical offset is subtracted because y runs up here.
                    float left = x + (off.X - pad) * scale;
                    float gTop = top - (off.Y - pad) * scale;
                    float w = (rc.Z + 2f * pad) * scale, h = (rc.W + 2f * pad) * scale;
                    float s0 = (rc.X - pad) * invW, s1 = (rc.X + rc.Z + pad) * invW;
                    float t0 = (rc.Y - pad) * invH, t1 = (rc.Y + rc.W + pad) * invH;
                    Rlgl.CheckRenderBatchLimit(4);
                    BeginShape(DrawMode.Quads);
                    Rlgl.Color4ub(_r, _g, _b, _a);
                    TexCoord(s0, t0); Vertex(left, gTop);
                    TexCoord(s0, t1); Vertex(left, gTop - h);
                    TexCoord(s1, t1); Vertex(left + w, gTop - h);
                    TexCoord(s1, t0); Vertex(left + w, gTop);
                    Rlgl.End();
                }
                // Spaces and tabs skip the quad but still move the pen.
                x += tab ? font.Advance(g, size) * TextLayout.TabSpaces : font.Advance(g, size);
            }
            top -= lineStep;
        }
        SetTexture(0);
    }

    // ------------------------------------------------------------------ shared

    private void SetTexture(uint id)
    {
        _texture = id;
        Rlgl.SetTexture(id);
    }

    private void BeginShape(DrawMode mode)
    {
        Rlgl.Begin(mode);
        // Runs after SetTexture and before the first vertex: it stores the current texture and the
        // index where the shape's vertices will start.
        Recording?.Shapes.Add(new RecordedShape { Texture = _texture, Quads = mode == DrawMode.Quads, FirstVertex = Recording.Vertices.Count });
    }

    /// <summary>
    /// Last texture coordinates sent, kept because Vertex needs them for the recording.
    /// </summary>
    private float _u, _v;

    private void TexCoord(float u, float v)
    {
        _u = u;
        _v = v;
        Rlgl.TexCoord2f(u, v);
    }

    private void SetTransform(float degreesCcw, Vector2 pivot)
    {
        float a = degreesCcw * MathF.PI / 180f;
        _cos = MathF.Cos(a);
        _sin = MathF.Sin(a);
        _pivot = pivot;
    }

    private void SetColor(EColor c)
    {
        _r = ToByte(c.r); _g = ToByte(c.g); _b = ToByte(c.b); _a = ToByte(c.a);
    }

    /// <summary>
    /// Rounds to nearest and clamps: 0.5 becomes 128, 1.2 becomes 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>A point in screen pixels (y up), rotated about the pivot, sent in raylib's y-down space.</summary>
    private void Vertex(float x, float y)
    {
        var p = UIMath.RotateAbout(x, y, _pivot, _cos, _sin);
        // Flipped after rotating, because the rotation assumes y up: on a 720 pixel screen, y 70
        // becomes 650.
        Rlgl.Vertex2f(p.X, _screenH - p.Y);
        if (Recording is { } rec)
        {
            rec.Vertices.Add(new RecordedVertex { X = p.X, Y = _screenH - p.Y, U = _u, V = _v, R = _r, G = _g, B = _b, A = _a });
            var shapes = rec.Shapes;
            // The entry is copied, counted up and written back, which relies on BeginShape having
            // added it.
            var last = shapes[^1];
            last.VertexCount++;
            shapes[^1] = last;
        }
    }
}

internal static class UIMath
{
    /// <summary>Rotates (x, y) counter-clockwise (y up) about a pivot, given the angle's cosine and sine.</summary>
    public static Vector2 RotateAbout(float x, float y, Vector2 pivot, float cos, float sin)
    {
        // With cosine 0 and sine 1, a quarter turn, (1, 0) about the origin becomes (0, 1).
        float dx = x - pivot.X, dy = y - pivot.Y;
        return new Vector2(pivot.X + dx * cos - dy * sin, pivot.Y + dx * sin + dy * cos);
    }
}
