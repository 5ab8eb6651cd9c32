/*
 * Maps key name text to KeyCode values, ignoring case. Build fills a table once, at static
 * initialisation, and after that it is only read. TryParse asks the table first and falls back to
 * parsing the text as a KeyCode member, so a table name wins where both could match.
 */
namespace Quarnis.Platform;

/// <summary>The key names accepted by <see cref="Input.GetKey(string)"/>: "space", "left shift", "a", "joystick button 0"...</summary>
internal static class KeyNames
{
    static readonly Dictionary<string, KeyCode> byName = Build();

    public static bool TryParse(string name, out KeyCode key)
    {
        // Order matters for digits: where code 53 is defined, "5" is found here as the character
        // '5', while Enum.TryParse would read it as the number 5. A null name throws in this
        // lookup.
        if (byName.TryGetValue(name, out key)) return true;
        // Enum names too ("LeftShift"), in any case.
        return Enum.TryParse(name, true, out key) && Enum.IsDefined(key);
    }

    static Dictionary<string, KeyCode> Build()
    {
        var d = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase)
        {
            ["backspace"] = KeyCode.Backspace, ["tab"] = KeyCode.Tab, ["clear"] = KeyCode.Clear,
            ["return"] = KeyCode.Return, ["pause"] = KeyCode.Pause, ["escape"] = KeyCode.Escape,
            ["space"] = KeyCode.Space, ["delete"] = KeyCode.Delete,
            ["up"] = KeyCode.UpArrow, ["down"] = KeyCode.DownArrow, ["right"] = KeyCode.RightArrow, ["left"] = KeyCode.LeftArrow,
            ["insert"] = KeyCode.Insert, ["home"] = KeyCode.Home, ["end"] = KeyCode.End,
            ["page up"] = KeyCode.PageUp, ["page down"] = KeyCode.PageDown,
            ["numlock"] = KeyCode.Numlock, ["caps lock"] = KeyCode.CapsLock, ["scroll lock"] = KeyCode.ScrollLock,
            ["right shift"] = KeyCode.RightShift, ["left shift"] = KeyCode.LeftShift,
            ["right ctrl"] = KeyCode.RightControl, ["left ctrl"] = KeyCode.LeftControl,
            ["right alt"] = KeyCode.RightAlt, ["left alt"] = KeyCode.LeftAlt,
            ["right cmd"] = KeyCode.RightCommand, ["left cmd"] = KeyCode.LeftCommand,
            ["left super"] = KeyCode.LeftWindows, ["right super"] = KeyCode.RightWindows,
            ["alt gr"] = KeyCode.AltGr, ["help"] = KeyCode.Help, ["print screen"] = KeyCode.Print,
            ["sys req"] = KeyCode.SysReq, ["break"] = KeyCode.Break, ["menu"] = KeyCode.Menu,
            ["enter"] = KeyCode.KeypadEnter, ["equals"] = KeyCode.KeypadEquals,
            ["[.]"] = KeyCode.KeypadPeriod, ["[/]"] = KeyCode.KeypadDivide, ["[*]"] = KeyCode.KeypadMultiply,
            ["[-]"] = KeyCode.KeypadMinus, ["[+]"] = KeyCode.KeypadPlus,
        };
        // Printable keys are named by their character.
        for (int c = 33; c <= 126; c++)
        {
            // The table ignores case, so codes 65 to 90, if defined, would claim the letter names
            // before 'a' to 'z' (97 to 122) are reached.
            if (c is >= 'A' and <= 'Z') continue;
            // TryAdd keeps a name that is already in the table.
            if (Enum.IsDefined((KeyCode)c)) d.TryAdd(((char)c).ToString(), (KeyCode)c);
        }
        for (int i = 0; i <= 9; i++) d[$"[{i}]"] = KeyCode.Keypad0 + i;
        // "f1" is F1 + 0 and "f15" is F1 + 14, which relies on consecutive enum values, as do the
        // other numbered loops.
        for (int i = 1; i <= 15; i++) d[$"f{i}"] = KeyCode.F1 + i - 1;
        for (int i = 0; i <= 6; i++) d[$"mouse {i}"] = KeyCode.Mouse0 + i;
        for (int i = 0; i < 20; i++)
        {
            d[$"joystick button {i}"] = KeyCode.JoystickButton0 + i;
            d[$"joystick 1 button {i}"] = KeyCode.Joystick1Button0 + i;
        }
        return d;
    }
}
