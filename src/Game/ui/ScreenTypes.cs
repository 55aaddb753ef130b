using Bubbles.Toolkit;

namespace Bubbles.UI;

/// <summary>The kind of each screen, reported as the popup type of the popup analytics.</summary>
public static class ScreenTypes
{
    public enum ScreenType
    {
        None = 0,
        Internal = 1,
        Panel = 2,
        Info = 3,
        Offer = 4,
        Challenge = 5,
        Bonus = 6,
    }

    /// <summary>Kinds in their fixed order, each with its screen ids.</summary>
    public static readonly IReadOnlyList<KeyValuePair<ScreenType, IReadOnlyList<string>>> ScreenTypesMap =
    [
        new(ScreenType.Internal, new string[] { ScreenIds.BubbleEditorWindow, ScreenIds.ZezCharacterConfigurationWindow }),
        new(ScreenType.Panel, new string[] { ScreenIds.CoinsTopPanel, ScreenIds.LivesTopPanel, ScreenIds.StarsTopPanel, ScreenIds.LevelBottomPanel }),
        new(ScreenType.Info, new string[] { ScreenIds.AppForceUpdateWindow, ScreenIds.InitWindow, ScreenIds.ComingSoonLevelsPopup, ScreenIds.LevelCompletedVistasWindow, ScreenIds.LevelFailedWindow, ScreenIds.LevelFailedWindowFloating, ScreenIds.LevelIntroPopup, ScreenIds.LevelQuitPopup, ScreenIds.LevelWindow, ScreenIds.StarsBalanceToastPopup, ScreenIds.TutorialPopup, ScreenIds.ComingSoonTasksPopup, ScreenIds.LobbyVistasWindow, ScreenIds.UpdateTheAppToPlayLevelWindow, ScreenIds.NetworkIssuesWindow, ScreenIds.NotEnoughStarsWindow, ScreenIds.LivesFullPopup, ScreenIds.TermsAndConditionsPopup, ScreenIds.PurchaseSuccessPopup, ScreenIds.PurchaseFailPopup }),
        new(ScreenType.Offer, new string[] { ScreenIds.OutOfMovesWindow, ScreenIds.RefillLivesPopup, ScreenIds.PaymentPageWindow }),
        new(ScreenType.Challenge, Array.Empty<string>()),
        new(ScreenType.Bonus, Array.Empty<string>()),
    ];

    /// <summary>The kind of the first list holding the id (ordinal); None for an id in no list.</summary>
    public static ScreenType GetPopupType(string? screenId)
    {
        if (screenId == null) return ScreenType.None;
        foreach (var (kind, ids) in ScreenTypesMap)
            foreach (var id in ids)
                if (string.Equals(id, screenId, StringComparison.Ordinal)) return kind;
        return ScreenType.None;
    }
}
