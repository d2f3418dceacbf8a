using Gamebook.Engine.Scene;

namespace Gamebook.Engine.Tests.LoopTests;

/// <summary>A component with methods for delayed calls to name, counting how often each ran.</summary>
internal sealed class Probe : Component
{
    public int Pings { get; private set; }

    public int Pongs { get; private set; }

    public List<string> Calls { get; } = [];

    public void Ping()
    {
        Pings++;
        Calls.Add(nameof(Ping));
    }

    public void Pong()
    {
        Pongs++;
        Calls.Add(nameof(Pong));
    }

    public void PingAgainNow()
    {
        Pings++;
        Invoke(nameof(PingAgainNow), 0);
    }

    public void DestroySelf() => gameObject.Destroy();
}
