using Empina.Engine.Core;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Empina.Raylib;

/// <summary>Finds and loads a system sans-serif TrueType font with the Latin-1 range, and its bold face.</summary>
internal static class SystemFonts
{
    public const int BaseSize = 64;

    /// <summary>Families in order of preference: regular file, bold file.</summary>
    private static readonly (string regular, string bold)[] Families =
    {
        ("DejaVuSans.ttf", "DejaVuSans-Bold.ttf"),
        ("LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf"),
        ("NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
        ("FreeSans.ttf", "FreeSansBold.ttf"),
        ("Arial.ttf", "Arial Bold.ttf"),
        ("arial.ttf", "arialbd.ttf"),
        ("segoeui.ttf", "segoeuib.ttf"),
    };

    public static IEnumerable<string> FontDirectories()
    {
        string home = Environment.GetEnvironmentVariable("HOME") ?? "";
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        if (home.Length > 0)
        {
            yield return Path.Combine(home, ".local/share/fonts");
            yield return Path.Combine(home, ".fonts");
            yield return Path.Combine(home, "Library/Fonts");
        }
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts/Supplemental";
        yield return "/System/Library/Fonts";
        string win = Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows";
        yield return Path.Combine(win, "Fonts");
        string local = Environment.GetEnvironmentVariable("LOCALAPPDATA") ?? "";
        if (local.Length > 0) yield return Path.Combine(local, @"Microsoft\Windows\Fonts");
    }

    /// <summary>Paths of the first family found (bold may be null), or (null, null).</summary>
    public static (string? regular, string? bold) Find()
    {
        // Index every .ttf under the font folders once; distributions nest them differently.
        var byName = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var dir in FontDirectories())
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(dir, "*.ttf", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive }))
                    byName.TryAdd(Path.GetFileName(f), f);
            }
            catch (Exception) { /* an unreadable folder is just skipped */ }
        }
        foreach (var (regular, bold) in Families)
            if (byName.TryGetValue(regular, out var r))
                return (r, byName.TryGetValue(bold, out var b) ? b : null);
        return (null, null);
    }

    // Beyond ASCII and Latin-1: the punctuation Portuguese text uses, and the control hints' symbols.
    private static readonly int[] ExtraCodepoints =
    {
        0x20AC, // €
        0x2013, 0x2014, // – —
        0x2026, // …
        0x201C, 0x201D, 0x2018, 0x2019, // “ ” ‘ ’
        0x2022, // •
        0x0152, 0x0153, // Œ œ
        0x2190, 0x2191, 0x2192, 0x2193, // arrows for control hints
        0x2713, // ✓
    };

    /// <summary>Codepoints baked into the atlas: ASCII, Latin-1 and the punctuation Portuguese text uses.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>(260);
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(ExtraCodepoints);
        return list.ToArray();
    }

    /// <summary>Loads a font file; null when it cannot be read.</summary>
    public static FontFace? Load(string path, List<Font> owned)
    {
        var cps = Codepoints();
        Font f = Rl.LoadFontEx(path, BaseSize, cps, cps.Length);
        if (f.GlyphCount <= 0 || f.Texture.Id == 0 || f.Texture.Id == Rl.GetFontDefault().Texture.Id)
        {
            if (f.Texture.Id != 0 && f.Texture.Id != Rl.GetFontDefault().Texture.Id) Rl.UnloadFont(f);
            return null;
        }
        // Mipmaps keep small interface text from shimmering when the 64 px atlas is drawn at 14–20 px.
        Rl.GenTextureMipmaps(ref f.Texture);
        Rl.SetTextureFilter(f.Texture, f.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        owned.Add(f);
        return FontFace.FromRaylib(f, path, builtin: false);
    }

    /// <summary>The regular and bold faces; raylib's built-in font (logged once) when no system font is found.</summary>
    public static (FontFace regular, FontFace? bold) LoadBest(List<Font> owned)
    {
        var (r, b) = Find();
        FontFace? regular = r != null ? Load(r, owned) : null;
        if (regular == null)
        {
            Debug.LogWarning("No system TrueType font found (looked for DejaVu Sans, Liberation Sans, Noto Sans, FreeSans, Arial); text uses raylib's built-in font without accents.");
            return (FontFace.FromRaylib(Rl.GetFontDefault(), "builtin", builtin: true), null);
        }
        FontFace? bold = b != null ? Load(b, owned) : null;
        return (regular, bold);
    }
}
