using Empina.Engine.Core;

namespace Empina.Engine.UI;

public static class InterfaceVisibility
{
    /// <summary>
    /// Whether an interface element is on screen as far as switching goes: its object active and no
    /// canvas at or above it disabled. Keys that stand in for on-screen controls ask this, so a panel
    /// switched off by its canvas stops answering its keys too.
    /// </summary>
    public static bool IsShown(this Component c)
    {
        if (c == null || !c.gameObject.activeInHierarchy) return false;
        for (Transform? t = c.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas cv && !cv.enabled) return false;
        }
        return true;
    }
}
