using Voidbore.Game.Scores;
using Voidbore.Game.Shell;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Replays;

/// <summary>
/// The highscore window's way to watch the local top list: one button for each of the best local
/// entries whose run is still in the replay folder, "WATCH NAME SCORE", refreshed each time it opens.
/// </summary>
public sealed class LocalReplayButtons : Component
{
    public Button[] buttons = [];
    public Text[] labels = [];
    public FadeInUI? window;

    private readonly List<ReplayFile> shown = new();

    protected override void OnEnable()
    {
        shown.Clear();
        var store = Scene.Services.TryGet<ReplayDirector>()?.Store;
        var entries = new List<Highscore.Entry>();
        ScoreText.Read(Engine.Settings.GetString(Highscore.SettingsKey), entries);
        if (store is not null)
        {
            foreach (var entry in entries)
            {
                if (shown.Count >= buttons.Length) break;
                if (store.Find(entry.name, entry.score) is { } stored) shown.Add(stored.Replay);
            }
        }
        for (var i = 0; i < buttons.Length; i++)
        {
            var has = i < shown.Count;
            buttons[i].Entity.SetActive(has);
            if (has && i < labels.Length) labels[i].Value = "WATCH  " + shown[i].PlayerName.ToUpperInvariant() + "  " + shown[i].Result.Score;
        }
    }

    /// <summary>Bound to the <paramref name="slot"/>th button.</summary>
    public void Watch(int slot)
    {
        if (slot < 0 || slot >= shown.Count || window is null) return;
        ReplayActions.Watch(Scene, window, shown[slot]);
    }
}
