namespace Kartwheel.Game.Util;

/// <summary>
/// A line of text around a name (a log line about a kart), made again only when the name
/// changes, so that saying it in a race frame allocates nothing.
/// </summary>
internal struct NamedLine
{
    string? name;
    string? line;

    public string For(string name, string before, string after)
    {
        if (line == null || !ReferenceEquals(name, this.name))
        {
            this.name = name;
            line = string.Concat(before, name, after);
        }
        return line;
    }
}
