/*
 * Turns script text into a list of events sorted by frame, then plays them into a raw input
 * snapshot one frame at a time. Load and Parse are the ways in; ParseLine checks the form of a
 * line, and Validate checks button and axis names against the bindings, so it belongs before the
 * replay. Apply takes the events that are due, records what they hold or let go, and then writes
 * the current holds into the snapshot. The cursor and the held state change as it runs, so an
 * instance serves one replay at a time until Rewind.
 */
using System.Globalization;
using System.Numerics;
using Voidbore.Runtime.Input;

namespace Voidbore.Runtime.Hosting;

/// <summary>
/// Scripted input by frame number, so that tests, demos and bug reports can replay a run. The format
/// is in the desktop host's help text (--help): one "FRAME EVENT" per line, frames counted from 0, events
/// of a frame applied in file order just before that frame's input snapshot.
/// </summary>
public sealed class InputScript
{
    private readonly List<InputScriptEvent> events;
    /// <summary>
    /// Index of the first event not yet applied. It only moves forward until Rewind, which works
    /// because the list is sorted by frame.
    /// </summary>
    private int next;

    // What the script holds down. A window host rewrites the raw snapshot from the real devices every
    // frame, so the script asserts its holds again each frame until it lets go.
    private readonly HashSet<Key> heldKeys = new();
    private readonly HashSet<PadButton> heldPadButtons = new();
    /// <summary>
    /// Finger number to its last scripted position; a finger is in here from its down or move until
    /// its up or cancel.
    /// </summary>
    private readonly Dictionary<int, Vector2> heldTouches = new();
    private bool mouseHeld;
    /// <summary>
    /// Null until the script places the pointer, and until then a real mouse position is left
    /// alone. Once set, it overrides the snapshot's position every frame until Rewind.
    /// </summary>
    private Vector2? mousePosition;

    /// <summary>
    /// Expects events already sorted by frame: LastFrame reads the final entry and Apply stops at
    /// the first event that is not yet due.
    /// </summary>
    private InputScript(List<InputScriptEvent> events, string source)
    {
        this.events = events;
        Source = source;
    }

    public string Source { get; }
    public IReadOnlyList<InputScriptEvent> Events => events;

    /// <summary>The frame of the last event, or -1 for an empty script.</summary>
    public int LastFrame => events.Count == 0 ? -1 : events[^1].Frame;

    /// <summary>
    /// Read failures become an InputScriptException that names the path without a line number.
    /// Other exceptions, such as the ArgumentException for an empty path, pass through.
    /// </summary>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"{path}: cannot read the input script ({e.Message})");
        }
        return Parse(text, path);
    }

    /// <summary>
    /// Stops at the first bad line, so a script is either read whole or not at all. The source is
    /// used only to label messages.
    /// </summary>
    public static InputScript Parse(string text, string source = "script")
    {
        var events = new List<InputScriptEvent>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Splitting on \n leaves the \r of Windows line ends, which a type line would
            // otherwise keep as part of its text.
            var line = lines[i].TrimEnd('\r');
            // On other lines a # starts a comment: "10 key tap A # jump" is read as "10 key tap
            // A".
            var hash = line.IndexOf('#');
            // A type line keeps everything after "type ", blanks and '#' included: the text is what it types.
            var body = IsTypeLine(line) ? line.TrimStart() : (hash >= 0 ? line[..hash] : line).Trim();
            if (body.Length == 0) continue;
            try
            {
                // Blank and comment lines still advance i, so i + 1 matches the line number an
                // editor shows.
                events.Add(ParseLine(body, i + 1));
            }
            catch (FormatException e)
            {
                throw new InputScriptException($"{source}:{i + 1}: {e.Message}");
            }
        }
        // Stable: events of one frame keep their file order.
        var ordered = events.Select((e, index) => (e, index)).OrderBy(p => p.e.Frame).ThenBy(p => p.index).Select(p => p.e).ToList();
        return new InputScript(ordered, source);
    }

    /// <summary>
    /// Looks at the second word before comments are cut. The limit of 3 leaves the typed text in
    /// one piece, as only the first two words matter here.
    /// </summary>
    private static bool IsTypeLine(string line)
    {
        var parts = line.TrimStart().Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && parts[1] == "type";
    }

    /// <summary>
    /// Body is not empty, so words[0] exists. Errors are thrown as FormatException without a
    /// location; Parse catches them and adds the source and line.
    /// </summary>
    private static InputScriptEvent ParseLine(string body, int line)
    {
        var words = body.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        // NumberStyles.None admits digits only, so "-1" and "+5" are refused, as is a number too
        // large for an int. This is what keeps frames at 0 or more.
        if (!int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
            throw new FormatException($"expected a frame number (0 or more) first, not \"{words[0]}\"");
        if (words.Length < 2) throw new FormatException("expected an event after the frame number");
        var verb = words[1].ToLowerInvariant();
        switch (verb)
        {
            case "key":
                {
                    Expect(words, 4, "key down|up|tap KEY");
                    var action = words[2].ToLowerInvariant() switch
                    {
                        "down" => InputScriptAction.KeyDown,
                        "up" => InputScriptAction.KeyUp,
                        "tap" => InputScriptAction.KeyTap,
                        _ => throw new FormatException($"key needs down, up or tap, not \"{words[2]}\""),
                    };
                    return new InputScriptEvent(frame, action, line) { Key = ParseKey(words[3]) };
                }
            // Short form: "5 tap KEY" yields the same event as "5 key tap KEY".
            case "tap":
                Expect(words, 3, "tap KEY");
                return new InputScriptEvent(frame, InputScriptAction.KeyTap, line) { Key = ParseKey(words[2]) };
            case "button":
                {
                    Expect(words, 4, "button down|up|tap NAME");
                    var action = words[2].ToLowerInvariant() switch
                    {
                        "down" => InputScriptAction.ButtonDown,
                        "up" => InputScriptAction.ButtonUp,
                        "tap" or "press" => InputScriptAction.ButtonTap,
                        _ => throw new FormatException($"button needs down, up or tap, not \"{words[2]}\""),
                    };
                    // The name is only stored here, since parsing has no bindings to look it up
                    // in; Validate does that later.
                    return new InputScriptEvent(frame, action, line) { Name = words[3] };
                }
            case "pad":
                {
                    // The axis form has five words where the button form has four, so it must be
                    // picked out before the four-word check below.
                    if (words.Length >= 3 && words[2].Equals("axis", StringComparison.OrdinalIgnoreCase))
                    {
                        Expect(words, 5, "pad axis AXIS VALUE");
                        return new InputScriptEvent(frame, InputScriptAction.PadAxis, line)
                        {
                            PadAxis = ParseEnum<PadAxis>(words[3], "pad axis"),
                            Value = ParseFloat(words[4], -1, 1),
                        };
                    }
                    Expect(words, 4, "pad down|up|tap BUTTON");
                    var action = words[2].ToLowerInvariant() switch
                    {
                        "down" => InputScriptAction.PadDown,
                        "up" => InputScriptAction.PadUp,
                        "tap" => InputScriptAction.PadTap,
                        _ => throw new FormatException($"pad needs down, up, tap or axis, not \"{words[2]}\""),
                    };
                    return new InputScriptEvent(frame, action, line) { PadButton = ParseEnum<PadButton>(words[3], "pad button") };
                }
            case "mouse":
                {
                    // Three words mean an action without a position, as in "8 mouse click".
                    if (words.Length == 3)
                    {
                        var only = words[2].ToLowerInvariant() switch
                        {
                            "click" => InputScriptAction.MouseClick,
                            "down" => InputScriptAction.MouseDown,
                            "up" => InputScriptAction.MouseUp,
                            _ => throw new FormatException($"mouse needs X Y [click|down|up] or click|down|up, not \"{words[2]}\""),
                        };
                        // NaN marks "no position given". Replay tests X for it and leaves the
                        // pointer where it is, which 0,0 could not express because that is a real
                        // position.
                        return new InputScriptEvent(frame, only, line) { Position = new Vector2(float.NaN) };
                    }
                    // Also catches a bare "mouse" with two words, before words[2] and words[3] are
                    // read.
                    if (words.Length is < 4 or > 5) throw new FormatException("expected: mouse X Y [click|down|up]");
                    var position = new Vector2(ParseFloat(words[2], -100000, 100000), ParseFloat(words[3], -100000, 100000));
                    var action = words.Length == 4 ? InputScriptAction.MouseMove : words[4].ToLowerInvariant() switch
                    {
                        "click" => InputScriptAction.MouseClick,
                        "down" => InputScriptAction.MouseDown,
                        "up" => InputScriptAction.MouseUp,
                        _ => throw new FormatException($"mouse needs click, down or up after the position, not \"{words[4]}\""),
                    };
                    return new InputScriptEvent(frame, action, line) { Position = position };
                }
            case "axis":
                Expect(words, 4, "axis NAME VALUE");
                return new InputScriptEvent(frame, InputScriptAction.Axis, line) { Name = words[2], Value = ParseFloat(words[3], -1, 1) };
            case "touch":
                {
                    Expect(words, 6, "touch FINGER X Y down|move|up|cancel");
                    // Digits only, so a negative finger fails to parse and only the upper bound
                    // needs its own test.
                    if (!int.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out var finger) || finger > 99)
                        throw new FormatException($"touch needs a finger number from 0 to 99, not \"{words[2]}\"");
                    var position = new Vector2(ParseFloat(words[3], -100000, 100000), ParseFloat(words[4], -100000, 100000));
                    var action = words[5].ToLowerInvariant() switch
                    {
                        "down" => InputScriptAction.TouchDown,
                        "move" => InputScriptAction.TouchMove,
                        "up" => InputScriptAction.TouchUp,
                        "cancel" => InputScriptAction.TouchCancel,
                        _ => throw new FormatException($"touch needs down, move, up or cancel, not \"{words[5]}\""),
                    };
                    return new InputScriptEvent(frame, action, line) { FingerId = finger, Position = position };
                }
            case "type":
                {
                    // The text is cut from body rather than joined from words, so runs of blanks
                    // survive. Exactly one separator is skipped: in "12 type  hi" the verb starts
                    // at 3, at is 7, and the text from index 8 is " hi", with its second blank
                    // kept.
                    var at = body.IndexOf("type", StringComparison.OrdinalIgnoreCase) + 4;
                    var text = at + 1 < body.Length ? body[(at + 1)..] : "";
                    if (text.Length == 0) throw new FormatException("type needs text after it");
                    return new InputScriptEvent(frame, InputScriptAction.Type, line) { Text = text };
                }
            case "screenshot":
                {
                    // Taking the rest of the line lets a file name contain blanks: "5 screenshot
                    // my shot.png" gives "my shot.png". A # still ends the name, because Parse has
                    // already cut the comment off.
                    var at = body.IndexOf("screenshot", StringComparison.OrdinalIgnoreCase) + 10;
                    var path = at < body.Length ? body[at..].Trim() : "";
                    if (path.Length == 0) throw new FormatException("screenshot needs a file name");
                    return new InputScriptEvent(frame, InputScriptAction.Screenshot, line) { Text = path };
                }
            default:
                throw new FormatException($"unknown event \"{words[1]}\" (key, tap, button, pad, mouse, axis, touch, type or screenshot)");
        }
    }

    /// <summary>
    /// Counts the frame number and the verb too, so "5 tap KEY" is 3 words. Extra words are an
    /// error rather than being ignored.
    /// </summary>
    private static void Expect(string[] words, int count, string form)
    {
        if (words.Length != count) throw new FormatException($"expected: {form}");
    }

    private static Key ParseKey(string name) =>
        KeyNames.TryParse(name, out var key) ? key : throw new FormatException($"unknown key \"{name}\"");

    /// <summary>
    /// Enum.TryParse also accepts numbers and comma-separated lists. The int test refuses "3" even
    /// where 3 is a defined value, and IsDefined refuses combinations that match no member.
    /// </summary>
    private static T ParseEnum<T>(string name, string what) where T : struct, Enum =>
        Enum.TryParse<T>(name, ignoreCase: true, out var value) && Enum.IsDefined(value) && !int.TryParse(name, out _)
            ? value
            : throw new FormatException($"unknown {what} \"{name}\"");

    /// <summary>
    /// Both bounds are inclusive. The invariant culture makes "0.5" read the same on every machine,
    /// and a decimal comma is refused; the finite test keeps NaN out, which matters because NaN has
    /// its own meaning in a mouse position.
    /// </summary>
    private static float ParseFloat(string text, float min, float max)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v >= min && v <= max) return v;
        throw new FormatException($"expected a number from {min} to {max}, not \"{text}\"");
    }

    /// <summary>Checks the named buttons and axes against the bindings in use; throws with file:line for the first unknown one.</summary>
    public void Validate(InputBindings bindings)
    {
        // Walks in frame order, so the first name reported may stand further down the file than
        // another unknown one. Keys and pad buttons need no check here, as parsing has already
        // resolved them.
        foreach (var e in events)
        {
            var known = e.Action switch
            {
                InputScriptAction.ButtonDown or InputScriptAction.ButtonUp or InputScriptAction.ButtonTap => bindings.FindButton(e.Name) is not null,
                InputScriptAction.Axis => bindings.FindAxis(e.Name) is not null,
                _ => true,
            };
            if (!known)
                throw new InputScriptException($"{Source}:{e.Line}: no {(e.Action == InputScriptAction.Axis ? "axis" : "button")} is named \"{e.Name}\" in the input bindings");
        }
    }

    /// <summary>Starts the replay from the first event again.</summary>
    public void Rewind()
    {
        // The holds must go along with the cursor; otherwise keys still down at the end of one
        // replay would be pressed again in the first frame of the next.
        next = 0;
        heldKeys.Clear();
        heldPadButtons.Clear();
        heldTouches.Clear();
        mouseHeld = false;
        mousePosition = null;
    }

    /// <summary>
    /// Applies every event of <paramref name="frame"/> (and any earlier ones not yet applied) to the raw
    /// snapshot. Screenshot requests are handed to <paramref name="screenshot"/>.
    /// </summary>
    public void Apply(int frame, RawInput raw, InputBindings bindings, Action<string>? screenshot = null)
    {
        // Using <= lets a skipped frame catch up: with events at 0, 5 and 5, calls for frames 3
        // and 7 apply the first event and then the other two together.
        while (next < events.Count && events[next].Frame <= frame)
        {
            Apply(events[next], raw, bindings, screenshot);
            Remember(events[next], bindings);
            next++;
        }
        // Runs after the whole batch, so a key released in this frame has left the held set and is
        // not pressed again. It also runs in frames without events, which is what keeps a hold
        // alive.
        Reassert(raw);
    }

    /// <summary>
    /// Updates the held state to match what Apply just did to the snapshot. Taps, axis values,
    /// typed text and screenshots have no case here, so they are applied once and not repeated by
    /// Reassert.
    /// </summary>
    private void Remember(InputScriptEvent e, InputBindings bindings)
    {
        switch (e.Action)
        {
            case InputScriptAction.KeyDown: heldKeys.Add(e.Key); break;
            case InputScriptAction.KeyUp: heldKeys.Remove(e.Key); break;
            case InputScriptAction.ButtonDown:
            case InputScriptAction.ButtonUp:
                // Must choose the same key or pad button as ApplyButton. The release looks the
                // binding up again, so it finds the held entry only if the binding's first key or
                // button is still the one pressed.
                var binding = bindings.FindButton(e.Name);
                var down = e.Action == InputScriptAction.ButtonDown;
                if (binding is { Keys.Count: > 0 }) { if (down) heldKeys.Add(binding.Keys[0]); else heldKeys.Remove(binding.Keys[0]); }
                else if (binding is { PadButtons.Count: > 0 }) { if (down) heldPadButtons.Add(binding.PadButtons[0]); else heldPadButtons.Remove(binding.PadButtons[0]); }
                break;
            case InputScriptAction.PadDown: heldPadButtons.Add(e.PadButton); break;
            case InputScriptAction.PadUp: heldPadButtons.Remove(e.PadButton); break;
            case InputScriptAction.MouseMove:
            case InputScriptAction.MouseClick:
                // A click leaves only its position behind; the button press itself is not held.
                if (!float.IsNaN(e.Position.X)) mousePosition = e.Position;
                break;
            case InputScriptAction.MouseDown:
            case InputScriptAction.MouseUp:
                if (!float.IsNaN(e.Position.X)) mousePosition = e.Position;
                mouseHeld = e.Action == InputScriptAction.MouseDown;
                break;
            case InputScriptAction.TouchDown:
            case InputScriptAction.TouchMove:
                heldTouches[e.FingerId] = e.Position;
                break;
            case InputScriptAction.TouchUp:
            case InputScriptAction.TouchCancel:
                heldTouches.Remove(e.FingerId);
                break;
        }
    }

    /// <summary>
    /// Only ever sets things down. Releases reach the snapshot through the event itself, and inputs
    /// the script does not hold keep the values they have.
    /// </summary>
    private void Reassert(RawInput raw)
    {
        foreach (var key in heldKeys) raw.SetKey(key, true);
        // Pad 0 is marked connected only when the script holds one of its buttons, so a keyboard
        // script does not make a pad appear.
        if (heldPadButtons.Count > 0)
        {
            var pad = raw.GetPad(0);
            pad.Connected = true;
            foreach (var button in heldPadButtons) pad.SetButton(button, true);
        }
        if (mousePosition is { } position) raw.MousePosition = position;
        if (mouseHeld) raw.SetMouseButton(MouseButton.Left, true);
        foreach (var (finger, at) in heldTouches)
        {
            raw.TouchSupported = true;
            raw.SetTouch(finger, at);
        }
    }

    /// <summary>
    /// Writes one event to the snapshot and touches no replay state, hence static; Remember does
    /// that part.
    /// </summary>
    private static void Apply(InputScriptEvent e, RawInput raw, InputBindings bindings, Action<string>? screenshot)
    {
        var pad = raw.GetPad(0);
        switch (e.Action)
        {
            case InputScriptAction.KeyDown: raw.SetKey(e.Key, true); break;
            case InputScriptAction.KeyUp: raw.SetKey(e.Key, false); break;
            case InputScriptAction.KeyTap: raw.PressKey(e.Key); break;
            case InputScriptAction.ButtonDown:
            case InputScriptAction.ButtonUp:
            case InputScriptAction.ButtonTap:
                ApplyButton(e, raw, bindings);
                break;
            case InputScriptAction.PadDown: pad.Connected = true; pad.SetButton(e.PadButton, true); break;
            case InputScriptAction.PadUp: pad.SetButton(e.PadButton, false); break;
            case InputScriptAction.PadTap: pad.Connected = true; pad.PressButton(e.PadButton); break;
            case InputScriptAction.PadAxis: pad.Connected = true; pad.SetAxis(e.PadAxis, e.Value); break;
            // No NaN test is needed, because a move is only parsed from a line with both
            // coordinates.
            case InputScriptAction.MouseMove: raw.MousePosition = e.Position; break;
            case InputScriptAction.MouseClick:
                if (!float.IsNaN(e.Position.X)) raw.MousePosition = e.Position;
                raw.PressMouseButton(MouseButton.Left);
                break;
            case InputScriptAction.MouseDown:
                if (!float.IsNaN(e.Position.X)) raw.MousePosition = e.Position;
                raw.SetMouseButton(MouseButton.Left, true);
                break;
            case InputScriptAction.MouseUp:
                if (!float.IsNaN(e.Position.X)) raw.MousePosition = e.Position;
                raw.SetMouseButton(MouseButton.Left, false);
                break;
            case InputScriptAction.Axis: raw.SetScriptedAxis(e.Name, e.Value); break;
            case InputScriptAction.TouchDown:
            case InputScriptAction.TouchMove:
                raw.TouchSupported = true;
                raw.SetTouch(e.FingerId, e.Position);
                break;
            // The finger is lifted at the position on the up line, which may differ from its last
            // move.
            case InputScriptAction.TouchUp: raw.SetTouch(e.FingerId, e.Position, lifted: true); break;
            case InputScriptAction.TouchCancel: raw.SetTouch(e.FingerId, e.Position, canceled: true); break;
            case InputScriptAction.Type:
                // Goes by char, so a character outside the basic plane, such as an emoji, arrives
                // as two surrogates.
                foreach (var c in e.Text) raw.AddTyped(c);
                break;
            // Without a callback the request is dropped and the replay goes on.
            case InputScriptAction.Screenshot: screenshot?.Invoke(e.Text); break;
        }
    }

    /// <summary>A named button is driven through its first bound key, or its first pad button when it has no key.</summary>
    private static void ApplyButton(InputScriptEvent e, RawInput raw, InputBindings bindings)
    {
        var binding = bindings.FindButton(e.Name);
        // An unknown name does nothing here; Validate is where it is reported.
        if (binding is null) return;
        if (binding.Keys.Count > 0)
        {
            var key = binding.Keys[0];
            if (e.Action == InputScriptAction.ButtonTap) raw.PressKey(key);
            else raw.SetKey(key, e.Action == InputScriptAction.ButtonDown);
            // A binding with a key never reaches the pad, so a keyboard-bound button does not mark
            // pad 0 as connected.
            return;
        }
        if (binding.PadButtons.Count == 0) return;
        var pad = raw.GetPad(0);
        pad.Connected = true;
        if (e.Action == InputScriptAction.ButtonTap) pad.PressButton(binding.PadButtons[0]);
        else pad.SetButton(binding.PadButtons[0], e.Action == InputScriptAction.ButtonDown);
    }
}
