using System.Numerics;
using Voidbore.Game.Input;
using Voidbore.Game.Pictures;
using Voidbore.Game.Replays;
using Voidbore.Game.Scores;
using Voidbore.Game.Shell;
using Voidbore.Game.Util;
using Voidbore.Runtime;
using Voidbore.Runtime.Audio;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Composition;

/// <summary>
/// Builds the menu, settings, game-over and highscore windows under the canvas, laid out on the
/// 1280×720 reference screen. Each window is built detached and inactive, so that it wakes (and takes
/// its design colours) the first time the controller enters it. Texts follow the device: keys and
/// pads on the desktop and TV, taps on phones.
/// </summary>
public static class WindowsContent
{
    public const string MainMenuName = GameController.MainMenuWindow;
    public const string SettingsName = "Settings";
    public const string SubmitScoreName = GameController.SubmitScoreWindow;
    public const string HighscoreName = GameController.HighscoreWindow;

    /// <summary>The main menu's button for the day's run that is the same for every player.</summary>
    public const string DailyButtonName = "Daily";

    /// <summary>The run screen's window name, which the Play button passes on.</summary>
    public const string RunScreenName = RunScreenContent.WindowName;

    // The palette: the shell's navy frames, cyan and violet accents as in the logo, warm for what went wrong.
    internal static readonly Color PanelTint = new(1f, 1f, 1f, 0.9f);
    private static readonly Color StripeColor = new(0.35f, 0.86f, 1f, 0.07f);
    internal static readonly Color Accent = new(0.35f, 0.86f, 1f, 1f);
    private static readonly Color AccentViolet = new(0.72f, 0.45f, 1f, 1f);
    internal static readonly Color Warm = new(1f, 0.78f, 0.36f, 1f);
    internal static readonly Color TextBright = new(0.93f, 0.97f, 1f, 1f);
    internal static readonly Color TextDim = new(0.62f, 0.72f, 0.86f, 1f);
    private static readonly Color OffShade = new(0.01f, 0.01f, 0.03f, 0.62f);

    // Buttons carry their full colour and are dimmed while idle, so the selected one stands out.
    internal static readonly ColorBlock ButtonTints = new()
    {
        Normal = new Color(0.42f, 0.48f, 0.62f, 1f),
        Highlighted = new Color(0.85f, 0.92f, 1f, 1f),
        Pressed = new Color(0.70f, 0.78f, 0.90f, 1f),
        Selected = Color.White,
        Disabled = new Color(0.3f, 0.3f, 0.3f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.08f,
    };

    public static void Build(GameContext context)
    {
        var canvas = context.Named["Canvas"];
        var device = context.Engine.Device;
        var touch = device.IsMobilePlatform;

        Attach(context, canvas, BuildMainMenu(context, touch, device.IsDesktop));
        Attach(context, canvas, BuildSettings(context));
        foreach (var page in SettingsContent.BuildPages(context)) Attach(context, canvas, page);
        Attach(context, canvas, BuildSubmitScore(context, touch));
        Attach(context, canvas, BuildHighscore(touch));
    }

    private static void Attach(GameContext context, Entity canvas, Entity window)
    {
        window.SetActive(false);
        window.SetParent(canvas);
        context.Named[window.Name] = window;
    }

    // ---- main menu ----

    private static Entity BuildMainMenu(GameContext context, bool touch, bool desktop)
    {
        var window = Window(MainMenuName);
        var menu = window.AddComponent<IntroScreenUI>();

        // The overlay draws the logo above; the menu keeps that area clear and adds the tag line.
        Label(window, "Tagline", "BORE THROUGH THE VOID", 22, Accent, HorizontalAlign.Center, bold: true)
            .Layout().Set(Center, Center, Center, new Vector2(0, 100), new Vector2(900, 30));

        // One column of equal buttons between the tag line and the ship, which waits below them in
        // the tube; the slot under the last one is kept free. Only the focus mark says which is chosen.
        var buttons = new List<(string name, string label, Action click)>
        {
            ("Play", "PLAY", () => menu.ButtonPress(RunScreenName)),
            ("SettingsButton", "SETTINGS", () => menu.ButtonPress(SettingsName)),
            ("HighscoresButton", "HIGHSCORES", () => menu.ButtonPress(HighscoreName)),
            (DailyButtonName, "DAILY", () => ReplayActions.PlayDaily(context.Scene, menu)),
        };
        var y = MenuTop;
        Button? first = null;
        foreach (var (name, label, click) in buttons)
        {
            var button = MenuButton(Node(window, name, Center, new Vector2(0, y), MenuButtonSize), label, 26, click);
            first ??= button;
            y -= MenuPitch;
        }
        menu.defaultButton = first;
        // The daily button names its day, and says when the day's attempt is flown.
        var daily = window.Find(DailyButtonName)!;
        var dayLabel = daily.Find("Label")!.GetComponent<Text>()!;
        daily.AddComponent<DailyButtonText>().label = dayLabel;

        // Quitting is not a choice to fall on by accident: it waits in the corner (desktop only).
        if (desktop)
            MenuButton(Node(window, "Quit", new Vector2(1, 1), new Vector2(-40, -20), new Vector2(150, 44)), "QUIT", 20, () => RequestQuit(context));

        BuildMessageBox(context, window);
        if (context.Options.Version.Length > 0)
            Label(window, "Version", "v" + context.Options.Version, 13, TextDim, HorizontalAlign.Right)
                .Layout().Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-12, 12), new Vector2(360, 18));

        Label(window, "Controls", touch ? "TAP A BUTTON TO CHOOSE" : "ARROWS, STICK OR D-PAD TO CHOOSE   |   ENTER OR A TO CONFIRM",
                15, TextDim, HorizontalAlign.Center)
            .Layout().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(1200, 22));
        return window;
    }

    /// <summary>
    /// Tips and quotes on the main menu, where a player waits between runs: the box sits in the
    /// menu's window, so it fades with it and its message tasks stop when the menu is left.
    /// </summary>
    private static void BuildMessageBox(GameContext context, Entity window)
    {
        var box = Node(window, "Messages", new Vector2(0.5f, 0), new Vector2(0, 46), new Vector2(980, 62));
        Frame(box, "MessageFrame");
        var text = Label(box, "MessageText", "", 19, TextBright, HorizontalAlign.Center, VerticalAlign.Middle);
        text.Layout().Stretch(24, 6, 24, 6);

        var animator = box.AddComponent<Animator>();
        var rect = box.GetComponent<RectTransform>()!;
        var shownAt = rect.AnchoredPosition;
        void Place(float shown)
        {
            var eased = shown * shown * (3 - 2 * shown);
            rect.AnchoredPosition = shownAt + new Vector2(0, (1 - eased) * -190f);
            box.LocalScale = new Vector3(1, 0.2f + 0.8f * eased, 1);
        }
        animator.AddClip(AnimatorClip.WhenBool(MessageController.ShowParameter, true, 0.35f, t => Place(t)));
        animator.AddClip(AnimatorClip.WhenBool(MessageController.ShowParameter, false, 0.35f, t => Place(1 - t)));
        Place(0);

        var messages = box.AddComponent<MessageController>();
        var folder = Path.Combine(context.Options.ContentRoot, "messages");
        messages.quotes = TextAsset.FromFile(Path.Combine(folder, "quotes.txt"));
        messages.tips = TextAsset.FromFile(Path.Combine(folder, "tips.txt"));
        box.AddComponent<MessageCues>();
    }

    // ---- settings ----

    private static Entity BuildSettings(GameContext context)
    {
        var window = Window(SettingsName);
        var settings = window.AddComponent<SettingsUI>();
        settings.mixer = context.Engine.Audio;
        settings.sample = SampleSource(window, context.Engine);

        Backdrop(window, new Vector2(0, 10), new Vector2(1000, 560));
        Label(window, "Title", "SETTINGS", 48, TextBright, HorizontalAlign.Center, bold: true)
            .Layout().Set(Center, Center, Center, new Vector2(0, 222), new Vector2(800, 60));
        Label(window, "Subtitle", "A DIMMED TILE IS SWITCHED OFF", 17, TextDim, HorizontalAlign.Center)
            .Layout().Set(Center, Center, Center, new Vector2(0, 176), new Vector2(800, 24));

        settings.sfx = ToggleTile(window, "Sfx", "SOUND\nEFFECTS", new Vector2(-250, 20), settings.ToggleSfx);
        settings.music = ToggleTile(window, "Music", "MUSIC", new Vector2(0, 20), settings.ToggleMusic);
        settings.other = ToggleTile(window, "Other", SettingsUI.FullScreenLabel, new Vector2(250, 20), settings.ToggleOther);
        settings.defaultSelected = settings.sfx;

        SettingsContent.PageButtons(window, settings);
        MenuButton(Node(window, "Back", Center, new Vector2(0, -196), new Vector2(300, 50)), "BACK", 26,
            () => settings.ButtonPress(MainMenuName));
        return window;
    }

    /// <summary>The main menu's column: the first button's centre above the screen's, the size, and the distance between centres.</summary>
    public const float MenuTop = 60f;
    public const float MenuPitch = 54f;
    private static readonly Vector2 MenuButtonSize = new(340, 46);

    /// <summary>A square tile: its label first (the settings window renames the third one), a state word, and a shade while ticked.</summary>
    private static Toggle ToggleTile(Entity window, string name, string label, Vector2 position, Action<bool> changed)
    {
        var tile = Node(window, name, Center, position, new Vector2(210, 210));
        var face = tile.AddComponent<Image>();
        Slice(face);
        var focus = FocusMark(tile);
        Label(tile, "Label", label, 30, TextBright, HorizontalAlign.Center, VerticalAlign.Middle, bold: true)
            .Layout().Stretch(8, 60, 8, 20);
        var shade = Panel(tile, "Shade", OffShade);
        shade.Layout().Stretch();
        Slice(shade);
        shade.RaycastTarget = false;
        var state = Label(tile, "State", "ON", 24, TextBright, HorizontalAlign.Center, VerticalAlign.Middle, bold: true);
        state.Layout().Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(0, 34));

        var toggle = tile.AddComponent<Toggle>();
        toggle.TargetGraphic = face;
        toggle.Colors = ButtonTints;
        toggle.FocusGraphic = focus;
        toggle.Checkmark = shade;
        toggle.StateShown = off => state.Value = off ? "OFF" : "ON";
        toggle.OnValueChanged = changed;
        shade.Enabled = false;
        return toggle;
    }

    // ---- game over and name entry ----

    private static Entity BuildSubmitScore(GameContext context, bool touch)
    {
        var window = Window(SubmitScoreName);
        var submit = window.AddComponent<SubmitScoreUI>();
        // The world stands frozen behind the panels, and the overlay's cover eases in game time: dim it here.
        Dim(window);
        ScoreCaption(window, "YOUR SCORE");

        // The overlay shows the run's score and the dimmed logo above; the window keeps below them.
        Label(window, "Title", "SHIP LOST", 40, Warm, HorizontalAlign.Center, VerticalAlign.Middle, bold: true)
            .Layout().Set(Center, Center, Center, new Vector2(0, 50), new Vector2(900, 48));

        // Left: what would have saved the ship, and the credits.
        submit.laserHint = HintBlock(window, "LaserHint", "SHOOT IT DOWN", touch
            ? "Small hazards break under the laser. Tap the middle of the screen to fire: every kill is one more point."
            : "Small hazards break under the laser. Press {laser} to fire: every kill is one more point.");
        submit.shieldHint = HintBlock(window, "ShieldHint", "RAISE THE SHIELD", touch
            ? "Bullets break on the shield. Tap the top-left corner when a shooter opens fire."
            : "Bullets break on the shield. Press {shield} when a shooter opens fire.");
        submit.boostHint = HintBlock(window, "BoostHint", "BOOST THROUGH", touch
            ? "Armoured slabs hit for five. Tap the top-right corner to boost and punch straight through them."
            : "Armoured slabs hit for five. Press {booster} to boost and punch straight through them.");

        var credits = Node(window, "Credits", Center, new Vector2(-300, -234), new Vector2(520, 132));
        Frame(credits, "CreditsFrame");
        Label(credits, "CreditsTitle", "VOIDBORE", 22, AccentViolet, HorizontalAlign.Left, bold: true)
            .Layout().Stretch(20, 86, 20, 14);
        Label(credits, "CreditsText",
                "Design, code, pictures, music and sound by the Voidbore crew.\nEvery picture and every note is made by the game itself.\nThanks for flying.",
                16, TextDim, HorizontalAlign.Left)
            .Layout().Stretch(20, 12, 20, 46);
        submit.credits = credits;

        // Right: the name.
        var entry = Node(window, "NameEntry", Center, new Vector2(300, -150), new Vector2(520, 300));
        Frame(entry, "EntryFrame");
        var prompt = Label(entry, "TypeName", touch ? "TAP TO TYPE YOUR NAME" : "TYPE YOUR NAME", 24, Accent, HorizontalAlign.Center, bold: true);
        prompt.Layout().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-40, 34));
        var blink = prompt.Entity.AddComponent<TypeNamePlaceholder>();
        submit.typeName = prompt;

        var fieldEntity = Node(entry, "NameField", new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(440, 68));
        var fieldFace = fieldEntity.AddComponent<Image>();
        Slice(fieldFace);
        var fieldText = Label(fieldEntity, "Text", "", 34, TextBright, HorizontalAlign.Center, VerticalAlign.Middle, bold: true);
        fieldText.Wrap = false;
        fieldText.Layout().Stretch(14, 4, 14, 4);
        var placeholder = Label(fieldEntity, "Placeholder", "NAME", 34, new Color(0.45f, 0.52f, 0.66f, 1f), HorizontalAlign.Center, VerticalAlign.Middle);
        placeholder.Layout().Stretch(14, 4, 14, 4);
        var field = fieldEntity.AddComponent<InputField>();
        field.TargetGraphic = fieldFace;
        field.Colors = ButtonTints with { Normal = new Color(0.75f, 0.8f, 0.9f, 1f) };
        field.TextComponent = fieldText;
        field.Placeholder = placeholder;
        field.CharacterLimit = NameLimit;
        field.AcceptCharacter = NameRule.AcceptsCharacter;
        // A long name shrinks to fit its box rather than running out of it.
        fieldText.MinFontSize = 14;
        var keyboardField = fieldEntity.AddComponent<KeyboardField>();
        submit.input = field;
        blink.field = field;

        submit.notice = Label(entry, "Notice", "", 16, Warm, HorizontalAlign.Center, VerticalAlign.Middle, bold: true);
        submit.notice.Layout().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -149), new Vector2(-24, 22));

        var controller = () => context.Scene.FindComponent<Controller>();
        MenuButton(Node(entry, "SubmitButton", new Vector2(0.5f, 0), new Vector2(-112, 74), new Vector2(208, 56)), "SUBMIT", 26,
            () => controller()?.PressSubmit());
        MenuButton(Node(entry, "SkipButton", new Vector2(0.5f, 0), new Vector2(112, 74), new Vector2(208, 56)), "SKIP", 26,
            () => controller()?.PressSkip());
        Bound(Label(entry, "Keys", touch ? "YOUR NAME GOES ON THE GLOBAL BOARD" : "{submit} OR {submit.pad}: SUBMIT     ESC OR {skip.pad}: SKIP     Y: KEYS", 15, TextDim, HorizontalAlign.Center))
            .Layout().Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(-40, 22));

        // Beside the title: the run just flown, to watch again before it is named.
        var watch = MenuButton(Node(window, "WatchButton", Center, new Vector2(420, 56), new Vector2(220, 48)), "WATCH", 24,
            () => ReplayActions.Watch(context.Scene, submit, context.Scene.Services.TryGet<ReplayDirector>()?.LastReplay));
        Label(window, "WatchKeys", touch ? "SEE THE RUN AGAIN" : "F2 OR X: SEE THE RUN AGAIN", 14, TextDim, HorizontalAlign.Center, VerticalAlign.Middle)
            .Layout().Set(Center, Center, Center, new Vector2(420, 20), new Vector2(300, 22));
        window.AddComponent<WatchShortcut>().button = watch;

        KeyboardContent.Build(window, keyboardField);
        return window;
    }

    /// <summary>As long as the score service takes: a longer name would be kept locally but refused globally.</summary>
    public const int NameLimit = 24;

    private static Entity HintBlock(Entity window, string name, string title, string body)
    {
        var block = Node(window, name, Center, new Vector2(-300, -72), new Vector2(520, 180));
        Frame(block, "HintFrame");
        Label(block, "HintLabel", "NEXT TIME", 16, TextDim, HorizontalAlign.Left, bold: true)
            .Layout().Stretch(22, 144, 22, 14);
        Label(block, "HintTitle", title, 32, Warm, HorizontalAlign.Left, bold: true)
            .Layout().Stretch(22, 98, 22, 38);
        Bound(Label(block, "HintText", body, 20, TextBright, HorizontalAlign.Left))
            .Layout().Stretch(22, 12, 22, 86);
        return block;
    }

    /// <summary>Braced action names in the label become the player's keys when its window opens; the shipped keys stand until then.</summary>
    private static Text Bound(Text label)
    {
        var template = label.Value ?? "";
        if (!template.Contains('{')) return label;
        var bound = label.Entity.AddComponent<BoundText>();
        bound.template = template;
        bound.label = label;
        label.Value = template.Replace("{laser}", "SPACE").Replace("{shield}", "Q").Replace("{booster}", "E")
            .Replace("{submit}", "ENTER").Replace("{submit.pad}", "A").Replace("{skip.pad}", "B");
        return label;
    }

    // ---- highscores ----

    private static Entity BuildHighscore(bool touch)
    {
        var window = Window(HighscoreName);
        var highscore = window.AddComponent<HighscoreUI>();
        Dim(window);
        highscore.scoreCaption = ScoreCaption(window, HighscoreUI.LastRunCaption);

        // The top band, around the overlay's number and the dimmed logo: the title and the player's rank
        // at the left, the way back at the right, the list's legend under the logo.
        var side = Node(window, "Side", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1280, 300));
        Label(side, "Title", "HIGHSCORES", 40, TextBright, HorizontalAlign.Left, bold: true)
            .Layout().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(26, -22), new Vector2(300, 50));
        highscore.rankText = Label(side, "Rank", "", 24, Accent, HorizontalAlign.Left, VerticalAlign.Middle, bold: true);
        highscore.rankText.Layout().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(26, -86), new Vector2(260, 34));
        var best = Node(side, "NewBest", new Vector2(0, 1), new Vector2(140, -150), new Vector2(260, 56));
        best.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        highscore.newBest = Label(best, "Text", HighscoreUI.NewBestText, 40, Warm, HorizontalAlign.Center, VerticalAlign.Middle, bold: true);
        highscore.newBest.Layout().Stretch();
        highscore.boardSubtitle = Label(side, "Subtitle", HighscoreUI.MergedSubtitle, 14, TextDim, HorizontalAlign.Center, VerticalAlign.Middle);
        highscore.boardSubtitle.Layout().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(1000, 20));
        var back = MenuButton(Node(side, "Back", new Vector2(1, 1), new Vector2(-40, -22), new Vector2(210, 50)), "BACK", 24,
            () => side.Scene?.FindComponent<Controller>()?.PressSkip());
        // Beside the way back, for pointer and touch; keys switch with Left and Right, since Submit on a
        // button here would leave the window.
        var daily = MenuButton(Node(side, "Daily", new Vector2(1, 1), new Vector2(-40, -112), new Vector2(210, 46)), "DAILY", 22,
            () => highscore.ToggleDaily());
        daily.Navigation = Voidbore.Runtime.UI.Navigation.None;
        back.Navigation = new Voidbore.Runtime.UI.Navigation { Mode = Voidbore.Runtime.UI.NavigationMode.Vertical };
        // Under the way back and the daily switch: which list is on show, and what the mark beside a row means.
        highscore.boardTitle = Label(side, "Board", HighscoreUI.MergedTitle, 20, TextBright, HorizontalAlign.Right, bold: true);
        highscore.boardTitle.Layout().Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-40, -166), new Vector2(300, 28));
        Label(side, "Legend", HighscoreUI.VerifiedMark + " VERIFIED REPLAY", 15, Accent, HorizontalAlign.Right)
            .Layout().Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-40, -198), new Vector2(300, 22));
        Label(side, "Keys", touch ? "TAP BACK TO RETURN" : "ENTER, BACKSPACE, ESC, A OR B: BACK\nLEFT / RIGHT: DAILY", 13, TextDim, HorizontalAlign.Right)
            .Layout().Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -78), new Vector2(300, 32));
        highscore.defaultSelected = back;

        // Under the title and the rank: the local entries whose runs are kept, to watch.
        var replays = side.AddComponent<LocalReplayButtons>();
        replays.window = highscore;
        replays.buttons = new Button[3];
        replays.labels = new Text[3];
        for (var i = 0; i < replays.buttons.Length; i++)
        {
            var slot = i;
            var button = MenuButton(Node(side, "WatchEntry" + i, new Vector2(0, 1), new Vector2(26, -186 - i * 38), new Vector2(300, 34)), "WATCH", 16,
                () => replays.Watch(slot));
            replays.buttons[i] = button;
            replays.labels[i] = button.Entity.Find("Label")!.GetComponent<Text>()!;
        }


        // Below the logo, never over it: the 40 rows in two blocks of 20, each in aligned columns of
        // rank, name and score. The second block shows the same column texts from row 21 on.
        var list = Node(window, "List", new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(1240, ListHeight));
        Frame(list, "ListFrame");
        highscore.rowTop = -ListTop + (RowPitch - RowFont) * 0.5f;
        highscore.rowPitch = RowPitch;
        highscore.rowsPerBlock = RowsPerBlock;
        var bands = new List<Image>();
        var empties = new List<Image>();
        var blocks = new[] { ("", 0f), ("More", BlockWidth + BlockGap) };
        foreach (var (suffix, x) in blocks)
        {
            var block = Node(list, "Block" + (suffix.Length == 0 ? "" : suffix), new Vector2(0, 1), new Vector2(16 + x, 0), new Vector2(BlockWidth, ListHeight));
            for (var row = 0; row < RowsPerBlock; row += 2)
            {
                Panel(block, "Stripe" + row, StripeColor).Layout().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1),
                    new Vector2(0, -ListTop - row * RowPitch + (RowPitch - RowFont) * 0.5f), new Vector2(0, RowPitch));
            }
            bands.Add(RowBand(block, "PlayerRow", new Color(0.35f, 0.86f, 1f, 0.32f)));
        }
        var ranks = new System.Text.StringBuilder();
        for (var row = 1; row <= HighscoreUI.Rows; row++) ranks.Append(row).Append(".\n");
        var firstBlock = list.Find("Block")!;
        var moreBlock = list.Find("BlockMore")!;
        Column(firstBlock, "Ranks", ranks.ToString(), 0, 46, HorizontalAlign.Right, TextDim, 0);
        highscore.highscoreNames = Column(firstBlock, "Names", "", 60, NameWidth, HorizontalAlign.Left, TextBright, 0);
        highscore.highscoreMarks = Column(firstBlock, "Marks", "", 60 + NameWidth + 4, 22, HorizontalAlign.Center, Accent, 0);
        highscore.highscoreScores = Column(firstBlock, "Scores", "", BlockWidth - ScoreWidth, ScoreWidth, HorizontalAlign.Right, Accent, 0);
        Column(moreBlock, "Ranks", ranks.ToString(), 0, 46, HorizontalAlign.Right, TextDim, RowsPerBlock);
        highscore.highscoreNamesMore = Column(moreBlock, "Names", "", 60, NameWidth, HorizontalAlign.Left, TextBright, RowsPerBlock);
        highscore.highscoreMarksMore = Column(moreBlock, "Marks", "", 60 + NameWidth + 4, 22, HorizontalAlign.Center, Accent, RowsPerBlock);
        highscore.highscoreScoresMore = Column(moreBlock, "Scores", "", BlockWidth - ScoreWidth, ScoreWidth, HorizontalAlign.Right, Accent, RowsPerBlock);
        // Over the columns: rows without an entry are dimmed (not hidden: the list always shows its 40 rows).
        foreach (var block in new[] { firstBlock, moreBlock }) empties.Add(RowBand(block, "EmptyRows", new Color(0.02f, 0.03f, 0.07f, 0.45f)));
        highscore.playerRow = bands[0];
        highscore.playerRowMore = bands[1];
        highscore.emptyRows = empties[0];
        highscore.emptyRowsMore = empties[1];
        return window;
    }

    private const float ListTop = 12f;
    private const int RowFont = 16;
    private const float RowSpacing = 1.19f;
    private const float RowPitch = RowFont * RowSpacing;
    private const int RowsPerBlock = HighscoreUI.Rows / 2;
    private const float ListHeight = ListTop + RowsPerBlock * RowPitch + 10;
    private const float BlockWidth = 584f;
    private const float BlockGap = 40f;
    private const float NameWidth = 390f;
    private const float ScoreWidth = 130f;

    /// <summary>A column of rows: lines <paramref name="firstLine"/> to the block's last of its text, one per row.</summary>
    private static Text Column(Entity parent, string name, string text, float left, float width, HorizontalAlign align, Color color, int firstLine)
    {
        var label = Label(parent, name, text, RowFont, color, align);
        label.LineSpacing = RowSpacing;
        label.Wrap = false;
        label.FirstLine = firstLine;
        label.MaxLines = RowsPerBlock;
        label.Layout().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1),
            new Vector2(left, -ListTop), new Vector2(width, RowsPerBlock * RowPitch + 4));
        return label;
    }

    /// <summary>A band across a block, placed over rows by the window; off until it is placed.</summary>
    private static Image RowBand(Entity block, string name, Color color)
    {
        var band = Panel(block, name, color);
        band.Layout().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -ListTop), new Vector2(0, RowPitch));
        band.Enabled = false;
        return band;
    }

    // ---- sample sound and quitting ----

    /// <summary>The settings window's own sound source: a short two-note chime on the sound-effects group.</summary>
    internal static AudioSource SampleSource(Entity window, Engine engine)
    {
        var rate = engine.Audio.SampleRate;
        var mono = new float[(int)(rate * 0.32)];
        for (var i = 0; i < mono.Length; i++)
        {
            var t = i / (float)rate;
            var second = t >= 0.09f;
            var frequency = second ? 1318.5f : 987.8f;
            var local = second ? t - 0.09f : t;
            var envelope = MathF.Min(1f, local * 400f) * MathF.Exp(-local * (second ? 11f : 30f));
            mono[i] = 0.32f * envelope * (MathF.Sin(2 * MathF.PI * frequency * t) + 0.25f * MathF.Sin(4 * MathF.PI * frequency * t));
        }
        var source = window.AddComponent<AudioSource>();
        source.Clip = AudioClip.FromMono("settings-sample", mono, rate);
        source.OutputGroupName = AudioSystem.SfxGroupName;
        return source;
    }

    /// <summary>The host closes itself at the end of the frame; the Quit button is offered on the desktop only.</summary>
    private static void RequestQuit(GameContext context)
    {
        context.Engine.Log.Write("Quit requested from the main menu");
        context.Engine.RequestQuit();
    }

    // ---- building blocks ----

    internal static readonly Vector2 Center = new(0.5f, 0.5f);

    internal static RectTransform Layout(this Component component) => component.Entity.GetComponent<RectTransform>()!;

    internal static Entity Window(string name)
    {
        var window = new Entity(name);
        window.AddComponent<RectTransform>().Stretch();
        return window;
    }

    /// <summary>A child with a rectangle anchored at one point of its parent.</summary>
    internal static Entity Node(Entity parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var node = parent.AddChild(name);
        node.AddComponent<RectTransform>().Set(anchor, anchor, anchor, position, size);
        return node;
    }

    /// <summary>The shell's rounded, glowing frame, 9-sliced over the whole parent.</summary>
    internal static Image Frame(Entity parent, string name)
    {
        var image = Panel(parent, name, PanelTint);
        image.Layout().Stretch();
        Slice(image);
        return image;
    }

    internal static void Slice(Image image)
    {
        image.Sprite = ShellArt.Panel;
        image.SliceBorder = new Vector4(ShellArt.PanelBorder);
        image.SliceScale = 0.6f;
    }

    internal static Image Panel(Entity parent, string name, Color color)
    {
        var node = parent.AddChild(name);
        node.AddComponent<RectTransform>();
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    private static readonly Color DimColor = new(0.01f, 0.01f, 0.04f, 0.58f);

    /// <summary>A full-screen shade as the window's first element, so its text reads over any hazard frozen behind it.</summary>
    private static void Dim(Entity window)
    {
        var dim = Panel(window, "Dim", DimColor);
        dim.Layout().Stretch();
    }

    /// <summary>The caption under the overlay's score number, saying whose number it is.</summary>
    private static Text ScoreCaption(Entity window, string caption)
    {
        var label = Label(window, "ScoreCaption", caption, 16, TextDim, HorizontalAlign.Center, VerticalAlign.Middle, bold: true);
        label.Layout().Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(600, 24));
        return label;
    }

    internal static void Backdrop(Entity window, Vector2 position, Vector2 size)
    {
        var frame = Node(window, "Frame", Center, position, size);
        Frame(frame, "FrameEdge");
    }

    internal static Text Label(Entity parent, string name, string text, int size, Color color, HorizontalAlign horizontal,
        VerticalAlign vertical = VerticalAlign.Top, bool bold = false)
    {
        var node = parent.AddChild(name);
        node.AddComponent<RectTransform>();
        var label = node.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.SetAlignment(horizontal, vertical);
        return label;
    }

    internal static Button MenuButton(Entity node, string label, int fontSize, Action click)
    {
        var face = node.AddComponent<Image>();
        Slice(face);
        var focus = FocusMark(node);
        Label(node, "Label", label, fontSize, TextBright, HorizontalAlign.Center, VerticalAlign.Middle, bold: true)
            .Layout().Stretch();
        var button = node.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Colors = ButtonTints;
        button.FocusGraphic = focus;
        button.OnClick = click;
        return button;
    }

    private static readonly Color FocusFill = new(0.30f, 0.80f, 1f, 0.42f);
    private static readonly Color FocusEdge = new(0.55f, 0.95f, 1f, 1f);

    /// <summary>
    /// The focus mark: the face filled with the accent and ringed by a bright frame a little outside it,
    /// with a marker at each side. Under the label, over the face; shown only while selected.
    /// </summary>
    private static Image FocusMark(Entity node)
    {
        var fill = Panel(node, "Focus", FocusFill);
        fill.Layout().Stretch(3, 3, 3, 3);
        fill.Sprite = ShellArt.White;
        var ring = Panel(fill.Entity, "Ring", FocusEdge);
        ring.Layout().Stretch(-9, -9, -9, -9);
        Slice(ring);
        foreach (var (name, side) in new[] { ("Left", 0f), ("Right", 1f) })
        {
            var marker = Panel(fill.Entity, "Marker" + name, FocusEdge);
            marker.Sprite = ShellArt.White;
            marker.Layout().Set(new Vector2(side, 0.5f), new Vector2(side, 0.5f), new Vector2(0.5f, 0.5f),
                new Vector2(side == 0 ? -26 : 26, 0), new Vector2(10, 10));
        }
        return fill;
    }
}
