using Bubbles.Toolkit.Effects;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.Grid.Views;

/// <summary>An egg item: it appears with an effect whenever it is enabled and hatches when it pops.</summary>
public sealed class EggBubbleView : Component
{
    public Effect? AppearEffect { get; set; }
    public Effect? DisappearEffect { get; set; }

    protected override void OnEnable() => AppearEffect?.PlayAsync(DestroyCancellationToken).Forget();

    /// <summary>Ends when the hatch has played; a view destroyed meanwhile ends it too, without an error.</summary>
    public async Task PopAsync()
    {
        if (DisappearEffect == null) return;
        await DisappearEffect.PlayAsync(DestroyCancellationToken).SuppressCancellation();
    }
}
