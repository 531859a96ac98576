using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Replays;

/// <summary>The main menu's daily button: "DAILY 24 DEC 2026", and "PRACTICE" once the day's attempt is flown. Set each time the menu opens.</summary>
public sealed class DailyButtonText : Component
{
    public Text? label;

    protected override void OnEnable()
    {
        var director = Scene.Services.TryGet<ReplayDirector>();
        if (label is null || director is null) return;
        var today = director.UtcToday();
        label.Value = "DAILY  " + ReplayActions.DayText(today) + (director.Daily.IsOpen(today) ? "" : "  PRACTICE");
    }
}
