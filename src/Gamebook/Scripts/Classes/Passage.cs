namespace Gamebook.Scripts.Classes;

/// <summary>One passage of a gamebook: its number, its name (the key links use) and its sections.</summary>
public sealed class Passage
{
    public int id;

    /// <summary>The passage number, a space and words ("12 The door").</summary>
    public string? name;

    public List<Section> sections = [];
}
