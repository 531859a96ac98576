/*
 * Tests the menu list that gathers a scene's designer commands into one entry for each kind of
 * component and keeps one of them chosen. Refresh rebuilds the entries from the scene, Move shifts
 * the choice and wraps at both ends, and Top follows so that the chosen entry stays within the
 * visible rows. Each test changes the scene, refreshes where needed and then reads the entries,
 * the choice or the scroll position.
 */
using Voidbore.Runtime.Design;
using Voidbore.Runtime.Scenes;

namespace Voidbore.Runtime.Tests.Hosting;

public class DesignerMenuListTests
{
    private sealed class Hazard : Component
    {
        public int Shown;

        [DesignerCommand("DebugInfo")]
        public void DebugInfo() => Shown++;
    }

    private sealed class Music : Component
    {
        public int Transitions;

        [DesignerCommand("Make random transition")]
        public void Transition() => Transitions++;
    }

    private static Scene NewScene(out Engine engine)
    {
        engine = new Engine();
        engine.AddScene(new SceneDefinition("s", _ => { }));
        engine.LoadScene(0);
        return engine.ActiveScene!;
    }

    [Fact]
    public void Commands_are_grouped_per_kind_and_a_group_runs_on_every_component_of_its_kind()
    {
        var scene = NewScene(out var engine);
        // ToList creates the twelve rocks now and only once. Left lazy, the query would make none
        // before the refresh and a new set each time it was read.
        var hazards = Enumerable.Range(0, 12).Select(i => scene.CreateEntity("Rock" + i).AddComponent<Hazard>()).ToList();
        var music = scene.CreateEntity("Sequencer").AddComponent<Music>();
        var list = new DesignerMenuList();
        list.Refresh(scene);

        // A group of several is titled by its component type and count, a lone component by the
        // name of its entity.
        Assert.Equal(new[] { "DebugInfo  (Hazard x12)", "Make random transition  (Sequencer)" }, list.Entries.Select(e => e.Title));
        // Running the group's entry returns how many components it ran on.
        Assert.Equal(12, list.Entries[0].Run());
        Assert.All(hazards, h => Assert.Equal(1, h.Shown));
        Assert.Equal(0, music.Transitions);
        engine.Dispose();
    }

    [Fact]
    public void The_chosen_command_stays_chosen_as_components_come_and_go()
    {
        var scene = NewScene(out var engine);
        scene.CreateEntity("Sequencer").AddComponent<Music>();
        var first = scene.CreateEntity("Rock").AddComponent<Hazard>();
        var list = new DesignerMenuList();
        list.Refresh(scene);
        // The music command is the second entry although its entity was made first, so entries do
        // not follow the order of creation.
        list.Move(1);
        Assert.Equal("Make random transition", list.ChosenEntry!.Label);

        // Removing the only rock takes away the entry before the chosen one, so the choice has to
        // follow the command and not its index.
        scene.DestroyImmediate(first.Entity);
        list.Refresh(scene);
        Assert.Equal("Make random transition", list.ChosenEntry!.Label);
        // The hazard entry returns in front and pushes the chosen command back to index 1. Five
        // rocks still make one entry, hence the two counted below.
        for (var i = 0; i < 5; i++) scene.CreateEntity("Rock" + i).AddComponent<Hazard>();
        list.Refresh(scene);
        Assert.Equal("Make random transition", list.ChosenEntry!.Label);
        Assert.Equal(2, list.Entries.Count);
        engine.Dispose();
    }

    [Fact]
    public void A_long_list_scrolls_to_keep_the_chosen_line_in_view()
    {
        var list = new DesignerMenuList { VisibleRows = 3 };
        var scene = NewScene(out var engine);
        // Five kinds: five lines.
        scene.CreateEntity("A").AddComponent<Hazard>();
        scene.CreateEntity("B").AddComponent<Music>();
        scene.CreateEntity("C").AddComponent<Marker1>();
        scene.CreateEntity("D").AddComponent<Marker2>();
        scene.CreateEntity("E").AddComponent<Marker3>();
        list.Refresh(scene);
        Assert.Equal(5, list.Entries.Count);
        var tops = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            tops.Add(list.Top);
            // With three visible rows, the last one in view is Top + 2.
            Assert.InRange(list.Chosen, list.Top, list.Top + 2);
            list.Move(1);
        }
        // Choices 0, 1 and 2 fit without scrolling; choice 3 needs rows 1 to 3 and choice 4 rows 2
        // to 4. The view moves only as far as it must.
        Assert.Equal(new[] { 0, 0, 0, 1, 2 }, tops);
        // Wrapping back to the first line scrolls back to the top.
        Assert.Equal(0, list.Chosen);
        Assert.Equal(0, list.Top);
        // Going back from the first entry wraps to the last, 4, and the top jumps to 4 - 2 = 2 to
        // show it.
        list.Move(-1);
        Assert.Equal((4, 2), (list.Chosen, list.Top));
        engine.Dispose();
    }

    /// <summary>
    /// These three exist only to add further kinds, since more components of one kind would share
    /// an entry and the list would not grow.
    /// </summary>
    private sealed class Marker1 : Component { [DesignerCommand("One")] public void One() { } }
    private sealed class Marker2 : Component { [DesignerCommand("Two")] public void Two() { } }
    private sealed class Marker3 : Component { [DesignerCommand("Three")] public void Three() { } }
}
