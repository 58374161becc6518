using CityCab.Engine.Tweens;

namespace CityCab.Engine.Input;

/// <summary>
/// The player's keys: for each action its keys (the player may rebind them) and its pad buttons (fixed).
/// <see cref="Defaults"/> is the one table the controls card, the keycaps and the README's controls table are
/// written from. Escape, Enter, Tab, F11 and F12 keep their own jobs in every screen and are never bound.
/// </summary>
public sealed class ActionMap
{
    public readonly record struct Entry(InputAction Action, string Name, ActionContext Context, Key[] Keys, GamepadButton[] Buttons);

    /// <summary>Every action, in the order of <see cref="InputAction"/>, with its default keys and pad buttons.</summary>
    public static readonly Entry[] Defaults =
    [
        new(InputAction.Throttle, "Throttle", ActionContext.Driving, [Key.W, Key.Up], []),
        new(InputAction.BrakeReverse, "Brake, reverse", ActionContext.Driving, [Key.S, Key.Down], []),
        new(InputAction.SteerLeft, "Steer left", ActionContext.Driving, [Key.A, Key.Left], []),
        new(InputAction.SteerRight, "Steer right", ActionContext.Driving, [Key.D, Key.Right], []),
        new(InputAction.Handbrake, "Handbrake", ActionContext.Driving, [Key.Space], [GamepadButton.South]),
        new(InputAction.CameraView, "Camera view", ActionContext.Driving, [Key.C], [GamepadButton.North]),
        new(InputAction.JumpOut, "Jump out at once", ActionContext.Driving, [Key.E], []),
        new(InputAction.ResetCar, "Reset a stuck car", ActionContext.Driving, [Key.Backspace], [GamepadButton.Select]),
        new(InputAction.WheelSteering, "Steering: wheel", ActionContext.Driving, [Key.D1], []),
        new(InputAction.ButtonSteering, "Steering: buttons", ActionContext.Driving, [Key.D2], []),
        new(InputAction.TiltSteering, "Steering: tilt", ActionContext.Driving, [Key.D3], []),
        new(InputAction.Horn, "Horn", ActionContext.InAndOut, [Key.H], []),
        new(InputAction.LeftDoor, "Left door", ActionContext.InAndOut, [Key.Q], []),
        new(InputAction.RightDoor, "Right door", ActionContext.InAndOut, [Key.R], []),
        new(InputAction.Trunk, "Trunk", ActionContext.InAndOut, [Key.T], []),
        new(InputAction.GetInOut, "Get in or out", ActionContext.InAndOut, [Key.F], []),
        // Escape pauses too, as the back key, whatever the player binds here.
        new(InputAction.Pause, "Pause", ActionContext.InAndOut, [Key.P], [GamepadButton.Start]),
        new(InputAction.Map, "City map", ActionContext.InAndOut, [Key.M], []),
        new(InputAction.WalkForward, "Walk forward", ActionContext.OnFoot, [Key.W], []),
        new(InputAction.WalkBack, "Walk back", ActionContext.OnFoot, [Key.S], []),
        new(InputAction.WalkLeft, "Step left", ActionContext.OnFoot, [Key.A], []),
        new(InputAction.WalkRight, "Step right", ActionContext.OnFoot, [Key.D], []),
        new(InputAction.Run, "Run", ActionContext.OnFoot, [Key.LeftShift, Key.RightShift], []),
        new(InputAction.Jump, "Jump", ActionContext.OnFoot, [Key.Space], []),
        new(InputAction.TurnLeft, "Turn left", ActionContext.OnFoot, [Key.Left], []),
        new(InputAction.TurnRight, "Turn right", ActionContext.OnFoot, [Key.Right], []),
    ];

    private static readonly int Count = Enum.GetValues<InputAction>().Length;
    private readonly Key[][] _keys = new Key[Count][];

    public ActionMap() => ResetToDefaults();

    /// <summary>Raised after any binding changes.</summary>
    public event Action? Rebound;

    /// <summary>Counts the changes, so a text shown while bindings changed out of its sight can tell it is stale.</summary>
    public int Version { get; private set; }

    private void Changed()
    {
        Version++;
        Rebound?.Invoke();
    }

    public static Entry Default(InputAction action) => Defaults[(int)action];

    /// <summary>The action's keys, the one a rebinding replaces first.</summary>
    public IReadOnlyList<Key> KeysOf(InputAction action) => _keys[(int)action];

    internal Key[] KeyArray(InputAction action) => _keys[(int)action];

    /// <summary>The key shown for the action (on its keycap, in a hint).</summary>
    public Key Primary(InputAction action) => _keys[(int)action][0];

    /// <summary>The keys and pad buttons as the controls card and the README show them: "W / Up", "Space, pad bottom button".</summary>
    public string Describe(InputAction action) => Describe(_keys[(int)action], Default(action).Buttons);

    public static string Describe(IReadOnlyList<Key> keys, IReadOnlyList<GamepadButton> buttons)
    {
        var parts = new List<string>(keys.Count);
        foreach (var k in keys) parts.Add(KeyName(k));
        var text = string.Join(" / ", parts);
        foreach (var b in buttons) text += ", pad " + ButtonName(b);
        return text;
    }

    /// <summary>The text with each "{Action}" (an action's name in braces) replaced by the name of its first key.</summary>
    public string Fill(string template)
    {
        if (!template.Contains('{', StringComparison.Ordinal)) return template;
        var text = template;
        for (int i = 0; i < Count; i++) text = text.Replace("{" + (InputAction)i + "}", KeyName(_keys[i][0]), StringComparison.Ordinal);
        return text;
    }

    /// <summary>A key's name for the player: digits as digits, short names where the cap is small.</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        Key.Escape => "Esc",
        Key.LeftShift => "Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Alt",
        _ => key.ToString(),
    };

    /// <summary>A pad button's name by where it sits, since pads print different marks on their face buttons.</summary>
    public static string ButtonName(GamepadButton button) => button switch
    {
        GamepadButton.South => "bottom button",
        GamepadButton.East => "right button",
        GamepadButton.West => "left button",
        GamepadButton.North => "top button",
        _ => button.ToString(),
    };

    /// <summary>Keys with a job of their own everywhere (cancel and back, confirm, focus, fullscreen, screenshot).</summary>
    public static bool Reserved(Key key) => key is Key.None or Key.Escape or Key.Enter or Key.Tab or Key.F11 or Key.F12;

    public static bool Overlap(ActionContext a, ActionContext b) => a == b || a == ActionContext.InAndOut || b == ActionContext.InAndOut;

    /// <summary>The actions other than <paramref name="action"/> that <paramref name="key"/> answers in a context meeting its own.</summary>
    public List<InputAction> Holders(Key key, InputAction action)
    {
        var holders = new List<InputAction>();
        var context = Default(action).Context;
        for (int i = 0; i < Count; i++)
        {
            if (i != (int)action && Overlap(context, Defaults[i].Context) && Array.IndexOf(_keys[i], key) >= 0) holders.Add((InputAction)i);
        }
        return holders;
    }

    /// <summary>
    /// Makes <paramref name="key"/> the action's first key. Each action of a context meeting this one that holds
    /// the key takes the replaced key in exchange; when that would clash with a third action, nothing changes.
    /// </summary>
    /// <returns>What the player is told: the binding or swap made, or why the key was refused.</returns>
    public string Rebind(InputAction action, Key key)
    {
        string name = Default(action).Name, keyName = KeyName(key);
        if (Reserved(key)) return $"{keyName} cannot be bound: it keeps its own job everywhere";
        var keys = _keys[(int)action];
        if (keys[0] == key) return $"{name} stays on {keyName}";
        var old = keys[0];
        var holders = Holders(key, action);
        foreach (var holder in holders)
        {
            foreach (var third in Holders(old, holder))
            {
                if (third != action && !holders.Contains(third))
                    return $"{keyName} is taken by {Default(holder).Name}, and {KeyName(old)} by {Default(third).Name}";
            }
        }
        foreach (var holder in holders) _keys[(int)holder] = Replace(_keys[(int)holder], key, old);
        _keys[(int)action] = Front(keys, key);
        Changed();
        if (holders.Count == 0) return $"{name} is now on {keyName}";
        var moved = new List<string>(holders.Count);
        foreach (var holder in holders) moved.Add(Default(holder).Name);
        return $"{name} is now on {keyName}; {string.Join(" and ", moved)} moved to {KeyName(old)}";
    }

    /// <summary>Sets the action's keys as read from the settings file; false (and nothing changed) for keys it cannot take.</summary>
    public bool Set(InputAction action, IReadOnlyList<Key> keys)
    {
        if (keys.Count == 0) return false;
        var set = new List<Key>(keys.Count);
        foreach (var k in keys)
        {
            if (Reserved(k) || !Enum.IsDefined(k)) return false;
            if (!set.Contains(k)) set.Add(k);
        }
        _keys[(int)action] = [.. set];
        Changed();
        return true;
    }

    public void ResetToDefaults()
    {
        for (int i = 0; i < Count; i++) _keys[i] = [.. Defaults[i].Keys];
        Changed();
    }

    public void CopyFrom(ActionMap other)
    {
        bool changed = false;
        for (int i = 0; i < Count; i++)
        {
            if (_keys[i].AsSpan().SequenceEqual(other._keys[i])) continue;
            _keys[i] = [.. other._keys[i]];
            changed = true;
        }
        if (changed) Changed();
    }

    /// <summary>The bindings by action name, as the settings file keeps them.</summary>
    public Dictionary<string, string[]> ToNames()
    {
        var names = new Dictionary<string, string[]>(Count);
        for (int i = 0; i < Count; i++)
        {
            var keys = _keys[i];
            var list = new string[keys.Length];
            for (int k = 0; k < keys.Length; k++) list[k] = keys[k].ToString();
            names[((InputAction)i).ToString()] = list;
        }
        return names;
    }

    /// <summary>A key's name as the settings file writes it ("W", "D1", "LeftShift"); digits alone are not a name.</summary>
    public static bool TryParseKey(string? name, out Key key)
    {
        key = Key.None;
        return !string.IsNullOrEmpty(name) && char.IsLetter(name[0]) && Enum.TryParse(name, ignoreCase: true, out key) && Enum.IsDefined(key) && !Reserved(key);
    }

    private static Key[] Front(Key[] keys, Key key)
    {
        var list = new List<Key>(keys.Length) { key };
        for (int i = 1; i < keys.Length; i++) if (keys[i] != key) list.Add(keys[i]);
        return [.. list];
    }

    private static Key[] Replace(Key[] keys, Key key, Key with)
    {
        var list = new List<Key>(keys.Length);
        foreach (var k in keys)
        {
            var next = k == key ? with : k;
            if (!list.Contains(next)) list.Add(next);
        }
        return [.. list];
    }
}
