using System.Collections;
using Voidbore.Game.Composition;
using Voidbore.Game.Util;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using Voidbore.Runtime.Tasks;
using Voidbore.Runtime.UI;

namespace Voidbore.Game.Shell;

/// <summary>
/// A message box that its animator shows and hides, with two pools of one-line messages (quotes and
/// tips). Each pooled message is shown at most once while the component lives.
/// </summary>
public sealed class MessageController : GameComponent
{
    public const string ShowParameter = "show";
    public const float PooledMessageSeconds = 5f;

    private Animator? animator;
    private Text? text;
    public TextAsset? quotes;
    public TextAsset? tips;
    private readonly List<string> tipsList = new();
    private readonly List<string> quotesList = new();

    public IReadOnlyList<string> Tips => tipsList;
    public IReadOnlyList<string> Quotes => quotesList;
    public Text? Label => text;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        text = Entity.GetComponentInChildren<Text>(includeInactive: true);
        // Split as is: empty lines stay empty entries and a CR before a line feed stays in its entry.
        if (tips is not null) tipsList.AddRange(tips.Text.Split('\n'));
        if (quotes is not null) quotesList.AddRange(quotes.Text.Split('\n'));
    }

    public IEnumerator ShowMessage(string message, float time)
    {
        if (text is not null) text.Value = message;
        animator?.SetBool(ShowParameter, true);
        yield return new WaitSeconds(time);
        animator?.SetBool(ShowParameter, false);
    }

    public IEnumerator ShowRandom() => ShowFrom(quotesList);

    public IEnumerator ShowTip() => ShowFrom(tipsList);

    private IEnumerator ShowFrom(List<string> pool)
    {
        if (!Reveal(pool)) yield break;
        yield return new WaitSeconds(PooledMessageSeconds);
        Hide();
    }

    /// <summary>Shows a tip (or else a quote) taken from its pool at random; false when that pool is empty.</summary>
    internal bool Reveal(bool tip) => Reveal(tip ? tipsList : quotesList);

    internal void Hide() => animator?.SetBool(ShowParameter, false);

    private bool Reveal(List<string> pool)
    {
        if (pool.Count == 0) return false;
        var i = Engine.Random.Range(0, pool.Count);
        if (text is not null) text.Value = pool[i];
        pool.RemoveAt(i);
        animator?.SetBool(ShowParameter, true);
        return true;
    }
}
