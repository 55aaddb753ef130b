/*
 * Grades a count of destroyed bubbles as a minor, regular or big win, using two thresholds that
 * come from a replaceable config.
 */
namespace Bubbles.Level;

public enum PoppedBubblesWinType
{
    Minor = 0,
    Regular = 1,
    Big = 2,
}

public interface IPoppedBubblesConfig
{
    int RegularWinAmount { get; }
    int BigWinAmount { get; }
}

/// <summary>How many countable pops of one move make a regular or a big win.</summary>
public sealed class PoppedBubblesConfig : IPoppedBubblesConfig
{
    private readonly int _regularWinAmount;
    private readonly int _bigWinAmount;

    public PoppedBubblesConfig(int regularWinAmount = 8, int bigWinAmount = 16)
    {
        _regularWinAmount = regularWinAmount;
        _bigWinAmount = bigWinAmount;
    }

    public int RegularWinAmount => _regularWinAmount;
    public int BigWinAmount => _bigWinAmount;
}

public sealed class PoppedBubblesEffectTypeDefiner
{
    private readonly IPoppedBubblesConfig _config;

    public PoppedBubblesEffectTypeDefiner(IPoppedBubblesConfig config) => _config = config ?? throw new ArgumentNullException(nameof(config));

    /// <summary>The big threshold is tested first.</summary>
    public PoppedBubblesWinType GetWinType(int destroyedBubblesCount)
    {
        // Both thresholds are inclusive. With the defaults 8 and 16, a count of 7 is Minor, 8 to
        // 15 Regular and 16 or more Big. A count of 16 also passes the regular test, so testing
        // that one first would hide big wins.
        if (destroyedBubblesCount >= _config.BigWinAmount) return PoppedBubblesWinType.Big;
        if (destroyedBubblesCount >= _config.RegularWinAmount) return PoppedBubblesWinType.Regular;
        return PoppedBubblesWinType.Minor;
    }
}
