namespace Voidbore.Game.Sound.Synth;

/// <summary>One note on the step grid: a start and a length in sixteenth-note steps, a pitch (MIDI number) and a velocity in [0, 1].</summary>
public readonly record struct NoteEvent(double Step, double Length, double Midi, float Velocity = 1f);
