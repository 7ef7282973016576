using Empina.Engine.Core;

namespace Empina.Game.Shell;

/// <summary>Buttons that change scene by name or quit.</summary>
public sealed class Menu : Behaviour
{
    /// <summary>Loads the scene named <paramref name="value"/>; a name the game lacks loads nothing (the engine says so).</summary>
    public void ChangeScene(string value) => SceneManager.LoadScene(value);

    public void fecharapp() => Application.Quit();
}

/// <summary>A quit button's target.</summary>
public sealed class ApplicationManager : Behaviour
{
    public void Quit() => Application.Quit();
}
