namespace Bubbles.Toolkit;

/// <summary>
/// The ids of the game's screens (windows and panels), each the name of its template. The UI frame registers no
/// other id, and every opening names one of these: analytics, logs and the window tests read the same strings. It
/// sits at the base so that every folder can name a screen.
/// </summary>
public static class ScreenIds
{
    // Start-up and the whole app.
    public const string InitWindow = nameof(InitWindow);
    public const string AppForceUpdateWindow = nameof(AppForceUpdateWindow);
    public const string TermsAndConditionsPopup = nameof(TermsAndConditionsPopup);
    public const string LinkAddressPopup = nameof(LinkAddressPopup);
    public const string NetworkIssuesWindow = nameof(NetworkIssuesWindow);
    public const string ProgressNotSavedWindow = nameof(ProgressNotSavedWindow);
    public const string StartupErrorWindow = nameof(StartupErrorWindow);

    // The lobby.
    public const string LobbyVistasWindow = nameof(LobbyVistasWindow);
    public const string StarsTopPanel = nameof(StarsTopPanel);
    public const string CoinsTopPanel = nameof(CoinsTopPanel);
    public const string LivesTopPanel = nameof(LivesTopPanel);
    public const string NotEnoughStarsWindow = nameof(NotEnoughStarsWindow);
    public const string ComingSoonLevelsPopup = nameof(ComingSoonLevelsPopup);
    public const string ComingSoonTasksPopup = nameof(ComingSoonTasksPopup);
    public const string UpdateTheAppToPlayLevelWindow = nameof(UpdateTheAppToPlayLevelWindow);
    public const string RefillLivesPopup = nameof(RefillLivesPopup);
    public const string LivesFullPopup = nameof(LivesFullPopup);

    // The restoration module: tasks and the story's screens (a script shows Letter, Album and CrystalBall by name).
    public const string TaskSelectionWindow = nameof(TaskSelectionWindow);
    public const string ChoiceSelectionWindow = nameof(ChoiceSelectionWindow);
    public const string StoryScriptPlayerWindow = nameof(StoryScriptPlayerWindow);
    public const string StubStoryWindowView = nameof(StubStoryWindowView);
    public const string Letter = nameof(Letter);
    public const string Album = nameof(Album);
    public const string CrystalBall = nameof(CrystalBall);

    // The level.
    public const string LevelIntroPopup = nameof(LevelIntroPopup);
    public const string LevelWindow = nameof(LevelWindow);
    public const string LevelBottomPanel = nameof(LevelBottomPanel);
    public const string LevelQuitPopup = nameof(LevelQuitPopup);
    public const string LevelCompletedVistasWindow = nameof(LevelCompletedVistasWindow);
    public const string StarsBalanceToastPopup = nameof(StarsBalanceToastPopup);
    public const string LevelFailedWindow = nameof(LevelFailedWindow);
    public const string LevelFailedWindowFloating = nameof(LevelFailedWindowFloating);
    public const string OutOfMovesWindow = nameof(OutOfMovesWindow);
    public const string TutorialPopup = nameof(TutorialPopup);

    // The coin shop.
    public const string PaymentPageWindow = nameof(PaymentPageWindow);
    public const string PurchaseSuccessPopup = nameof(PurchaseSuccessPopup);
    public const string PurchaseFailPopup = nameof(PurchaseFailPopup);
    public const string TestStoreConfirmWindow = nameof(TestStoreConfirmWindow);

    // Development builds only.
    public const string BubbleEditorWindow = nameof(BubbleEditorWindow);
    public const string ZezCharacterConfigurationWindow = nameof(ZezCharacterConfigurationWindow);
    public const string FileBrowserWindow = nameof(FileBrowserWindow);
    public const string DebugConsoleWindow = nameof(DebugConsoleWindow);
    public const string DebugConsoleButtonPanel = nameof(DebugConsoleButtonPanel);
    public const string VistasDebugPanel = nameof(VistasDebugPanel);
    public const string StoryScriptsNavigationWindow = nameof(StoryScriptsNavigationWindow);
    public const string SampleWindow = nameof(SampleWindow);
    public const string SamplePopup = nameof(SamplePopup);
    public const string CountersPanel = nameof(CountersPanel);
    public const string KitWindow = nameof(KitWindow);

    /// <summary>Windows a story script asks for by id ("window" command): the lobby answers them, no screen of the frame.</summary>
    public static class StoryWindows
    {
        public const string PlayNextLevel = nameof(PlayNextLevel);
        public const string CoinShop = nameof(CoinShop);
    }

    private static readonly HashSet<string> AllIds = typeof(ScreenIds).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToHashSet(StringComparer.Ordinal);

    /// <summary>Every id above.</summary>
    public static IReadOnlySet<string> All => AllIds;

    public static bool IsKnown(string? id) => id != null && AllIds.Contains(id);
}
