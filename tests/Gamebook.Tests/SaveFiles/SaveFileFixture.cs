using Gamebook.Engine.Diagnostics;
using Gamebook.Engine.Services;

namespace Gamebook.Tests.SaveFiles;

/// <summary>
/// Services of its own per test: a fresh game state, an empty data folder and a log capture,
/// current for the test's calls into the game.
/// </summary>
public abstract class SaveFileFixture : IDisposable
{
    protected SaveFileFixture()
    {
        DataPath = Path.Combine(Path.GetTempPath(), "gamebook-saves-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Services = new ServiceSet { DataPath = DataPath };
        Services.MakeCurrent();
        Log = new LogCapture(Services);
    }

    protected ServiceSet Services { get; }

    protected string DataPath { get; }

    protected LogCapture Log { get; }

    protected string FileAt(string name) => Path.Combine(DataPath, name);

    public virtual void Dispose()
    {
        Log.Dispose();
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
