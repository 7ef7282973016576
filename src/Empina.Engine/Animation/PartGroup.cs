using Empina.Engine.Core;

namespace Empina.Engine.Animation;

/// <summary>
/// An object whose visible parts hang on bones elsewhere in the figure (a shirt on the chest and
/// both arms). Activating or deactivating the group does the same to its parts, so a garment with
/// pieces on many bones is still one object to switch.
/// </summary>
public sealed class PartGroup : Behaviour
{
    public List<GameObject> parts = new();

    public override void OnEnable() => Show(true);
    public override void OnDisable() => Show(false);

    private void Show(bool on)
    {
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (p != null && !p.destroyed) p.SetActive(on);
        }
    }
}
