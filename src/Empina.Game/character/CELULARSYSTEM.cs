using Empina.Engine.Core;

namespace Empina.Game.Character;

/// <summary>The phone's five pages: each operation shows its own page and hides the other four.</summary>
public sealed class CELULARSYSTEM : Behaviour
{
    public GameObject? MENUINICIAL, MENUOPCOES, MENUCAMERA, MENUBANCO, MENUCONTROLES;

    public void MENUCELL() => Show(0);
    public void OPCOESMNENU() => Show(1);
    public void CAMERAMENU() => Show(2);
    public void BANCOMENU() => Show(3);
    public void CONTROLESMENU() => Show(4);

    /// <summary>The camera page's button: a photo of the scene behind the phone.</summary>
    public void TIRARFOTO() => Photo.PhotoDesk.Take();

    private void Show(int page)
    {
        Set(MENUINICIAL, page == 0);
        Set(MENUOPCOES, page == 1);
        Set(MENUCAMERA, page == 2);
        Set(MENUBANCO, page == 3);
        Set(MENUCONTROLES, page == 4);
    }

    private static void Set(GameObject? page, bool shown)
    {
        if (page == null) { Debug.LogError("CELULARSYSTEM: a phone page is not assigned."); return; }
        page.SetActive(shown);
    }
}
