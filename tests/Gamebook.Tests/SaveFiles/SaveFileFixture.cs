/*
 * Points the game's static state and data path at a new temporary folder before each test and
 * removes that folder afterwards. Because that state is shared by the whole process, tests built
 * on this fixture must not run at the same time.
 */
using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Platform;
using Gamebook.Scripts;

namespace Gamebook.Tests.SaveFiles;

/// <summary>A fresh game state, an empty data folder of its own and a log capture, per test.</summary>
public abstract class SaveFileFixture : IDisposable
{
    protected SaveFileFixture()
    {
        GameManager.ResetStateForTests();
        DataPath = Path.Combine(Path.GetTempPath(), "gamebook-saves-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        AppPaths.PersistentDataPath = DataPath;
        Log = new LogCapture();
    }

    protected string DataPath { get; }

    protected LogCapture Log { get; }

    protected string FileAt(string name) => Path.Combine(DataPath, name);

    public virtual void Dispose()
    {
        Log.Dispose();
        GameManager.ResetStateForTests();
        try
        {
            // A folder that cannot be deleted because of an IOException is left behind and does
            // not fail the test; its unique name keeps it from colliding with later ones.
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
