namespace Gamebook.Scripts;

/// <summary>What a road does next for a passage's narration (see <see cref="NarrationService.Next"/>).</summary>
public enum NarrationStep
{
    /// <summary>Nothing is missing: decode what is stored.</summary>
    Decode,

    /// <summary>Files are missing and another pass may run: download them.</summary>
    Download,

    /// <summary>Files are missing and no network is there.</summary>
    NoNetwork,

    /// <summary>The last passes stored nothing: the server is taken to be out of reach.</summary>
    ServerUnreachable,

    /// <summary>The last pass could not store a file because the disk is full: no retry helps until space is made.</summary>
    DiskFull,
}

/// <summary>
/// One road to narration (a passage from the menu, a move in the reader, download-all): its
/// pass under way, which a new pass or leaving the road cancels, and its pass budget. Every road
/// asks before each pass, the first one included, with the number of files still missing: a pass
/// after which no fewer are missing was fruitless, and after <see cref="FruitlessPassesAllowed"/>
/// of those in a row, or one that found the disk full, no further pass starts and the count
/// starts over.
/// </summary>
public sealed class NarrationRoad
{
    public const int FruitlessPassesAllowed = 3;

    private int lastMissing = -1;
    private int fruitless;
    private CancellationTokenSource? pass;

    /// <summary>Whether the last file a pass of this road finished could not be stored because the disk is full.</summary>
    public bool DiskFull { get; set; }

    /// <summary>Whether a pass has been allowed since the last reset.</summary>
    public bool Started => lastMissing >= 0;

    /// <summary>The pass under way's cancellation (a new one when none is).</summary>
    public CancellationToken Token => (pass ??= new CancellationTokenSource()).Token;

    /// <summary>Cancels the pass under way and begins a new one.</summary>
    public CancellationToken BeginPass()
    {
        pass?.Cancel();
        pass = new CancellationTokenSource();
        return pass.Token;
    }

    /// <summary>Leaves the road: the pass under way is cancelled (what it reports is ignored) and the budget starts over.</summary>
    public void Cancel()
    {
        pass?.Cancel();
        pass = null;
        Reset();
    }

    /// <summary>The budget starts over (a new move, a new download-all).</summary>
    public void Reset() => (lastMissing, fruitless) = (-1, 0);

    /// <summary>Whether another pass may start for this many missing files, or why the road ends.</summary>
    internal NarrationStep AllowsPass(int missing)
    {
        var diskFull = DiskFull && Started;
        if (lastMissing >= 0)
        {
            fruitless = missing < lastMissing ? 0 : fruitless + 1;
        }

        lastMissing = missing;
        if (fruitless < FruitlessPassesAllowed && !diskFull)
        {
            return NarrationStep.Download;
        }

        Reset();
        return diskFull ? NarrationStep.DiskFull : NarrationStep.ServerUnreachable;
    }
}

/// <summary>The words a road's end is shown with.</summary>
public static class NarrationStepTexts
{
    /// <summary>The popup's key stem for a road that ends ("connection", "serverUnreachable", "diskFull"); the keys are popup_title_ and popup_desc_ + it.</summary>
    public static string PopupKind(this NarrationStep step) => step switch
    {
        NarrationStep.NoNetwork => "connection",
        NarrationStep.DiskFull => "diskFull",
        _ => "serverUnreachable",
    };
}
