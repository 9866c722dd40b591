/*
 * Turns the words after a command into a dictionary keyed by option name, then hands the values
 * out by type. Parse checks the words against the OptionSpec list and must run first; the getters
 * read what it stored and check numbers, ranges and level names when asked. Bad input throws
 * CliException with the command's label in front, which CommandLine prints before it exits with 2.
 */
using System.Globalization;

namespace Kartwheel.Desktop.Cli;

/// <summary>Parsed options of one command, with typed getters that fail with a clear line.</summary>
public sealed class CliArgs
{
    /// <summary>
    /// A flag is stored with a null value, so the presence of the key, not its value, tells whether
    /// it was given.
    /// </summary>
    readonly Dictionary<string, string?> values = new(StringComparer.Ordinal);

    public static CliArgs Parse(IReadOnlyList<string> args, IReadOnlyList<OptionSpec> specs, string command)
    {
        var r = new CliArgs();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string name = a;
            string? inline = null;
            var eq = a.IndexOf('=');
            // "--laps=3" splits at index 6 into --laps and 3, and "--laps=" gives an empty value,
            // not a missing one. The first = splits, so a value may contain more of them.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = a[..eq]; inline = a[(eq + 1)..]; }
            var spec = FindSpec(specs, name)
                ?? throw new CliException(a.StartsWith('-')
                    ? $"{command}: unknown option {name} (see {command} --help)"
                    : $"{command}: unexpected argument \"{a}\" (see {command} --help)");
            if (spec.ValueName == null)
            {
                if (inline != null) throw new CliException($"{command}: {name} takes no value");
                r.values[spec.Name] = null;
                continue;
            }
            var v = inline;
            if (v == null)
            {
                // A leading -- marks the next word as an option, so -5 is still taken as a value.
                // CommandWordAt in CommandLine uses the same test, and the two must agree.
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal)))
                    throw new CliException($"{command}: {name} needs a value ({spec.ValueName})");
                v = args[++i];
            }
            // A repeated option overwrites the earlier value: --laps 3 --laps 5 leaves 5.
            r.values[spec.Name] = v;
        }
        return r;
    }

    static OptionSpec? FindSpec(IReadOnlyList<OptionSpec> specs, string name)
    {
        foreach (var s in specs) if (s.Name == name) return s;
        return null;
    }

    public bool Has(string name) => values.ContainsKey(name);

    public string? GetString(string name) => values.TryGetValue(name, out var v) ? v : null;

    public string RequireString(string name, string command)
        => GetString(name) ?? throw new CliException($"{command}: {name} is required");

    /// <summary>A computer drivers' level given by name (easy, normal, hard), or null when absent.</summary>
    public Kartwheel.Game.Core.Difficulty? GetDifficulty(string name, string command)
    {
        var level = GetString(name);
        if (level == null) return null;
        if (!Kartwheel.Game.Core.DifficultyNames.TryParse(level, out var parsed))
            throw new CliException($"{command}: {name} must be one of {Kartwheel.Game.Core.DifficultyNames.All}, not \"{level}\"");
        return parsed;
    }

    public int? GetInt(string name, string command, int min = int.MinValue, int max = int.MaxValue)
    {
        var s = GetString(name);
        if (s == null) return null;
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            throw new CliException($"{command}: {name} must be a whole number, not \"{s}\"");
        // An open upper end gets the shorter message: --frames 0 with a min of 1 says it must be
        // at least 1, not 0.
        if (v < min || v > max)
            throw new CliException(max == int.MaxValue
                ? $"{command}: {name} must be at least {min}, not {v}"
                : $"{command}: {name} must be between {min} and {max}, not {v}");
        return v;
    }
}
