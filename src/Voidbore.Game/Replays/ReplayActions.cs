using Voidbore.Game.Composition;
using Voidbore.Game.Shell;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Game.Replays;

/// <summary>What the windows' WATCH and DAILY buttons do.</summary>
public static class ReplayActions
{
    /// <summary>Watches <paramref name="replay"/> from <paramref name="window"/>, which it returns to at the end.</summary>
    public static void Watch(Scene? scene, FadeInUI window, ReplayFile? replay)
    {
        var director = scene?.Services.TryGet<ReplayDirector>();
        if (director is null || replay is null) return;
        director.RequestPlayback(replay);
        director.ReturnWindow = window.Entity.Name;
        window.ButtonPress(RunScreenContent.WindowName);
    }

    /// <summary>Starts the daily run from the main menu.</summary>
    public static void PlayDaily(Scene? scene, FadeInUI menu)
    {
        scene?.Services.TryGet<ReplayDirector>()?.RequestMode(ReplayMode.Daily);
        menu.ButtonPress(RunScreenContent.WindowName);
    }

    /// <summary>"24 DEC 2026": the day as the windows show it, the same in every language.</summary>
    public static string DayText(DateOnly date) =>
        date.ToString("d MMM yyyy", System.Globalization.CultureInfo.InvariantCulture).ToUpperInvariant();
}
