namespace Gamebook.Scripts.Classes;

/// <summary>A named value a section sets; loaded and kept, never applied.</summary>
public sealed class GameVariable
{
    public string? id;

    public string? value;
}
