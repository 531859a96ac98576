/*
 * Counts enum members as table lengths, which works only while their values run from 0 without
 * gaps.
 */
namespace Voidbore.Runtime.Input;

/// <summary>Sizes of the per-key and per-button tables.</summary>
internal static class KeyCount
{
    public static readonly int Keys = Enum.GetValues<Key>().Length;
    public static readonly int PadButtons = Enum.GetValues<PadButton>().Length;
    public static readonly int PadAxes = Enum.GetValues<PadAxis>().Length;
    public const int MouseButtons = 3;
}
