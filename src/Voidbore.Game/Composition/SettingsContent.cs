/*
 * Builds the four settings pages and the buttons that open them. Each page is laid out from the
 * top down by row helpers that share a running y and lower it after each row. A row's callback
 * stores the new value and, where something must react at once, applies it to the device or the
 * scene. The other direction runs through the page's refreshers, which copy stored or device
 * values into the controls without firing those callbacks. BuildControls differs: its rows are
 * buttons that start a rebind on ControlsSettingsUI.
 */
using System.Numerics;
using Voidbore.Game.Input;
using Voidbore.Game.Shell;
using Voidbore.Runtime;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Services;
using Voidbore.Runtime.UI;
using static Voidbore.Game.Composition.WindowsContent;

namespace Voidbore.Game.Composition;

/// <summary>
/// The settings window's pages, laid out like the rest of the shell: a framed list of rows, each a
/// name on the left and its value on the right, chosen with arrows, stick, d-pad, mouse or touch.
/// Every change is stored in the settings file at once and takes effect at once.
/// </summary>
public static class SettingsContent
{
    /// <summary>
    /// Each name is used twice, for the page's window and as the target a page button passes to
    /// ButtonPress, so the constants keep the two in step.
    /// </summary>
    public const string SoundPage = "SoundSettings";
    public const string DisplayPage = "DisplaySettings";
    public const string AccessibilityPage = "AccessibilitySettings";
    public const string ControlsPage = "ControlsSettings";

    /// <summary>
    /// Index 0 means ON. Callbacks get the index and not the word, so swapping these would reverse
    /// the VSync, focus and cursor rows.
    /// </summary>
    private static readonly string[] OnOff = ["ON", "OFF"];
    private const float RowWidth = 760f;
    private const float RowHeight = 46f;
    /// <summary>
    /// The distance between row centres: 46 for the row and 8 for the gap.
    /// </summary>
    private const float RowPitch = 54f;

    /// <summary>The four page buttons under the settings window's tiles.</summary>
    public static void PageButtons(Entity window, SettingsUI settings)
    {
        var pages = new (string Name, string Label, string Window)[]
        {
            ("SoundButton", "SOUND", SoundPage), ("DisplayButton", "DISPLAY", DisplayPage),
            ("AccessibilityButton", "ACCESSIBILITY", AccessibilityPage), ("ControlsButton", "CONTROLS", ControlsPage),
        };
        // Four buttons 226 wide at a step of 238 have their centres at -357, -119, 119 and 357,
        // even about the middle. A fifth page would need a new start and step.
        var x = -357f;
        foreach (var (name, label, target) in pages)
        {
            MenuButton(Node(window, name, Center, new Vector2(x, -126), new Vector2(226, 50)), label, 22, () => settings.ButtonPress(target));
            x += 238f;
        }
    }

    /// <summary>
    /// An iterator, so a page is built only when the caller's enumeration reaches it, and
    /// enumerating the result again would build a second set of windows.
    /// </summary>
    public static IEnumerable<Entity> BuildPages(GameContext context)
    {
        yield return BuildSound(context);
        yield return BuildDisplay(context);
        yield return BuildAccessibility(context);
        yield return BuildControls(context);
    }

    // ---- sound ----

    private static Entity BuildSound(GameContext context)
    {
        var (window, page) = Page<SettingsPageUI>(SoundPage, "SOUND", "LEFT AND RIGHT SET THE LEVEL. THE SWITCHES ON THE SETTINGS PAGE STILL MUTE A GROUP.");
        var engine = context.Engine;
        var sample = SampleSource(window, engine);
        var y = 120f;
        var sfx = SliderRow(window, "SfxLevel", "EFFECTS VOLUME", ref y, 0, 100, 5, v =>
        {
            // Stored first, because ApplyLevels is passed no value; the sample comes last, so that
            // it is heard at the new level.
            Store(engine, PlayerSettings.SfxLevelKey, (int)v);
            ApplyLevels(context.Scene);
            sample.Play();
        }, out var sfxValue);
        // The title music plays behind the menus, so the music level is heard as it moves.
        var music = SliderRow(window, "MusicLevel", "MUSIC VOLUME", ref y, 0, 100, 5, v =>
        {
            Store(engine, PlayerSettings.MusicLevelKey, (int)v);
            ApplyLevels(context.Scene);
        }, out var musicValue);
        // Setting a slider with notification would store the value again and play the sample
        // whenever the page is refreshed. As the callback that writes the percentage is skipped
        // too, the text is written here.
        page.refreshers.Add(() =>
        {
            sfx.SetValueWithoutNotify(PlayerSettings.Level(engine.Settings, PlayerSettings.SfxLevelKey));
            sfxValue.Value = $"{(int)sfx.Value} %";
            music.SetValueWithoutNotify(PlayerSettings.Level(engine.Settings, PlayerSettings.MusicLevelKey));
            musicValue.Value = $"{(int)music.Value} %";
        });
        page.defaultSelected = sfx;
        BackButton(window, page, y);
        return window;
    }

    /// <summary>
    /// Inactive objects are searched as well, since the settings window need not be active while
    /// one of its pages is open. Without a SettingsUI nothing happens.
    /// </summary>
    private static void ApplyLevels(Scene scene) => scene.FindComponent<SettingsUI>(includeInactive: true)?.ApplyLevels();

    // ---- display ----

    private static Entity BuildDisplay(GameContext context)
    {
        var (window, page) = Page<SettingsPageUI>(DisplayPage, "DISPLAY", "F11 OR ALT+ENTER ALSO SWITCHES FULL SCREEN. THE INTERFACE GROWS AS FAR AS EVERY WINDOW STAYS WHOLE.");
        var engine = context.Engine;
        var settings = engine.Settings;
        var y = 170f;
        // The index is cast straight to DisplayMode, and the refresher casts back, so the words
        // must stay in the order of the enum's values.
        var mode = StepperRow(window, "Mode", "WINDOW", ["WINDOWED", "FULL SCREEN", "BORDERLESS"], ref y, i =>
        {
            engine.Device.DisplayMode = (DisplayMode)i;
            PlayerSettings.StoreMode(settings, (DisplayMode)i);
        });
        // The key records that VSync is off, so the index can be stored as it is: ON is 0 and OFF
        // is 1. The device takes the opposite sense, hence i == 0.
        var vsync = StepperRow(window, "VSync", "VSYNC", OnOff, ref y, i =>
        {
            Store(engine, PlayerSettings.VSyncOffKey, i);
            engine.Device.VSync = i == 0;
        });
        // Built from FrameCaps entry by entry, so one index serves for both the word and the
        // value; a cap of 0 reads NONE.
        var capWords = new string[PlayerSettings.FrameCaps.Length];
        for (var i = 0; i < capWords.Length; i++) capWords[i] = PlayerSettings.FrameCaps[i] == 0 ? "NONE" : PlayerSettings.FrameCaps[i] + " FPS";
        var cap = StepperRow(window, "FrameCap", "FRAME CAP", capWords, ref y, i =>
        {
            Store(engine, PlayerSettings.FrameCapKey, PlayerSettings.FrameCaps[i]);
            engine.Device.FrameCap = PlayerSettings.FrameCaps[i];
        });
        var scale = SliderRow(window, "UiScale", "INTERFACE SIZE", ref y, PlayerSettings.MinUiScale, PlayerSettings.MaxUiScale, 10, v =>
        {
            Store(engine, PlayerSettings.UiScaleKey, (int)v);
            // Runs after the store and takes no size, only the engine whose settings now hold it.
            PlayerSettings.ApplyUiScale(engine, context.Scene);
        }, out var scaleValue);
        // This key and the cursor's record that the feature is on, the reverse of the VSync key,
        // so ON at index 0 is stored as 1.
        var focus = StepperRow(window, "FocusPause", "PAUSE WHEN THE WINDOW LOSES FOCUS", OnOff, ref y,
            i => Store(engine, PlayerSettings.FocusPauseKey, i == 0 ? 1 : 0));
        var cursor = StepperRow(window, "HideCursor", "HIDE THE MOUSE CURSOR DURING A RUN", OnOff, ref y,
            i => Store(engine, PlayerSettings.HideCursorKey, i == 0 ? 1 : 0));

        // Reads the device and not the settings, so a switch made outside this page, by keyboard
        // shortcut for instance, shows correctly.
        page.refreshers.Add(() => mode.SetIndexWithoutNotify((int)engine.Device.DisplayMode));
        page.refreshers.Add(() => vsync.SetIndexWithoutNotify(PlayerSettings.On(settings, PlayerSettings.VSyncOffKey) ? 1 : 0));
        // Turns the cap back into its position in the list. IndexOf gives -1 for a value that is
        // not in FrameCaps, so a cap has to come from that array.
        page.refreshers.Add(() => cap.SetIndexWithoutNotify(Array.IndexOf(PlayerSettings.FrameCaps, PlayerSettings.FrameCap(settings))));
        page.refreshers.Add(() =>
        {
            scale.SetValueWithoutNotify(PlayerSettings.UiScale(settings));
            scaleValue.Value = $"{PlayerSettings.UiScale(settings)} %";
        });
        page.refreshers.Add(() => focus.SetIndexWithoutNotify(PlayerSettings.On(settings, PlayerSettings.FocusPauseKey, 1) ? 0 : 1));
        page.refreshers.Add(() => cursor.SetIndexWithoutNotify(PlayerSettings.On(settings, PlayerSettings.HideCursorKey, 1) ? 0 : 1));
        page.defaultSelected = mode;
        BackButton(window, page, y);
        return window;
    }

    // ---- accessibility ----

    private static Entity BuildAccessibility(GameContext context)
    {
        var (window, page) = Page<SettingsPageUI>(AccessibilityPage, "ACCESSIBILITY", "EVERY CHOICE IS STORED AT ONCE; HAZARDS TAKE THEIR LOOK AS THEY APPEAR.");
        var engine = context.Engine;
        var settings = engine.Settings;
        var y = 150f;
        // The chosen index is stored unchanged, so the order of the words gives the number its
        // meaning. Camera shake lists ON first because its key records that shake is off: choosing
        // OFF stores 1.
        var rows = new (string Name, string Label, string Key, string[] Words)[]
        {
            ("ReducedFlashing", "REDUCED FLASHING", PlayerSettings.ReducedFlashingKey, ["OFF", "ON"]),
            ("CameraShake", "CAMERA SHAKE", PlayerSettings.CameraShakeOffKey, ["ON", "OFF"]),
            ("HighContrast", "HIGH-CONTRAST HAZARDS (OUTLINES)", PlayerSettings.HighContrastKey, ["OFF", "ON"]),
            ("Palette", "COLOURS OF BARS AND HAZARDS", PlayerSettings.PaletteKey, ["DEFAULT", "COLOUR-VISION SAFE"]),
        };
        Selectable? first = null;
        foreach (var (name, label, key, words) in rows)
        {
            var row = StepperRow(window, name, label, words, ref y, i => Store(engine, key, i));
            // Any stored value other than 1 shows the first word.
            page.refreshers.Add(() => row.SetIndexWithoutNotify(settings.GetInt(key) == 1 ? 1 : 0));
            first ??= row;
        }
        page.defaultSelected = first;
        BackButton(window, page, y);
        return window;
    }

    // ---- controls ----

    private static Entity BuildControls(GameContext context)
    {
        // Used as the page's subtitle and as its idlePrompt, so the line can return to the same
        // wording after a rebind has changed it.
        const string idle = "CHOOSE AN ACTION, THEN PRESS ITS NEW KEY OR PAD BUTTON";
        var (window, page) = Page<ControlsSettingsUI>(ControlsPage, "CONTROLS", idle);
        // Finds the label that Page has just made, by its name; if that name changed, the prompt
        // would be null.
        page.prompt = window.Find("Subtitle")?.GetComponent<Text>();
        page.idlePrompt = idle;
        // The heads line up with the columns below: this box starts at 50 - 100 = -50, and a row
        // starts at -380 with its keys inset by 330, also -50. The pad column meets its head at
        // 160 in the same way.
        Label(window, "KeysHead", "KEYS", 16, TextDim, HorizontalAlign.Left, bold: true)
            .Layout().Set(Center, Center, Center, new Vector2(50, 196), new Vector2(200, 20));
        Label(window, "PadHead", "PAD", 16, TextDim, HorizontalAlign.Left, bold: true)
            .Layout().Set(Center, Center, Center, new Vector2(240, 196), new Vector2(160, 20));
        var y = 160f;
        Selectable? first = null;
        foreach (var action in PlayerBindings.Actions)
        {
            // One row for each action, 40 high at a step of 44, so the number of actions decides
            // how far down the buttons below will sit.
            var node = Node(window, "Bind_" + action.Id, Center, new Vector2(0, y), new Vector2(RowWidth, 40));
            var face = node.AddComponent<Image>();
            Slice(face);
            Label(node, "Label", action.Label, 20, TextBright, HorizontalAlign.Left, VerticalAlign.Middle, bold: true).Layout().Stretch(20, 0, 440, 0);
            // Key and pad texts start empty; they go into page.rows with their action, and
            // ShowBindings, registered below as a refresher, is what brings them up to date.
            var keys = Label(node, "Keys", "", 20, Accent, HorizontalAlign.Left, VerticalAlign.Middle, bold: true);
            keys.Layout().Stretch(330, 0, 210, 0);
            var pad = Label(node, "Pad", "", 20, Accent, HorizontalAlign.Left, VerticalAlign.Middle, bold: true);
            pad.Layout().Stretch(540, 0, 12, 0);
            var button = node.AddComponent<Button>();
            button.TargetGraphic = face;
            button.Colors = ButtonTints;
            var chosen = action;
            button.OnClick = () => page.BeginRebind(chosen);
            page.rows.Add((action, keys, pad));
            first ??= button;
            y -= 44f;
        }
        page.refreshers.Add(page.ShowBindings);
        page.defaultSelected = first;
        // By now y is one step below the last row. With six actions it would be 160 - 264 = -104,
        // which puts both buttons at -118. At 300 wide and 160 either side of the middle, they
        // leave 20 between them.
        MenuButton(Node(window, "Reset", Center, new Vector2(-160, y - 14), new Vector2(300, 46)), "RESET TO DEFAULTS", 20, page.ResetToDefaults);
        MenuButton(Node(window, "Back", Center, new Vector2(160, y - 14), new Vector2(300, 46)), "BACK", 22,
            () => page.ButtonPress(SettingsPageUI.ReturnWindow));
        return window;
    }

    // ---- rows ----

    private static (Entity Window, T Page) Page<T>(string name, string title, string subtitle) where T : SettingsPageUI, new()
    {
        // Common start of the four pages. The type parameter lets the controls page use its own
        // subclass while sharing the frame, title and subtitle; rows and the default selection are
        // left to the caller.
        var window = Window(name);
        var page = window.AddComponent<T>();
        Backdrop(window, new Vector2(0, 0), new Vector2(880, 600));
        Label(window, "Title", title, 44, TextBright, HorizontalAlign.Center, bold: true)
            .Layout().Set(Center, Center, Center, new Vector2(0, 262), new Vector2(820, 54));
        Label(window, "Subtitle", subtitle, 16, TextDim, HorizontalAlign.Center)
            .Layout().Set(Center, Center, Center, new Vector2(0, 222), new Vector2(820, 22));
        return (window, page);
    }

    /// <summary>
    /// The callback receives the index of the chosen word. At least one word is needed, since the
    /// first is shown until a refresher sets the real one. Lowering y by reference is what makes
    /// the next row land below this one.
    /// </summary>
    private static Stepper StepperRow(Entity window, string name, string label, string[] words, ref float y, Action<int> changed)
    {
        var node = Row(window, name, label, y, out var face);
        var value = Label(node, "Value", words[0], 22, Accent, HorizontalAlign.Right, VerticalAlign.Middle, bold: true);
        value.Layout().Stretch(400, 0, 20, 0);
        var stepper = node.AddComponent<Stepper>();
        stepper.TargetGraphic = face;
        stepper.Colors = ButtonTints;
        stepper.Options = words;
        stepper.ValueText = value;
        stepper.OnValueChanged = changed;
        y -= RowPitch;
        return stepper;
    }

    private static Slider SliderRow(Entity window, string name, string label, ref float y, float min, float max, float step,
        Action<float> changed, out Text valueText)
    {
        var node = Row(window, name, label, y, out var face);
        var track = Panel(node, "Track", new Color(0.08f, 0.1f, 0.2f, 1f));
        // The track ends 110 from the row's right edge, and the value takes the span from 18 to
        // 102, so 8 units separate them.
        track.Layout().Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(260, 14));
        var fill = Panel(track.Entity, "Fill", Accent);
        fill.Layout().Stretch();
        fill.FillMethod = FillMethod.Horizontal;
        var value = Label(node, "Value", "", 22, Accent, HorizontalAlign.Right, VerticalAlign.Middle, bold: true);
        value.Layout().Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(84, 0));
        var slider = node.AddComponent<Slider>();
        slider.TargetGraphic = face;
        slider.Colors = ButtonTints;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Step = step;
        slider.Fill = fill;
        slider.Track = track;
        // The row keeps its own percentage up to date before calling the page's handler. The text
        // is also returned, because a silent refresh bypasses this callback.
        slider.OnValueChanged = v =>
        {
            value.Value = $"{(int)v} %";
            changed(v);
        };
        valueText = value;
        // Slider rows take 60 units, 6 more than steppers: on the sound page y goes from 120 to 60
        // and then to 0.
        y -= RowPitch + 6;
        return slider;
    }

    /// <summary>
    /// The row's background is handed out as face, to be the control's target graphic, so the
    /// selection tint covers the whole row.
    /// </summary>
    private static Entity Row(Entity window, string name, string label, float y, out Image face)
    {
        var node = Node(window, name, Center, new Vector2(0, y), new Vector2(RowWidth, RowHeight));
        face = node.AddComponent<Image>();
        Slice(face);
        Label(node, "Label", label, 22, TextBright, HorizontalAlign.Left, VerticalAlign.Middle, bold: true).Layout().Stretch(20, 0, 300, 0);
        return node;
    }

    /// <summary>
    /// Stays at -200 on short pages and moves down only when the rows reach further: the sound page
    /// ends with y = 0 and the display page with -160, and both give -200, while y = -210 would
    /// give -220.
    /// </summary>
    private static void BackButton(Entity window, SettingsPageUI page, float y) =>
        MenuButton(Node(window, "Back", Center, new Vector2(0, Math.Min(y - 10, -200)), new Vector2(300, 50)), "BACK", 24,
            () => page.ButtonPress(SettingsPageUI.ReturnWindow));

    /// <summary>
    /// Saves on each change, so a choice does not depend on how the page is left; a slider
    /// therefore writes the settings each time its value changes.
    /// </summary>
    private static void Store(Engine engine, string key, int value)
    {
        engine.Settings.SetInt(key, value);
        engine.Settings.Save();
    }
}
