namespace Gamebook.Engine.Text;

/// <summary>How the lines of a label sit across its width.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}
