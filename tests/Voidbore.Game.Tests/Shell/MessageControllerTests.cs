/*
 * Tests the message box by itself, without the rest of the game. Build puts an animator, a text
 * and a MessageController on one small entity tree and hands it the two files, either of which may
 * be missing. The tests start the show tasks directly and step the scene by frames, reading the
 * animator's show flag as the sign that the box is open. They cover how files are split, how a
 * pool runs out and how the waiting time behaves.
 */
using Voidbore.Game.Shell;
using Voidbore.Game.Tests.Scores;
using Voidbore.Game.Util;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Tests.Shell;

public class MessageControllerTests
{
    private static (BoardScene scene, MessageController messages, Animator animator, Text text) Build(string? quotes, string? tips)
    {
        var scene = new BoardScene();
        var box = new Entity("Messages");
        var animator = box.AddComponent<Animator>();
        var text = box.AddChild("Text").AddComponent<Text>();
        var messages = box.AddComponent<MessageController>();
        if (quotes is not null) messages.quotes = new TextAsset("quotes", quotes);
        if (tips is not null) messages.tips = new TextAsset("tips", tips);
        // The box joins the scene last, so that its files and its text child are in place when the
        // component starts there.
        box.SetParent(scene.Carrier.Entity);
        return (scene, messages, animator, text);
    }

    /// <summary>
    /// A line feed at the end gives one more, empty entry, and a carriage return stays on the end
    /// of its line.
    /// </summary>
    [Theory]
    [InlineData("one\ntwo\nthree\n", new[] { "one", "two", "three", "" })]
    [InlineData("one\r\ntwo\r\n", new[] { "one\r", "two\r", "" })]
    [InlineData("one\n\nthree", new[] { "one", "", "three" })]
    [InlineData("single", new[] { "single" })]
    public void A_file_is_split_at_line_feeds_and_nothing_else(string file, string[] entries)
    {
        var (scene, messages, _, _) = Build(quotes: file, tips: file);
        using (scene)
        {
            Assert.Equal(entries, messages.Tips);
            Assert.Equal(entries, messages.Quotes);
        }
    }

    [Fact]
    public void Without_files_both_pools_are_empty_and_nothing_is_shown()
    {
        var (scene, messages, animator, text) = Build(null, null);
        using (scene)
        {
            text.Value = "before";
            // An empty pool ends the task at once, without a wait, so IsDone is true before any
            // frame has run.
            var tip = messages.StartTask(messages.ShowTip());
            var quote = messages.StartTask(messages.ShowRandom());
            Assert.True(tip.IsDone);
            Assert.True(quote.IsDone);
            Assert.False(animator.GetBool(MessageController.ShowParameter));
            Assert.Equal("before", text.Value);
        }
    }

    [Fact]
    public void Every_quote_is_shown_once_and_then_no_more()
    {
        var (scene, messages, animator, text) = Build("a\nb\nc\nd", null);
        using (scene)
        {
            var shown = new List<string>();
            for (var i = 0; i < 4; i++)
            {
                var task = messages.StartTask(messages.ShowRandom());
                // The task runs up to its wait as soon as it is started, so the box is open and
                // the text set without a frame in between.
                Assert.True(animator.GetBool(MessageController.ShowParameter));
                shown.Add(text.Value);
                // A message stays up for five seconds, 300 frames, and two more let the task
                // finish.
                scene.Frames(5 * 60 + 2);
                Assert.True(task.IsDone);
                Assert.False(animator.GetBool(MessageController.ShowParameter));
            }
            // The quotes come in random order, so they are sorted before they are compared.
            Assert.Equal(new[] { "a", "b", "c", "d" }, shown.OrderBy(s => s, StringComparer.Ordinal));
            var last = messages.StartTask(messages.ShowRandom());
            Assert.True(last.IsDone);
            Assert.False(animator.GetBool(MessageController.ShowParameter));
            Assert.Empty(messages.Quotes);
        }
    }

    [Fact]
    public void A_message_waits_in_game_time_so_it_stays_up_while_the_game_is_stopped()
    {
        var (scene, messages, animator, text) = Build(null, "tip");
        using (scene)
        {
            scene.Engine.Time.TimeScale = 0;
            messages.StartTask(messages.ShowTip());
            // These 600 frames are twice the time a message normally stays up, so the box would
            // have closed if the wait ran in real time.
            scene.Frames(600);
            Assert.True(animator.GetBool(MessageController.ShowParameter));
            Assert.Equal("tip", text.Value);
            scene.Engine.Time.TimeScale = 1;
            scene.Frames(5 * 60 + 2);
            Assert.False(animator.GetBool(MessageController.ShowParameter));
        }
    }

    [Fact]
    public void The_earliest_pending_wait_closes_the_box_while_the_text_keeps_the_latest_message()
    {
        var (scene, messages, animator, text) = Build(null, null);
        using (scene)
        {
            messages.StartTask(messages.ShowMessage("first", 1f));
            scene.Frames(30);
            messages.StartTask(messages.ShowMessage("second", 3f));
            // The first message's wait ends at frame 60 and closes the box at frame 65 of the
            // test, although the second, begun at frame 30, would last until frame 210.
            scene.Frames(35);
            Assert.False(animator.GetBool(MessageController.ShowParameter));
            Assert.Equal("second", text.Value);
        }
    }
}
