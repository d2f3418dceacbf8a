namespace Gamebook.Scripts.Classes;

/// <summary>A decision: the button text and the passage it leads to.</summary>
public sealed class Link
{
    public int id;

    /// <summary>The button text; when it equals <see cref="nextPassage"/> the reader shows an arrow instead.</summary>
    public string? text;

    public string? nextPassage;

    public LinkConditions condition = new();

    /// <summary>A condition on game variables; loaded and kept, never evaluated.</summary>
    public sealed class LinkConditions
    {
        /// <summary>Variable name to required value; null when the link has no condition.</summary>
        public Dictionary<string, string?>? vars;

        public int type;
    }
}
