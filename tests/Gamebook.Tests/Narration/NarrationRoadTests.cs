/*
 * Drives the step decision of NarrationService directly, with no game or download: a NarrationRoad
 * carries the state between calls, and the caller gives the number of files missing before each
 * pass. A falling number means the last pass stored something, which restarts the budget of three
 * fruitless passes. Ending a road, for whatever reason, resets it so that the same object serves
 * the next move.
 */
using Gamebook.Scripts;

namespace Gamebook.Tests.NarrationTests;

/// <summary>
/// The one rule every road to narration follows before each pass, given the files still missing
/// and whether a network is there (the service's own, taken in its constructor).
/// </summary>
public sealed class NarrationRoadTests
{
    /// <summary>
    /// In the second row the fourth call sees 3 missing after 4, so the third pass made progress
    /// and the count restarts: three more downloads follow before the seventh call gives up. In the
    /// last row a zero goes straight to decoding.
    /// </summary>
    public static TheoryData<string, int[], string[]> Roads() => new()
    {
        { "three fruitless passes end the road", [4, 4, 4, 4], ["Download", "Download", "Download", "ServerUnreachable"] },
        { "a pass that stores something starts the count over", [4, 4, 4, 3, 3, 3, 3], ["Download", "Download", "Download", "Download", "Download", "Download", "ServerUnreachable"] },
        { "after the end the next move starts afresh", [2, 2, 2, 2, 2], ["Download", "Download", "Download", "ServerUnreachable", "Download"] },
        { "nothing missing is decoded and asks nothing of the budget", [0, 5, 0], ["Decode", "Download", "Decode"] },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void Passes_repeat_while_files_stay_missing_until_three_in_a_row_store_nothing(string road, int[] missing, string[] steps)
    {
        // No pass is run, so the storage location is a mere placeholder; the network answer comes
        // from the delegate.
        using var service = new NarrationService("unused", networkReachable: () => true);
        var onRoad = new NarrationRoad();

        // Select is lazy but runs in order, which matters because every call changes the road. The
        // row's description is the failure message.
        Assert.True(steps.SequenceEqual(missing.Select(count => service.Next(onRoad, count).ToString())), road);
    }

    [Fact]
    public void No_network_ends_the_road_at_once_and_the_budget_starts_over()
    {
        var up = true;
        // The lambda captures the variable, so changing it later changes what the service sees.
        using var service = new NarrationService("unused", networkReachable: () => up);
        var road = new NarrationRoad();
        Assert.Equal(NarrationStep.Download, service.Next(road, 3));
        Assert.Equal(NarrationStep.Download, service.Next(road, 3));

        up = false;
        Assert.Equal(NarrationStep.NoNetwork, service.Next(road, 3));
        // With nothing missing the network is not needed, so decoding is chosen even while it is
        // down.
        Assert.Equal(NarrationStep.Decode, service.Next(road, 0));

        up = true;
        // Two passes were spent before the network went. Getting three more here shows that the
        // count was cleared and not resumed.
        Assert.Equal(
            [NarrationStep.Download, NarrationStep.Download, NarrationStep.Download, NarrationStep.ServerUnreachable],
            Enumerable.Range(0, 4).Select(_ => service.Next(road, 3)));
    }

    [Fact]
    public void A_full_disk_after_a_pass_ends_the_road_but_not_before_one_ran()
    {
        using var service = new NarrationService("unused", networkReachable: () => true);
        var road = new NarrationRoad { DiskFull = true };

        // A full disk seen on an earlier road says nothing until this one has tried.
        Assert.Equal(NarrationStep.Download, service.Next(road, 3));
        // The count fell from 3 to 2, yet the full disk wins over that progress because a pass has
        // now run.
        Assert.Equal(NarrationStep.DiskFull, service.Next(road, 2));
        Assert.False(road.Started);
    }

    [Fact]
    public void Leaving_the_road_cancels_its_pass_and_a_new_pass_cancels_the_last()
    {
        var road = new NarrationRoad();
        var first = road.BeginPass();
        var second = road.BeginPass();
        Assert.True(first.IsCancellationRequested);
        Assert.False(second.IsCancellationRequested);
        Assert.Equal(second, road.Token);

        road.Cancel();
        Assert.True(second.IsCancellationRequested);
        // After cancelling, the road offers a token that is not cancelled, so a later pass does
        // not start out dead.
        Assert.False(road.Token.IsCancellationRequested);
    }
}
