/*
 * Writes lines such as "a.create" or "a.frame@2" so that tests can compare the order of steps as
 * plain text. Steps tied to a frame carry its number, while creation, activation and deactivation
 * do not. The two callbacks let a test act from inside a step.
 */
using Halaman.Engine.Scenes;

namespace Halaman.Engine.Tests.Scenes;

/// <summary>A component that writes each step it receives into a shared journal.</summary>
internal class Probe : Component
{
    public List<string> Journal { get; set; } = new();

    public string Tag { get; set; } = "p";

    public Action<Probe>? OnCreated { get; set; }

    public Action<Probe>? OnEveryFrame { get; set; }

    protected internal override void OnCreate()
    {
        Journal.Add($"{Tag}.create");
        // Called after the entry is written, so whatever the callback causes appears later in the
        // journal.
        OnCreated?.Invoke(this);
    }

    protected internal override void OnActivate() => Journal.Add($"{Tag}.activate");

    protected internal override void OnDeactivate() => Journal.Add($"{Tag}.deactivate");

    protected internal override void OnFirstFrame() => Journal.Add($"{Tag}.first@{Time.Frame}");

    protected internal override void OnFrame()
    {
        Journal.Add($"{Tag}.frame@{Time.Frame}");
        OnEveryFrame?.Invoke(this);
    }

    protected internal override void OnTap() => Journal.Add($"{Tag}.tap@{Time.Frame}");

    public void Ping() => Journal.Add($"{Tag}.ping@{Time.Frame}");

    public void Pong() => Journal.Add($"{Tag}.pong@{Time.Frame}");
}

/// <summary>A component with no every-frame step.</summary>
internal sealed class Quiet : Component
{
}
