using System.Collections;

namespace ParkGuide.Engine.Tests.Support;

/// <summary>A component that writes every step it takes into a shared journal.</summary>
public sealed class Probe : Component
{
    public List<string> Journal = new();
    public string Id = "";

    /// <summary>Run by the probe's start step (before the journal entry of the start is written).</summary>
    public Action<Probe>? OnStart;

    /// <summary>Run by every per-frame step after its journal entry.</summary>
    public Action<Probe>? OnUpdate;

    public bool ThrowInUpdate;

    protected internal override void Awake() => Journal.Add(Id + ".awake");

    protected internal override void Start()
    {
        Journal.Add(Id + ".start");
        OnStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        Journal.Add(Id + ".update");
        OnUpdate?.Invoke(this);
        if (ThrowInUpdate) throw new InvalidOperationException("probe " + Id + " broke");
    }

    /// <summary>A task that writes an entry on every resumption, forever.</summary>
    public IEnumerator Ticker()
    {
        for (var i = 0; ; i++)
        {
            Journal.Add($"{Id}.tick{i}");
            yield return null;
        }
    }
}
