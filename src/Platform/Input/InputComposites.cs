/*
 * Parses the text of a composite binding and, from the state of its controls, works out the single
 * value it yields. CompositeDefinition.Parse splits the text with NamedParameters, picks a kind
 * with a fixed list of part names, and refuses leftover parameters. A part's index in that list is
 * its role: InputBinding stores the role from RoleOf, and Evaluate uses it to find the slots for
 * each part. Vector and axis composites combine part strengths, whereas modifier composites also
 * compare the order in which buttons were pressed.
 */
using System.Globalization;
using System.Numerics;

namespace Glumpa.Engine.Input;

/// <summary>"name" or "name(key=value,key=value)", the text form of interactions and composites.</summary>
internal static class NamedParameters
{
    /// <summary>
    /// Turns "tap(duration=0.3)" into the name "tap" and one entry, duration with the raw text
    /// "0.3". Converting values and judging whether the name is known are left to the caller.
    /// </summary>
    public static (string Name, Dictionary<string, string> Parameters) Parse(string text, string kind, string what)
    {
        var trimmed = text.Trim();
        var open = trimmed.IndexOf('(');
        // Ignoring case makes "Mode" and "mode" the same key, so giving both counts as a
        // duplicate.
        var parameters = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (open < 0) return (trimmed, parameters);
        if (trimmed[^1] != ')') throw new ArgumentException($"{what}: {kind} '{text}' has an opening parenthesis but does not end with ')'.");
        var name = trimmed[..open].Trim();
        var inner = trimmed[(open + 1)..^1];
        foreach (var item in inner.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = item.IndexOf('=');
            // Rejects an item with no equals sign, no name or no value. The split is at the first
            // equals sign, so later ones belong to the value.
            if (eq <= 0 || eq == item.Length - 1) throw new ArgumentException($"{what}: {kind} '{text}': parameter '{item}' is not of the form name=value.");
            if (!parameters.TryAdd(item[..eq].Trim(), item[(eq + 1)..].Trim()))
                throw new ArgumentException($"{what}: {kind} '{text}' gives parameter '{item[..eq].Trim()}' twice.");
        }
        return (name, parameters);
    }

    /// <summary>
    /// Takes the parameter out of the dictionary as it reads it, so that EnsureEmpty can later
    /// treat what remains as unknown. The fallback is returned unchecked when the key is absent.
    /// </summary>
    public static float Float(Dictionary<string, string> parameters, string key, float fallback, string text, string what)
    {
        if (!parameters.Remove(key, out var raw)) return fallback;
        // The invariant culture makes "0.3" read the same on each machine. "NaN" and "Infinity" do
        // parse as floats, hence the finite test.
        if (!float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value) || value < 0)
            throw new ArgumentException($"{what}: '{text}': parameter {key} must be a number of zero or more, not '{raw}'.");
        return value;
    }

    /// <summary>
    /// Removes the key like Float does. The method's name hides the System.Enum type inside this
    /// class, which is why that type is written in full.
    /// </summary>
    public static TEnum Enum<TEnum>(Dictionary<string, string> parameters, string key, TEnum fallback, string text, string what) where TEnum : struct, System.Enum
    {
        if (!parameters.Remove(key, out var raw)) return fallback;
        // Numbers are accepted as well as names: "2" gives Analog for the vector mode, while "7"
        // parses but is not defined and is refused.
        if (System.Enum.TryParse<TEnum>(raw, ignoreCase: true, out var value) && System.Enum.IsDefined(value)) return value;
        throw new ArgumentException($"{what}: '{text}': parameter {key} must be one of {string.Join(", ", System.Enum.GetNames<TEnum>())} (or its number), not '{raw}'.");
    }

    /// <summary>
    /// Call this only after the known parameters have been read, since reading is what removes
    /// them.
    /// </summary>
    public static void EnsureEmpty(Dictionary<string, string> parameters, string text, string what)
    {
        if (parameters.Count > 0) throw new ArgumentException($"{what}: '{text}' has unknown parameter(s): {string.Join(", ", parameters.Keys)}.");
    }
}

/// <summary>How a 2D vector composite turns its four parts into a vector.</summary>
public enum Vector2CompositeMode
{
    /// <summary>Parts count as on/off; a diagonal is scaled to length 1 (the default, for steering).</summary>
    DigitalNormalized = 0,
    /// <summary>Parts count as on/off; a diagonal stays (1, 1).</summary>
    Digital = 1,
    /// <summary>Parts give their analog values; no normalisation.</summary>
    Analog = 2,
}

/// <summary>A parsed composite: its parts and how they combine into one value.</summary>
internal sealed class CompositeDefinition
{
    private enum Kind
    {
        Vector2,
        Axis,
        OneModifier,
        TwoModifiers,
    }

    private readonly Kind kind;
    private readonly Vector2CompositeMode mode;

    private CompositeDefinition(Kind kind, string[] partNames, Vector2CompositeMode mode)
    {
        this.kind = kind;
        PartNames = partNames;
        this.mode = mode;
    }

    /// <summary>
    /// The order is a contract: the index is the role that Evaluate and ModifiedValue use.
    /// Modifiers must come before "binding", which has to be last.
    /// </summary>
    public string[] PartNames { get; }

    public static CompositeDefinition Parse(string text, string what)
    {
        var (name, parameters) = NamedParameters.Parse(text, "composite", what);
        CompositeDefinition definition;
        switch (name.ToLowerInvariant())
        {
            case "2dvector":
            case "dpad":
                // No other kind reads a parameter, so "1DAxis(mode=1)" fails in the EnsureEmpty
                // call below.
                var mode = NamedParameters.Enum(parameters, "mode", Vector2CompositeMode.DigitalNormalized, text, what);
                definition = new CompositeDefinition(Kind.Vector2, ["up", "down", "left", "right"], mode);
                break;
            case "1daxis":
            case "axis":
                definition = new CompositeDefinition(Kind.Axis, ["negative", "positive"], default);
                break;
            case "onemodifier":
                definition = new CompositeDefinition(Kind.OneModifier, ["modifier", "binding"], default);
                break;
            case "twomodifiers":
                definition = new CompositeDefinition(Kind.TwoModifiers, ["modifier1", "modifier2", "binding"], default);
                break;
            default:
                throw new ArgumentException($"{what}: there is no composite '{name}' (known: 2DVector, 1DAxis, OneModifier, TwoModifiers).");
        }
        NamedParameters.EnsureEmpty(parameters, text, what);
        return definition;
    }

    /// <summary>
    /// Ignores case and returns -1 for an unknown part, which InputBinding.AddPart turns into an
    /// exception listing the valid names.
    /// </summary>
    public int RoleOf(string part)
    {
        for (var i = 0; i < PartNames.Length; i++)
        {
            if (string.Equals(PartNames[i], part, StringComparison.OrdinalIgnoreCase)) return i;
        }
        return -1;
    }

    public InputValue Evaluate(PartSlot[] slots)
    {
        switch (kind)
        {
            case Kind.Vector2:
            {
                var digital = mode != Vector2CompositeMode.Analog;
                var up = Strength(slots, 0, digital);
                var down = Strength(slots, 1, digital);
                var left = Strength(slots, 2, digital);
                var right = Strength(slots, 3, digital);
                // Up and right are positive, and opposite parts cancel: left and right both at 1
                // give an x of 0.
                var v = new Vector2(right - left, up - down);
                // Up and right together give (1, 1), scaled to about (0.71, 0.71). Zero is skipped
                // because normalizing it would divide by a length of zero and give NaN.
                if (mode == Vector2CompositeMode.DigitalNormalized && v != Vector2.Zero) v = Vector2.Normalize(v);
                return InputValue.FromVector(v);
            }
            case Kind.Axis:
                // Analog strengths are subtracted, so positive at 0.75 and negative at 0.25 give
                // 0.5.
                return InputValue.FromFloat(Strength(slots, 1, false) - Strength(slots, 0, false));
            default:
                // The number passed is the role of "binding", and the roles below it are the
                // modifiers: role 0 for one modifier, roles 0 and 1 for two.
                return InputValue.FromFloat(ModifiedValue(slots, kind == Kind.OneModifier ? 1 : 2));
        }
    }

    /// <summary>
    /// The strongest control among the slots with this role wins, so alternatives for one part do
    /// not add up. A role without controls gives 0, and digital mode turns the result into 0 or 1
    /// at the default press point.
    /// </summary>
    private static float Strength(PartSlot[] slots, int role, bool digital)
    {
        var best = 0f;
        foreach (var slot in slots)
        {
            if (slot.Role != role) continue;
            foreach (var c in slot.Controls) best = MathF.Max(best, c.Magnitude);
        }
        if (digital) return best >= ButtonControl.DefaultPressPoint ? 1f : 0f;
        return best;
    }

    /// <summary>
    /// The key's value while every modifier is held and went down before the key, so Ctrl+Alt+C fires on C
    /// but C held first and then Ctrl+Alt does not.
    /// </summary>
    private static float ModifiedValue(PartSlot[] slots, int bindingRole)
    {
        InputControl? key = null;
        // Starts below 0 so that a control without a press order, which reports 0, can still be
        // chosen.
        long keySequence = -1;
        foreach (var slot in slots)
        {
            if (slot.Role != bindingRole) continue;
            foreach (var c in slot.Controls)
            {
                // Of several held keys the one pressed last is kept, so a newer press is measured
                // against the modifiers even while an older key stays down.
                if (!IsDown(c, out var seq) || seq <= keySequence) continue;
                key = c;
                keySequence = seq;
            }
        }
        if (key is null) return 0f;
        // Each modifier role needs at least one control held since before the key. With Ctrl
        // pressed at 5, Alt at 6 and C at 9 both pass; with C at 3 and Ctrl at 5 the test 5 < 3
        // fails and the result is 0.
        for (var role = 0; role < bindingRole; role++)
        {
            var held = false;
            foreach (var slot in slots)
            {
                if (slot.Role != role) continue;
                foreach (var c in slot.Controls)
                {
                    if (IsDown(c, out var seq) && seq < keySequence) held = true;
                }
            }
            if (!held) return 0f;
        }
        return key.Magnitude;
    }

    /// <summary>
    /// Buttons answer from their own pressed state and sequence. Other controls count as down from
    /// the default press point and report sequence 0, so as modifiers they rank before a button
    /// with a positive sequence.
    /// </summary>
    private static bool IsDown(InputControl control, out long pressSequence)
    {
        if (control is ButtonControl b)
        {
            pressSequence = b.PressSequence;
            return b.IsPressed;
        }
        pressSequence = 0;
        return control.Magnitude >= ButtonControl.DefaultPressPoint;
    }
}
