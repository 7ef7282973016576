using Empina.Engine.Core;
using Empina.Engine.Input;
using Empina.Engine.Mathematics;
using Empina.Engine.Storage;
using Empina.Engine.UI;

namespace Empina.Game.State;

/// <summary>The money display: shows the balance, colours it by sign and saves it every frame.</summary>
public sealed class Dinheiro : Behaviour
{
    public Text? MoneyUI;
    public Color cordodinheiro = Color.White;
    public Color cordinheironegativo = Color.Red;

    // The balance text is rebuilt only when the balance changes, so a steady frame makes no garbage.
    private float _shown = float.NaN;
    private string _shownText = "";

    private static readonly Action<Scene> SaveOnUnload = _ => Save();

    // The frame's write comes before the keys change the balance, and a scene load at the end of the
    // same frame brings a holder that reloads the store: save once more as the scene goes, so a change
    // made in that frame is not lost (nor at an orderly exit, which unloads the scene too).
    public override void OnEnable() => SceneManager.sceneUnloading += SaveOnUnload;
    public override void OnDisable() => SceneManager.sceneUnloading -= SaveOnUnload;

    private static void Save() => Prefs.SetFloat(SavedKeys.Dinheiro, DataGame.Result);

    public override void Update()
    {
        float result = DataGame.Result;
        if (!result.Equals(_shown))
        {
            _shown = result;
            _shownText = Maths.FloatText(result);
        }
        if (MoneyUI != null)
        {
            MoneyUI.text = _shownText;
            MoneyUI.color = result < 0f ? cordinheironegativo : cordodinheiro;
        }
        Save();

        if (Input.GetKeyDown(KeyCode.E)) DataGame.Result += 10000f;
        if (Input.GetKeyDown(KeyCode.T)) DataGame.Result -= 1000000f;
    }

    public void DINHEIROPOW() => DataGame.Result += 35000f;
    public void VIAGEM450() => DataGame.Result += 450f;
    public void VIAGEM200() => DataGame.Result += 200f;
    public void ANUNCIO300() => DataGame.Result += 300f;
}
