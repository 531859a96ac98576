/*
 * Runs the blinking prompt on a board scene, records the label's text after each of 66 frames,
 * then checks sampled frames and the number of changes.
 */
using Voidbore.Game.Scores;
using Voidbore.Game.Tests.Scores;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Tests.Scores;

public class TypeNamePlaceholderTests
{
    [Fact]
    public void The_label_blinks_an_underscore_every_three_tenths_of_a_second_of_real_time()
    {
        using var scene = new BoardScene();
        var label = scene.Carrier.Entity.AddChild("Prompt").AddComponent<Text>();
        label.Value = "T";
        label.Entity.AddComponent<TypeNamePlaceholder>();
        // Game time stands still, so a blink driven by scaled time would stay on its first text
        // and fail the later samples.
        scene.Engine.Time.TimeScale = 0;

        var seen = new Dictionary<int, string>();
        for (var frame = 1; frame <= 66; frame++)
        {
            scene.Frames(1);
            seen[frame] = label.Value;
        }
        // Sample well inside each 0.3 s step (frames of 1/60 s): 0.02, 0.25, 0.4, 0.55, 0.7, 0.85, 1.05 s.
        Assert.Equal("T_", seen[1]);
        Assert.Equal("T_", seen[15]);
        Assert.Equal("T", seen[24]);
        Assert.Equal("T", seen[33]);
        Assert.Equal("T_", seen[42]);
        Assert.Equal("T_", seen[51]);
        Assert.Equal("T", seen[63]);
        var changes = 0;
        for (var frame = 2; frame <= 66; frame++) if (seen[frame] != seen[frame - 1]) changes++;
        // A step of 0.3 s is 18 frames, so 66 frames cross the borders near 18, 36 and 54 but stop
        // short of the one near 72.
        Assert.Equal(3, changes);
    }
}
