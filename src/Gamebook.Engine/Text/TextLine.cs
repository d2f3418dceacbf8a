namespace Gamebook.Engine.Text;

/// <summary>One laid-out line: its top, height and baseline, and the runs on it.</summary>
public readonly record struct TextLine(float Top, float Height, float Baseline, float X, float Width, int FirstRun, int RunCount)
{
    public float Bottom => Top + Height;
}
