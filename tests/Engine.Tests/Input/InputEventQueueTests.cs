using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Input;

public class InputEventQueueTests
{
    /// <summary>
    /// Feeds one event poll to a queue: "+K" / "-K" a key of that code going down / up, "?" a key the game has no
    /// code for, 'x' a typed character, "M0+" / "M0-" mouse button 0 down / up.
    /// </summary>
    internal static void Feed(InputEventQueue queue, string poll)
    {
        foreach (var token in poll.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "?") queue.Key(KeyCode.None, true);
            else if (token[0] == '\'') queue.Char(token[1..^1]);
            else if (token[0] == 'M') queue.Button(token[1] - '0', token[2] == '+', new Vector2(token[1], 0));
            else queue.Key(Enum.Parse<KeyCode>(token[1..]), token[0] == '+');
        }
    }

    // A frame as text: its presses, releases, held keys ("=K") and buttons, then its text.
    private static string Show(InputEventQueue q)
    {
        var codes = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).Distinct().OrderBy(k => k.ToString(), StringComparer.Ordinal).ToArray();
        var parts = new List<string>();
        parts.AddRange(codes.Where(q.IsKeyPressed).Select(k => "+" + k));
        parts.AddRange(codes.Where(q.IsKeyReleased).Select(k => "-" + k));
        parts.AddRange(codes.Where(q.IsKeyDown).Select(k => "=" + k));
        for (var b = 0; b < InputEventQueue.Buttons; b++)
        {
            if (q.IsMouseButtonPressed(b)) parts.Add($"M{b}+");
            if (q.IsMouseButtonReleased(b)) parts.Add($"M{b}-");
            if (q.IsMouseButtonDown(b)) parts.Add($"=M{b}");
        }
        if (q.TypedText.Length > 0) parts.Add($"'{q.TypedText}'");
        return string.Join(" ", parts);
    }

    [Theory]
    // Editing keys come one a frame, so two Backspaces stay two and End acts before them.
    [InlineData("+End -End +Backspace -Backspace +Backspace -Backspace +Alpha1 '1' -Alpha1",
        "+End -End | +Backspace -Backspace | +Backspace -Backspace | +Alpha1 -Alpha1 '1'")]
    // Typing fast stays one frame's text, in order; the same letter twice is two frames.
    [InlineData("+A 'a' +B 'b' -A -B", "+A +B -A -B 'ab'")]
    [InlineData("+A 'a' -A +A 'a' -A", "+A -A 'a' | +A -A 'a'")]
    // A tap inside one poll is still a press; a key held past the poll stays down.
    [InlineData("+Return -Return", "+Return -Return")]
    [InlineData("+LeftShift +A 'A'", "+A +LeftShift =A =LeftShift 'A'")]
    // Modifiers go with the key they change: a quick chord is one frame, two chords in one poll are two.
    [InlineData("+LeftControl +E -E -LeftControl", "+E +LeftControl -E -LeftControl")]
    [InlineData("+LeftControl +E -E +L -L -LeftControl", "+E +LeftControl -E =LeftControl | +L -L -LeftControl")]
    [InlineData("+LeftControl -LeftControl +LeftControl", "+LeftControl -LeftControl | +LeftControl =LeftControl")]
    // Text and editing keys never share a frame, whichever came first.
    [InlineData("+A 'a' -A +Backspace -Backspace", "+A -A 'a' | +Backspace -Backspace")]
    [InlineData("+LeftArrow -LeftArrow 'x'", "+LeftArrow -LeftArrow | 'x'")]
    // A character after a key the game has no code for is not taken for that earlier key's.
    [InlineData("+End ? ';'", "+End =End | =End ';'")]
    // Clicks: one press and release of a button a frame, and never with keys.
    [InlineData("M0+ M0- M0+ M0-", "M0+ M0- | M0+ M0-")]
    [InlineData("M0+ M0- +Backspace -Backspace", "M0+ M0- | +Backspace -Backspace")]
    [InlineData("+A 'a' M0+", "+A =A 'a' | =A M0+ =M0")]
    [InlineData("M0+ +LeftShift M0-", "+LeftShift =LeftShift M0+ M0-")]
    public void OnePollComesOutInFramesThatKeepItsOrder(string poll, string frames)
    {
        var queue = new InputEventQueue();
        Feed(queue, poll);
        var shown = new List<string>();
        for (var guard = 0; queue.Pending > 0 && guard < 20; guard++)
        {
            queue.BeginFrame();
            shown.Add(Show(queue));
        }
        Assert.Equal(frames, string.Join(" | ", shown));
        // A frame without events keeps what is held and nothing else.
        queue.BeginFrame();
        Assert.Equal(string.Join(" ", shown[^1].Split(' ').Where(p => p.StartsWith('='))), Show(queue));
    }

    [Fact]
    public void EventsOfALaterPollWaitBehindTheOnesStillQueued()
    {
        var queue = new InputEventQueue();
        Feed(queue, "+Backspace -Backspace +Backspace -Backspace");
        queue.BeginFrame();
        Feed(queue, "+B 'b' -B");
        queue.BeginFrame();
        Assert.Equal("+Backspace -Backspace", Show(queue));
        queue.BeginFrame();
        Assert.Equal("+B -B 'b'", Show(queue));
        Assert.Equal(0, queue.Pending);
    }
}
