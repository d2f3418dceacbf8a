using System.Globalization;
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Platform;
using Gamebook.Scripts;

// Saves slot 0's three files in a tight loop, for a test that kills this process at random
// moments and then checks that every file still loads. Each run goes on from what the last one
// saved, so the files also show that saves before a kill were kept.
//
//   SaveStress <data folder>
// Prints "saving" once the first round of saves is done.

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SaveStress <data folder>");
    return 2;
}

Log.AddSink(new ConsoleLogSink());
AppPaths.PersistentDataPath = args[0];
GameManager.currentUser = 0;
GameManager.LoadGameData();
GameManager.LoadVisitedPassageData();

var round = GameManager.currentPassage.StartsWith('P') && int.TryParse(GameManager.currentPassage.AsSpan(1), CultureInfo.InvariantCulture, out var last) ? last + 1 : 0;
for (var announced = false; ; round++, announced = true)
{
    var name = "P" + round.ToString(CultureInfo.InvariantCulture);
    GameManager.currentPassage = name;
    GameManager.currentAct = "A" + round.ToString(CultureInfo.InvariantCulture);
    GameManager.language = round % 2 == 0 ? "en" : "ca";
    GameManager.versionAudioDownloaded = "v" + round.ToString(CultureInfo.InvariantCulture);
    GameManager.visitedPassages.Add(name);
    if (GameManager.visitedPassages.Count > 400)
    {
        GameManager.visitedPassages.RemoveAt(0);
    }

    GameManager.SaveGameData();
    GameManager.SaveVisitedPassageData();
    GameManager.SaveInfoData();
    if (!announced)
    {
        Console.WriteLine("saving");
        Console.Out.Flush();
    }
}
