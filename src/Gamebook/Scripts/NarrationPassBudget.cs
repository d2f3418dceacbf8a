namespace Gamebook.Scripts;

/// <summary>
/// How many download passes in a row may store nothing before a road gives up on the server.
/// Every road (a passage from the menu, a passage in the reader, download-all) asks before each
/// pass, the first one included, with the number of files still missing: a pass after which no
/// fewer are missing was fruitless, and after <see cref="FruitlessPassesAllowed"/> of those in a
/// row no further pass starts.
/// </summary>
internal sealed class NarrationPassBudget
{
    public const int FruitlessPassesAllowed = 3;

    private int lastMissing = -1;
    private int fruitless;

    /// <summary>Whether another pass may start for this many missing files; false once the server is taken to be out of reach (and the count starts over).</summary>
    public bool AllowsPass(int missing)
    {
        if (lastMissing >= 0)
        {
            fruitless = missing < lastMissing ? 0 : fruitless + 1;
        }

        lastMissing = missing;
        if (fruitless < FruitlessPassesAllowed)
        {
            return true;
        }

        Reset();
        return false;
    }

    /// <summary>Whether a pass has been allowed since the last reset.</summary>
    public bool Started => lastMissing >= 0;

    public void Reset() => (lastMissing, fruitless) = (-1, 0);
}
