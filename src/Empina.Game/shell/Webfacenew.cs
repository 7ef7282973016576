using Empina.Engine.Core;

namespace Empina.Game.Shell;

/// <summary>Six buttons that open the game's links in the system browser; the addresses are settings (<see cref="GameLinks"/>).</summary>
public sealed class Webfacenew : Behaviour
{
    public void INSTA() => Application.OpenURL(GameLinks.Insta);
    public void INSTAZEV() => Application.OpenURL(GameLinks.InstaZev);
    public void YT() => Application.OpenURL(GameLinks.Yt);
    public void YT2() => Application.OpenURL(GameLinks.Yt2);
    public void BASESSKINS() => Application.OpenURL(GameLinks.BasesSkins);
    public void SUPORTE() => Application.OpenURL(GameLinks.Suporte);
}
