using System.Numerics;
using Empina.Engine.Core;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Empina.Raylib;

/// <summary>
/// A font atlas with its glyph metrics copied into managed arrays, so text can be measured and laid
/// out without calling into native code (or allocating) per character.
/// </summary>
internal sealed class FontFace
{
    public readonly int BaseSize;
    public readonly float Padding;
    public readonly uint TextureId;
    public readonly float AtlasWidth, AtlasHeight;
    /// <summary>True for raylib's built-in bitmap font, which wants letter spacing.</summary>
    public readonly bool Builtin;
    public readonly string Source;

    private readonly float[] _advance;
    private readonly Vector2[] _offset;
    private readonly Vector4[] _rect; // x, y, width, height in atlas pixels
    private readonly int[] _lookup;   // codepoint → glyph index for the common range, −1 if absent
    private readonly Dictionary<int, int> _rare = new();
    private readonly int _fallback;

    private const int LookupSize = 0x2200;

    /// <summary>Metrics straight from numbers (tests); no texture.</summary>
    public FontFace(int baseSize, float padding, ReadOnlySpan<(int codepoint, float advance, Vector2 offset, Vector4 rect)> glyphs,
        float atlasWidth = 256, float atlasHeight = 256, bool builtin = false, uint textureId = 0, string source = "")
    {
        BaseSize = baseSize;
        Padding = padding;
        TextureId = textureId;
        AtlasWidth = atlasWidth;
        AtlasHeight = atlasHeight;
        Builtin = builtin;
        Source = source;
        _advance = new float[glyphs.Length];
        _offset = new Vector2[glyphs.Length];
        _rect = new Vector4[glyphs.Length];
        _lookup = new int[LookupSize];
        Array.Fill(_lookup, -1);
        _fallback = -1;
        for (int i = 0; i < glyphs.Length; i++)
        {
            var g = glyphs[i];
            _advance[i] = g.advance;
            _offset[i] = g.offset;
            _rect[i] = g.rect;
            if ((uint)g.codepoint < LookupSize) _lookup[g.codepoint] = i;
            else _rare[g.codepoint] = i;
            if (g.codepoint == '?') _fallback = i;
        }
    }

    public static unsafe FontFace FromRaylib(Font f, string source, bool builtin)
    {
        var glyphs = new (int, float, Vector2, Vector4)[f.GlyphCount];
        for (int i = 0; i < f.GlyphCount; i++)
        {
            GlyphInfo gi = f.Glyphs[i];
            Rectangle r = f.Recs[i];
            glyphs[i] = (gi.Value, gi.AdvanceX, new Vector2(gi.OffsetX, gi.OffsetY), new Vector4(r.X, r.Y, r.Width, r.Height));
        }
        return new FontFace(f.BaseSize, f.GlyphPadding, glyphs, f.Texture.Width, f.Texture.Height, builtin, f.Texture.Id, source);
    }

    /// <summary>Glyph index for a codepoint, the '?' glyph when the font lacks it, or −1.</summary>
    public int Glyph(int codepoint)
    {
        if ((uint)codepoint < LookupSize)
        {
            int i = _lookup[codepoint];
            return i >= 0 ? i : _fallback;
        }
        return _rare.TryGetValue(codepoint, out int j) ? j : _fallback;
    }

    public Vector4 Rect(int glyph) => _rect[glyph];
    public Vector2 Offset(int glyph) => _offset[glyph];

    /// <summary>Horizontal advance of a glyph at a pixel size, letter spacing included.</summary>
    public float Advance(int glyph, float fontSize)
    {
        float scale = fontSize / BaseSize;
        float adv = _advance[glyph] != 0 ? _advance[glyph] : _rect[glyph].Z;
        return adv * scale + Spacing(fontSize);
    }

    public float Spacing(float fontSize) => Builtin ? fontSize / BaseSize : 0f;

    /// <summary>Width of text[start..end) on one line.</summary>
    public float MeasureLine(string text, int start, int end, float fontSize)
    {
        float w = 0f;
        int count = 0;
        for (int i = start; i < end; i++)
        {
            int cp = TextLayout.CodepointAt(text, ref i);
            int g = TextLayout.IsTab(cp) ? Glyph(' ') : Glyph(cp);
            if (g < 0) continue;
            w += TextLayout.IsTab(cp) ? Advance(g, fontSize) * TextLayout.TabSpaces : Advance(g, fontSize);
            count++;
        }
        // Letter spacing goes between glyphs, not after the last one.
        return count > 0 ? w - Spacing(fontSize) : 0f;
    }
}

/// <summary>Line breaking and anchoring of interface text; pure arithmetic on a <see cref="FontFace"/>.</summary>
internal static class TextLayout
{
    public const float LineSpacing = 1.2f;
    public const int TabSpaces = 4;

    public static bool IsTab(int cp) => cp == '\t';

    /// <summary>The codepoint at <paramref name="i"/>; steps <paramref name="i"/> over the low half of a surrogate pair.</summary>
    public static int CodepointAt(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return c;
    }

    public static int LineCount(string s)
    {
        int n = 1;
        for (int i = 0; i < s.Length; i++) if (s[i] == '\n') n++;
        return n;
    }

    /// <summary>Next line of <paramref name="s"/> from <paramref name="pos"/>: [start, end) without the line break or a trailing '\r'.</summary>
    public static bool NextLine(string s, ref int pos, out int start, out int end)
    {
        start = end = pos;
        if (pos > s.Length) return false;
        int nl = s.IndexOf('\n', pos);
        end = nl < 0 ? s.Length : nl;
        pos = nl < 0 ? s.Length + 1 : nl + 1;
        if (end > start && s[end - 1] == '\r') end--;
        return true;
    }

    /// <summary>Top edge (y up) of the first line for a block of <paramref name="lines"/> anchored in a rectangle.</summary>
    public static float BlockTop(float rectY, float rectHeight, int lines, float fontSize, int verticalAnchor)
    {
        float block = fontSize + (lines - 1) * fontSize * LineSpacing;
        return verticalAnchor switch
        {
            0 => rectY + rectHeight,                       // upper
            1 => rectY + rectHeight * 0.5f + block * 0.5f, // middle
            _ => rectY + block,                            // lower
        };
    }

    /// <summary>Left edge of a line of width <paramref name="lineWidth"/>; anchor 0 left, 1 centre, 2 right.</summary>
    public static float LineLeft(float rectX, float rectWidth, float lineWidth, int horizontalAnchor) => horizontalAnchor switch
    {
        0 => rectX,
        1 => rectX + (rectWidth - lineWidth) * 0.5f,
        _ => rectX + rectWidth - lineWidth,
    };
}
