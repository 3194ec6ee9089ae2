/*
 * Drives an InputField through SceneWorld the way a player would: pointer taps or Focus give it
 * the focus, TextInput brings characters and KeyPressed brings editing keys. Setup builds the
 * field, a second node to tap elsewhere and a KeyProbe that records the keys the field lets
 * through. Text holds only what was typed, while the label may also show the placeholder or the
 * caret.
 */
using System.Numerics;
using Xingchen.Engine.Input;
using Xingchen.Engine.Scene;
using Xingchen.Engine.Timing;
using Xingchen.Engine.Widgets;
using Xingchen.Tests.Harness;

namespace Xingchen.Tests.Engine;

/// <summary>Text entry through the scene's focus: taps, typed text, editing keys and what leaks past them.</summary>
public class InputFieldTests : LogWatchedTests
{
    private sealed class KeyProbe : Component, IKeyListener
    {
        public readonly List<GameKey> Keys = new();

        public void OnKeyPressed(GameKey key) => Keys.Add(key);
    }

    /// <summary>
    /// Returns the parts the tests work with. A limit of 0 means that the length is not limited.
    /// </summary>
    private static (SceneWorld World, InputField Field, Text Label, KeyProbe Keys) Setup(int limit = 0)
    {
        var world = new SceneWorld(new FrameClock(new ManualDateTimeSource(new DateTime(2026, 1, 1))));
        var node = new Node("Field") { Size = new Vector2(400, 80), LocalPosition = new Vector2(0, 200) };
        node.AddComponent<Image>();
        var labelNode = new Node("Text") { Size = new Vector2(380, 70) };
        var label = labelNode.AddComponent<Text>();
        node.AddChild(labelNode);
        var field = node.AddComponent<InputField>();
        field.TextComponent = label;
        field.Placeholder = "请输入";
        field.CharacterLimit = limit;
        node.SetParent(world.Root);

        // Lies well below the field, which covers y from 160 to 240, so a tap here hits another
        // node and takes the focus away.
        var other = new Node("Elsewhere") { Size = new Vector2(200, 200), LocalPosition = new Vector2(0, -400) };
        other.AddComponent<Image>();
        other.SetParent(world.Root);

        var probeNode = new Node("Keys");
        var probe = probeNode.AddComponent<KeyProbe>();
        probeNode.SetParent(world.Root);
        // Being in the scene is not relied on for keys: the probe is registered as a listener by
        // hand.
        world.AddKeyListener(probe);
        return (world, field, label, probe);
    }

    [Fact]
    public void Typing_edits_at_the_caret_and_the_caret_shows_only_while_focused()
    {
        var (world, field, label, _) = Setup();
        Assert.Equal("请输入", label.Content);
        Assert.False(label.RichText);

        // Nothing has the focus yet, so the text must be dropped and not kept for later.
        world.TextInput("ignored");
        Assert.Equal("", field.Text);

        world.Pointer.Tap(new Vector2(0, 200));
        Assert.True(field.IsFocused);
        world.TextInput("星辰ab");
        // Two steps left put the caret between "星辰" and "ab", and the next text goes in there. The
        // caret then stands behind the inserted text, which is where the label shows "|".
        world.KeyPressed(GameKey.Left);
        world.KeyPressed(GameKey.Left);
        world.TextInput("玩家");
        Assert.Equal("星辰玩家ab", field.Text);
        Assert.Equal("星辰玩家|ab", label.Content);

        // Removes the character before the caret, not the last one of the text.
        world.KeyPressed(GameKey.Backspace);
        Assert.Equal("星辰玩ab", field.Text);

        world.Pointer.Tap(new Vector2(0, -400));
        Assert.False(field.IsFocused);
        Assert.Equal("星辰玩ab", label.Content);
    }

    /// <summary>
    /// An emoji here takes two UTF-16 units: "a😀" has length 3, and one press must leave "a", not
    /// "a" with half a pair.
    /// </summary>
    [Theory]
    [InlineData("a😀", 1, "a")] // Backspace takes the whole pair, never half of it
    [InlineData("😀😀", 1, "😀")]
    [InlineData("x", 3, "")] // Backspace at the start does nothing
    public void Backspace_removes_whole_characters(string typed, int presses, string expected)
    {
        var (world, field, _, _) = Setup();
        field.Focus();
        world.TextInput(typed);
        for (var i = 0; i < presses; i++)
        {
            world.KeyPressed(GameKey.Backspace);
        }
        Assert.Equal(expected, field.Text);
    }

    /// <summary>
    /// In the second case a, b and one emoji reach the limit of 3, although the string's length is
    /// then 4. In the third the line break is dropped without using up the limit, so b still fits
    /// and c does not.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "星辰玩家" }, "星辰玩")]
    [InlineData(3, new[] { "ab", "😀😀" }, "ab😀")] // a pair counts once and is never split
    [InlineData(2, new[] { "a\nb\tc" }, "ab")] // control characters never get in
    [InlineData(0, new[] { "无上限的文字" }, "无上限的文字")]
    public void Length_limit_counts_characters(int limit, string[] typed, string expected)
    {
        var (world, field, _, _) = Setup(limit);
        field.Focus();
        foreach (var t in typed)
        {
            world.TextInput(t);
        }
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Editing_keys_stay_with_the_focused_field_and_others_pass_on()
    {
        var (world, field, _, keys) = Setup();
        var submitted = new List<string>();
        field.AddSubmitListener(submitted.Add);
        field.Focus();
        // Letters and spaces come in through TextInput alone. The D and Space keys below must
        // therefore add nothing, yet be held back from the listener. Backspace removes the typed
        // space, so Enter submits "d".
        world.TextInput("d ");
        foreach (var k in new[] { GameKey.D, GameKey.Space, GameKey.Backspace, GameKey.Enter, GameKey.F2, GameKey.Up })
        {
            world.KeyPressed(k);
        }
        Assert.Equal(new[] { GameKey.F2, GameKey.Up }, keys.Keys);
        Assert.Equal(new[] { "d" }, submitted);

        world.KeyPressed(GameKey.Escape);
        Assert.False(field.IsFocused);
        // Without the focus the same D key reaches the listener.
        world.KeyPressed(GameKey.D);
        Assert.Equal(GameKey.D, keys.Keys[^1]);
    }

    [Fact]
    public void Hiding_the_field_ends_its_focus()
    {
        var (world, field, _, _) = Setup();
        field.Focus();
        // Switching the node off must clear the world's focus too, or typed text would still go to
        // a hidden field.
        field.Node.SetActive(false);
        Assert.Null(world.FocusedInput);
        world.TextInput("x");
        Assert.Equal("", field.Text);
    }
}
