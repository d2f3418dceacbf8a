using System.Text.Json.Nodes;
using Gamebook.Scripts.Classes;

namespace Gamebook.Tools;

/// <summary>
/// A large made-up book for measuring: passages that each offer the next passage and one or two
/// roads a few passages on (now and then one back), with endings scattered through it and at its end. The
/// same count and seed give the same book.
/// </summary>
public static class GeneratedBook
{
    /// <summary>The book as the gamebook file's JSON.</summary>
    public static JsonObject Json(int passages, int seed = 1)
    {
        var random = new Random(seed);
        var array = new JsonArray();
        for (var i = 1; i <= passages; i++)
        {
            var section = new JsonObject { ["avatar"] = "narrator", ["text"] = $"Passage {i} of a made-up book." };
            var ending = i == passages || (i > 10 && random.NextDouble() < 0.08);
            if (ending)
            {
                section["end"] = true;
            }
            else
            {
                var links = new JsonArray();
                foreach (var target in Targets(i, passages, random))
                {
                    links.Add((JsonNode)new JsonObject { ["text"] = $"Go to {target}", ["nextPassage"] = Name(target) });
                }

                section["links"] = links;
            }

            array.Add((JsonNode)new JsonObject { ["id"] = i, ["name"] = Name(i), ["sections"] = new JsonArray(section) });
        }

        return new JsonObject { ["passages"] = array };
    }

    /// <summary>The book as the reader loads it.</summary>
    public static List<Passage> Passages(int passages, int seed = 1) => BookReader.ReadGamebook(Json(passages, seed).ToJsonString()).passages;

    private static string Name(int number) => $"{number} Room {number}";

    private static IEnumerable<int> Targets(int from, int count, Random random)
    {
        // The next passage always, so that every passage can be reached from the start.
        var targets = new SortedSet<int> { from + 1 };
        var wanted = random.Next(2, 4);
        while (targets.Count < wanted)
        {
            var step = random.NextDouble() < 0.05 ? -random.Next(1, Math.Min(from, 20)) : random.Next(1, 9);
            targets.Add(Math.Clamp(from + step, 1, count));
        }

        return targets;
    }
}
