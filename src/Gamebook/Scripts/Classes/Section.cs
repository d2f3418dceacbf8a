namespace Gamebook.Scripts.Classes;

/// <summary>A section of a passage: rich text, and the links offered after it (or the end of the act).</summary>
public sealed class Section
{
    public int id;

    /// <summary>Style id (the "avatar" of the gamebook file); kept, not applied.</summary>
    public string? style;

    public string? text;

    /// <summary>The act ends after this section.</summary>
    public bool end;

    public List<Link> links = [];

    public string? date;

    public AudioReader? audio;

    public List<GameVariable> vars = [];

    /// <summary>Illustration image name (the "img" of the gamebook file); kept, not shown.</summary>
    public string? ilustrationImg;
}
