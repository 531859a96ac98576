using System.Text;
using Voidbore.Runtime.Input;
using Voidbore.Runtime.Services;

namespace Voidbore.Game.Input;

/// <summary>
/// The player's bindings: content/input.json (or the game's defaults) with the player's own choices
/// laid over it. Each rebinding is stored at once in the settings file as key and pad button names,
/// and applied to the engine's input at once, so the next frame already answers to the new key.
/// </summary>
public sealed class PlayerBindings
{
    public const string KeysPrefix = "bind_keys_";
    public const string PadPrefix = "bind_pad_";

    public static readonly BindableAction[] Actions =
    [
        new("left", "STEER LEFT", DefaultBindings.Horizontal, -1),
        new("right", "STEER RIGHT", DefaultBindings.Horizontal, 1),
        new("laser", "LASER", DefaultBindings.Fire),
        new("shield", "SHIELD", DefaultBindings.Shield),
        new("booster", "BOOSTER", DefaultBindings.Boost),
        new("pause", "PAUSE", DefaultBindings.Pause),
        new("submit", "SUBMIT", DefaultBindings.Submit),
        new("skip", "SKIP", DefaultBindings.Skip),
    ];

    private readonly InputState input;
    private readonly SettingsStore settings;
    private readonly InputBindings content;

    /// <summary>
    /// Takes the bindings the host loaded (from the content file, or none), fills in the game's
    /// defaults for any name they lack, lays the stored choices over them and gives the result to the input.
    /// </summary>
    public PlayerBindings(InputState input, SettingsStore settings)
    {
        this.input = input;
        this.settings = settings;
        content = input.Bindings.Clone();
        content.FillFrom(DefaultBindings.Create());
        var current = content.Clone();
        foreach (var action in Actions) ApplyStored(current, action);
        input.Bindings = current;
    }

    /// <summary>Counts every change, so labels that show bindings know when to redraw.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<Key> KeysOf(BindableAction action) => KeyList(input.Bindings, action) ?? (IReadOnlyList<Key>)[];
    public IReadOnlyList<PadButton> PadOf(BindableAction action) => PadList(input.Bindings, action) ?? (IReadOnlyList<PadButton>)[];

    public static BindableAction Find(string id)
    {
        foreach (var a in Actions) if (a.Id == id) return a;
        throw new ArgumentException($"no action {id}", nameof(id));
    }

    /// <summary>
    /// Binds <paramref name="key"/> as the action's one key. An action that already had it gets this
    /// action's old first key instead (a swap), so no key ever does two things and no action is left without one.
    /// </summary>
    public void BindKey(BindableAction action, Key key)
    {
        var bindings = input.Bindings.Clone();
        var mine = KeyList(bindings, action)!;
        var old = mine.Count > 0 ? mine[0] : Key.None;
        foreach (var other in Actions)
        {
            if (other == action) continue;
            var theirs = KeyList(bindings, other)!;
            var at = theirs.IndexOf(key);
            if (at < 0) continue;
            if (old != Key.None && !theirs.Contains(old)) theirs[at] = old;
            else theirs.RemoveAt(at);
            Store(other, bindings);
        }
        mine.Clear();
        mine.Add(key);
        Store(action, bindings);
        Commit(bindings);
    }

    /// <summary>As <see cref="BindKey"/>, for a pad button.</summary>
    public void BindPad(BindableAction action, PadButton button)
    {
        var bindings = input.Bindings.Clone();
        var mine = PadList(bindings, action)!;
        PadButton? old = mine.Count > 0 ? mine[0] : null;
        foreach (var other in Actions)
        {
            if (other == action) continue;
            var theirs = PadList(bindings, other)!;
            var at = theirs.IndexOf(button);
            if (at < 0) continue;
            if (old is { } swapped && !theirs.Contains(swapped)) theirs[at] = swapped;
            else theirs.RemoveAt(at);
            Store(other, bindings);
        }
        mine.Clear();
        mine.Add(button);
        Store(action, bindings);
        Commit(bindings);
    }

    /// <summary>Back to the shipped bindings: the stored choices are deleted.</summary>
    public void ResetToDefaults()
    {
        foreach (var action in Actions)
        {
            settings.DeleteKey(KeysPrefix + action.Id);
            settings.DeleteKey(PadPrefix + action.Id);
        }
        settings.Save();
        input.Bindings = content.Clone();
        Version++;
    }

    /// <summary>"SPACE", "A / LEFT": the action's keys as the hints show them.</summary>
    public string KeyText(BindableAction action, string separator = " / ")
    {
        var keys = KeysOf(action);
        if (keys.Count == 0) return "-";
        var text = new StringBuilder();
        for (var i = 0; i < keys.Count; i++)
        {
            if (i > 0) text.Append(separator);
            text.Append(BindingNames.Key(keys[i]));
        }
        return text.ToString();
    }

    /// <summary>The first key alone, for the short hints over the run ("[SPACE]").</summary>
    public string FirstKeyText(string id)
    {
        var keys = KeysOf(Find(id));
        return keys.Count == 0 ? "-" : BindingNames.Key(keys[0]);
    }

    public string PadText(BindableAction action, string separator = " / ")
    {
        var pad = PadOf(action);
        if (pad.Count == 0) return "-";
        var text = new StringBuilder();
        for (var i = 0; i < pad.Count; i++)
        {
            if (i > 0) text.Append(separator);
            text.Append(BindingNames.Pad(pad[i]));
        }
        return text.ToString();
    }

    /// <summary>The player's stored choices as "key=value" lines, for a replay to carry; empty when there are none.</summary>
    public static string StoredChoices(SettingsStore settings)
    {
        var text = new StringBuilder();
        foreach (var action in Actions)
        {
            foreach (var key in new[] { KeysPrefix + action.Id, PadPrefix + action.Id })
                if (settings.HasKey(key)) text.Append(key).Append('=').Append(settings.GetString(key)).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Puts choices written by <see cref="StoredChoices"/> into <paramref name="settings"/>; lines that are not binding choices are ignored.</summary>
    public static void RestoreChoices(SettingsStore settings, string choices)
    {
        foreach (var line in choices.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = line.IndexOf('=');
            if (equals <= 0) continue;
            var key = line[..equals];
            if (!key.StartsWith(KeysPrefix, StringComparison.Ordinal) && !key.StartsWith(PadPrefix, StringComparison.Ordinal)) continue;
            settings.SetString(key, line[(equals + 1)..]);
        }
    }

    /// <summary>The content's bindings with <paramref name="choices"/> laid over them instead of the player's: what a replay was flown with.</summary>
    public InputBindings WithChoices(string choices)
    {
        var stored = new SettingsStore();
        RestoreChoices(stored, choices);
        var bindings = content.Clone();
        foreach (var action in Actions) ApplyStored(bindings, stored, action);
        return bindings;
    }

    private void Commit(InputBindings bindings)
    {
        settings.Save();
        input.Bindings = bindings;
        Version++;
    }

    private void Store(BindableAction action, InputBindings bindings)
    {
        settings.SetString(KeysPrefix + action.Id, string.Join(",", KeyList(bindings, action)!));
        settings.SetString(PadPrefix + action.Id, string.Join(",", PadList(bindings, action)!));
    }

    /// <summary>A stored list replaces the content's; names that no longer parse are skipped, and a list with nothing usable is ignored.</summary>
    private void ApplyStored(InputBindings bindings, BindableAction action) => ApplyStored(bindings, settings, action);

    private static void ApplyStored(InputBindings bindings, SettingsStore settings, BindableAction action)
    {
        var keys = KeyList(bindings, action);
        if (keys is not null && settings.HasKey(KeysPrefix + action.Id))
        {
            var parsed = new List<Key>();
            foreach (var name in settings.GetString(KeysPrefix + action.Id).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (KeyNames.TryParse(name, out var key) && key != Key.Escape && !parsed.Contains(key)) parsed.Add(key);
            if (parsed.Count > 0 || settings.GetString(KeysPrefix + action.Id).Length == 0)
            {
                keys.Clear();
                keys.AddRange(parsed);
            }
        }
        var pad = PadList(bindings, action);
        if (pad is not null && settings.HasKey(PadPrefix + action.Id))
        {
            var parsed = new List<PadButton>();
            foreach (var name in settings.GetString(PadPrefix + action.Id).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (Enum.TryParse<PadButton>(name, out var button) && Enum.IsDefined(button) && !int.TryParse(name, out _) && !parsed.Contains(button))
                    parsed.Add(button);
            if (parsed.Count > 0 || settings.GetString(PadPrefix + action.Id).Length == 0)
            {
                pad.Clear();
                pad.AddRange(parsed);
            }
        }
    }

    private static List<Key>? KeyList(InputBindings bindings, BindableAction action)
    {
        if (!action.IsAxis) return bindings.FindButton(action.Name)?.Keys;
        var axis = bindings.FindAxis(action.Name);
        return axis is null ? null : action.Direction < 0 ? axis.NegativeKeys : axis.PositiveKeys;
    }

    private static List<PadButton>? PadList(InputBindings bindings, BindableAction action)
    {
        if (!action.IsAxis) return bindings.FindButton(action.Name)?.PadButtons;
        var axis = bindings.FindAxis(action.Name);
        return axis is null ? null : action.Direction < 0 ? axis.NegativePadButtons : axis.PositivePadButtons;
    }
}
