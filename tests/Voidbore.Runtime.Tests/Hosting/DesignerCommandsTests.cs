/*
 * Tests the commands that components offer to a designer through an attribute, found and run by
 * label across a scene, and the debug lines that are drawn for a frame or for some seconds. The
 * command tests each build their own engine with an empty scene, while the lines are held in
 * static state that the last test must set up and put back.
 */
using System.Numerics;
using Voidbore.Runtime.Design;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Tests.Hosting;

/// <summary>
/// Test classes that share a collection name do not run in parallel, which matters because
/// DesignerLines is static.
/// </summary>
[Collection("Designer lines")]
public class DesignerCommandsTests
{
    private class Music : Component
    {
        public int Transitions;

        [DesignerCommand("Make random transition")]
        public void MakeRandomTransition() => Transitions++;

        /// <summary>
        /// Carries the attribute but takes a parameter, so it must be left out of the list.
        /// </summary>
        [DesignerCommand("Needs an argument")]
        public void WithArgument(int x) => Transitions += x;

        [DesignerCommand("Fails")]
        public void Fails() => throw new InvalidOperationException("no clips");
    }

    /// <summary>
    /// Declares nothing itself, which shows that commands are found on a base class too.
    /// </summary>
    private sealed class LoudMusic : Music
    {
    }

    private static Scene NewScene(out Engine engine)
    {
        engine = new Engine();
        engine.AddScene(new SceneDefinition("s", _ => { }));
        engine.LoadScene(0);
        return engine.ActiveScene!;
    }

    [Fact]
    public void Commands_are_listed_by_label_for_every_component_that_has_them_and_run_by_label()
    {
        var scene = NewScene(out var engine);
        var a = scene.CreateEntity("A").AddComponent<Music>();
        var b = scene.CreateEntity("B").AddComponent<LoudMusic>();
        // An inactive entity's commands must still be listed and run.
        b.Entity.SetActive(false);
        var list = DesignerCommands.List(scene);
        Assert.Equal(new[] { "Make random transition", "Fails", "Make random transition", "Fails" }, list.Select(c => c.Label));
        Assert.Equal("Make random transition  (A)", list[0].Title);
        // The result counts the components on which the command succeeded: two here, and none for
        // an unknown label.
        Assert.Equal(2, DesignerCommands.Run(scene, "Make random transition"));
        Assert.Equal((1, 1), (a.Transitions, b.Transitions));
        Assert.Equal(0, DesignerCommands.Run(scene, "Nothing"));
        engine.Dispose();
    }

    [Fact]
    public void A_failing_command_is_logged_and_the_run_goes_on()
    {
        var scene = NewScene(out var engine);
        scene.CreateEntity("A").AddComponent<Music>();
        // The exception is caught and logged rather than passed on, and a failed run is not
        // counted.
        Assert.Equal(0, DesignerCommands.Run(scene, "Fails"));
        Assert.Contains("Designer command \"Fails\" failed: no clips", engine.Log.RecentLines());
        engine.Dispose();
    }

    [Fact]
    public void Designer_lines_last_their_frame_or_their_seconds_and_only_in_a_development_run()
    {
        DesignerLines.Clear();
        DesignerLines.Enabled = false;
        DesignerLines.Add(Vector3.Zero, Vector3.One, Color.Red);
        Assert.Equal(0, DesignerLines.Count);
        DesignerLines.Enabled = true;
        try
        {
            DesignerLines.EndFrame(10.0);
            DesignerLines.Add(Vector3.Zero, Vector3.One, Color.Red);
            DesignerLines.Add(Vector3.Zero, Vector3.UnitZ, Color.White, seconds: 1f);
            Assert.Equal(2, DesignerLines.Count);
            // The line added without seconds goes at the first frame end. The one-second line,
            // added after the frame end at 10.0, survives 10.5 and is gone at 11.5.
            DesignerLines.EndFrame(10.5);
            Assert.Equal(1, DesignerLines.Count);
            Assert.Equal(Vector3.UnitZ, DesignerLines.Lines[0].To);
            DesignerLines.EndFrame(11.5);
            Assert.Equal(0, DesignerLines.Count);
        }
        finally
        {
            // Runs even when an assertion fails, so that neither the switch nor leftover lines
            // reach another test.
            DesignerLines.Enabled = false;
            DesignerLines.Clear();
        }
    }
}
