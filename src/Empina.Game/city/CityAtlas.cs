/*
 * Paints a 512 by 512 texture in code and tells mesh builders which part of it holds a given kind
 * of wall bay. Make runs Paint once for each enum value, and Uv turns the same value into texture
 * corners. Both work out column and row from the enum's number, so they have to change together.
 * Inside Paint, local functions draw in cell pixels with y growing downwards, and each case layers
 * its shapes from back to front, a later one covering an earlier one.
 */
using System.Numerics;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Empina.Game.Scenes;

namespace Empina.Game.City;

/// <summary>
/// The facade atlas: a 4×4 grid of cells, each one storey-high bay of wall (3 m × 3 m) painted white where the
/// building colour should show, since walls are tinted by vertex colour.
/// </summary>
internal static class CityAtlas
{
    /// <summary>
    /// The order is the layout: the value modulo 4 is the column and the value divided by 4 the
    /// row, so Apartment (6) sits in column 2, row 1. The grid holds 16 cells, and a value of 16 or
    /// more would fall outside the texture.
    /// </summary>
    public enum Cell { Window, GrilleWindow, Shop, SteelDoor, Plain, Roof, Apartment, Door, Brick, Garage }

    private const int CellSize = 128, Cells = 4, Size = CellSize * Cells;

    /// <summary>
    /// UV corners of a cell, bottom-left and top-right. The engine's meshes put v = 1 at the top of an image
    /// (its first pixel row); a two-pixel inset keeps filtering from bleeding between cells.
    /// </summary>
    public static (Vector2 min, Vector2 max) Uv(Cell cell)
    {
        int i = (int)cell, cx = i % Cells, cy = i / Cells;
        const float inset = 2f;
        float u0 = (cx * CellSize + inset) / Size, u1 = ((cx + 1) * CellSize - inset) / Size;
        // Rows count down from the top while v counts up, hence the 1 minus. For Apartment, vTop
        // is 1 - 130/512 = 0.746 and vBottom is 1 - 254/512 = 0.504.
        float vTop = 1f - (cy * CellSize + inset) / Size, vBottom = 1f - ((cy + 1) * CellSize - inset) / Size;
        return (new Vector2(u0, vBottom), new Vector2(u1, vTop));
    }

    public static Texture2D Make()
    {
        var t = new Texture2D(Size, Size) { name = "FacadeAtlas" };
        foreach (Cell c in Enum.GetValues<Cell>()) Paint(t, c);
        // Applied once, after the last cell has been painted.
        t.Apply();
        return t;
    }

    private static void Paint(Texture2D t, Cell cell)
    {
        int ox = (int)cell % Cells * CellSize, oy = (int)cell / Cells * CellSize;
        // Drops pixels outside the cell, so a shape that runs over the edge cannot mark its
        // neighbour.
        void Px(int x, int y, Color c) { if (x >= 0 && y >= 0 && x < CellSize && y < CellSize) t.SetPixel(ox + x, oy + y, c); }
        // The far edges x1 and y1 are exclusive, so a Rect from 4 to 124 is 120 pixels wide.
        void Rect(int x0, int y0, int x1, int y1, Color c) { for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) Px(x, y, c); }
        Color Plaster(int x, int y)
        {
            float v = 0.9f + 0.07f * Palette.TileNoise(x / 8f, y / 8f, 16, 51) - 0.04f * Palette.Hash(x, y, 52);
            // Darkening starts below row 116 and reaches 11 * 0.008 = 0.088 on the last row, 127.
            if (y > CellSize - 12) v -= (y - (CellSize - 12)) * 0.008f; // splash dirt near the floor line
            return new Color(v, v, v);
        }
        // Covers the whole cell, so it has to come before any other shape. The darker strip takes
        // the bottom three rows.
        void Wall() { for (int y = 0; y < CellSize; y++) for (int x = 0; x < CellSize; x++) Px(x, y, Plaster(x, y)); Rect(0, CellSize - 3, CellSize, CellSize, new Color(0.78f, 0.78f, 0.78f)); }
        void Glass(int x0, int y0, int x1, int y1)
        {
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    // Runs from 0 at the top of the pane towards 1 at the bottom, going from the
                    // lighter blue to the darker.
                    float k = (float)(y - y0) / (y1 - y0);
                    var c = Color.Lerp(new Color(0.3f, 0.38f, 0.48f), new Color(0.14f, 0.18f, 0.25f), k);
                    // x + y is constant along a diagonal, so this lightens slanting bands 6 pixels
                    // wide, repeated every 40.
                    if (((x - x0) + (y - y0)) % 40 < 6) c = Color.Lerp(c, Color.White, 0.18f); // reflection streak
                    Px(x, y, c);
                }
        }
        void Frame(int x0, int y0, int x1, int y1, int w, Color c)
        {
            // The border grows inwards from the given corners and leaves the middle as it was.
            Rect(x0, y0, x1, y0 + w, c); Rect(x0, y1 - w, x1, y1, c); Rect(x0, y0, x0 + w, y1, c); Rect(x1 - w, y0, x1, y1, c);
        }
        void Bars(int x0, int y0, int x1, int y1)
        {
            var iron = new Color(0.1f, 0.1f, 0.1f);
            // Stopping before x1 - 1 keeps a two-pixel bar within the right edge: from 35 to 93
            // the bars start at 38, 45 and so on up to 87.
            for (int x = x0 + 3; x < x1 - 1; x += 7) Rect(x, y0, x + 2, y1, iron);
            Rect(x0, (y0 + y1) / 2, x1, (y0 + y1) / 2 + 2, iron);
        }
        var frame = new Color(0.97f, 0.97f, 0.96f);
        var dark = new Color(0.18f, 0.18f, 0.2f);
        switch (cell)
        {
            case Cell.Plain:
                Wall();
                break;
            case Cell.Window:
            case Cell.GrilleWindow:
                Wall();
                Glass(38, 30, 90, 86);
                // Left half behind a louvred shutter, as many houses have.
                for (int y = 30; y < 86; y += 4) Rect(38, y, 64, y + 2, new Color(0.82f, 0.82f, 0.8f));
                Frame(35, 27, 93, 89, 3, frame);
                Rect(63, 30, 65, 86, frame);
                Rect(31, 89, 97, 93, new Color(0.98f, 0.98f, 0.98f));
                // Drawn last so the iron lies over glass, shutter and frame; this is the only
                // difference between the two window cells.
                if (cell == Cell.GrilleWindow) Bars(35, 27, 93, 89);
                break;
            case Cell.Shop:
                Wall();
                Rect(4, 4, 124, 20, new Color(1f, 1f, 1f));
                Glass(8, 24, 120, 125);
                // Goods on shelves behind the glass.
                for (int s = 0; s < 3; s++)
                    for (int x = 12; x < 116; x += 9)
                    {
                        var h = Palette.Hash(x, s, 61);
                        // Leaves the goods out where the door goes: of the steps 12, 21, 30 and
                        // on, those at 57, 66 and 75 are skipped.
                        if (x > 50 && x < 78) continue;
                        Rect(x, 48 + s * 22, x + 6, 58 + s * 22, Color.Lerp(new Color(0.8f, 0.3f, 0.2f), new Color(0.2f, 0.5f, 0.8f), h));
                    }
                Frame(6, 22, 122, 126, 3, dark);
                Frame(50, 40, 78, 126, 3, dark);
                break;
            case Cell.SteelDoor:
                Wall();
                Rect(8, 14, 120, 22, new Color(0.5f, 0.5f, 0.5f));
                // Dividing y by 3 gives slats three pixels high in alternating greys.
                for (int y = 22; y < 125; y++) Rect(10, y, 118, y + 1, (y / 3) % 2 == 0 ? new Color(0.78f, 0.78f, 0.78f) : new Color(0.62f, 0.62f, 0.62f));
                Frame(8, 20, 120, 126, 2, new Color(0.4f, 0.4f, 0.4f));
                Rect(58, 112, 70, 116, dark);
                break;
            case Cell.Roof:
                for (int y = 0; y < CellSize; y++)
                    for (int x = 0; x < CellSize; x++)
                    {
                        // Roof fills the cell by itself and does not call Wall, so it gets no
                        // splash dirt or floor strip.
                        float v = 0.62f + 0.1f * Palette.TileNoise(x / 16f, y / 16f, 8, 71) - 0.08f * Palette.TileNoise(x / 6f, y / 6f, 21, 72);
                        Px(x, y, new Color(v, v * 0.98f, v * 0.95f));
                    }
                break;
            case Cell.Apartment:
                Wall();
                Glass(14, 20, 114, 76);
                Frame(11, 17, 117, 79, 3, frame);
                Rect(62, 20, 66, 76, frame);
                // Balcony parapet with a rail along its top.
                Rect(6, 80, 122, 114, new Color(0.82f, 0.82f, 0.82f));
                Rect(6, 78, 122, 81, new Color(0.35f, 0.35f, 0.36f));
                Rect(6, 113, 122, 116, new Color(0.7f, 0.7f, 0.7f));
                break;
            case Cell.Door:
                Wall();
                Rect(18, 26, 52, 125, new Color(0.45f, 0.3f, 0.18f));
                Frame(22, 32, 48, 72, 2, new Color(0.36f, 0.23f, 0.13f));
                Frame(22, 80, 48, 120, 2, new Color(0.36f, 0.23f, 0.13f));
                Rect(44, 78, 47, 84, new Color(0.85f, 0.75f, 0.3f));
                Frame(15, 23, 55, 126, 3, frame);
                Glass(70, 34, 108, 76);
                Frame(67, 31, 111, 79, 3, frame);
                Bars(67, 31, 111, 79);
                break;
            case Cell.Brick:
                for (int y = 0; y < CellSize; y++)
                {
                    int course = y / 6;
                    // Odd courses move by half of the 16-pixel brick length, so their joints fall
                    // at x = 7, 23 and on, against 15, 31 and on in even ones.
                    int shift = course % 2 == 0 ? 0 : 8;
                    for (int x = 0; x < CellSize; x++)
                    {
                        bool mortar = y % 6 == 5 || (x + shift) % 16 == 15;
                        // A course has at most 9 bricks, so stepping by 17 per course keeps the
                        // numbers distinct, and each brick gets one shade over its whole face.
                        int brick = (x + shift) / 16 + course * 17;
                        float k = Palette.Hash(brick, course, 81);
                        Px(x, y, mortar ? new Color(0.74f, 0.7f, 0.62f) : new Color(0.66f + 0.12f * k, 0.34f + 0.06f * k, 0.22f + 0.04f * k));
                    }
                }
                break;
            case Cell.Garage:
                Wall();
                // Strips four pixels wide run upright here, unlike the level slats of SteelDoor.
                for (int x = 8; x < 120; x++) Rect(x, 22, x + 1, 126, (x / 4) % 2 == 0 ? new Color(0.55f, 0.55f, 0.56f) : new Color(0.42f, 0.42f, 0.43f));
                Frame(6, 20, 122, 126, 3, dark);
                break;
        }
    }
}
