/*
 * Drives one text field through simulated clicks, typing and key presses and checks its text, its
 * focus and its hold on the keyboard. Focus decides where input goes: with it, typed text changes
 * the field and the game axis reads zero; without it, typed text is dropped. Keys set in Pending
 * stay down over frames until the test clears them, which is how held keys are simulated.
 */
using Orrin.Engine.UI;

namespace Orrin.Engine.Tests.UI;

public class InputFieldTests : UiTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so focus and text never carry over.
    /// </summary>
    private readonly UIInputField _field;

    public InputFieldTests()
    {
        _field = UiFactory.InputField(Canvas.SceneObject, "Name", "输入名字");
        Place(_field, 100, 100, 400, 60);
    }

    [Fact]
    public void ClickFocusesAndTypingInsertsIncludingCjkAndSurrogatePairs()
    {
        Type("ignored");
        Assert.Equal("", _field.Text);
        Assert.False(Engine.Input.KeyboardCaptured);

        Click(200, 130);
        Assert.True(_field.IsFocused);
        Assert.True(Engine.Input.KeyboardCaptured);
        // The control character at the end must be filtered out; the expected text has no trace of
        // it.
        Type("ab加载\u0001");
        Type("😀");
        Assert.Equal("ab加载😀", _field.Text);

        Tap(KeyCode.Backspace); // the emoji is one character
        Assert.Equal("ab加载", _field.Text);
        // Puts the caret before the last character, so Backspace removes the one in the middle and
        // X takes its place.
        Tap(KeyCode.LeftArrow);
        Tap(KeyCode.Backspace);
        Type("X");
        Assert.Equal("abX载", _field.Text);
        Tap(KeyCode.Home);
        Tap(KeyCode.Delete);
        Assert.Equal("bX载", _field.Text);
    }

    [Fact]
    public void GameKeysGoQuietWhileFocused()
    {
        Pending.Keys[(int)KeyCode.D] = true;
        Engine.RunFrame();
        Assert.Equal(1f, GameInput.GetAxis("Horizontal"));
        // D is still held down, so the axis drops to zero only because the field takes focus.
        Click(200, 130);
        Assert.Equal(0f, GameInput.GetAxis("Horizontal"));
    }

    [Fact]
    public void CharacterLimitCountsCodepoints()
    {
        _field.CharacterLimit = 3;
        _field.Focus();
        // The emoji takes two UTF-16 units but counts as one, so the limit of 3 still leaves room
        // for b and cuts c and d.
        Type("加😀bcd");
        Assert.Equal("加😀b", _field.Text);
        // The limit also cuts text assigned from code.
        _field.Text = "123456";
        Assert.Equal("123", _field.Text);
    }

    [Fact]
    public void EnterSubmitsAndLeavesTheField()
    {
        var submitted = new List<string>();
        var changes = 0;
        _field.Submitted += submitted.Add;
        _field.ValueChanged += _ => changes++;
        Click(200, 130);
        Type("hi");
        Tap(KeyCode.Enter);
        Assert.Equal(new[] { "hi" }, submitted);
        // One change for each typed character; submitting raises none.
        Assert.Equal(2, changes);
        Assert.False(_field.IsFocused);
        Assert.False(Engine.Input.KeyboardCaptured);
        Type("more");
        Assert.Equal("hi", _field.Text);
    }

    [Fact]
    public void EscapeOrAClickElsewhereLeavesTheField()
    {
        Click(200, 130);
        Tap(KeyCode.Escape);
        Assert.False(_field.IsFocused);
        Click(200, 130);
        Assert.True(_field.IsFocused);
        Click(900, 900); // empty space
        Assert.False(_field.IsFocused);
        Assert.False(Engine.Input.KeyboardCaptured);
    }

    [Fact]
    public void HeldBackspaceRepeatsAfterADelay()
    {
        _field.Focus();
        Type("abcdefghij");
        Pending.Keys[(int)KeyCode.Backspace] = true;
        Engine.RunFrame();                 // one at once
        Assert.Equal("abcdefghi", _field.Text);
        Engine.RunFrames(20);              // 1/3 s: still inside the delay
        Assert.Equal("abcdefghi", _field.Text);
        Engine.RunFrames(30);              // past the delay: repeats
        // Starting from nine characters, this needs at least two repeats without tying the test to
        // an exact rate.
        Assert.True(_field.Text.Length < 8);
        Pending.Keys[(int)KeyCode.Backspace] = false;
        Engine.RunFrame();
        int left = _field.Text.Length;
        Engine.RunFrames(30);
        Assert.Equal(left, _field.Text.Length);
    }
}
