/*
 * Describes one control as a value that can be compared, read from Input and written as text. Kind
 * decides how Code is cast back to an enum and which Input call answers. TryParse and ToString are
 * a pair: the text one writes is what the other reads, which lets bindings be saved and loaded
 * again.
 */
namespace Brickvale.Platform.Controls;

public enum BindingKind { Key, Button, Axis }

/// <summary>
/// One device control that feeds an action: a key ("key:Space"), a gamepad button ("pad:FaceDown") or one
/// direction of a gamepad axis ("axis:LeftX+", "axis:LeftY-").
/// </summary>
public readonly record struct InputBinding(BindingKind Kind, int Code, int Sign = 1)
{
    public static InputBinding OfKey(Key k) => new(BindingKind.Key, (int)k);
    public static InputBinding OfButton(GamepadButton b) => new(BindingKind.Button, (int)b);
    /// <summary>
    /// Brings the sign to -1 or 1, so equal directions compare equal when ActionInput looks for
    /// changed bindings; 0 counts as positive.
    /// </summary>
    public static InputBinding OfAxis(GamepadAxis a, int sign) => new(BindingKind.Axis, (int)a, sign < 0 ? -1 : 1);

    /// <summary>How far this control is pushed, 0..1.</summary>
    public float Read(Input input, float deadzone) => Kind switch
    {
        BindingKind.Key => input.GetKey((Key)Code) ? 1 : 0,
        BindingKind.Button => input.GetGamepadButton((GamepadButton)Code) ? 1 : 0,
        _ => Deadzoned(input.GetGamepadAxis((GamepadAxis)Code) * Sign, deadzone),
    };

    /// <summary>
    /// An axis has no moment of going down here, so an action bound only to axes is never Pressed,
    /// though it can be Held.
    /// </summary>
    public bool WentDown(Input input) => Kind switch
    {
        BindingKind.Key => input.GetKeyDown((Key)Code),
        BindingKind.Button => input.GetGamepadButtonDown((GamepadButton)Code),
        _ => false,
    };

    /// <summary>
    /// Rescales what lies above the deadzone so that output starts from 0 without a jump: with 0.2,
    /// an input of 0.2 gives 0, 0.6 gives 0.5 and 1 gives 1. A push the opposite way is negative
    /// after the sign and gives 0.
    /// </summary>
    static float Deadzoned(float v, float deadzone) => v <= deadzone ? 0 : Math.Min(1, (v - deadzone) / (1 - deadzone));

    public static bool TryParse(string text, out InputBinding binding)
    {
        binding = default;
        int colon = text.IndexOf(':');
        // Refuses text with no colon or nothing before it.
        if (colon <= 0) return false;
        var kind = text[..colon];
        var name = text[(colon + 1)..];
        switch (kind)
        {
            // The prefix must be lower case, but the name may be in any case: "key:space" works.
            case "key" when IsName(name) && Enum.TryParse<Key>(name, true, out var k) && k != Key.None:
                binding = OfKey(k); return true;
            case "pad" when IsName(name) && Enum.TryParse<GamepadButton>(name, true, out var b) && b != GamepadButton.None:
                binding = OfButton(b); return true;
            // The last character is the direction and must be there: "axis:LeftX" is refused.
            case "axis" when name.Length > 1 && name[^1] is '+' or '-' && IsName(name[..^1]) && Enum.TryParse<GamepadAxis>(name[..^1], true, out var a):
                binding = OfAxis(a, name[^1] == '-' ? -1 : 1); return true;
            default:
                return false;
        }
    }

    // Enum parsing also takes numbers and lists; bindings are written by name only.
    static bool IsName(string s) => s.Length > 0 && char.IsLetter(s[0]) && s.All(char.IsLetterOrDigit);

    public override string ToString() => Kind switch
    {
        BindingKind.Key => $"key:{(Key)Code}",
        BindingKind.Button => $"pad:{(GamepadButton)Code}",
        _ => $"axis:{(GamepadAxis)Code}{(Sign < 0 ? '-' : '+')}",
    };
}
