using System.Collections;
using Voidbore.Game.Composition;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Tasks;

namespace Voidbore.Game.Shell;

/// <summary>
/// Starts the message box's tasks while its window is open: a tip shortly after the window appears,
/// then quotes and tips in turn, each with a pause after it so the box is not always up.
/// </summary>
public sealed class MessageCues : GameComponent
{
    public float firstDelay = 2.5f;
    public float gap = 4f;

    private MessageController? messages;

    protected override void Awake() => messages = GetComponent<MessageController>();

    protected override void OnEnable()
    {
        if (messages is null) return;
        // A box whose window closed mid-message would otherwise come back still shown.
        GetComponent<Animator>()?.SetBool(MessageController.ShowParameter, false);
        StartTask(Cues(messages));
    }

    // Shows each message inside this one task, with one reused wait, so an open menu allocates nothing.
    private IEnumerator Cues(MessageController box)
    {
        var wait = new WaitSeconds(firstDelay);
        yield return wait;
        var tip = true;
        var window = Entity.GetComponentInParent<FadeInUI>();
        while (box.Tips.Count > 0 || box.Quotes.Count > 0)
        {
            // A window on its way out shows nothing new: a message drawn then would take a number
            // from the random source of the run that has just begun, which its replay would not.
            if (window is not null && !window.isActive) yield break;
            if (box.Reveal(tip))
            {
                wait.Seconds = MessageController.PooledMessageSeconds;
                yield return wait;
                box.Hide();
                // The frame a waited-for message task would have taken to report its end.
                yield return null;
                wait.Seconds = gap;
                yield return wait;
            }
            tip = !tip;
        }
    }
}
