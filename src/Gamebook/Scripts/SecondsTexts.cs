namespace Gamebook.Scripts;

/// <summary>
/// A text for each whole number of seconds below a limit, made the first time it is asked for
/// and kept, so that a clock or a countdown showing a new second makes no new string;
/// <see cref="Prepare"/> makes those of a clip ahead, when it opens. Seconds outside the limit
/// are made each time. Two threads asking at once only make the same text twice.
/// </summary>
internal sealed class SecondsTexts(int count, Func<int, string> format)
{
    private readonly string?[] texts = new string?[count];

    public string For(int seconds) =>
        seconds >= 0 && seconds < texts.Length ? texts[seconds] ??= format(seconds) : format(seconds);

    /// <summary>Makes the texts of every second of a clip of <paramref name="length"/> seconds.</summary>
    public void Prepare(float length)
    {
        var last = Math.Min((int)MathF.Ceiling(Math.Max(0, length)), texts.Length - 1);
        for (var s = 0; s <= last; s++)
        {
            For(s);
        }
    }
}
