/*
 * Types into input fields through the fixture's driver and checks the stored value, the text
 * shown, the events raised and the caret. A field has to be focused before keys reach it, either
 * by TypeInto, by a click or by ActivateInputField. The value is held by the field itself, while
 * its Value child shows what may be seen, which differs for passwords.
 */
using Velmora.Engine.Input;
using Velmora.Tests.Support;
using Velmora.Engine.Ui;

namespace Velmora.Tests.Ui;

[Trait(TestKinds.Key, TestKinds.Unit)]
public class InputFieldTests
{
    [Fact]
    public void Turkish_letters_type_in_and_edit_keys_work()
    {
        var ui = new UiFixture();
        var f = UiFixture.Field(ui.Root, "Ad", 10, 10, 300, 40);
        var changes = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);
        ui.Driver.TypeInto("Ad", "Işık ğüşöç İĞÜŞÖÇ");
        Assert.Equal("Işık ğüşöç İĞÜŞÖÇ", f.Value);
        Assert.Equal("Işık ğüşöç İĞÜŞÖÇ", ui.Driver.ReadText("Ad/Value"));
        // The hint's text component is switched off while the field holds a value.
        Assert.False(ui.Driver.Find("Ad/Hint").GetComponent<Text>()!.Enabled);
        ui.Driver.Press(Key.Backspace);
        ui.Driver.Press(Key.Home);
        ui.Driver.Press(Key.Delete);
        // Backspace at the end removed the last Ç, and Delete after Home removed the first I.
        Assert.Equal("şık ğüşöç İĞÜŞÖ", f.Value);
        // Shift with Right selects the first letter, so the Ş typed next replaces it instead of
        // being inserted before it.
        ui.Driver.Press(Key.Right, Key.LeftShift);
        ui.Driver.Type("Ş");
        Assert.Equal("Şık ğüşöç İĞÜŞÖ", f.Value);
        Assert.Contains(ui.Driver.DrawnTexts, t => t.Contains("Şık"));
        string? ended = null;
        f.OnEndEdit.AddListener(v => ended = v);
        ui.Driver.Press(Key.Enter);
        Assert.Equal("Şık ğüşöç İĞÜŞÖ", ended);
        Assert.False(f.IsFocused);
        // One change each for the whole typed string, Backspace, Delete and the replacement. Home,
        // the selection and Enter change no text and raise nothing.
        Assert.Equal(4, changes.Count);
    }

    [Fact]
    public void Masked_value_never_reaches_a_text_component_or_the_screen()
    {
        var ui = new UiFixture();
        var f = UiFixture.Field(ui.Root, "Sifre", 10, 10, 300, 40);
        f.ContentType = ContentType.Password;
        // The tag and the ş are there to show that markup counts as plain characters: the ten
        // typed characters must give ten stars.
        ui.Driver.TypeInto("Sifre", "gizli<b>ş1");
        Assert.Equal("gizli<b>ş1", f.Value);
        // The search includes inactive objects, so a hidden component holding the clear value
        // would fail the test too.
        var texts = ui.Host.Runtime.FindObjectsOfType<Text>(true);
        Assert.DoesNotContain(texts, t => t.Value.Contains("gizli") || t.Value.Contains('ş'));
        Assert.Equal(new string('*', 10), ui.Driver.ReadText("Sifre/Value"));
        Assert.DoesNotContain(ui.Driver.DrawnTexts, t => t.Contains("gizli"));
        // Setting the value from code takes a different way in than typing, and it must be masked
        // as well.
        f.SetTextWithoutNotify("baska");
        Assert.DoesNotContain(ui.Host.Runtime.FindObjectsOfType<Text>(true), t => t.Value.Contains("baska"));
    }

    /// <summary>
    /// A limit of 0 means no limit. A minus sign is kept only at the start, so "-12a-3 4" becomes
    /// "-1234". A decimal takes one separator and drops the second, so "1,5.2" becomes "1,52".
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, 0, "-12a-3 4", "-1234")]
    [InlineData(ContentType.IntegerNumber, 3, "98765", "987")]
    [InlineData(ContentType.Pin, 0, "12ab34", "1234")]
    [InlineData(ContentType.Standard, 5, "çok uzun metin", "çok u")]
    [InlineData(ContentType.DecimalNumber, 0, "1,5.2", "1,52")]
    public void Content_type_and_limit_filter_typing(ContentType type, int limit, string typed, string expected)
    {
        var ui = new UiFixture();
        var f = UiFixture.Field(ui.Root, "F", 10, 10, 300, 40);
        f.ContentType = type;
        f.CharacterLimit = limit;
        ui.Driver.TypeInto("F", typed);
        Assert.Equal(expected, f.Value);
    }

    [Fact]
    public void Set_without_notify_stays_quiet_and_focus_moves_away_on_a_press_elsewhere()
    {
        var ui = new UiFixture();
        var f = UiFixture.Field(ui.Root, "F", 10, 10, 300, 40);
        UiFixture.Button(ui.Root, "Other", 10, 100, 100, 40);
        var changes = 0;
        string? ended = null;
        f.OnValueChanged.AddListener(_ => changes++);
        f.OnEndEdit.AddListener(v => ended = v);
        // The shown text must change even though no listener is called, otherwise screen and value
        // would drift apart.
        f.SetTextWithoutNotify("önceki");
        Assert.Equal(0, changes);
        Assert.Equal("önceki", ui.Driver.ReadText("F/Value"));
        ui.Driver.Click("F");
        Assert.True(f.IsFocused);
        ui.Driver.Type("!");
        Assert.Equal(1, changes);
        // The press on the other button takes the focus, which ends the edit and reports the final
        // value. The x typed afterwards has no focused field to land in.
        ui.Driver.Click("Other");
        Assert.False(f.IsFocused);
        Assert.Equal("önceki!", ended);
        ui.Driver.Type("x");
        Assert.Equal("önceki!", f.Value);
    }

    [Fact]
    public void Caret_follows_the_click_position()
    {
        var ui = new UiFixture();
        var f = UiFixture.Field(ui.Root, "F", 10, 10, 400, 40);
        f.SetTextWithoutNotify("abcdef");
        // The step lets the new text be laid out before character positions are read from it.
        ui.Host.Step();
        var text = f.TextComponent!;
        var x = text.RectTransform.ScreenRect.X + text.CharacterX(3);
        // Half a unit past the boundary between c and d keeps the click clearly nearest to caret
        // place 3.
        ui.Driver.ClickAt(new System.Numerics.Vector2(x + 0.5f, 30));
        Assert.Equal(3, f.CaretPosition);
        ui.Driver.Type("X");
        Assert.Equal("abcXdef", f.Value);
        // The caret is recognised in the draw list as a filled rectangle at most 2 units wide.
        Assert.Contains(ui.Host.DrawList.Commands, c => c.Kind == Velmora.Engine.Rendering.DrawKind.FillRect && c.Rect.Width <= 2);
    }
}

[Trait(TestKinds.Key, TestKinds.Unit)]
public class InputFieldFocusTests
{
    [Fact]
    public void Focus_in_code_shows_a_caret_at_the_end()
    {
        var ui = new UiFixture();
        var f = UiFixture.Field(ui.Root, "F", 10, 10, 400, 40);
        f.SetTextWithoutNotify("abc");
        // Focus given from code has no click position to place the caret by, so it goes after the
        // last character, at 3 for "abc".
        f.ActivateInputField();
        ui.Host.Step();
        Assert.True(f.IsFocused);
        Assert.Equal(3, f.CaretPosition);
        var text = f.TextComponent!;
        var x = text.RectTransform.ScreenRect.X + text.CharacterX(3);
        Assert.Contains(ui.Host.DrawList.Commands, c => c.Kind == Velmora.Engine.Rendering.DrawKind.FillRect && Math.Abs(c.Rect.X - x) < 0.01f);
    }
}
