using System.Globalization;
using System.Text;

namespace Empina.Engine.Input;

/// <summary>
/// Which physical key stands for each key the game reads. The game always reads its own keys (the up
/// arrow to ride forward, Q to get off); a binding makes another physical key give that reading. Binding a
/// physical key already used by another game key swaps the two, so no key is left without one or doubled.
/// </summary>
public sealed class KeyRemap
{
    private readonly KeyCode[] _physical = new KeyCode[(int)KeyCode.Count];
    private int _changed;

    public KeyRemap() => Reset();

    /// <summary>True when every key is itself (nothing to translate).</summary>
    public bool IsIdentity => _changed == 0;

    public KeyCode PhysicalFor(KeyCode logical) => _physical[(int)logical];

    public void Reset()
    {
        for (int i = 0; i < _physical.Length; i++) _physical[i] = (KeyCode)i;
        _changed = 0;
    }

    /// <summary>Makes <paramref name="physical"/> give <paramref name="logical"/>'s reading; the game key that had it takes the old one.</summary>
    public void Bind(KeyCode logical, KeyCode physical)
    {
        if (!Bindable(logical) || !Bindable(physical)) throw new ArgumentException($"{logical} cannot be bound to {physical}");
        var old = _physical[(int)logical];
        if (old == physical) return;
        for (int i = 1; i < _physical.Length; i++)
            if (_physical[i] == physical) { _physical[i] = old; break; }
        _physical[(int)logical] = physical;
        Count();
    }

    /// <summary>Keys of the keyboard only: pointer and pad buttons keep their meaning.</summary>
    public static bool Bindable(KeyCode k) => k > KeyCode.None && k < KeyCode.Mouse0;

    private void Count()
    {
        _changed = 0;
        for (int i = 0; i < _physical.Length; i++) if (_physical[i] != (KeyCode)i) _changed++;
    }

    /// <summary>Fills the game's keys from the physical ones.</summary>
    public void Apply(bool[] physical, bool[] logical)
    {
        if (_changed == 0) { Array.Copy(physical, logical, logical.Length); return; }
        for (int i = 0; i < logical.Length; i++) logical[i] = physical[(int)_physical[i]];
    }

    /// <summary>The bindings that differ from the keys themselves, as "Game=Physical;…" (engine key names).</summary>
    public string Serialize()
    {
        var sb = new StringBuilder();
        for (int i = 1; i < _physical.Length; i++)
            if (_physical[i] != (KeyCode)i)
                sb.Append(CultureInfo.InvariantCulture, $"{(KeyCode)i}={_physical[i]};");
        return sb.ToString();
    }

    /// <summary>
    /// Reads saved bindings. Anything unreadable (an unknown key, a pointer button, a physical key given
    /// twice) leaves every key as itself and says why: a broken setting must not leave the game unplayable.
    /// </summary>
    public bool TryLoad(string? text, out string error)
    {
        Reset();
        error = "";
        if (string.IsNullOrWhiteSpace(text)) return true;
        var used = new HashSet<KeyCode>();
        var pairs = new List<(KeyCode, KeyCode)>();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split('=');
            if (kv.Length != 2 || !Enum.TryParse(kv[0].Trim(), out KeyCode l) || !Enum.TryParse(kv[1].Trim(), out KeyCode p)
                || !Enum.IsDefined(l) || !Enum.IsDefined(p) || !Bindable(l) || !Bindable(p) || !used.Add(p))
            {
                error = $"unreadable key binding '{part}'";
                return false;
            }
            pairs.Add((l, p));
        }
        // Saved as the final table: set it directly, then check it is still one key for one key.
        foreach (var (l, p) in pairs) _physical[(int)l] = p;
        var seen = new HashSet<KeyCode>();
        for (int i = 1; i < _physical.Length; i++)
            if (!seen.Add(_physical[i]))
            {
                Reset();
                error = $"the key bindings give {_physical[i]} twice";
                return false;
            }
        Count();
        return true;
    }
}
