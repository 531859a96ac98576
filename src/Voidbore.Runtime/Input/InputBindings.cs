/*
 * Turns a JSON bindings file into the lists of axes and buttons that InputState reads. Load reads
 * the text and hands it to TryParse, which walks the JSON into a fresh instance through the Read
 * and Parse helpers, then fills unbound names from the fallback. The helpers report a bad value by
 * throwing a private exception that names its place, such as buttons.Fire.keys[1]; TryParse turns
 * it into an error string, and Load writes that string out and returns a copy of the fallback.
 * Results hold cloned fallback entries, so editing them leaves the caller's bindings alone.
 */
using System.Text.Json;

namespace Voidbore.Runtime.Input;

/// <summary>
/// Named axes and buttons, read from a bindings file. The runtime knows no names of its own: the
/// program passes its built-in bindings, and a file that cannot be used is reported in one message and
/// replaced by them as a whole, so a program always starts with every name it asks for bound.
/// </summary>
public sealed class InputBindings
{
    public const string FileName = "input.json";

    /// <summary>
    /// InputState goes through this list when its Bindings property is set, so an axis added later
    /// is not seen until the property is set again. The order counts too: SaveCarry and Settle
    /// match smoothed values to axes by position.
    /// </summary>
    public List<AxisBinding> Axes { get; } = new();
    public List<ButtonBinding> Buttons { get; } = new();

    /// <summary>Where these bindings came from: a file path, or "built-in".</summary>
    public string Source { get; private set; } = "built-in";

    /// <summary>
    /// Names compare exactly, case included, so "Fire" and "fire" are two names. With duplicates
    /// the first one wins, as it does in InputState.
    /// </summary>
    public AxisBinding? FindAxis(string name)
    {
        foreach (var a in Axes) if (a.Name == name) return a;
        return null;
    }

    public ButtonBinding? FindButton(string name)
    {
        foreach (var b in Buttons) if (b.Name == name) return b;
        return null;
    }

    /// <summary>A deep copy, so a player's changes never reach the bindings they started from.</summary>
    public InputBindings Clone()
    {
        var copy = new InputBindings { Source = Source };
        foreach (var a in Axes) copy.Axes.Add(a.Clone());
        foreach (var b in Buttons) copy.Buttons.Add(b.Clone());
        return copy;
    }

    /// <summary>Adds a copy of every axis and button of <paramref name="fallback"/> whose name is not bound here.</summary>
    public void FillFrom(InputBindings? fallback)
    {
        if (fallback is null) return;
        // Filling goes by whole name, not by field: an axis that the file gives only "positive"
        // keys does not inherit the fallback's "negative" keys.
        foreach (var axis in fallback.Axes)
            if (FindAxis(axis.Name) is null) Axes.Add(axis.Clone());
        foreach (var button in fallback.Buttons)
            if (FindButton(button.Name) is null) Buttons.Add(button.Clone());
    }

    /// <summary>
    /// Reads a bindings file. Anything wrong with it (missing, unreadable, not JSON, an unknown key or
    /// field) is written to <paramref name="errors"/> as one line and <paramref name="fallback"/> (the
    /// program's built-in bindings) is used. Names the file leaves out keep their fallback binding.
    /// </summary>
    public static InputBindings Load(string path, InputBindings? fallback, TextWriter? errors)
    {
        string json;
        try
        {
            // A missing file or folder also lands in the catch below, since those exceptions
            // derive from IOException.
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors?.WriteLine($"{path}: cannot read the input bindings ({e.Message}); using the built-in bindings");
            return BuiltIn(fallback);
        }
        if (!TryParse(json, fallback, out var bindings, out var error))
        {
            errors?.WriteLine($"{path}: {error}; using the built-in bindings");
            return BuiltIn(fallback);
        }
        // Set only after a successful parse; bindings that came straight from TryParse still say
        // "built-in".
        bindings.Source = path;
        return bindings;
    }

    /// <summary>
    /// Both failure paths of Load end here. Without a fallback the result is empty, not null, and
    /// InputState then reads every axis as 0 and every button as not pressed.
    /// </summary>
    private static InputBindings BuiltIn(InputBindings? fallback)
    {
        var bindings = fallback?.Clone() ?? new InputBindings();
        bindings.Source = "built-in";
        return bindings;
    }

    /// <summary>
    /// Throws neither for malformed JSON nor for a bad binding. On false, bindings may hold the
    /// entries read before the error and has had no fallback filled in, so callers must drop it, as
    /// Load does.
    /// </summary>
    public static bool TryParse(string json, InputBindings? fallback, out InputBindings bindings, out string error)
    {
        bindings = new InputBindings();
        error = "";
        try
        {
            // The elements are views into this document and die with it, so everything is read
            // inside the try. Comments and trailing commas are accepted.
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = document.RootElement;
            // Valid JSON such as [] gets this far. Enumerating it as an object would throw
            // InvalidOperationException, which neither catch below handles; the ValueKind checks
            // in the helpers guard against the same thing.
            if (root.ValueKind != JsonValueKind.Object) throw new BindingException("the top level must be an object with \"axes\" and \"buttons\"");
            foreach (var property in root.EnumerateObject())
            {
                switch (property.Name)
                {
                    case "axes": ReadAxes(property.Value, bindings); break;
                    case "buttons": ReadButtons(property.Value, bindings); break;
                    default: throw new BindingException($"unknown field \"{property.Name}\" (expected \"axes\" or \"buttons\")");
                }
            }
        }
        catch (JsonException e)
        {
            error = $"line {(e.LineNumber ?? 0) + 1}: not valid JSON ({FirstSentence(e.Message)})";
            return false;
        }
        catch (BindingException e)
        {
            error = e.Message;
            return false;
        }
        // Runs after the whole file is read, so the file's own entries take precedence over
        // fallback entries of the same name.
        bindings.FillFrom(fallback);
        return true;
    }

    /// <summary>
    /// JsonException appends its own zero-based position: "... start of a value. LineNumber: 0 |
    /// ..." is cut at the first ". ", which leaves one line number in the report.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut < 0 ? message.TrimEnd('.') : message[..cut];
    }

    private static void ReadAxes(JsonElement axes, InputBindings into)
    {
        if (axes.ValueKind != JsonValueKind.Object) throw new BindingException("\"axes\" must be an object of named axes");
        foreach (var property in axes.EnumerateObject())
        {
            var where = $"axes.{property.Name}";
            // JsonDocument keeps repeated property names, so a second definition shows up here and
            // fails the file instead of silently winning.
            if (into.FindAxis(property.Name) is not null) throw new BindingException($"{where}: defined twice");
            if (property.Value.ValueKind != JsonValueKind.Object) throw new BindingException($"{where}: must be an object");
            var axis = new AxisBinding(property.Name);
            foreach (var field in property.Value.EnumerateObject())
            {
                var at = $"{where}.{field.Name}";
                switch (field.Name)
                {
                    case "negative": ReadKeys(field.Value, at, axis.NegativeKeys); break;
                    case "positive": ReadKeys(field.Value, at, axis.PositiveKeys); break;
                    case "padNegative": ReadPadButtons(field.Value, at, axis.NegativePadButtons); break;
                    case "padPositive": ReadPadButtons(field.Value, at, axis.PositivePadButtons); break;
                    case "padAxis":
                        // An explicit null means no stick; ParseEnum would reject it.
                        if (field.Value.ValueKind == JsonValueKind.Null) { axis.PadAxis = null; break; }
                        axis.PadAxis = ParseEnum<PadAxis>(field.Value, at, "pad axis");
                        break;
                    case "invert": axis.InvertPadAxis = ReadBool(field.Value, at); break;
                    // The cap below 1 keeps the divisor 1 - deadZone in ApplyDeadZone at about
                    // 0.01 or more.
                    case "deadZone": axis.DeadZone = ReadNumber(field.Value, at, 0, 0.99f); break;
                    // Zero is allowed here and for gravity: AxisState then jumps straight to its
                    // target, or back to rest, without smoothing.
                    case "sensitivity": axis.Sensitivity = ReadNumber(field.Value, at, 0, 1000); break;
                    case "gravity": axis.Gravity = ReadNumber(field.Value, at, 0, 1000); break;
                    case "snap": axis.Snap = ReadBool(field.Value, at); break;
                    default: throw new BindingException($"{at}: unknown field");
                }
            }
            into.Axes.Add(axis);
        }
    }

    private static void ReadButtons(JsonElement buttons, InputBindings into)
    {
        if (buttons.ValueKind != JsonValueKind.Object) throw new BindingException("\"buttons\" must be an object of named buttons");
        foreach (var property in buttons.EnumerateObject())
        {
            var where = $"buttons.{property.Name}";
            if (into.FindButton(property.Name) is not null) throw new BindingException($"{where}: defined twice");
            if (property.Value.ValueKind != JsonValueKind.Object) throw new BindingException($"{where}: must be an object");
            var button = new ButtonBinding(property.Name);
            foreach (var field in property.Value.EnumerateObject())
            {
                var at = $"{where}.{field.Name}";
                switch (field.Name)
                {
                    case "keys": ReadKeys(field.Value, at, button.Keys); break;
                    case "pad": ReadPadButtons(field.Value, at, button.PadButtons); break;
                    default: throw new BindingException($"{at}: unknown field");
                }
            }
            into.Buttons.Add(button);
        }
    }

    private static void ReadKeys(JsonElement value, string at, List<Key> into)
    {
        if (value.ValueKind != JsonValueKind.Array) throw new BindingException($"{at}: must be a list of key names");
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            var key = ParseKey(item, $"{at}[{i++}]");
            // A key listed twice is dropped quietly, unlike an axis or button defined twice.
            if (!into.Contains(key)) into.Add(key);
        }
    }

    private static void ReadPadButtons(JsonElement value, string at, List<PadButton> into)
    {
        if (value.ValueKind != JsonValueKind.Array) throw new BindingException($"{at}: must be a list of pad button names");
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            var button = ParseEnum<PadButton>(item, $"{at}[{i++}]", "pad button");
            if (!into.Contains(button)) into.Add(button);
        }
    }

    private static Key ParseKey(JsonElement item, string at)
    {
        if (item.ValueKind == JsonValueKind.String && KeyNames.TryParse(item.GetString()!, out var key)) return key;
        throw new BindingException($"{at}: unknown key {item.GetRawText()}");
    }

    private static T ParseEnum<T>(JsonElement item, string at, string what) where T : struct, Enum
    {
        // Enum.TryParse also accepts numbers in strings. IsDefined turns away those with no
        // member, and the int check turns away the rest, so only names get through, in any case.
        if (item.ValueKind == JsonValueKind.String && Enum.TryParse<T>(item.GetString(), ignoreCase: true, out var value)
            && Enum.IsDefined(value) && !int.TryParse(item.GetString(), out _))
            return value;
        throw new BindingException($"{at}: unknown {what} {item.GetRawText()} (one of {string.Join(", ", Enum.GetNames<T>())})");
    }

    private static float ReadNumber(JsonElement value, string at, float min, float max)
    {
        // The range includes both ends: a dead zone of 0.99 passes and 1 fails.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && f >= min && f <= max) return f;
        throw new BindingException($"{at}: must be a number from {min} to {max}");
    }

    private static bool ReadBool(JsonElement value, string at) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new BindingException($"{at}: must be true or false"),
    };

    /// <summary>
    /// Carries a finished message from any helper up to TryParse. Being private, it must be caught
    /// there, so call the helpers only from inside that try.
    /// </summary>
    private sealed class BindingException(string message) : Exception(message);
}
