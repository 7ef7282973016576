using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.Packages;
using Empina.Engine.UI;
using Empina.Game.Character;
using Empina.Game.Scenes;
using Empina.Game.Shell;

namespace Empina.Game.Ads;

/// <summary>Places the advert manager in a scene, and the reward buttons in the city and on the phone's bank page.</summary>
public static class AdsScene
{
    public const string CityRewardButton = "PremioAnuncio", BankRewardButton = "PremioBanco", BankOffersButton = "OfertasBanco",
        NoticeName = "AnuncioAviso";

    /// <summary>Our own house adverts: places and things of the city.</summary>
    public static readonly HouseAdCard[] Cards =
    {
        new("OFICINA DO GRAU", "Peças, pintura e skins na oficina da avenida.", Color.FromHex(0x14213D), UiKit.Accent),
        new("CONCESSIONÁRIA", "Nove carros na praça: escolha e saia dirigindo.", Color.FromHex(0x3A0D12), Color.FromHex(0xFF6B5B)),
        new("MOTO NOVA NO MENU", "Duas máquinas esperam ser liberadas na vitrine.", Color.FromHex(0x1B2B1B), Color.FromHex(0x5EE07F)),
        new("LOJA DE CELULAR", "Banco, câmera e controles na palma da mão.", Color.FromHex(0x22183A), Color.FromHex(0xB690FF)),
        new("DRONE NO LARGO", "Voe sobre a cidade e gire 360° no ar.", Color.FromHex(0x0F2E33), Color.FromHex(0x4FD6E8)),
        new("RADAR NA AVENIDA", "Devagar no radar: a multa chega na hora.", Color.FromHex(0x332400), Color.FromHex(0xFFB020)),
    };

    /// <summary>
    /// The scene's advert manager (the first one made survives every later scene; the copies the
    /// later scenes bring remove themselves) and its "nothing ready" notice.
    /// </summary>
    public static AdManager Place()
    {
        AdNetwork.Current.Cards = Cards;
        var root = UIObject.Create("AdManager");
        root.Rect().Stretch();
        root.AddComponent<Canvas>().sortingOrder = 95;
        var manager = root.AddComponent<AdManager>();
        manager.disableAds = GameOptions.DisableAds;
        manager.askConsent = GameOptions.AskAdConsent;
        var box = UiKit.Panel(root.transform, NoticeName, UiKit.Bottom, new Vector2(1100, 90), new Vector2(0, 420), UiKit.PanelTint, 24);
        box.raycastTarget = false;
        manager.notice = UiKit.Label(box.transform, "Texto", "", 36, UiKit.Centre, new Vector2(1060, 80), Vector2.Zero);
        manager.noticePanel = box.gameObject;
        box.gameObject.SetActive(false);
        return manager;
    }

    /// <summary>The city's advert manager, its reward button beside the money, and the bank page's reward and offers buttons.</summary>
    public static ControlAd BuildCity(Transform canvas, DroneRig gadgets)
    {
        Place();
        var control = new GameObject("ControlAd").AddComponent<ControlAd>();
        UiKit.Button(canvas, CityRewardButton, "ANÚNCIO +100", UiKit.TopRight, new Vector2(220, 96), new Vector2(-470, -32), Color.FromHex(0x2D7DBE),
            () => control.PremioCaller(1f), 28);
        var bank = gadgets.Phone.MENUBANCO;
        if (bank != null)
        {
            UiKit.Button(bank.transform, BankRewardButton, "ANÚNCIO: +R$ 300", UiKit.Bottom, new Vector2(320, 70), new Vector2(0, 170), UiKit.Go,
                () => control.Premiobanco(1f), 26);
            UiKit.Button(bank.transform, BankOffersButton, "OFERTAS DA CIDADE", UiKit.Bottom, new Vector2(320, 70), new Vector2(0, 90), UiKit.PanelTint,
                control.InterCaller, 26);
        }
        return control;
    }
}
