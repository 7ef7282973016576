using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Rendering;
using Empina.Engine.UI;
using Empina.Game.Basketball;
using Empina.Game.Character;
using Empina.Game.Scenes;
using Empina.Game.Shell;

namespace Empina.Game.Attractions;

/// <summary>What the café is wired to, for tests.</summary>
public sealed class LanHouseRig
{
    public required LANHOUSE Cafe;
    public required BasketCourtRig Court;
    public required GameObject EntryPanel;
    public required Button Enter, Play, Leave;
    public required Canvas Inside;
}

/// <summary>
/// The internet café on its lot of the shopping avenue: a shop front with a sign, a room of computers
/// inside, the entry panel at the door, the panel inside that opens the basketball court and leaves.
/// </summary>
public static class LanHouseCity
{
    public const string EntryName = "LanHouseEntry", EnterName = "LanHouseEnter", InsideName = "LanHouseInside",
        PlayName = "LanHousePlay", LeaveName = "LanHouseLeave";
    public const KeyCode EnterKey = KeyCode.Return, LeaveKey = KeyCode.Backspace;

    private static readonly Material Front = new(new Color(0.16f, 0.2f, 0.36f), "LanFront");
    private static readonly Material Inner = new(new Color(0.86f, 0.86f, 0.84f), "LanInner");
    private static readonly Material Floor = new(new Color(0.35f, 0.35f, 0.38f), "LanFloor");
    private static readonly Material Desk = new(new Color(0.25f, 0.18f, 0.12f), "LanDesk");
    private static readonly Material Screen = Kit.Glow("LanScreen", new Color(0.35f, 0.75f, 1f));
    private static readonly Material Sign = Kit.Glow("LanSign", new Color(0.2f, 1f, 0.45f));
    private static readonly Material Glass = new(new Color(0.2f, 0.3f, 0.4f, 0.5f), "LanGlass") { transparent = true, smoothness = 0.95f };

    public static LanHouseRig Build(Transform canvas, PersonSystem person, KeyShortcuts keys)
    {
        var lot = CityPlan.InternetCafe;
        var site = Kit.Site(lot, out var half);
        var st = site.transform;
        float h = 4.2f, t = 0.25f;
        float front = half.Y, back = -half.Y;
        Kit.Box(st, "Floor", new Vector3(0f, 0.05f, 0f), new Vector3(half.X * 2f, 0.1f, half.Y * 2f), Floor, solid: true);
        Kit.Box(st, "Roof", new Vector3(0f, h + t / 2f, 0f), new Vector3(half.X * 2f + 0.4f, t, half.Y * 2f + 0.4f), Front);
        Kit.Box(st, "Back", new Vector3(0f, h / 2f, back + t / 2f), new Vector3(half.X * 2f, h, t), Inner, solid: true);
        Kit.Box(st, "SideL", new Vector3(-half.X + t / 2f, h / 2f, 0f), new Vector3(t, h, half.Y * 2f), Inner, solid: true);
        Kit.Box(st, "SideR", new Vector3(half.X - t / 2f, h / 2f, 0f), new Vector3(t, h, half.Y * 2f), Inner, solid: true);
        // The front: a closed wall with a shop window and a door (the door opens by the panel, not by walking).
        Kit.Box(st, "FrontWall", new Vector3(0f, h / 2f, front - t / 2f), new Vector3(half.X * 2f, h, t), Front, solid: true);
        Kit.Box(st, "Window", new Vector3(-half.X * 0.45f, 1.6f, front + 0.02f), new Vector3(half.X * 0.8f, 2f, 0.04f), Glass);
        Kit.Box(st, "Door", new Vector3(half.X * 0.35f, 1.15f, front + 0.02f), new Vector3(1.4f, 2.3f, 0.04f), Glass);
        Kit.Box(st, "Sign", new Vector3(0f, h - 0.6f, front + 0.1f), new Vector3(half.X * 1.2f, 0.8f, 0.12f), Sign);
        // The room inside: rows of desks with screens facing the back wall.
        for (int row = 0; row < 3; row++)
            for (int i = -2; i <= 2; i++)
            {
                float x = i * 3.2f, z = back + 3f + row * 3.2f;
                Kit.Box(st, "Desk", new Vector3(x, 0.75f, z), new Vector3(2.4f, 0.08f, 0.9f), Desk, solid: true);
                Kit.Box(st, "Screen", new Vector3(x, 1.1f, z - 0.25f), new Vector3(0.7f, 0.42f, 0.04f), Screen);
            }
        Kit.Box(st, "Ceiling", new Vector3(0f, h - 0.05f, 0f), new Vector3(half.X * 2f - 0.5f, 0.05f, half.Y * 2f - 0.5f), Inner);

        var court = BasketCourt.Build();
        var cafe = site.AddComponent<LANHOUSE>();
        // Inside by the counter, facing the room; out on the sidewalk by the door, facing the street.
        var inside = Kit.Marker(st, "posicaoEntrada", st.TransformPoint(new Vector3(half.X * 0.35f, 0.1f, front - 2.5f)), lot.Facing * Kit.Yaw(180f));
        var outside = Kit.Marker(st, "posicaoSaida", lot.Door + Vector3.Transform(new Vector3(0f, 0f, -0.3f), lot.Facing), lot.Facing);

        var (entryGo, entryCanvas, _) = Kit.Entry(canvas, EntryName, lot.Door, new Vector3(4f, 2.6f, 4f));
        var enter = UiKit.Button(entryGo.transform, EnterName, "LAN HOUSE: ENTRAR (10) (ENTER)", UiKit.Bottom, new Vector2(620, 100), new Vector2(0, 430),
            UiKit.Accent, cafe.LANHOUSENTRAR, 34);
        var insidePanel = Kit.SwitchedPanel(canvas, InsideName);
        var play = UiKit.Button(insidePanel.transform, PlayName, "JOGAR BASQUETE (ENTER)", UiKit.Bottom, new Vector2(560, 100), new Vector2(-300, 430),
            UiKit.Go, cafe.ENTRARBASKET, 34);
        var leave = UiKit.Button(insidePanel.transform, LeaveName, "SAIR DA LAN (BACKSPACE)", UiKit.Bottom, new Vector2(560, 100), new Vector2(300, 430),
            UiKit.PanelTint, cafe.SAIRLANHOUSE, 34);
        court.Exit.onClick.AddListener(cafe.SAIRBASKET);

        cafe.PERSONPUXAR = person.PERSONPUXAR;
        cafe.cameraperson1 = person.camera1person;
        cafe.cameraperson2 = person.CAMERA2person;
        cafe.CANVASPERSON = person.canvasperson;
        cafe.ENTRARLANHOUSE = entryCanvas;
        cafe.JOGARBASKET = insidePanel;
        cafe.JOGOBASKET = court.Root;
        cafe.posicaoEntrada = inside;
        cafe.posicaoSaida = outside;
        cafe.directionalLight = EngineObject.FindObjectOfType<Light>();

        // One set of keys for the café and its court, so a key that swaps two panels presses only one button.
        keys.Add(enter, EnterKey);
        keys.Add(play, EnterKey);
        keys.Add(leave, LeaveKey);
        keys.Add(court.Replay, BasketCourt.ReplayKey);
        keys.Add(court.Exit, BasketCourt.ExitKey);
        return new LanHouseRig { Cafe = cafe, Court = court, EntryPanel = entryGo, Enter = enter, Play = play, Leave = leave, Inside = insidePanel };
    }
}
