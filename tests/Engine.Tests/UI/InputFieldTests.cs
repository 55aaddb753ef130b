using System.Numerics;
using Engine.Input;
using Engine.Tests.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(DefaultRunnerCollection.Name)]
public sealed class InputFieldTests
{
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
            Assert.Equal(["h", "hi"], changes);
            Assert.Equal(["hi"], submitted);

            ui.Key(KeyCode.Escape);
            Assert.False(field.IsFocused);
            Assert.Equal(0, escapes);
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
}
