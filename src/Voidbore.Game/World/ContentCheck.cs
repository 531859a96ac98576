/*
 * Loads the content folder through WorldLibrary, tests what it reads, and prints a sorted problem
 * list with a summary. The longer Run drives it all: the Check methods return nothing and add to
 * one list that Run owns, so the result depends only on whether that list stays empty. Order
 * matters in two places: strategy names are gathered before sequences and templates are held
 * against them, and the biome loop notes the sequences it uses before unused ones are sought.
 * CheckTemplates turns from text to code, building hazard and bullet templates in a temporary
 * engine to inspect their components.
 */
using System.Globalization;
using Voidbore.Game.Composition;
using Voidbore.Game.Util;
using Voidbore.Runtime;
using Voidbore.Runtime.Physics;
using Voidbore.Runtime.Rendering;
using Voidbore.Runtime.Scenes;
using Templates = Voidbore.Game.Composition.WorldTemplates.WorldTemplates;

namespace Voidbore.Game.World;

/// <summary>
/// Checks the world's content the way the game would read it, for the people who write it: every
/// name a file uses must match something, and every file must say what its author meant. Each problem
/// is printed as "file:line: message"; the game itself stays silent about all of these.
/// </summary>
public static class ContentCheck
{
    /// <summary>Checks the content folder and prints what it finds; 0 when all is well, 1 when anything is wrong.</summary>
    public static int Run(string contentRoot, TextWriter output) =>
        Run(contentRoot, output, Templates.SpawnNames, Templates.BulletNames, WorldContent.MusicStateNames, checkTemplates: true);

    /// <summary>The same check against given names, for content that is not the shipped game's.</summary>
    public static int Run(string contentRoot, TextWriter output, IEnumerable<string> spawnNames, IEnumerable<string> bulletNames,
        IEnumerable<string> musicStates, bool checkTemplates = false)
    {
        var problems = new List<(string file, int line, string message)>();
        if (!Directory.Exists(contentRoot))
        {
            output.WriteLine($"{contentRoot}: no such content folder");
            return 1;
        }

        // Ordinal sets make names case-sensitive: "Rock" does not match "rock".
        var spawns = new HashSet<string>(spawnNames, StringComparer.Ordinal);
        var bullets = new HashSet<string>(bulletNames, StringComparer.Ordinal);
        var music = new HashSet<string>(musicStates, StringComparer.Ordinal);
        var library = WorldLibrary.Load(contentRoot);
        // Forward slashes keep the printed paths, and so their sort order, the same on Windows and
        // elsewhere.
        string Rel(string path) => Path.GetRelativePath(contentRoot, path).Replace('\\', '/');

        // A duplicate is reported against the second file, with the first named in the message.
        foreach (var (name, first, other) in library.DuplicateStrategies)
            problems.Add((Rel(other), 1, $"duplicate strategy name \"{name}\" (also {Rel(first)})"));
        foreach (var (name, first, other) in library.DuplicateSequences)
            problems.Add((Rel(other), 1, $"duplicate sequence name \"{name}\" (also {Rel(first)})"));
        foreach (var (name, first, other) in library.DuplicateBiomes)
            problems.Add((Rel(other), 1, $"duplicate biome name \"{name}\" (also {Rel(first)})"));

        // Filled completely before the sequence loop starts, since a sequence step may name any
        // strategy; merging the two loops would report good names as unknown.
        var strategyNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var strategy in library.Strategies)
        {
            strategyNames.Add(strategy.Name);
            CheckStrategy(strategy, bullets, problems, Rel(strategy.Path ?? strategy.Name));
        }

        foreach (var sequence in library.Sequences.Values)
            CheckSequence(sequence, spawns, strategyNames, problems, Rel(sequence.Path ?? sequence.Name));

        var usedSequences = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in library.BiomeFiles)
        {
            var rel = Rel(file.Path);
            foreach (var (message, line) in file.Problems) problems.Add((rel, line, message));
            var found = 0;
            foreach (var (name, line) in file.Sequences)
            {
                // Noted even when the name is unknown, which does no harm: the later search for
                // unused sequences walks the library's keys, not this set.
                usedSequences.Add(name);
                if (library.Sequences.ContainsKey(name)) found++;
                else problems.Add((rel, line, $"unknown sequence \"{name}\""));
            }
            // Only names that exist count. A biome listing a single misspelt sequence therefore
            // gets two messages, the unknown name and this one. Math.Max keeps the line at 1 or
            // above when SequencesLine holds no usable number.
            if (found == 0) problems.Add((rel, Math.Max(1, file.SequencesLine), "biome without sequences"));
            if (file.music.Length == 0) problems.Add((rel, 1, "biome without a music state"));
            else if (!music.Contains(file.music)) problems.Add((rel, file.MusicLine, $"missing music state \"{file.music}\""));
        }

        CheckOrder(library, problems, Rel(library.OrderPath));

        foreach (var name in library.Sequences.Keys)
        {
            if (!usedSequences.Contains(name))
                problems.Add((Rel(library.Sequences[name].Path ?? name), 1, $"sequence \"{name}\" belongs to no biome"));
        }

        // Off by default for callers that bring their own names, because the templates belong to
        // the shipped game.
        if (checkTemplates) CheckTemplates(problems, strategyNames);

        // List.Sort is not stable, so two problems on the same line of the same file may print in
        // either order.
        problems.Sort((a, b) =>
        {
            var byFile = string.CompareOrdinal(a.file, b.file);
            return byFile != 0 ? byFile : a.line.CompareTo(b.line);
        });
        foreach (var (file, line, message) in problems) output.WriteLine($"{file}:{line}: {message}");
        var summary = string.Create(CultureInfo.InvariantCulture,
            $"{library.BiomeFiles.Count} biomes, {library.Sequences.Count} sequences, {library.Strategies.Count} strategies");
        output.WriteLine(problems.Count == 0
            ? $"Content check passed: {summary}."
            : $"Content check failed: {problems.Count} problem{(problems.Count == 1 ? "" : "s")} in {summary}.");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>The least pause a wave may hold: one without spawns a frame apart, sixty hazards a second.</summary>
    public const int LeastPauseTenths = 5;

    /// <summary>
    /// Checks one wave. The loop relies on Parse filling source in step with sequence.steps:
    /// source[i] must be the line that gave step i, or messages would point at the wrong line.
    /// </summary>
    private static void CheckSequence(TextAsset asset, HashSet<string> spawns, HashSet<string> strategies, List<(string, int, string)> problems, string rel)
    {
        // Read by the game's own reader, so the check and the game cannot disagree about a line.
        var source = new List<(int line, string text)>();
        var described = new List<(int line, string message)>();
        var sequence = BiomeSettings.Sequence.Parse(asset.Name, asset.Text, source, described);
        foreach (var (line, message) in described) problems.Add((rel, line, message));
        if (sequence.steps.Count == 0)
        {
            problems.Add((rel, 1, "the sequence has no steps: it spawns nothing (an empty file, or an empty first line)"));
            return;
        }
        var spawnCount = 0;
        var pauseTenths = 0;
        for (var i = 0; i < sequence.steps.Count; i++)
        {
            var step = sequence.steps[i];
            var (number, line) = source[i];
            // Cut at single spaces, so a doubled space makes an empty field and shifts the rest:
            // "rock  r" gives "rock", "" and "r", and the position is then the empty field.
            var fields = line.Split(' ');
            // One field is a wait. Two or more are a spawn: name, position, then optionally
            // velocity and strategy, as in "rock r 3 spiral".
            if (fields.Length == 1)
            {
                pauseTenths += step.delay;
                if (!NumberText.TryParseByte(line, out _)) problems.Add((rel, number, $"\"{line}\" is no pause: a wait is a whole number of tenths from 0 to 255"));
                continue;
            }
            if (string.IsNullOrEmpty(step.spawn))
            {
                problems.Add((rel, number, "the line starts with a space: its spawn name is empty"));
                continue;
            }
            // Counted before the name is looked up, so a misspelt spawn still takes part in the
            // pause test below.
            spawnCount++;
            if (!spawns.Contains(step.spawn)) problems.Add((rel, number, $"unknown spawn type \"{step.spawn}\""));
            if (fields[1] != "r" && !NumberText.TryParseDecimal(fields[1], out _))
                problems.Add((rel, number, $"position \"{fields[1]}\" is neither a number nor \"r\""));
            if (fields.Length >= 3 && !NumberText.TryParseDecimal(fields[2], out _))
                problems.Add((rel, number, $"velocity \"{fields[2]}\" is not a number"));
            if (!string.IsNullOrEmpty(step.shooter) && !strategies.Contains(step.shooter))
                problems.Add((rel, number, $"unknown strategy \"{step.shooter}\""));
            if (fields.Length > 4) problems.Add((rel, number, "fields after the fourth are ignored"));
        }
        // The sum covers the whole wave. Three spawns with waits of 2 and 2 make 4 tenths, below
        // 5, and are reported as 0.4 s; waits of 2 and 3 pass. A wave of waits alone is left out.
        // A spawn counted means source has at least one entry, so source[^1] exists.
        if (spawnCount > 0 && pauseTenths < LeastPauseTenths)
            problems.Add((rel, source[^1].line, string.Create(CultureInfo.InvariantCulture,
                $"no pause: the wave waits {pauseTenths / 10.0:0.0} s in all, so it comes again every few frames ({spawnCount} hazards each time); give it at least {LeastPauseTenths / 10.0:0.0} s of waits")));
    }

    /// <summary>
    /// Reads lines with the same StrategyLine methods EnemyShooter uses in play, and reports at
    /// most one problem per line. Blank lines pass silently but still count towards the line
    /// number.
    /// </summary>
    private static void CheckStrategy(TextAsset asset, HashSet<string> bullets, List<(string, int, string)> problems, string rel)
    {
        var lines = StrategyLine.Split(asset.Text);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].AsSpan();
            if (line.Trim().Length == 0) continue;
            var number = i + 1;
            if (!StrategyLine.TryReadDistance(line, out _))
            {
                // EnemyShooter moves past such a line without firing. The trailing carriage return
                // is trimmed because it would garble the printed message.
                problems.Add((rel, number, $"\"{lines[i].TrimEnd('\r')}\" has no firing distance and is skipped"));
                continue;
            }
            if (!StrategyLine.HasKeyField(line))
            {
                problems.Add((rel, number, "no bullet key after the distance"));
                continue;
            }
            var key = StrategyLine.ReadKey(line).ToString();
            // In play an unknown key still uses up its line: EnemyShooter advances its index
            // before it asks for the bullet, and then fires nothing.
            if (!bullets.Contains(key)) problems.Add((rel, number, $"unknown bullet key \"{key}\""));
        }
    }

    private static void CheckOrder(WorldLibrary library, List<(string, int, string)> problems, string rel)
    {
        var firsts = 0;
        var pool = 0;
        var named = new HashSet<string>(StringComparer.Ordinal);
        var poolLines = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (keyword, name, line) in library.OrderLines)
        {
            // Added before the keyword is judged, so a biome on a line with a bad keyword gets
            // only that message and not "never played" as well.
            named.Add(name);
            switch (keyword)
            {
                case "first": firsts++; break;
                case "pool":
                    pool++;
                    // The continue goes on to the next order line, skipping the biome lookup, so
                    // an unknown name repeated in the pool is reported as unknown once. The stored
                    // line stays the first one, which later repeats all refer to.
                    if (poolLines.TryGetValue(name, out var earlier)) { problems.Add((rel, line, $"duplicate pool line for \"{name}\" (also line {earlier})")); continue; }
                    poolLines[name] = line;
                    break;
                default: problems.Add((rel, line, $"unknown keyword \"{keyword}\": a line is \"first NAME\" or \"pool NAME\"")); continue;
            }
            if (!library.Biomes.ContainsKey(name)) problems.Add((rel, line, $"unknown biome \"{name}\""));
        }
        if (firsts == 0) problems.Add((rel, 1, "no first biome: a line \"first NAME\" is needed"));
        if (firsts > 1) problems.Add((rel, 1, "more than one first biome"));
        if (pool == 0) problems.Add((rel, 1, "the pool of later biomes is empty"));
        foreach (var file in library.BiomeFiles)
        {
            if (!named.Contains(file.Name))
                problems.Add((Path.GetRelativePath(library.ContentRoot, file.Path).Replace('\\', '/'), 1,
                    $"biome \"{file.Name}\" is in no line of {WorldLibrary.BiomesFolder}/{WorldLibrary.OrderFile}: it is never played"));
        }
    }

    private static void CheckTemplates(List<(string, int, string)> problems, HashSet<string> strategyNames)
    {
        foreach (var kind in Templates.Kinds)
        {
            // A template without a default strategy is fine; only a named one must exist.
            if (kind.DefaultStrategy is { } strategy && !strategyNames.Contains(strategy))
                problems.Add(("template " + kind.Name, 0,
                    $"its default strategy \"{strategy}\" is missing ({WorldLibrary.StrategiesFolder}/{strategy}{WorldLibrary.TextExtension}): it never fires when its spawn line names none"));
        }
        // A throwaway engine to build in, disposed when the method ends.
        using var engine = new Engine();
        var strategies = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var kind in Templates.Kinds)
        {
            var root = Templates.Hazard(kind, strategies).Build(engine);
            var where = "template " + kind.Name;
            if (root.GetComponent<FloatingObject>() is null) problems.Add((where, 0, "has no floating object"));
            if (root.GetComponent<DamageOnImpact>() is null) problems.Add((where, 0, "has no damage record"));
            // Inactive children are included because variants may be hidden until
            // FloatingObject.Start shows the one it draws.
            var variants = root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
            var meshes = new List<MeshCollider>();
            root.GetComponents(meshes);
            if (variants.Count == 0) problems.Add((where, 0, "has no picture"));
            // FloatingObject.Start pairs picture i with collider i on the root. With 3 pictures
            // and 2 colliders, drawing the third enables no collider. Spare colliders are not
            // reported.
            if (meshes.Count < variants.Count) problems.Add((where, 0, $"{variants.Count} pictures but {meshes.Count} colliders"));
            foreach (var variant in variants)
            {
                // Fewer than three points enclose no area. Only the first outline is measured.
                if (variant.Sprite is null || variant.Sprite.Outlines.Count == 0 || variant.Sprite.Outlines[0].Length < 3)
                    problems.Add((where, 0, $"picture {variant.Entity.Name} has no outline"));
            }
            foreach (var mesh in meshes)
                if (mesh.Triangles.Length == 0) problems.Add((where, 0, "a collider mesh has no faces"));
        }
        for (var i = 0; i < Templates.BulletKinds.Length; i++)
        {
            var root = Templates.Bullet(i).Build(engine);
            var where = "template bullet " + Templates.BulletKinds[i].name;
            // The pattern both tests for null and names the bullet for the next branch. Speed
            // matters here only when the bullet aims.
            if (root.GetComponent<Bullet>() is not { } bullet) problems.Add((where, 0, "has no bullet"));
            else if (bullet.aim && bullet.speed <= 0) problems.Add((where, 0, "aims but has no speed"));
            if (root.GetComponent<Rigidbody>() is null) problems.Add((where, 0, "has no body"));
            // A bullet's collider may sit on a child, unlike a hazard's mesh colliders, which are
            // read from the root alone.
            if (root.GetComponentInChildren<Collider>(includeInactive: true) is null) problems.Add((where, 0, "has no collider"));
        }
    }
}
