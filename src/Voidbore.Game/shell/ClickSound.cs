using Voidbore.Game.Audio;

namespace Voidbore.Game.Shell;

/// <summary>The button click, for windows written before the sound events existed; new code calls <see cref="AudioEvent.ClickButton"/>.</summary>
public static class ClickSound
{
    public static void Request() => AudioEvent.ClickButton();
}
