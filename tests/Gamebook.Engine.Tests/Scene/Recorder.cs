/*
 * A component whose call-backs each append one line to the caller's journal; several recorders may
 * share that list, which then shows their relative order.
 */
using Gamebook.Engine.Scene;

namespace Gamebook.Engine.Tests.SceneTests;

/// <summary>Writes every call-back it receives into a journal shared by the components of a test, as "tag.Callback".</summary>
internal sealed class Recorder(List<string> journal, string tag) : Component
{
    public Action? OnUpdate { get; set; }

    public Action? OnStart { get; set; }

    protected override void Awake() => journal.Add($"{tag}.Awake");

    protected override void OnEnable() => journal.Add($"{tag}.OnEnable");

    protected override void Start()
    {
        journal.Add($"{tag}.Start");
        // The entry is written before the hook runs, so whatever the hook triggers, even an
        // exception, comes after it in the journal.
        OnStart?.Invoke();
    }

    protected internal override void Update()
    {
        journal.Add($"{tag}.Update");
        OnUpdate?.Invoke();
    }

    protected override void OnDisable() => journal.Add($"{tag}.OnDisable");

    protected override void OnDestroy() => journal.Add($"{tag}.OnDestroy");

    protected internal override void OnApplicationPause(bool paused) => journal.Add($"{tag}.Pause({paused})");
}
