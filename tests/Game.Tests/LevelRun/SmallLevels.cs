namespace Bubbles.Tests.LevelRun;

/// <summary>Small level files that several level-scene tests play.</summary>
internal static class SmallLevels
{
    // Row 0: R R B B Y Y, a Green under the Blues in row 1.
    public static string ClearAll(int shots) => $$"""
        {"shotsCount": {{shots}}, "bubbles": [
          {"id": "0_0", "types": [2]}, {"id": "1_0", "types": [2]}, {"id": "2_0", "types": [0]}, {"id": "3_0", "types": [0]},
          {"id": "4_0", "types": [1]}, {"id": "5_0", "types": [1]}, {"id": "2_1", "types": [3]}],
         "goals": [{"LevelGoalType": "CleaAllBubbles"}]}
        """;

    // Row 0: B B . Y Y R R, a blue creature under the Blues: one blue shot collects it and leaves four bubbles.
    public const string Collect = """
        {"shotsCount": 4, "bubbles": [
          {"id": "0_0", "types": [0]}, {"id": "1_0", "types": [0]}, {"id": "3_0", "types": [1]}, {"id": "4_0", "types": [1]},
          {"id": "5_0", "types": [2]}, {"id": "6_0", "types": [2]}, {"id": "0_1", "types": [18]}],
         "goals": [{"LevelGoalType": "CollectBubbles", "gridItemTypes": [18]}]}
        """;

    // Row 0: R R at 0_0 1_0; the item at 2_0; colours fill the rest so the level is not won by the shot.
    public static string BesideTwoReds(string item) => $$"""
        {"shotsCount": 5, "bubbles": [
          {"id": "0_0", "types": [2]}, {"id": "1_0", "types": [2]}, {"id": "2_0", "types": [{{item}}]},
          {"id": "3_0", "types": [0]}, {"id": "4_0", "types": [0]}, {"id": "5_0", "types": [1]}, {"id": "6_0", "types": [1]},
          {"id": "7_0", "types": [3]}, {"id": "8_0", "types": [3]}, {"id": "9_0", "types": [0]},
          {"id": "3_1", "types": [0]}, {"id": "6_1", "types": [2]}],
         "goals": [{"LevelGoalType": "CleaAllBubbles"}]}
        """;
}
