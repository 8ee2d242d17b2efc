using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class SdfInputFieldTests
{
    private sealed class Bed : IDisposable
    {
        public readonly UIFixture Ui = new();
        public readonly SdfInputField Field;
        public readonly SdfText Label;
        public readonly SdfText Placeholder;
        public readonly Image Caret;
        public readonly List<string> Changes = new(), Submits = new(), Ends = new();

        public Bed()
        {
            var box = Ui.Image("field", 100, 100, 300, 60);
            Field = box.SceneObject.AddComponent<SdfInputField>();
            Label = Ui.Rect("text", 10, 0, 280, 60, box.Transform).SceneObject.AddComponent<SdfText>();
            Label.RaycastTarget = false;
            Label.Alignment = TextAnchor.MiddleLeft;
            Label.FontSize = 30;
            Placeholder = Ui.Rect("placeholder", 10, 0, 280, 60, box.Transform).SceneObject.AddComponent<SdfText>();
            Placeholder.Content = "输入名字";
            Placeholder.RaycastTarget = false;
            Caret = Ui.Image("caret", 0, 0, 3, 34, Label.Transform);
            Caret.RaycastTarget = false;
            Field.TextComponent = Label;
            Field.Placeholder = Placeholder;
            Field.Caret = Caret;
            Field.onValueChanged.AddListener(Changes.Add);
            Field.onSubmit.AddListener(Submits.Add);
            Field.onEndEdit.AddListener(Ends.Add);
            Ui.Step();
        }

        public void Type(string text)
        {
            Ui.Input.Type(text);
            Ui.Step();
        }

        public void Key(Key key)
        {
            Ui.Input.PressKey(key);
            Ui.Step();
            Ui.Input.ReleaseKey(key);
            Ui.Step();
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void A_focused_field_takes_typed_characters_backspace_and_enter()
    {
        using var bed = new Bed();
        bed.Type("ignored");
        Assert.Equal("", bed.Field.Text);
        Assert.True(bed.Placeholder.Enabled);

        bed.Ui.Click(new Vector2(200, 130));
        Assert.True(bed.Field.IsFocused);
        Assert.False(bed.Placeholder.Enabled);
        bed.Type("ab");
        bed.Type("你\u0007好");
        Assert.Equal("ab你好", bed.Field.Text);
        Assert.Equal("ab你好", bed.Label.Content);
        bed.Key(Key.Backspace);
        Assert.Equal("ab你", bed.Field.Text);
        Assert.Equal(new[] { "ab", "ab你好", "ab你" }, bed.Changes);
        // The caret stands after the last character of the label's last build.
        bed.Ui.Step();
        var caretX = bed.Caret.Transform.Position.X;
        Assert.InRange(caretX, bed.Label.Transform.TransformPoint(new Vector3(bed.Label.EndOfTextPosition, 0)).X, 400f);

        bed.Key(Key.Enter);
        Assert.Equal(new[] { "ab你" }, bed.Submits);
        Assert.Equal(new[] { "ab你" }, bed.Ends);
        Assert.False(bed.Field.IsFocused);
        Assert.False(bed.Caret.Enabled);
        bed.Type("x");
        Assert.Equal("ab你", bed.Field.Text);
    }

    [Fact]
    public void Pressing_elsewhere_takes_the_focus_away_and_the_limit_cuts_the_text()
    {
        using var bed = new Bed();
        bed.Field.CharacterLimit = 3;
        bed.Ui.Click(new Vector2(200, 130));
        bed.Type("abcdef");
        Assert.Equal("abc", bed.Field.Text);
        bed.Ui.Click(new Vector2(700, 500));
        Assert.False(bed.Field.IsFocused);
        Assert.Equal(new[] { "abc" }, bed.Ends);
        // The window reports Backspace in the typed text too, where it fell: it counts once.
        bed.Field.Text = "xyz";
        bed.Ui.Click(new Vector2(200, 130));
        bed.Ui.Input.PressKey(Key.Backspace);
        bed.Ui.Input.Type("\b\bq");
        bed.Ui.Step();
        bed.Ui.Input.ReleaseKey(Key.Backspace);
        Assert.Equal("xq", bed.Field.Text);
        bed.Field.DeactivateInputField();
        bed.Field.Text = "";
        bed.Ui.Step();
        Assert.True(bed.Placeholder.Enabled);
        bed.Key(Key.Backspace);
        Assert.Equal("", bed.Field.Text);
    }
}
