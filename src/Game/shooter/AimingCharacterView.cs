/*
 * Plays the shooter character's named clips on one animation track and supplies the view to the
 * game's container. The proxy turns the Aiming and AimingFinished messages into StartAiming and
 * ResetCurrentToIdle, while throws, swaps and win or loss clips are started by method calls on the
 * view. Those clips are awaited and then lead back to the looping idle, with a destroyed flag
 * checked on both sides of the wait. The installer looks the view up in the active scene, so a
 * character made with Create must exist before the binding is resolved.
 */
using System.Numerics;
using Bubbles.Level;
using Bubbles.Level.Characters;
using Engine.Tasks;
using Engine.Animation;
using Engine.Container;
using Engine.Logging;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Shooter;

/// <summary>
/// The character beside the shooter: aims while the player drags, throws at a shot, juggles at a swap, claps and
/// cheers at wins and sulks at a loss. Throws and swaps start and return at once: the shot never waits for them.
/// </summary>
public sealed class AimingCharacterView : Component, IAimingCharacterView
{
    public static readonly CharacterLook Look = new(Color.FromHex("#6FA8FF"), Color.FromHex("#E3EEFF"), Color.FromHex("#FF9CB5"), Color.FromHex("#FFCF4D"), CharacterFeature.StarBun);

    public SkeletonAnimatedCharacter Character { get; set; } = null!;
    public string IdleAnimationName { get; set; } = CharacterAnimations.Idle;
    public string AimAnimationName { get; set; } = CharacterAnimations.Aim;
    public string LookUpAnimationName { get; set; } = CharacterAnimations.LookUp;
    public string BigWinAnimationName { get; set; } = CharacterAnimations.BigWin;
    public string ShootAnimationName { get; set; } = CharacterAnimations.Shoot;
    public string LevelFailedAnimationName { get; set; } = CharacterAnimations.LevelFailed;
    public string ClappingHandsAnimationName { get; set; } = CharacterAnimations.ClapHands;
    public string SwapBubbleAnimationName { get; set; } = CharacterAnimations.SwapBubble;
    public string SuperWinAnimationName { get; set; } = CharacterAnimations.SuperWin;

    /// <summary>
    /// Set by OnDestroy and read before the character is touched, because an awaited clip can
    /// resume after the component has gone.
    /// </summary>
    private bool _destroyed;

    /// <summary>The animation on the track now.</summary>
    public string? CurrentAnimationName => Character.CurrentAnimationName;

    /// <summary>
    /// Builds the whole object in code: the skeleton gets its data, painter and idle clip first,
    /// then the character wraps it on track 0, and the view drives that character. A null scene
    /// creates the root without naming a scene.
    /// </summary>
    public static AimingCharacterView Create(Scene? scene, Vector3 position)
    {
        var root = scene != null ? new SceneObject("AimingCharacter", scene) : new SceneObject("AimingCharacter");
        root.Transform.Position = position;
        root.Transform.LocalScale = new Vector3(1.5f);
        var skeleton = root.AddComponent<SkeletonAnimation>();
        skeleton.SkeletonData = CharacterAnimations.CreateAimingSkeleton();
        skeleton.Painter = new CharacterPainter(Look);
        skeleton.SortingLayerName = "Shooter";
        skeleton.SortingOrder = 5;
        skeleton.AnimationName = CharacterAnimations.Idle;
        var character = root.AddComponent<SkeletonAnimatedCharacter>();
        character.Skeleton = skeleton;
        character.TrackIndex = 0;
        var view = root.AddComponent<AimingCharacterView>();
        view.Character = character;
        return view;
    }

    /// <summary>
    /// Does nothing once the view is destroyed, so a late message or a clip that ends afterwards
    /// may still call it.
    /// </summary>
    public void ResetCurrentToIdle()
    {
        if (_destroyed) return;
        Character.Reset();
        Character.SetAnimation(IdleAnimationName, loop: true);
    }

    /// <summary>
    /// The clip loops because a drag has no fixed length; the proxy ends it through
    /// ResetCurrentToIdle when aiming finishes.
    /// </summary>
    public void StartAiming()
    {
        if (!_destroyed) Character.SetAnimation(AimAnimationName, loop: true);
    }

    /// <summary>
    /// Unlike ShootAsync and SwapBubblesAsync, these four return the clip's own task, which
    /// completes only after the clip has ended and idle is set again.
    /// </summary>
    public Task ShowRegularWinAsync() => OnceAsync(ClappingHandsAnimationName);
    public Task ShowBigWinAsync() => OnceAsync(BigWinAnimationName);
    public Task WinAsync() => OnceAsync(SuperWinAnimationName);
    public Task FailingAsync() => OnceAsync(LevelFailedAnimationName);

    public Task ShootAsync()
    {
        // ThrowAsync runs up to its first await before this returns, so the throw clip is already
        // requested; the completed task says nothing about its end.
        ThrowAsync().Forget();
        return Task.CompletedTask;
    }

    public Task SwapBubblesAsync()
    {
        SwapAsync().Forget();
        return Task.CompletedTask;
    }

    private async Task ThrowAsync()
    {
        if (_destroyed) return;
        await SkeletonAnimatedCharacter.Quietly(Character.PlayAsync(ShootAnimationName, loop: false));
        // The wait may span the view's destruction, so the flag is read again before the track is
        // used.
        if (_destroyed) return;
        ResetCurrentToIdle();
        // Set after the reset to idle, so the character looks after the shot instead of idling. It
        // plays once and is not awaited.
        Character.SetAnimation(LookUpAnimationName, loop: false);
    }

    private async Task SwapAsync()
    {
        if (_destroyed) return;
        await SkeletonAnimatedCharacter.Quietly(Character.PlayAsync(SwapBubbleAnimationName, loop: false));
        if (!_destroyed) ResetCurrentToIdle();
    }

    private async Task OnceAsync(string animationName)
    {
        if (_destroyed) return;
        await SkeletonAnimatedCharacter.Quietly(Character.PlayAsync(animationName, loop: false));
        if (!_destroyed) ResetCurrentToIdle();
    }

    protected override void OnDestroy() => _destroyed = true;
}

/// <summary>Turns the aim's messages into the character's aim and idle poses until the level is finished.</summary>
public sealed class AimingCharacterBubblesEventsProxy : IInitializable, IDisposable
{
    private readonly IAimingCharacterView _view;
    private readonly MessageDispatcher _dispatcher;
    /// <summary>
    /// The handlers are kept in fields so that RemoveListener gets the same delegate instances as
    /// AddListener; a lambda written anew at removal would not be equal to the one added.
    /// </summary>
    private readonly MessageHandler _onAiming;
    private readonly MessageHandler _onAimingFinished;
    private readonly MessageHandler _onLevelFinished;
    /// <summary>
    /// True between Initialize and the first StopListening, so Dispose after a finished level does
    /// not remove the listeners a second time.
    /// </summary>
    private bool _listening;

    public AimingCharacterBubblesEventsProxy(IAimingCharacterView view, MessageDispatcher dispatcher)
    {
        _view = view ?? throw new ArgumentNullException(nameof(view));
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _onAiming = _ => _view.StartAiming();
        _onAimingFinished = _ => _view.ResetCurrentToIdle();
        // Once the level is finished, a late release of the aim can no longer replace a win or
        // loss clip with idle.
        _onLevelFinished = _ => StopListening();
    }

    public void Initialize()
    {
        _dispatcher.AddListener(ShooterMessages.Aiming, _onAiming, immediate: true);
        _dispatcher.AddListener(ShooterMessages.AimingFinished, _onAimingFinished, immediate: true);
        _dispatcher.AddListener(LevelMessages.LevelFinished, _onLevelFinished, immediate: true);
        _listening = true;
    }

    public void Dispose() => StopListening();

    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        _dispatcher.RemoveListener(ShooterMessages.Aiming, _onAiming, immediate: true);
        _dispatcher.RemoveListener(ShooterMessages.AimingFinished, _onAimingFinished, immediate: true);
        _dispatcher.RemoveListener(LevelMessages.LevelFinished, _onLevelFinished, immediate: true);
    }
}

/// <summary>Binds the aiming character found in the scene (a scene without one gets the do-nothing stand-in) and its proxy.</summary>
public sealed class AimingCharacterInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        // Nothing has to ask for the proxy, so NonLazy creates it anyway; otherwise the aim
        // messages would find no listener.
        container.BindInterfacesAndSelfTo<AimingCharacterBubblesEventsProxy>().AsSingle().NonLazy();
        container.Bind<IAimingCharacterView>().FromMethod(_ =>
            {
                var view = World.Current?.ActiveScene.FindObjectOfType<AimingCharacterView>(includeInactive: true);
                if (view != null) return view;
                Log.Warning("AimingCharacterInstaller: the scene has no aiming character, the shooter plays without one");
                return new NoAimingCharacterView();
            })
            .AsSingle().IfNotBound();
    }
}
