using Voidbore.Game.Ship;
using Voidbore.Game.Tests.Support;
using Voidbore.Game.World;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Tests.Ship;

public sealed class BiomeAnnouncerTests
{
    [Fact]
    public void A_new_biome_is_named_and_swept_in_when_its_marker_reaches_the_ship()
    {
        using var game = TestGame.Boot(seed: 3);
        game.Frames(40);
        var play = UiLayout.GetScreenRect(game.Entity("Canvas/MainMenu/Play")).Center;
        game.Mouse(play, held: true);
        game.Frame();
        game.Mouse(play, held: false);
        game.Ship.godMode = true;
        var announcer = game.Find<BiomeAnnouncer>();
        var tube = game.Service<TubeLook>();

        // The first biome has no marker: it is named as it begins, two seconds into the run.
        Assert.True(game.RunUntil(() => announcer.Announced is not null, 4 * 60));
        var first = announcer.Announced!;
        Assert.Same(first, game.Spawner!.CurrentBiome);
        Assert.Equal(BiomeAnnouncer.TitleOf(first), announcer.title!.Value);
        Assert.True(announcer.title.IsShown);

        // Paused, the name gives way to the pause screen's title, and comes back with the run.
        game.Press(Voidbore.Runtime.Input.Key.P);
        game.Frames(2);
        Assert.True(game.Run.isPaused);
        Assert.False(announcer.title.IsShown);
        game.Press(Voidbore.Runtime.Input.Key.P);
        game.Frames(2);
        Assert.False(game.Run.isPaused);
        Assert.True(announcer.title.IsShown);

        // The next biome begins far ahead; nothing changes until its marker has flown to the ship.
        Assert.True(game.RunUntil(() => !ReferenceEquals(game.Spawner!.CurrentBiome, first), 70 * 60), "no second biome");
        var next = game.Spawner!.CurrentBiome!;
        var marker = game.Scene.Find("biome_" + next.Name)?.GetComponent<FloatingObject>();
        Assert.NotNull(marker);
        Assert.True(marker!.DistanceToShip > 30f);
        Assert.Same(first, announcer.Announced);

        Assert.True(game.RunUntil(() => ReferenceEquals(announcer.Announced, next), 10 * 60), "the biome was never announced");
        Assert.InRange(marker.DistanceToShip, -1.5f, 0.5f);
        Assert.Equal(BiomeAnnouncer.TitleOf(next), announcer.title.Value);
        Assert.Same(next, tube.Biome);

        // Its colours and pattern reach the whole tube within two seconds.
        var arrived = 0;
        while (!float.IsNegativeInfinity(tube.wall!.SweepDepth) && arrived < 200)
        {
            game.Frame();
            arrived++;
        }
        Assert.True(arrived <= 120, $"the sweep took {arrived} frames");
        Assert.Equal(TubeLook.LinesOf(next), tube.wall.Lines);
        Assert.Equal(next.pattern, tube.wall.Pattern);

        // And the name goes again after a moment.
        game.Frames(3 * 60);
        Assert.False(announcer.title.IsShown);
    }
}
