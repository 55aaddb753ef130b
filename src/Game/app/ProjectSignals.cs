using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.App.Session;
using Bubbles.Lobby;
using Bubbles.Vistas;
using Engine.Container;
using Engine.Signals;

namespace Bubbles.App;

// App-wide signals whose senders or handlers come with the level editor, the level scene and the lobby. They are
// declared here once, for the whole run; scene installers only bind handlers to them.

public readonly record struct BootstrapBubbleEditorSignal;
public sealed record PlayEditorLevelSignal(float ScrollPosition);
public sealed record ClearedEditorLevelSignal;
public sealed record SaveAsLevelEditorSignal;
public sealed record SaveEditorLevelSignal;
public sealed record SaveEditorLevelToDesktopSignal;
public sealed record GridBubbleButtonClickedSignal(string GridItemId);
public sealed record EditorGridBubbleModifiedSignal(string GridItemId, GridItemType? SelectedType);
public sealed record EditorPanelBubbleClickedSignal(GridItemType? SelectedType);
public sealed record ChangeLevelGoalEditorSignal(LevelGoalType LevelGoalType, bool IsActive);
public sealed record LevelShotsCountUpdatedSignal(int Count);
public sealed record QueuesUpdatedSignal(IReadOnlyList<BucketVo> Buckets);
public sealed record ChangeLayerStateSignal(int LayerIndex, bool State);
/// <summary>A play request of a plain lobby window; nothing sends it today.</summary>
public sealed class LobbyWindowLaunchLevelClickedSignal : IPlayNextLevelSignal;
public sealed record FirstBindSceneSignal;
public readonly record struct LobbyInitializedSignal;
public sealed record ModelValidationFailedSignal(string Message);

/// <summary>
/// Declares the app-wide signals in their table order, then the meta-game module's. The members of the next-level
/// family are optional: their senders fire them as the family's interface, whose one subscriber gets them all.
/// Signals of services still to come (server logs, analytics) are declared by those services' installers.
/// </summary>
public sealed class ProjectSignalsInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.DeclareSignal<BootstrapBubbleEditorSignal>();
        // Fired by the level hub after the reward; the completed window listens, but a fire with no listener is no fault.
        container.DeclareSignal<LevelScene.LevelSuccessSignal>().OptionalSubscriber();
        container.DeclareSignal<PlayEditorLevelSignal>();
        container.DeclareSignal<ClearedEditorLevelSignal>();
        container.DeclareSignal<SaveAsLevelEditorSignal>();
        container.DeclareSignal<SaveEditorLevelSignal>();
        container.DeclareSignal<SaveEditorLevelToDesktopSignal>();
        container.DeclareSignal<GridBubbleButtonClickedSignal>();
        container.DeclareSignal<EditorGridBubbleModifiedSignal>();
        container.DeclareSignal<EditorPanelBubbleClickedSignal>();
        container.DeclareSignal<ChangeLevelGoalEditorSignal>();
        container.DeclareSignal<LevelShotsCountUpdatedSignal>();
        container.DeclareSignal<QueuesUpdatedSignal>();
        container.DeclareSignal<AppInactiveSignal>().OptionalSubscriber();
        container.DeclareSignal<ChangeLayerStateSignal>();
        container.DeclareSignal<UserAuthorizedSignal>();
        container.DeclareSignal<IPlayNextLevelSignal>();
        container.DeclareSignal<LobbyWindowLaunchLevelClickedSignal>().OptionalSubscriber();
        container.DeclareSignal<LobbyVistasWindowLaunchLevelClickedSignal>().OptionalSubscriber();
        container.DeclareSignal<NotEnoughStarsWindowSignalToPlayButtonClickedSignal>().OptionalSubscriber();
        container.DeclareSignal<FirstBindSceneSignal>();
        // Its listeners come and go (the first-show report listens once): a return to the lobby may have none.
        container.DeclareSignal<LobbyInitializedSignal>().OptionalSubscriber();
        container.DeclareSignal<ModelValidationFailedSignal>().OptionalSubscriber();
        container.Install(new VistasSignalsInstaller());
    }
}
