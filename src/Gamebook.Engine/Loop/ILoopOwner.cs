namespace Gamebook.Engine.Loop;

/// <summary>
/// What a routine or a delayed call runs for (a component), as the loop sees it: whether it is
/// still there, where its failures are reported, and which routines it keeps.
/// </summary>
internal interface ILoopOwner
{
    /// <summary>True once the owner has been removed: its delayed calls no longer run.</summary>
    bool IsRemoved { get; }

    /// <summary>True while the owner's object is inactive: its routines end.</summary>
    bool IsInactive { get; }

    /// <summary>The routine has ended; the owner stops keeping it.</summary>
    void Forget(Routine routine);

    /// <summary>Runs a call; an exception is reported for the owner and goes no further.</summary>
    void Guard(string what, Action action);

    void ReportException(string what, Exception e);
}
