using System.Globalization;
using Parkade.Engine.Hosting;

namespace Parkade.Engine.Input;

/// <summary>What the player can ask for by a key or a pad button, in driving and in the menus.</summary>
public enum GameAction
{
    SteerLeft, SteerRight, Throttle, Brake, Handbrake,
    Camera, BirdsEye, Map, Pause, Retry, Horn,
    MenuUp, MenuDown, MenuLeft, MenuRight, MenuSelect, MenuBack,
    Count,
}

/// <summary>Which keys and pad buttons do each <see cref="GameAction"/>: two of each per action.
/// Within a group (the level's actions, the menus' actions) a key or button does at most one
/// action; <see cref="SetKey"/> and <see cref="SetPad"/> swap when the new one is taken in the same
/// group. The two groups share keys by design (the arrows steer and move the focus): a screen is
/// either driving or a menu.</summary>
public sealed class InputBindings
{
    public const int Slots = 2;

    /// <summary>No pad button in a slot.</summary>
    public const PadButton NoPad = PadButton.Count;

    private readonly Key[] _keys = new Key[(int)GameAction.Count * Slots];
    private readonly PadButton[] _pads = new PadButton[(int)GameAction.Count * Slots];

    public InputBindings() => ResetDefaults();

    /// <summary>The run's bindings: the driving sources, the game's keys and the settings all read this one.</summary>
    public static InputBindings For(GameHost host) => host.GetOrAdd(static _ => new InputBindings());

    /// <summary>Reads an action's name as the settings and scripts write it ("Throttle"); no numbers.</summary>
    public static bool TryParseAction(string text, out GameAction action) =>
        Enum.TryParse(text, ignoreCase: true, out action) && action is >= 0 and < GameAction.Count
        && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    /// <summary>Raised after any change, with nothing allocated.</summary>
    public event Action? Changed;

    public Key Key(GameAction action, int slot) => _keys[Index(action, slot)];

    public PadButton Pad(GameAction action, int slot) => _pads[Index(action, slot)];

    public bool IsHeld(InputState input, GameAction action)
    {
        int i = Index(action, 0);
        for (int s = 0; s < Slots; s++)
        {
            if (_keys[i + s] != Input.Key.None && input.IsHeld(_keys[i + s])) return true;
            if (_pads[i + s] != NoPad && input.IsHeld(_pads[i + s])) return true;
        }
        return false;
    }

    public bool WentDown(InputState input, GameAction action)
    {
        int i = Index(action, 0);
        for (int s = 0; s < Slots; s++)
        {
            if (_keys[i + s] != Input.Key.None && input.WentDown(_keys[i + s])) return true;
            if (_pads[i + s] != NoPad && input.WentDown(_pads[i + s])) return true;
        }
        return false;
    }

    /// <summary>One of the action's keys went down (its pad buttons not looked at).</summary>
    public bool KeyWentDown(InputState input, GameAction action)
    {
        int i = Index(action, 0);
        for (int s = 0; s < Slots; s++)
            if (_keys[i + s] != Input.Key.None && input.WentDown(_keys[i + s])) return true;
        return false;
    }

    /// <summary>One of the action's pad buttons went down.</summary>
    public bool PadWentDown(InputState input, GameAction action)
    {
        int i = Index(action, 0);
        for (int s = 0; s < Slots; s++)
            if (_pads[i + s] != NoPad && input.WentDown(_pads[i + s])) return true;
        return false;
    }

    /// <summary>A menu press: the action's key without Alt (Alt+Enter is the window's) or its pad button.</summary>
    public bool PressWentDown(InputState input, GameAction action)
    {
        bool alt = input.IsHeld(Input.Key.LeftAlt) || input.IsHeld(Input.Key.RightAlt);
        return (KeyWentDown(input, action) && !alt) || PadWentDown(input, action);
    }

    /// <summary>The action and slot in <paramref name="like"/>'s group that has this key, if any.</summary>
    public (GameAction Action, int Slot)? KeyOwner(Key key, GameAction like)
    {
        if (key == Input.Key.None) return null;
        for (int i = 0; i < _keys.Length; i++)
            if (_keys[i] == key && SameGroup((GameAction)(i / Slots), like)) return ((GameAction)(i / Slots), i % Slots);
        return null;
    }

    /// <summary>The action and slot in <paramref name="like"/>'s group that has this button, if any.</summary>
    public (GameAction Action, int Slot)? PadOwner(PadButton button, GameAction like)
    {
        if (button == NoPad) return null;
        for (int i = 0; i < _pads.Length; i++)
            if (_pads[i] == button && SameGroup((GameAction)(i / Slots), like)) return ((GameAction)(i / Slots), i % Slots);
        return null;
    }

    private static bool SameGroup(GameAction a, GameAction b) => IsMenuAction(a) == IsMenuAction(b);

    /// <summary>Puts <paramref name="key"/> in the slot (None clears it). If another slot had the key,
    /// that slot takes this slot's old key: the swap the settings screen asks the player about.</summary>
    public void SetKey(GameAction action, int slot, Key key)
    {
        int i = Index(action, slot);
        var old = _keys[i];
        if (KeyOwner(key, action) is var (a, s)) _keys[Index(a, s)] = old;
        _keys[i] = key;
        Changed?.Invoke();
    }

    /// <summary>As <see cref="SetKey"/>, for a pad button (<see cref="NoPad"/> clears it).</summary>
    public void SetPad(GameAction action, int slot, PadButton button)
    {
        int i = Index(action, slot);
        var old = _pads[i];
        if (PadOwner(button, action) is var (a, s)) _pads[Index(a, s)] = old;
        _pads[i] = button;
        Changed?.Invoke();
    }

    /// <summary>The keys and buttons the game has always used.</summary>
    public void ResetDefaults()
    {
        Array.Fill(_keys, Input.Key.None);
        Array.Fill(_pads, NoPad);
        void Bind(GameAction a, Key k0, Key k1 = Input.Key.None, PadButton p0 = NoPad, PadButton p1 = NoPad)
        {
            int i = Index(a, 0);
            (_keys[i], _keys[i + 1], _pads[i], _pads[i + 1]) = (k0, k1, p0, p1);
        }
        Bind(GameAction.SteerLeft, Input.Key.A, Input.Key.Left);
        Bind(GameAction.SteerRight, Input.Key.D, Input.Key.Right);
        Bind(GameAction.Throttle, Input.Key.W, Input.Key.Up);
        Bind(GameAction.Brake, Input.Key.S, Input.Key.Down);
        Bind(GameAction.Handbrake, Input.Key.Space, p0: PadButton.A, p1: PadButton.RightShoulder);
        Bind(GameAction.Camera, Input.Key.C);
        Bind(GameAction.BirdsEye, Input.Key.V, p0: PadButton.Y);
        Bind(GameAction.Map, Input.Key.M, p0: PadButton.Back);
        Bind(GameAction.Pause, Input.Key.Escape, p0: PadButton.Start);
        Bind(GameAction.Retry, Input.Key.R);
        Bind(GameAction.Horn, Input.Key.H, p0: PadButton.LeftShoulder);
        (_keys[Index(GameAction.MenuUp, 0)], _pads[Index(GameAction.MenuUp, 0)]) = (Input.Key.Up, PadButton.DPadUp);
        (_keys[Index(GameAction.MenuDown, 0)], _pads[Index(GameAction.MenuDown, 0)]) = (Input.Key.Down, PadButton.DPadDown);
        (_keys[Index(GameAction.MenuLeft, 0)], _pads[Index(GameAction.MenuLeft, 0)]) = (Input.Key.Left, PadButton.DPadLeft);
        (_keys[Index(GameAction.MenuRight, 0)], _pads[Index(GameAction.MenuRight, 0)]) = (Input.Key.Right, PadButton.DPadRight);
        (_keys[Index(GameAction.MenuSelect, 0)], _pads[Index(GameAction.MenuSelect, 0)]) = (Input.Key.Enter, PadButton.A);
        (_keys[Index(GameAction.MenuBack, 0)], _pads[Index(GameAction.MenuBack, 0)]) = (Input.Key.Escape, PadButton.B);
        Changed?.Invoke();
    }

    /// <summary>The menus' group; every other action is the level's.</summary>
    public static bool IsMenuAction(GameAction a) => a >= GameAction.MenuUp && a < GameAction.Count;

    /// <summary>"Throttle" → ["W", "Up", "-", "-"]: the two keys then the two pad buttons, "-" for none;
    /// the form settings.json keeps.</summary>
    public string[] Names(GameAction action)
    {
        int i = Index(action, 0);
        return [Name(_keys[i]), Name(_keys[i + 1]), PadName(_pads[i]), PadName(_pads[i + 1])];
    }

    /// <summary>Reads one action back from <see cref="Names"/>; false (and nothing changed) when a name is not a key or button.</summary>
    public bool TrySetNames(GameAction action, IReadOnlyList<string> names)
    {
        if (names.Count != 2 * Slots) return false;
        var keys = new Key[Slots];
        var pads = new PadButton[Slots];
        for (int s = 0; s < Slots; s++)
        {
            if (!TryKey(names[s], out keys[s]) || !TryPad(names[Slots + s], out pads[s])) return false;
        }
        int i = Index(action, 0);
        for (int s = 0; s < Slots; s++)
        {
            _keys[i + s] = keys[s];
            _pads[i + s] = pads[s];
        }
        Changed?.Invoke();
        return true;
    }

    private static string Name(Key k) => k == Input.Key.None ? "-" : k.ToString();

    private static string PadName(PadButton b) => b == NoPad ? "-" : b.ToString();

    private static bool TryKey(string text, out Key key)
    {
        key = Input.Key.None;
        if (text == "-") return true;
        return Enum.TryParse(text, ignoreCase: false, out key) && key is > Input.Key.None and < Input.Key.Count
            && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
    }

    private static bool TryPad(string text, out PadButton button)
    {
        button = NoPad;
        if (text == "-") return true;
        return Enum.TryParse(text, ignoreCase: false, out button) && button is >= PadButton.A and < PadButton.Count
            && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
    }

    private static int Index(GameAction action, int slot)
    {
        if (action is < 0 or >= GameAction.Count) throw new ArgumentOutOfRangeException(nameof(action), action, null);
        if (slot is < 0 or >= Slots) throw new ArgumentOutOfRangeException(nameof(slot), slot, null);
        return (int)action * Slots + slot;
    }
}
