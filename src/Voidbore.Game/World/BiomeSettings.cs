using Voidbore.Game.Audio;
using Voidbore.Game.Util;
using Voidbore.Runtime.Randomness;
using Voidbore.Runtime.Rendering;

namespace Voidbore.Game.World;

/// <summary>
/// One stretch of the flight: how long it lasts, the background it blends to, its music and its pool
/// of sequence files. Loaded with the content and shared read-only by every run.
/// </summary>
public sealed class BiomeSettings
{
    public BiomeSettings(string name = "biome")
    {
        Name = name;
    }

    /// <summary>The asset name: the biome file's name without its extension.</summary>
    public string Name { get; }

    public int minTime = 30;
    public int maxTime = 45;
    public Color clouds = new(0, 0, 0, 1);
    public Color stars = new(1, 1, 1, 1);
    public float cloudRate;
    public List<TextAsset> sequences = new();

    /// <summary>How hard the biome is, from 1 (gentle) to 10; none when its file does not say.</summary>
    public float? intensity;

    public MusicSequencer.AudioState? music;

    /// <summary>The music state's name in the soundtrack, which <see cref="music"/> was resolved from.</summary>
    public string musicName = "";

    public List<Sequence> parsed = new();

    /// <summary>Rebuilds <see cref="parsed"/> from <see cref="sequences"/>, one entry per file, in order.</summary>
    public void ParseSequences()
    {
        var list = new List<Sequence>(sequences.Count);
        parsed = list;
        foreach (var asset in sequences) list.Add(Sequence.Parse(asset.Name, asset.Text));
    }

    public override string ToString() => Name;

    /// <summary>One wave of hazards: the steps of one sequence file.</summary>
    public sealed class Sequence
    {
        public const string IntensityKey = "intensity";
        public const string IdeaKey = "idea";
        public const float LowestIntensity = 1f;
        public const float HighestIntensity = 10f;

        public string name = "none";
        public List<Step> steps = new();

        /// <summary>How hard the wave is, from 1 to 10; none when the file does not say.</summary>
        public float? intensity;

        /// <summary>What the wave asks of the player, in a designer's words; empty when the file does not say.</summary>
        public string idea = "";

        /// <summary>Seconds of pause the steps hold, at <paramref name="p"/> seconds per unit of delay.</summary>
        public float PauseSeconds(float p)
        {
            var units = 0;
            foreach (var step in steps)
                if (string.IsNullOrEmpty(step.spawn)) units += step.delay;
            return units * p;
        }

        /// <summary>
        /// Reads a sequence file's text; nothing is ever rejected, a bad number reads as 0. The steps end at
        /// the first empty line; below it, lines of "intensity N" and "idea TEXT" describe the wave (lines
        /// starting with '#' are notes). <paramref name="source"/>, when given, gets each step's line number
        /// and text, and <paramref name="problems"/> what the description lines got wrong, so the content
        /// check reads a file exactly as the game does.
        /// </summary>
        public static Sequence Parse(string name, string text,
            List<(int line, string text)>? source = null, List<(int line, string message)>? problems = null)
        {
            var sequence = new Sequence { name = name };
            var i = 0;
            var number = 0;
            var inSteps = true;
            var emptyLine = 0;
            while (i < text.Length)
            {
                var end = i;
                while (end < text.Length && text[end] != '\n' && text[end] != '\r') end++;
                number++;
                // The first empty line ends the file's steps; what follows only describes the wave.
                if (end == i)
                {
                    if (inSteps) emptyLine = number;
                    inSteps = false;
                }
                else if (inSteps)
                {
                    var line = text.Substring(i, end - i);
                    sequence.steps.Add(Step.Parse(line));
                    source?.Add((number, line));
                }
                else ReadDescription(sequence, text.AsSpan(i, end - i), number, emptyLine, problems);
                i = end;
                if (i < text.Length)
                {
                    if (text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i += 2;
                    else i++;
                }
            }
            return sequence;
        }

        private static void ReadDescription(Sequence sequence, ReadOnlySpan<char> line, int number, int emptyLine, List<(int, string)>? problems)
        {
            var trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed[0] == '#') return;
            var space = trimmed.IndexOf(' ');
            var key = space < 0 ? trimmed : trimmed[..space];
            var value = space < 0 ? ReadOnlySpan<char>.Empty : trimmed[(space + 1)..].Trim();
            if (key.SequenceEqual(IntensityKey))
            {
                if (NumberText.TryParseDecimal(value, out var level) && level >= LowestIntensity && level <= HighestIntensity)
                    sequence.intensity = level;
                else
                    problems?.Add((number, $"intensity \"{value.ToString()}\" must be a number from 1 to 10"));
            }
            else if (key.SequenceEqual(IdeaKey))
            {
                if (value.Length == 0) problems?.Add((number, "an idea line names the wave's idea"));
                else sequence.idea = value.ToString();
            }
            else
            {
                problems?.Add((number, $"ignored: reading stops at the empty line {emptyLine}; below it only \"intensity N\", \"idea TEXT\" and '#' notes are read"));
            }
        }

        public override string ToString() => name;
    }

    /// <summary>One line of a sequence file: a pause, or a hazard to spawn.</summary>
    public struct Step
    {
        public byte delay;
        public string? spawn;
        public bool randomPosition;
        public float position;
        public float velocity;
        public string? shooter;

        /// <summary>The step's clock position: a fresh draw in [0, 12] from <paramref name="random"/> when <see cref="randomPosition"/> is set.</summary>
        public readonly float PositionFrom(GameRandom random) => randomPosition ? random.Range(0f, 12f) : position;

        /// <summary>Reads one line (without its line end) by its field count.</summary>
        public static Step Parse(string line)
        {
            var step = new Step();
            var fields = line.Split(' ');
            if (fields.Length == 1)
            {
                NumberText.TryParseByte(fields[0], out step.delay);
                return step;
            }
            step.spawn = fields[0];
            if (fields[1] == "r") step.randomPosition = true;
            else NumberText.TryParseDecimal(fields[1], out step.position);
            if (fields.Length >= 3) NumberText.TryParseDecimal(fields[2], out step.velocity);
            if (fields.Length >= 4) step.shooter = fields[3].Trim();
            return step;
        }

        public override readonly string ToString() =>
            string.IsNullOrEmpty(spawn) ? $"wait {delay}" : $"{spawn} {(randomPosition ? "r" : position)} {velocity} {shooter}";
    }
}
