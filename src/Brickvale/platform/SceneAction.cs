/*
 * Lets scene data call component methods by name, resolved through reflection at each call.
 * ActionList.Invoke runs the bound SceneActions first, handing each the control's event value,
 * then the plain listeners, which get no value. A SceneAction picks an overload by its own
 * argument or, without one, by that value.
 */
using System.Reflection;

namespace Brickvale.Platform;

/// <summary>
/// A call that a scene binds to a control: a public operation of a component on a target entity,
/// with at most one argument (text, number or flag).
/// </summary>
public sealed class SceneAction
{
    public Entity? target;
    public string component = "";
    public string method = "";
    public string? argument;

    public void Invoke(Game game, object? eventValue = null)
    {
        if (target is null || !target.IsAlive) return;
        // Compares the exact runtime type name, so a base class name finds nothing; of several
        // matches the first is used.
        var c = target.Components.FirstOrDefault(x => x.GetType().Name == component);
        if (c is null)
        {
            game.Log.Error($"Action '{method}': no {component} on '{target.Name}'");
            return;
        }
        var candidates = c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == method).ToList();
        foreach (var m in candidates.OrderBy(m => m.GetParameters().Length))
        {
            var ps = m.GetParameters();
            if (ps.Length == 0 && argument is null && eventValue is null) { m.Invoke(c, null); return; }
            if (ps.Length == 1)
            {
                // A bound argument wins over the event value, even when it does not convert. With
                // "0.5", an int overload is passed over and a float one is called.
                var arg = argument is not null ? Convert(argument, ps[0].ParameterType) : eventValue;
                if (arg is not null && ps[0].ParameterType.IsInstanceOfType(arg)) { m.Invoke(c, [arg]); return; }
            }
        }
        // Lets a method without parameters serve a control that sends a value; the value is
        // dropped.
        if (candidates.Count > 0 && candidates.Any(m => m.GetParameters().Length == 0)) { candidates.First(m => m.GetParameters().Length == 0).Invoke(c, null); return; }
        game.Log.Error($"Action '{component}.{method}' has no form that takes {(argument ?? eventValue?.ToString() ?? "nothing")}");
    }

    /// <summary>
    /// Null means the text does not fit the type, and Invoke then tries the next overload.
    /// </summary>
    static object? Convert(string s, Type t)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (t == typeof(string)) return s;
        if (t == typeof(int) && int.TryParse(s, inv, out var i)) return i;
        if (t == typeof(float) && float.TryParse(s, inv, out var f)) return f;
        if (t == typeof(bool) && bool.TryParse(s, out var b)) return b;
        return null;
    }
}

/// <summary>The actions a control runs: those the scene bound, then those code added.</summary>
public sealed class ActionList
{
    public List<SceneAction> calls = new();
    [RuntimeOnly] public List<Action> listeners = new();

    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(Game game, object? value = null)
    {
        // Both walks use copies, so a call may add or remove entries; the change counts from the
        // next Invoke if its list was already copied.
        foreach (var c in calls.ToList()) c.Invoke(game, value);
        foreach (var l in listeners.ToList()) l();
    }
}
