/*
 * Builds the menu's bike stage as one root object with a child per mesh group. BuildShowroom makes
 * new objects on each call but takes their meshes and materials from ShowroomGroups, a lazy list
 * that MakeShowroom fills on first use. MakeShowroom bakes the floor and the turntable into meshes
 * of their own, then collects walls, strips, panels and the lettering from Sign in a PartSet,
 * which is built into meshes by material. Every showroom shares those meshes and materials, so
 * changing one shows in all of them.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using static Empina.Engine.Rendering.Shapes;

namespace Empina.Game.Scenes;

public static partial class CityGeometry
{
    /// <summary>
    /// The menu stage: an octagonal dark room with a polished tiled floor, a round turntable whose top is at
    /// y = 0 (the bike stands on it at the origin), light strips, and a big EMPINA made of glowing panels.
    /// </summary>
    public static GameObject BuildShowroom()
    {
        var groups = ShowroomGroups.Value;
        var root = new GameObject("Showroom");
        foreach (var (name, material, mesh, shadows) in groups)
        {
            var go = new GameObject(name);
            // Placement is already baked into the vertices, so each child keeps an identity
            // transform under the root.
            go.transform.SetParent(root.transform, false);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = material;
            r.isStatic = true;
            r.castShadows = shadows;
        }
        return root;
    }

    /// <summary>Radius of the turntable; its top face is at y = 0.</summary>
    public const float TurntableRadius = 1.7f;
    /// <summary>
    /// The floor height also sets the turntable's thickness, so the two stay in contact if it
    /// changes. RoomApothem runs from the centre to the middle of a wall; the corners lie further
    /// out, at 9 / cos 22.5° ≈ 9.74.
    /// </summary>
    private const float ShowroomFloorY = -0.15f, RoomApothem = 9f, RoomHeight = 6f;

    private static readonly Material TurntableTop = new(new Color(0.09f, 0.09f, 0.1f), "Turntable") { smoothness = 0.8f };

    /// <summary>
    /// Deferred because MakeShowroom reads Glyphs, a static field initialised further down: called
    /// straight from this initialiser, it would find null there.
    /// </summary>
    private static readonly Lazy<List<(string, Material, Mesh, bool)>> ShowroomGroups = new(MakeShowroom);

    private static List<(string, Material, Mesh, bool)> MakeShowroom()
    {
        var list = new List<(string, Material, Mesh, bool)>();
        // 9 × 2.2 = 19.8 wide, so it reaches 9.9 from the centre and passes under the corners at
        // 9.74.
        var floor = Primitives.Plane(RoomApothem * 2.2f, RoomApothem * 2.2f, 0.8f);
        var fb = new MeshBuilder();
        fb.Append(floor, Matrix4x4.CreateTranslation(0, ShowroomFloorY, 0));
        list.Add(("Floor", Palette.ShowroomFloor, fb.ToMesh("Showroom.Floor"), false));

        var table = new MeshBuilder();
        // Height 0.15 centred at y = -0.075: it rises from the floor to exactly y = 0, where the
        // bike stands.
        table.Append(Primitives.Cylinder(TurntableRadius, -ShowroomFloorY, 64), Matrix4x4.CreateTranslation(0, ShowroomFloorY / 2, 0));
        list.Add(("Turntable", TurntableTop, table.ToMesh("Showroom.Turntable"), false));

        var walls = new PartSet<Material>();
        // Side of an octagon from its apothem: 2 × 9 × tan 22.5° ≈ 7.46.
        float side = 2f * RoomApothem * MathF.Tan(MathF.PI / 8);
        var charcoal = new Color(0.1f, 0.1f, 0.12f);
        var brGreen = Color.FromHex(0x009C3B);
        var brYellow = Color.FromHex(0xFFDF00);
        var brBlue = Color.FromHex(0x002776);
        walls.Add(Palette.GlowGreen, Torus(TurntableRadius, 0.03f, 64, 8), Matrix4x4.CreateTranslation(0, -0.03f, 0));
        walls.Add(Palette.GlowWhite, Torus(2.4f, 0.04f, 64, 8), Matrix4x4.CreateTranslation(0, 4.6f, 0));
        // The wall behind the bike as the menu camera sees it carries the sign.
        const int signWall = 7;
        for (int i = 0; i < 8; i++)
        {
            // Eight walls, 45° apart. For each, dir points outwards from the centre and right runs
            // along the wall, so smaller factors of dir bring a piece further into the room.
            float heading = i * 45f;
            var q = Rotation.Euler(0, heading, 0);
            var dir = Vector3.Transform(Vector3.UnitZ, q);
            var right = Vector3.Transform(Vector3.UnitX, q);
            var c = dir * (RoomApothem + 0.1f) + new Vector3(0, ShowroomFloorY + RoomHeight / 2, 0);
            // The wall is 0.2 thick and centred at 9.1, which puts its inner face at the apothem.
            // The extra 0.1 of width makes neighbours overlap, leaving no slit at the corners.
            walls.Add(Palette.ShowroomWall, Box, TRS(c, q, new Vector3(side + 0.1f, RoomHeight, 0.2f)), charcoal);
            // One strip per wall, at its right end, is enough: the next wall's strip covers the
            // next corner.
            var corner = dir * RoomApothem + right * (side / 2) - dir * 0.05f;
            walls.Add(Palette.GlowWhite, Box, At(corner + new Vector3(0, ShowroomFloorY + RoomHeight / 2, 0), new Vector3(0.08f, RoomHeight - 0.4f, 0.08f)));
            walls.Add(Palette.GlowGreen, Box, TRS(dir * (RoomApothem - 0.04f) + new Vector3(0, ShowroomFloorY + RoomHeight - 0.5f, 0), q, new Vector3(side - 0.3f, 0.06f, 0.04f)));
            walls.Add(Palette.GlowWhite, Box, TRS(dir * (RoomApothem - 0.04f) + new Vector3(0, ShowroomFloorY + 0.04f, 0), q, new Vector3(side - 0.3f, 0.05f, 0.04f)));
            if (i == signWall)
            {
                // The sign's layers step into the room to keep faces from coinciding: wall face at
                // 9, green front at 8.92, letters from 8.91 to 8.85.
                walls.Add(Palette.ShowroomWall, Box, TRS(dir * (RoomApothem - 0.06f) + new Vector3(0, 2.05f, 0), q, new Vector3(side - 0.3f, 2f, 0.04f)), brGreen);
                walls.Add(Palette.ShowroomWall, Box, TRS(dir * (RoomApothem - 0.065f) + new Vector3(0, 0.88f, 0), q, new Vector3(side - 0.3f, 0.18f, 0.04f)), brBlue);
                // Six letters at 0.2 a pixel span about 7 of the 7.16 wide green panel, and rise
                // from 1.35 to 2.75 within its 1.05 to 3.05. A longer word or larger pixel needs
                // these rechecked.
                Sign(walls, dir * (RoomApothem - 0.12f) + new Vector3(0, 1.35f, 0), q, 0.2f);
            }
            else
            {
                // Tall coloured panels between the light strips.
                var tint = (i % 3) switch { 0 => brGreen, 1 => brYellow * 0.9f, _ => brBlue };
                walls.Add(Palette.ShowroomWall, Box, TRS(dir * (RoomApothem - 0.06f) + right * (side * 0.28f) + new Vector3(0, 2.4f, 0), q, new Vector3(0.5f, 4f, 0.04f)), tint);
                walls.Add(Palette.ShowroomWall, Box, TRS(dir * (RoomApothem - 0.06f) - right * (side * 0.28f) + new Vector3(0, 2.4f, 0), q, new Vector3(0.5f, 4f, 0.04f)), tint * 0.6f);
            }
        }
        // Charcoal walls and coloured panels share ShowroomWall, with the colour given per part,
        // so they land in the one group that casts shadows.
        foreach (var (key, mesh) in walls.Build("Showroom"))
            list.Add((key.name, key, mesh, key == Palette.ShowroomWall));
        return list;
    }

    /// <summary>5×7 pixel glyphs, one string per row, top row first.</summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['M'] = new[] { "#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#" },
        ['P'] = new[] { "####.", "#...#", "#...#", "####.", "#....", "#....", "#...." },
        ['I'] = new[] { ".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###." },
        ['N'] = new[] { "#...#", "##..#", "#.#.#", "#.#.#", "#..##", "#...#", "#...#" },
        ['A'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
    };

    /// <summary>The game's name in glowing square panels; <paramref name="bottomCentre"/> is the middle of its bottom edge, on a wall turned by <paramref name="q"/>.</summary>
    private static void Sign(PartSet<Material> parts, Vector3 bottomCentre, Quaternion q, float pixel)
    {
        const string word = "EMPINA";
        // Each letter takes five columns plus one blank; the last needs no blank, so 6 × 6 - 1 =
        // 35.
        int columns = word.Length * 6 - 1;
        // Looking at the wall from the room (along its local +z), right is its local +x.
        var right = Vector3.Transform(Vector3.UnitX, q);
        for (int li = 0; li < word.Length; li++)
        {
            var g = Glyphs[word[li]];
            for (int row = 0; row < 7; row++)
                for (int col = 0; col < 5; col++)
                {
                    if (g[row][col] != '#') continue;
                    // Centres the word: columns 0 to 34 less 17 give -3.4 to 3.4 at 0.2 a pixel.
                    float x = (li * 6 + col - (columns - 1) / 2f) * pixel;
                    // Row 0 is the top of the glyph, so rows are flipped: row 0 sits at 1.3 and
                    // row 6 at 0.1 above the bottom edge.
                    float y = (6 - row) * pixel + pixel / 2;
                    parts.Add(Palette.GlowYellow, Box, TRS(bottomCentre + right * x + new Vector3(0, y, 0), q, new Vector3(pixel * 0.88f, pixel * 0.88f, 0.06f)));
                }
        }
    }
}
