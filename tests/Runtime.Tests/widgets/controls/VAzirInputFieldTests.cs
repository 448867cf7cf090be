/*
 * Checks an input field's extra character check, its activation by click and its clean-up, using
 * simulated mouse and keyboard input. `Field` builds a field with a text label at a fixed place,
 * and the tests click inside it at (150, 120). Typing needs focus, so the field is clicked first
 * and a frame is run after the keys are queued.
 */
using Engine;
using TestPeers;
using XOrinCore;

namespace RuntimeTests.Widgets.Controls;

public class VAzirInputFieldTests
{
    /// <summary>A derived field whose typing goes through the kit's validation.</summary>
    private sealed class CheckedField : VAzirInputField
    {
        /// <summary>
        /// Puts each typed character through `Validate` before the base class sees it. A result of
        /// '\0' means refused, and nothing is appended.
        /// </summary>
        protected override void Append(char input)
        {
            var e = text ?? string.Empty;
            input = Validate(e, caretPosition, input);
            if (input != '\0')
                base.Append(input);
        }
    }

    private static T Field<T>(UiFixture ui) where T : VAzirInputField
    {
        var field = ui.Add<Image>("Field", null, 100, 100, 300, 40).gameObject.AddComponent<T>();
        var label = ui.Add<Text>("Text", field.transform, 0, 0, 300, 40);
        label.fontSize = 20;
        field.textComponent = label;
        return field;
    }

    /// <summary>
    /// Turns a digit into '\0', the refusal mark, and returns other characters unchanged.
    /// </summary>
    private static char NoDigits(string text, int pos, char ch) => char.IsDigit(ch) ? '\0' : ch;

    /// <summary>
    /// The same typing, "a1b2", gives "ab" where `Append` asks `Validate`, and stays whole in the
    /// plain field although the check is set there too.
    /// </summary>
    [Theory]
    [InlineData(true, "ab")]
    [InlineData(false, "a1b2")]
    public void TheExtraCheckRefusesWhatItRefusesInAFieldThatValidatesThroughIt(bool derived, string expected)
    {
        using var ui = new UiFixture();
        // The plain kit field keeps the engine's own typing pipeline.
        VAzirInputField field = derived ? Field<CheckedField>(ui) : Field<VAzirInputField>(ui);
        field.SetValidateInputExtra(NoDigits);
        ui.Frames();
        ui.Click(150, 120);
        ui.Input.Type("a1b2");
        ui.Frames();
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void OnlyALeftClickActivatesAndAClickOnAnUnusableFieldIsReported()
    {
        using var ui = new UiFixture();
        var field = Field<VAzirInputField>(ui);
        int disabled = 0;
        field.OnDisableClick!.AddListener(() => disabled++);
        ui.Frames();
        ui.Click(150, 120, button: 1);
        Assert.False(field.isFocused);
        Assert.Equal(0, disabled);

        field.interactable = false;
        // Only a left click on the unusable field is counted; the middle click below leaves the
        // count at 1.
        ui.Click(150, 120);
        Assert.False(field.isFocused);
        Assert.Equal(1, disabled);
        ui.Click(150, 120, button: 2);
        Assert.Equal(1, disabled);

        field.interactable = true;
        ui.Click(150, 120);
        Assert.True(field.isFocused);
        Assert.Equal(1, disabled);
    }

    [Fact]
    public void DestructionDropsTheDisabledClickListeners()
    {
        using var ui = new UiFixture();
        var field = Field<VAzirInputField>(ui);
        int disabled = 0;
        // Held separately so that it can still be invoked after the field is gone; the count of 0
        // then proves the listener was removed.
        var e = field.OnDisableClick!;
        e.AddListener(() => disabled++);
        EngineObject.DestroyImmediate(field.gameObject);
        e.Invoke();
        Assert.Equal(0, disabled);
    }
}
