using System.Globalization;
using Gamebook.Scripts.Classes;

namespace Gamebook.Scripts;

/// <summary>
/// The story rules of a book that asks for them (see the format comment in BookReader.cs):
/// section variables applied on a forward move, and link conditions deciding which decisions a
/// state offers. Pure functions over the records and a variable map, shared by the reader, the
/// book checker's walk over states and the journey map.
/// </summary>
public static class StoryRules
{
    /// <summary>Applies the "vars" of every section of a passage, in order: "N" sets, "+N" and "-N" add.</summary>
    public static void Enter(Passage passage, Dictionary<string, int> variables)
    {
        foreach (var section in passage.sections)
        {
            foreach (var variable in section.vars)
            {
                if (variable.id is null || !TryParseChange(variable.value, out var relative, out var amount))
                {
                    continue;
                }

                variables[variable.id] = relative ? unchecked(variables.GetValueOrDefault(variable.id) + amount) : amount;
            }
        }
    }

    /// <summary>
    /// Whether a state offers a link: no condition or type 0 always; type 1 when every listed
    /// variable equals its value; type 2 when each is at least its value. A broken condition
    /// (another type, a value that is not an integer) offers the link.
    /// </summary>
    public static bool Offers(Link link, IReadOnlyDictionary<string, int> variables)
    {
        var condition = link.condition;
        if (condition.vars is null || condition.type is not (1 or 2) || FaultOf(condition) is not null)
        {
            return true;
        }

        foreach (var (name, text) in condition.vars)
        {
            var wanted = int.Parse(text!, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            var value = variables.GetValueOrDefault(name);
            if (condition.type == 1 ? value != wanted : value < wanted)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The decisions a state offers, in book order. When none is offered, all of them are, and
    /// <paramref name="strandedWithout"/> is true: a book never leaves its reader with nothing to pick.
    /// </summary>
    public static List<Link> Offered(IReadOnlyList<Link> links, IReadOnlyDictionary<string, int> variables, out bool strandedWithout)
    {
        var offered = new List<Link>(links.Count);
        foreach (var link in links)
        {
            if (Offers(link, variables))
            {
                offered.Add(link);
            }
        }

        strandedWithout = offered.Count == 0 && links.Count > 0;
        return strandedWithout ? [.. links] : offered;
    }

    /// <summary>What is wrong with a link condition, or null: an unknown type or a value that is not an integer.</summary>
    public static string? FaultOf(Link.LinkConditions condition)
    {
        if (condition.vars is null && condition.type == 0)
        {
            return null;
        }

        if (condition.type is not (0 or 1 or 2))
        {
            return $"the condition has type {condition.type}; only 0 (always), 1 (equal) and 2 (at least) exist";
        }

        foreach (var (name, text) in condition.vars ?? [])
        {
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            {
                return $"the condition on '{name}' wants {Quote(text)}, which is not an integer";
            }
        }

        return null;
    }

    /// <summary>What is wrong with a section variable, or null: no name, or a value that is not "N", "+N" or "-N".</summary>
    public static string? FaultOf(GameVariable variable)
    {
        if (string.IsNullOrEmpty(variable.id))
        {
            return "a section variable has no name";
        }

        return TryParseChange(variable.value, out _, out _)
            ? null
            : $"the section variable '{variable.id}' has the value {Quote(variable.value)}; it must be N, +N or -N";
    }

    /// <summary>The variables as "name=value" in name order, for logs and reports; "(none)" when empty.</summary>
    public static string Describe(IReadOnlyDictionary<string, int> variables) =>
        variables.Count == 0
            ? "(none)"
            : string.Join(", ", variables.OrderBy(v => v.Key, StringComparer.Ordinal).Select(v => $"{v.Key}={v.Value.ToString(CultureInfo.InvariantCulture)}"));

    // "N" sets the value; "+N" and "-N" add to it (so "-3" subtracts 3 rather than setting -3).
    private static bool TryParseChange(string? text, out bool relative, out int amount)
    {
        relative = text is ['+' or '-', ..];
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out amount);
    }

    private static string Quote(string? text) => text is null ? "no value" : $"'{text}'";
}
