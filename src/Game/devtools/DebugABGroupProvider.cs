namespace Bubbles.DevTools;

/// <summary>An A/B group a developer forces over the server's; empty when none is forced.</summary>
public sealed class DebugABGroupProvider
{
    public string ABGroup { get; set; } = "";
}
