/*
 * Drives a text field with simulated keys, typing and taps, and checks the text, selection,
 * clipboard and events that result. Focused builds the field and taps it, since typing reaches a
 * field only while it has focus. The tables write key presses as one-character steps that a switch
 * turns into key calls, so a row reads as a short editing session. One test bypasses the harness
 * input and feeds the field from an event queue, frame by frame, to check the order of keys.
 */
using System.Numerics;
using Engine.Input;
using Engine.Tests.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(DefaultRunnerCollection.Name)]
public sealed class InputFieldTests
{
    /// <summary>
    /// The caller owns the returned harness and must dispose it. A limit of 0 leaves the length
    /// unlimited.
    /// </summary>
    private static (UiHarness Ui, InputField Field) Focused(InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var ui = new UiHarness();
        var rect = ui.Node("field").Place(new Vector2(0.5f, 0.5f), new Vector2(400, 60));
        rect.SceneObject.AddComponent<Image>();
        var label = ui.Node("text", rect.Transform).Stretch().SceneObject.AddComponent<Label>();
        var field = rect.SceneObject.AddComponent<InputField>();
        field.TextLabel = label;
        field.ContentType = type;
        field.CharacterLimit = limit;
        // The field is centred on the 720 × 1280 screen, so this tap lands on it and gives it
        // focus.
        ui.Tap(360, 640);
        return (ui, field);
    }

    // Steps: letters type (capitals with Shift), "<" and ">" are the arrows, "{" Shift+Left, "#" Backspace,
    // "~" Delete, "@" Control+A.
    [Theory]
    [InlineData("abc", "abc", 3, 3)]
    [InlineData("Ab Cd", "Ab Cd", 5, 5)]
    [InlineData("abc<<X", "aXbc", 2, 2)]
    [InlineData("abc<#", "ac", 1, 1)]
    [InlineData("abc<<~", "ac", 1, 1)]
    [InlineData("abcd{{#", "ab", 2, 2)]
    [InlineData("abcd{{Z", "abZ", 3, 3)]
    [InlineData("abc@x", "x", 1, 1)]
    [InlineData("abc{{", "abc", 1, 3)]
    [InlineData("abc{{>", "abc", 3, 3)]
    [InlineData("#~<>", "", 0, 0)]
    public void KeysEditTheTextAtTheCaret(string steps, string text, int caret, int selectionEnd)
    {
        // In "abcd{{#" the two Shift+Left steps select "cd" and Backspace removes the selection as
        // a whole, leaving "ab". A plain arrow collapses a selection to its edge: "abc{{>" ends at
        // 3, not one past the caret at 1. On an empty field the editing keys and arrows do
        // nothing.
        var (ui, field) = Focused();
        using (ui)
        {
            Assert.True(field.IsFocused);
            foreach (var step in steps)
            {
                switch (step)
                {
                    case '<': ui.Key(KeyCode.LeftArrow); break;
                    case '>': ui.Key(KeyCode.RightArrow); break;
                    case '{': ui.Key(KeyCode.LeftArrow, KeyCode.LeftShift); break;
                    case '#': ui.Key(KeyCode.Backspace); break;
                    case '~': ui.Key(KeyCode.Delete); break;
                    case '@': ui.Key(KeyCode.A, KeyCode.LeftControl); break;
                    default: ui.Type(step.ToString()); break;
                }
            }
            Assert.Equal(text, field.Text);
            // The start is the lower end of the selection whichever way it was made: "abc{{" moves
            // the caret left to 1 and reports 1 to 3. Without a selection both ends equal the
            // caret.
            Assert.Equal(caret, field.SelectionStart);
            Assert.Equal(selectionEnd, field.SelectionEnd);
        }
    }

    [Theory]
    [InlineData(InputContentType.IntegerNumber, 0, "a1b2 3", "123")]
    [InlineData(InputContentType.Standard, 4, "abcdef", "abcd")]
    public void ContentTypeAndLimitFilterTyping(InputContentType type, int limit, string typed, string expected)
    {
        var (ui, field) = Focused(type, limit);
        using (ui)
        {
            // Characters that do not fit are dropped one by one and the rest kept: "a1b2 3" gives
            // "123", and a limit of 4 cuts "abcdef" to "abcd".
            ui.Type(typed);
            Assert.Equal(expected, field.Text);
        }
    }

    [Fact]
    public void EveryChangeIsReported_ReturnSubmits_AndEscapeOrAClickElsewhereLeavesTheField()
    {
        var (ui, field) = Focused();
        using (ui)
        {
            var changes = new List<string>();
            var submitted = new List<string>();
            var escapes = 0;
            field.ValueChanged += changes.Add;
            field.Submitted += submitted.Add;
            ui.Events.EscapePressed += () => escapes++;
            ui.Type("hi");
            ui.Key(KeyCode.Return);
            // Typing two characters at once still reports a change for each, and Return adds none.
            Assert.Equal(["h", "hi"], changes);
            Assert.Equal(["hi"], submitted);

            // A focused field uses up Escape to give up its focus, so the event for the rest of
            // the UI is not raised. Only the later Escape, with nothing focused, raises it.
            ui.Key(KeyCode.Escape);
            Assert.False(field.IsFocused);
            Assert.Equal(0, escapes);
            // Text typed without focus must not reach the field.
            ui.Type("x");
            Assert.Equal("hi", field.Text);

            ui.Tap(360, 640);
            Assert.True(field.IsFocused);
            ui.Tap(20, 20);
            Assert.False(field.IsFocused);
            ui.Key(KeyCode.Escape);
            Assert.Equal(1, escapes);
        }
    }

    // Steps on the text given first, with the caret at its end: "[" Control+Left, "]" Control+Right, "(" Control+Shift+Left,
    // "^" Home, "$" End, "%" Control+Backspace, "c" / "x" / "v" Control+C / X / V. The clipboard starts as "clip".
    [Theory]
    [InlineData("one two three", "[", "one two three", 8, 8, "clip")]
    [InlineData("one two three", "[[]", "one two three", 7, 7, "clip")]
    [InlineData("one two three", "((c", "one two three", 4, 13, "two three")]
    [InlineData("one two three", "(x", "one two ", 8, 8, "three")]
    [InlineData("one two three", "(x^v", "threeone two ", 5, 5, "three")]
    [InlineData("one two three", "%%", "one ", 4, 4, "clip")]
    [InlineData("ab", "^v$v", "clipabclip", 10, 10, "clip")]
    [InlineData("Zoë", "", "Zoë", 3, 3, "clip")]
    [InlineData("日本 語", "[", "日本 語", 3, 3, "clip")]
    public void WordMovesAndTheClipboard_EditAsInAnyEditor(string typed, string steps, string text, int start, int end, string clipboard)
    {
        // Control+Left goes to the start of a word and Control+Right to the end of one: from 13,
        // "[[" goes to 8 and then 4, and "]" stops at 7, before the space. Control+Backspace
        // removes the same stretch as Control+Left crosses, so "%%" takes "three" and then "two ".
        var (ui, field) = Focused();
        using (ui)
        {
            // A known clipboard text shows both that a paste uses it and that moves and deletions
            // leave it alone.
            ui.Device.Text = "clip";
            ui.Type(typed);
            foreach (var step in steps)
            {
                // There is no default branch: a step character missing from this list is silently
                // ignored, so a new symbol needs a case here.
                switch (step)
                {
                    case '[': ui.Key(KeyCode.LeftArrow, KeyCode.LeftControl); break;
                    case ']': ui.Key(KeyCode.RightArrow, KeyCode.LeftControl); break;
                    case '(': ui.Key(KeyCode.LeftArrow, KeyCode.LeftControl, KeyCode.LeftShift); break;
                    case '^': ui.Key(KeyCode.Home); break;
                    case '$': ui.Key(KeyCode.End); break;
                    case '%': ui.Key(KeyCode.Backspace, KeyCode.LeftControl); break;
                    case 'c': ui.Key(KeyCode.C, KeyCode.LeftControl); break;
                    case 'x': ui.Key(KeyCode.X, KeyCode.LeftControl); break;
                    case 'v': ui.Key(KeyCode.V, KeyCode.LeftControl); break;
                }
            }
            Assert.Equal(text, field.Text);
            Assert.Equal((start, end), (field.SelectionStart, field.SelectionEnd));
            Assert.Equal(clipboard, ui.Device.Text);
        }
    }

    [Fact]
    public void AHeldKey_Repeats_AfterADelay()
    {
        var (ui, field) = Focused();
        using (ui)
        {
            ui.Type("abcdefghijklmnopqrstuvwxyz");
            ui.Device.PressKey(KeyCode.Backspace);
            // The press itself deletes one letter of the 26, and 0.3 s is still within the delay
            // before repeating.
            ui.Run(0.3f);
            Assert.Equal(25, field.Text.Length);
            // Past the delay: about 28 a second.
            ui.Run(0.45f);
            ui.Device.ReleaseKey(KeyCode.Backspace);
            ui.Step();
            // At 28 a second, 6 to 12 repeats take about 0.21 to 0.43 s, so the range accepts a
            // delay that ends roughly 0.32 to 0.54 s into the hold.
            Assert.InRange(field.Text.Length, 25 - 12, 25 - 6);
        }
    }

    [Fact]
    public void PastedText_KeepsToTheLimitAndTheContentType()
    {
        var (ui, field) = Focused(InputContentType.IntegerNumber, 4);
        using (ui)
        {
            // The filter must run before the limit: the digits are 123456, cut to "1234". Cutting
            // to four characters first would leave only "12".
            ui.Device.Text = "12\nab3456";
            ui.Key(KeyCode.V, KeyCode.LeftControl);
            Assert.Equal("1234", field.Text);
        }
    }

    [Fact]
    public void AText_LongerThanItsBox_SlidesToKeepTheCaretInSight()
    {
        var (ui, field) = Focused();
        using (ui)
        {
            ui.Type(new string('W', 40));
            var label = field.TextLabel!;
            Assert.True(field.TextScroll > 0f);
            // Finds the caret as the label's left edge plus the width of the text before it.
            // Scrolling has to move the label itself for the caret to come out inside the box.
            float CaretOnScreen() => label.Rect!.WorldRect.Min.X + label.Measurer.Measure(field.Text[..field.CaretPosition], label.FontSize).X;
            var (boxMin, boxSize) = field.GetComponent<RectTransform>()!.WorldRect;
            Assert.InRange(CaretOnScreen(), boxMin.X, boxMin.X + boxSize.X);
            // Returning to the start must undo the scroll completely.
            ui.Key(KeyCode.Home);
            Assert.Equal(0f, field.TextScroll);
            Assert.InRange(CaretOnScreen(), boxMin.X, boxMin.X + boxSize.X);
        }
    }
    // The keys of one slow poll reach the field a frame each, in order: with the caret at the start, End must act
    // before the two Backspaces, and neither may be lost.
    [Theory]
    [InlineData("+End -End +Backspace -Backspace +Backspace -Backspace +Alpha1 '1' -Alpha1", "1")]
    [InlineData("+Alpha9 '9' -Alpha9 +End -End +Backspace -Backspace", "92")]
    public void KeysOfOneSlowPoll_EditInTheOrderPressed(string poll, string text)
    {
        var (ui, field) = Focused();
        using (ui)
        {
            ui.Type("20");
            // Puts the caret before "20", so Backspace does nothing unless End has acted first. In
            // the second row the 9 goes in here, making "920", and End with one Backspace leaves
            // "92".
            ui.Key(KeyCode.Home);
            var queue = new InputEventQueue();
            var input = new InputState(new QueueDevice(queue));
            Input.InputEventQueueTests.Feed(queue, poll);
            // The guard ends the loop after 20 frames if the queue never empties, so a failure
            // shows as a wrong text and not as a hang.
            for (var guard = 0; queue.Pending > 0 && guard < 20; guard++)
            {
                // BeginFrame releases the next queued events, Update reads them through the
                // device, and HandleKeys then acts on them, so the order within a frame matters.
                queue.BeginFrame();
                input.Update(1f / 60f);
                field.HandleKeys(input);
            }
            Assert.Equal(text, field.Text);
        }
    }

    /// <summary>
    /// Passes keys, typed text and mouse buttons on from the queue, with the pointer fixed at the
    /// origin and the wheel at rest.
    /// </summary>
    private sealed class QueueDevice(InputEventQueue queue) : IInputDevice
    {
        public Vector2 MousePosition => Vector2.Zero;
        public float MouseWheel => 0f;
        public bool HasPointer => true;
        public string TypedText => queue.TypedText;
        public bool IsMouseButtonDown(int button) => queue.IsMouseButtonDown(button);
        public bool IsMouseButtonPressed(int button) => queue.IsMouseButtonPressed(button);
        public bool IsMouseButtonReleased(int button) => queue.IsMouseButtonReleased(button);
        public bool IsKeyDown(KeyCode key) => queue.IsKeyDown(key);
        public bool IsKeyPressed(KeyCode key) => queue.IsKeyPressed(key);
        public bool IsKeyReleased(KeyCode key) => queue.IsKeyReleased(key);
    }
}
